/*
 * Tests UiGeometry.Build, which turns a UI draw command into a flat list of vertices, three to a
 * triangle, in y-down screen coordinates. The tests do not fix how a shape is split into
 * triangles: they measure total area, ask whether chosen points are covered, and look up the
 * texture coordinates at known corners. Between them they cover plain and rounded quads, linear
 * and radial fills, rotation and clipping.
 */
using System.Numerics;
using HeritageTour.Engine.Core;
using HeritageTour.Engine.Rendering;

namespace HeritageTour.Engine.Tests.Rendering;

public sealed class UiGeometryTests
{
    /// <summary>
    /// Spans x 100 to 300 and y 50 to 150. Its sides differ, so swapping width and height shows up
    /// in the numbers.
    /// </summary>
    static readonly Rect Box = new(100, 50, 200, 100);

    static List<UiVertex> Build(UiDrawCommand cmd, bool flipV = false)
    {
        var v = new List<UiVertex>();
        UiGeometry.Build(cmd, flipV, v);
        // Checked on each build because Area and Covers step through the list three vertices at a
        // time.
        Assert.Equal(0, v.Count % 3);
        return v;
    }

    static UiDrawCommand Quad(Rect r) => new() { Kind = UiDrawKind.Quad, Rect = r, Color = Color.White };

    /// <summary>
    /// Sums half the absolute cross product of each triangle, so winding does not matter.
    /// Overlapping triangles count twice, which means a match with the expected area also speaks
    /// against overlaps.
    /// </summary>
    static float Area(List<UiVertex> v)
    {
        float a = 0;
        for (int i = 0; i < v.Count; i += 3)
        {
            var (p, q, r) = (v[i].Position, v[i + 1].Position, v[i + 2].Position);
            a += MathF.Abs((q.X - p.X) * (r.Y - p.Y) - (r.X - p.X) * (q.Y - p.Y)) / 2;
        }
        return a;
    }

    static void Close(float want, float got, float tolerance) =>
        Assert.True(MathF.Abs(want - got) <= tolerance, $"expected {want} within {tolerance}, got {got}");

    /// <summary>
    /// A point is inside a triangle when the three edge products do not have mixed signs. This
    /// works for either winding, and a point lying exactly on an edge counts as covered.
    /// </summary>
    static bool Covers(List<UiVertex> v, Vector2 pt)
    {
        for (int i = 0; i < v.Count; i += 3)
        {
            var (a, b, c) = (v[i].Position, v[i + 1].Position, v[i + 2].Position);
            float d1 = Cross(a, b, pt), d2 = Cross(b, c, pt), d3 = Cross(c, a, pt);
            bool neg = d1 < 0 || d2 < 0 || d3 < 0, pos = d1 > 0 || d2 > 0 || d3 > 0;
            if (!(neg && pos)) return true;
        }
        return false;
    }

    static float Cross(Vector2 a, Vector2 b, Vector2 p) => (b.X - a.X) * (p.Y - a.Y) - (b.Y - a.Y) * (p.X - a.X);

    /// <summary>
    /// Throws when no vertex lies within 0.001 of the corner, so a lookup also proves that the
    /// shape has a vertex there.
    /// </summary>
    static Vector2 UvAt(List<UiVertex> v, Vector2 corner) => v.First(x => Vector2.Distance(x.Position, corner) < 1e-3f).Uv;

    [Fact]
    public void Plain_quad_covers_its_rectangle_with_the_source_rectangle_or_the_whole_texture()
    {
        var whole = Build(Quad(Box));
        Close(Box.Width * Box.Height, Area(whole), 0.01f);
        Assert.Equal(new Vector2(0, 0), UvAt(whole, Box.Min));
        Assert.Equal(new Vector2(1, 1), UvAt(whole, Box.Max));

        var part = Build(Quad(Box) with { Uv = new Rect(0.25f, 0.5f, 0.5f, 0.25f) });
        Assert.Equal(new Vector2(0.25f, 0.5f), UvAt(part, Box.Min));
        // The source rectangle is given as position and size, so its far corner is (0.25 + 0.5,
        // 0.5 + 0.25).
        Assert.Equal(new Vector2(0.75f, 0.75f), UvAt(part, Box.Max));

        var flipped = Build(Quad(Box), flipV: true);
        Assert.Equal(new Vector2(0, 1), UvAt(flipped, Box.Min));
        // A rectangle without width yields no vertices at all, rather than flat triangles.
        Assert.Empty(Build(Quad(new Rect(0, 0, 0, 10))));
    }

