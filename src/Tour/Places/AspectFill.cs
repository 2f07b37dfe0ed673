using System.Numerics;
using HeritageTour.Engine.Core;
using HeritageTour.Engine.Ui;

namespace HeritageTour.Places;

/// <summary>
/// Sizes the image on the same object to cover its parent at the picture's own aspect ratio (the excess
/// is cut off by the parent's mask); without a picture it simply fills the parent.
/// </summary>
public sealed class AspectFill : Behaviour
{
    protected override void LateUpdate()
    {
        var rt = GameObject.GetComponent<RectTransform>();
        if (rt?.Parent is not RectTransform parent) return;
        var sprite = GameObject.GetComponent<Image>()?.Sprite;
        var centre = new Vector2(0.5f);
        if (sprite is not { Width: > 0, Height: > 0 })
        {
            if (rt.AnchorMin != Vector2.Zero || rt.AnchorMax != Vector2.One || rt.SizeDelta != Vector2.Zero) rt.Stretch();
            return;
        }
        var room = parent.Rect.Size;
        float k = MathF.Max(room.X / sprite.Width, room.Y / sprite.Height);
        var size = new Vector2(MathF.Ceiling(sprite.Width * k), MathF.Ceiling(sprite.Height * k));
        if (rt.AnchorMin == centre && rt.AnchorMax == centre && rt.SizeDelta == size && rt.AnchoredPosition == Vector2.Zero) return;
        rt.Place(centre, centre, Vector2.Zero, size);
    }
}
