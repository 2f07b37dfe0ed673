/*
 * Opens 360 tour scenes from their bundles and checks the objects, links and log that result.
 * Three of the tests build a PanoramaWorld with a chosen number of viewpoints and step it until
 * the first picture shows or a frame has passed; the fourth loads the demo content's tour bundles
 * into a new TourWorld one by one. They rely on a fixed layout: a sphere's first child is its
 * canvas, the canvas's children are holders named after the number of the sphere they lead to, and
 * a holder's first child is the arrow.
 */
using HeritageTour.Engine.Core;
using HeritageTour.Engine.Rendering;
using HeritageTour.Engine.Services.Bundles;
using HeritageTour.Engine.Ui;
using HeritageTour.Panorama;
using HeritageTour.Tests.Support;
using Microsoft.Extensions.Logging;
using Xunit;

namespace HeritageTour.Tests.Panorama;

public sealed class BundleSceneTests
{
    /// <summary>
    /// One viewpoint is the edge case: the ranges over the other spheres are empty, so the wait for
    /// their files ends at once and the sphere's canvas must have no arrow holders.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(5)]
    public void A_tour_scene_opens_with_its_sphere_set_markers_and_arrows_and_logs_no_problem(int viewpoints)
    {
        using var p = new PanoramaWorld("pano-scene-" + viewpoints, viewpoints);
        // The picture arrives some frames after the scene opens, so this wait has to come before
        // the log and the spheres are read.
        Assert.True(p.Until(() => PanoramaWorld.Near(p.PictureColour(0), PanoramaContent.Colours[0])), "the first sphere never showed its picture");
        // The others are fetched into the cache, one after another, without being decoded.
        Assert.True(p.Until(() => Enumerable.Range(1, viewpoints - 1).All(i => p.Content.Folder.Requests($"pano/{i + 1}.jpg") == 1)));

        // Warnings fail this test too, while the demo bundles below are held to errors alone.
        var problems = p.World.LogSink.Snapshot().Where(e => e.Level >= LogLevel.Warning).Select(e => e.Message).ToList();
        Assert.Empty(problems);
        // Names count from 1 and identityNum from 0: the sphere at index 0 is "Sphere1" with
        // identity 0. The checks that follow depend on the list having this order.
        var spheres = p.Spheres;
        Assert.Equal(Enumerable.Range(1, viewpoints).Select(i => "Sphere" + i), spheres.Select(s => s.Name));
        Assert.Equal(Enumerable.Range(0, viewpoints), spheres.Select(s => s.GetComponent<SphereIdentity>()!.identityNum));
        Assert.Equal(new[] { true }.Concat(Enumerable.Repeat(false, viewpoints - 1)), spheres.Select(s => s.ActiveSelf));
        // No colour for the hidden spheres means their files were requested above but have not
        // become pictures on the sphere.
        for (int i = 1; i < viewpoints; i++) Assert.Null(p.PictureColour(i));
        Assert.Equal(spheres[0].Transform.Position, p.Rig.Position);

        var arrowSprite = p.World.FindObjectOfType<Dynamic360ArrowIcon>()!.arrowSprite;
        Assert.NotNull(arrowSprite);
        foreach (var s in spheres)
        {
            var canvas = s.Transform.GetChild(0);
            Assert.NotNull(canvas.GameObject.GetComponent<GraphicRaycaster>());
            var targets = canvas.Children.Select(h => h.GameObject.Name).ToList();
            // The holders follow the order of the spheres and leave out their own: with three
            // viewpoints, Sphere2's canvas must list "1", "3".
            Assert.Equal(spheres.Where(o => o != s).Select(o => o.Name["Sphere".Length..]), targets);
            foreach (var h in canvas.Children)
            {
                var arrow = h.GetChild(0).GameObject;
                Assert.Same(arrowSprite, arrow.GetComponent<Image>()!.Sprite);
                // The arrow's button must have one call wired; with none, pressing it would do
                // nothing.
                Assert.Single(arrow.GetComponent<Button>()!.Calls);
                // Arrows lie towards the sphere they lead to.
                var target = spheres.First(o => o.Name == "Sphere" + h.GameObject.Name).Transform.Position;
                var way = System.Numerics.Vector3.Normalize(target - s.Transform.Position);
                // The holder's own height is put into the sphere's position first, so the
                // difference is purely horizontal. The dot product must exceed 0.95, which allows
                // about 18° between the two directions; a height difference between spheres
                // shortens the flattened way and uses up part of that margin.
                var at = System.Numerics.Vector3.Normalize(h.Position - s.Transform.Position with { Y = h.Position.Y });
                Assert.True(System.Numerics.Vector3.Dot(way with { Y = 0 }, at with { Y = 0 }) > 0.95f, $"arrow {h.GameObject.Name} of {s.Name} points elsewhere: way {way}, at {h.Position - s.Transform.Position} canvas {canvas.Position} {canvas.LocalScale} {canvas.GameObject.GetComponent<Canvas>()!.RenderMode} {canvas.GetType().Name} {canvas.EulerAngles} holder {h.LocalPosition} {h.GetType().Name} {((RectTransform)h).AnchoredPosition}");
            }
        }

        var markers = p.World.AllObjects().Where(o => o.Name.StartsWith("MiniMapLocation")).ToList();
        // Compares in order, so there must be as many markers as spheres, each exactly at the
        // position of the sphere with the same index.
        Assert.Equal(spheres.Select(s => s.Transform.Position), markers.Select(m => m.Transform.Position));
        Assert.Single(p.World.FindObjectsOfType<MiniMapPlayer>());
        var miniCam = GameObject.Find("CameraMiniMap")!.GetComponent<Camera>()!;
        // Canvas360UI shares the name prefix and has to be excluded, or it could be picked instead
        // of the canvas that carries the mini-map picture.
        var canvas360 = p.World.AllObjects().First(o => o.Name.StartsWith("Canvas360") && o.GetComponent<Canvas>() != null && o.Transform.Parent == null && o.Name != "Canvas360UI");
        // It must be the same texture object: the mini-map shows what its camera draws because the
        // camera's target is the image's source.
        Assert.Same(miniCam.TargetTexture, canvas360.Transform.GetChild(1).GameObject.GetComponent<RawImage>()!.Texture);
        Assert.True(p.World.GetOrAddService<VrViewer>().Available);
    }

