using System.Text.RegularExpressions;
using HeritageTour.Tests.Support;
using SkiaSharp;
using Xunit;

namespace HeritageTour.Tests.Panorama;

/// <summary>The real app in a window: a 360 tour opened from the menu shows its panorama on the sphere.</summary>
[Collection(DemoTourWindowRuns.Name)]
public class PanoramaScreenshotTests
{
    [WindowFact]
    public void A_tour_opened_from_the_menu_shows_its_panorama_ahead_and_the_mini_map()
    {
        var png = WindowedApp.ArtifactPath("panorama.png");
        var vr = WindowedApp.ArtifactPath("panorama-vr.png");
        var arrows = WindowedApp.ArtifactPath("panorama-arrows.png");
        string dir = AppProcess.TempDir();
        string script = Path.Combine(dir, "tour.txt");
        File.WriteAllLines(script,
        [
            "wait 1", "wait-until-log Menu Loaded 40", "wait 3",
            "tap 360OnlyGridButton", "wait 1",
            "tap heritage360Container/#0/Card",
            "wait-until-log Scene loaded: 30", "wait 3",
            $"screenshot {png}",
            "press V", "wait 1",
            $"screenshot {vr}",
            "press V", "wait 0.5",
            // Look down at the arrow on the floor and take it to the second viewpoint.
            "drag 0.5 0.4 0.5 0.55 0.5", "wait 2",
            $"screenshot {arrows}",
            "tap Sphere1/Canvas/2/Arrow", "wait 1.5",
            "expect-active Sphere2", "expect-inactive Sphere1",
            "quit",
        ]);
        var r = AppProcess.Run(TimeSpan.FromSeconds(180), "--window", "1280x720", "--script", script, "--data-dir", dir,
            "--catalogue-url", SmallDemoContent.CatalogueUrl, "--mute");
        Assert.True(r.ExitCode == 0, $"app exited {r.ExitCode}\n--- stdout\n{r.Output}\n--- stderr\n{r.Error}");
        var scene = Regex.Matches(r.Output, @"Scene loaded: (\S+)-360").Last().Groups[1].Value;

        var shot = Screenshot.Load(png);
        // Straight ahead the camera looks at the middle of the panorama (u 0.5, v 0.5).
        using var pano = SKBitmap.Decode(Path.Combine(SmallDemoContent.Folder.Directory, "pano", scene, "1.jpg"));
        var want = Mean(pano, pano.Width / 2, pano.Height / 2, pano.Width / 200);
        var got = shot.Mean(640, 360, 3);
        Assert.True(Math.Abs(got.R - want.R) < 40 && Math.Abs(got.G - want.G) < 40 && Math.Abs(got.B - want.B) < 40,
            $"the middle of the window shows {got}, the panorama has {want} there");
        // Not one flat colour: the picture has its detail across the view.
        var samples = Enumerable.Range(0, 40).Select(i => shot.Mean(200 + i * 22, 200 + (i % 5) * 80, 1)).Select(c => c.R + c.G + c.B).ToList();
        Assert.True(samples.Max() - samples.Min() > 120, "the view is nearly uniform");
        // The mini-map (its dark ground) sits in the top-right corner, below the VR button.
        var map = shot.Mean(1150, 170, 4);
        Assert.True(map.R < 80 && map.G < 90 && map.B < 80, $"no mini-map at the top right: {map}");
        // In the VR view the two eyes' pictures sit side by side with black around the lenses.
        var v = Screenshot.Load(vr);
        foreach (var (x, y) in new[] { (640, 12), (640, 708), (4, 716) })
            Assert.True(v.Mean(x, y, 2).R < 20, $"no black lens border at ({x},{y}) in the VR view");
        AssertArrowDrawn(Screenshot.Load(arrows));
    }

    static void AssertArrowDrawn(Screenshot shot)
    {
        // The arrow's chevron is saffron on a dark plate in the middle of the view once it is looked at.
        var ink = shot.InkBounds(440, 160, 840, 460, p => p.R > 200 && p.G > 150 && p.G < 215 && p.B < 120);
        Assert.True(ink != null, "no arrow drawn on the floor");
    }

    static (double R, double G, double B) Mean(SKBitmap b, int cx, int cy, int radius)
    {
        double r = 0, g = 0, bl = 0;
        int n = 0;
        for (int y = cy - radius; y <= cy + radius; y++)
            for (int x = cx - radius; x <= cx + radius; x++)
            {
                var c = b.GetPixel(x, y);
                r += c.Red; g += c.Green; bl += c.Blue; n++;
            }
        return (r / n, g / n, bl / n);
    }
}
