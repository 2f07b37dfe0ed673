using HeritageTour.Engine.Core;
using HeritageTour.Engine.Rendering;

namespace HeritageTour.Engine.Maps;

/// <summary>The map's default marker: a round-headed pin with a white rim and a white dot, its tip at the bottom middle.</summary>
public static class MarkerPin
{
    /// <summary>Draws the pin at twice its usual size (60 x 84), so it stays sharp when scaled down.</summary>
    public static Texture Create(Color? fill = null)
    {
        var c = fill ?? Color.FromBytes(214, 64, 46);
        const int w = 60, h = 84, ss = 4;
        var px = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                int outer = 0, inner = 0, dot = 0;
                for (int sy = 0; sy < ss; sy++)
                    for (int sx = 0; sx < ss; sx++)
                    {
                        float fx = x + (sx + 0.5f) / ss, fy = y + (sy + 0.5f) / ss;
                        if (Inside(fx, fy, 0)) outer++;
                        if (Inside(fx, fy, 4)) inner++;
                        float dx = fx - 30, dy = fy - 28;
                        if (dx * dx + dy * dy <= 9.5f * 9.5f) dot++;
                    }
                float n = ss * ss, a = outer / n, body = inner / n, white = dot / n;
                if (a <= 0) continue;
                // Rim and dot are white; the body between takes the fill colour.
                float f = Math.Max(0, body - white);
                float r = f * c.R + (1 - f), g = f * c.G + (1 - f), b = f * c.B + (1 - f);
                int i = (y * w + x) * 4;
                px[i] = (byte)(r * 255); px[i + 1] = (byte)(g * 255); px[i + 2] = (byte)(b * 255); px[i + 3] = (byte)(a * 255);
            }
        return new Texture(w, h, px) { Name = "map pin", KeepPixels = false };
    }

    // A circle of radius 26 at (30, 28) joined to the tip at (30, 83) by its two tangents, shrunk by an inset.
    static bool Inside(float x, float y, float inset)
    {
        const float cx = 30, cy = 28, tipY = 83;
        float r = 26 - inset;
        float dx = x - cx, dy = y - cy;
        if (dx * dx + dy * dy <= r * r) return true;
        float tip = tipY - inset * 1.8f;
        if (y < cy || y > tip) return false;
        // Tangent from the tip: half-angle asin(r / d).
        float d = tip - cy;
        float half = MathF.Asin(Math.Clamp(r / d, 0, 1));
        float along = tip - y;
        float width = along * MathF.Tan(half);
        // Only below the tangent points (the cone part).
        float tangentY = cy + r * MathF.Sin(half);
        return y >= tangentY && MathF.Abs(dx) <= width;
    }
}
