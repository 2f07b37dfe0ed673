using System.Numerics;
using HeritageTour.Engine.Core;
using HeritageTour.Engine.Rendering;

namespace HeritageTour.Engine.Ui;

public enum RenderMode
{
    /// <summary>Drawn over everything in window pixels, scaled by the canvas scaler.</summary>
    ScreenSpaceOverlay,
    /// <summary>Drawn like an overlay, into the world camera's target texture when it has one.</summary>
    ScreenSpaceCamera,
    /// <summary>A flat panel in the 3D world, placed by its transform.</summary>
    WorldSpace,
}

/// <summary>
/// The root of a tree of interface elements. Screen-space canvases size their own rectangle to the
/// screen (divided by the scale factor) and are drawn over the 3D view by <see cref="SortingOrder"/>;
/// world-space canvases keep the rectangle they were given and are placed by their transform.
/// A canvas needs a <see cref="GraphicRaycaster"/> beside it to receive pointer events.
/// </summary>
public sealed class Canvas : Behaviour
{
    public RenderMode RenderMode { get; set; }

    /// <summary>Screen canvases draw from low order to high; the highest is in front and is hit first.</summary>
    public int SortingOrder { get; set; }

    /// <summary>Camera for world-space canvases (falls back to the main camera) and for camera canvases' target.</summary>
    public Camera? WorldCamera { get; set; }

    public RectTransform RectTransform => UiNodes.RectOf(GameObject);

    public bool IsScreenSpace => RenderMode != RenderMode.WorldSpace;

    /// <summary>True when no canvas sits above this one; nested canvases draw within their root.</summary>
    public bool IsRootCanvas
    {
        get
        {
            for (var t = Transform.Parent; t != null; t = t.Parent)
                if (UiNodes.Find<Canvas>(t.GameObject) != null) return false;
            return true;
        }
    }

    public Canvas RootCanvas => RectTransform.RootCanvas ?? this;

    /// <summary>Where a camera canvas draws; null for the window.</summary>
    public RenderTexture? TargetTexture => RenderMode == RenderMode.ScreenSpaceCamera ? WorldCamera?.TargetTexture : null;

    /// <summary>Pixel size of what a screen canvas covers: its target texture or the window.</summary>
    public Vector2 PixelSize
    {
        get
        {
            var tex = TargetTexture;
            if (tex != null) return new Vector2(tex.Width, tex.Height);
            var w = GameObject.World;
            return new Vector2(Math.Max(1, w.ScreenWidth), Math.Max(1, w.ScreenHeight));
        }
    }

    /// <summary>Screen pixels per canvas unit for screen canvases (from the canvas scaler); 1 for world canvases.</summary>
    public float ScaleFactor
    {
        get
        {
            if (!IsScreenSpace) return 1f;
            var size = PixelSize;
            var scaler = UiNodes.FindEnabled<CanvasScaler>(GameObject);
            return scaler != null ? scaler.ComputeScaleFactor(size.X, size.Y) : CanvasScaler.DefaultScaleFactor(size.X, size.Y);
        }
    }

    /// <summary>The camera pointer rays are cast through: the world camera (or main camera) for world canvases, none for screen canvases.</summary>
    public Camera? EventCamera => RenderMode == RenderMode.WorldSpace ? WorldCamera ?? GameObject.World.GetOrAddService<UiSystem>().MainCamera : null;

    /// <summary>Brings every canvas's layout (groups, fitters, rectangles) up to date now.</summary>
    public static void ForceUpdateCanvases() => World.Current.GetOrAddService<UiSystem>().ForceUpdateLayout();

    protected internal override void Awake() => _ = RectTransform;

    protected internal override void OnEnable()
    {
        var ui = GameObject.World.GetOrAddService<UiSystem>();
        ui.Register(this);
        ui.MarkLayoutDirty();
    }

    protected internal override void OnDisable() => GameObject.World.GetOrAddService<UiSystem>().Unregister(this);

