using System.Numerics;
using HeritageTour.Engine.Core;
using HeritageTour.Engine.Ui;

namespace HeritageTour.Panorama;

/// <summary>
/// The flat interface in the VR view: the scene's screen canvases (back, about, title, mini-map) would
/// sit over one eye only, so they are hidden while the view is on, and a gaze reticle with its dwell ring
/// is drawn at the centre of each eye instead, filling as the gaze rests on an arrow.
/// </summary>
public sealed class StereoOverlay
{
    readonly World _world;
    readonly List<CanvasGroup> _hidden = [];
    GameObject? _reticles;
    Image?[] _rings = [];

    public StereoOverlay(World world) => _world = world;

    /// <summary>The reticles' canvas while the view is on.</summary>
    public GameObject? Reticles => _reticles;

    /// <summary>Hides the flat interface and shows the reticles, or the other way round.</summary>
    public void Set(bool on)
    {
        if (on) Enter(); else Leave();
    }

    void Enter()
    {
        if (_reticles != null) return;
        foreach (var canvas in _world.FindObjectsOfType<Canvas>())
        {
            if (canvas.RenderMode != RenderMode.ScreenSpaceOverlay || canvas.IsDestroyed) continue;
            var group = canvas.GetComponent<CanvasGroup>() ?? canvas.GameObject.AddComponent<CanvasGroup>();
            if (group.Alpha == 0) continue;
            group.Alpha = 0;
            group.BlocksRaycasts = false;
            _hidden.Add(group);
        }
        var screen = DefaultControls.CreateCanvas(_world, "StereoReticles", sortingOrder: 40);
        _reticles = screen.GameObject;
        _rings = [Reticle(screen.RectTransform, "LeftEyeReticle", 0.25f), Reticle(screen.RectTransform, "RightEyeReticle", 0.75f)];
    }

    void Leave()
    {
        foreach (var group in _hidden)
        {
            if (group.IsDestroyed) continue;
            group.Alpha = 1;
            group.BlocksRaycasts = true;
        }
        _hidden.Clear();
        if (_reticles != null && !_reticles.IsDestroyed) Component.Destroy(_reticles);
        _reticles = null;
        _rings = [];
    }

    /// <summary>Follows the gaze pointer's dwell (0 to 1) on both rings.</summary>
    public void ShowDwell(float fill)
    {
        foreach (var ring in _rings)
            if (ring != null && !ring.IsDestroyed) ring.FillAmount = fill;
    }

    static Image Reticle(RectTransform root, string name, float x)
    {
        var holder = DefaultControls.CreateElement(root, name);
        holder.Place(new Vector2(x, 0.5f), new Vector2(x, 0.5f), Vector2.Zero, new Vector2(48, 48));
        var plate = DefaultControls.CreateImage(holder, "Plate", new Vector2(48, 48), new Color(0, 0, 0, 0.35f), cornerRadius: 24);
        plate.RectTransform.Stretch();
        plate.RaycastTarget = false;
        var ring = DefaultControls.CreateImage(holder, "DwellRing", new Vector2(48, 48), Color.FromBytes(255, 196, 80), cornerRadius: 24);
        ring.RectTransform.Stretch();
        ring.Type = ImageType.Filled;
        ring.FillMethod = FillMethod.Radial360;
        ring.FillAmount = 0;
        ring.RaycastTarget = false;
        var hole = DefaultControls.CreateImage(holder, "Hole", new Vector2(36, 36), new Color(0.05f, 0.06f, 0.1f, 0.55f), cornerRadius: 18);
        hole.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(36, 36));
        hole.RaycastTarget = false;
        var dot = DefaultControls.CreateImage(holder, "Dot", new Vector2(8, 8), Color.White, cornerRadius: 4);
        dot.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(8, 8));
        dot.RaycastTarget = false;
        return ring;
    }
}
