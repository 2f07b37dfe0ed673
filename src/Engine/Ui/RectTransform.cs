using System.Numerics;
using HeritageTour.Engine.Core;

namespace HeritageTour.Engine.Ui;

/// <summary>
/// The transform of an interface element: a rectangle placed relative to its parent's rectangle by
/// anchors (fractions of the parent), a pivot (fraction of its own size) and offsets, in canvas units with
/// y up. The local position is derived from these; moving the object through its local or world position
/// moves the anchored position with it, as a drag would expect.
/// </summary>
public class RectTransform : Transform
{
    /// <summary>Axis of a size or edge operation.</summary>
    public enum Axis { Horizontal = 0, Vertical = 1 }

    public enum Edge { Left, Right, Top, Bottom }

    Vector2 _anchorMin = new(0.5f), _anchorMax = new(0.5f), _pivot = new(0.5f);
    Vector2 _anchoredPosition, _sizeDelta = new(100f, 100f);

    // Lazy layout: the rectangle and local position are recomputed only when this element's own values,
    // its parent or its parent's rectangle changed since they were last worked out (a new parent counts
    // as a change of its own values).
    int _inputStamp = 1, _seenInput;
    int _seenParentRect = -1;
    Rect _rect;
    Vector2 _applied;   // local x/y last written from the layout values
    State _state;
    RectSide? _side;    // what few elements need: an extent beyond the own rectangle, the inverse world matrix

    [Flags]
    enum State : ushort
    {
        Computed = 1,
        HasApplied = 2,          // before the first layout, a local position belongs to whoever loaded the object
        Reanchor = 4,            // moved to a new parent keeping its world position
        ExtentValid = 8,
        ParentExtentValid = 16,
        Flat = 32,               // descendants lie in this element's plane and draw inside their rectangles
        FlatInParent = 64,       // ... and this element lies in its parent's plane
        GroupResetBelow = 128,   // a canvas group beneath starts afresh (ignores the groups above)
        GroupResetHere = 256,    // ... or this element's own does
        ExtentBeyondRect = 512,  // the extent is more than the own rectangle (kept in the side part)
    }

    bool Is(State s) => (_state & s) != 0;
    void Set(State s, bool on) => _state = on ? _state | s : _state & ~s;

    bool _computed { get => Is(State.Computed); set => Set(State.Computed, value); }
    bool _hasApplied { get => Is(State.HasApplied); set => Set(State.HasApplied, value); }
    bool _reanchor { get => Is(State.Reanchor); set => Set(State.Reanchor, value); }
    bool _extentValid { get => Is(State.ExtentValid); set => Set(State.ExtentValid, value); }
    bool _parentExtentValid { get => Is(State.ParentExtentValid); set => Set(State.ParentExtentValid, value); }
    bool _flat { get => Is(State.Flat); set => Set(State.Flat, value); }
    bool _flatInParent { get => Is(State.FlatInParent); set => Set(State.FlatInParent, value); }
    bool _groupResetBelow { get => Is(State.GroupResetBelow); set => Set(State.GroupResetBelow, value); }
    bool _groupResetHere { get => Is(State.GroupResetHere); set => Set(State.GroupResetHere, value); }

    /// <summary>Own rectangle and all descendants', in this element's space.</summary>
    Rect _extent
    {
        get => Is(State.ExtentBeyondRect) ? _side!.Extent : _rect;
        set
        {
            bool beyond = value != _rect;
            if (beyond) (_side ??= new RectSide()).Extent = value;
            Set(State.ExtentBeyondRect, beyond);
        }
    }

    /// <summary>Bumped whenever the computed local rectangle changes; children compare it.</summary>
    internal int RectStamp { get; private set; }

    /// <summary>Lower-left anchor as a fraction of the parent rectangle.</summary>
    public Vector2 AnchorMin
    {
        get => _anchorMin;
        set { if (_anchorMin == value) return; Absorb(); _anchorMin = value; Changed(true); }
    }

    /// <summary>Upper-right anchor as a fraction of the parent rectangle.</summary>
    public Vector2 AnchorMax
    {
        get => _anchorMax;
        set { if (_anchorMax == value) return; Absorb(); _anchorMax = value; Changed(true); }
    }

