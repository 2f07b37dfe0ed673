using System.Collections;
using System.Numerics;
using HeritageTour.Engine.Core;
using HeritageTour.Engine.Ui;

namespace HeritageTour.Walkthrough;

/// <summary>
/// Gaze selection in a walkthrough: the control under the middle of the screen turns green at once, and
/// resting on it for 0.2 seconds (the indicator fills meanwhile) clicks it once. It re-arms only once the
/// gaze has left every control.
/// </summary>
public sealed class PointerWalkVR : Behaviour
{
    static readonly Color Green = new(0, 1, 0, 1);

    /// <summary>A new dwell may start.</summary>
    public bool canClick = true;
    /// <summary>Seconds the gaze has rested in the current dwell.</summary>
    public float timer;
    /// <summary>The control on which the current or last dwell began.</summary>
    public GameObject? hitObj;
    /// <summary>The ray caster of the canvas whose controls can be gazed at.</summary>
    public GraphicRaycaster? gr;
    /// <summary>The dwell indicator: a fillable image.</summary>
    public GameObject? ImageSliderObj;
    /// <summary>The dwell time.</summary>
    public float timeSec = 0.2f;

    readonly List<RaycastResult> _hits = [];

    protected override void Update() => RayCastOnUI();

    void SetFill(float amount)
    {
        if (ImageSliderObj?.GetComponent<Image>() is { } img) img.FillAmount = amount;
    }

    /// <summary>One gaze cast through the middle of the screen and what follows from it.</summary>
    public void RayCastOnUI()
    {
        var w = GameObject.World;
        var data = new PointerEventData(EventSystem.Current) { Position = new Vector2(w.ScreenWidth / 2, w.ScreenHeight / 2) };
        _hits.Clear();
        if (gr is { IsDestroyed: false } && gr.IsActiveAndEnabled) gr.Raycast(data, _hits);
        if (_hits.Count == 0)
        {
            canClick = true;
            SetFill(0);
            timer = 0;
            if (hitObj?.GetComponent<Image>() is { } img && img.Color == Green) img.Color = Color.White;
            return;
        }
        if (!canClick) return;
        timer = 0;
        hitObj = _hits[0].GameObject;
        canClick = false;
        StartCoroutine(GoTo());
        if (hitObj?.GetComponent<Image>() is { } image) image.Color = Green;
    }

    /// <summary>The dwell: counts while the gaze stays, then clicks the control's button once.</summary>
    public IEnumerator GoTo()
    {
        while (!canClick && timer < timeSec)
        {
            timer += Time.DeltaTime;
            SetFill(timer / timeSec);
            if (timer >= timeSec)
            {
                hitObj?.GetComponent<Button>()?.Press();
                SetFill(0);
            }
            yield return null;
        }
    }
}
