/*
 * Checks the triangle ribbon built for a line and the point list of the component that holds one.
 * The geometry tests go through Ribbon, which has LineGeometry.BuildRibbon fill a fresh list, then
 * read width, colour and texture coordinates back from the vertices, so they need no window. The
 * last test follows a LineRenderer's points through resizing, replacement and the switch from
 * world to local space.
 */
using System.Numerics;
using HeritageTour.Engine.Core;
using HeritageTour.Engine.Rendering;

namespace HeritageTour.Engine.Tests.Rendering;

public sealed class LineRendererTests
{
    /// <summary>
    /// The two ends differ in width (unless overridden) and in colour, so a ribbon built the wrong
    /// way round shows in the results.
    /// </summary>
    static List<LineVertex> Ribbon(Vector3[] pts, Vector3 eye, bool loop = false, float w0 = 0.2f, float w1 = 0.6f)
    {
        var into = new List<LineVertex>();
        LineGeometry.BuildRibbon(pts, loop, w0, w1, Color.Red, Color.Blue, eye, into);
        return into;
    }

    [Fact]
    public void Ribbon_faces_the_eye_and_grows_from_start_to_end_width()
    {
        var pts = new[] { new Vector3(-1, 0, 5), new Vector3(0, 0, 5), new Vector3(1, 0, 5) };
        var v = Ribbon(pts, Vector3.Zero);
        // Three points make two segments of two triangles each, and triangles share no vertices:
        // 12 in all.
        Assert.Equal(2 * 2 * 3, v.Count);
        // Seen from the origin the line runs along x, so the ribbon spreads along y (its face towards the eye).
        Assert.All(v, p => Assert.Equal(5f, p.Position.Z, 4));
        // The line runs at y 0 through the middle of the ribbon, so the highest y at an x is half
        // the width there: 0.1 gives 0.2.
        float WidthAt(float x) => v.Where(p => MathF.Abs(p.Position.X - x) < 1e-4f).Max(p => p.Position.Y) * 2;
        Assert.Equal(0.2f, WidthAt(-1), 4);
        Assert.Equal(0.4f, WidthAt(0), 4);
        Assert.Equal(0.6f, WidthAt(1), 4);
        var mid = v.First(p => MathF.Abs(p.Position.X) < 1e-4f);
        Assert.Equal(new Color(0.5f, 0f, 0.5f), mid.Color);
        Assert.Equal(0.5f, mid.Uv.X, 4);
    }

    [Fact]
    public void Ribbon_turns_to_face_an_eye_above()
    {
        var v = Ribbon([new Vector3(-1, 0, 0), new Vector3(1, 0, 0)], new Vector3(0, 10, 0));
        // From above, a line along x spreads along z.
        Assert.All(v, p => Assert.Equal(0f, p.Position.Y, 4));
        // Only the start end has x below 0, so this reads the start width.
        Assert.Equal(0.2f, v.Where(p => p.Position.X < 0).Max(p => p.Position.Z) * 2, 4);
    }

    [Fact]
    public void Loop_closes_the_shape_and_degenerate_input_draws_nothing()
    {
        var square = new[] { new Vector3(0, 0, 5), new Vector3(1, 0, 5), new Vector3(1, 1, 5), new Vector3(0, 1, 5) };
        // Four points give three segments open and four closed, at six vertices each: 18 and 24.
        Assert.Equal(3 * 6, Ribbon(square, Vector3.Zero).Count);
        Assert.Equal(4 * 6, Ribbon(square, Vector3.Zero, loop: true).Count);
        Assert.Empty(Ribbon([new Vector3(1, 1, 1)], Vector3.Zero));
        Assert.Empty(Ribbon([new Vector3(1, 1, 1), new Vector3(1, 1, 1)], Vector3.Zero));
        // Looking straight down the line still gives a ribbon of the right width.
        var along = Ribbon([new Vector3(0, 0, 2), new Vector3(0, 0, 4)], Vector3.Zero, w0: 0.5f, w1: 0.5f);
        Assert.All(along, p => Assert.False(float.IsNaN(p.Position.X) || float.IsNaN(p.Position.Y)));
        // The points are 2 apart, so 0.5 can only be measured across one end; the check relies on
        // vertices 0 and 2 being the two sides of that end.
        Assert.Equal(0.5f, Vector3.Distance(along[0].Position, along[2].Position), 4);
    }

    [Fact]
    public void Points_are_kept_counted_and_placed_in_world_or_local_space()
    {
        using var w = new World();
        var go = new GameObject(w, "line");
        go.Transform.Position = new Vector3(0, 10, 0);
        var line = go.AddComponent<LineRenderer>();
        line.PositionCount = 2;
        line.SetPosition(1, new Vector3(3, 0, 0));
        // Shrinking must forget the point at (3, 0, 0), or it would come back when the count grows
        // to 3.
        line.PositionCount = 1;
        line.PositionCount = 3;
        Assert.Equal(new[] { Vector3.Zero, Vector3.Zero, Vector3.Zero }, line.Positions.ToArray()); // regrown points start at the origin
        Assert.Throws<ArgumentOutOfRangeException>(() => line.SetPosition(3, Vector3.One));
        Assert.Throws<ArgumentOutOfRangeException>(() => line.PositionCount = -1);
        line.SetPositions([new Vector3(1, 0, 0), new Vector3(2, 0, 0)]);
        Assert.Equal(2, line.PositionCount);
        Assert.Equal(new Vector3(2, 0, 0), line.GetPosition(1));
        // World space is the default: the object's height of 10 is not added until UseWorldSpace
        // is turned off.
        Assert.Equal(new Vector3(1, 0, 0), line.GetWorldPositions()[0]);
        line.UseWorldSpace = false;
        Assert.Equal(new Vector3(1, 10, 0), line.GetWorldPositions()[0]);
        Assert.True(line.WorldBounds.Contains(new Vector3(1.5f, 10, 0)));
    }
}
