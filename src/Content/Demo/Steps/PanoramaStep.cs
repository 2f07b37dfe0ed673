using HeritageTour.Content.Demo.Building;
using HeritageTour.Content.Demo.Painting;
using HeritageTour.Content.Demo.Site;

namespace HeritageTour.Content.Demo.Steps;

/// <summary>
/// The equirectangular panoramas of every 360 tour, one per viewpoint: each from its own spot around
/// the site and at its own time of day, with the main subject in the middle of the picture.
/// </summary>
public sealed class PanoramaStep : IBuildStep
{
    /// <summary>Changes whenever the panoramas would come out differently for the same inputs.</summary>
    public const string Recipe = "panorama-v3";

    /// <inheritdoc/>
    public string Name => "panoramas";

    // Rows of one panorama are shared among all cores; a few panoramas at once keep the cores busy
    // while others are being encoded.
    /// <inheritdoc/>
    public int MaxParallelism(BuildContext context) => Math.Clamp(context.Cores / 4, 1, 3);

    /// <inheritdoc/>
    public IReadOnlyList<BuildOutput> Plan(BuildContext context)
    {
        var site = context.Site;
        var (width, height) = site.Profile.Panorama;
        int quality = site.Profile.JpegQuality, cores = context.Cores;
        var outputs = new List<BuildOutput>();
        foreach (var place in site.Places)
            for (int n = 1; n <= site.ViewpointsOf(place); n++)
            {
                var shot = Shots.Viewpoint(place.Scene, n, place.Seed);
                var p = place;
                outputs.Add(BuildOutput.FromBytes(
                    ContentLayout.Panorama(place.Slug, n),
                    BuildStamp.Of(Recipe, place.Scene, place.Seed, shot, width, height, quality),
                    _ => Make(p, shot, width, height, quality, cores),
                    width * (double)height / (512 * 320)));
            }
        return outputs;
    }

    /// <summary>Renders and encodes one panorama.</summary>
    public static byte[] Make(DemoPlace place, Shot shot, int width, int height, int quality, int cores)
    {
        var light = Lighting.For(shot.Time, place.Seed);
        var renderer = new SceneRenderer(place.Scene, place.Seed, light, shot.ViewerX, shot.ViewerZ, width / (2 * Math.PI));
        var pixels = new uint[width * height];
        renderer.RenderEquirect(pixels, width, height, shot.Yaw, cores);
        using var bitmap = PictureComposer.ToBitmap(pixels, width, height);
        return PictureComposer.Jpeg(bitmap, quality);
    }
}
