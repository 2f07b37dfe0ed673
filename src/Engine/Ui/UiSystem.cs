using System.Numerics;
using HeritageTour.Engine.Core;
using HeritageTour.Engine.Rendering;

namespace HeritageTour.Engine.Ui;

/// <summary>
/// The interface of one world: its canvases, the layout pass, and the draw lists handed to the renderer
/// (registered as the world's <see cref="IUiDrawSource"/>). Collecting reuses its batches and lists, so a
/// steady frame allocates nothing; batches stay valid until the next collection.
/// </summary>
public sealed class UiSystem : IUiDrawSource, IWorldService<UiSystem>
{
    readonly World _world;
    readonly List<Canvas> _canvases = [];
    readonly List<Canvas> _ordered = [];
    readonly List<UiDrawBatch> _pool = [];
    readonly List<EventSystem> _eventSystems = [];
    readonly UiDrawContext _ctx = new();
    bool _layoutDirty = true;

    UiSystem(World world) { _world = world; }

    /// <summary>The world's interface system, also registered as <see cref="IUiDrawSource"/>.</summary>
    public static UiSystem Create(World world)
    {
        var s = new UiSystem(world);
        world.SetService<IUiDrawSource>(s);
        return s;
    }

    public World World => _world;

    // Interface transforms ask for their world's system at every change; rather than each keeping a
    // reference to it, the last one asked for on this thread is remembered.
    [ThreadStatic] static UiSystem? t_last;

    /// <summary>The world's interface system, made on first use.</summary>
    internal static UiSystem Of(World world)
    {
        var last = t_last;
        if (last != null && ReferenceEquals(last._world, world)) return last;
        return t_last = world.GetOrAddService<UiSystem>();
    }

    /// <summary>True while layout groups and fitters are placing elements.</summary>
    public bool InLayoutPass { get; private set; }

    /// <summary>Counts layout passes (one per axis); layout groups cache their sizes per pass.</summary>
    internal int LayoutPassId { get; private set; }

    public bool LayoutDirty => _layoutDirty;

    /// <summary>Asks for a layout pass before the next draw or pointer update.</summary>
    public void MarkLayoutDirty() { if (!InLayoutPass) _layoutDirty = true; }

    internal void Register(Canvas c) { if (!_canvases.Contains(c)) _canvases.Add(c); }
    internal void Unregister(Canvas c) => _canvases.Remove(c);

    internal void Register(EventSystem e) { if (!_eventSystems.Contains(e)) _eventSystems.Add(e); }
    internal void Unregister(EventSystem e) => _eventSystems.Remove(e);

    /// <summary>The first enabled event system, unless one was made current explicitly.</summary>
    internal EventSystem? CurrentEventSystem
    {
        get
        {
            if (ExplicitEventSystem is { } e && e.IsActiveAndEnabled) return e;
            foreach (var es in _eventSystems) if (es.IsActiveAndEnabled) return es;
            return null;
        }
    }

    internal EventSystem? ExplicitEventSystem;

    Camera? _mainCamera;
    int _mainCameraFrame = int.MinValue;

    /// <summary>
    /// The main camera as <see cref="Camera.Main"/> finds it, without the allocating lookup: kept while
    /// it stays usable and searched again at most every half second of frames.
    /// </summary>
    public Camera? MainCamera
    {
        get
        {
            int frame = _world.Time.FrameCount;
            bool usable = _mainCamera is { IsDestroyed: false, Enabled: true } c && c.Tag == "MainCamera" && c.GameObject.ActiveInHierarchy;
            if (!usable || frame - _mainCameraFrame >= 30 || frame < _mainCameraFrame)
            {
                _mainCamera = FindMainCamera();
                _mainCameraFrame = frame;
            }
            return _mainCamera;
        }
    }

    Camera? FindMainCamera()
    {
        var found = FindMainCamera(_world.Scenes.Survivors);
        if (found != null) return found;
        var loaded = _world.Scenes.LoadedScenes;
        for (int i = 0; i < loaded.Count && found == null; i++) found = FindMainCamera(loaded[i]);
        return found;
    }

    static Camera? FindMainCamera(Scene scene)
    {
        var roots = scene.RootList;
        for (int i = 0; i < roots.Count; i++)
        {
            var c = FindMainCamera(roots[i]);
            if (c != null) return c;
        }
        return null;
    }

    static Camera? FindMainCamera(GameObject go)
    {
        if (go.IsDestroyed || !go.ActiveSelf || go.RendererItems == 0) return null;
        if (go.Tag == "MainCamera" && UiNodes.FindEnabled<Camera>(go) is { } cam) return cam;
        var children = go.Transform.ChildList;
        for (int i = 0; i < children.Count; i++)
        {
            var c = FindMainCamera(children[i].GameObject);
            if (c != null) return c;
        }
        return null;
    }

