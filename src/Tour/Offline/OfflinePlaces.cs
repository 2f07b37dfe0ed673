using HeritageTour.Engine.Core;
using HeritageTour.Engine.Services;
using HeritageTour.Engine.Services.Bundles;
using HeritageTour.Engine.Services.Images;
using HeritageTour.Engine.Services.Json;

namespace HeritageTour.Offline;

/// <summary>
/// The places saved for use without a network. A saved place's files stay in the app's own caches,
/// pinned there (pictures in the image cache, bundles in the bundle cache, films and pages in the
/// <see cref="OfflineFiles"/> store), so every road that opens the place finds them as it always does.
/// The list of saved places is kept in the stored settings and written only once a save is whole.
/// Main thread only, apart from the saves' own background work.
/// </summary>
public sealed class OfflinePlaces : IWorldService<OfflinePlaces>
{
    readonly World _world;
    readonly Dictionary<string, SaveJob> _jobs = new(StringComparer.Ordinal);
    List<SavedPlace>? _places;
    OfflineFiles? _files;

    OfflinePlaces(World world) => _world = world;

    public static OfflinePlaces Create(World world) => new(world);

    /// <summary>The current world's saved places.</summary>
    public static OfflinePlaces Current => World.Current.GetOrAddService<OfflinePlaces>();

    internal World World => _world;

    /// <summary>The store of saved films and pages, under the data folder ("cache/offline").</summary>
    public OfflineFiles Files => _files ??= new OfflineFiles(
        (_world.GetService<AppPaths>() ?? throw new InvalidOperationException("no app paths are set up")).DataFolder("cache/offline"));

    internal ImageCache? Pictures => ImageDownloaderService.For(_world)?.Cache;

    internal BundleDownloaderService? Bundles => BundleDownloaderService.For(_world);

    /// <summary>The saved places, in the order they were saved.</summary>
    public IReadOnlyList<SavedPlace> Places => _places ??= Load();

    /// <summary>A place's identity across catalogue changes: its category and its "id", or its name when it has none.</summary>
    public static string KeyOf(string category, JsonNode entry) =>
        category + "/" + (entry["id"].Text is { Length: > 0 } id ? "#" + id : entry["name"].Text ?? "");

    public SavedPlace? Find(string category, JsonNode entry)
    {
        // Asked for every card of a menu that may list thousands: nothing to build when nothing is saved.
        if (Places.Count == 0) return null;
        string key = KeyOf(category, entry);
        return Places.FirstOrDefault(p => p.Key == key);
    }

    /// <summary>How a place stands: not saved, saved, changed on the server since, or with files gone.</summary>
    public OfflineState StateOf(string category, JsonNode entry)
    {
        if (Find(category, entry) is not { } saved) return OfflineState.NotSaved;
        if (!saved.Files.All(Holds)) return OfflineState.Incomplete;
        return JsonNode.DeepEquals(saved.Entry, entry) ? OfflineState.Saved : OfflineState.Changed;
    }

    /// <summary>True when a file is kept pinned where its road looks for it.</summary>
    public bool Holds(PlaceFile file) => file.Kind switch
    {
        PlaceFileKind.Picture => Pictures?.IsPinned(file.Url) == true,
        PlaceFileKind.Bundle => Bundles is { } b && b.IsPinned(file.Url, file.Version) && b.IsCached(file.Url, file.Version),
        _ => Files.Holds(file),
    };

    /// <summary>The save under way for a place, if any (it goes on while the user is elsewhere).</summary>
    public SaveJob? JobFor(string category, JsonNode entry) =>
        _jobs.TryGetValue(KeyOf(category, entry), out var job) && !job.IsFinished ? job : null;

    /// <summary>
    /// Starts saving a place (or saving it again, to update it): first its size is measured, then
    /// <see cref="SaveJob.Confirm"/> downloads it. A save already under way for it is returned instead.
    /// </summary>
    public SaveJob Save(string category, JsonNode entry, string catalogueUrl)
    {
        if (JobFor(category, entry) is { } running) return running;
        var job = new SaveJob(this, category, entry, PlaceFiles.Of(entry, catalogueUrl));
        _jobs[job.Key] = job;
        job.Start();
        return job;
    }

    /// <summary>The store when the world has a data folder; the look-ups below find nothing without one.</summary>
    OfflineFiles? FilesIfAny => _files ?? (_world.GetService<AppPaths>() != null ? Files : null);

    /// <summary>A saved film's file for a film address, or null.</summary>
    public string? LocalFilm(string url) => string.IsNullOrEmpty(url) ? null : FilesIfAny?.FilmPath(url);