    [Fact]
    public void Every_tour_bundle_of_the_small_demo_content_opens_with_all_its_components()
    {
        var folder = SmallDemoContent.Folder;
        var bundles = Directory.GetFiles(Path.Combine(folder.Directory, "bundles"), "*-360.bundle").Order().ToList();
        // Without this an empty folder would let the loop run zero times and the test pass.
        Assert.NotEmpty(bundles);
        foreach (var file in bundles)
        {
            // A new world for each bundle keeps one tour's objects and log entries out of the
            // checks on the next.
            using var t = new TourWorld();
            var url = folder.Url("bundles/" + Path.GetFileName(file));
            var download = BundleDownloader.Download(url, 0);
            Assert.True(t.StepUntil(() => download.IsDone, 20));
            // Checked before Bundle is used, so a failed download reports its own error text
            // instead of a null reference.
            Assert.Equal("", download.Error);
            t.World.Scenes.LoadScene(download.Bundle!.ScenePaths[0]);
            // The world is stepped before the log and the objects are read, so errors raised in
            // the first frames after loading count as well.
            t.World.Step();
            t.World.Step();
            var problems = t.World.LogSink.Snapshot().Where(e => e.Level >= LogLevel.Error).Select(e => e.Message).ToList();
            Assert.True(problems.Count == 0, $"{Path.GetFileName(file)}: {string.Join("; ", problems)}");
            Assert.NotNull(t.World.FindObjectOfType<TextureFromServer>());
            Assert.NotNull(t.World.FindObjectOfType<SphereChanger>());
            Assert.NotNull(t.World.FindObjectOfType<CameraRotate360>());
            Assert.NotNull(t.World.FindObjectOfType<CardboardHeadTransform360>());
            // Here and for the mini-map the reference held by the component is checked too, since
            // a component can be present with its link to another object missing.
            Assert.NotNull(t.World.FindObjectOfType<PointerGraphicRaycast>()!.ImageSliderObj);
            Assert.NotNull(t.World.FindObjectOfType<MiniMapTexture>()!.cam);
            Assert.NotNull(GameObject.Find("Fader"));
            Assert.NotNull(GameObject.Find("TextureManager"));
            Assert.NotEmpty(GameObject.Find("SphereAll")!.GetComponentsInChildren<SphereIdentity>(true));
            foreach (var b in new[] { "BackButton", "InfoButton" })
                Assert.Single(t.World.AllObjects().First(o => o.Name == b).GetComponent<Button>()!.Calls);
            // The VR view has one control in every 3D scene: the window's corner button (and V), none of the scene's own.
            Assert.DoesNotContain(t.World.AllObjects(true), o => o.Name == "VRButton");
        }
    }

