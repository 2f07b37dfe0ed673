using System.Text;
using HeritageTour.Engine.Core;
using HeritageTour.Engine.Services.Json;

namespace HeritageTour.Offline;

/// <summary>
/// One save of a place: its size measured first (HEAD requests over its files), then, once confirmed,
/// its files fetched into their caches with the progress in bytes, and finally pinned and recorded on
/// the main thread. Cancelling, or any failure, records nothing: files already fetched stay in the
/// ordinary caches, unpinned, and the films and pages fetched so far are deleted with their staging folder.
/// </summary>
public sealed class SaveJob
{
    /// <summary>Files fetched at once.</summary>
    const int Parallel = 4;
    const long MaxFileBytes = 2L << 30, MaxPageBytes = 16L << 20;

    public enum Phase { Measuring, Ready, Saving, Saved, Failed, Cancelled }

    readonly OfflinePlaces _owner;
    readonly CancellationTokenSource _cancel = new();
    readonly Dictionary<PlaceFile, long> _sizes = [];
    long _done, _total;
    volatile Phase _phase = Phase.Measuring;

    internal SaveJob(OfflinePlaces owner, string category, JsonNode entry, IReadOnlyList<PlaceFile> files)
    {
        _owner = owner;
        Category = category;
        Entry = entry;
        Key = OfflinePlaces.KeyOf(category, entry);
        Files = files;
    }

    public string Category { get; }
    public JsonNode Entry { get; }
    public string Key { get; }
    public IReadOnlyList<PlaceFile> Files { get; }

    readonly List<PlaceFile> _found = [];

    /// <summary>The entry's files and those its tours turned out to fetch (label documents), known once the bundles are in.</summary>
    public IReadOnlyList<PlaceFile> AllFiles
    {
        get { lock (_found) return Files.Concat(_found).Distinct().ToList(); }
    }

    public Phase State => _phase;

    /// <summary>True once saved, failed or cancelled.</summary>
    public bool IsFinished => _phase is Phase.Saved or Phase.Failed or Phase.Cancelled;

    /// <summary>Why it failed; empty otherwise.</summary>
    public string Error { get; private set; } = "";

    /// <summary>True when it failed because the server could not be reached at all.</summary>
    public bool Unreachable { get; private set; }

    /// <summary>The place's size in bytes as measured (its pages' pictures and style sheets included).</summary>
    public long TotalBytes => Interlocked.Read(ref _total);

    /// <summary>Bytes in so far; files already in a cache count at once.</summary>
    public long DoneBytes => Interlocked.Read(ref _done);

    /// <summary>How many files the place has, its pages' own files included.</summary>
    public int FileCount { get; private set; }

    /// <summary>0 to 1 while saving; 1 once saved.</summary>
    public float Progress => _phase == Phase.Saved ? 1f : TotalBytes > 0 ? (float)Math.Clamp((double)DoneBytes / TotalBytes, 0, 1) : 0f;

    World World => _owner.World;

    internal void Start()
    {
        if (Files.Count == 0) { Finish(Phase.Failed, "This place names no files to save"); return; }
        Log.Info(World, $"Offline: measuring {Entry["name"].Text} ({Files.Count} files)");
        _ = Task.Run(MeasureAsync);
    }

    /// <summary>Downloads the place once its size is known; nothing happens in another phase.</summary>
    public void Confirm()
    {
        if (_phase != Phase.Ready) return;
        _phase = Phase.Saving;
        string staging;
        try { staging = _owner.Files.NewStaging(); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Finish(Phase.Failed, $"The files could not be stored ({ex.Message})");
            return;
        }
        Log.Info(World, $"Offline: saving {Entry["name"].Text} ({TotalBytes} bytes)");
        _ = Task.Run(() => DownloadAsync(staging));
    }

    /// <summary>Stops measuring or saving; nothing of it counts as saved.</summary>
    public void Cancel()
    {
        if (IsFinished) return;
        _cancel.Cancel();
        Finish(Phase.Cancelled, "");
        Log.Info(World, $"Offline: the save of {Entry["name"].Text} was cancelled");
    }