    /// <summary>The text of a saved document (a walkthrough's label document) for its address, or null.</summary>
    public string? LocalDocument(string url)
    {
        if (string.IsNullOrEmpty(url) || FilesIfAny?.DocumentPath(url) is not { } path) return null;
        try { return File.ReadAllText(path); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return null; }
    }

    /// <summary>A saved page's file address for a page address, or null.</summary>
    public string? LocalPage(string url) => string.IsNullOrEmpty(url) ? null : FilesIfAny?.PageAddress(url);

    /// <summary>Frees a saved place: its files go back to the ordinary caches (those no other saved place uses), and its record goes.</summary>
    public bool Remove(string category, JsonNode entry)
    {
        if (Find(category, entry) is not { } saved) return false;
        var rest = Places.Where(p => p != saved).ToList();
        Release(saved.Files, rest);
        Store(rest);
        Log.Info(_world, $"Offline: removed {saved.Name} from this computer");
        return true;
    }

    /// <summary>Called on the main thread when a save's files are all in: pins them and writes the record. Null on success, else why not.</summary>
    internal string? Commit(SaveJob job, string staging)
    {
        _jobs.Remove(job.Key);
        var files = job.AllFiles;
        try { Files.Commit(staging, files); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Files.Discard(staging);
            return $"The files could not be stored ({ex.Message})";
        }
        var pinned = new List<PlaceFile>();
        foreach (var file in files)
        {
            bool ok = file.Kind switch
            {
                PlaceFileKind.Picture => Pictures?.Pin(file.Url) == true,
                PlaceFileKind.Bundle => Bundles?.Pin(file.Url, file.Version) == true,
                _ => Files.Holds(file),
            };
            if (!ok)
            {
                // Something cleared a cache while the save ran: what this save pinned is let go again.
                var others = Places.Where(p => p.Key != job.Key).ToList();
                if (Find(job.Category, job.Entry) is { } old) others.Add(old);
                Release(pinned.Append(file), others);
                return "Some files went from the disk while the place was being saved; try again";
            }
            pinned.Add(file);
        }
        var previous = Places.FirstOrDefault(p => p.Key == job.Key);
        var record = new SavedPlace(job.Key, job.Category, job.Entry["name"].Text ?? "", job.Entry, job.TotalBytes, DateTime.UtcNow, files);
        var list = Places.Where(p => p.Key != job.Key).Append(record).ToList();
        Store(list);
        // An update lets go of what only the older copy used.
        if (previous != null) Release(previous.Files.Except(files), list);
        Log.Info(_world, $"Offline: saved {record.Name} ({record.Files.Count} files, {record.Bytes} bytes)");
        return null;
    }

    internal void Forget(SaveJob job)
    {
        if (_jobs.TryGetValue(job.Key, out var j) && j == job) _jobs.Remove(job.Key);
    }

    /// <summary>Unpins the files no place of <paramref name="keeping"/> lists; films and pages, which no ordinary cache holds, are deleted.</summary>
    void Release(IEnumerable<PlaceFile> files, IReadOnlyList<SavedPlace> keeping)
    {
        var kept = keeping.SelectMany(p => p.Files).ToHashSet();
        foreach (var file in files.Distinct())
        {
            if (kept.Contains(file)) continue;
            switch (file.Kind)
            {
                case PlaceFileKind.Picture: Pictures?.Unpin(file.Url); break;
                case PlaceFileKind.Bundle: Bundles?.Unpin(file.Url, file.Version); break;
                default: Files.Delete(file); break;
            }
        }
    }

    List<SavedPlace> Load()
    {
        var text = _world.GetService<SettingsStore>()?.GetString(StoredKeys.OfflinePlaces, "") ?? "";
        if (string.IsNullOrWhiteSpace(text) || !JsonNode.TryParse(text, out var doc, out _)) return [];
        return doc["places"].Children.Select(SavedPlace.FromJson).OfType<SavedPlace>().ToList();
    }

    void Store(List<SavedPlace> places)
    {
        _places = places;
        var array = new System.Text.Json.Nodes.JsonArray();
        foreach (var p in places) array.Add(p.ToJson());
        var doc = new System.Text.Json.Nodes.JsonObject { ["places"] = array };
        if (_world.GetService<SettingsStore>()?.SetString(StoredKeys.OfflinePlaces, doc.ToJsonString()) != true)
            Log.Warning(_world, "Offline: the list of saved places could not be stored");
    }
}
