/*
 * Exercises the walkthrough's control panel inside a whole WalkthroughWorld: walking speed, auto
 * walk and the fly/walk switch, as they act on the walker and the orbit camera. A test builds the
 * world, sometimes with its catalogue text rewritten by Controls, lands if it needs the ground,
 * then presses buttons or holds keys and steps frames before reading state. Landing comes first
 * because the speed and auto-walk buttons cannot be pressed in the air.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using HeritageTour.Engine.Input;
using HeritageTour.Engine.Rendering;
using HeritageTour.Engine.Ui;
using HeritageTour.Walkthrough;

namespace HeritageTour.Tests.Walkthrough;

public sealed class ControlPanelTests
{
    /// <summary>The catalogue with its walkthrough controls replaced (a null value leaves the key out).</summary>
    static Func<string, string> Controls(string? walk, string? vr, string? touch) => text =>
    {
        var doc = JsonNode.Parse(text)!;
        // A new object replaces the whole "wtcontrols" entry, so a key passed as null is really
        // absent and not left over from the demo catalogue. The values go in as JSON strings,
        // which lets a row hold "fast" as a speed.
        var c = new JsonObject();
        if (walk != null) c["walkspeed"] = walk;
        if (vr != null) c["vrspeed"] = vr;
        if (touch != null) c["touchsensitivity"] = touch;
        doc["general"]!["wtcontrols"] = c;
        return doc.ToJsonString();
    };

    /// <summary>
    /// The text is read from the button's first child, so this depends on the template keeping its
    /// label there.
    /// </summary>
    static string SpeedLabel(WalkthroughWorld w) => w.Panel.walkSpeedButton!.Transform.GetChild(0).GameObject.GetComponent<Label>()!.Text;

    [Fact]
    public void The_panel_is_made_from_its_template_with_its_buttons_named_and_starts_in_the_air()
    {
        using var w = new WalkthroughWorld();
        var root = w.Panel.GameObject;
        Assert.Equal(w.Panel.flyWalkButton!.GameObject, root.Transform.Find("flyWalkButton")!.GameObject);
        Assert.NotNull(root.Transform.Find("walkSpeedButton"));
        Assert.NotNull(root.Transform.Find("autoWalkButton"));
        Assert.Same(w.Player, w.Panel.fpsObj);
        Assert.False(w.Panel.walkSpeedButton!.Interactable);
        Assert.Same(w.Orbit, w.Panel.rotateAround);
    }

    [Theory]
    [InlineData("2", 2f, 4f)]
    [InlineData("2.5", 2.5f, 5f)]
    public void The_speed_button_doubles_the_catalogue_speed_and_a_second_press_restores_it(string walkspeed, float x1, float x2)
    {
        using var w = new WalkthroughWorld(catalogue: Controls(walkspeed, "1.2", "12000"));
        w.Land();
        // The catalogue's values are not expected on the walker straight after landing, so a short
        // time passes before they are compared.
        w.Seconds(0.2);
        var walker = w.Walker!;
        Assert.Equal(x1, walker.walkSpeed);
        Assert.Equal(1.2f, walker.vrWalkSpeed);
        Assert.Equal(12000, w.Player.GetComponent<TouchCameraRotation>()!.rotSpeed);
        Assert.True(w.Panel.walkSpeedButton!.Press());
        Assert.Equal(x2, walker.walkSpeed);
        Assert.Equal("x2", SpeedLabel(w));
        Assert.True(w.Panel.walkSpeedButton!.Press());
        Assert.Equal(x1, walker.walkSpeed);
        Assert.Equal("x1", SpeedLabel(w));
    }

    /// <summary>
    /// The three values are taken together or not at all: in the first row "2" and "1.2" are
    /// usable, yet the missing touch sensitivity keeps both from being applied.
    /// </summary>
    [Theory]
    [InlineData("2", "1.2", null)]     // touch sensitivity missing
    [InlineData("fast", "1.2", "9000")] // walk speed not a number
    [InlineData(null, null, null)]      // no controls at all
    public void An_incomplete_set_of_controls_changes_nothing(string? walk, string? vr, string? touch)
    {
        using var w = new WalkthroughWorld(catalogue: Controls(walk, vr, touch));
        var walker = w.Walker!;
        // The scene's own speeds are read before landing, so they can be compared with what the
        // walker has once the catalogue has had its chance.
        float authoredWalk = walker.walkSpeed, authoredVr = walker.vrWalkSpeed;
        w.Land();
        w.Seconds(0.3);
        Assert.Equal(authoredWalk, walker.walkSpeed);
        Assert.Equal(authoredVr, walker.vrWalkSpeed);
        Assert.Equal(authoredWalk, w.Panel.walkSpeed);
        Assert.Equal(20000, w.Player.GetComponent<TouchCameraRotation>()!.rotSpeed);
    }

    [Fact]
    public void Auto_walk_goes_ahead_until_the_joystick_is_touched_and_stays_off_after_it_is_released()
    {
        using var w = new WalkthroughWorld();
        w.Land();
        var walker = w.Walker!;
        var walk = w.Player.GetComponent<VRWalk>()!;
        Assert.True(w.Panel.autoWalkButton!.Press());
        w.Seconds(1);
        Assert.True(walker.autoWalk);
        var ahead = new Vector2(w.Player.Transform.Forward.X, w.Player.Transform.Forward.Z);
        // Only the horizontal part counts, so vertical movement cannot distort the measured pace.
        var v = new Vector2(walker.Velocity.X, walker.Velocity.Z);
        Assert.Equal(walker.walkSpeed, v.Length(), 2);
        // The dot product of two unit vectors is the cosine of their angle, so above 0.99 means
        // within about 8 degrees of straight ahead.
        Assert.True(Vector2.Dot(Vector2.Normalize(v), ahead) > 0.99f);

        w.Input.HoldKey(KeyCode.D);
        w.Frame();
        w.Frame();
        Assert.False(walk.canWalk);
        Assert.False(walker.autoWalk);
        w.Input.ReleaseKey(KeyCode.D);
        // Two seconds without a key show that touching the joystick cancels auto walk for good and
        // does not merely pause it; the walker also has to come to rest.
        w.Seconds(2);
        Assert.False(walk.canWalk);
        Assert.Equal(0, new Vector2(walker.Velocity.X, walker.Velocity.Z).Length(), 3);
    }

    [Fact]
    public void In_the_VR_view_auto_walk_goes_at_the_VR_speed_and_fly_walk_does_nothing()
    {
        using var w = new WalkthroughWorld(catalogue: Controls("2", "0.8", "12000"));
        w.Land();
        w.Seconds(0.2);
        var vr = w.World.GetOrAddService<VrViewer>();
        vr.SetVrView(true);
        Assert.True(w.Panel.autoWalkButton!.Press());
        w.Seconds(0.5);
        // The catalogue gives 2 for walking and 0.8 for VR, so the measured pace tells which of
        // the two speeds is in use.
        Assert.Equal(0.8f, new Vector2(w.Walker!.Velocity.X, w.Walker.Velocity.Z).Length(), 2);
        // Both ways to ask for a switch are tried, through the panel and directly on the orbit
        // camera, and neither may start a flight.
        w.Panel.ToogleFlyWalk();
        w.Orbit.SwitchLocation(1);
        w.Frame();
        Assert.False(w.Orbit.goToDestination);
        Assert.True(w.Orbit.isOnLand);
        vr.SetVrView(false);
    }

    [Fact]
    public void A_joystick_pushed_part_way_moves_the_walker_as_fast_as_one_pushed_fully()
    {
        using var w = new WalkthroughWorld();
        w.Land();
        w.Seconds(0.2); // the catalogue's speed is in
        var walker = w.Walker!;
        w.Input.HoldKey(KeyCode.W);
        var paces = new List<(float Axis, float Pace)>();
        // Forty frames sample the axis while it climbs after the key goes down, pairing each axis
        // value with the pace of the same frame.
        for (int i = 0; i < 40; i++)
        {
            w.Frame();
            paces.Add((Input.GetAxis("Vertical"), new Vector2(walker.Velocity.X, walker.Velocity.Z).Length()));
        }
        w.Input.ReleaseKey(KeyCode.W);
        // Without a sample between 0.3 and 0.7 the loop below would only see a fully pushed
        // joystick and prove nothing about a partly pushed one.
        Assert.Contains(paces, p => p.Axis is > 0.3f and < 0.7f);
        // Samples up to 0.05 count as no push, and the first one above it is dropped, so the pace
        // is checked from the following frame on.
        foreach (var (axis, pace) in paces.Where(p => p.Axis > 0.05f).Skip(1))
            Assert.True(Math.Abs(pace - walker.walkSpeed) < 0.01f, $"at axis {axis} the pace was {pace}, not {walker.walkSpeed}");
    }

    [Fact]
    public void Taking_off_stops_auto_walk_and_dims_speed_and_auto_walk_until_the_next_landing()
    {
        using var w = new WalkthroughWorld();
        w.Land();
        var walk = w.Player.GetComponent<VRWalk>()!;
        Assert.True(w.Panel.walkSpeedButton!.Interactable);
        Assert.True(w.Panel.autoWalkButton!.Press());
        Assert.True(walk.canWalk);
        // The icon shows the mode the button leads to: the fly icon on the ground, the walk icon
        // in the air.
        Assert.Same(w.Panel.flyIcon, w.Panel.flyWalkButton!.Transform.GetChild(0).GameObject.GetComponent<Image>()!.Sprite);

        w.Panel.ToogleFlyWalk();
        w.Frame();
        // These changes are due one frame after the request, while the camera is still on its way
        // up, and not only once it has arrived.
        Assert.False(walk.canWalk);
        Assert.False(w.Panel.walkSpeedButton.Interactable);
        Assert.False(w.Panel.autoWalkButton.Interactable);
        Assert.Equal(0.2f, w.Panel.autoWalkButton.Transform.GetChild(0).GameObject.GetComponent<Image>()!.Color.A, 3);
        Assert.Equal(0.2f, w.Panel.walkSpeedButton.Transform.GetChild(0).GameObject.GetComponent<Label>()!.Color.A, 3);
        Assert.True(w.Until(() => !w.Orbit.isOnLand));
        Assert.False(w.Panel.walkSpeedButton.Interactable);
        Assert.False(w.Panel.autoWalkButton.Press());
        Assert.Same(w.Panel.walkIcon, w.Panel.flyWalkButton.Transform.GetChild(0).GameObject.GetComponent<Image>()!.Sprite);

        w.Land();
        Assert.True(w.Panel.walkSpeedButton.Interactable);
        Assert.True(w.Panel.autoWalkButton.Interactable);
        // Landing makes the buttons usable again but does not resume the auto walk that taking off
        // stopped.
        Assert.False(walk.canWalk);
    }
}
