using System.Numerics;
using HeritageTour.Engine.Core;
using HeritageTour.Engine.Input;
using HeritageTour.Engine.Rendering;

namespace HeritageTour.Engine.Ui;

/// <summary>
/// Finds the graphics of one canvas under a screen point. Hits are graphics with raycast target on,
/// not under a canvas group that stops raycasts, inside every mask above them, and (for world-space
/// canvases) facing the camera; they come out front-most first.
/// </summary>
public sealed class GraphicRaycaster : Behaviour
{
    readonly List<RaycastResult> _own = [];
    int _depth;
    Vector2 _point;
    Ray _ray;
    Camera? _camera;
    Vector3 _viewDir;
    int _canvasOrder;
    int _sortingOrder;
    bool _screen;

    /// <summary>Skips graphics whose front faces away from the viewer.</summary>
    public bool IgnoreReversedGraphics { get; set; } = true;

    public Canvas? Canvas => UiNodes.Find<Canvas>(GameObject);

    /// <summary>The camera rays go through: null for screen canvases.</summary>
    public Camera? EventCamera => Canvas?.EventCamera;

    /// <summary>Adds this canvas's hits at a screen point to the list, front-most first.</summary>
    public void Raycast(PointerEventData eventData, List<RaycastResult> results)
    {
        var canvas = Canvas;
        if (canvas == null) return;
        var ui = GameObject.World.GetOrAddService<UiSystem>();
        ui.UpdateLayout();
        var order = ui.RootCanvases;
        int index = -1;
        for (int i = 0; i < order.Count; i++) if (ReferenceEquals(order[i], canvas)) { index = i; break; }
        if (index < 0) return;
        RaycastInto(eventData.Position, results, index);
    }

    /// <summary>Casts at a screen point, assuming the layout is current; appends hits sorted front-most first.</summary>
    internal void RaycastInto(Vector2 screenPoint, List<RaycastResult> results, int canvasOrder)
    {
        var canvas = Canvas;
        if (canvas == null || !IsActiveAndEnabled || !canvas.IsActiveAndEnabled || !canvas.IsRootCanvas) return;
        if (canvas.TargetTexture != null) return; // drawn into a texture: not where the pointer is
        _camera = canvas.EventCamera;
        if (!canvas.IsScreenSpace)
        {
            if (_camera == null || !_camera.IsActiveAndEnabled) return;
            if (!_camera.PixelRect.Contains(screenPoint)) return;
        }
        if (!canvas.TryScreenPointToRay(screenPoint, out _ray)) return;
        _viewDir = _camera != null ? _camera.Transform.Forward : _ray.Direction;
        _point = screenPoint;
        _screen = canvas.IsScreenSpace;
        _canvasOrder = canvasOrder;
        _sortingOrder = canvas.SortingOrder;
        _depth = 0;
        _own.Clear();
        Walk(canvas.RectTransform, true);
        // Later drawn is in front: highest depth first (stable insertion sort).
        for (int i = 1; i < _own.Count; i++)
        {
            var item = _own[i];
            int j = i - 1;
            while (j >= 0 && _own[j].Depth < item.Depth) { _own[j + 1] = _own[j]; j--; }
            _own[j + 1] = item;
        }
        results.AddRange(_own);
        _own.Clear();
    }

