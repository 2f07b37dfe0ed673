using HeritageTour.Engine.Core;
using HeritageTour.Engine.Input;

namespace HeritageTour.Engine.Ui;

public enum SelectionState { Normal, Highlighted, Pressed, Selected, Disabled }

/// <summary>How a control shows its state.</summary>
public enum SelectableTransition { None, ColorTint }

/// <summary>The tints a control's target graphic takes in each state.</summary>
public record struct ColorBlock(
    Color NormalColor,
    Color HighlightedColor,
    Color PressedColor,
    Color SelectedColor,
    Color DisabledColor,
    float ColorMultiplier = 1f,
    float FadeDuration = 0.1f)
{
    public static ColorBlock Default => new(
        Color.White,
        Color.FromBytes(245, 245, 245),
        Color.FromBytes(200, 200, 200),
        Color.FromBytes(245, 245, 245),
        Color.FromBytes(200, 200, 200, 128));
}

/// <summary>
/// Base of the controls the pointer works: tracks hover, press and selection, and tints a target graphic
/// by state. A control is usable when <see cref="Interactable"/> is on and no canvas group above it
/// turns interaction off.
/// </summary>
public class Selectable : Behaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, ISelectHandler, IDeselectHandler
{
    bool _interactable = true;
    SelectionState _shown = (SelectionState)(-1);

    public bool Interactable
    {
        get => _interactable;
        set { if (_interactable == value) return; _interactable = value; Refresh(false); }
    }

    public RectTransform RectTransform => UiNodes.RectOf(GameObject);

    public SelectableTransition Transition { get; set; } = SelectableTransition.ColorTint;
    /// <summary>The tints by state; controls given the same tints one after another (the cards of a list) share one copy of them.</summary>
    public ColorBlock Colors
    {
        get => _colors?.Value ?? DefaultColors;
        set
        {
            if (Same(value, DefaultColors)) { _colors = null; return; }
            var last = t_lastColors;
            _colors = last != null && Same(last.Value, value) ? last : (t_lastColors = new ColorBlockCopy(value));
        }
    }

    static readonly ColorBlock DefaultColors = ColorBlock.Default;
    [ThreadStatic] static ColorBlockCopy? t_lastColors;
    ColorBlockCopy? _colors;

    sealed record ColorBlockCopy(ColorBlock Value);

    // Bit for bit (floats only, no padding), so what is read back is exactly what was set.
    static bool Same(in ColorBlock a, in ColorBlock b) =>
        System.Runtime.InteropServices.MemoryMarshal.AsBytes(new ReadOnlySpan<ColorBlock>(in a))
            .SequenceEqual(System.Runtime.InteropServices.MemoryMarshal.AsBytes(new ReadOnlySpan<ColorBlock>(in b)));

    /// <summary>The graphic tinted by state; the object's own graphic when not set.</summary>
    public Graphic? TargetGraphic { get; set; }

    /// <summary>The target graphic as an image, when it is one.</summary>
    public Image? Image { get => TargetGraphic as Image; set => TargetGraphic = value; }

    protected bool IsPointerInside { get; private set; }
    protected bool IsPointerDown { get; private set; }
    protected bool HasSelection { get; private set; }

    /// <summary>Usable now: interactable, and no canvas group above disallows interaction.</summary>
    public bool IsInteractable() => _interactable && GroupsAllow();

    int _groupsEpoch = -1;
    bool _groupsAllow;

    // Asked every frame by every control: the walk up through the groups is redone only after a group or the hierarchy changed.
    bool GroupsAllow()
    {
        int epoch = UiNodes.InteractionEpoch;
        if (epoch != _groupsEpoch)
        {
            _groupsAllow = UiNodes.GroupsAllowInteraction(Transform);
            _groupsEpoch = epoch;
        }
        return _groupsAllow;
    }

    public SelectionState CurrentSelectionState
    {
        get
        {
            if (!IsInteractable()) return SelectionState.Disabled;
            if (IsPointerDown) return SelectionState.Pressed;
            if (HasSelection) return SelectionState.Selected;
            if (IsPointerInside) return SelectionState.Highlighted;
            return SelectionState.Normal;
        }
    }

