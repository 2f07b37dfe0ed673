using System.Text.Json.Nodes;
using HeritageTour.Engine.Core;
using HeritageTour.Engine.Services;
using HeritageTour.Engine.Ui;
using HeritageTour.Scenes;
using HeritageTour.Tests.Support;
using SkiaSharp;

namespace HeritageTour.Tests.Places;

/// <summary>
/// The app's world with the test catalogue stored as the menu leaves it and a place selected, ready to
/// open a place page; places can be given photos and submenu entries of their own.
/// </summary>
public sealed class PlaceRig : IDisposable
{
    public readonly TestCatalogue Catalogue;
    public readonly TourWorld T;
    public readonly ServedFolder Extra = TestContent.NewFolder("place-extra");

    public PlaceRig(Func<JsonObject, ServedFolder, JsonObject>? change = null)
    {
        var extra = Extra;
        Catalogue = new TestCatalogue("places", change == null ? null : root => change(root, extra));
        T = new TourWorld(Catalogue.Url);
        Settings.SetString(StoredKeys.MainJSON, Catalogue.Json);
    }

    public World World => T.World;

    /// <summary>Stores the place selection as a thumbnail would.</summary>
    public void Select(string category, int index)
    {
        Settings.SetString(StoredKeys.MainPlaceName, category);
        Settings.SetInt(StoredKeys.PlaceIndex, index);
    }

    /// <summary>Opens the place page for a place and lets its catalogue task run.</summary>
    public void OpenPage(string category, int index, string scene = SceneNames.PlacePage)
    {
        Select(category, index);
        T.Load(scene);
        World.StepSeconds(0.1);
    }

    public static JsonObject Place(JsonObject root, string category, int index) => (JsonObject)root["menu"]![category]![index]!;

    /// <summary>Gives a place <paramref name="count"/> photos, real JPEGs on the test server.</summary>
    public static JsonObject WithPhotos(JsonObject root, ServedFolder folder, string category, int index, int count)
    {
        var images = new JsonArray();
        for (int i = 0; i < count; i++)
            images.Add(folder.Write($"photo-{category}-{index}-{i}.jpg", TestCatalogue.Jpeg(80 + i * 8, 45, new SKColor((byte)(40 * i), 120, 200))));
        ((JsonObject)Place(root, category, index)["maininfo"]!)["images"] = images;
        return root;
    }

    public GameObject Object(string name) => T.Object(name);

    /// <summary>The first object of this name in the loaded scenes, active or not.</summary>
    public GameObject Any(string name) => World.AllObjects(true).First(o => o.Name == name);

    public void Dispose() => T.Dispose();
}
