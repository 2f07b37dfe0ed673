using System.Numerics;
using HeritageTour.Engine.Core;
using HeritageTour.Engine.Input;
using HeritageTour.Engine.Rendering;

namespace HeritageTour.Engine.Ui;

/// <summary>Data every interface event carries.</summary>
public class BaseEventData(EventSystem? eventSystem)
{
    public EventSystem? EventSystem { get; } = eventSystem;

    /// <summary>Set by a handler that consumed the event.</summary>
    public bool Used { get; private set; }

    public void Use() => Used = true;
    public void Reset() => Used = false;

    public GameObject? SelectedObject => EventSystem?.CurrentSelectedGameObject;
}

/// <summary>One hit of a pointer ray on a graphic.</summary>
public struct RaycastResult
{
    public GameObject? GameObject { get; set; }
    /// <summary>The raycaster (canvas) that found the hit.</summary>
    public GraphicRaycaster? Module { get; set; }
    /// <summary>Distance from the camera for world-space canvases; 0 on screen canvases.</summary>
    public float Distance { get; set; }
    /// <summary>Position in the sorted list of hits (0: front-most).</summary>
    public int Index { get; set; }
    /// <summary>Drawing position within the canvas; higher is drawn later, so in front.</summary>
    public int Depth { get; set; }
    public int SortingOrder { get; set; }
    public Vector2 ScreenPosition { get; set; }
    public Vector3 WorldPosition { get; set; }
    public Vector3 WorldNormal { get; set; }
    internal int CanvasOrder { get; set; }
    internal bool ScreenSpace { get; set; }

    public readonly bool IsValid => GameObject != null && Module != null;

    public override readonly string ToString() => GameObject == null ? "(none)" : $"{GameObject.Name} (depth {Depth}, distance {Distance:0.###})";
}

/// <summary>
/// The state of one pointer button as the event system tracks it: where it is and was pressed, what is
/// under it, what it pressed and drags. Mouse buttons have ids -1 (left), -2 (right), -3 (middle); a
/// touch source's id is its finger id. <see cref="FingerId"/> is the source's finger id (10 for the mouse).
/// </summary>
public sealed class PointerEventData(EventSystem? eventSystem) : BaseEventData(eventSystem)
{
    public Vector2 Position { get; set; }
    public Vector2 PressPosition { get; set; }
    /// <summary>Movement since the previous frame, in pixels.</summary>
    public Vector2 Delta { get; set; }
    /// <summary>Wheel movement this frame (y positive: away from the user).</summary>
    public Vector2 ScrollDelta { get; set; }
    public PointerButton Button { get; set; }
    public int PointerId { get; set; } = -1;
    public int FingerId { get; set; } = 10;
    public int ClickCount { get; set; }
    public float ClickTime { get; set; }
    public bool Dragging { get; set; }
    /// <summary>Whether a drag waits for the pointer to move past the drag threshold (controls like sliders turn this off).</summary>
    public bool UseDragThreshold { get; set; } = true;
    public bool EligibleForClick { get; set; }

    public GameObject? PointerEnter { get; set; }
    public GameObject? PointerPress { get; set; }
    public GameObject? RawPointerPress { get; set; }
    public GameObject? LastPress { get; set; }
    public GameObject? PointerDrag { get; set; }
    public GameObject? PointerClick { get; set; }

    public RaycastResult PointerCurrentRaycast { get; set; }
    public RaycastResult PointerPressRaycast { get; set; }

    /// <summary>Objects the pointer is inside (the entered object and its ancestors).</summary>
    public List<GameObject> Hovered { get; } = [];

    public Camera? EnterEventCamera => PointerCurrentRaycast.Module?.EventCamera;
    public Camera? PressEventCamera => PointerPressRaycast.Module?.EventCamera;

    public bool IsPointerMoving => Delta.LengthSquared() > 0f;
    public bool IsScrolling => ScrollDelta.LengthSquared() > 0f;

    public override string ToString() =>
        $"pointer {PointerId} at {Position} pressed at {PressPosition}, press {PointerPress?.Name ?? "-"}, drag {PointerDrag?.Name ?? "-"}{(Dragging ? " (dragging)" : "")}";
}

