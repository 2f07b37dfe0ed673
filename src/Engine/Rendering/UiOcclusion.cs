using System.Numerics;
using HeritageTour.Engine.Core;

namespace HeritageTour.Engine.Rendering;

/// <summary>
/// Finds the interface commands that a later opaque rectangle hides completely, so they are not drawn:
/// a software GL pays for every pixel of every quad, and a menu stacks full-window backgrounds over
/// panels that wait behind them. Only big, plain, unrotated rectangles that certainly draw count as
/// covers, and a command is skipped only when what it can touch lies inside one of them.
/// </summary>
internal sealed class UiOcclusion
{
    /// <summary>Rectangles smaller than this (in pixels) are not worth checking others against.</summary>
    public const float MinCoverArea = 64 * 64;
    /// <summary>Covers kept per frame; a frame of many small tiles has none, a menu a handful.</summary>
    public const int MaxCovers = 16;

    readonly List<Rect> _covers = [];

    /// <summary>
    /// Sets <paramref name="hidden"/> (one entry per command of <paramref name="batches"/>, in drawing order)
    /// true for each command a later cover hides. <paramref name="textBounds"/> gives where a text
    /// command's bitmap lands (null: unknown), <paramref name="ready"/> whether a texture is on the GPU as it
    /// is now, so that a cover is certain to be drawn.
    /// </summary>
    public void Mark(IReadOnlyList<UiDrawBatch> batches, Func<UiDrawCommand, Rect?> textBounds, Func<Texture, bool> ready, List<bool> hidden)
    {
        hidden.Clear();
        int total = 0;
        foreach (var b in batches) total += b.Commands.Count;
        for (int i = 0; i < total; i++) hidden.Add(false);
        _covers.Clear();
        int at = total;
        for (int bi = batches.Count - 1; bi >= 0; bi--)
        {
            var cmds = batches[bi].Commands;
            for (int i = cmds.Count - 1; i >= 0; i--)
            {
                at--;
                var cmd = cmds[i];
                if (_covers.Count > 0 && Bounds(cmd, textBounds) is { } b && Covered(b)) { hidden[at] = true; continue; }
                if (_covers.Count < MaxCovers && CoverOf(cmd, ready) is { } c) _covers.Add(c);
            }
        }
    }

    bool Covered(Rect b)
    {
        foreach (var c in _covers)
            if (c.X <= b.X && c.Y <= b.Y && c.XMax >= b.XMax && c.YMax >= b.YMax) return true;
        return false;
    }

    /// <summary>What a command can touch on screen, or null when that is not known.</summary>
    static Rect? Bounds(in UiDrawCommand cmd, Func<UiDrawCommand, Rect?> textBounds)
    {
        if (cmd.Rotation != 0) return null;
        Rect? r = cmd.Kind == UiDrawKind.Text ? textBounds(cmd) : cmd.Rect;
        if (r is not { } rect || !Finite(rect)) return null;
        return cmd.HasClip ? Clip(rect, cmd.Clip) : rect;
    }

    /// <summary>The rectangle a command certainly paints over completely, or null when it is not such a cover.</summary>
    static Rect? CoverOf(in UiDrawCommand cmd, Func<Texture, bool> ready)
    {
        if (cmd.Kind != UiDrawKind.Quad || cmd.Fill != UiFill.None || cmd.Rotation != 0 || cmd.CornerRadius > 0.25f) return null;
        if (!(cmd.Color.A >= 1f)) return null;
        if (cmd.Texture != null && !(cmd.Opaque && ready(cmd.Texture))) return null;
        var r = cmd.HasClip ? Clip(cmd.Rect, cmd.Clip) : cmd.Rect;
        if (!Finite(r) || !(r.Width * r.Height >= MinCoverArea)) return null;
        return r;
    }

    static Rect Clip(Rect r, Rect clip)
    {
        float x0 = MathF.Max(r.X, clip.X), y0 = MathF.Max(r.Y, clip.Y);
        float x1 = MathF.Min(r.XMax, clip.XMax), y1 = MathF.Min(r.YMax, clip.YMax);
        return Rect.FromMinMax(new Vector2(x0, y0), new Vector2(MathF.Max(x0, x1), MathF.Max(y0, y1)));
    }

    static bool Finite(Rect r) => float.IsFinite(r.X) && float.IsFinite(r.Y) && float.IsFinite(r.Width) && float.IsFinite(r.Height) && r.Width >= 0 && r.Height >= 0;
}