    [Fact]
    public void Rounded_corners_cut_the_corners_by_the_quarter_circles()
    {
        float r = 20;
        var v = Build(Quad(Box) with { CornerRadius = r });
        // Four quarter circles replace four r-by-r squares, which removes (4 - π) * 400, about
        // 343, from 20000. Arcs made of straight pieces miss the exact area slightly, hence the
        // 0.5 % tolerance.
        float want = Box.Width * Box.Height - (4 - MathF.PI) * r * r;
        Close(want, Area(v), want * 0.005f);
        // This point is 18 pixels from the arc's centre on both axes, about 25.5 away in all, so
        // it lies outside the radius of 20.
        Assert.False(Covers(v, Box.Min + new Vector2(2, 2)));
        Assert.True(Covers(v, new Vector2(Box.X + 1, Box.Center.Y)));
        // A radius beyond half the short side gives a pill, not a broken shape.
        var pill = Build(Quad(Box) with { CornerRadius = 500 });
        // The radius is held to 50, half the height of 100, giving an area of about 17854.
        Close(Box.Width * Box.Height - (4 - MathF.PI) * 50 * 50, Area(pill), 60);
    }

    [Theory]
    [InlineData(UiFill.Horizontal, 0, 100, 50, 60, 100)]   // from the left: the left 30 %
    [InlineData(UiFill.Horizontal, 1, 240, 50, 60, 100)]   // from the right
    [InlineData(UiFill.Vertical, 0, 100, 120, 200, 30)]    // from the bottom (larger y)
    [InlineData(UiFill.Vertical, 1, 100, 50, 200, 30)]     // from the top
    public void Linear_fills_keep_the_filled_part_with_matching_texture_coordinates(UiFill fill, int origin, float x, float y, float w, float h)
    {
        var v = Build(Quad(Box) with { Fill = fill, FillAmount = 0.3f, FillOrigin = origin });
        // The filled share is 0.3 of the side the fill runs along: 60 of 200 pixels across, or 30
        // of 100 down.
        Close(w * h, Area(v), 0.01f);
        Assert.All(v, p =>
        {
            Assert.InRange(p.Position.X, x - 1e-3f, x + w + 1e-3f);
            Assert.InRange(p.Position.Y, y - 1e-3f, y + h + 1e-3f);
            // Texture coordinates stay tied to the unfilled rectangle, so the image does not squash.
            Assert.Equal((p.Position.X - Box.X) / Box.Width, p.Uv.X, 4);
            Assert.Equal((p.Position.Y - Box.Y) / Box.Height, p.Uv.Y, 4);
        });
        // An amount of zero draws nothing, whichever side the fill starts from.
        Assert.Empty(Build(Quad(Box) with { Fill = fill, FillAmount = 0 }));
    }

    [Theory]
    [InlineData(0.25f)]
    [InlineData(0.5f)]
    [InlineData(0.6f)]
    [InlineData(0.75f)]
    [InlineData(1f)]
    public void Radial_fill_covers_its_share_of_the_rectangle(float amount)
    {
        // On a square the swept share of the area is the swept share of the turn at quarter steps.
        var sq = new Rect(0, 0, 100, 100);
        var v = Build(Quad(sq) with { Fill = UiFill.Radial360, FillAmount = amount, FillOrigin = 0, FillClockwise = true });
        // At these four amounts the sweep ends on an axis through the centre, so by symmetry the
        // area is exactly the amount times 10000.
        if (amount is 0.25f or 0.5f or 0.75f or 1f) Close(10000 * amount, Area(v), 0.5f);
        else
        {
            // 0.6 of a turn from the bottom, clockwise: the left half, then 36° past the top.
            float beyond = 50 * MathF.Tan(36 * MathF.PI / 180) * 50 / 2;
            // The extra 0.1 of a turn is 36°, a right triangle with legs of 50 and about 36.3 and
            // an area of about 908, which makes 5908 in all.
            Close(5000 + beyond, Area(v), 0.5f);
        }
    }