    void Finish(Phase phase, string error)
    {
        if (IsFinished) return;
        Error = error;
        _phase = phase;
        if (phase == Phase.Failed) Log.Warning(World, $"Offline: {Entry["name"].Text} could not be saved: {error}");
        _owner.Forget(this);
    }

    void Post(Action work) => World.Post(work);

    // ---------------------------------------------------------------- background

    async Task MeasureAsync()
    {
        try
        {
            var sizes = new System.Collections.Concurrent.ConcurrentDictionary<PlaceFile, long>();
            var pages = new System.Collections.Concurrent.ConcurrentDictionary<string, (List<Uri> Resources, long Bytes)>();
            await System.Threading.Tasks.Parallel.ForEachAsync(Files, new ParallelOptions { MaxDegreeOfParallelism = 6, CancellationToken = _cancel.Token }, async (file, token) =>
            {
                var uri = new Uri(file.Url);
                if (file.Kind != PlaceFileKind.Page)
                {
                    sizes[file] = await OfflineHttp.SizeAsync(uri, token).ConfigureAwait(false) ?? 0;
                    return;
                }
                // A page's size is its document and what the document loads.
                using var doc = new MemoryStream();
                await OfflineHttp.DownloadAsync(uri, doc, MaxPageBytes, _ => { }, token).ConfigureAwait(false);
                var resources = PageSnapshot.Resources(Encoding.UTF8.GetString(doc.ToArray()), uri).ToList();
                long bytes = doc.Length;
                foreach (var r in resources) bytes += await OfflineHttp.SizeAsync(r, token).ConfigureAwait(false) ?? 0;
                pages[file.Url] = (resources, bytes);
                sizes[file] = bytes;
            }).ConfigureAwait(false);
            Post(() =>
            {
                if (IsFinished) return;
                foreach (var (f, s) in sizes) _sizes[f] = s;
                Interlocked.Exchange(ref _total, sizes.Values.Sum());
                FileCount = Files.Count + pages.Values.Sum(p => p.Resources.Count);
                _phase = Phase.Ready;
                Log.Info(World, $"Offline: {Entry["name"].Text} takes {TotalBytes} bytes in {FileCount} files");
            });
        }
        catch (OperationCanceledException) when (_cancel.IsCancellationRequested) { }
        catch (OfflineFetchException ex) { Post(() => { Unreachable = ex.Unreachable; Finish(Phase.Failed, ex.Message); }); }
        catch (Exception ex) when (ex is IOException or UriFormatException) { Post(() => Finish(Phase.Failed, ex.Message)); }
    }

