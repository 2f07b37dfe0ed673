using System.Numerics;
using HeritageTour.Engine.Core;
using HeritageTour.Engine.Input;
using HeritageTour.Walkthrough;

namespace HeritageTour.Tests.Walkthrough;

/// <summary>The walker in the generated site models, on their real colliders.</summary>
public sealed class WalkingTests
{
    [Fact]
    public void The_walker_walks_on_the_ground_and_the_compound_wall_stops_it()
    {
        using var w = new WalkthroughWorld();
        w.Land();
        w.Player.Transform.Rotation = MathUtil.Euler(0, 90, 0); // facing east, towards the wall 28 m away
        var start = w.Player.Transform.Position;
        w.Input.HoldKey(KeyCode.W);
        w.Seconds(3);
        var walked = w.Player.Transform.Position - start;
        Assert.InRange(walked.X, 6, 8.5f); // 2.5 m/s
        Assert.InRange(walked.Y, -0.05f, 0.05f);
        w.Seconds(12);
        w.Input.ReleaseKey(KeyCode.W);
        w.Frame();
        var end = w.Player.Transform.Position;
        // The wall's inner face is at x = 27.75; the capsule's radius keeps the walker 0.35 m off it.
        Assert.InRange(end.X, 26.5f, 27.75f - 0.3f);
        Assert.True(w.Walker!.IsGrounded);
    }

    [Fact]
    public void The_walker_climbs_the_temple_steps_and_enters_through_the_door()
    {
        using var w = new WalkthroughWorld();
        w.Land();
        w.Input.HoldKey(KeyCode.W);
        w.Seconds(11);
        w.Input.ReleaseKey(KeyCode.W);
        w.Frame();
        var p = w.Player.Transform.Position;
        // Up on the plinth (0.6 m), inside the hall past the door at z = -6, stopped by the old foundations at z = 1.
        Assert.InRange(p.Y, 0.55f, 0.7f);
        Assert.InRange(p.Z, -5.5f, 0.7f);
    }

    [Fact]
    public void Space_jumps_and_the_walker_comes_down_again()
    {
        using var w = new WalkthroughWorld();
        w.Land();
        w.Seconds(0.5);
        float ground = w.Player.Transform.Position.Y;
        w.Input.PressKey(KeyCode.Space);
        w.Frame();
        w.Seconds(0.2);
        Assert.True(w.Player.Transform.Position.Y > ground + 0.3f);
        w.Seconds(1.5);
        Assert.Equal(ground, w.Player.Transform.Position.Y, 1);
        Assert.True(w.Walker!.IsGrounded);
    }
}