/// <summary>Marks the handler interfaces below: a component implementing one gets that event for its object (or, bubbling, for objects beneath it without a handler of their own).</summary>
public interface IEventSystemHandler { }
public interface IPointerEnterHandler : IEventSystemHandler { void OnPointerEnter(PointerEventData eventData); }
public interface IPointerExitHandler : IEventSystemHandler { void OnPointerExit(PointerEventData eventData); }
public interface IPointerDownHandler : IEventSystemHandler { void OnPointerDown(PointerEventData eventData); }
public interface IPointerUpHandler : IEventSystemHandler { void OnPointerUp(PointerEventData eventData); }
public interface IPointerClickHandler : IEventSystemHandler { void OnPointerClick(PointerEventData eventData); }
/// <summary>Called on press for the object that would be dragged, before any drag starts.</summary>
public interface IInitializePotentialDragHandler : IEventSystemHandler { void OnInitializePotentialDrag(PointerEventData eventData); }
public interface IBeginDragHandler : IEventSystemHandler { void OnBeginDrag(PointerEventData eventData); }
public interface IDragHandler : IEventSystemHandler { void OnDrag(PointerEventData eventData); }
public interface IEndDragHandler : IEventSystemHandler { void OnEndDrag(PointerEventData eventData); }
public interface IDropHandler : IEventSystemHandler { void OnDrop(PointerEventData eventData); }
public interface IScrollHandler : IEventSystemHandler { void OnScroll(PointerEventData eventData); }
public interface ISelectHandler : IEventSystemHandler { void OnSelect(BaseEventData eventData); }
public interface IDeselectHandler : IEventSystemHandler { void OnDeselect(BaseEventData eventData); }

/// <summary>Sends interface events to the handlers on objects, guarding each call.</summary>
public static class ExecuteEvents
{
    public delegate void EventFunction<in T>(T handler, BaseEventData eventData);

    public static readonly EventFunction<IPointerEnterHandler> PointerEnterHandler = static (h, e) => h.OnPointerEnter((PointerEventData)e);
    public static readonly EventFunction<IPointerExitHandler> PointerExitHandler = static (h, e) => h.OnPointerExit((PointerEventData)e);
    public static readonly EventFunction<IPointerDownHandler> PointerDownHandler = static (h, e) => h.OnPointerDown((PointerEventData)e);
    public static readonly EventFunction<IPointerUpHandler> PointerUpHandler = static (h, e) => h.OnPointerUp((PointerEventData)e);
    public static readonly EventFunction<IPointerClickHandler> PointerClickHandler = static (h, e) => h.OnPointerClick((PointerEventData)e);
    public static readonly EventFunction<IInitializePotentialDragHandler> InitializePotentialDragHandler = static (h, e) => h.OnInitializePotentialDrag((PointerEventData)e);
    public static readonly EventFunction<IBeginDragHandler> BeginDragHandler = static (h, e) => h.OnBeginDrag((PointerEventData)e);
    public static readonly EventFunction<IDragHandler> DragHandler = static (h, e) => h.OnDrag((PointerEventData)e);
    public static readonly EventFunction<IEndDragHandler> EndDragHandler = static (h, e) => h.OnEndDrag((PointerEventData)e);
    public static readonly EventFunction<IDropHandler> DropHandler = static (h, e) => h.OnDrop((PointerEventData)e);
    public static readonly EventFunction<IScrollHandler> ScrollHandler = static (h, e) => h.OnScroll((PointerEventData)e);
    public static readonly EventFunction<ISelectHandler> SelectHandler = static (h, e) => h.OnSelect(e);
    public static readonly EventFunction<IDeselectHandler> DeselectHandler = static (h, e) => h.OnDeselect(e);

    /// <summary>Calls every active handler of the kind on the object; true when there was one.</summary>
    public static bool Execute<T>(GameObject? target, BaseEventData eventData, EventFunction<T> functor) where T : class, IEventSystemHandler
    {
        if (target == null || target.IsDestroyed) return false;
        bool any = false;
        var comps = target.ComponentList;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not T handler || !ShouldSend(comps[i])) continue;
            any = true;
            try { functor(handler, eventData); }
            catch (Exception ex)
            {
                Log.Error($"{comps[i].GetType().Name} on '{target.Name}' threw handling {typeof(T).Name}: {ex.Message}", ex);
            }
        }
        return any;
    }

    /// <summary>Sends the event to the first object, from this one upwards, that handles it; returns that object.</summary>
    public static GameObject? ExecuteHierarchy<T>(GameObject? root, BaseEventData eventData, EventFunction<T> functor) where T : class, IEventSystemHandler
    {
        for (var t = root?.Transform; t != null; t = t.Parent)
            if (Execute(t.GameObject, eventData, functor)) return t.GameObject;
        return null;
    }

    public static bool CanHandleEvent<T>(GameObject? go) where T : class, IEventSystemHandler
    {
        if (go == null || go.IsDestroyed) return false;
        var comps = go.ComponentList;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is T && ShouldSend(comps[i])) return true;
        return false;
    }

    /// <summary>The first object, from this one upwards, with an active handler of the kind.</summary>
    public static GameObject? GetEventHandler<T>(GameObject? root) where T : class, IEventSystemHandler
    {
        for (var t = root?.Transform; t != null; t = t.Parent)
            if (CanHandleEvent<T>(t.GameObject)) return t.GameObject;
        return null;
    }

    static bool ShouldSend(Component c) => !c.IsDestroyed && (c is not Behaviour b || b.IsActiveAndEnabled);
}

