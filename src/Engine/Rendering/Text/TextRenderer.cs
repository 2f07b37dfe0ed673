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
                Draw(layout, pixels, w, h);
                Unpremultiply(pixels);
            }
            return new TextBitmap(w, h, pixels, layout);
        }
    }

    unsafe void Draw(TextLayout layout, byte[] pixels, int w, int h)
    {
        // Skia only draws into premultiplied targets; the result is converted to straight alpha afterwards.
        var info = new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul);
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
                paint.Color = ToSk(run.Color);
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

    internal static void Unpremultiply(Span<byte> rgba)
    {
        for (int i = 0; i + 3 < rgba.Length; i += 4)
        {
            int a = rgba[i + 3];
            if (a is 0 or 255) continue;
            int half = a >> 1;
            rgba[i] = (byte)Math.Min(255, (rgba[i] * 255 + half) / a);
            rgba[i + 1] = (byte)Math.Min(255, (rgba[i + 1] * 255 + half) / a);
            rgba[i + 2] = (byte)Math.Min(255, (rgba[i + 2] * 255 + half) / a);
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
