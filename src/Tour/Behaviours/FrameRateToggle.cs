using System.Numerics;
using HeritageTour.Engine.Core;
using HeritageTour.Engine.Input;
using HeritageTour.Engine.Services.Platform;
using HeritageTour.Engine.Ui;

namespace HeritageTour.Behaviours;

/// <summary>
/// F2 shows and hides a frame-rate readout in every scene; it starts hidden. The readout is made when
/// shown and destroyed when hidden, so a hidden readout never keeps the screen awake: hiding it hands the
/// sleep setting back to the open scene's <see cref="ScreenAwakeManager"/>, or to what it was before.
/// </summary>
public sealed class FrameRateToggle : Behaviour
{
    /// <summary>The readout's object name (its label is "FpsText"), for scripts.</summary>
    public const string ReadoutName = "FrameRateReadout";

    GameObject? _readout;
    int _sleepBefore;

    /// <summary>Adds the toggle to a world, kept across scene changes.</summary>
    public static FrameRateToggle Install(World world)
    {
        var go = new GameObject(world, "FrameRateToggle");
        DontDestroyOnLoad(go);
        return go.AddComponent<FrameRateToggle>();
    }

    public bool Shown => _readout is { IsDestroyed: false };

    protected override void Update()
    {
        if (Input.GetKeyDown(KeyCode.F2)) Toggle();
    }

    public void Toggle()
    {
        if (Shown) Hide();
        else Show();
    }

    void Show()
    {
        _sleepBefore = Screen.SleepTimeout;
        var canvas = DefaultControls.CreateCanvas(GameObject.World, ReadoutName, sortingOrder: 1100);
        DontDestroyOnLoad(canvas.GameObject);
        canvas.GameObject.GetComponent<GraphicRaycaster>()!.Enabled = false; // it shows, it takes no clicks
        var pill = DefaultControls.CreateImage(canvas.RectTransform, "FpsPill", new Vector2(112, 34), new Color(0.03f, 0.04f, 0.08f, 0.78f), cornerRadius: 17);
        pill.RectTransform.Place(new Vector2(1, 0), new Vector2(1, 0), new Vector2(-12, 12), new Vector2(112, 34));
        pill.RaycastTarget = false;
        var rate = DefaultControls.CreateLabel(pill.RectTransform, "FpsText", "", 18, Color.White, TextAnchor.MiddleRight);
        rate.RectTransform.Stretch(10, 0, 52, 0);
        rate.FontStyle = FontStyle.Bold;
        rate.RaycastTarget = false;
        var unit = DefaultControls.CreateLabel(pill.RectTransform, "FpsUnit", "FPS", 13, Color.FromBytes(233, 150, 42), TextAnchor.MiddleLeft);
        unit.RectTransform.Stretch(66, 0, 8, 0);
        unit.RaycastTarget = false;
        canvas.GameObject.AddComponent<FramePerSecondDisplay>().fpsText = rate;
        _readout = canvas.GameObject;
    }

    void Hide()
    {
        Destroy(_readout);
        _readout = null;
        if (FindObjectOfType<ScreenAwakeManager>() is { } scene)
            Screen.SleepTimeout = scene.neverSleep ? SleepTimeout.NeverSleep : SleepTimeout.SystemSetting;
        else Screen.SleepTimeout = _sleepBefore;
    }

    protected override void OnDestroy()
    {
        if (Shown) Destroy(_readout);
    }
}
