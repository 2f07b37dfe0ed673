/*
 * Opens the walkthrough bundles found in the small demo content, one after another and each in a
 * fresh world, and checks that the scene comes up without logged errors and holds the objects the
 * scripts rely on. A bundle is downloaded, its first scene loaded and a few frames stepped before
 * the log and the objects are looked at.
 */
using HeritageTour.Engine.Core;
using HeritageTour.Engine.Services.Bundles;
using HeritageTour.Tests.Support;
using HeritageTour.Walkthrough;
using Microsoft.Extensions.Logging;

namespace HeritageTour.Tests.Walkthrough;

public sealed class WalkthroughBundleTests
{
    [Fact]
    public void Every_walkthrough_bundle_of_the_small_demo_content_opens_with_its_parts_named_for_scripts()
    {
        var folder = SmallDemoContent.Folder;
        var bundles = Directory.GetFiles(Path.Combine(folder.Directory, "bundles"), "*-walkthrough.bundle").Order().ToList();
        // With no matching files the loop below would check nothing and the test would still pass.
        Assert.NotEmpty(bundles);
        foreach (var file in bundles)
        {
            using var t = new TourWorld();
            var download = BundleDownloader.Download(folder.Url("bundles/" + Path.GetFileName(file)), 0);
            Assert.True(t.StepUntil(() => download.IsDone, 20));
            // Checked before the bundle is used, so a failed download shows its own message rather
            // than a null reference.
            Assert.Equal("", download.Error);
            t.World.Scenes.LoadScene(download.Bundle!.ScenePaths[0]);
            // A few frames let the scene's start-up code run, so that errors from it are in the
            // log before the snapshot is taken.
            for (int i = 0; i < 5; i++) t.World.Step();
            var problems = t.World.LogSink.Snapshot().Where(e => e.Level >= LogLevel.Error).Select(e => e.Message).ToList();
            Assert.True(problems.Count == 0, $"{Path.GetFileName(file)}: {string.Join("; ", problems)}");
            var orbit = t.World.FindObjectOfType<RotateAround>()!;
            Assert.Equal("birdEyeCamObj", orbit.birdEyeCamObj!.Name);
            // The walker is inactive until a landing, as the scene opens in the bird's eye view.
            Assert.False(orbit.fpsObj!.ActiveSelf);
            Assert.NotNull(t.World.FindObjectOfType<WT_UI_Manager>());
            Assert.NotNull(t.World.FindObjectOfType<LabelUIManager>());
            Assert.NotNull(t.World.FindObjectOfType<SiteModel>()!.instance);
            // The window's corner button (and V) is the one VR control, as in the 360 tours.
            Assert.DoesNotContain(t.World.AllObjects(true), o => o.Name == "VRButton");
        }
    }
}