    /// <summary>Active top-level canvases in drawing order: world-space ones, then screen ones by sorting order and hierarchy.</summary>
    public IReadOnlyList<Canvas> RootCanvases { get { RefreshOrder(); return _ordered; } }

    void RefreshOrder()
    {
        _ordered.Clear();
        foreach (var c in _canvases)
            if (c.IsActiveAndEnabled && c.GameObject.Scene.Kind != SceneKind.Assets && c.IsRootCanvas) _ordered.Add(c);
        // Insertion sort: few canvases, already sorted from the previous frame, and no allocation.
        for (int i = 1; i < _ordered.Count; i++)
        {
            var item = _ordered[i];
            int j = i - 1;
            while (j >= 0 && CompareDrawOrder(_ordered[j], item) > 0) { _ordered[j + 1] = _ordered[j]; j--; }
            _ordered[j + 1] = item;
        }
    }

    int CompareDrawOrder(Canvas a, Canvas b)
    {
        int sa = a.IsScreenSpace ? 1 : 0, sb = b.IsScreenSpace ? 1 : 0;
        if (sa != sb) return sa - sb;
        if (a.SortingOrder != b.SortingOrder) return a.SortingOrder.CompareTo(b.SortingOrder);
        return HierarchyOrder.Compare(_world, a.Transform, b.Transform);
    }

    // ---- layout ----

    /// <summary>Sizes screen canvases to the screen and, when something changed, runs the layout groups and fitters.</summary>
    public void UpdateLayout()
    {
        RefreshOrder();
        foreach (var c in _ordered) c.RectTransform.EnsureLayout();
        if (_layoutDirty) RunLayout();
    }

    public void ForceUpdateLayout()
    {
        _layoutDirty = true;
        UpdateLayout();
    }

    void RunLayout()
    {
        _layoutDirty = false;
        InLayoutPass = true;
        try
        {
            // Widths first, top-down, so heights that depend on widths (wrapped text, grids) see final widths.
            LayoutPassId++;
            foreach (var c in _ordered) LayoutWalk(c.RectTransform, horizontal: true);
            LayoutPassId++;
            foreach (var c in _ordered) LayoutWalk(c.RectTransform, horizontal: false);
        }
        finally { InLayoutPass = false; }
    }

