using System.Numerics;
using System.Runtime.InteropServices;
using HeritageTour.Engine.Core;
using SkiaSharp;

namespace HeritageTour.Engine.Rendering.Text;

/// <summary>
/// Lays out and rasterises text requests. Calls are serialised internally, so one renderer may be shared
/// between threads; give each rendering thread its own renderer for parallelism.
/// </summary>
public sealed class TextRenderer : IDisposable
{
    // Content-size fitters ask for the same measurements every layout pass; shaping is the expensive part.
    const int MeasureCacheCapacity = 512;

    // Skia's glyph blitters are several times faster into the platform's native layout (BGRA on desktop
    // Linux and Windows) than into RGBA, so draw natively and reorder the channels while converting.
    static readonly SKColorType DrawColorType =
        SKImageInfo.PlatformColorType == SKColorType.Bgra8888 ? SKColorType.Bgra8888 : SKColorType.Rgba8888;
    static bool DrawSwapsRedBlue => DrawColorType == SKColorType.Bgra8888;

    readonly Lock gate = new();
    readonly TextLayoutEngine engine;
    readonly SKPaint paint = new() { IsAntialias = true, Style = SKPaintStyle.Fill };
    readonly SKTextBlobBuilder blobBuilder = new();
    readonly Dictionary<(TextRequest Request, float Width), Vector2> measureCache = new();
    bool disposed;

    public TextRenderer(FontLibrary? fonts = null)
    {
        Fonts = fonts ?? FontLibrary.Shared;
        engine = new TextLayoutEngine(Fonts);
    }

    public FontLibrary Fonts { get; }

    /// <summary>Shapes and positions the text without drawing it.</summary>
    public TextLayout Layout(in TextRequest request)
    {
        lock (gate)
        {
            ObjectDisposedException.ThrowIf(disposed, this);
            return engine.Build(request);
        }
    }

    /// <summary>
    /// Preferred size of the text: widest line and total height, wrapping at the request's
    /// <see cref="TextRequest.BoxWidth"/> when wrapping is on (box height and overflow do not matter).
    /// </summary>
    public Vector2 Measure(in TextRequest request) =>
        Measure(request, request.BoxWidth > 0 ? request.BoxWidth : float.PositiveInfinity);

    /// <summary>Preferred size when the text is wrapped at <paramref name="width"/> pixels (infinity for a single line per paragraph).</summary>
    public Vector2 Measure(in TextRequest request, float width)
    {
        if (!request.Wrap || !(width > 0)) width = float.PositiveInfinity;
        // Only what changes line breaks and line heights belongs in the key.
        var key = (request with
        {
            Color = default, Alignment = default, VerticalAlignment = default, Overflow = default, BoxWidth = 0, BoxHeight = 0,
        }, width);
        lock (gate)
        {
            ObjectDisposedException.ThrowIf(disposed, this);
            if (measureCache.TryGetValue(key, out var size)) return size;
            size = engine.Build(request, width).PreferredSize;
            if (measureCache.Count >= MeasureCacheCapacity) measureCache.Clear();
            measureCache[key] = size;
            return size;
        }
    }

    /// <summary>
    /// Draws the request into a new RGBA8 straight-alpha bitmap the size of its box, or of the text
    /// for an automatic (0) box dimension.
    /// </summary>
    public TextBitmap Render(in TextRequest request)
    {
        lock (gate)
        {
            ObjectDisposedException.ThrowIf(disposed, this);
            var layout = engine.Build(request);
            int w = layout.Width, h = layout.Height;
            if (w <= 0 || h <= 0) return new TextBitmap(Math.Max(w, 0), Math.Max(h, 0), [], layout);
            var pixels = new byte[checked(w * h * 4)];
            if (layout.Runs.Count > 0)
            {
                if (TryGetUniformColor(layout, out var color))
                {
                    // One colour: draw pure coverage and paint the colour in afterwards. That is exact (no
                    // premultiply round trip) and gives transparent pixels the text colour too, so bilinear
                    // filtering on the GPU cannot pull dark fringes in from the empty surroundings.
                    Draw(layout, pixels, w, h, Color.White.WithAlpha(color.A));
                    var (r, g, b, _) = color.ToBytes();
                    Colorize(pixels, r, g, b);
                }
                else
                {
                    Draw(layout, pixels, w, h, null);
                    Unpremultiply(pixels, DrawSwapsRedBlue);
                }
            }
            return new TextBitmap(w, h, pixels, layout);
        }
    }

