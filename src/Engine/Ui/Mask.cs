using System.Numerics;
using HeritageTour.Engine.Core;

namespace HeritageTour.Engine.Ui;

/// <summary>Clips everything beneath to this element's rectangle; the pointer misses clipped parts too.</summary>
public sealed class Mask : Behaviour
{
    /// <summary>Whether this element's own graphic is drawn (the clipping works either way).</summary>
    public bool ShowMaskGraphic { get; set; } = true;
}

/// <summary>Clips everything beneath to this element's rectangle shrunk by a padding, as scroll view viewports use.</summary>
public sealed class RectMask2D : Behaviour
{
    /// <summary>Insets in canvas units: left, bottom, right, top.</summary>
    public Vector4 Padding { get; set; }

    /// <summary>The clipping rectangle in this element's own space.</summary>
    public Rect ClipRect
    {
        get
        {
            var r = UiNodes.RectOf(GameObject).Rect;
            var p = Padding;
            return new Rect(r.X + p.X, r.Y + p.Y, r.Width - p.X - p.Z, r.Height - p.Y - p.W);
        }
    }
}