    void Walk(RectTransform rt, bool blocks)
    {
        var go = rt.GameObject;
        if (!go.ActiveSelf) return;
        rt.Compute();
        var comps = go.ComponentList;
        Graphic? graphic = null;
        for (int i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case CanvasGroup g when g.Enabled && !g.IsDestroyed:
                    blocks = g.IgnoreParentGroups ? g.BlocksRaycasts : blocks && g.BlocksRaycasts;
                    break;
                case Graphic gr when graphic == null && gr.Enabled && !gr.IsDestroyed:
                    graphic = gr;
                    break;
                case Mask m when m.Enabled && !m.IsDestroyed:
                    if (!Hit(rt, rt.RectUnchecked, out _, out _)) return; // everything beneath is clipped away here
                    break;
                case RectMask2D rm when rm.Enabled && !rm.IsDestroyed:
                    if (!Hit(rt, rm.ClipRect, out _, out _)) return;
                    break;
            }
        }
        if (graphic != null)
        {
            int depth = _depth++;
            if (graphic.RaycastTarget && blocks && Hit(rt, rt.RectUnchecked, out var world, out var distance)
                && !(IgnoreReversedGraphics && Vector3.Dot(_viewDir, rt.Forward) <= 0f))
            {
                bool accepted;
                try { accepted = graphic.Raycast(_point, _camera); }
                catch (Exception ex) { Log.Error($"Hit test of '{go.Name}' failed: {ex.Message}", ex); accepted = false; }
                if (accepted)
                {
                    _own.Add(new RaycastResult
                    {
                        GameObject = go,
                        Module = this,
                        Distance = _screen ? 0f : distance,
                        Depth = depth,
                        SortingOrder = _sortingOrder,
                        ScreenPosition = _point,
                        WorldPosition = world,
                        WorldNormal = -rt.Forward,
                        CanvasOrder = _canvasOrder,
                        ScreenSpace = _screen,
                    });
                }
            }
        }
        var children = rt.ChildList;
        if (children.Count == 0) return;
        // Nothing beneath a group that lets the pointer through can be hit, unless a group there starts afresh.
        if (!blocks && !rt.GroupResetBelow) return;
        // Where the ray meets this element's plane: children whose extent (in that plane) misses it hold no hit.
        bool cull = PlanePoint(rt, out var local);
        for (int i = 0; i < children.Count; i++)
        {
            if (children[i] is not RectTransform child || !child.GameObject.ActiveSelf) continue;
            if (cull)
            {
                child.Compute();
                if (child.TryGetPlacedExtent(out var e) && !new Rect(e.X - 0.01f, e.Y - 0.01f, e.Width + 0.02f, e.Height + 0.02f).Contains(local))
                    continue;
            }
            Walk(child, blocks);
        }
    }

    bool PlanePoint(RectTransform rt, out Vector2 local)
    {
        local = default;
        var m = rt.CachedWorldToLocal;
        var o = Vector3.Transform(_ray.Origin, m);
        var d = Vector3.TransformNormal(_ray.Direction, m);
        if (MathF.Abs(d.Z) < 1e-12f) return false;
        float t = -o.Z / d.Z;
        if (!(t >= 0) || !float.IsFinite(t)) return false;
        local = new Vector2(o.X + d.X * t, o.Y + d.Y * t);
        return true;
    }

    bool Hit(RectTransform rt, in Rect localRect, out Vector3 world, out float distance)
    {
        world = default;
        distance = 0;
        // Meet the element's plane in its own space: the ray's parameter is the same in both spaces.
        var m = rt.CachedWorldToLocal;
        var o = Vector3.Transform(_ray.Origin, m);
        var d = Vector3.TransformNormal(_ray.Direction, m);
        if (MathF.Abs(d.Z) < 1e-12f) return false;
        float t = -o.Z / d.Z;
        if (!(t >= 0) || !float.IsFinite(t)) return false;
        if (!localRect.Contains(new Vector2(o.X + d.X * t, o.Y + d.Y * t))) return false;
        world = _ray.GetPoint(t);
        distance = t;
        return true;
    }
}

/// <summary>
/// Turns the pointer into interface events. Each frame it reads the pointer source, casts it into every
/// canvas front to back (screen canvases by sorting order and hierarchy, then world-space canvases by
/// distance) and sends enter/exit, down/up, click, drag and scroll events to the first object, from the
/// hit upwards, that handles them. A click reaches the object that handled the press only when the
/// release is over the same handler.
/// </summary>
public sealed class EventSystem : Behaviour
{
    readonly PointerEventData[] _data = new PointerEventData[3];
    readonly List<RaycastResult> _results = [];
    bool _havePosition;
    bool _selecting;
    GameObject? _selected;

    public EventSystem()
    {
        for (int i = 0; i < 3; i++) _data[i] = new PointerEventData(this) { Button = (PointerButton)i, PointerId = -1 - i };
    }