    /// <summary>Sizes a screen canvas's own rectangle to its target and puts its world space in target pixels.</summary>
    internal void DriveRoot(RectTransform rt)
    {
        // A canvas still being loaded may not have its render mode yet (a file sets its root's layout values
        // before the canvas's own fields); it is driven at the first layout pass once it is awake.
        if (!IsScreenSpace || IsDestroyed || !AwakeCalled) return;
        var size = PixelSize;
        float s = ScaleFactor;
        if (!(s > 0) || !float.IsFinite(s)) s = 1f;
        bool changed = rt.SetDriven(Vector2.Zero, Vector2.Zero, new Vector2(0.5f), size / 2, size / s);
        var scale = new Vector3(s, s, s);
        if (rt.LocalScale != scale) { rt.LocalScale = scale; changed = true; }
        if (rt.LocalRotation != Quaternion.Identity) rt.LocalRotation = Quaternion.Identity;
        if (changed) rt.Ui?.MarkLayoutDirty();
    }

    /// <summary>Screen point (pixels, bottom-left origin, of this canvas's target) of a world position.</summary>
    public bool TryWorldToScreenPoint(Vector3 world, out Vector2 screen)
    {
        var root = RootCanvas;
        if (root.IsScreenSpace)
        {
            var rt = root.RectTransform;
            var r = rt.Rect;
            var p = rt.InverseTransformPoint(world);
            float s = root.ScaleFactor;
            screen = new Vector2((p.X - r.X) * s, (p.Y - r.Y) * s);
            return true;
        }
        screen = default;
        var cam = root.EventCamera;
        if (cam == null) return false;
        var sp = cam.WorldToScreenPoint(world);
        if (!(sp.Z > 0) || !float.IsFinite(sp.X) || !float.IsFinite(sp.Y)) return false;
        screen = new Vector2(sp.X, sp.Y);
        return true;
    }

    /// <summary>The ray a screen point casts into this canvas: straight into a screen canvas, through the camera into a world canvas.</summary>
    public bool TryScreenPointToRay(Vector2 screen, out Ray ray)
    {
        var root = RootCanvas;
        if (root.IsScreenSpace)
        {
            var rt = root.RectTransform;
            var r = rt.Rect;
            float s = root.ScaleFactor;
            var local = new Vector3(r.X + screen.X / s, r.Y + screen.Y / s, -10000f);
            ray = new Ray(rt.TransformPoint(local), rt.Forward);
            return true;
        }
        var cam = root.EventCamera;
        if (cam == null) { ray = default; return false; }
        ray = cam.ScreenPointToRay(screen);
        return true;
    }
}

public enum CanvasScaleMode { ConstantPixelSize, ScaleWithScreenSize }

public enum ScreenMatchMode
{
    /// <summary>Blends (in log space) between matching the width and matching the height.</summary>
    MatchWidthOrHeight,
    /// <summary>Grows the canvas so the reference resolution fits inside the screen.</summary>
    Expand,
    /// <summary>Shrinks the canvas so it fits inside the reference resolution.</summary>
    Shrink,
}

/// <summary>
/// Decides how many screen pixels a canvas unit is, so a layout authored for the reference resolution
/// fills any window. A screen canvas without a scaler behaves as if it had a default one.
/// </summary>
public sealed class CanvasScaler : Behaviour
{
    public static readonly Vector2 DefaultReferenceResolution = new(1280, 720);

    float _match = 0.5f;

    public CanvasScaleMode UiScaleMode { get; set; } = CanvasScaleMode.ScaleWithScreenSize;

    /// <summary>Pixels per unit for <see cref="CanvasScaleMode.ConstantPixelSize"/>.</summary>
    public float ScaleFactor { get; set; } = 1f;

    public Vector2 ReferenceResolution { get; set; } = DefaultReferenceResolution;
    public ScreenMatchMode ScreenMatchMode { get; set; }

    /// <summary>0 matches the width, 1 the height, between blends the two in log space.</summary>
    public float MatchWidthOrHeight { get => _match; set => _match = Math.Clamp(value, 0f, 1f); }

    public float ComputeScaleFactor(float screenWidth, float screenHeight)
    {
        if (UiScaleMode == CanvasScaleMode.ConstantPixelSize) return ScaleFactor > 0 ? ScaleFactor : 1f;
        var rw = ReferenceResolution.X > 0 ? ReferenceResolution.X : DefaultReferenceResolution.X;
        var rh = ReferenceResolution.Y > 0 ? ReferenceResolution.Y : DefaultReferenceResolution.Y;
        return ScreenMatchMode switch
        {
            ScreenMatchMode.Expand => MathF.Min(screenWidth / rw, screenHeight / rh),
            ScreenMatchMode.Shrink => MathF.Max(screenWidth / rw, screenHeight / rh),
            _ => LogBlend(screenWidth / rw, screenHeight / rh, _match),
        };
    }

