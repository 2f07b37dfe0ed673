using HeritageTour.Engine.Core;
using HeritageTour.Engine.Rendering;

namespace HeritageTour.Engine.Bench;

/// <summary>
/// Generated thumbnails: a handful of distinct pictures shared by many cards, the way a menu repeats
/// category artwork. Each is a sky-to-ground gradient in its own hue with a sun and stripes placed by its index.
/// </summary>
public static class Thumbnails
{
    public const int Width = 160, Height = 100;

    /// <summary>Makes <paramref name="count"/> distinct RGBA textures of 160x100 pixels.</summary>
    public static Texture[] Make(int count)
    {
        var result = new Texture[count];
        for (int i = 0; i < count; i++) result[i] = Make(i, count);
        return result;
    }

    static Texture Make(int index, int count)
    {
        var px = new byte[Width * Height * 4];
        float hue = index / (float)count;
        var sky = FromHsv(hue, 0.45f, 0.95f);
        var ground = FromHsv((hue + 0.35f) % 1f, 0.7f, 0.45f);
        float horizon = 0.55f + 0.2f * ((index * 7 % 11) / 10f - 0.5f);
        float sunX = 20 + (index * 37 % 120), sunY = 14 + (index * 13 % 30), sunR = 8 + index % 7;
        int stripe = 6 + index % 9;
        for (int y = 0; y < Height; y++)
        {
            float v = y / (float)(Height - 1);
            for (int x = 0; x < Width; x++)
            {
                Color c;
                if (v < horizon) c = Color.Lerp(sky, Color.White, 0.5f * (1 - v / horizon));
                else
                {
                    c = Color.Lerp(ground, Color.Black, (v - horizon) / (1 - horizon) * 0.5f);
                    if ((x + y) / stripe % 2 == 0) c = Color.Lerp(c, Color.White, 0.15f);
                }
                float dx = x - sunX, dy = y - sunY;
                if (dx * dx + dy * dy < sunR * sunR) c = new Color(1f, 0.93f, 0.55f);
                var (r, g, b, _) = c.ToBytes();
                int o = (y * Width + x) * 4;
                px[o] = r; px[o + 1] = g; px[o + 2] = b; px[o + 3] = 255;
            }
        }
        return new Texture(Width, Height, px) { Name = $"thumbnail {index}" };
    }

    static Color FromHsv(float h, float s, float v)
    {
        float c = v * s, hp = h * 6f, x = c * (1 - MathF.Abs(hp % 2 - 1)), m = v - c;
        var (r, g, b) = (int)hp switch
        {
            0 => (c, x, 0f),
            1 => (x, c, 0f),
            2 => (0f, c, x),
            3 => (0f, x, c),
            4 => (x, 0f, c),
            _ => (c, 0f, x),
        };
        return new Color(r + m, g + m, b + m);
    }
}
