using System.Text.Json.Nodes;
using HeritageTour.Content.Demo;

namespace HeritageTour.Tests.Support;

/// <summary>The small demo content, built once per test run into a folder of the shared content server.</summary>
public static class SmallDemoContent
{
    static readonly Lazy<ServedFolder> Built = new(Build, LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>The served folder holding the content.</summary>
    public static ServedFolder Folder => Built.Value;

    /// <summary>The catalogue's address, in the doubled-slash form the app uses by default.</summary>
    public static string CatalogueUrl => Folder.Server.BaseAddress.GetLeftPart(UriPartial.Authority) + "/" + Folder.UrlPath + "vr/VR_Menu_V3.json";

    /// <summary>
    /// A copy of the small demo catalogue, changed by <paramref name="change"/> and served from a folder of
    /// its own (its addresses still name the demo content's files); returns the copy's catalogue address.
    /// </summary>
    public static string Variant(string hint, Func<JsonObject, ServedFolder, JsonObject> change)
    {
        var root = JsonNode.Parse(File.ReadAllText(Path.Combine(Folder.Directory, "vr", "VR_Menu_V3.json")))!.AsObject();
        var folder = TestContent.NewFolder(hint);
        folder.WriteText("vr/VR_Menu_V3.json", change(root, folder).ToJsonString());
        return folder.Server.BaseAddress.GetLeftPart(UriPartial.Authority) + "/" + folder.UrlPath + "vr/VR_Menu_V3.json";
    }

    static ServedFolder Build()
    {
        var folder = TestContent.NewFolder("demo");
        DemoContentBuilder.Build(new DemoBuildOptions(folder.Directory, folder.Url(""), Small: true));
        return folder;
    }
}