    /// <summary>The scale a screen canvas without a scaler uses: 1280x720 reference, width and height weighed equally.</summary>
    public static float DefaultScaleFactor(float screenWidth, float screenHeight) =>
        LogBlend(screenWidth / DefaultReferenceResolution.X, screenHeight / DefaultReferenceResolution.Y, 0.5f);

    static float LogBlend(float wRatio, float hRatio, float match)
    {
        if (!(wRatio > 0) || !(hRatio > 0)) return 1f;
        var log = MathUtil.Lerp(MathF.Log2(wRatio), MathF.Log2(hRatio), match);
        return MathF.Pow(2f, log);
    }
}

/// <summary>
/// Fades and gates a whole subtree: its alpha multiplies into every graphic beneath; turning off
/// interactable disables the controls beneath, and turning off blocks-raycasts lets the pointer through.
/// </summary>
public sealed class CanvasGroup : Behaviour
{
    float _alpha = 1f;

    public float Alpha { get => _alpha; set => _alpha = Math.Clamp(float.IsNaN(value) ? 0f : value, 0f, 1f); }

    bool _interactable = true;

    public bool Interactable
    {
        get => _interactable;
        set { if (_interactable != value) { _interactable = value; GroupChanged(); } }
    }
    public bool BlocksRaycasts { get; set; } = true;
    bool _ignoreParentGroups;

    /// <summary>Starts afresh here instead of combining with the groups above.</summary>
    public bool IgnoreParentGroups
    {
        get => _ignoreParentGroups;
        set
        {
            if (_ignoreParentGroups == value) return;
            _ignoreParentGroups = value;
            GroupChanged();
            // Walks skip a faded or blocked subtree unless a group beneath starts afresh.
            if (IsAttached && GameObject.Transform is RectTransform rt) rt.InvalidateExtent();
        }
    }

    protected internal override void OnEnable()
    {
        GroupChanged();
        if (_ignoreParentGroups && GameObject.Transform is RectTransform rt) rt.InvalidateExtent();
    }

    protected internal override void OnDisable() => GroupChanged();

    // Controls beneath sleep until the hierarchy or a group changes (see Selectable.Update).
    void GroupChanged()
    {
        UiNodes.GroupEpoch++;
        if (IsAttached) GameObject.World.HierarchyWaiters.WakeAll();
    }
}

/// <summary>Small lookups on objects that avoid the allocating component queries.</summary>
internal static class UiNodes
{
    public static T? Find<T>(GameObject go) where T : class
    {
        var list = go.ComponentList;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is T match && !list[i].IsDestroyed) return match;
        return null;
    }

    public static T? FindEnabled<T>(GameObject go) where T : Behaviour
    {
        var list = go.ComponentList;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is T match && match.Enabled && !match.IsDestroyed) return match;
        return null;
    }

    public static RectTransform RectOf(GameObject go) => go.Transform as RectTransform ?? go.AddComponent<RectTransform>();

    /// <summary>Bumped when a canvas group's interactable or ignore-parents setting changes, or a group comes or goes.</summary>
    internal static int GroupEpoch;

    /// <summary>Changes whenever <see cref="GroupsAllowInteraction"/> could answer differently for some object.</summary>
    internal static int InteractionEpoch => GroupEpoch + Transform.StructureEpoch;

    /// <summary>Whether the controls below an object may be used, as the canvas groups above it say.</summary>
    public static bool GroupsAllowInteraction(Transform from)
    {
        for (Transform? t = from; t != null; t = t.Parent)
        {
            var list = t.GameObject.ComponentList;
            for (int i = 0; i < list.Count; i++)
            {
                if (list[i] is not CanvasGroup g || !g.Enabled || g.IsDestroyed) continue;
                if (!g.Interactable) return false;
                if (g.IgnoreParentGroups) return true;
            }
        }
        return true;
    }
}