    /// <summary>Makes this the event system's selected object.</summary>
    public void Select()
    {
        var es = EventSystem.Current;
        if (es != null && IsInteractable()) es.SetSelectedGameObject(GameObject);
    }

    protected internal override void Awake()
    {
        TargetGraphic ??= UiNodes.Find<Graphic>(GameObject);
    }

    protected internal override void OnEnable() => Refresh(true);

    protected internal override void OnDisable()
    {
        IsPointerInside = IsPointerDown = HasSelection = false;
        _shown = (SelectionState)(-1);
        if (Transition == SelectableTransition.ColorTint) TargetGraphic?.CrossFadeColor(Color.White, 0f, true, true);
    }

    /// <summary>Picks up state changes made from outside (a canvas group turning interaction off).</summary>
    protected internal override void Update()
    {
        if (CurrentSelectionState != _shown) Refresh(false);
        // The pointer, the selection and Interactable refresh the state as they change; only the groups
        // above (and the hierarchy that decides which groups those are) change it behind the control's
        // back, and they wake it when they do. Controls with an Update of their own stay awake.
        if (SleepsBetweenChanges.For(GetType())) GameObject.World.HierarchyWaiters.Sleep(this);
    }

    void Refresh(bool instant)
    {
        if (IsDestroyed) return;
        var state = CurrentSelectionState;
        bool changed = state != _shown;
        _shown = state;
        if (!changed && !instant) return;
        TargetGraphic ??= UiNodes.Find<Graphic>(GameObject); // a graphic added after the control
        if (Transition != SelectableTransition.ColorTint || TargetGraphic == null) return;
        var c = Colors;
        var tint = state switch
        {
            SelectionState.Highlighted => c.HighlightedColor,
            SelectionState.Pressed => c.PressedColor,
            SelectionState.Selected => c.SelectedColor,
            SelectionState.Disabled => c.DisabledColor,
            _ => c.NormalColor,
        };
        float m = c.ColorMultiplier;
        tint = new Color(Math.Min(1f, tint.R * m), Math.Min(1f, tint.G * m), Math.Min(1f, tint.B * m), Math.Min(1f, tint.A * m));
        TargetGraphic.CrossFadeColor(tint, instant ? 0f : c.FadeDuration, true, true);
    }

    public virtual void OnPointerEnter(PointerEventData eventData) { IsPointerInside = true; Refresh(false); }
    public virtual void OnPointerExit(PointerEventData eventData) { IsPointerInside = false; Refresh(false); }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Left) return;
        if (IsInteractable()) eventData.EventSystem?.SetSelectedGameObject(GameObject, eventData);
        IsPointerDown = true;
        Refresh(false);
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Left) return;
        IsPointerDown = false;
        Refresh(false);
    }

    public virtual void OnSelect(BaseEventData eventData) { HasSelection = true; Refresh(false); }
    public virtual void OnDeselect(BaseEventData eventData) { HasSelection = false; Refresh(false); }
}

/// <summary>Which control types only poll in Update (do not override it), so may sleep between changes.</summary>
static class SleepsBetweenChanges
{
    static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, bool> Cache = new();

    public static bool For(Type t) => Cache.GetOrAdd(t, static type =>
        type.GetMethod("Update", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Public, Type.EmptyTypes)?.DeclaringType == typeof(Selectable));
}

/// <summary>A push button: a click (press and release over it) invokes <see cref="OnClick"/>.</summary>
public class Button : Selectable, IPointerClickHandler, IClickable
{
    Action[] _bound = [];

    public UiEvent OnClick { get; } = new();

    /// <summary>
    /// Click bindings saved with the scene, called after the <see cref="OnClick"/> listeners. They are
    /// checked when the button wakes; a refused one is logged as an error and never runs.
    /// </summary>
    public List<PersistentCall> Calls { get; set; } = [];

    protected internal override void Awake()
    {
        base.Awake();
        BindCalls();
    }

