using HeritageTour.Engine.Core;
using HeritageTour.Engine.Rendering;
using SkiaSharp;

namespace HeritageTour.Scenes;

/// <summary>The video scene's pictures, drawn once per world: play, pause, sound, muted, a spinner and the bar shades.</summary>
public sealed class VideoIcons : IWorldService<VideoIcons>
{
    const int Size = 96;

    VideoIcons()
    {
        Play = Draw("play", Size, Size, c =>
        {
            using var path = new SKPath();
            path.MoveTo(30, 18); path.LineTo(80, 48); path.LineTo(30, 78); path.Close();
            using var p = Fill(SKColors.White);
            p.PathEffect = SKPathEffect.CreateCorner(6);
            c.DrawPath(path, p);
        });
        Pause = Draw("pause", Size, Size, c =>
        {
            using var p = Fill(SKColors.White);
            c.DrawRoundRect(new SKRect(24, 18, 40, 78), 4, 4, p);
            c.DrawRoundRect(new SKRect(56, 18, 72, 78), 4, 4, p);
        });
        Sound = Draw("sound", Size, Size, c => Speaker(c, muted: false));
        Muted = Draw("muted", Size, Size, c => Speaker(c, muted: true));
        Spinner = Draw("spinner", Size, Size, c =>
        {
            using var track = Stroke(SKColors.White.WithAlpha(60), 8);
            c.DrawCircle(48, 48, 36, track);
            using var arc = Stroke(new SKColor(233, 150, 42), 8);
            using var path = new SKPath();
            path.AddArc(new SKRect(12, 12, 84, 84), -90, 100);
            c.DrawPath(path, arc);
        });
        ShadeDown = Gradient("shade down", SKColors.Black.WithAlpha(190), SKColors.Black.WithAlpha(0));
        ShadeUp = Gradient("shade up", SKColors.Black.WithAlpha(0), SKColors.Black.WithAlpha(220));
    }

    /// <summary>Shown on the play/pause button while paused.</summary>
    public Sprite Play { get; }
    /// <summary>Shown on the play/pause button while playing.</summary>
    public Sprite Pause { get; }
    /// <summary>The mute button while the sound is on.</summary>
    public Sprite Sound { get; }
    /// <summary>The mute button while the sound is off.</summary>
    public Sprite Muted { get; }
    /// <summary>A quarter arc on a faint ring; it turns while the film waits for data.</summary>
    public Sprite Spinner { get; }
    /// <summary>Dark at the top, clear at the bottom.</summary>
    public Sprite ShadeDown { get; }
    /// <summary>Clear at the top, dark at the bottom.</summary>
    public Sprite ShadeUp { get; }

    /// <summary>Made on first use by <see cref="World.GetOrAddService{T}()"/>.</summary>
    public static VideoIcons Create(World world) => new VideoIcons();

    static void Speaker(SKCanvas c, bool muted)
    {
        using var body = new SKPath();
        body.MoveTo(14, 36); body.LineTo(32, 36); body.LineTo(52, 18); body.LineTo(52, 78); body.LineTo(32, 60); body.LineTo(14, 60); body.Close();
        using var fill = Fill(SKColors.White);
        fill.PathEffect = SKPathEffect.CreateCorner(3);
        c.DrawPath(body, fill);
        using var ink = Stroke(SKColors.White, 6);
        if (muted)
        {
            c.DrawLine(64, 36, 84, 60, ink);
            c.DrawLine(84, 36, 64, 60, ink);
            return;
        }
        using var near = new SKPath();
        near.AddArc(new SKRect(44, 32, 72, 64), -50, 100);
        c.DrawPath(near, ink);
        using var far = new SKPath();
        far.AddArc(new SKRect(40, 20, 88, 76), -50, 100);
        c.DrawPath(far, ink);
    }

    static SKPaint Fill(SKColor c) => new() { Color = c, IsAntialias = true, Style = SKPaintStyle.Fill };

    static SKPaint Stroke(SKColor c, float w) => new()
    {
        Color = c, IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = w, StrokeCap = SKStrokeCap.Round,
    };

    static Sprite Gradient(string name, SKColor from, SKColor to) => PaintedSprite.Gradient("video " + name, name, from, to);

    static Sprite Draw(string name, int width, int height, Action<SKCanvas> paint) =>
        PaintedSprite.Draw("video " + name, name, width, height, paint);
}
