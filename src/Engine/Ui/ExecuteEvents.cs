/*
 * Delivers interface events to the components of an object by looking for those that implement a
 * given handler interface. A caller picks one of the ready-made functors, which fixes the
 * interface, and passes it with the event data to Execute for a single object or to
 * ExecuteHierarchy to bubble upwards through the parents. CanHandleEvent and GetEventHandler ask
 * the same questions without calling a handler. Both routes filter components through ShouldSend,
 * so asking and sending agree on who is eligible.
 */
using HeritageTour.Engine.Core;

namespace HeritageTour.Engine.Ui;

/// <summary>Sends interface events to the handlers on objects, guarding each call.</summary>
public static class ExecuteEvents
{
    public delegate void EventFunction<in T>(T handler, BaseEventData eventData);

    /// <summary>
    /// The functors for pointer events cast the data, so they must be sent with a PointerEventData.
    /// Anything else raises an InvalidCastException inside Execute, which logs it and still reports
    /// the event as handled.
    /// </summary>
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
    /// <summary>
    /// Selection events carry no pointer state, so plain BaseEventData is enough here and in
    /// DeselectHandler.
    /// </summary>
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
            // Eligibility is tested just before each call, so a component that an earlier handler
            // switched off is passed over.
            if (comps[i] is not T handler || !ShouldSend(comps[i])) continue;
            // Set before the call: a handler that throws still counts as having handled the event,
            // which keeps ExecuteHierarchy from bubbling it to the parent as well.
            any = true;
            try { functor(handler, eventData); }
            catch (Exception ex)
            {
                // Logging instead of rethrowing lets the remaining handlers on the object run.
                Log.Error($"{comps[i].GetType().Name} on '{target.Name}' threw handling {typeof(T).Name}: {ex.Message}", ex);
            }
        }
        return any;
    }

    /// <summary>Sends the event to the first object, from this one upwards, that handles it; returns that object.</summary>
    public static GameObject? ExecuteHierarchy<T>(GameObject? root, BaseEventData eventData, EventFunction<T> functor) where T : class, IEventSystemHandler
    {
        // Bubbling stops at the first object with an eligible handler; BaseEventData.Used is not
        // consulted.
        for (var t = root?.Transform; t != null; t = t.Parent)
            if (Execute(t.GameObject, eventData, functor)) return t.GameObject;
        return null;
    }

    /// <summary>
    /// Uses the same tests as Execute, and must keep doing so, or GetEventHandler would name a
    /// different object than ExecuteHierarchy reaches.
    /// </summary>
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

    /// <summary>
    /// Only a Behaviour has an enabled state to check; other components qualify until destroyed.
    /// </summary>
    static bool ShouldSend(Component c) => !c.IsDestroyed && (c is not Behaviour b || b.IsActiveAndEnabled);
}