    static void LayoutWalk(RectTransform rt, bool horizontal)
    {
        rt.Compute();
        var comps = rt.GameObject.ComponentList;
        for (int pass = 0; pass < 2; pass++)
        {
            // Controllers of their own size first, then of their children.
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is not ILayoutController lc || !IsOn(comps[i])) continue;
                if ((pass == 0) != lc is ILayoutSelfController) continue;
                try
                {
                    if (horizontal) lc.SetLayoutHorizontal(); else lc.SetLayoutVertical();
                }
                catch (Exception ex) { Log.Error($"Layout of '{rt.GameObject.Name}' failed: {ex.Message}", ex); }
            }
        }
        var children = rt.ChildList;
        for (int i = 0; i < children.Count; i++)
            if (children[i] is RectTransform child && child.GameObject.ActiveSelf) LayoutWalk(child, horizontal);
    }

    internal static bool IsOn(Component c) => !c.IsDestroyed && (c is not Behaviour b || b.Enabled);

    // ---- drawing ----

    public void Collect(World world, List<UiDrawBatch> into)
    {
        UpdateLayout();
        int used = 0;
        foreach (var canvas in _ordered)
        {
            if (used == _pool.Count) _pool.Add(new UiDrawBatch());
            var batch = _pool[used++];
            Fill(batch, canvas);
            into.Add(batch);
        }
    }

    void Fill(UiDrawBatch batch, Canvas canvas)
    {
        batch.Commands.Clear();
        var root = canvas.RectTransform;
        var rect = root.Rect;
        bool screen = canvas.IsScreenSpace;
        batch.WorldSpace = !screen;
        batch.SortOrder = canvas.SortingOrder;
        batch.Target = canvas.TargetTexture;
        if (screen)
        {
            var px = canvas.PixelSize;
            batch.Width = px.X;
            batch.Height = px.Y;
            batch.CanvasToWorld = Matrix4x4.Identity;
        }
        else
        {
            batch.Width = rect.Width;
            batch.Height = rect.Height;
            var flip = new Matrix4x4(1, 0, 0, 0, 0, -1, 0, 0, 0, 0, 1, 0, rect.X, rect.YMax, 0, 1);
            batch.CanvasToWorld = flip * root.LocalToWorldMatrix;
        }

        var ctx = _ctx;
        ctx.Batch = batch;
        ctx.RootRect = rect;
        ctx.PixelScale = screen ? canvas.ScaleFactor : 1f;
        ctx.RootFromWorld = root.WorldToLocalMatrix;
        try { DrawWalk(root, 1f, false, default); }
        finally { ctx.Batch = null!; ctx.Element = null!; }
    }

    void DrawWalk(RectTransform rt, float alpha, bool hasClip, Rect clip)
    {
        var go = rt.GameObject;
        if (!go.ActiveSelf) return;
        rt.Compute();
        var comps = go.ComponentList;
        Graphic? graphic = null;
        bool masks = false, showGraphic = true;
        Vector4 padding = default;
        for (int i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case CanvasGroup g when g.Enabled && !g.IsDestroyed:
                    alpha = g.IgnoreParentGroups ? g.Alpha : alpha * g.Alpha;
                    break;
                case Graphic gr when graphic == null && gr.Enabled && !gr.IsDestroyed:
                    graphic = gr;
                    break;
                case Mask m when m.Enabled && !m.IsDestroyed:
                    masks = true;
                    showGraphic = m.ShowMaskGraphic;
                    break;
                case RectMask2D rm when rm.Enabled && !rm.IsDestroyed:
                    masks = true;
                    padding = rm.Padding;
                    break;
            }
        }

        if (graphic != null || masks)
        {
            var ctx = _ctx;
            ctx.Element = rt;
            ctx.Rect = rt.RectUnchecked;
            ctx.ToRoot = rt.LocalToWorldMatrix * ctx.RootFromWorld;
            ctx.Alpha = alpha;
            ctx.HasClip = hasClip;
            ctx.Clip = clip;
            if (graphic != null && showGraphic)
            {
                try { graphic.Populate(ctx); }
                catch (Exception ex) { Log.Error($"Drawing '{go.Name}' failed: {ex.Message}", ex); }
            }
            if (masks)
            {
                var r = ctx.Rect;
                var inner = new Rect(r.X + padding.X, r.Y + padding.Y, r.Width - padding.X - padding.Z, r.Height - padding.Y - padding.W);
                var maskPx = ctx.Bounds(inner);
                clip = hasClip ? clip.Intersect(maskPx) : maskPx;
                hasClip = true;
                if (clip.Width <= 0 || clip.Height <= 0) return; // nothing beneath can show
            }
        }

        var children = rt.ChildList;
        if (children.Count == 0) return;
        // A faded-out subtree (a hidden panel) draws nothing unless a group beneath starts afresh.
        if (alpha <= 0f && !rt.GroupResetBelow) return;
        bool cull = hasClip;
        Matrix4x4 toRoot = default;
        if (cull) toRoot = rt.LocalToWorldMatrix * _ctx.RootFromWorld;
        for (int i = 0; i < children.Count; i++)
        {
            if (children[i] is not RectTransform child || !child.GameObject.ActiveSelf) continue;
            if (cull)
            {
                // Subtrees that lie wholly outside the clip (cards a scroll view's mask hides) are not visited.
                child.Compute();
                if (child.TryGetPlacedExtent(out var extent) && !_ctx.Bounds(extent, toRoot).Overlaps(Inflate(clip)))
                    continue;
            }
            DrawWalk(child, alpha, hasClip, clip);
        }
    }

    // Rounding in the bounds must never cull something the clip would still show a sliver of.
    static Rect Inflate(in Rect r) => new(r.X - 1f, r.Y - 1f, r.Width + 2f, r.Height + 2f);
}

/// <summary>What a graphic needs while adding its commands: where its rectangle lands in the canvas's pixels.</summary>
internal sealed class UiDrawContext
{
    public UiDrawBatch Batch = null!;
    public RectTransform Element = null!;
    /// <summary>The element's rectangle in its own space.</summary>
    public Rect Rect;
    public Matrix4x4 RootFromWorld;
    public Matrix4x4 ToRoot;
    public Rect RootRect;
    public float PixelScale;
    public float Alpha;
    public bool HasClip;
    public Rect Clip;

    Vector2 ToPixels(float x, float y) => new((x - RootRect.X) * PixelScale, (RootRect.YMax - y) * PixelScale);

    /// <summary>Maps a rectangle of the element's space to the batch's pixels: the unrotated rectangle, clockwise rotation, and the normalised pivot.</summary>
    public void Map(in Rect local, out Rect px, out float rotation, out Vector2 pivot, out float scaleX, out float scaleY)
    {
        var m = ToRoot;
        scaleX = MathF.Sqrt(m.M11 * m.M11 + m.M12 * m.M12) * PixelScale;
        scaleY = MathF.Sqrt(m.M21 * m.M21 + m.M22 * m.M22) * PixelScale;
        float theta = MathF.Atan2(m.M12, m.M11);
        float w = local.Width * scaleX, h = local.Height * scaleY;
        float pnx = local.Width != 0 ? -local.X / local.Width : 0.5f;
        float pny = local.Height != 0 ? local.YMax / local.Height : 0.5f;
        var p = ToPixels(m.M41, m.M42);
        px = new Rect(p.X - pnx * w, p.Y - pny * h, w, h);
        // y up to y down turns a counter-clockwise angle into a clockwise one of the same size.
        rotation = MathF.Abs(theta) < 1e-5f ? 0f : -theta * MathUtil.Rad2Deg;
        pivot = new Vector2(pnx, pny);
    }

