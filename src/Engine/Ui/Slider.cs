using System.Numerics;
using HeritageTour.Engine.Core;
using HeritageTour.Engine.Input;

namespace HeritageTour.Engine.Ui;

public enum SliderDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

/// <summary>
/// A value between a minimum and maximum set by dragging: the fill rectangle stretches to the value and
/// the handle sits at it. Pressing anywhere on the track jumps there (no drag threshold), and
/// <see cref="IsHeld"/> with the pressed and released events tell code that the user is holding it.
/// </summary>
public class Slider : Selectable, IDragHandler, IInitializePotentialDragHandler
{
    RectTransform? _fillRect, _handleRect;
    SliderDirection _direction;
    float _min, _max = 1f, _value;
    bool _whole;
    Vector2 _offset;

    public UiEvent<float> OnValueChanged { get; } = new();
    /// <summary>Fired when the user presses the slider (before any value change of that press).</summary>
    public UiEvent<PointerEventData> PointerPressed { get; } = new();
    /// <summary>Fired when the user lets go.</summary>
    public UiEvent<PointerEventData> PointerReleased { get; } = new();

    /// <summary>True from the user's press until the release.</summary>
    public bool IsHeld { get; private set; }

    public RectTransform? FillRect { get => _fillRect; set { _fillRect = value; UpdateVisuals(); } }
    public RectTransform? HandleRect { get => _handleRect; set { _handleRect = value; UpdateVisuals(); } }
    public SliderDirection Direction { get => _direction; set { _direction = value; UpdateVisuals(); } }

    public float MinValue { get => _min; set { if (_min == value) return; _min = value; Set(_value, false); UpdateVisuals(); } }
    public float MaxValue { get => _max; set { if (_max == value) return; _max = value; Set(_value, false); UpdateVisuals(); } }
    public bool WholeNumbers { get => _whole; set { if (_whole == value) return; _whole = value; Set(_value, false); UpdateVisuals(); } }

    /// <summary>The value, kept within the range (and whole when asked); setting it notifies listeners when it changes.</summary>
    public float Value { get => Clamp(_value); set => Set(value, true); }

    /// <summary>The value as a fraction 0..1 of the range.</summary>
    public float NormalizedValue
    {
        get => _max == _min ? 0f : MathUtil.InverseLerp(_min, _max, Value);
        set => Value = MathUtil.Lerp(_min, _max, value);
    }

    public void SetValueWithoutNotify(float value) => Set(value, false);

    int Axis => _direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft ? 0 : 1;
    bool Reversed => _direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    float Clamp(float v)
    {
        if (float.IsNaN(v)) v = _min;
        float lo = MathF.Min(_min, _max), hi = MathF.Max(_min, _max);
        v = Math.Clamp(v, lo, hi);
        return _whole ? MathF.Round(v) : v;
    }

    void Set(float input, bool notify)
    {
        // Before waking, values are stored as given: a scene may set the value before the range.
        if (!AwakeCalled) { _value = input; return; }
        float v = Clamp(input);
        if (_value == v) return;
        _value = v;
        UpdateVisuals();
        if (notify) OnValueChanged.Invoke(v);
    }

    protected internal override void Awake()
    {
        base.Awake();
        _value = Clamp(_value);
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        UpdateVisuals();
    }

    protected internal override void OnDisable()
    {
        IsHeld = false;
        base.OnDisable();
    }

    /// <summary>Moves the fill and handle rectangles to show the value.</summary>
    public void UpdateVisuals()
    {
        float n = NormalizedValue;
        int axis = Axis;
        if (_fillRect != null)
        {
            var min = Vector2.Zero;
            var max = Vector2.One;
            var image = UiNodes.Find<Image>(_fillRect.GameObject);
            if (image != null && image.Type == ImageType.Filled) image.FillAmount = n;
            else if (Reversed) RectTransform.Set(ref min, axis, 1f - n);
            else RectTransform.Set(ref max, axis, n);
            _fillRect.AnchorMin = min;
            _fillRect.AnchorMax = max;
        }
        if (_handleRect != null)
        {
            var min = Vector2.Zero;
            var max = Vector2.One;
            float at = Reversed ? 1f - n : n;
            RectTransform.Set(ref min, axis, at);
            RectTransform.Set(ref max, axis, at);
            _handleRect.AnchorMin = min;
            _handleRect.AnchorMax = max;
        }
    }

    bool MayDrag(PointerEventData e) => IsActiveAndEnabled && IsInteractable() && e.Button == PointerButton.Left;

    /// <summary>The rectangle a press maps onto: the handle's parent, else the fill's parent.</summary>
    RectTransform? ClickRect => _handleRect?.Parent as RectTransform ?? _fillRect?.Parent as RectTransform;

    public override void OnPointerDown(PointerEventData eventData)
    {
        if (!MayDrag(eventData)) return;
        base.OnPointerDown(eventData);
        IsHeld = true;
        PointerPressed.Invoke(eventData);
        _offset = Vector2.Zero;
        var cam = eventData.PressEventCamera;
        if (_handleRect != null && RectTransformUtility.RectangleContainsScreenPoint(_handleRect, eventData.Position, cam))
        {
            // Grabbing the handle keeps it where it was grabbed instead of centring it on the pointer.
            if (RectTransformUtility.ScreenPointToLocalPointInRectangle(_handleRect, eventData.Position, cam, out var local)) _offset = local;
        }
        else UpdateDrag(eventData, cam);
    }

    public override void OnPointerUp(PointerEventData eventData)
    {
        base.OnPointerUp(eventData);
        if (eventData.Button != PointerButton.Left || !IsHeld) return;
        IsHeld = false;
        PointerReleased.Invoke(eventData);
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (!MayDrag(eventData)) return;
        UpdateDrag(eventData, eventData.PressEventCamera);
    }

