using System.IO.Compression;
using System.Text.Json.Nodes;
using HeritageTour.Catalogue;
using HeritageTour.Content.Demo.Steps;
using HeritageTour.Engine.Core;
using HeritageTour.Engine.Services;
using HeritageTour.Engine.Ui;
using HeritageTour.RemoteScenes;
using SkiaSharp;

namespace HeritageTour.Tests.Support;

/// <summary>
/// A 360 tour on the test server: the demo builder's bundle for a few viewpoints, a panorama JPEG of
/// its own colour per viewpoint, and a catalogue naming them as "worldheritage" place 0.
/// </summary>
public sealed class PanoramaContent
{
    public const string BundleName = "bundles/tour-360.bundle";

    /// <summary>The colours of the panoramas, viewpoint 1 first.</summary>
    public static readonly SKColor[] Colours = [new(220, 40, 40), new(40, 200, 60), new(40, 80, 230), new(230, 200, 40), new(200, 60, 220)];

    public PanoramaContent(string hint, int viewpoints = 3, int paddingBytes = 0, Func<int, string?>? imageUrl = null)
    {
        Folder = TestContent.NewFolder(hint);
        Viewpoints = viewpoints;
        ImageUrls = new string[viewpoints];
        for (int i = 0; i < viewpoints; i++)
            ImageUrls[i] = imageUrl?.Invoke(i) ?? Folder.Write($"pano/{i + 1}.jpg", Jpeg(Colours[i % Colours.Length]));
        BundleUrl = Folder.Write(BundleName, Bundle(viewpoints, paddingBytes));
        var images = new JsonObject();
        for (int i = 0; i < viewpoints; i++) images[(i + 1).ToString()] = ImageUrls[i];
        var place = new JsonObject { ["name"] = "Tour place", ["virtualtour"] = new JsonObject { ["bundle"] = BundleUrl, ["images"] = images } };
        CatalogueJson = new JsonObject { ["menu"] = new JsonObject { ["worldheritage"] = new JsonArray(place) } }.ToJsonString();
    }

    public ServedFolder Folder { get; }
    public int Viewpoints { get; }
    public string[] ImageUrls { get; }
    public string BundleUrl { get; }
    public string CatalogueJson { get; }

    /// <summary>The scene path the bundle lists first.</summary>
    public static string ScenePath => BundleStep.ScenePath("tour");

    /// <summary>The builder's bundle, with an incompressible file added when a size is asked for.</summary>
    public static byte[] Bundle(int viewpoints, int paddingBytes = 0)
    {
        var bytes = BundleStep.Bundle("tour", "Tour place", viewpoints);
        if (paddingBytes <= 0) return bytes;
        using var ms = new MemoryStream();
        ms.Write(bytes);
        using (var zip = new ZipArchive(ms, ZipArchiveMode.Update, leaveOpen: true))
        {
            var pad = new byte[paddingBytes];
            new Random(7).NextBytes(pad);
            using var s = zip.CreateEntry("Assets/padding.bin", CompressionLevel.NoCompression).Open();
            s.Write(pad);
        }
        return ms.ToArray();
    }

    /// <summary>A small equirectangular picture of one colour with a white band along the horizon.</summary>
    public static byte[] Jpeg(SKColor colour, int width = 256, int height = 128)
    {
        using var bmp = new SKBitmap(width, height);
        using (var c = new SKCanvas(bmp))
        {
            c.Clear(colour);
            using var band = new SKPaint { Color = SKColors.White };
            c.DrawRect(0, height / 2f - 3, width, 6, band);
        }
        using var data = bmp.Encode(SKEncodedImageFormat.Jpeg, 90);
        return data.ToArray();
    }

    /// <summary>Stores the catalogue and the place selection, as the menu does before it opens a tour.</summary>
    public void Select()
    {
        Settings.SetString(StoredKeys.MainJSON, CatalogueJson);
        Settings.SetString(StoredKeys.MainPlaceName, "worldheritage");
        Settings.SetInt(StoredKeys.PlaceIndex, 0);
    }

    /// <summary>Registers a small scene holding a remote scene loader with its interface, as the start scene has it.</summary>
    public static void RegisterHost(World world, string name = "RemoteHost") =>
        world.Scenes.RegisterBuiltIn(name, _ =>
        {
            DefaultControls.CreateEventSystem(World.Current);
            RemoteSceneUi.Add(DefaultControls.CreateCanvas(World.Current, "Canvas"));
            RemoteSceneUi.AddHousekeeping(World.Current);
        });
}
