using System.Numerics;
using HeritageTour.Engine.Core;
using HeritageTour.Engine.Ui;

namespace HeritageTour.Places;

/// <summary>A hovered pin grows a little and shows its name, so the pointer tells which place a click opens.</summary>
public sealed class MapPinHover : Behaviour, IPointerEnterHandler, IPointerExitHandler
{
    /// <summary>The pin's marker that grows.</summary>
    public Transform? marker;
    /// <summary>The marker's size while hovered.</summary>
    public float hoverScale = 1.18f;
    /// <summary>The name tag shown while hovered, unless the pin's pop-up is open.</summary>
    public GameObject? nameTag;
    /// <summary>The pin's pop-up.</summary>
    public GameObject? popup;

    bool _hovered;

    public void OnPointerEnter(PointerEventData eventData) => _hovered = true;

    public void OnPointerExit(PointerEventData eventData) => _hovered = false;

    protected override void OnDisable() => _hovered = false;

    protected override void Update()
    {
        bool tag = _hovered && popup is not { ActiveSelf: true };
        if (nameTag != null && nameTag.ActiveSelf != tag) nameTag.SetActive(tag);
        if (marker == null) return;
        float target = _hovered ? hoverScale : 1f, s = marker.LocalScale.X;
        if (s == target) return;
        float next = s + (target - s) * Math.Clamp(14 * Time.UnscaledDeltaTime, 0f, 1f);
        if (MathF.Abs(next - target) < 0.002f) next = target;
        marker.LocalScale = new Vector3(next, next, 1);
    }
}