    public virtual void OnInitializePotentialDrag(PointerEventData eventData) => eventData.UseDragThreshold = false;

    void UpdateDrag(PointerEventData e, Rendering.Camera? cam)
    {
        var rect = ClickRect;
        if (rect == null) return;
        var r = rect.Rect;
        float size = RectTransform.Get(r.Size, Axis);
        if (size <= 0) return;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(rect, e.Position, cam, out var local)) return;
        local -= r.Min;
        float v = Math.Clamp((RectTransform.Get(local - _offset, Axis)) / size, 0f, 1f);
        NormalizedValue = Reversed ? 1f - v : v;
    }
}

public enum ScrollbarDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

/// <summary>A handle sliding in a track: <see cref="Value"/> is its position 0..1 and <see cref="Size"/> its share of the track.</summary>
public class Scrollbar : Selectable, IBeginDragHandler, IDragHandler, IInitializePotentialDragHandler
{
    RectTransform? _handleRect;
    ScrollbarDirection _direction;
    float _value, _size = 0.2f;
    int _steps;
    Vector2 _offset;

    public UiEvent<float> OnValueChanged { get; } = new();

    public RectTransform? HandleRect { get => _handleRect; set { _handleRect = value; UpdateVisuals(); } }
    public ScrollbarDirection Direction { get => _direction; set { _direction = value; UpdateVisuals(); } }

    /// <summary>Position 0..1; setting it notifies listeners when it changes.</summary>
    public float Value { get => Stepped(_value); set => Set(value, true); }

    /// <summary>The handle's share of the track, 0..1.</summary>
    public float Size { get => _size; set { var v = Math.Clamp(float.IsNaN(value) ? 0f : value, 0f, 1f); if (_size == v) return; _size = v; UpdateVisuals(); } }

    /// <summary>Number of distinct positions; 0 or 1 for continuous.</summary>
    public int NumberOfSteps { get => _steps; set { _steps = Math.Max(0, value); Set(_value, false); UpdateVisuals(); } }

    public void SetValueWithoutNotify(float value) => Set(value, false);

    int Axis => _direction is ScrollbarDirection.LeftToRight or ScrollbarDirection.RightToLeft ? 0 : 1;
    bool Reversed => _direction is ScrollbarDirection.RightToLeft or ScrollbarDirection.TopToBottom;

    float Stepped(float v)
    {
        v = Math.Clamp(float.IsNaN(v) ? 0f : v, 0f, 1f);
        if (_steps > 1) v = MathF.Round(v * (_steps - 1)) / (_steps - 1);
        return v;
    }

    void Set(float input, bool notify)
    {
        float v = Stepped(input);
        if (_value == v) return;
        _value = v;
        UpdateVisuals();
        if (notify && AwakeCalled) OnValueChanged.Invoke(v);
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        UpdateVisuals();
    }

    public void UpdateVisuals()
    {
        if (_handleRect == null) return;
        var min = Vector2.Zero;
        var max = Vector2.One;
        float movement = Value * (1f - _size);
        float start = Reversed ? 1f - movement - _size : movement;
        RectTransform.Set(ref min, Axis, start);
        RectTransform.Set(ref max, Axis, start + _size);
        _handleRect.AnchorMin = min;
        _handleRect.AnchorMax = max;
    }

    bool MayDrag(PointerEventData e) => IsActiveAndEnabled && IsInteractable() && e.Button == PointerButton.Left;

    RectTransform? Container => _handleRect?.Parent as RectTransform;

    public override void OnPointerDown(PointerEventData eventData)
    {
        if (!MayDrag(eventData)) return;
        base.OnPointerDown(eventData);
        var cam = eventData.PressEventCamera;
        if (_handleRect == null || Container is not { } container) return;
        if (RectTransformUtility.RectangleContainsScreenPoint(_handleRect, eventData.Position, cam)) return;
        // A press on the track beside the handle pages towards the pointer.
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(_handleRect, eventData.Position, cam, out var local)) return;
        float along = RectTransform.Get(local, Axis);
        float toward = along > 0 ? 1f : -1f;
        if (Reversed) toward = -toward;
        if (container.Rect.Size != Vector2.Zero) Value += toward * (_size > 0 ? _size : 0.1f);
    }

    public virtual void OnBeginDrag(PointerEventData eventData)
    {
        if (!MayDrag(eventData) || _handleRect == null) return;
        _offset = Vector2.Zero;
        var cam = eventData.PressEventCamera;
        // Where the handle was grabbed (at the press, before the pointer moved) stays under the pointer.
        var press = eventData.PressPosition;
        if (RectTransformUtility.RectangleContainsScreenPoint(_handleRect, press, cam)
            && RectTransformUtility.ScreenPointToLocalPointInRectangle(_handleRect, press, cam, out var local))
            _offset = local - _handleRect.Rect.Center;
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (!MayDrag(eventData) || _handleRect == null || Container is not { } container) return;
        var cam = eventData.PressEventCamera;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(container, eventData.Position, cam, out var local)) return;
        var cr = container.Rect;
        var handleCentre = local - _offset - cr.Min;
        var handleCorner = handleCentre - (_handleRect.Rect.Size - _handleRect.SizeDelta) * 0.5f;
        float parentSize = RectTransform.Get(cr.Size, Axis);
        float remaining = parentSize * (1f - _size);
        if (remaining <= 0) return;
        float v = RectTransform.Get(handleCorner, Axis) / remaining;
        Value = Reversed ? 1f - v : v;
    }

    public virtual void OnInitializePotentialDrag(PointerEventData eventData) => eventData.UseDragThreshold = false;
}
