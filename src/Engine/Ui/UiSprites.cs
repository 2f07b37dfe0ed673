using System.Numerics;
using HeritageTour.Engine.Core;
using HeritageTour.Engine.Rendering;

namespace HeritageTour.Engine.Ui;

/// <summary>
/// Small white icons the default controls draw, tinted by their images: a check mark, a chevron, a ring
/// and a disc. Made once per world (textures belong to the renderer of the world that draws them).
/// </summary>
public sealed class UiSprites : IWorldService<UiSprites>
{
    const int Size = 64;

    UiSprites()
    {
        Check = Make("check", (x, y) => Polyline(x, y, 7f, [new(14, 33), new(27, 46), new(51, 19)]));
        ChevronDown = Make("chevron", (x, y) => Polyline(x, y, 7f, [new(14, 24), new(32, 42), new(50, 24)]));
        Ring = Make("ring", (x, y) => Coverage(MathF.Abs(Vector2.Distance(new Vector2(x, y), new Vector2(32)) - 26.5f), 5.5f));
        Disc = Make("disc", (x, y) => Coverage(Vector2.Distance(new Vector2(x, y), new Vector2(32)) - 31f, 0f));
    }

    public Sprite Check { get; }
    public Sprite ChevronDown { get; }
    /// <summary>A ring 11 of its 64 pixels thick, for dwell and progress indicators.</summary>
    public Sprite Ring { get; }
    public Sprite Disc { get; }

    /// <summary>Made on first use by <see cref="World.GetOrAddService{T}()"/>.</summary>
    public static UiSprites Create(World world) => new UiSprites();

    static Sprite Make(string name, Func<float, float, float> coverage)
    {
        var px = new byte[Size * Size * 4];
        for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++)
            {
                int i = (y * Size + x) * 4;
                px[i] = px[i + 1] = px[i + 2] = 255;
                px[i + 3] = (byte)MathF.Round(Math.Clamp(coverage(x + 0.5f, y + 0.5f), 0f, 1f) * 255f);
            }
        var tex = new Texture(Size, Size, px) { Name = "ui " + name };
        return new Sprite(tex, name);
    }

    /// <summary>Antialiased coverage of a pixel whose centre lies <paramref name="distance"/> from a shape's core of half-width <paramref name="halfWidth"/>.</summary>
    static float Coverage(float distance, float halfWidth) => Math.Clamp(halfWidth - distance + 0.5f, 0f, 1f);

    static float Polyline(float x, float y, float width, Vector2[] points)
    {
        var p = new Vector2(x, y);
        float best = float.MaxValue;
        for (int i = 0; i + 1 < points.Length; i++)
        {
            var a = points[i];
            var ab = points[i + 1] - a;
            float t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
            best = MathF.Min(best, Vector2.Distance(p, a + ab * t));
        }
        return Coverage(best, width / 2);
    }
}