/// <summary>
/// A pointer driven by calls instead of a device. Calls queue up; each frame of the world takes the next
/// move and at most one button change (a press may share the frame of the move before it, a release
/// may not), so a press, a drag and a release made in one go arrive over successive frames as a hand
/// would make them.
/// </summary>
public sealed class ScriptedPointer(World world) : IPointerSource
{
    enum Kind { Move, Down, Up, Scroll }
    readonly record struct Step(Kind Kind, Vector2 Value, PointerButton Button);

    readonly Queue<Step> _queue = new();
    readonly bool[] _held = new bool[3], _down = new bool[3], _up = new bool[3];
    int _frame = int.MinValue;
    Vector2 _position, _scroll;

    public int FingerId { get; set; } = 10;
    public bool IsTouch { get; set; }

    /// <summary>Queued steps not yet delivered.</summary>
    public int Pending => _queue.Count;

    public void MoveTo(Vector2 position) => _queue.Enqueue(new Step(Kind.Move, position, default));
    public void MoveTo(float x, float y) => MoveTo(new Vector2(x, y));
    public void Press(PointerButton button = PointerButton.Left) => _queue.Enqueue(new Step(Kind.Down, default, button));
    public void Release(PointerButton button = PointerButton.Left) => _queue.Enqueue(new Step(Kind.Up, default, button));
    public void Scroll(Vector2 delta) => _queue.Enqueue(new Step(Kind.Scroll, delta, default));
    public void Scroll(float notchesY) => Scroll(new Vector2(0, notchesY));

    /// <summary>Moves to a point, presses and releases there.</summary>
    public void Click(Vector2 position, PointerButton button = PointerButton.Left)
    {
        MoveTo(position);
        Press(button);
        Release(button);
    }

    /// <summary>Presses at one point, moves to another in equal steps (one per frame), and releases there.</summary>
    public void Drag(Vector2 from, Vector2 to, int steps = 10, PointerButton button = PointerButton.Left)
    {
        MoveTo(from);
        Press(button);
        steps = Math.Max(1, steps);
        for (int i = 1; i <= steps; i++) MoveTo(Vector2.Lerp(from, to, i / (float)steps));
        Release(button);
    }

    public Vector2 Position { get { Sync(); return _position; } }
    public Vector2 ScrollDelta { get { Sync(); return _scroll; } }
    public bool GetButtonDown(PointerButton button) { Sync(); return _down[Index(button)]; }
    public bool GetButton(PointerButton button) { Sync(); return _held[Index(button)]; }
    public bool GetButtonUp(PointerButton button) { Sync(); return _up[Index(button)]; }

    static int Index(PointerButton b) => Math.Clamp((int)b, 0, 2);

    void Sync()
    {
        int frame = world.Time.FrameCount;
        if (frame == _frame) return;
        _frame = frame;
        Array.Clear(_down);
        Array.Clear(_up);
        _scroll = Vector2.Zero;
        bool moved = false;
        while (_queue.Count > 0)
        {
            var s = _queue.Peek();
            if (s.Kind == Kind.Move)
            {
                if (moved) break; // one move per frame
                _queue.Dequeue();
                _position = s.Value;
                moved = true;
                continue;
            }
            // A release waits for the next frame after a move, so the drag reaches the release point first.
            if (moved && s.Kind == Kind.Up) break;
            _queue.Dequeue();
            int b = Index(s.Button);
            switch (s.Kind)
            {
                case Kind.Down: if (!_held[b]) { _held[b] = true; _down[b] = true; } break;
                case Kind.Up: if (_held[b]) { _held[b] = false; _up[b] = true; } break;
                case Kind.Scroll: _scroll += s.Value; break;
            }
            break; // a button change or a wheel step ends the frame's input
        }
    }
}