    /// <summary>Checks <see cref="Calls"/> again (after changing them from code).</summary>
    public void BindCalls()
    {
        var types = GameObject.World.GetService<Serialization.ComponentTypeRegistry>();
        var bound = new List<Action>();
        foreach (var call in Calls)
        {
            if (call == null) continue;
            var action = PersistentCalls.Bind(call, types, out var error);
            if (action != null) bound.Add(action);
            else Log.Error($"Button '{Name}': click binding refused: {error}");
        }
        _bound = [.. bound];
    }

    /// <summary>A script's direct click; one that cannot land is an error, so a check never passes silently.</summary>
    void IClickable.ScriptClick()
    {
        if (!Press()) throw new InvalidOperationException($"button '{Name}' is {(IsActiveAndEnabled ? "not interactable" : "inactive")}");
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Left) return;
        Press();
    }

    /// <summary>Clicks the button from code, as the pointer would: nothing happens when it is inactive or not interactable.</summary>
    public bool Press()
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return false;
        OnClick.Invoke();
        foreach (var call in _bound) call();
        return true;
    }
}

/// <summary>An on/off switch; its graphic (a check mark) shows when on. In a group, turning one on turns the others off.</summary>
public class Toggle : Selectable, IPointerClickHandler
{
    bool _isOn;
    ToggleGroup? _group;

    /// <summary>Fires with the new value whenever it changes (not when set without notification).</summary>
    public UiEvent<bool> OnValueChanged { get; } = new();

    /// <summary>The graphic shown while on.</summary>
    public Graphic? Graphic { get; set; }

    public ToggleGroup? Group
    {
        get => _group;
        set
        {
            if (ReferenceEquals(_group, value)) return;
            _group?.Unregister(this);
            _group = value;
            if (_group != null && IsActiveAndEnabled) _group.Register(this);
            if (_group != null && _isOn && IsActiveAndEnabled) _group.NotifyToggleOn(this);
        }
    }

    public bool IsOn { get => _isOn; set => Set(value, true); }

    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    void Set(bool value, bool notify)
    {
        if (_isOn == value) return;
        _isOn = value;
        if (_group != null && IsActiveAndEnabled)
        {
            if (_isOn) _group.NotifyToggleOn(this, notify);
            else if (!_group.AllowSwitchOff && !_group.AnyTogglesOn()) _isOn = true; // a group keeps one on
        }
        PlayEffect(false);
        if (notify && _isOn == value && AwakeCalled) OnValueChanged.Invoke(_isOn);
    }

    void PlayEffect(bool instant) => Graphic?.CrossFadeAlpha(_isOn ? 1f : 0f, instant ? 0f : 0.1f, true);

    protected internal override void OnEnable()
    {
        base.OnEnable();
        _group?.Register(this);
        PlayEffect(true);
    }

    protected internal override void OnDisable()
    {
        base.OnDisable();
        _group?.Unregister(this);
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Left || !IsActiveAndEnabled || !IsInteractable()) return;
        IsOn = !IsOn;
    }
}

/// <summary>Keeps at most one of its toggles on (exactly one unless switching off is allowed).</summary>
public class ToggleGroup : Behaviour
{
    readonly List<Toggle> _toggles = [];

    public bool AllowSwitchOff { get; set; }

    internal void Register(Toggle t) { if (!_toggles.Contains(t)) _toggles.Add(t); }
    internal void Unregister(Toggle t) => _toggles.Remove(t);

    internal void NotifyToggleOn(Toggle on, bool notify = true)
    {
        foreach (var t in _toggles.ToArray())
        {
            if (ReferenceEquals(t, on)) continue;
            if (notify) t.IsOn = false; else t.SetIsOnWithoutNotify(false);
        }
    }

    public bool AnyTogglesOn()
    {
        foreach (var t in _toggles) if (t.IsOn) return true;
        return false;
    }

    public IEnumerable<Toggle> ActiveToggles() => _toggles.Where(t => t.IsOn);

    public void SetAllTogglesOff(bool sendCallback = true)
    {
        bool allow = AllowSwitchOff;
        AllowSwitchOff = true;
        try
        {
            foreach (var t in _toggles.ToArray())
                if (sendCallback) t.IsOn = false; else t.SetIsOnWithoutNotify(false);
        }
        finally { AllowSwitchOff = allow; }
    }
}
