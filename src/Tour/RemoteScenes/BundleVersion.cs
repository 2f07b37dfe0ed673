using HeritageTour.Engine.Services.Json;

namespace HeritageTour.RemoteScenes;

/// <summary>
/// The version a catalogue gives a bundle: an optional <c>"version"</c> number beside an entry's
/// <c>"bundle"</c> (in "virtualtour" or "walkthrough"). Absent, not a whole number or negative means 0,
/// so catalogues without it keep the cached copy for good; an author who raises it gets the new bundle.
/// </summary>
public static class BundleVersion
{
    /// <summary>The version the stored catalogue gives <paramref name="url"/>: the selected place's first, else the first entry naming it.</summary>
    public static int For(string url)
    {
        if (string.IsNullOrEmpty(url)) return 0;
        if (Of(StoredCatalogue.SelectedPlace, url) is { } selected) return selected;
        if (!StoredCatalogue.TryGet(out var catalogue)) return 0;
        foreach (var (_, list) in catalogue["menu"].Members)
            foreach (var entry in list.Children)
                if (Of(entry, url) is { } version) return version;
        return 0;
    }

    static int? Of(JsonNode entry, string url)
    {
        foreach (var road in new[] { "virtualtour", "walkthrough" })
        {
            var holder = entry[road];
            if (holder["bundle"].Text != url) continue;
            return holder["version"].TryGetInt(out int v) && v >= 0 ? v : 0;
        }
        return null;
    }
}
