using HeritageTour.Engine.Core;
using HeritageTour.Engine.Services;
using HeritageTour.Engine.Services.Json;

namespace HeritageTour;

/// <summary>
/// The catalogue as stored under "MainJSON", parsed once per stored text: every reader gets the
/// document of the text stored at that moment, and the text is parsed again only when it changed (the
/// store's stamp of the key says so).
/// The parsed document is read-only, so readers share it. It is held while the scene that read it runs;
/// after a scene change only weakly (at thousands of places it is tens of megabytes the menu and the
/// place pages each read at their start), so a full collection may take it and the next read parses again.
/// </summary>
public sealed class StoredCatalogue : IWorldService<StoredCatalogue>
{
    SettingsStore? _store;
    long _stamp;
    bool _read;
    JsonNode _document = JsonNode.Absent;
    readonly WeakReference<JsonNode> _left = new(JsonNode.Absent);
    bool _held;
    string? _error;

    public static StoredCatalogue Create(World world)
    {
        var catalogue = new StoredCatalogue();
        world.Scenes.SceneLoaded += _ => catalogue.LetGo();
        return catalogue;
    }

    /// <summary>Keeps the document only weakly until it is read again.</summary>
    void LetGo()
    {
        if (!_held) return;
        _left.SetTarget(_document);
        _document = JsonNode.Absent;
        _held = false;
    }

    /// <summary>The current world's stored catalogue; absent (count 0, no text) when nothing or no JSON is stored.</summary>
    public static JsonNode Document => World.Current.GetOrAddService<StoredCatalogue>().Read(warn: true);

    /// <summary>The stored selection's place ("menu" → "MainPlaceName" → "PlaceIndex"); absent when anything is missing.</summary>
    public static JsonNode SelectedPlace =>
        Document["menu"][Settings.GetString(StoredKeys.MainPlaceName)][Settings.GetInt(StoredKeys.PlaceIndex)];

    /// <summary>The stored catalogue when the stored text is a JSON document, without a warning otherwise.</summary>
    public static bool TryGet(out JsonNode document)
    {
        document = World.Current.GetOrAddService<StoredCatalogue>().Read(warn: false);
        return !document.IsAbsent;
    }

    /// <summary>How often a stored text was parsed (a reader that re-parses shows here).</summary>
    public int Parses { get; private set; }

    JsonNode Read(bool warn)
    {
        // The store says when the text changed, so the text itself (tens of megabytes at thousands of
        // places) need not be held here to compare with, nor read at every look-up.
        var store = Settings.Store;
        long stamp = store?.ValueStamp(StoredKeys.MainJSON) ?? 0;
        bool same = _read && ReferenceEquals(store, _store) && stamp == _stamp;
        if (same && !_held && _error == null)
        {
            if (_left.TryGetTarget(out var kept)) (_document, _held) = (kept, true);
            else same = false; // collected since: parse again
        }
        if (!same)
        {
            string text = Settings.GetString(StoredKeys.MainJSON);
            Parses++;
            _document = JsonNode.TryParse(text, out var parsed, out var error) ? parsed : JsonNode.Absent;
            _error = _document.IsAbsent && !string.IsNullOrWhiteSpace(text.TrimStart('\uFEFF')) ? error : null;
            (_store, _stamp, _read, _held) = (store, stamp, true, true);
        }
        // As a fresh parse of bad text would say it, at every read.
        if (warn && _error != null) Log.Warning($"JSON: the text is not a JSON document ({_error})");
        return _document;
    }
}
