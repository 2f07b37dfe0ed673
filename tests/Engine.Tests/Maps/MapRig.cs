using System.Numerics;
using HeritageTour.Engine.Core;
using HeritageTour.Engine.Maps;
using HeritageTour.Engine.Services.Images;
using HeritageTour.Engine.Tests.Services.Images;
using HeritageTour.Engine.Tests.Support;
using HeritageTour.Engine.Tests.Ui;
using SkiaSharp;

namespace HeritageTour.Engine.Tests.Maps;

/// <summary>
/// A 1280x720 window with a map filling a 1000x600 rectangle in its middle, its tiles served by the test
/// content server: every tile of a wide box around Nepal at zooms 4 to 8, each a plain colour of its own so
/// a drawn quad can be traced to its tile.
/// </summary>
internal sealed class MapRig : IDisposable
{
    public static readonly (double West, double South, double East, double North) Box = (74, 22, 95, 34);
    static readonly Lazy<ServedFolder> Tiles = new(BuildTiles, LazyThreadSafetyMode.ExecutionAndPublication);

    public readonly UiWorld Ui = new();
    public readonly string CacheDirectory = Directory.CreateTempSubdirectory("map-cache-").FullName;
    public readonly TileMap Map;

    public MapRig()
    {
        Ui.World.SetService(new ImageDownloaderService(Ui.World, CacheDirectory));
        var canvas = Ui.Canvas();
        var rt = Ui.Rect(canvas, "Map", new Vector2(1000, 600));
        Map = rt.GameObject.AddComponent<TileMap>();
        Map.TileUrlTemplate = Template;
        Map.MinZoom = 4;
        Map.MaxZoom = 10;
        Map.MinTileZoom = 4;
        Map.MaxTileZoom = 8;
        Map.AnimateZoom = false;
        // These tests watch tiles arrive (over a slowed server, say): none may be fetched ahead of them.
        Map.PrefetchAdjacentZooms = false;
        Map.SetPositionAndZoom(84.2, 28.3, 6);
    }

    public static ServedFolder Folder => Tiles.Value;
    public static string Template => Folder.Server.BaseAddress.GetLeftPart(UriPartial.Authority) + "/" + Folder.UrlPath + "tiles/{z}/{x}/{y}.png";

    public World World => Ui.World;

    /// <summary>The colour of a tile's picture: its zoom in red, its column and row in green and blue.</summary>
    public static SKColor ColourOf(TileKey k) => new((byte)(k.Z * 30), (byte)(k.X % 256), (byte)(k.Y % 256));

    static ServedFolder BuildTiles()
    {
        var folder = TestContent.NewFolder("map-tiles");
        for (int z = 4; z <= 8; z++)
        {
            var a = WebMercator.TileAt(Box.West, Box.North, z);
            var b = WebMercator.TileAt(Box.East, Box.South, z);
            for (int y = a.Y; y <= b.Y; y++)
                for (int x = a.X; x <= b.X; x++)
                {
                    using var bitmap = new SKBitmap(8, 8);
                    bitmap.Erase(ColourOf(new TileKey(z, x, y)));
                    using var data = SKImage.FromBitmap(bitmap).Encode(SKEncodedImageFormat.Png, 100);
                    folder.Write($"tiles/{z}/{x}/{y}.png", data.ToArray());
                }
        }
        return folder;
    }

    /// <summary>
    /// Makes every tile of the rig misbehave until disposed. The fault goes on the tiles' own paths, never on
    /// the whole server: the server is shared with the tests running beside these.
    /// </summary>
    public static IDisposable TileFault(Content.Server.ContentFault fault)
    {
        var paths = new List<string>();
        for (int z = 4; z <= 8; z++)
        {
            var a = WebMercator.TileAt(Box.West, Box.North, z);
            var b = WebMercator.TileAt(Box.East, Box.South, z);
            for (int y = a.Y; y <= b.Y; y++)
                for (int x = a.X; x <= b.X; x++)
                    paths.Add(Folder.PathOf($"tiles/{z}/{x}/{y}.png"));
        }
        foreach (var path in paths) Folder.Server.SetFault(path, fault);
        return new Cleared(() => { foreach (var path in paths) Folder.Server.ClearFault(path); });
    }

    sealed class Cleared(Action clear) : IDisposable
    {
        public void Dispose() => clear();
    }

    /// <summary>Steps until every tile of the view has loaded and faded in.</summary>
    public bool Settle(double seconds = 20) => Frames.StepUntil(World, () => Map.IsComplete, seconds);

    public void Dispose()
    {
        Ui.Dispose();
        try { Directory.Delete(CacheDirectory, recursive: true); } catch (IOException) { }
    }
}