    /// <summary>The point the rectangle is placed, scaled and rotated by, as a fraction of its own size.</summary>
    public Vector2 Pivot
    {
        get => _pivot;
        set { if (_pivot == value) return; Absorb(); _pivot = value; Changed(true); }
    }

    /// <summary>Position of the pivot relative to the anchors' reference point.</summary>
    public Vector2 AnchoredPosition
    {
        get { Absorb(); return _anchoredPosition; }
        set { Absorb(); if (_anchoredPosition == value) return; _anchoredPosition = value; Changed(false); }
    }

    /// <summary>Size beyond the distance between the anchors (the full size when both anchors meet).</summary>
    public Vector2 SizeDelta
    {
        get => _sizeDelta;
        set { if (_sizeDelta == value) return; Absorb(); _sizeDelta = value; Changed(true); }
    }

    /// <summary>Lower-left corner relative to the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => AnchoredPosition - _sizeDelta * _pivot;
        set
        {
            var offset = value - OffsetMin;
            if (offset == Vector2.Zero) return;
            Absorb();
            _sizeDelta -= offset;
            _anchoredPosition += offset * (Vector2.One - _pivot);
            Changed(true);
        }
    }

    /// <summary>Upper-right corner relative to the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => AnchoredPosition + _sizeDelta * (Vector2.One - _pivot);
        set
        {
            var offset = value - OffsetMax;
            if (offset == Vector2.Zero) return;
            Absorb();
            _sizeDelta += offset;
            _anchoredPosition += offset * _pivot;
            Changed(true);
        }
    }

    /// <summary>The rectangle in this element's own space (origin at the pivot, y up).</summary>
    public Rect Rect { get { EnsureLayout(); return _rect; } }

    /// <summary>The inverse of the world matrix, kept until the transform (or a parent) changes; pointer casts use it every frame.</summary>
    internal Matrix4x4 CachedWorldToLocal
    {
        get
        {
            var m = LocalToWorldMatrix;
            var side = _side ??= new RectSide();
            if (!side.HasWorldToLocal || side.WorldToLocalVersion != Version)
            {
                Matrix4x4.Invert(m, out side.WorldToLocal);
                side.WorldToLocalVersion = Version;
                side.HasWorldToLocal = true;
            }
            return side.WorldToLocal;
        }
    }

    /// <summary>The rectangle as last computed; for walks that have just brought it up to date.</summary>
    internal Rect RectUnchecked => _rect;

    /// <summary>The canvas this element belongs to (the nearest one above it, or on it), or null.</summary>
    public Canvas? Canvas
    {
        get
        {
            for (Transform? t = this; t != null; t = t.Parent)
                if (UiNodes.Find<Canvas>(t.GameObject) is { } c) return c;
            return null;
        }
    }

    /// <summary>The top-level canvas above this element, which decides how it reaches the screen.</summary>
    public Canvas? RootCanvas
    {
        get
        {
            Canvas? found = null;
            for (Transform? t = this; t != null; t = t.Parent)
                if (UiNodes.Find<Canvas>(t.GameObject) is { } c) found = c;
            return found;
        }
    }

    /// <summary>Corners in local space: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetLocalCorners(Span<Vector3> corners)
    {
        if (corners.Length < 4) throw new ArgumentException("four corners are needed", nameof(corners));
        var r = Rect;
        corners[0] = new Vector3(r.XMin, r.YMin, 0);
        corners[1] = new Vector3(r.XMin, r.YMax, 0);
        corners[2] = new Vector3(r.XMax, r.YMax, 0);
        corners[3] = new Vector3(r.XMax, r.YMin, 0);
    }

    /// <summary>Corners in world space: bottom-left, top-left, top-right, bottom-right. Overlay canvases' world space is screen pixels.</summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        GetLocalCorners(corners);
        var m = LocalToWorldMatrix;
        for (int i = 0; i < 4; i++) corners[i] = Vector3.Transform(corners[i], m);
    }

    public void GetWorldCorners(Vector3[] corners) => GetWorldCorners(corners.AsSpan());

    /// <summary>Sets the size along one axis, keeping the anchors (so a stretched element gets the size by its size delta).</summary>
    public void SetSizeWithCurrentAnchors(Axis axis, float size)
    {
        var parentSize = ParentSize();
        int a = (int)axis;
        var sd = _sizeDelta;
        Set(ref sd, a, size - Get(parentSize, a) * (Get(_anchorMax, a) - Get(_anchorMin, a)));
        SizeDelta = sd;
    }

    /// <summary>Anchors this element to one edge of its parent, at an inset from it and with a size along that axis.</summary>
    public void SetInsetAndSizeFromParentEdge(Edge edge, float inset, float size)
    {
        int axis = edge is Edge.Top or Edge.Bottom ? 1 : 0;
        bool end = edge is Edge.Top or Edge.Right;
        float anchor = end ? 1f : 0f;
        Absorb();
        float p = Get(_pivot, axis);
        var min = With(_anchorMin, axis, anchor);
        var max = With(_anchorMax, axis, anchor);
        var sd = With(_sizeDelta, axis, size);
        var ap = With(_anchoredPosition, axis, end ? -inset - size * (1f - p) : inset + size * p);
        if (min == _anchorMin && max == _anchorMax && sd == _sizeDelta && ap == _anchoredPosition) return;
        _anchorMin = min;
        _anchorMax = max;
        _sizeDelta = sd;
        _anchoredPosition = ap;
        Changed(true);
    }

    /// <summary>Brings the rectangle and local position up to date now (they are otherwise worked out when asked for).</summary>
    public void ForceUpdateRectTransforms() => EnsureLayout();

    protected override void OnHierarchyChanged()
    {
        // A new parent with the world position kept shows up as a changed local position: the anchored
        // position is then taken afresh from it. With the local values kept, the anchored position stays.
        if (_hasApplied)
        {
            var lp = LocalPosition;
            if (lp.X != _applied.X || lp.Y != _applied.Y) _reanchor = true;
        }
        _inputStamp++;
        InvalidateExtent();
        Ui?.MarkLayoutDirty();
    }

    private protected override void OnLocalChanged() => InvalidatePlacement();

    private protected override void OnParentSwapped() => _inputStamp++;

    // ---- extents: what an element and everything beneath it cover, so walks can skip what is clipped away ----

    Rect _extentInParent;    // the extent, as axis-aligned bounds in the parent's space
    int _extentChildren;

    /// <summary>
    /// Marks this element's extent stale, and every ancestor's. An invalid extent implies invalid
    /// ancestors, so the walk up stops at the first one already marked.
    /// </summary>
    internal void InvalidateExtent()
    {
        for (Transform? t = this; t is RectTransform r && (r._extentValid || r._parentExtentValid); t = t.Parent)
        {
            r._extentValid = false;
            r._parentExtentValid = false;
        }
    }

    /// <summary>This element moved, turned or was scaled within its parent: its placed extent and the parent's are stale.</summary>
    void InvalidatePlacement()
    {
        _parentExtentValid = false;
        (Parent as RectTransform)?.InvalidateExtent();
    }

    /// <summary>Brings the extent up to date (this element must be up to date itself); its children are brought up to date on the way.</summary>
    void EnsureExtent()
    {
        var children = ChildList;
        if (_extentValid && _extentChildren == children.Count) return;
        var e = _rect;
        bool flat = true, resetBelow = false;
        var comps = GameObject.ComponentList;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Graphic { DrawsOutsideRect: true } && !comps[i].IsDestroyed) flat = false;
        for (int i = 0; i < children.Count; i++)
        {
            if (children[i] is not RectTransform child) { flat = false; continue; }
            child.Compute();
            child.EnsurePlacedExtent();
            e = Union(e, child._extentInParent);
            flat &= child._flatInParent;
            resetBelow |= child._groupResetHere;
        }
        bool resetHere = resetBelow;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is CanvasGroup { IgnoreParentGroups: true } && !comps[i].IsDestroyed) resetHere = true;
        _extent = e;
        _flat = flat;
        _groupResetBelow = resetBelow;
        _groupResetHere = resetHere;
        _extentChildren = children.Count;
        _extentValid = true;
    }

    void EnsurePlacedExtent()
    {
        EnsureExtent();
        if (_parentExtentValid) return;
        var q = LocalRotation;
        var p = LocalPosition;
        _flatInParent = _flat && MathF.Abs(q.X) < 1e-6f && MathF.Abs(q.Y) < 1e-6f && p.Z == 0f;
        var m = Matrix4x4.CreateScale(LocalScale) * Matrix4x4.CreateFromQuaternion(q) * Matrix4x4.CreateTranslation(p);
        _extentInParent = BoundsOf(_extent, m);
        _parentExtentValid = true;
    }

    /// <summary>
    /// Where this element and everything beneath it can draw or be hit, in its parent's space; false when
    /// that cannot be told by a rectangle (something beneath leaves the plane, or draws outside its own
    /// rectangle), and the caller must look inside. The element must be up to date.
    /// </summary>
    internal bool TryGetPlacedExtent(out Rect extent)
    {
        EnsurePlacedExtent();
        extent = _extentInParent;
        return _flatInParent;
    }

    /// <summary>Whether a canvas group beneath this element ignores the groups above it (so a zero alpha or a blocked group here does not settle the subtree).</summary>
    internal bool GroupResetBelow { get { EnsureExtent(); return _groupResetBelow; } }

    static Rect Union(in Rect a, in Rect b)
    {
        // Sizes can be negative (a size delta larger than the anchors' span): take each rectangle's true corners.
        float x0 = MathF.Min(MathF.Min(a.X, a.XMax), MathF.Min(b.X, b.XMax));
        float y0 = MathF.Min(MathF.Min(a.Y, a.YMax), MathF.Min(b.Y, b.YMax));
        float x1 = MathF.Max(MathF.Max(a.X, a.XMax), MathF.Max(b.X, b.XMax));
        float y1 = MathF.Max(MathF.Max(a.Y, a.YMax), MathF.Max(b.Y, b.YMax));
        return new Rect(x0, y0, x1 - x0, y1 - y0);
    }

    internal static Rect BoundsOf(in Rect r, in Matrix4x4 m)
    {
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        for (int i = 0; i < 4; i++)
        {
            float x = (i & 1) == 0 ? r.XMin : r.XMax;
            float y = (i & 2) == 0 ? r.YMin : r.YMax;
            float wx = x * m.M11 + y * m.M21 + m.M41, wy = x * m.M12 + y * m.M22 + m.M42;
            minX = MathF.Min(minX, wx); maxX = MathF.Max(maxX, wx);
            minY = MathF.Min(minY, wy); maxY = MathF.Max(maxY, wy);
        }
        return new Rect(minX, minY, maxX - minX, maxY - minY);
    }

    // ---- lazy layout ----

    internal UiSystem? Ui => IsAttached ? UiSystem.Of(GameObject.World) : null;

    /// <summary>Takes a move made through the plain transform into the anchored position.</summary>
    void Absorb()
    {
        if (!_hasApplied) return;
        var lp = LocalPosition;
        if (_reanchor)
        {
            _reanchor = false;
            var pr = Parent is RectTransform p ? p.Rect : default;
            var minPt = new Vector2(pr.X + _anchorMin.X * pr.Width, pr.Y + _anchorMin.Y * pr.Height);
            var maxPt = new Vector2(pr.X + _anchorMax.X * pr.Width, pr.Y + _anchorMax.Y * pr.Height);
            var reference = minPt + (maxPt - minPt) * _pivot;
            _anchoredPosition = new Vector2(lp.X, lp.Y) - reference;
            _applied = new Vector2(lp.X, lp.Y);
            _inputStamp++;
            return;
        }
        if (lp.X == _applied.X && lp.Y == _applied.Y) return;
        InvalidatePlacement();
        _anchoredPosition += new Vector2(lp.X - _applied.X, lp.Y - _applied.Y);
        _applied = new Vector2(lp.X, lp.Y);
        _inputStamp++;
    }

    void Changed(bool affectsLayout)
    {
        _inputStamp++;
        InvalidateExtent();
        InvalidatePlacement();
        var ui = Ui;
        if (affectsLayout && LayoutMayRead()) ui?.MarkLayoutDirty();
        // The element moves at once, so code reading its transform right after sees the change; layout
        // passes leave that to their own top-down walk. (Scene loading sets poses before any of these
        // values, so the first computation can safely take no notice of the loaded local position.)
        if (ui is not { InLayoutPass: true })
        {
            if (PlacementHeld) Hold(this);
            else EnsureLayout();
        }
    }

    /// <summary>
    /// Whether a layout pass could read this element's anchors or size: a group or fitter on it or on its
    /// parent, or anything beneath it (a group further down sizes its children from rectangles that hang
    /// on this one). A leaf that no group places (a scroll bar's handle, moved every frame of a scroll)
    /// is placed by its own values alone, and a pass over every canvas for it would be wasted.
    /// </summary>
    bool LayoutMayRead()
    {
        if (ChildList.Count > 0 || HasLayoutController(GameObject)) return true;
        return Parent is { } p && HasLayoutController(p.GameObject);
    }

    static bool HasLayoutController(GameObject go)
    {
        var comps = go.ComponentList;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is ILayoutController && !comps[i].IsDestroyed) return true;
        return false;
    }

    int _placedInRelease = -1;

    private protected override void PlaceHeld()
    {
        // Held elements are placed parents first (a copy sets its values top down): a parent placed in
        // this same release is up to date, so the walk up to the canvas is needed once per copy, not per element.
        int release = PlacementRelease;
        if (Parent is RectTransform p && p._placedInRelease == release) Compute();
        else EnsureLayout();
        _placedInRelease = release;
    }

    /// <summary>Brings the parent chain up to date, then this element.</summary>
    internal void EnsureLayout()
    {
        if (Parent is RectTransform p) p.EnsureLayout();
        Compute();
    }

    /// <summary>Brings this element up to date, assuming its parent already is (top-down walks).</summary>
    internal void Compute()
    {
        var parent = Parent;
        var prt = parent as RectTransform;
        if (prt == null) DriveFromCanvas();
        Absorb();
        int parentStamp = prt?.RectStamp ?? 0;
        if (_computed && parentStamp == _seenParentRect && _inputStamp == _seenInput)
            return;

        var pr = prt?._rect ?? default;
        var minPt = new Vector2(pr.X + _anchorMin.X * pr.Width, pr.Y + _anchorMin.Y * pr.Height);
        var maxPt = new Vector2(pr.X + _anchorMax.X * pr.Width, pr.Y + _anchorMax.Y * pr.Height);
        var size = maxPt - minPt + _sizeDelta;
        var reference = minPt + (maxPt - minPt) * _pivot;
        var local = reference + _anchoredPosition;
        var rect = new Rect(-_pivot.X * size.X, -_pivot.Y * size.Y, size.X, size.Y);

        if (!_computed || rect != _rect) { RectStamp++; InvalidateExtent(); }
        _rect = rect;
        _computed = true;
        _seenParentRect = parentStamp;
        _seenInput = _inputStamp;
        _applied = local;
        _hasApplied = true;
        var lp = LocalPosition;
        LocalPosition = new Vector3(local.X, local.Y, lp.Z);
    }

    void DriveFromCanvas()
    {
        var canvas = UiNodes.Find<Canvas>(GameObject);
        canvas?.DriveRoot(this);
    }

    /// <summary>Sets every layout value at once without side effects; used by canvases driving their root.</summary>
    internal bool SetDriven(Vector2 anchorMin, Vector2 anchorMax, Vector2 pivot, Vector2 anchoredPosition, Vector2 sizeDelta)
    {
        if (_anchorMin == anchorMin && _anchorMax == anchorMax && _pivot == pivot && _sizeDelta == sizeDelta)
        {
            Absorb();
            if (_anchoredPosition == anchoredPosition) return false;
        }
        _anchorMin = anchorMin;
        _anchorMax = anchorMax;
        _pivot = pivot;
        _anchoredPosition = anchoredPosition;
        _sizeDelta = sizeDelta;
        _inputStamp++;
        InvalidateExtent();
        return true;
    }

    Vector2 ParentSize() => Parent is RectTransform p ? p.Rect.Size : Vector2.Zero;

    internal static float Get(Vector2 v, int axis) => axis == 0 ? v.X : v.Y;
    internal static void Set(ref Vector2 v, int axis, float value) { if (axis == 0) v.X = value; else v.Y = value; }
    internal static Vector2 With(Vector2 v, int axis, float value) { Set(ref v, axis, value); return v; }
}

/// <summary>The part of an interface transform that few elements need, made on first use.</summary>
sealed class RectSide
{
    public Rect Extent;
    public Matrix4x4 WorldToLocal;
    public int WorldToLocalVersion;
    public bool HasWorldToLocal;
}