    /// <summary>Axis-aligned pixel bounds of a rectangle of the element's space.</summary>
    public Rect Bounds(in Rect local) => Bounds(local, ToRoot);

    /// <summary>Axis-aligned pixel bounds of a rectangle of a space that reaches the root through <paramref name="m"/>.</summary>
    public Rect Bounds(in Rect local, in Matrix4x4 m)
    {
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        for (int i = 0; i < 4; i++)
        {
            float x = (i & 1) == 0 ? local.XMin : local.XMax;
            float y = (i & 2) == 0 ? local.YMin : local.YMax;
            var w = Vector3.Transform(new Vector3(x, y, 0), m);
            var p = ToPixels(w.X, w.Y);
            minX = MathF.Min(minX, p.X); maxX = MathF.Max(maxX, p.X);
            minY = MathF.Min(minY, p.Y); maxY = MathF.Max(maxY, p.Y);
        }
        return new Rect(minX, minY, maxX - minX, maxY - minY);
    }

    bool Clipped(in Rect px, float rotation) => HasClip && rotation == 0f && !px.Overlaps(Clip);

    public void AddQuad(in Rect local, Color color, Texture? texture, Rect uv, float cornerRadius, UiFill fill, float fillAmount, int fillOrigin, bool clockwise)
    {
        color = color with { A = color.A * Alpha };
        if (color.A <= 0f) return;
        Map(local, out var px, out var rot, out var pivot, out var sx, out var sy);
        if (Clipped(px, rot)) return;
        Batch.Commands.Add(new UiDrawCommand
        {
            Kind = UiDrawKind.Quad,
            Rect = px,
            Color = color,
            Texture = texture,
            Uv = uv,
            HasClip = HasClip,
            Clip = Clip,
            CornerRadius = cornerRadius * MathF.Min(sx, sy),
            Rotation = rot,
            Pivot = pivot,
            Fill = fill,
            FillAmount = fillAmount,
            FillOrigin = fillOrigin,
            FillClockwise = clockwise,
        });
    }

    public void AddText(in Rect local, Label label, float alpha)
    {
        alpha *= Alpha;
        if (alpha <= 0f) return;
        Map(local, out var px, out var rot, out var pivot, out _, out var sy);
        if (Clipped(px, rot)) return;
        Batch.Commands.Add(new UiDrawCommand
        {
            Kind = UiDrawKind.Text,
            Rect = px,
            Color = new Color(1, 1, 1, alpha),
            Uv = new Rect(0, 0, 1, 1),
            HasClip = HasClip,
            Clip = Clip,
            Rotation = rot,
            Pivot = pivot,
            FillAmount = 1,
            Text = label.StyleAt(label.FontSize * sy),
        });
    }
}

/// <summary>Orders transforms as the hierarchy lists them: survivors first, then scenes, roots, then depth first.</summary>
internal static class HierarchyOrder
{
    public static int Compare(World world, Transform a, Transform b)
    {
        if (ReferenceEquals(a, b)) return 0;
        var ra = a.Root; var rb = b.Root;
        if (!ReferenceEquals(ra, rb))
        {
            var sa = ra.GameObject.Scene; var sb = rb.GameObject.Scene;
            if (!ReferenceEquals(sa, sb)) return SceneIndex(world, sa).CompareTo(SceneIndex(world, sb));
            return sa.IndexOfRoot(ra.GameObject).CompareTo(sb.IndexOfRoot(rb.GameObject));
        }
        int da = Depth(a), db = Depth(b);
        var x = a; var y = b;
        while (da > db) { x = x.Parent!; da--; }
        if (ReferenceEquals(x, b)) return 1;   // a lies under b: b comes first
        while (db > da) { y = y.Parent!; db--; }
        if (ReferenceEquals(y, a)) return -1;
        while (!ReferenceEquals(x.Parent, y.Parent)) { x = x.Parent!; y = y.Parent!; }
        var siblings = x.Parent!.ChildList;
        return siblings.IndexOf(x).CompareTo(siblings.IndexOf(y));
    }

    static int Depth(Transform t) { int d = 0; for (var p = t.Parent; p != null; p = p.Parent) d++; return d; }

    static int SceneIndex(World world, Scene scene)
    {
        if (scene.Kind == SceneKind.Survivors) return -1;
        var loaded = world.Scenes.LoadedScenes;
        for (int i = 0; i < loaded.Count; i++) if (ReferenceEquals(loaded[i], scene)) return i;
        return int.MaxValue;
    }
}