    /// <summary>The running event system of the current world (the first enabled one unless set).</summary>
    public static EventSystem? Current
    {
        get => World.CurrentOrNull is { } w ? w.GetOrAddService<UiSystem>().CurrentEventSystem : null;
        set => World.Current.GetOrAddService<UiSystem>().ExplicitEventSystem = value;
    }

    /// <summary>Where the pointer is read from; when unset, the world's <see cref="IPointerSource"/> service.</summary>
    public IPointerSource? PointerSource { get; set; }

    /// <summary>Pixels the pointer must move, at the 1280x720 reference size, before a press becomes a drag.</summary>
    public int DragThreshold { get; set; } = 10;

    /// <summary>Seconds within which repeated presses on the same object count up the click count.</summary>
    public float MultiClickInterval { get; set; } = 0.3f;

    /// <summary>The drag threshold in pixels of the current screen (scaled like a default canvas).</summary>
    public float PixelDragThreshold
    {
        get
        {
            var w = GameObject.World;
            return DragThreshold * CanvasScaler.DefaultScaleFactor(Math.Max(1, w.ScreenWidth), Math.Max(1, w.ScreenHeight));
        }
    }

    public GameObject? CurrentSelectedGameObject => _selected is { IsDestroyed: false } ? _selected : null;

    /// <summary>The state of a pointer button as of the last update.</summary>
    public PointerEventData GetPointerEventData(PointerButton button = PointerButton.Left) => _data[Math.Clamp((int)button, 0, 2)];

    /// <summary>True when the pointer was over an interface element at the last update.</summary>
    public bool IsPointerOverGameObject() => _data[0].PointerEnter != null;

    public void SetSelectedGameObject(GameObject? selected, BaseEventData? eventData = null)
    {
        if (_selecting)
        {
            Log.Error($"Selecting '{selected?.Name}' while a selection is changing was ignored");
            return;
        }
        var current = CurrentSelectedGameObject;
        if (ReferenceEquals(selected, current)) return;
        _selecting = true;
        try
        {
            var data = eventData ?? new BaseEventData(this);
            ExecuteEvents.Execute(current, data, ExecuteEvents.DeselectHandler);
            _selected = selected;
            ExecuteEvents.Execute(selected, data, ExecuteEvents.SelectHandler);
        }
        finally { _selecting = false; }
    }

    /// <summary>Casts a pointer into every canvas; hits come out front-most first.</summary>
    public void RaycastAll(PointerEventData eventData, List<RaycastResult> results)
    {
        results.Clear();
        var ui = GameObject.World.GetOrAddService<UiSystem>();
        ui.UpdateLayout();
        CastAll(ui, eventData.Position, results);
    }

    static void CastAll(UiSystem ui, Vector2 point, List<RaycastResult> results)
    {
        var canvases = ui.RootCanvases;
        for (int i = canvases.Count - 1; i >= 0; i--)
        {
            var rc = UiNodes.FindEnabled<GraphicRaycaster>(canvases[i].GameObject);
            rc?.RaycastInto(point, results, i);
        }
        // Insertion sort keeps each canvas's own order and allocates nothing.
        for (int i = 1; i < results.Count; i++)
        {
            var item = results[i];
            int j = i - 1;
            while (j >= 0 && Compare(results[j], item) > 0) { results[j + 1] = results[j]; j--; }
            results[j + 1] = item;
        }
        for (int i = 0; i < results.Count; i++) { var r = results[i]; r.Index = i; results[i] = r; }
    }

    static int Compare(in RaycastResult a, in RaycastResult b)
    {
        if (a.ScreenSpace != b.ScreenSpace) return a.ScreenSpace ? -1 : 1;
        if (!ReferenceEquals(a.Module, b.Module))
        {
            if (a.ScreenSpace) return b.CanvasOrder.CompareTo(a.CanvasOrder);
            int d = a.Distance.CompareTo(b.Distance);
            if (d != 0) return d;
            if (a.SortingOrder != b.SortingOrder) return b.SortingOrder.CompareTo(a.SortingOrder);
            return b.CanvasOrder.CompareTo(a.CanvasOrder);
        }
        return b.Depth.CompareTo(a.Depth);
    }

