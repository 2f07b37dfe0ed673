/*
 * Checks the physics showcase scene from two sides. The headless test steps a world itself and
 * reads the walker's transform and controller, so it can assert exact heights and distances. The
 * window test feeds the app a script, then judges only the saved screenshots by counting pixels
 * near the collider outline colours. The two share no state, and each depends on its own setup
 * order.
 */
using System.Numerics;
using HeritageTour.Engine.Core;
using HeritageTour.Engine.Input;
using HeritageTour.Engine.Physics;
using HeritageTour.Engine.Rendering;
using HeritageTour.Scenes;
using HeritageTour.Tests.Support;

namespace HeritageTour.Tests.Scenes;

/// <summary>The physics showcase headless (the walker on the site model) and in a window (the collider view).</summary>
public class PhysicsShowcaseTests
{
    [Fact]
    public void The_walker_climbs_the_terrace_steps_and_stops_at_the_domes_collider()
    {
        using var app = new TourWorld();
        app.Load(SceneNames.PhysicsShowcase);
        var site = app.Object("StupaSite").Transform;
        // The visible dome has no collider, and the mesh that stops the walker is not drawn, so
        // the walker is tested against the separate collision shape.
        Assert.Null(site.Find("dome")!.GameObject.GetComponent<Collider>());
        Assert.NotNull(site.Find("dome-collider")!.GameObject.GetComponent<MeshCollider>());
        Assert.Null(site.Find("dome-collider")!.GameObject.GetComponent<MeshRenderer>());

        var player = app.Object("player");
        var cc = player.GetComponent<CharacterController>()!;
        // Half a second lets the walker settle on the ground before it is pushed. The axis then
        // stays at 1 for the whole walk, since nothing resets it.
        app.World.StepSeconds(0.5);
        Assert.True(cc.IsGrounded);
        // The joystick's way in: its deflection is the "Vertical" axis.
        app.World.GetOrAddService<InputState>().SetVirtualAxis("Vertical", 1f);
        app.World.StepSeconds(6);
        var feet = player.Transform.Position.Y - cc.Height / 2;
        Assert.InRange(feet, 3 * SiteModel.TerraceStep - 0.01f, 3 * SiteModel.TerraceStep + 0.12f);
        // Both heights are zeroed, so this is the distance over the ground and the climb does not
        // count.
        var toDome = Vector3.Distance(player.Transform.Position with { Y = 0 }, SiteModel.StupaCentre with { Y = 0 });
        Assert.InRange(toDome, 2.8f, 4.5f); // against the coarse dome, not inside it
        Assert.True((cc.CollisionFlags & CollisionFlags.Sides) != 0);
    }

    [WindowFact]
    public void F3_draws_the_collider_outlines_over_the_site_and_hides_them_again()
    {
        var shots = new[] { "physics-plain", "physics-colliders", "physics-hidden" };
        foreach (var s in shots) WindowedApp.ArtifactPath(s + ".png");
        // The script's ARTIFACTS placeholder becomes the real folder, so the screenshots land
        // where they are loaded from below.
        var lines = File.ReadAllLines(Path.Combine(WindowedApp.RepoRoot, "tests", "scripts", "physics-showcase.txt"))
            .Select(l => l.Replace("ARTIFACTS", WindowedApp.Artifacts)).ToArray();
        WindowedApp.Run(SceneNames.PhysicsShowcase, 1280, 720, lines);

        // The outline colours are pure enough that nothing else in the scene has them.
        static int Count(Screenshot shot, Color c)
        {
            var (r, g, b) = ((int)(c.R * 255), (int)(c.G * 255), (int)(c.B * 255));
            int n = 0;
            // Every second pixel is read both ways, so a count of 400 stands for about 1600
            // matching pixels.
            for (int y = 0; y < shot.Height; y += 2)
                for (int x = 0; x < shot.Width; x += 2)
                {
                    var p = shot.At(x, y);
                    if (Math.Abs(p.R - r) < 24 && Math.Abs(p.G - g) < 24 && Math.Abs(p.B - b) < 24) n++;
                }
            return n;
        }
        var plain = Screenshot.Load(Path.Combine(WindowedApp.Artifacts, "physics-plain.png"));
        var shown = Screenshot.Load(Path.Combine(WindowedApp.Artifacts, "physics-colliders.png"));
        var hidden = Screenshot.Load(Path.Combine(WindowedApp.Artifacts, "physics-hidden.png"));
        Assert.True(Count(plain, ColliderDebugView.StaticColor) < 20, "no outlines before F3");
        Assert.True(Count(shown, ColliderDebugView.StaticColor) > 400, "static collider outlines after F3");
        Assert.True(Count(shown, ColliderDebugView.ControllerColor) > 20, "the walker's capsule");
        Assert.True(Count(hidden, ColliderDebugView.StaticColor) < 20, "hidden again after the second F3");
    }
}