    async Task DownloadAsync(string staging)
    {
        try
        {
            await System.Threading.Tasks.Parallel.ForEachAsync(Files, new ParallelOptions { MaxDegreeOfParallelism = Parallel, CancellationToken = _cancel.Token },
                async (file, token) => await FetchAsync(file, staging, token).ConfigureAwait(false)).ConfigureAwait(false);
            Post(() =>
            {
                if (IsFinished) { _owner.Files.Discard(staging); return; }
                if (_owner.Commit(this, staging) is { } problem) Finish(Phase.Failed, problem);
                else
                {
                    Interlocked.Exchange(ref _done, TotalBytes);
                    Finish(Phase.Saved, "");
                }
            });
            return;
        }
        catch (OperationCanceledException) when (_cancel.IsCancellationRequested) { }
        catch (OfflineFetchException ex) { Post(() => { Unreachable = ex.Unreachable; Finish(Phase.Failed, ex.Message); }); }
        catch (Engine.Services.Images.FetchException ex) { Post(() => Finish(Phase.Failed, ex.Message)); }
        catch (Engine.Services.Bundles.BundleFormatException ex) { Post(() => Finish(Phase.Failed, $"A tour of this place cannot be opened ({ex.Message})")); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { Post(() => Finish(Phase.Failed, $"The files could not be stored ({ex.Message})")); }
        // Whatever stopped the save, nothing of its staging folder is kept.
        _owner.Files.Discard(staging);
    }

    long SizeOf(PlaceFile file) => _sizes.TryGetValue(file, out var s) ? s : 0;

    void Add(long bytes) => Interlocked.Add(ref _done, bytes);

    async Task FetchAsync(PlaceFile file, string staging, CancellationToken token)
    {
        var uri = new Uri(file.Url);
        switch (file.Kind)
        {
            case PlaceFileKind.Picture:
            {
                var cache = _owner.Pictures ?? throw new IOException("there is no picture cache");
                if (cache.Contains(file.Url)) { Add(SizeOf(file)); return; }
                int clears = cache.ClearCount;
                using var memory = new MemoryStream();
                await OfflineHttp.DownloadAsync(uri, memory, MaxFileBytes, Add, token).ConfigureAwait(false);
                if (memory.Length == 0) throw new OfflineFetchException($"The server sent an empty file for {uri}");
                cache.Store(file.Url, memory.GetBuffer().AsSpan(0, (int)memory.Length), clears);
                return;
            }
            case PlaceFileKind.Bundle:
            {
                var bundles = _owner.Bundles ?? throw new IOException("there is no bundle cache");
                if (bundles.IsCached(file.Url, file.Version)) Add(SizeOf(file));
                else
                {
                    long reported = 0;
                    await bundles.FetchToCacheAsync(file.Url, file.Version, (got, _) => Add(got - Interlocked.Exchange(ref reported, got)), token).ConfigureAwait(false);
                }
                // What the tour's scenes fetch when they open comes along, or a walkthrough would open without its labels.
                foreach (var url in BundleDocuments.In(bundles.FolderOf(file.Url, file.Version), file.Url))
                    await FetchDocumentAsync(new PlaceFile(url, PlaceFileKind.Document), staging, token).ConfigureAwait(false);
                return;
            }
            case PlaceFileKind.Video:
            {
                if (_owner.Files.Holds(file)) { Add(SizeOf(file)); return; }
                var path = Path.Combine(staging, OfflineFiles.RelativeOf(file));
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                await using var stream = new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.None);
                await OfflineHttp.DownloadAsync(uri, stream, MaxFileBytes, Add, token).ConfigureAwait(false);
                return;
            }
            default:
                await FetchPageAsync(file, uri, staging, token).ConfigureAwait(false);
                return;
        }
    }

    async Task FetchDocumentAsync(PlaceFile doc, string staging, CancellationToken token)
    {
        lock (_found)
        {
            if (_found.Contains(doc)) return; // two bundles of the place name the same document
            _found.Add(doc);
        }
        var path = Path.Combine(staging, OfflineFiles.RelativeOf(doc));
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        await using var stream = new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.None);
        // Found only now, so its bytes join the total as they come.
        await OfflineHttp.DownloadAsync(new Uri(doc.Url), stream, MaxPageBytes * 4, n => { Interlocked.Add(ref _total, n); Add(n); }, token).ConfigureAwait(false);
    }

    async Task FetchPageAsync(PlaceFile file, Uri uri, string staging, CancellationToken token)
    {
        var folder = Path.Combine(staging, OfflineFiles.RelativeOf(file));
        Directory.CreateDirectory(folder);
        using var doc = new MemoryStream();
        await OfflineHttp.DownloadAsync(uri, doc, MaxPageBytes, Add, token).ConfigureAwait(false);
        string html = Encoding.UTF8.GetString(doc.ToArray());
        // The document is read again: what it loads now is what is saved, whatever the size check saw.
        var resources = PageSnapshot.Resources(html, uri);
        var names = new Dictionary<string, string>(StringComparer.Ordinal);
        for (int i = 0; i < resources.Count; i++)
        {
            string name = PageSnapshot.LocalName(i, resources[i]);
            await using (var stream = new FileStream(Path.Combine(folder, name), FileMode.CreateNew, FileAccess.Write, FileShare.None))
                await OfflineHttp.DownloadAsync(resources[i], stream, MaxPageBytes, Add, token).ConfigureAwait(false);
            names[resources[i].AbsoluteUri] = name;
        }
        await File.WriteAllTextAsync(Path.Combine(folder, PageSnapshot.DocumentName), PageSnapshot.Rewrite(html, uri, names), token).ConfigureAwait(false);
    }
}