    protected internal override void OnEnable() => GameObject.World.GetOrAddService<UiSystem>().Register(this);

    protected internal override void OnDisable()
    {
        ReleaseAll();
        GameObject.World.GetOrAddService<UiSystem>().Unregister(this);
    }

    protected internal override void Update()
    {
        var ui = GameObject.World.GetOrAddService<UiSystem>();
        if (!ReferenceEquals(ui.CurrentEventSystem, this)) return;
        var source = PointerSource ?? GameObject.World.GetService<IPointerSource>();
        if (source == null) return;
        Process(ui, source);
    }

    void Process(UiSystem ui, IPointerSource source)
    {
        ui.UpdateLayout();
        var pos = source.Position;
        bool touch = source.IsTouch;
        int finger = source.FingerId;
        var scroll = source.ScrollDelta;
        for (int b = 0; b < 3; b++)
        {
            var d = _data[b];
            d.Reset();
            d.Delta = _havePosition ? pos - d.Position : Vector2.Zero;
            d.Position = pos;
            d.ScrollDelta = b == 0 ? scroll : Vector2.Zero;
            d.PointerId = touch ? finger : -1 - b;
            d.FingerId = finger;
        }
        _havePosition = true;

        _results.Clear();
        CastAll(ui, pos, _results);
        var hit = _results.Count > 0 ? _results[0] : default;
        for (int b = 0; b < 3; b++) _data[b].PointerCurrentRaycast = hit;

        var left = _data[0];
        ProcessPress(left, source.GetButtonDown(PointerButton.Left), source.GetButtonUp(PointerButton.Left));
        HandlePointerExitAndEnter(left, hit.GameObject);
        ProcessDrag(left);
        for (int b = 1; b < 3; b++)
        {
            var d = _data[b];
            ProcessPress(d, source.GetButtonDown((PointerButton)b), source.GetButtonUp((PointerButton)b));
            ProcessDrag(d);
        }

        if (left.IsScrolling)
        {
            var handler = ExecuteEvents.GetEventHandler<IScrollHandler>(hit.GameObject);
            ExecuteEvents.Execute(handler, left, ExecuteEvents.ScrollHandler);
        }
        _results.Clear();
    }

    void ProcessPress(PointerEventData d, bool pressed, bool released)
    {
        var over = d.PointerCurrentRaycast.GameObject;
        if (pressed)
        {
            d.EligibleForClick = true;
            d.Delta = Vector2.Zero;
            d.Dragging = false;
            d.UseDragThreshold = true;
            d.PressPosition = d.Position;
            d.PointerPressRaycast = d.PointerCurrentRaycast;

            // Pressing somewhere that cannot take the selection drops it.
            var selectable = ExecuteEvents.GetEventHandler<ISelectHandler>(over);
            if (!ReferenceEquals(selectable, CurrentSelectedGameObject)) SetSelectedGameObject(null, d);

            var newPressed = ExecuteEvents.ExecuteHierarchy(over, d, ExecuteEvents.PointerDownHandler);
            var newClick = ExecuteEvents.GetEventHandler<IPointerClickHandler>(over);
            newPressed ??= newClick;

            float now = GameObject.World.Time.UnscaledTime;
            if (newPressed != null && ReferenceEquals(newPressed, d.LastPress) && now - d.ClickTime < MultiClickInterval) d.ClickCount++;
            else d.ClickCount = 1;
            d.ClickTime = now;
            d.LastPress = newPressed;
            d.PointerPress = newPressed;
            d.RawPointerPress = over;
            d.PointerClick = newClick;

            d.PointerDrag = ExecuteEvents.GetEventHandler<IDragHandler>(over);
            if (d.PointerDrag != null) ExecuteEvents.Execute(d.PointerDrag, d, ExecuteEvents.InitializePotentialDragHandler);
        }

        if (released)
        {
            ExecuteEvents.Execute(d.PointerPress, d, ExecuteEvents.PointerUpHandler);
            var clickHandler = ExecuteEvents.GetEventHandler<IPointerClickHandler>(over);
            if (d.PointerClick != null && ReferenceEquals(d.PointerClick, clickHandler) && d.EligibleForClick)
                ExecuteEvents.Execute(d.PointerClick, d, ExecuteEvents.PointerClickHandler);
            if (d.PointerDrag != null && d.Dragging) ExecuteEvents.ExecuteHierarchy(over, d, ExecuteEvents.DropHandler);

            d.EligibleForClick = false;
            d.PointerPress = null;
            d.RawPointerPress = null;
            d.PointerClick = null;
            if (d.PointerDrag != null && d.Dragging) ExecuteEvents.Execute(d.PointerDrag, d, ExecuteEvents.EndDragHandler);
            d.Dragging = false;
            d.PointerDrag = null;
        }
    }