    [Theory]
    [InlineData(0, true, 2)]   // from the bottom, clockwise a quarter turn: bottom-left
    [InlineData(0, false, 3)]  // anticlockwise: bottom-right
    [InlineData(2, true, 1)]   // from the top, clockwise: top-right
    [InlineData(1, true, 3)]   // from the right, clockwise: bottom-right
    [InlineData(3, true, 0)]   // from the left, clockwise: top-left
    public void Radial_quarter_fills_the_quadrant_after_its_origin_in_its_direction(int origin, bool clockwise, int quadrant)
    {
        var sq = new Rect(0, 0, 100, 100);
        var v = Build(Quad(sq) with { Fill = UiFill.Radial360, FillAmount = 0.25f, FillOrigin = origin, FillClockwise = clockwise });
        // The index is the quadrant number used in the cases: 0 top-left, 1 top-right, 2
        // bottom-left, 3 bottom-right.
        Vector2[] centres = [new(25, 25), new(75, 25), new(25, 75), new(75, 75)];
        // The other three centres must stay uncovered, so a sweep that starts wrongly, turns the
        // wrong way or goes too far fails.
        for (int q = 0; q < 4; q++) Assert.Equal(q == quadrant, Covers(v, centres[q]));
    }

    [Fact]
    public void Rotation_turns_clockwise_about_the_pivot()
    {
        var v = Build(Quad(new Rect(0, 0, 100, 20)) with { Rotation = 90, Pivot = new Vector2(0, 0) });
        // Clockwise on a y-down screen: the rectangle's right end swings down.
        Assert.True(Covers(v, new Vector2(-10, 50)));
        // A quarter turn about the top-left corner takes (x, y) to (-y, x), so the quad now spans
        // x -20 to 0 and y 0 to 100 and has left its old place.
        Assert.False(Covers(v, new Vector2(50, 10)));
        var centred = Build(Quad(new Rect(0, 0, 100, 20)) with { Rotation = 90, Pivot = new Vector2(0.5f, 0.5f) });
        // The pivot is a fraction of the rectangle, here the point (50, 10). The turned quad spans
        // x 40 to 60 and y -40 to 60, which holds both points.
        Assert.True(Covers(centred, new Vector2(50, -30)) && Covers(centred, new Vector2(50, 50)));
        Close(2000, Area(centred), 0.01f);
        // Texture coordinates travel with the corners.
        Assert.Equal(new Vector2(0, 0), UvAt(v, new Vector2(0, 0)));
        // The top-right corner (100, 0) lands on (0, 100) and keeps its texture coordinate.
        Assert.Equal(new Vector2(1, 0), UvAt(v, new Vector2(0, 100)));
    }

    [Fact]
    public void Clipping_keeps_the_part_inside_the_clip_rectangle_and_cuts_texture_coordinates_to_match()
    {
        var clip = new Rect(150, 0, 500, 75);
        var v = Build(Quad(Box) with { HasClip = true, Clip = clip });
        // The quad and the clip share x 150 to 300 and y 50 to 75.
        Close(150 * 25, Area(v), 0.01f);
        Assert.All(v, p => Assert.True(clip.Contains(p.Position)));
        // The cut edge lies 50 pixels into a width of 200, so U starts at 0.25; the lower cut is
        // 25 pixels into a height of 100, so V ends at 0.25.
        Assert.Equal(new Vector2(0.25f, 0), UvAt(v, new Vector2(150, 50)));
        Assert.Equal(new Vector2(1, 0.25f), UvAt(v, new Vector2(300, 75)));
        Assert.Empty(Build(Quad(Box) with { HasClip = true, Clip = new Rect(0, 0, 50, 50) }));
        // Rotated shapes are clipped after turning.
        var turned = Build(Quad(new Rect(0, 0, 100, 100)) with { Rotation = 45, Pivot = new Vector2(0.5f, 0.5f), HasClip = true, Clip = new Rect(0, 0, 100, 100) });
        Assert.All(turned, p => Assert.True(p.Position.X >= -1e-3f && p.Position.Y >= -1e-3f && p.Position.X <= 100.001f && p.Position.Y <= 100.001f));
        // Each corner of the turned square reaches about 70.7 from the centre, 20.7 past the clip
        // edge. The tip cut off is a right triangle of height h and area h * h, about 429, so four
        // of them leave about 8284.
        Close(10000 - 4 * (100 * MathF.Sqrt(2) / 2 - 50) * (100 * MathF.Sqrt(2) / 2 - 50), Area(turned), 0.5f);
    }
}
