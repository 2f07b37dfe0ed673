using HeritageTour.Engine.Core;
using HeritageTour.Engine.Rendering;
using SkiaSharp;

namespace HeritageTour.Scenes;

/// <summary>The site map's small pictures, drawn once per world: the pin marker, its shadow and the pop-up's picture placeholder.</summary>
public sealed class LumbiniMapIcons : IWorldService<LumbiniMapIcons>
{
    static readonly SKColor Saffron = new(233, 150, 42), Maroon = new(140, 38, 34);

    LumbiniMapIcons()
    {
        Pin = Draw("pin", 96, 128, DrawPin);
        PinShadow = Draw("pin shadow", 64, 24, c =>
        {
            using var p = new SKPaint { Color = new SKColor(0, 0, 0, 90), IsAntialias = true, MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 4) };
            c.DrawOval(32, 12, 22, 6, p);
        });
        Placeholder = Draw("picture placeholder", 320, 180, DrawPlaceholder);
    }

    /// <summary>A saffron map pin with its point at the bottom centre.</summary>
    public Sprite Pin { get; }
    /// <summary>A soft shadow under the pin's point.</summary>
    public Sprite PinShadow { get; }
    /// <summary>Shown in a pop-up until the location's thumbnail arrives.</summary>
    public Sprite Placeholder { get; }

    /// <summary>Made on first use by <see cref="World.GetOrAddService{T}()"/>.</summary>
    public static LumbiniMapIcons Create(World world) => new LumbiniMapIcons();

    static void DrawPin(SKCanvas c)
    {
        using var body = new SKPath();
        // A round head tapering to a point at the bottom.
        body.MoveTo(48, 124);
        body.CubicTo(40, 100, 8, 76, 8, 46);
        body.ArcTo(new SKRect(8, 6, 88, 86), 180, 180, false);
        body.CubicTo(88, 76, 56, 100, 48, 124);
        body.Close();
        using (var outline = new SKPaint { Color = Maroon, IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 6, StrokeJoin = SKStrokeJoin.Round })
            c.DrawPath(body, outline);
        using (var fill = new SKPaint
        {
            IsAntialias = true,
            Shader = SKShader.CreateLinearGradient(new SKPoint(0, 6), new SKPoint(0, 124), [new SKColor(246, 178, 70), Saffron, new SKColor(204, 110, 30)], [0, 0.5f, 1], SKShaderTileMode.Clamp),
        })
            c.DrawPath(body, fill);
        using (var dot = new SKPaint { Color = SKColors.White, IsAntialias = true }) c.DrawCircle(48, 46, 17, dot);
        using (var core = new SKPaint { Color = Maroon, IsAntialias = true }) c.DrawCircle(48, 46, 7, core);
    }

    static void DrawPlaceholder(SKCanvas c)
    {
        using (var bg = new SKPaint
        {
            Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, 180), [new SKColor(70, 84, 104), new SKColor(44, 54, 70)], SKShaderTileMode.Clamp),
        })
            c.DrawRect(0, 0, 320, 180, bg);
        using var hills = new SKPath();
        hills.MoveTo(96, 128); hills.LineTo(138, 80); hills.LineTo(164, 108); hills.LineTo(184, 90); hills.LineTo(224, 128); hills.Close();
        using (var p = new SKPaint { Color = new SKColor(255, 255, 255, 70), IsAntialias = true }) c.DrawPath(hills, p);
        using (var sun = new SKPaint { Color = new SKColor(255, 255, 255, 70), IsAntialias = true }) c.DrawCircle(200, 66, 10, sun);
    }

    static Sprite Draw(string name, int width, int height, Action<SKCanvas> paint) =>
        PaintedSprite.Draw("map " + name, name, width, height, paint);
}
