/*
 * Paints the place page's sprites in the constructor and keeps them for the life of the object,
 * which a world makes on first use as a service. Everything goes through the private Draw and
 * Gradient helpers, which call PaintedSprite and put a prefix on the texture name. A glyph becomes
 * a face in DrawFace: shadow, disc and ring first, then the symbol chosen by the switch.
 * Coordinates are pixels with y growing downwards, fixed to the size the matching Draw call names.
 */
using HeritageTour.Engine.Core;
using HeritageTour.Engine.Rendering;
using SkiaSharp;

namespace HeritageTour.Scenes;

/// <summary>The place page's pictures, drawn once per world: round-button faces, page dots and shades.</summary>
public sealed class PlaceIcons : IWorldService<PlaceIcons>
{
    /// <summary>The glyph a round button carries.</summary>
    public enum Glyph { Walkthrough, Info, Video, Tour360 }

    /// <summary>
    /// Twice the 84 units at which the place page shows a face. DrawFace measures from half of
    /// this, but its offsets are plain pixels and do not follow a change.
    /// </summary>
    const int Face = 168;
    static readonly SKColor Saffron = new(233, 150, 42), Ink = new(31, 38, 48);

    PlaceIcons()
    {
        // Every enum value gets an entry, so FaceOf finds any named glyph. A value added without a
        // case in DrawFace would still get a disc, but no symbol.
        foreach (var g in Enum.GetValues<Glyph>()) _faces[g] = Draw($"round {g}", Face, Face, c => DrawFace(c, g));
        // Outlined so they read over a bright sky as well as a dark one.
        SelectedDot = Draw("dot selected", 18, 18, c => Dot(c, 9, 6.5f, SKColors.White));
        UnselectedDot = Draw("dot", 14, 14, c => Dot(c, 7, 4.5f, SKColors.White.WithAlpha(150)));
        Backdrop = Draw("backdrop", 320, 180, DrawBackdrop);
        ShadeDown = Gradient("shade down", SKColors.Black.WithAlpha(170), SKColors.Black.WithAlpha(0));
        ShadeUp = Gradient("shade up", SKColors.Black.WithAlpha(0), SKColors.Black.WithAlpha(215));
    }

    readonly Dictionary<Glyph, Sprite> _faces = [];

    /// <summary>The face of a round button.</summary>
    public Sprite FaceOf(Glyph glyph) => _faces[glyph];
    /// <summary>The current page's dot.</summary>
    public Sprite SelectedDot { get; }
    /// <summary>Any other page's dot.</summary>
    public Sprite UnselectedDot { get; }
    /// <summary>A quiet dusk picture shown until a place's own picture arrives.</summary>
    public Sprite Backdrop { get; }
    /// <summary>Dark at the top, clear at the bottom.</summary>
    public Sprite ShadeDown { get; }
    /// <summary>Clear at the top, dark at the bottom.</summary>
    public Sprite ShadeUp { get; }

    /// <summary>Made on first use by <see cref="World.GetOrAddService{T}()"/>.</summary>
    public static PlaceIcons Create(World world) => new PlaceIcons();

    /// <summary>
    /// Fill and Stroke return a new native paint on each call, and the caller has to dispose it.
    /// </summary>
    static SKPaint Fill(SKColor c) => new() { Color = c, IsAntialias = true, Style = SKPaintStyle.Fill };
    static SKPaint Stroke(SKColor c, float w) => new()
    {
        Color = c, IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = w,
        StrokeCap = SKStrokeCap.Round, StrokeJoin = SKStrokeJoin.Round,
    };

    /// <summary>
    /// The outline is a larger disc under the dot, reaching radius + 2: 8.5 round centre 9 in the
    /// 18 picture and 6.5 round 7 in the 14 one, which leaves half a pixel at the edge.
    /// </summary>
    static void Dot(SKCanvas c, float centre, float radius, SKColor colour)
    {
        using var outline = Fill(SKColors.Black.WithAlpha(110));
        c.DrawCircle(centre, centre, radius + 2, outline);
        using var fill = Fill(colour);
        c.DrawCircle(centre, centre, radius, fill);
    }

