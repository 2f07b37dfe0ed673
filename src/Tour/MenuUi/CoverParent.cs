using System.Numerics;
using HeritageTour.Engine.Core;
using HeritageTour.Engine.Ui;

namespace HeritageTour.MenuUi;

/// <summary>
/// Sizes a raw image (a video's frames) to cover its parent at the frames' aspect ratio, centred, and
/// keeps it see-through until its first frame arrives, so what lies behind shows instead of a plain plate.
/// </summary>
public sealed class CoverParent : Behaviour
{
    /// <summary>Width over height of the pictures when none has arrived yet.</summary>
    public float aspect = 16f / 9f;

    protected override void LateUpdate()
    {
        var rt = GameObject.GetComponent<RectTransform>();
        var image = GameObject.GetComponent<RawImage>();
        if (rt?.Parent is not RectTransform parent || image == null) return;
        var texture = image.Texture;
        image.Color = texture == null ? Color.Clear : Color.White;
        float a = texture is { Width: > 0, Height: > 0 } ? texture.Width / (float)texture.Height : aspect;
        var room = parent.Rect.Size;
        if (room.X <= 0 || room.Y <= 0) return;
        var size = room.X / room.Y > a ? new Vector2(room.X, MathF.Ceiling(room.X / a)) : new Vector2(MathF.Ceiling(room.Y * a), room.Y);
        var centre = new Vector2(0.5f);
        if (rt.AnchorMin == centre && rt.AnchorMax == centre && rt.SizeDelta == size && rt.AnchoredPosition == Vector2.Zero) return;
        rt.Place(centre, centre, Vector2.Zero, size);
    }
}
