using System.Numerics;
using HeritageTour.Engine.Core;
using HeritageTour.Engine.Input;
using HeritageTour.Engine.Serialization;

namespace HeritageTour.Engine.Ui;

/// <summary>
/// An on-screen joystick: a round pad that a touch or a mouse drag deflects. The deflection over the
/// pad's radius gives <see cref="Horizontal"/> and <see cref="Vertical"/> in -1..1 (a drag to the rim
/// reads 1, half-way 0.5; beyond the rim it stays on the rim); letting go returns both to 0. The
/// values also feed the "Horizontal" and "Vertical" input axes, where they add to the keys' part
/// (W/A/S/D, arrows) and the sum is clamped. Put it on an object with an image that catches the pointer.
/// </summary>
public sealed class Joystick : Behaviour, IPointerDownHandler, IDragHandler, IPointerUpHandler, IInitializePotentialDragHandler
{
    int _pointer = int.MinValue;
    Vector2 _value;

    /// <summary>The knob, moved with the deflection (a child centred on the pad).</summary>
    public RectTransform? Handle { get; set; }

    /// <summary>How far the knob travels at full deflection, as a share of the pad's radius.</summary>
    public float HandleRange { get; set; } = 0.6f;

    /// <summary>Whether the deflection feeds the "Horizontal" and "Vertical" input axes.</summary>
    public bool DrivesInputAxes { get; set; } = true;

    [DontSerialize] public float Horizontal => _value.X;
    [DontSerialize] public float Vertical => _value.Y;
    [DontSerialize] public Vector2 Direction => _value;
    /// <summary>True while a pointer holds the pad.</summary>
    [DontSerialize] public bool IsHeld => _pointer != int.MinValue;

    RectTransform? Pad => GameObject.Transform as RectTransform;

    /// <summary>Builds a joystick at the lower left of a canvas (or any parent): a round pad of <paramref name="size"/> pixels with its knob.</summary>
    public static Joystick Create(RectTransform parent, string name = "joystick", float size = 180f, float margin = 36f)
    {
        var pad = DefaultControls.CreateImage(parent, name, new Vector2(size, size), new Color(1f, 1f, 1f, 0.16f), cornerRadius: size / 2);
        pad.RaycastTarget = true;
        var rt = pad.RectTransform;
        rt.AnchorMin = rt.AnchorMax = Vector2.Zero;
        rt.Pivot = Vector2.Zero;
        rt.AnchoredPosition = new Vector2(margin, margin);
        var ring = DefaultControls.CreateImage(rt, "ring", new Vector2(size * 0.62f, size * 0.62f), new Color(1f, 1f, 1f, 0.10f), cornerRadius: size * 0.31f);
        ring.RectTransform.AnchorMin = ring.RectTransform.AnchorMax = new Vector2(0.5f, 0.5f);
        var knob = DefaultControls.CreateImage(rt, "knob", new Vector2(size * 0.42f, size * 0.42f), new Color(1f, 1f, 1f, 0.72f), cornerRadius: size * 0.21f);
        knob.RectTransform.AnchorMin = knob.RectTransform.AnchorMax = new Vector2(0.5f, 0.5f);
        var joystick = pad.GameObject.AddComponent<Joystick>();
        joystick.Handle = knob.RectTransform;
        return joystick;
    }

    public void OnInitializePotentialDrag(PointerEventData eventData) => eventData.UseDragThreshold = false;

    public void OnPointerDown(PointerEventData eventData)
    {
        if (IsHeld) return; // a second finger does not take over
        _pointer = eventData.PointerId;
        Follow(eventData);
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (eventData.PointerId == _pointer) Follow(eventData);
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        if (eventData.PointerId != _pointer) return;
        _pointer = int.MinValue;
        Set(Vector2.Zero);
    }

    protected internal override void OnDisable()
    {
        _pointer = int.MinValue;
        Set(Vector2.Zero);
    }

    void Follow(PointerEventData e)
    {
        var pad = Pad;
        if (pad == null) return;
        var r = pad.Rect;
        float radius = MathF.Min(r.Width, r.Height) / 2;
        if (radius <= 0) return;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(pad, e.Position, e.PressEventCamera, out var local)) return;
        var v = (local - r.Center) / radius;
        if (v.LengthSquared() > 1) v = Vector2.Normalize(v);
        Set(v);
    }

    void Set(Vector2 v)
    {
        _value = v;
        if (Handle != null && Pad is { } pad)
        {
            var r = pad.Rect;
            Handle.AnchoredPosition = v * (MathF.Min(r.Width, r.Height) / 2) * HandleRange;
        }
        if (DrivesInputAxes && !IsDestroyed)
        {
            var input = GameObject.World.GetOrAddService<InputState>();
            input.SetVirtualAxis("Horizontal", v.X);
            input.SetVirtualAxis("Vertical", v.Y);
        }
    }
}
