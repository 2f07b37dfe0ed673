using System.Numerics;
using HeritageTour.Engine.Core;
using HeritageTour.Engine.Rendering;
using HeritageTour.Engine.Ui;

namespace HeritageTour.Places;

/// <summary>
/// Keeps an interface element over a place on the ground of the map as the view moves and zooms: a
/// pin over its point (the element's pivot on it), a zone's highlight over its area. The element's
/// parent must cover its screen canvas with the lower-left corner at the window's.
/// </summary>
public sealed class MapGroundAnchor : Behaviour
{
    /// <summary>The place on the ground (x, z); for an area its south-west corner.</summary>
    public Vector2 groundMin;
    /// <summary>The north-east corner of an area; equal to <see cref="groundMin"/> for a point.</summary>
    public Vector2 groundMax;

    /// <summary>Whether the element covers an area rather than standing on a point.</summary>
    public bool IsArea => groundMax != groundMin;

    protected override void LateUpdate() => Place();

    /// <summary>Moves the element to where its ground place is on screen now.</summary>
    public void Place()
    {
        var cam = Camera.Main;
        if (cam == null || GameObject.GetComponent<RectTransform>() is not { } rt || rt.RootCanvas is not { } canvas) return;
        float scale = canvas.ScaleFactor;
        if (!(scale > 0)) return;
        var a = cam.WorldToScreenPoint(new Vector3(groundMin.X, 0, groundMin.Y));
        if (!IsArea)
        {
            rt.AnchorMin = rt.AnchorMax = Vector2.Zero;
            rt.AnchoredPosition = new Vector2(a.X, a.Y) / scale;
            return;
        }
        var b = cam.WorldToScreenPoint(new Vector3(groundMax.X, 0, groundMax.Y));
        var min = Vector2.Min(new Vector2(a.X, a.Y), new Vector2(b.X, b.Y)) / scale;
        var max = Vector2.Max(new Vector2(a.X, a.Y), new Vector2(b.X, b.Y)) / scale;
        rt.AnchorMin = rt.AnchorMax = Vector2.Zero;
        rt.Pivot = Vector2.Zero;
        rt.AnchoredPosition = min;
        rt.SizeDelta = max - min;
    }
}
