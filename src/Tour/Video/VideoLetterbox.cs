using System.Numerics;
using HeritageTour.Engine.Core;
using HeritageTour.Engine.Ui;

namespace HeritageTour.Video;

/// <summary>
/// Sizes the raw image on the same object to the largest rectangle of its picture's aspect ratio that fits
/// its parent, centred, so the film is letterboxed (or pillarboxed) rather than stretched, at any window size.
/// Until the film has a picture the image shows nothing (a raw image without a texture would be a white sheet).
/// </summary>
public sealed class VideoLetterbox : Behaviour
{
    protected override void LateUpdate()
    {
        var rt = GameObject.GetComponent<RectTransform>();
        if (rt?.Parent is not RectTransform parent) return;
        var raw = GameObject.GetComponent<RawImage>();
        var texture = raw?.Texture;
        if (raw != null)
        {
            var tint = texture is { IsDisposed: false } ? Color.White : Color.Clear;
            if (raw.Color != tint) raw.Color = tint;
        }
        var room = parent.Rect.Size;
        var centre = new Vector2(0.5f);
        Vector2 size = room;
        if (texture is { Width: > 0, Height: > 0 } && room.X > 0 && room.Y > 0)
        {
            float k = MathF.Min(room.X / texture.Width, room.Y / texture.Height);
            size = new Vector2(MathF.Round(texture.Width * k), MathF.Round(texture.Height * k));
        }
        if (rt.AnchorMin == centre && rt.AnchorMax == centre && rt.SizeDelta == size && rt.AnchoredPosition == Vector2.Zero) return;
        rt.Place(centre, centre, Vector2.Zero, size);
    }
}