    void ProcessDrag(PointerEventData d)
    {
        if (!d.IsPointerMoving || d.PointerDrag == null) return;
        if (!d.Dragging && (!d.UseDragThreshold || Vector2.DistanceSquared(d.PressPosition, d.Position) >= Sq(PixelDragThreshold)))
        {
            ExecuteEvents.Execute(d.PointerDrag, d, ExecuteEvents.BeginDragHandler);
            d.Dragging = true;
        }
        if (!d.Dragging) return;
        // Once dragging, the press no longer counts as a click.
        if (d.PointerPress != null && !ReferenceEquals(d.PointerPress, d.PointerDrag))
        {
            ExecuteEvents.Execute(d.PointerPress, d, ExecuteEvents.PointerUpHandler);
            d.EligibleForClick = false;
            d.PointerPress = null;
            d.RawPointerPress = null;
        }
        ExecuteEvents.Execute(d.PointerDrag, d, ExecuteEvents.DragHandler);
    }

    static float Sq(float v) => v * v;

    static void HandlePointerExitAndEnter(PointerEventData d, GameObject? newEnter)
    {
        if (newEnter == null || d.PointerEnter == null)
        {
            for (int i = d.Hovered.Count - 1; i >= 0; i--) ExecuteEvents.Execute(d.Hovered[i], d, ExecuteEvents.PointerExitHandler);
            d.Hovered.Clear();
            if (newEnter == null) { d.PointerEnter = null; return; }
        }
        if (ReferenceEquals(d.PointerEnter, newEnter)) return;

        var common = CommonRoot(d.PointerEnter, newEnter);
        if (d.PointerEnter != null)
        {
            for (var t = d.PointerEnter.Transform; t != null; t = t.Parent)
            {
                if (common != null && ReferenceEquals(common.Transform, t)) break;
                ExecuteEvents.Execute(t.GameObject, d, ExecuteEvents.PointerExitHandler);
                d.Hovered.Remove(t.GameObject);
            }
        }
        d.PointerEnter = newEnter;
        for (var t = newEnter.Transform; t != null && !ReferenceEquals(t.GameObject, common); t = t.Parent)
        {
            ExecuteEvents.Execute(t.GameObject, d, ExecuteEvents.PointerEnterHandler);
            d.Hovered.Add(t.GameObject);
        }
    }

    static GameObject? CommonRoot(GameObject? a, GameObject? b)
    {
        if (a == null || b == null) return null;
        for (var x = a.Transform; x != null; x = x.Parent)
            for (var y = b.Transform; y != null; y = y.Parent)
                if (ReferenceEquals(x, y)) return x.GameObject;
        return null;
    }

    /// <summary>Ends presses, drags and hovering, as when the event system stops.</summary>
    void ReleaseAll()
    {
        foreach (var d in _data)
        {
            if (d.PointerPress != null) ExecuteEvents.Execute(d.PointerPress, d, ExecuteEvents.PointerUpHandler);
            if (d.PointerDrag != null && d.Dragging) ExecuteEvents.Execute(d.PointerDrag, d, ExecuteEvents.EndDragHandler);
            d.PointerPress = d.RawPointerPress = d.PointerClick = d.PointerDrag = null;
            d.Dragging = false;
            d.EligibleForClick = false;
            HandlePointerExitAndEnter(d, null);
        }
        _havePosition = false;
    }
}
