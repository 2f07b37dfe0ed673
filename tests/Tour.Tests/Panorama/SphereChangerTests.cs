/*
 * Checks how the view passes from one panorama sphere to another. Each test opens its own panorama
 * world, asks the scene's sphere changer for a change and steps the frames to moments on either
 * side of a deadline. The timeline they pin down is a curtain that covers by 0.6 s, a switch at
 * about 0.8 s and a clear view 0.3 s later. The rig's position, the spheres' active flags and the
 * fader's alpha show how far the sequence has come.
 */
using System.Numerics;
using HeritageTour.Engine.Core;
using HeritageTour.Engine.Rendering;
using HeritageTour.Engine.Ui;
using HeritageTour.Panorama;
using HeritageTour.Tests.Support;
using Xunit;

namespace HeritageTour.Tests.Panorama;

public sealed class SphereChangerTests
{
    /// <summary>
    /// Looks the fader up by name on each call, so it works only while that object exists.
    /// </summary>
    static Material FaderMaterial(PanoramaWorld p) => GameObject.Find("Fader")!.GetComponent<MeshRenderer>()!.SharedMaterial!;

    /// <summary>
    /// With target 0 the rig's position cannot tell whether anything ran, so the disposed picture
    /// and the curtain carry the proof.
    /// </summary>
    [Theory]
    [InlineData(2)] // to another sphere
    [InlineData(0)] // to the sphere already entered: the whole sequence still runs
    public void A_change_covers_moves_shows_only_the_target_reloads_its_picture_and_uncovers(int target)
    {
        using var p = new PanoramaWorld("pano-change-" + target);
        Assert.True(p.Until(() => PanoramaWorld.Near(p.PictureColour(0), PanoramaContent.Colours[0])));
        // The third picture must have been requested before the change; only then does the count
        // of one at the end show that entering a sphere asks for nothing new.
        Assert.True(p.Until(() => p.Content.Folder.Requests("pano/3.jpg") == 1));
        var spheres = p.Spheres;
        var changer = p.World.FindObjectOfType<SphereChanger>()!;
        // Held from before the change, because the material will carry another texture afterwards.
        var before = spheres[0].GetComponent<MeshRenderer>()!.SharedMaterial!.MainTexture!;

        changer.ChangeSphereVR(spheres[target].Transform);
        // 42 frames: past the 0.6 s cover and short of the 0.8 s switch.
        p.Seconds(0.7);
        Assert.True(FaderMaterial(p).Color.A >= 1, "the curtain covers the view after 0.6 s");
        Assert.Equal(spheres[0].Transform.Position, p.Rig.Position); // not moved before 0.8 s
        // Now 0.85 s in, just after the switch.
        p.Seconds(0.15);
        Assert.Equal(spheres[target].Transform.Position, p.Rig.Position);
        Assert.Equal(spheres.Select((s, i) => i == target), spheres.Select(s => s.ActiveSelf));
        Assert.True(before.IsDisposed, "the picture of the sphere left is freed");
        Assert.Same(spheres[target].Transform.GetChild(0).GameObject.GetComponent<GraphicRaycaster>(), p.World.FindObjectOfType<PointerGraphicRaycast>()!.gr);
        // Now 1.2 s in, past the 1.1 s at which the curtain should be clear.
        p.Seconds(0.35);
        Assert.True(FaderMaterial(p).Color.A <= 0, "the curtain is gone 0.3 s after the switch");

        Assert.True(p.Until(() => PanoramaWorld.Near(p.PictureColour(target), PanoramaContent.Colours[target])), "the entered sphere shows its picture");
        // And shows it fully soon after the curtain lifts, not after a long fade from black.
        var entered = spheres[target].GetComponent<MeshRenderer>()!.SharedMaterial!;
        Assert.True(p.Until(() => entered.Color.A >= 1, 3), $"the entered sphere's alpha is {entered.Color.A}");
        // Only the entered sphere holds a panorama.
        Assert.Equal(spheres.Select((s, i) => i == target), spheres.Select((s, i) => p.PictureColour(i) != null));
        // File names count from 1 and spheres from 0, so sphere 2 shows pano/3.jpg.
        Assert.Equal(1, p.Content.Folder.Requests($"pano/{target + 1}.jpg")); // from the cache
    }