    unsafe void Draw(TextLayout layout, byte[] pixels, int w, int h, Color? overrideColor)
    {
        // Skia only draws into premultiplied targets; the result is converted to straight alpha afterwards.
        var info = new SKImageInfo(w, h, DrawColorType, SKAlphaType.Premul);
        var font = engine.Font;
        fixed (byte* p = pixels)
        {
            using var surface = SKSurface.Create(info, (IntPtr)p, w * 4)
                                ?? throw new InvalidOperationException($"Could not create a {w}x{h} drawing surface.");
            var canvas = surface.Canvas;
            foreach (var run in layout.Runs)
            {
                if (run.Glyphs.IsEmpty) continue;
                run.Face.ApplyTo(font, run.FontSize);
                paint.Color = ToSk(overrideColor ?? run.Color);
                blobBuilder.AddPositionedRun(run.Glyphs, font, MemoryMarshal.Cast<Vector2, SKPoint>(run.Positions));
                using var blob = blobBuilder.Build();
                if (blob is not null) canvas.DrawText(blob, 0, 0, paint);
            }
            canvas.Flush();
        }
    }

    static SKColor ToSk(Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new SKColor(r, g, b, a);
    }

    static bool TryGetUniformColor(TextLayout layout, out Color color)
    {
        color = layout.Runs[0].Color;
        for (int i = 1; i < layout.Runs.Count; i++)
            if (layout.Runs[i].Color != color) return false;
        return true;
    }

    /// <summary>Sets every pixel's colour channels, keeping its alpha (the coverage).</summary>
    internal static void Colorize(Span<byte> rgba, byte r, byte g, byte b)
    {
        var pixels = MemoryMarshal.Cast<byte, uint>(rgba);
        uint rgb = BitConverter.IsLittleEndian ? (uint)(r | (g << 8) | (b << 16)) : ((uint)r << 24) | ((uint)g << 16) | ((uint)b << 8);
        uint alphaMask = BitConverter.IsLittleEndian ? 0xFF000000u : 0x000000FFu;
        int i = 0;
        if (Vector.IsHardwareAccelerated)
        {
            var vMask = new Vector<uint>(alphaMask);
            var vRgb = new Vector<uint>(rgb);
            var vectors = MemoryMarshal.Cast<uint, Vector<uint>>(pixels);
            for (int v = 0; v < vectors.Length; v++) vectors[v] = (vectors[v] & vMask) | vRgb;
            i = vectors.Length * Vector<uint>.Count;
        }
        for (; i < pixels.Length; i++) pixels[i] = (pixels[i] & alphaMask) | rgb;
    }

    /// <summary>Premultiplied to straight alpha in place, optionally turning BGRA into RGBA on the way.</summary>
    internal static void Unpremultiply(Span<byte> px, bool swapRedBlue)
    {
        int ri = swapRedBlue ? 2 : 0, bi = swapRedBlue ? 0 : 2;
        for (int i = 0; i + 3 < px.Length; i += 4)
        {
            int a = px[i + 3];
            int r = px[i + ri], g = px[i + 1], b = px[i + bi];
            if (a is not (0 or 255))
            {
                int half = a >> 1;
                r = Math.Min(255, (r * 255 + half) / a);
                g = Math.Min(255, (g * 255 + half) / a);
                b = Math.Min(255, (b * 255 + half) / a);
            }
            px[i] = (byte)r;
            px[i + 1] = (byte)g;
            px[i + 2] = (byte)b;
        }
    }

    public void Dispose()
    {
        lock (gate)
        {
            if (disposed) return;
            disposed = true;
            engine.Dispose();
            paint.Dispose();
            blobBuilder.Dispose();
            measureCache.Clear();
        }
    }
}
