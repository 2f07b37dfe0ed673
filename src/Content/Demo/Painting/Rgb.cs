using SkiaSharp;

namespace HeritageTour.Content.Demo.Painting;

/// <summary>A colour with float channels (0 to 1, display space) for per-pixel shading.</summary>
public readonly record struct Rgb(float R, float G, float B)
{
    /// <summary>From 0xRRGGBB.</summary>
    public static Rgb Hex(uint rgb) => new(((rgb >> 16) & 255) / 255f, ((rgb >> 8) & 255) / 255f, (rgb & 255) / 255f);

    /// <summary>Linear mix: t = 0 gives a, 1 gives b.</summary>
    public static Rgb Mix(Rgb a, Rgb b, float t) => new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t);

    public static Rgb operator *(Rgb a, float k) => new(a.R * k, a.G * k, a.B * k);
    public static Rgb operator *(Rgb a, Rgb b) => new(a.R * b.R, a.G * b.G, a.B * b.B);
    public static Rgb operator +(Rgb a, Rgb b) => new(a.R + b.R, a.G + b.G, a.B + b.B);

    /// <summary>As an opaque Skia colour.</summary>
    public SKColor ToSk(byte alpha = 255) => new(To8(R), To8(G), To8(B), alpha);

    /// <summary>From a Skia colour.</summary>
    public static Rgb From(SKColor c) => new(c.Red / 255f, c.Green / 255f, c.Blue / 255f);

    /// <summary>Packs as RGBA8 in memory order (R first) with full alpha.</summary>
    public uint Pack() => (uint)To8(R) | ((uint)To8(G) << 8) | ((uint)To8(B) << 16) | 0xff000000u;

    static byte To8(float v) => (byte)Math.Clamp((int)(v * 255f + 0.5f), 0, 255);

    /// <summary>Hue shift and saturation/brightness scaling, for per-place palette variation.</summary>
    public Rgb Vary(float hueDegrees, float saturation = 1, float value = 1)
    {
        ToSk().ToHsv(out float h, out float s, out float v);
        var c = SKColor.FromHsv((h + hueDegrees + 360) % 360, Math.Clamp(s * saturation, 0, 100), Math.Clamp(v * value, 0, 100));
        return From(c);
    }
}
