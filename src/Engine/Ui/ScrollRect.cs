/*
 * Moves a content rectangle inside a view rectangle by rewriting the content's AnchoredPosition.
 * Drags, the wheel, the scrollbars and the normalised-position setters change it at once;
 * LateUpdate adds what takes time (spring back, coasting), measures drag speed, then refreshes the
 * bars and fires the change event. These paths share _viewBounds and _contentBounds, a snapshot in
 * the view's local space, so UpdateBounds must run after a layout or position change and before
 * Normalized or CalculateOffset. A drag may instead be handed to a scroll view above, which then
 * gets the rest of that gesture.
 */
using System.Numerics;
using HeritageTour.Engine.Core;
using HeritageTour.Engine.Input;

namespace HeritageTour.Engine.Ui;

public enum MovementType
{
    /// <summary>The content may move anywhere.</summary>
    Unrestricted,
    /// <summary>The content may be pulled past its edges but springs back.</summary>
    Elastic,
    /// <summary>The content stops at its edges.</summary>
    Clamped,
}

/// <summary>
/// AutoHide switches the bar's whole GameObject on and off as the content outgrows or fits the
/// view; Permanent, the default, leaves its active state alone.
/// </summary>
public enum ScrollbarVisibility { Permanent, AutoHide }

/// <summary>
/// A scroll view: dragging (or the wheel) moves <see cref="Content"/> inside <see cref="Viewport"/>,
/// with inertia after release and a spring back from the edges. The drag handlers are public and use
/// only the pointer position, so another view can hand its drag over (an inner vertical list passing a
/// sideways drag to the outer horizontal pager); <see cref="PassCrossAxisDragsToParent"/> does that
/// hand-over automatically.
/// </summary>
public class ScrollRect : Behaviour, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    /// <summary>
    /// Created once and kept, so that Hook gives RemoveListener the same delegate that AddListener
    /// received.
    /// </summary>
    readonly Action<float> _onHorizontalBar, _onVerticalBar;
    Scrollbar? _hBar, _vBar;
    /// <summary>
    /// _pointerStart is in the view's local space and _contentStart is an anchored position; both
    /// are fixed when a drag begins. _prevPosition is the position LateUpdate last recorded.
    /// </summary>
    Vector2 _pointerStart, _contentStart, _velocity, _prevPosition;
    Rect _viewBounds, _contentBounds, _prevViewBounds, _prevContentBounds;
    /// <summary>
    /// _scrolling lasts from a wheel event to the end of the next LateUpdate. While _hasPrev is
    /// false the _prev values mean nothing and no change event is fired.
    /// </summary>
    bool _dragging, _scrolling, _hasPrev;
    ScrollRect? _forwardTo;
    bool _forwarding;

    public ScrollRect()
    {
        _onHorizontalBar = v => SetNormalizedPosition(v, 0);
        _onVerticalBar = v => SetNormalizedPosition(v, 1);
    }

    public RectTransform? Content { get; set; }
    /// <summary>The visible area; the scroll view's own rectangle when not set.</summary>
    public RectTransform? Viewport { get; set; }
    /// <summary>
    /// The two axis switches limit drags, the wheel, coasting and the spring. SetNormalizedPosition
    /// does not look at them, so code or a scrollbar can still move an axis that is off.
    /// </summary>
    public bool Horizontal { get; set; } = true;
    public bool Vertical { get; set; } = true;
    public MovementType MovementType { get; set; } = MovementType.Elastic;
    /// <summary>Seconds the content takes to spring back from beyond an edge.</summary>
    public float Elasticity { get; set; } = 0.1f;
    /// <summary>
    /// When off, a drag builds up no velocity and LateUpdate zeroes what there is; the elastic
    /// spring still works.
    /// </summary>
    public bool Inertia { get; set; } = true;
    /// <summary>Fraction of the velocity left after one second of coasting.</summary>
    public float DecelerationRate { get; set; } = 0.135f;
    /// <summary>Canvas units moved per wheel notch.</summary>
    public float ScrollSensitivity { get; set; } = 1f;
    public ScrollbarVisibility HorizontalScrollbarVisibility { get; set; }
    public ScrollbarVisibility VerticalScrollbarVisibility { get; set; }

    /// <summary>When this view scrolls along one axis only, drags that start mostly along the other axis go to the nearest scroll view above.</summary>
    public bool PassCrossAxisDragsToParent { get; set; }

    /// <summary>Fires with the normalised position whenever the content or the bounds move.</summary>
    public UiEvent<Vector2> OnValueChanged { get; } = new();

    /// <summary>Content speed in canvas units per second.</summary>
    public Vector2 Velocity { get => _velocity; set => _velocity = value; }

    /// <summary>True while the user drags this view's content.</summary>
    public bool IsDragging => _dragging;

    public Scrollbar? HorizontalScrollbar
    {
        get => _hBar;
        // The old bar is unhooked before it is replaced, or it would go on moving this content. On
        // a disabled view the new bar is only stored, and OnEnable hooks it.
        set { Hook(_hBar, false, _onHorizontalBar); _hBar = value; if (IsActiveAndEnabled) Hook(_hBar, true, _onHorizontalBar); }
    }

    public Scrollbar? VerticalScrollbar
    {
        get => _vBar;
        set { Hook(_vBar, false, _onVerticalBar); _vBar = value; if (IsActiveAndEnabled) Hook(_vBar, true, _onVerticalBar); }
    }

    /// <summary>
    /// Removes before adding, so hooking a bar that is already hooked leaves one subscription, not
    /// two.
    /// </summary>
    static void Hook(Scrollbar? bar, bool on, Action<float> handler)
    {
        if (bar == null) return;
        bar.OnValueChanged.RemoveListener(handler);
        if (on) bar.OnValueChanged.AddListener(handler);
    }

    public RectTransform ViewRect => Viewport ?? UiNodes.RectOf(GameObject);

    /// <summary>Scroll position as fractions: 0 left/bottom, 1 right/top.</summary>
    public Vector2 NormalizedPosition
    {
        get => new(HorizontalNormalizedPosition, VerticalNormalizedPosition);
        set { SetNormalizedPosition(value.X, 0); SetNormalizedPosition(value.Y, 1); }
    }

    /// <summary>
    /// Reading measures the bounds afresh but does not run a pending layout; setting does both.
    /// </summary>
    public float HorizontalNormalizedPosition { get { UpdateBounds(); return Normalized(0); } set => SetNormalizedPosition(value, 0); }
    public float VerticalNormalizedPosition { get { UpdateBounds(); return Normalized(1); } set => SetNormalizedPosition(value, 1); }

    /// <summary>
    /// Divides the part hidden below or left of the view by all that is hidden. Content from -150
    /// to 150 in a view from 0 to 100 gives (0 + 150) / (300 - 100) = 0.75. The result leaves 0..1
    /// while the content is pulled past an edge.
    /// </summary>
    float Normalized(int axis)
    {
        float contentSize = RectTransform.Get(_contentBounds.Size, axis), viewSize = RectTransform.Get(_viewBounds.Size, axis);
        float contentMin = RectTransform.Get(_contentBounds.Min, axis), viewMin = RectTransform.Get(_viewBounds.Min, axis);
        // Content that fits has no hidden length to divide by, so the answer is just one end or
        // the other.
        if (contentSize <= viewSize + 0.001f) return viewMin > contentMin ? 1f : 0f;
        return (viewMin - contentMin) / (contentSize - viewSize);
    }

    /// <summary>Moves the content to a normalised position along an axis (0 horizontal, 1 vertical).</summary>
    public void SetNormalizedPosition(float value, int axis)
    {
        if (Content == null) return;
        // A pending layout can still change the content's size, so it has to run before the bounds
        // are measured.
        EnsureLayout();
        UpdateBounds();
        float hidden = RectTransform.Get(_contentBounds.Size, axis) - RectTransform.Get(_viewBounds.Size, axis);
        // The inverse of Normalized: value 0.75 with 200 hidden and the view starting at 0 puts
        // the content's low edge at -150. The value is not clamped, so one outside 0..1 places the
        // content past its edge.
        float targetMin = RectTransform.Get(_viewBounds.Min, axis) - value * hidden;
        float delta = targetMin - RectTransform.Get(_contentBounds.Min, axis);
        // A move this small is dropped, and the velocity is then left as it was.
        if (MathF.Abs(delta) <= 0.01f) return;
        var ap = Content.AnchoredPosition;
        RectTransform.Set(ref ap, axis, RectTransform.Get(ap, axis) + delta);
        Content.AnchoredPosition = ap;
        // Without this, coasting would carry the content away from the position just set.
        RectTransform.Set(ref _velocity, axis, 0);
        UpdateBounds();
    }

    /// <summary>Stops coasting.</summary>
    public void StopMovement() => _velocity = Vector2.Zero;

    protected internal override void OnEnable()
    {
        Hook(_hBar, true, _onHorizontalBar);
        Hook(_vBar, true, _onVerticalBar);
        // Makes the next LateUpdate set up the scrollbars without firing OnValueChanged.
        _hasPrev = false;
    }

    protected internal override void OnDisable()
    {
        Hook(_hBar, false, _onHorizontalBar);
        Hook(_vBar, false, _onVerticalBar);
        // Ends a drag in progress: later OnDrag calls do nothing until a new OnBeginDrag.
        _dragging = false;
        _scrolling = false;
        _velocity = Vector2.Zero;
        _forwarding = false;
        _forwardTo = null;
    }

    // ---- drag handlers ----

    public virtual void OnInitializePotentialDrag(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Left) return;
        // Stops coasting content before any drag has begun.
        _velocity = Vector2.Zero;
    }

    public virtual void OnBeginDrag(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Left || !IsActiveAndEnabled) return;
        // Only a view with exactly one axis on has a cross axis. If no active scroll view is found
        // above, the drag is handled here as usual.
        if (PassCrossAxisDragsToParent && Horizontal != Vertical && CrossAxis(eventData))
        {
            var parent = ParentView();
            if (parent != null)
            {
                _forwarding = true;
                _forwardTo = parent;
                // The parent gets the same two calls as for a drag of its own, so its coasting
                // stops first. It may in turn pass the drag further up.
                parent.OnInitializePotentialDrag(eventData);
                parent.OnBeginDrag(eventData);
                return;
            }
        }
        UpdateBounds();
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(ViewRect, eventData.Position, eventData.PressEventCamera, out _pointerStart)) return;
        _contentStart = Content?.AnchoredPosition ?? Vector2.Zero;
        _dragging = true;
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (_forwarding) { _forwardTo?.OnDrag(eventData); return; }
        if (!_dragging || eventData.Button != PointerButton.Left || !IsActiveAndEnabled || Content == null) return;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(ViewRect, eventData.Position, eventData.PressEventCamera, out var cursor)) return;
        UpdateBounds();
        // Worked out from the start of the drag rather than step by step, so rounding does not add
        // up and the content returns when the pointer does.
        var position = _contentStart + (cursor - _pointerStart);
        // The offset brings the content back to its edge, which is all Clamped needs. Elastic then
        // gives part of the pull back: 50 units too far right in a view 200 wide gives offset -50
        // and RubberDelta about -24.2, so the content shows about 24.2 past the edge.
        var offset = CalculateOffset(position - Content.AnchoredPosition);
        position += offset;
        if (MovementType == MovementType.Elastic)
        {
            if (offset.X != 0) position.X -= RubberDelta(offset.X, _viewBounds.Width);
            if (offset.Y != 0) position.Y -= RubberDelta(offset.Y, _viewBounds.Height);
        }
        SetContentAnchoredPosition(position);
    }

    public virtual void OnEndDrag(PointerEventData eventData)
    {
        if (_forwarding)
        {
            // The hand-over is cleared before the parent is called, so this view is ready for its
            // next drag.
            _forwarding = false;
            var target = _forwardTo;
            _forwardTo = null;
            target?.OnEndDrag(eventData);
            return;
        }
        if (eventData.Button != PointerButton.Left) return;
        // The velocity is kept, and LateUpdate coasts on it from the next frame.
        _dragging = false;
    }

    public virtual void OnScroll(PointerEventData eventData)
    {
        if (!IsActiveAndEnabled || Content == null) return;
        EnsureLayout();
        UpdateBounds();
        var delta = eventData.ScrollDelta;
        // The wheel turned away from the user shows what is above: the content moves down.
        delta.Y = -delta.Y;
        // A one-axis view takes the stronger wheel direction, so a sideways wheel scrolls a
        // vertical list: (3, -1) becomes (0, 3).
        if (Vertical && !Horizontal)
        {
            if (MathF.Abs(delta.X) > MathF.Abs(delta.Y)) delta.Y = delta.X;
            delta.X = 0;
        }
        // Y has already been negated here, so a wheel step of (0, 1) becomes (-1, 0) and moves the
        // content left.
        if (Horizontal && !Vertical)
        {
            if (MathF.Abs(delta.Y) > MathF.Abs(delta.X)) delta.X = delta.Y;
            delta.Y = 0;
        }
        if (eventData.IsScrolling) _scrolling = true;
        var position = Content.AnchoredPosition + delta * ScrollSensitivity;
        // Elastic content may be wheeled past its edge here; LateUpdate springs it back.
        if (MovementType == MovementType.Clamped) position += CalculateOffset(position - Content.AnchoredPosition);
        SetContentAnchoredPosition(position);
        UpdateBounds();
    }

    /// <summary>
    /// Meaningful only when a single axis is on. An exact diagonal counts as this view's own
    /// direction; with no distance from the press yet, the latest movement decides.
    /// </summary>
    bool CrossAxis(PointerEventData e)
    {
        var d = e.Position - e.PressPosition;
        if (d == Vector2.Zero) d = e.Delta;
        return Horizontal ? MathF.Abs(d.Y) > MathF.Abs(d.X) : MathF.Abs(d.X) > MathF.Abs(d.Y);
    }

    ScrollRect? ParentView()
    {
        // Starts at the parent, so a view cannot find itself, and climbs past scroll views that
        // are not active.
        for (var t = Transform.Parent; t != null; t = t.Parent)
            if (UiNodes.FindEnabled<ScrollRect>(t.GameObject) is { } s && s.IsActiveAndEnabled) return s;
        return null;
    }

    // ---- per frame ----

    protected internal override void LateUpdate()
    {
        if (Content == null) return;
        EnsureLayout();
        UpdateBounds();
        float dt = GameObject.World.Time.UnscaledDeltaTime;
        var offset = CalculateOffset(Vector2.Zero);
        var anchored = Content.AnchoredPosition;
        // SmoothDamp divides by dt, so a frame of zero length must not get in.
        if (!_dragging && (offset != Vector2.Zero || _velocity != Vector2.Zero) && dt > 0)
        {
            var position = anchored;
            for (int axis = 0; axis < 2; axis++)
            {
                float off = RectTransform.Get(offset, axis);
                float speed = RectTransform.Get(_velocity, axis);
                if (MovementType == MovementType.Elastic && off != 0)
                {
                    // The spring is three times slower in a frame with a scrolling wheel event, so
                    // it fights the wheel less.
                    float smooth = Elasticity * (_scrolling ? 3f : 1f);
                    float current = RectTransform.Get(anchored, axis);
                    RectTransform.Set(ref position, axis, SmoothDamp(current, current + off, ref speed, smooth, dt));
                    if (MathF.Abs(speed) < 1) speed = 0;
                }
                else if (Inertia)
                {
                    // The power of dt makes the slowdown independent of frame rate: at 0.135, a
                    // speed of 1000 is 135 after one second, however many frames that took.
                    speed *= MathF.Pow(DecelerationRate, dt);
                    if (MathF.Abs(speed) < 1) speed = 0;
                    RectTransform.Set(ref position, axis, RectTransform.Get(position, axis) + speed * dt);
                }
                else speed = 0;
                RectTransform.Set(ref _velocity, axis, speed);
            }
            if (MovementType == MovementType.Clamped)
            {
                // _contentBounds still describes the content at anchored, so the planned move is
                // passed as the delta.
                offset = CalculateOffset(position - anchored);
                position += offset;
            }
            SetContentAnchoredPosition(position);
        }

        if (_dragging && Inertia && dt > 0)
        {
            var newVelocity = (Content.AnchoredPosition - _prevPosition) / dt;
            // Blends in the latest speed to even out jerky pointer steps: a 0.02 s frame counts
            // for 20%, and one of 0.1 s or longer replaces the old velocity. It relies on
            // _prevPosition being updated further down, after this step.
            _velocity = Vector2.Lerp(_velocity, newVelocity, Math.Clamp(dt * 10, 0f, 1f));
        }

        if (!_hasPrev || _viewBounds != _prevViewBounds || _contentBounds != _prevContentBounds || Content.AnchoredPosition != _prevPosition)
        {
            UpdateScrollbars(offset);
            if (_hasPrev) OnValueChanged.Invoke(NormalizedPosition);
            // Recorded after the event, so a move that a listener makes through
            // SetNormalizedPosition counts as seen and does not by itself fire the event again
            // next frame.
            _prevPosition = Content.AnchoredPosition;
            _prevViewBounds = _viewBounds;
            _prevContentBounds = _contentBounds;
            _hasPrev = true;
        }
        UpdateScrollbarVisibility();
        _scrolling = false;
    }

    /// <summary>
    /// Keeps the current coordinate on an axis that is off, and refreshes the bounds only after a
    /// real move.
    /// </summary>
    void SetContentAnchoredPosition(Vector2 position)
    {
        if (Content == null) return;
        var current = Content.AnchoredPosition;
        if (!Horizontal) position.X = current.X;
        if (!Vertical) position.Y = current.Y;
        if (position == current) return;
        Content.AnchoredPosition = position;
        UpdateBounds();
    }

    void UpdateScrollbars(Vector2 offset)
    {
        if (_hBar != null)
        {
            // Pulling past an edge shortens the handle: a view of 200 over content of 400 gives
            // 0.5, and 50 past the edge gives (200 - 50) / 400 = 0.375.
            _hBar.Size = _contentBounds.Width > 0 ? Math.Clamp((_viewBounds.Width - MathF.Abs(offset.X)) / _contentBounds.Width, 0f, 1f) : 1f;
            // Set silently, because a notification would come back through SetNormalizedPosition
            // and clear the velocity in mid-coast.
            _hBar.SetValueWithoutNotify(Normalized(0));
        }
        if (_vBar != null)
        {
            _vBar.Size = _contentBounds.Height > 0 ? Math.Clamp((_viewBounds.Height - MathF.Abs(offset.Y)) / _contentBounds.Height, 0f, 1f) : 1f;
            _vBar.SetValueWithoutNotify(Normalized(1));
        }
    }

    void UpdateScrollbarVisibility()
    {
        if (_hBar != null && HorizontalScrollbarVisibility == ScrollbarVisibility.AutoHide)
        {
            bool need = _contentBounds.Width > _viewBounds.Width + 0.01f;
            if (_hBar.GameObject.ActiveSelf != need) _hBar.GameObject.SetActive(need);
        }
        if (_vBar != null && VerticalScrollbarVisibility == ScrollbarVisibility.AutoHide)
        {
            bool need = _contentBounds.Height > _viewBounds.Height + 0.01f;
            if (_vBar.GameObject.ActiveSelf != need) _vBar.GameObject.SetActive(need);
        }
    }

    void EnsureLayout()
    {
        var ui = UiNodes.RectOf(GameObject).Ui;
        // Skipped during a layout pass, so that code called from layout does not start another one
        // inside it.
        if (ui is { LayoutDirty: true, InLayoutPass: false }) ui.UpdateLayout();
    }

    /// <summary>The view and content rectangles in the view's space; content smaller than the view is padded out around its pivot.</summary>
    void UpdateBounds()
    {
        var view = ViewRect;
        _viewBounds = view.Rect;
        if (Content == null) { _contentBounds = default; return; }
        Span<Vector3> corners = stackalloc Vector3[4];
        Content.GetWorldCorners(corners);
        var toView = view.WorldToLocalMatrix;
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        // Taking the extremes of all four corners gives an upright box even when the content is
        // rotated or scaled relative to the view.
        for (int i = 0; i < 4; i++)
        {
            var p = Vector3.Transform(corners[i], toView);
            minX = MathF.Min(minX, p.X); maxX = MathF.Max(maxX, p.X);
            minY = MathF.Min(minY, p.Y); maxY = MathF.Max(maxY, p.Y);
        }
        var size = new Vector2(maxX - minX, maxY - minY);
        var centre = new Vector2(minX + size.X / 2, minY + size.Y / 2);
        var pivot = Content.Pivot;
        var excess = _viewBounds.Size - size;
        if (excess.X > 0) { centre.X -= excess.X * (pivot.X - 0.5f); size.X = _viewBounds.Width; }
        // Padding makes small content rest where its pivot says. Content 60 high at 40..100 in a
        // view of 0..100, with pivot Y 1, has centre 70 and excess 40; the centre becomes 50 and
        // the bounds 0..100, so no offset pulls it from the top.
        if (excess.Y > 0) { centre.Y -= excess.Y * (pivot.Y - 0.5f); size.Y = _viewBounds.Height; }
        _contentBounds = new Rect(centre.X - size.X / 2, centre.Y - size.Y / 2, size.X, size.Y);
    }

    /// <summary>How far the content must move (after moving by delta) to be back within its limits.</summary>
    Vector2 CalculateOffset(Vector2 delta)
    {
        var offset = Vector2.Zero;
        if (MovementType == MovementType.Unrestricted) return offset;
        float minX = _contentBounds.XMin + delta.X, maxX = _contentBounds.XMax + delta.X;
        float minY = _contentBounds.YMin + delta.Y, maxY = _contentBounds.YMax + delta.Y;
        if (Horizontal)
        {
            // A negative minOffset is a gap at the left, a positive maxOffset one at the right;
            // content at 20..320 in a view of 0..100 gives -20. The padded bounds are at least as
            // large as the view, so both gaps are not open at once. The small tolerance keeps
            // rounding from waking the spring.
            float maxOffset = _viewBounds.XMax - maxX, minOffset = _viewBounds.XMin - minX;
            if (minOffset < -0.001f) offset.X = minOffset;
            else if (maxOffset > 0.001f) offset.X = maxOffset;
        }
        if (Vertical)
        {
            float maxOffset = _viewBounds.YMax - maxY, minOffset = _viewBounds.YMin - minY;
            if (maxOffset > 0.001f) offset.Y = maxOffset;
            else if (minOffset < -0.001f) offset.Y = minOffset;
        }
        return offset;
    }

    /// <summary>
    /// Grows ever more slowly with the pull and approaches viewSize without passing it, keeping the
    /// sign of the pull.
    /// </summary>
    static float RubberDelta(float overStretching, float viewSize) =>
        viewSize <= 0 ? 0 : (1 - 1 / (MathF.Abs(overStretching) * 0.55f / viewSize + 1)) * viewSize * MathF.Sign(overStretching);

    /// <summary>Critically damped spring towards a target (the classic game-maths smooth damp).</summary>
    static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float dt)
    {
        // The floor keeps an Elasticity of zero from dividing by zero; the content then snaps back
        // almost at once.
        smoothTime = MathF.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime;
        float x = omega * dt;
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = current - target;
        float temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * exp;
        float output = target + (change + temp) * exp;
        // True when the step has passed the target, whichever side it came from. The result is
        // then the target itself and the velocity becomes zero, so the spring does not swing to
        // and fro.
        if (target - current > 0f == output > target)
        {
            output = target;
            velocity = (output - target) / dt;
        }
        return output;
    }
}
