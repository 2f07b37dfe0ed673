using System.Globalization;
using System.Text.Json.Nodes;
using HeritageTour.Content.Server;
using SkiaSharp;

namespace HeritageTour.Bench;

/// <summary>
/// A made-up catalogue of any size over 64 small thumbnails, for the benchmarks that time the menu's
/// own work rather than the demo's places.
/// </summary>
static class SyntheticCatalogue
{
    /// <summary>64 distinct 256x160 thumbnails in <c>root/img</c>, reused by every place (different URLs, so each is fetched and decoded).</summary>
    public static void WriteThumbnails(string root)
    {
        Directory.CreateDirectory(Path.Combine(root, "img"));
        for (int i = 0; i < 64; i++) File.WriteAllBytes(Path.Combine(root, "img", $"t{i}.jpg"), Thumbnail(i));
    }

    /// <summary>The places spread over the six categories; a third with 360 tours, a quarter with videos, a fifth with walkthroughs.</summary>
    public static string Catalogue(int places, ContentServer server)
    {
        string[] categories = ["worldheritage", "othersites", "spritual", "nationalparks", "naturalsites", "Lumbini_Submenu"];
        var menu = new JsonObject();
        foreach (var c in categories) menu[c] = new JsonArray();
        for (int i = 0; i < places; i++)
        {
            string c = categories[i % categories.Length];
            string thumb = server.Url($"img/t{i % 64}.jpg") + $"?p={i}";
            var place = new JsonObject { ["name"] = $"Place {i}", ["thumbnail"] = thumb, ["thumbnailfeatured"] = thumb, ["id"] = (i / 6 + 1).ToString(CultureInfo.InvariantCulture) };
            if (i % 3 == 0) place["virtualtour"] = new JsonObject { ["bundle"] = "", ["images"] = new JsonObject { ["1"] = thumb } };
            if (i % 4 == 0) place["video"] = new JsonObject { ["url"] = "" };
            if (i % 5 == 0) place["walkthrough"] = new JsonObject { ["bundle"] = "" };
            menu[c]!.AsArray().Add(place);
        }
        return new JsonObject { ["general"] = new JsonObject { ["about"] = new JsonObject { ["desc"] = "bench" } }, ["menu"] = menu }.ToJsonString();
    }

    static byte[] Thumbnail(int i)
    {
        using var bitmap = new SKBitmap(256, 160);
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(new SKColor((byte)(i * 37), (byte)(i * 91), (byte)(i * 53)));
            using var paint = new SKPaint { Color = SKColors.White };
            canvas.DrawCircle(128, 80, 20 + i % 40, paint);
        }
        using var data = bitmap.Encode(SKEncodedImageFormat.Jpeg, 85);
        return data.ToArray();
    }
}
