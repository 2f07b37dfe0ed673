using System.IO.Compression;
using System.Text;
using System.Text.Json.Nodes;
using HeritageTour.Content.Demo.Building;
using HeritageTour.Content.Demo.Site;
using HeritageTour.Content.Demo.Walkthrough;
using SkiaSharp;

namespace HeritageTour.Content.Demo.Steps;

/// <summary>
/// The walkthrough bundles: per place with labels one zip holding a manifest, the scene file, the site's
/// generated model (.glb with its collision node) and the page-dot pictures. The scene's label document
/// is the catalogue itself, named by a URL relative to the bundle, so the bundle keeps working when the
/// content is served from another address.
/// </summary>
public sealed class WalkthroughStep : IBuildStep
{
    const string Recipe = "walkthrough-v4"; // v4: the window's corner button is the one VR control

    /// <inheritdoc/>
    public string Name => "walkthroughs";

    /// <inheritdoc/>
    public int MaxParallelism(BuildContext context) => 1;

    /// <inheritdoc/>
    public IReadOnlyList<BuildOutput> Plan(BuildContext context)
    {
        var outputs = new List<BuildOutput>();
        foreach (var category in DemoSite.Categories)
        {
            var places = context.Site.InCategory(category);
            for (int i = 0; i < places.Count; i++)
            {
                if (!places[i].HasWalkthrough) continue;
                var place = places[i];
                int index = i;
                var path = ContentLayout.WalkthroughBundle(place.Slug);
                outputs.Add(BuildOutput.FromBytes(path, BuildStamp.Of(Recipe, place.Slug, place.Category, index, place.Labels.Count,
                        string.Join("|", place.Labels.Select(l => l.Title)), place.Name),
                    _ => Bundle(place, index, LabelUrl(path)), 20));
            }
        }
        return outputs;
    }

    /// <summary>The catalogue's address relative to a bundle at <paramref name="bundlePath"/>.</summary>
    public static string LabelUrl(string bundlePath) => ContentLayout.Relative(bundlePath, ContentLayout.Catalogue);

    /// <summary>The bundle's path of its scene.</summary>
    public static string ScenePath(string slug) => $"Scenes/{slug}-walkthrough.scene.json";

    /// <summary>The zip of one walkthrough, with fixed dates so the bytes repeat.</summary>
    public static byte[] Bundle(DemoPlace place, int placeIndex, string labelUrl)
    {
        var plan = SitePlans.For(place);
        var model = new ModelBuilder();
        plan.Build(model);
        var glb = GlbWriter.Write(model, place.Slug, place.Seed);
        var scene = WalkthroughScene.Build(place, placeIndex, plan, labelUrl);
        var manifest = new JsonObject { ["format"] = 1, ["scenes"] = new JsonArray(ScenePath(place.Slug)) };
        using var ms = new MemoryStream();
        using (var zip = new ZipArchive(ms, ZipArchiveMode.Create, leaveOpen: true))
        {
            Add(zip, "manifest.json", Encoding.UTF8.GetBytes(manifest.ToJsonString()));
            Add(zip, ScenePath(place.Slug), Encoding.UTF8.GetBytes(scene));
            Add(zip, WalkthroughScene.ModelPath(place.Slug), glb, CompressionLevel.Fastest);
            Add(zip, WalkthroughScene.DotOn, Dot(1f));
            Add(zip, WalkthroughScene.DotOff, Dot(0.4f));
        }
        return ms.ToArray();
    }

    static void Add(ZipArchive zip, string path, byte[] bytes, CompressionLevel level = CompressionLevel.Optimal)
    {
        var entry = zip.CreateEntry(path, level);
        entry.LastWriteTime = new DateTimeOffset(2024, 1, 1, 0, 0, 0, TimeSpan.Zero);
        using var s = entry.Open();
        s.Write(bytes);
    }

    /// <summary>A round page dot, white at the given opacity.</summary>
    static byte[] Dot(float alpha)
    {
        using var bmp = new SKBitmap(32, 32, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        using (var canvas = new SKCanvas(bmp))
        using (var paint = new SKPaint { IsAntialias = true, Color = new SKColor(255, 255, 255, (byte)(alpha * 255)) })
        {
            canvas.Clear(SKColors.Transparent);
            canvas.DrawCircle(16, 16, 13, paint);
        }
        using var data = bmp.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }
}
