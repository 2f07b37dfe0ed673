/*
 * Drives the player controller, the orbit camera and its zoom in a headless walkthrough scene
 * through scripted touches, wheel scrolls and direct calls, then checks positions. A test builds
 * its own WalkthroughWorld and disposes it, so scene state does not carry over to the next. The
 * controller tests land first, because Land waits until the walker has control; the zoom test
 * stays in the air. Scripted input needs a stepped frame after it before an assertion can see its
 * effect.
 */
using System.Numerics;
using HeritageTour.Engine.Core;
using HeritageTour.Engine.Input;
using HeritageTour.Engine.Physics;
using HeritageTour.Walkthrough;

namespace HeritageTour.Tests.Walkthrough;

/// <summary>The two-thumb controller in the third-person scene of the demo content, on its real colliders.</summary>
public sealed class PlayerControllerTests
{
    const string ThirdPersonSite = "gorkha-durbar";

    static PlayerController Controller(WalkthroughWorld w) => w.Player.GetComponent<PlayerController>()!;

    [Theory]
    [InlineData(20f, 0f)]   // inside the dead zone (720 / 20 = 36 pixels): nothing moves
    [InlineData(50f, 3f)]   // beyond it the pace is the authored 3 m/s
    [InlineData(250f, 3f)]  // however far the thumb goes
    public void The_left_thumb_moves_at_one_pace_beyond_its_dead_zone(float thumbTravel, float expectedPace)
    {
        using var w = new WalkthroughWorld(ThirdPersonSite);
        w.Land();
        w.Seconds(0.5);
        var pc = Controller(w);
        Assert.Equal(PlayerControlMode.ThirdPerson, pc.mode);
        var start = w.Player.Transform.Position;
        var thumb = new Vector2(200, 200);
        w.Input.TouchDown(1, thumb);
        // The press gets a frame of its own at the starting point, so the move reaches the
        // controller as a later, separate event.
        w.Frame();
        w.Input.TouchMove(1, thumb + new Vector2(0, thumbTravel));
        w.Seconds(1);
        w.Input.TouchUp(1);
        w.Frame();
        var moved = w.Player.Transform.Position - start;
        // Height is left out, and precision 0 rounds both sides to whole numbers. The thumb was
        // down for about one second, so the distance in metres equals the pace: roughly 2.5 to 3.5
        // passes for 3, and under 0.5 for 0.
        Assert.Equal(expectedPace, new Vector2(moved.X, moved.Z).Length(), 0);
        // A walker that stayed put has no direction to normalise, hence the condition. A dot
        // product above 0.99 allows about 8 degrees off straight ahead.
        if (expectedPace > 0) Assert.True(Vector3.Dot(Vector3.Normalize(moved with { Y = 0 }), w.Player.Transform.Forward) > 0.99f);
        Assert.Equal(-1, pc.leftFingerId);
    }

    [Fact]
    public void The_third_person_camera_is_pulled_in_by_an_obstacle_and_returns_in_one_physics_step()
    {
        using var w = new WalkthroughWorld(ThirdPersonSite);
        w.Land();
        w.Seconds(0.3);
        var pc = Controller(w);
        var cam = pc.tpCameraTransform!;
        Assert.Equal(-4.5f, pc.maxCameraDistance, 3);
        Assert.Equal(new Vector3(0, 0, -4.5f), cam.LocalPosition);

        var wall = new GameObject(w.World, "obstacle");
        // The wall's centre sits 2 behind the pole in the pole's own space and the wall is 0.2
        // thick, so its near face is at -1.9. The asserted range of -2 to -1.8 brackets that.
        wall.Transform.Position = pc.cameraPole!.TransformPoint(new Vector3(0, 0, -2));
        wall.Transform.Rotation = pc.cameraPole.Rotation;
        wall.AddComponent<BoxCollider>().Size = new Vector3(3, 3, 0.2f);
        w.Seconds(0.05);
        Assert.InRange(cam.LocalPosition.Z, -2, -1.8f);

        wall.SetActive(false);
        // Called directly with no frame stepped in between, so a camera that eased back over
        // several steps would fail the next assertion.
        pc.MoveCamera(); // one physics step's work
        Assert.Equal(new Vector3(0, 0, -4.5f), cam.LocalPosition);
    }

    [Fact]
    public void A_location_switch_from_the_ground_takes_off_moves_the_orbit_and_puts_the_walker_at_the_new_place()
    {
        using var w = new WalkthroughWorld();
        w.Land();
        var orbit = w.Orbit;
        Assert.Equal(2, orbit.rotateAroundTransform.Length);
        orbit.SwitchLocation(1);
        Assert.True(orbit.goToDestination);
        Assert.True(w.Until(() => !orbit.canSwitchLocation && !orbit.isOnLand));
        Assert.True(Vector3.Distance(orbit.Transform.Position, orbit.rotateAroundTransform[1].Position) <= 0.001f);
        // The walker is moved while the camera is still in the air, so the landing that follows
        // already aims at the new place.
        Assert.Equal(orbit.fpsTransform[1].Position, w.Player.Transform.Position);
        w.Land();
        Assert.True(Vector3.Distance(w.Player.Transform.Position, orbit.fpsTransform[1].Position) < 0.2f);

        // An index outside the centres moves nothing, but the take-off it asked for still happens.
        var at = orbit.Transform.Position;
        orbit.SwitchLocation(5);
        Assert.True(w.Until(() => !orbit.isOnLand));
        Assert.Equal(at, orbit.Transform.Position);
    }

    [Fact]
    public void The_wheel_brings_the_bird_s_eye_camera_nearer_within_its_bounds()
    {
        using var w = new WalkthroughWorld();
        var zoom = w.Orbit.GetComponent<OrbitZoom>()!;
        float d = w.Orbit.airTargetLocal.Length();
        w.Input.Scroll(new Vector2(0, 1));
        w.Frame();
        Assert.Equal(d * 0.9f, w.Orbit.airTargetLocal.Length(), 2);
        Assert.Equal(w.Orbit.airTargetLocal, w.Orbit.birdEyeCamObj!.Transform.LocalPosition);
        // At 0.9 a notch, 50 notches would leave about half a percent of the distance, so the
        // lower bound has to stop it; 80 notches the other way overshoot the upper bound likewise.
        w.Input.Scroll(new Vector2(0, 50));
        w.Frame();
        Assert.Equal(zoom.minDistance, w.Orbit.airTargetLocal.Length(), 2);
        w.Input.Scroll(new Vector2(0, -80));
        w.Frame();
        Assert.Equal(zoom.maxDistance, w.Orbit.airTargetLocal.Length(), 2);
    }
}