    static void DrawFace(SKCanvas c, Glyph glyph)
    {
        const float m = Face / 2f;
        // With m at 84, the shadow ends at 84 + 3 + 78 = 165, inside the 168 picture, and shows 5
        // pixels below the disc, which ends at 160. The ring covers 72 to 76 from the centre,
        // flush with the disc's edge.
        using (var shadow = Fill(SKColors.Black.WithAlpha(70))) c.DrawCircle(m, m + 3, m - 6, shadow);
        using (var disc = Fill(Saffron)) c.DrawCircle(m, m, m - 8, disc);
        using (var ring = Stroke(SKColors.White.WithAlpha(230), 4)) c.DrawCircle(m, m, m - 10, ring);
        using var ink = Stroke(SKColors.White, 9);
        using var solid = Fill(SKColors.White);
        switch (glyph)
        {
            case Glyph.Tour360:
            {
                using var arc = new SKPath();
                // Angles run clockwise from the right, so the sweep starts at -60, upper right,
                // and stops at 240, upper left, leaving a gap of 60 degrees at the top.
                arc.AddArc(new SKRect(m - 46, m - 46, m + 46, m + 46), -60, 300);
                c.DrawPath(arc, ink);
                // The arrow head at the arc's end, pointing on round the circle.
                float a = -60 * MathF.PI / 180;
                // The point at -60 degrees, where the sweep starts: 84 + 46 times 0.5 = 107 across
                // and 84 - 46 times 0.87 = 44 down. The head's three corners are placed around it.
                var tip = new SKPoint(m + 46 * MathF.Cos(a), m + 46 * MathF.Sin(a));
                using var head = new SKPath();
                head.MoveTo(tip.X + 12, tip.Y + 14);
                head.LineTo(tip.X - 16, tip.Y + 8);
                head.LineTo(tip.X + 4, tip.Y - 18);
                head.Close();
                c.DrawPath(head, solid);
                using var font = new SKFont(SKTypeface.FromFamilyName("DejaVu Sans", SKFontStyle.Bold), 30);
                c.DrawText("360", m, m + 11, SKTextAlign.Center, font, solid);
                break;
            }
            case Glyph.Walkthrough:
            {
                // A cube: the site in three dimensions.
                var top = new SKPoint(m, m - 44);
                var left = new SKPoint(m - 40, m - 22);
                var right = new SKPoint(m + 40, m - 22);
                var centre = new SKPoint(m, m);
                using var cube = new SKPath();
                cube.MoveTo(top); cube.LineTo(right); cube.LineTo(m + 40, m + 24); cube.LineTo(m, m + 46);
                cube.LineTo(m - 40, m + 24); cube.LineTo(left); cube.Close();
                // The closed outline is the cube's silhouette; these lines add the three edges
                // that meet at the near corner.
                cube.MoveTo(left); cube.LineTo(centre); cube.LineTo(right);
                cube.MoveTo(centre); cube.LineTo(m, m + 46);
                c.DrawPath(cube, ink);
                break;
            }
            case Glyph.Video:
            {
                using var play = new SKPath();
                play.MoveTo(m - 22, m - 36);
                play.LineTo(m + 38, m);
                play.LineTo(m - 22, m + 36);
                play.Close();
                using var round = Stroke(SKColors.White, 10);
                // The round-joined stroke softens the triangle's corners and widens it by 5
                // pixels; the fill then closes the inside.
                c.DrawPath(play, round);
                c.DrawPath(play, solid);
                break;
            }
            case Glyph.Info:
                c.DrawCircle(m, m - 34, 9, solid);
                using (var bar = Stroke(SKColors.White, 16)) c.DrawLine(m, m - 8, m, m + 40, bar);
                break;
        }
    }

    static void DrawBackdrop(SKCanvas c)
    {
        using var sky = new SKPaint
        {
            Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, 180),
                [new SKColor(28, 36, 62), new SKColor(92, 74, 96), new SKColor(196, 120, 72)], [0, 0.62f, 1], SKShaderTileMode.Clamp),
        };
        c.DrawRect(0, 0, 320, 180, sky);
        using var far = new SKPath();
        far.MoveTo(0, 130); far.LineTo(60, 84); far.LineTo(100, 110); far.LineTo(170, 60); far.LineTo(230, 104);
        far.LineTo(280, 78); far.LineTo(320, 100); far.LineTo(320, 180); far.LineTo(0, 180); far.Close();
        // The far ridge lets a little sky through; the near one is opaque and drawn last, covering
        // its foot.
        using (var p = Fill(new SKColor(40, 44, 70, 230))) c.DrawPath(far, p);
        using var near = new SKPath();
        near.MoveTo(0, 150); near.LineTo(90, 120); near.LineTo(160, 142); near.LineTo(250, 118); near.LineTo(320, 140);
        near.LineTo(320, 180); near.LineTo(0, 180); near.Close();
        using (var p = Fill(new SKColor(20, 24, 40))) c.DrawPath(near, p);
    }

    static Sprite Gradient(string name, SKColor from, SKColor to) => PaintedSprite.Gradient("place " + name, name, from, to);

    static Sprite Draw(string name, int width, int height, Action<SKCanvas> paint) =>
        PaintedSprite.Draw("place " + name, name, width, height, paint);
}