    /// <summary>
    /// The limit itself is excluded: a travel of 11 still counts as a tap, 12 is already a drag.
    /// </summary>
    [Theory]
    [InlineData(0, true)]
    [InlineData(11, true)]
    [InlineData(12, false)]
    [InlineData(60, false)]
    public void A_tap_changes_sphere_only_when_the_pointer_moved_less_than_the_limit(float travel, bool changes)
    {
        using var p = new PanoramaWorld("pano-tap-" + travel);
        var spheres = p.Spheres;
        var changer = p.World.FindObjectOfType<SphereChanger>()!;
        Assert.Equal(12, changer.mouseDiff);
        var at = new Vector2(300, 300);
        // Press, move and release each get a frame of their own, so the input is sampled at every
        // stage before the change is requested.
        p.Input.PressPointer(at);
        p.Frame();
        p.Input.MovePointer(at + new Vector2(travel, 0));
        p.Frame();
        p.Input.ReleasePointer();
        p.Frame();

        changer.ChangeSphere(spheres[1].Transform);
        p.Seconds(1.2);
        Assert.Equal(changes ? spheres[1].Transform.Position : spheres[0].Transform.Position, p.Rig.Position);
        Assert.Equal(changes, spheres[1].ActiveSelf);
    }

    /// <summary>
    /// Pressing the button, rather than calling the changer, puts the binding loaded with the scene
    /// under test. The holder named "3" leads to the sphere at index 2.
    /// </summary>
    [Fact]
    public void An_arrow_click_through_its_saved_binding_changes_to_the_sphere_it_names()
    {
        using var p = new PanoramaWorld("pano-arrow", 3);
        var spheres = p.Spheres;
        var holder = spheres[0].Transform.GetChild(0).Find("3")!;
        Assert.True(holder.GetChild(0).GameObject.GetComponent<Button>()!.Press());
        p.Seconds(1.2);
        Assert.Equal(spheres[2].Transform.Position, p.Rig.Position);
        Assert.True(spheres[2].ActiveSelf);
        Assert.False(spheres[0].ActiveSelf);
    }

    [Fact]
    public void Without_a_fader_the_rig_moves_at_once_and_nothing_else_changes()
    {
        using var p = new PanoramaWorld("pano-nofader");
        var spheres = p.Spheres;
        Component.Destroy(GameObject.Find("Fader")!);
        // The frame lets the destruction take effect before the lookup below, which then finds no
        // fader.
        p.Frame();
        var changer = p.World.FindObjectOfType<SphereChanger>()!;
        changer.m_Fader = GameObject.Find("Fader");
        changer.ChangeSphereVR(spheres[1].Transform);
        p.Frame();
        Assert.Equal(spheres[1].Transform.Position, p.Rig.Position);
        // The rig has moved, yet the active flags stay as they were: without the curtain sequence
        // no sphere is switched on or off.
        Assert.True(spheres[0].ActiveSelf);
        Assert.False(spheres[1].ActiveSelf);
    }

    /// <summary>
    /// Starting at full alpha must not shorten the wait: at 0.75 s the rig is still at the first
    /// sphere, at 0.85 s it has moved.
    /// </summary>
    [Fact]
    public void A_fader_already_covering_still_waits_the_full_time_before_switching()
    {
        using var p = new PanoramaWorld("pano-covered");
        var m = FaderMaterial(p);
        m.Color = m.Color with { A = 1 };
        var spheres = p.Spheres;
        p.World.FindObjectOfType<SphereChanger>()!.ChangeSphereVR(spheres[1].Transform);
        p.Seconds(0.75);
        Assert.Equal(spheres[0].Transform.Position, p.Rig.Position);
        p.Seconds(0.1);
        Assert.Equal(spheres[1].Transform.Position, p.Rig.Position);
    }
}
