using System.Collections;
using System.Numerics;
using HeritageTour.Engine.Core;
using HeritageTour.Engine.Rendering;
using HeritageTour.Engine.Ui;

namespace HeritageTour.Panorama;

/// <summary>
/// Gaze selection in the VR view: a ray through the middle of the screen against the active sphere's
/// canvas; resting on a control for 3 seconds fills the indicator and clicks the control's button.
/// </summary>
public sealed class PointerGraphicRaycast : Behaviour
{
    public const float DwellSeconds = 3f;

    public bool canClick = true;
    public float timer;
    public GameObject? hitObj;
    public GameObject? firstSphere;
    public GraphicRaycaster? gr;
    public string sphereName = "";
    public bool isVREnabled;
    /// <summary>The dwell indicator: a fillable image.</summary>
    public GameObject? ImageSliderObj;

    readonly List<RaycastResult> _hits = [];

    protected override void Start()
    {
        var spheres = SphereSet.Spheres();
        firstSphere = spheres.Length > 0 ? spheres[0] : null;
        if (firstSphere != null && firstSphere.Transform.ChildCount > 0)
            gr = firstSphere.Transform.GetChild(0).GameObject.GetComponent<GraphicRaycaster>();
    }

    protected override void Update()
    {
        isVREnabled = GameObject.World.GetOrAddService<VrViewer>().VrViewOn;
        if (isVREnabled) RayCastOnUI();
    }

    Image? Indicator => ImageSliderObj?.GetComponent<Image>();

    void SetFill(float amount)
    {
        if (Indicator is { } img) img.FillAmount = amount;
    }

    /// <summary>One gaze ray cast and what follows from it.</summary>
    public void RayCastOnUI()
    {
        var w = GameObject.World;
        var data = new PointerEventData(EventSystem.Current) { Position = new Vector2(w.ScreenWidth / 2, w.ScreenHeight / 2) };
        _hits.Clear();
        if (gr != null && !gr.IsDestroyed) gr.Raycast(data, _hits);
        if (_hits.Count == 0)
        {
            canClick = true;
            SetFill(0);
            timer = 0;
            return;
        }
        if (!canClick) return;
        timer = 0;
        hitObj = _hits[0].GameObject;
        sphereName = "Sphere" + (hitObj?.Transform.Parent?.GameObject.Name ?? "");
        canClick = false;
        StartCoroutine(GoTo());
    }

    /// <summary>The dwell: counts while the gaze stays on the controls, then clicks.</summary>
    public IEnumerator GoTo()
    {
        while (!canClick && timer < DwellSeconds)
        {
            timer += Time.DeltaTime;
            SetFill(timer / DwellSeconds);
            if (timer >= DwellSeconds)
            {
                var button = hitObj?.GetComponent<Button>();
                if (button != null) button.Press();
                else Log.Warning($"PointerGraphicRaycast: '{hitObj?.Name}' has no button to click");
                StartCoroutine(changeGr());
                Log.Info("Hit");
                SetFill(0);
            }
            yield return null;
        }
    }

    /// <summary>One second after a selection, casts against the target sphere's canvas.</summary>
    public IEnumerator changeGr()
    {
        yield return new WaitForSeconds(1);
        var target = GameObject.Find(sphereName);
        if (target != null && target.Transform.ChildCount > 0
            && target.Transform.GetChild(0).GameObject.GetComponent<GraphicRaycaster>() is { } next)
            gr = next;
    }
}