    [Fact]
    public void In_the_VR_view_the_flat_interface_steps_aside_and_each_eye_has_a_reticle_that_fills_with_the_dwell()
    {
        using var p = new PanoramaWorld("pano-stereo", 3);
        Assert.True(p.Until(() => PanoramaWorld.Near(p.PictureColour(0), PanoramaContent.Colours[0])));
        // Collected before the VR view is switched on, so canvases that the VR view adds are not
        // in the list, and the same objects can be checked again after it is switched off.
        var flat = p.World.FindObjectsOfType<Canvas>().Where(c => c.RenderMode == RenderMode.ScreenSpaceOverlay).ToList();
        Assert.NotEmpty(flat);
        var vr = p.World.GetOrAddService<VrViewer>();

        vr.Toggle();
        p.Frame();
        Assert.All(flat, c => Assert.Equal(0f, c.GetComponent<CanvasGroup>()!.Alpha));
        var reticles = new[] { "LeftEyeReticle", "RightEyeReticle" }.Select(n => GameObject.Find(n)!.GetComponent<RectTransform>()!).ToList();
        // The anchors are the centres of the left and right halves of the window, a quarter and
        // three quarters of the way across.
        Assert.Equal([0.25f, 0.75f], reticles.Select(r => r.AnchorMin.X));
        // The rings show the gaze pointer's dwell.
        p.World.FindObjectOfType<VrModeButton>()!.Overlay.ShowDwell(0.5f);
        Assert.All(reticles, r => Assert.Equal(0.5f, r.Transform.Find("DwellRing")!.GetComponent<Image>()!.FillAmount, 3));

        vr.Toggle();
        p.Frame();
        Assert.All(flat, c => Assert.Equal(1f, c.GetComponent<CanvasGroup>()!.Alpha));
        // The interface is back after one frame, while the reticles are looked for after a second
        // one.
        p.Frame();
        Assert.Null(GameObject.Find("LeftEyeReticle"));
    }

    [Fact]
    public void The_floor_arrows_lie_far_enough_out_to_show_whole_when_the_tour_opens_looking_ahead()
    {
        using var p = new PanoramaWorld("pano-arrows", 4);
        p.Frame();
        foreach (var s in p.Spheres)
            foreach (var h in s.Transform.GetChild(0).Children)
            {
                var d = h.Position - s.Transform.Position;
                // Distance along the floor and drop, both measured from the sphere's centre, where
                // the eye is taken to be.
                double out_ = Math.Sqrt(d.X * d.X + d.Z * d.Z), down = -d.Y;
                // The arrow (0.85 m) and its caption (1.5 m beyond it towards the eye) stay above the lower edge of a 70° view.
                double nearest = Math.Atan2(down, out_ - 1.5) * 180 / Math.PI;
                // 35° is half of the 70° view. An arrow 4 m out and 1.6 m down has its near edge
                // at atan(1.6 / 2.5), about 32.6°, and passes; at 3.5 m out it would be about
                // 38.7° and fail. Closer than 1.5 m the angle exceeds 90°, so that fails as well.
                Assert.True(nearest < 35, $"{s.Name} arrow {h.GameObject.Name}: its near edge is {nearest:0.0}° down");
            }
    }
}
