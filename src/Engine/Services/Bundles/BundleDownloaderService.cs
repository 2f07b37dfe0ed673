using System.Security.Cryptography;
using System.Text;
using HeritageTour.Engine.Core;
using HeritageTour.Engine.Serialization;
using HeritageTour.Engine.Services.Images;
using HeritageTour.Engine.Services.Net;

namespace HeritageTour.Engine.Services.Bundles;

/// <summary>
/// The world's scene-bundle downloader behind <see cref="BundleDownloader"/>, with a disk cache keyed
/// by URL and version: a bundle is fetched once per URL and version, checked and unpacked into a
/// temporary folder inside the cache and renamed into place, and opened from there afterwards without
/// the network. Downloads and unpacking run in the background; results reach the world on the main
/// thread through <see cref="World.Post"/>.
/// </summary>
/// <remarks>
/// Layout: <c>&lt;cache&gt;/&lt;url hash&gt;/v&lt;version&gt;/</c> holds an unpacked bundle;
/// <c>.tmp-*</c> are downloads and unpackings under way; <c>.retired/</c> holds folders of bundles
/// that were still loaded when the cache was cleared, deleted when they unload; <c>.trash/</c> what a
/// clear is still deleting. A file <c>v&lt;version&gt;.pinned</c> beside a version's folder pins it
/// (a place saved for use without a network): neither the size cap, nor a newer version, nor a clear
/// deletes it until it is unpinned.
/// </remarks>
public sealed class BundleDownloaderService : IDisposable
{
    const string TempPrefix = ".tmp-";
    const string OwnerPrefix = ".owner-";
    const string RetiredFolder = ".retired";
    const string TrashFolder = ".trash";
    const string PinExtension = ".pinned";
    /// <summary>Share of the progress bar given to the transfer; unpacking fills the rest.</summary>
    const double DownloadShare = 0.9;

    readonly World _world;
    readonly SemaphoreSlim _slots = new(2);
    readonly object _disk = new();
    readonly Dictionary<(string Url, int Version), Job> _jobs = [];
    readonly Dictionary<(string Url, int Version), SceneBundle> _current = [];
    readonly List<SceneBundle> _loaded = [];
    readonly Dictionary<string, List<SceneBundle>> _claims = new(StringComparer.Ordinal);
    int _clears;
    bool _disposed;
    // Each running copy of the app holds a lock file in the cache and names its temporary files after it,
    // so a copy starting later removes the leftovers of copies that died, never those of one still running.
    readonly string _owner = Guid.NewGuid().ToString("N");
    readonly FileStream? _ownerLock;

    public BundleDownloaderService(World world, string cacheDirectory)
    {
        _world = world;
        CacheDirectory = Path.GetFullPath(cacheDirectory);
        Directory.CreateDirectory(CacheDirectory);
        try { _ownerLock = new FileStream(OwnerLockPath(_owner), FileMode.CreateNew, FileAccess.Write, FileShare.None); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { _ownerLock = null; }
        DeleteLeftovers();
    }

    string OwnerLockPath(string owner) => Path.Combine(CacheDirectory, $"{OwnerPrefix}{owner}.lock");

    /// <summary>The world's bundle downloader; made on first use with its cache under the app's data folder ("cache/bundles").</summary>
    public static BundleDownloaderService? For(World world)
        => world.GetService<BundleDownloaderService>()
           ?? (world.GetService<AppPaths>() is { } paths ? world.GetOrAddService(() => new BundleDownloaderService(world, paths.DataFolder("cache/bundles"))) : null);

    public string CacheDirectory { get; }

    /// <summary>Bounds on entries and unpacked sizes.</summary>
    public BundleLimits Limits { get; set; } = new();

    /// <summary>
    /// What the unpacked bundles may take on disk in all (4 GB unless set); past it the least recently
    /// used ones that are not loaded are deleted after each bundle comes in.
    /// </summary>
    public long MaxCacheBytes { get; set; } = 4L << 30;

    /// <summary>Bigger downloads fail.</summary>
    public long MaxDownloadBytes { get; set; } = 2L << 30;

    /// <summary>A download that delivers no data for this long fails.</summary>
    public TimeSpan StallTimeout { get; set; } = TimeSpan.FromSeconds(30);

    /// <summary>Bundles loaded now, oldest first.</summary>
    public IReadOnlyList<SceneBundle> LoadedBundles => _loaded;

    /// <summary>The folder a URL and version unpack into.</summary>
    public string FolderOf(string url, int version) => Path.Combine(CacheDirectory, UrlKey(Canonical(url)), $"v{version}");

    /// <summary>True when the cache holds this URL and version.</summary>
    public bool IsCached(string url, int version) => File.Exists(Path.Combine(FolderOf(url, version), BundleManifest.FileName));

    string PinPath(string url, int version) => FolderOf(url, version) + PinExtension;

    static bool IsPinnedFolder(string versionFolder) => File.Exists(versionFolder.TrimEnd(Path.DirectorySeparatorChar) + PinExtension);

    /// <summary>True when this URL and version is pinned.</summary>
    public bool IsPinned(string url, int version) => File.Exists(PinPath(url, version));

    /// <summary>Keeps a cached bundle out of every eviction until <see cref="Unpin"/>; false when it is not cached.</summary>
    public bool Pin(string url, int version)
    {
        lock (_disk)
        {
            if (!IsCached(url, version)) return false;
            try
            {
                File.WriteAllBytes(PinPath(url, version), []);
                return true;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return false; }
        }
    }

    /// <summary>Lets a pinned bundle be evicted again (it stays cached until then); false when it was not pinned.</summary>
    public bool Unpin(string url, int version)
    {
        lock (_disk)
        {
            string pin = PinPath(url, version);
            if (!File.Exists(pin)) return false;
            TryDeleteFile(pin);
            return true;
        }
    }

    /// <summary>
    /// Fetches a bundle into the cache without opening it (nothing is loaded or registered); done at once
    /// when it is cached. Reports (bytes so far, announced length). Throws <see cref="FetchException"/>,
    /// <see cref="BundleFormatException"/> or <see cref="IOException"/> when it cannot be stored, and
    /// <see cref="OperationCanceledException"/> when cancelled, leaving no partial files behind.
    /// </summary>
    public async Task FetchToCacheAsync(string url, int version, Action<long, long?>? progress, CancellationToken cancel)
    {
        if (!SharedHttp.IsWebUrl(url, out var uri)) throw new FetchException($"The bundle URL '{url}' is not an http or https address");
        string folder = FolderOf(uri!.AbsoluteUri, version);
        if (IsCached(uri.AbsoluteUri, version) && UnpackRecord.Check(folder) == null) return;
        int clearCount;
        lock (_disk) clearCount = _clears;
        string token = $"{_owner}-{Guid.NewGuid():N}";
        string tempZip = Path.Combine(CacheDirectory, $"{TempPrefix}{token}.zip");
        string tempDir = Path.Combine(CacheDirectory, $"{TempPrefix}{token}");
        try
        {
            await _slots.WaitAsync(cancel).ConfigureAwait(false);
            try
            {
                await using var zip = new FileStream(tempZip, FileMode.CreateNew, FileAccess.Write, FileShare.None);
                await WebFetch.CopyToAsync(uri, zip, MaxDownloadBytes, StallTimeout, progress, cancel).ConfigureAwait(false);
            }
            finally { _slots.Release(); }
            BundleArchive.Extract(tempZip, tempDir, Limits, null, cancel);
            cancel.ThrowIfCancellationRequested();
            lock (_disk)
            {
                // A copy that came in meanwhile (the tour opened while this ran) stays: it may be loaded.
                if (IsCached(uri.AbsoluteUri, version)) return;
                if (_clears != clearCount) throw new IOException("the cache was cleared while the bundle downloaded");
                Directory.CreateDirectory(Path.GetDirectoryName(folder)!);
                if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true); // a damaged copy
                Directory.Move(tempDir, folder);
                MarkUsed(folder);
            }
        }
        finally
        {
            TryDeleteFile(tempZip);
            TryDeleteDirectory(tempDir);
        }
    }

    static string Canonical(string url) => Uri.TryCreate(url.Trim(), UriKind.Absolute, out var u) ? u.AbsoluteUri : url.Trim();

    static string UrlKey(string canonicalUrl) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(canonicalUrl)))[..32];

    // ---------------------------------------------------------------- starting (main thread)

    /// <summary>Starts loading a bundle: from a bundle already loaded, from the cache, or over the network.</summary>
    public BundleDownload Download(string url, int version)
    {
        var handle = new BundleDownload(url ?? "", version);
        if (_disposed) { handle.Fail("The bundle downloader has shut down"); return handle; }
        if (!SharedHttp.IsWebUrl(url, out var uri))
        {
            handle.Fail(string.IsNullOrWhiteSpace(url) ? "The bundle URL is empty" : $"The bundle URL '{url}' is not an http or https address");
            return handle;
        }
        if (_world.GetService<SceneSerializer>() == null)
        {
            handle.Fail("Scene files are not set up in this world, so bundles cannot be opened");
            return handle;
        }
        var key = (uri!.AbsoluteUri, version);
        if (_current.TryGetValue(key, out var loaded) && loaded.IsLoaded)
        {
            // The same bundle is loaded already: hand it over on the next turn, as a download would.
            handle.Attach(() => 1, _ => { });
            _world.Post(() => { if (loaded.IsLoaded) handle.Succeed(loaded); else handle.Fail($"The bundle {url} was unloaded"); });
            return handle;
        }
        if (!_jobs.TryGetValue(key, out var job))
        {
            job = new Job(uri.AbsoluteUri, uri, version);
            lock (_disk) job.ClearCount = _clears;
            _jobs[key] = job;
            _ = Task.Run(() => RunAsync(job));
        }
        job.Handles.Add(handle);
        handle.Attach(() => job.Progress, h => OnReleased(job, h));
        handle.AttachBytes(() => (Interlocked.Read(ref job.BytesGot), Interlocked.Read(ref job.BytesTotal)));
        return handle;
    }

    void OnReleased(Job job, BundleDownload handle)
    {
        job.Handles.Remove(handle);
        if (job.Handles.Count > 0 || job.Done) return;
        // Nobody waits for it any more.
        job.Done = true;
        _jobs.Remove(job.Key);
        job.Cancel.Cancel();
    }

    // ---------------------------------------------------------------- background

    async Task RunAsync(Job job)
    {
        string? tempZip = null, tempDir = null, failure = null;
        try
        {
            string folder = FolderOf(job.Url, job.Version);
            var opened = job.SkipCache ? null : TryOpenCached(folder);
            job.SkipCache = true; // a second run for this job is a fetch again after a damaged copy
            if (opened == null)
            {
                string token = $"{_owner}-{Guid.NewGuid():N}";
                tempZip = Path.Combine(CacheDirectory, $"{TempPrefix}{token}.zip");
                tempDir = Path.Combine(CacheDirectory, $"{TempPrefix}{token}");
                await _slots.WaitAsync(job.Cancel.Token);
                try
                {
                    await using var zip = new FileStream(tempZip, FileMode.CreateNew, FileAccess.Write, FileShare.None);
                    await WebFetch.CopyToAsync(job.Uri, zip, MaxDownloadBytes, StallTimeout,
                        (got, length) =>
                        {
                            Interlocked.Exchange(ref job.BytesGot, got);
                            if (length > 0) { Interlocked.Exchange(ref job.BytesTotal, length.Value); job.Progress = DownloadShare * got / length.Value; }
                        }, job.Cancel.Token);
                }
                finally { _slots.Release(); }
                job.Progress = DownloadShare;
                var manifest = BundleArchive.Extract(tempZip, tempDir, Limits, f => job.Progress = DownloadShare + (1 - DownloadShare) * f, job.Cancel.Token);
                job.Cancel.Token.ThrowIfCancellationRequested();
                string placed = Place(job, tempDir, folder);
                tempDir = null;
                opened = Read(placed, manifest);
            }
            _world.Post(() => Complete(job, opened));
        }
        catch (OperationCanceledException) when (job.Cancel.IsCancellationRequested) { }
        catch (FetchException ex) { failure = $"{ex.Message}: {job.Url}"; }
        catch (BundleFormatException ex) { failure = $"{ex.Message}: {job.Url}"; }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            failure = $"The bundle could not be stored in the cache ({ex.Message}): {job.Url}";
        }
        catch (Exception ex) { failure = $"The bundle could not be loaded ({ex.GetType().Name}: {ex.Message}): {job.Url}"; }
        finally
        {
            if (tempZip != null) TryDeleteFile(tempZip);
            if (tempDir != null) TryDeleteDirectory(tempDir);
        }
        // Reported only once the partial files are gone, so whoever hears of the failure finds the cache clean.
        if (failure != null) PostFailure(job, failure);
    }

    void PostFailure(Job job, string error) => _world.Post(() => Fail(job, error));

    /// <summary>Renames an unpacked bundle into the cache; after a clear it goes to the retired folders instead, to be used once and deleted.</summary>
    string Place(Job job, string unpacked, string folder)
    {
        lock (_disk)
        {
            if (_clears != job.ClearCount)
            {
                string retired = Path.Combine(CacheDirectory, RetiredFolder, Guid.NewGuid().ToString("N"));
                Directory.CreateDirectory(Path.GetDirectoryName(retired)!);
                Directory.Move(unpacked, retired);
                job.Retired = true;
                return retired;
            }
            Directory.CreateDirectory(Path.GetDirectoryName(folder)!);
            if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true); // a damaged copy found earlier
            Directory.Move(unpacked, folder);
            MarkUsed(folder);
            return folder;
        }
    }

    /// <summary>A cached bundle's manifest and scenes, or null when it is absent or damaged (a damaged one is deleted).</summary>
    Opened? TryOpenCached(string folder)
    {
        if (!Directory.Exists(folder)) return null;
        try
        {
            if (UnpackRecord.Check(folder) is { } wrong) throw new BundleFormatException($"the cached copy is unusable: {wrong}");
            var manifest = BundleManifest.Parse(File.ReadAllBytes(Path.Combine(folder, BundleManifest.FileName)));
            var opened = Read(folder, manifest) with { FromCache = true };
            MarkUsed(folder);
            return opened;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or BundleFormatException)
        {
            _world.Post(() => Log.Warning(_world, $"BundleDownloader: the cached copy in '{folder}' is damaged and is fetched again ({ex.Message})"));
            lock (_disk) TryDeleteDirectory(folder);
            return null;
        }
    }

    static Opened Read(string folder, BundleManifest manifest)
    {
        var scenes = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        foreach (var path in manifest.Scenes)
        {
            var file = BundlePaths.Under(folder, path) ?? throw new BundleFormatException($"The scene path '{path}' points outside the bundle");
            if (!File.Exists(file)) throw new BundleFormatException($"{BundleManifest.FileName} names the scene '{path}', which the bundle does not hold");
            scenes[path] = File.ReadAllBytes(file);
        }
        return new Opened(folder, manifest, scenes, FromCache: false);
    }

    // ---------------------------------------------------------------- results (main thread)

    void Complete(Job job, Opened opened)
    {
        if (job.Done) { if (job.Retired) DeleteInBackground(opened.Folder); return; }
        SceneBundle bundle;
        try
        {
            var serializer = _world.GetService<SceneSerializer>() ?? throw new SceneFormatException("Scene files are not set up in this world");
            bundle = new SceneBundle(_world, this, job.Url, job.Version, opened.Folder, opened.Manifest, opened.Scenes, serializer) { Retired = job.Retired };
        }
        catch (SceneFormatException ex)
        {
            // A bundle whose scenes cannot be read here is of no use in the cache either.
            lock (_disk) TryDeleteDirectory(opened.Folder);
            if (opened.FromCache && _world.GetService<SceneSerializer>() != null)
            {
                // Damaged on disk since it was stored: fetch it again now, in this same open.
                Log.Warning(_world, $"BundleDownloader: the cached copy in '{opened.Folder}' is damaged and is fetched again ({ex.Message})");
                _ = Task.Run(() => RunAsync(job));
                return;
            }
            job.Done = true;
            _jobs.Remove(job.Key);
            FailAll(job, $"{ex.Message}: {job.Url}");
            return;
        }
        job.Done = true;
        _jobs.Remove(job.Key);
        _loaded.Add(bundle);
        if (!bundle.Retired) _current[job.Key] = bundle;
        Claim(bundle);
        foreach (var h in job.Handles.ToArray()) h.Succeed(bundle);
        job.Handles.Clear();
        if (!bundle.Retired)
        {
            DeleteOtherVersions(job.Url, job.Version);
            TrimCache(opened.Folder);
        }
    }

    /// <summary>A folder's time stamp says when its bundle was last opened, for the size cap's order.</summary>
    static void MarkUsed(string folder)
    {
        try { Directory.SetLastWriteTimeUtc(folder, DateTime.UtcNow); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>Deletes the least recently used bundles that are not loaded until the cache fits its cap.</summary>
    void TrimCache(string justOpened)
    {
        long cap = MaxCacheBytes;
        var inUse = _loaded.Select(b => Path.GetFullPath(b.Root)).Append(Path.GetFullPath(justOpened)).ToHashSet(StringComparer.Ordinal);
        _ = Task.Run(() =>
        {
            List<string> evicted;
            lock (_disk) evicted = EvictBeyond(cap, inUse);
            if (evicted.Count > 0)
                _world.Post(() => Log.Info(_world, $"BundleDownloader: the cache passed {cap / (1024 * 1024)} MB; {evicted.Count} bundle(s) used least recently were deleted"));
        });
    }

    List<string> EvictBeyond(long cap, HashSet<string> inUse)
    {
        var evicted = new List<string>();
        try
        {
            var folders = new List<(string Dir, long Bytes, DateTime Used)>();
            foreach (var urlDir in Directory.EnumerateDirectories(CacheDirectory))
            {
                if (Path.GetFileName(urlDir).StartsWith('.')) continue; // downloads under way, retired and trash folders
                foreach (var v in Directory.EnumerateDirectories(urlDir))
                    if (!IsPinnedFolder(v)) folders.Add((Path.GetFullPath(v), SizeOf(v), Directory.GetLastWriteTimeUtc(v)));
            }
            long total = folders.Sum(f => f.Bytes);
            foreach (var f in folders.Where(f => !inUse.Contains(f.Dir)).OrderBy(f => f.Used))
            {
                if (total <= cap) break;
                if (!TryDeleteDirectory(f.Dir)) continue;
                total -= f.Bytes;
                evicted.Add(f.Dir);
                var parent = Path.GetDirectoryName(f.Dir)!;
                if (!Directory.EnumerateFileSystemEntries(parent).Any()) TryDeleteDirectory(parent);
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
        return evicted;
    }

    static long SizeOf(string folder) =>
        new DirectoryInfo(folder).EnumerateFiles("*", SearchOption.AllDirectories).Sum(f => f.Length);

    void Fail(Job job, string error)
    {
        if (job.Done) return;
        job.Done = true;
        _jobs.Remove(job.Key);
        FailAll(job, error);
    }

    void FailAll(Job job, string error)
    {
        Log.Warning(_world, $"BundleDownloader: {error}");
        foreach (var h in job.Handles.ToArray()) h.Fail(error);
        job.Handles.Clear();
    }

    /// <summary>Older versions of a URL are never asked for again once a newer one is in.</summary>
    void DeleteOtherVersions(string url, int version)
    {
        var parent = Path.GetDirectoryName(FolderOf(url, version))!;
        var keep = Path.GetFullPath(FolderOf(url, version));
        var inUse = _loaded.Select(b => Path.GetFullPath(b.Root)).ToHashSet(StringComparer.Ordinal);
        var doomed = Directory.EnumerateDirectories(parent).Select(Path.GetFullPath)
            .Where(d => d != keep && !inUse.Contains(d) && !IsPinnedFolder(d)).ToList();
        if (doomed.Count > 0) _ = Task.Run(() => { lock (_disk) foreach (var d in doomed) TryDeleteDirectory(d); });
    }

    // Scene paths: the newest loaded bundle holding a path serves it; unloading hands it back to an older one.
    void Claim(SceneBundle bundle)
    {
        foreach (var path in bundle.ScenePaths)
        {
            if (!_claims.TryGetValue(path, out var list)) _claims[path] = list = [];
            list.Add(bundle);
            _world.Scenes.RegisterPath(path, bundle.BuilderFor(path));
        }
    }

    internal void OnUnloaded(SceneBundle bundle)
    {
        _loaded.Remove(bundle);
        foreach (var (key, b) in _current.ToArray()) if (b == bundle) _current.Remove(key);
        foreach (var path in bundle.ScenePaths)
        {
            if (!_claims.TryGetValue(path, out var list)) continue;
            list.Remove(bundle);
            if (list.Count > 0) _world.Scenes.RegisterPath(path, list[^1].BuilderFor(path));
            else
            {
                _claims.Remove(path);
                _world.Scenes.UnregisterPath(path);
            }
        }
        if (bundle.Retired) DeleteInBackground(bundle.Root);
    }

    // ---------------------------------------------------------------- clearing

    /// <summary>
    /// Empties the cache, so every bundle is downloaded again on next use. Bundles loaded now keep
    /// working: their folders leave the cache and are deleted when they unload. Downloads under way
    /// finish but are not kept. False when some files could not be deleted.
    /// </summary>
    public bool ClearCache()
    {
        bool ok = true;
        lock (_disk)
        {
            _clears++;
            foreach (var bundle in _loaded)
            {
                if (bundle.Retired || IsPinnedFolder(bundle.Root)) continue;
                string retired = Path.Combine(CacheDirectory, RetiredFolder, Guid.NewGuid().ToString("N"));
                try
                {
                    Directory.CreateDirectory(Path.GetDirectoryName(retired)!);
                    Directory.Move(bundle.Root, retired);
                    bundle.Root = retired;
                    bundle.Retired = true;
                }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
                {
                    Log.Warning(_world, $"BundleDownloader: the folder of the loaded bundle {bundle.Url} could not leave the cache: {ex.Message}");
                    ok = false;
                }
            }
            // Renames are quick; the deleting itself happens in the background, away from the frame.
            string trash = Path.Combine(CacheDirectory, TrashFolder, Guid.NewGuid().ToString("N"));
            foreach (var dir in Directory.EnumerateDirectories(CacheDirectory).ToList())
            {
                var name = Path.GetFileName(dir);
                if (name is RetiredFolder or TrashFolder || name.StartsWith(TempPrefix, StringComparison.Ordinal)) continue;
                // A URL with a pinned version gives up only its other versions.
                bool holdsPins = Directory.EnumerateFiles(dir, "*" + PinExtension).Any();
                var doomed = holdsPins ? Directory.EnumerateDirectories(dir).Where(v => !IsPinnedFolder(v)).ToList() : [dir];
                foreach (var d in doomed)
                {
                    try
                    {
                        var into = Path.Combine(trash, holdsPins ? $"{name}-{Path.GetFileName(d)}" : name);
                        Directory.CreateDirectory(trash);
                        Directory.Move(d, into);
                    }
                    catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
                    {
                        if (!TryDeleteDirectory(d)) ok = false;
                    }
                }
            }
            if (Directory.Exists(trash)) DeleteInBackground(trash);
        }
        foreach (var (key, b) in _current.ToArray()) if (b.Retired) _current.Remove(key);
        return ok;
    }

    /// <summary>
    /// Removes what copies of the app that are no longer running left behind: half-done downloads and
    /// unpacks, and folders that were waiting to be deleted. A copy still running holds its lock file, and
    /// its files stay.
    /// </summary>
    void DeleteLeftovers()
    {
        var live = new Dictionary<string, bool>(StringComparer.Ordinal) { [_owner] = true };
        bool IsLive(string owner)
        {
            if (!live.TryGetValue(owner, out bool alive)) live[owner] = alive = !TryRemoveDeadOwner(owner);
            return alive;
        }
        bool anotherRunning = false;
        foreach (var lockFile in Directory.EnumerateFiles(CacheDirectory, OwnerPrefix + "*.lock"))
        {
            string owner = Path.GetFileName(lockFile)[OwnerPrefix.Length..^".lock".Length];
            if (IsLive(owner) && owner != _owner) anotherRunning = true;
        }
        foreach (var entry in Directory.EnumerateFileSystemEntries(CacheDirectory, TempPrefix + "*"))
        {
            string name = Path.GetFileName(entry);
            if (name.EndsWith(".zip", StringComparison.Ordinal)) name = name[..^".zip".Length];
            string rest = name[TempPrefix.Length..];
            int dash = rest.IndexOf('-');
            if (dash > 0)
            {
                if (IsLive(rest[..dash])) continue;
            }
            // Named before copies kept lock files: a recent one may still belong to a running copy.
            else if (DateTime.UtcNow - Directory.GetLastWriteTimeUtc(entry) < TimeSpan.FromHours(1)) continue;
            if (File.Exists(entry)) TryDeleteFile(entry); else TryDeleteDirectory(entry);
        }
        // A running copy may still use its retired folders, and may be emptying the trash.
        if (!anotherRunning)
        {
            TryDeleteDirectory(Path.Combine(CacheDirectory, RetiredFolder));
            TryDeleteDirectory(Path.Combine(CacheDirectory, TrashFolder));
        }
    }

    /// <summary>True when no running copy holds <paramref name="owner"/>'s lock; its lock file is then removed.</summary>
    bool TryRemoveDeadOwner(string owner)
    {
        string path = OwnerLockPath(owner);
        if (!File.Exists(path)) return true;
        try
        {
            using (new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.None)) { }
        }
        catch (IOException) { return false; } // held: that copy is running
        catch (UnauthorizedAccessException) { return false; }
        TryDeleteFile(path);
        return true;
    }

    void DeleteInBackground(string folder) => _ = Task.Run(() => { lock (_disk) TryDeleteDirectory(folder); });

    static bool TryDeleteDirectory(string dir)
    {
        try
        {
            if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return false; }
    }

    static void TryDeleteFile(string file)
    {
        try { File.Delete(file); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>Cancels the downloads under way and lets go of this copy's lock.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        if (_ownerLock != null)
        {
            _ownerLock.Dispose();
            TryDeleteFile(OwnerLockPath(_owner));
        }
        foreach (var job in _jobs.Values)
        {
            job.Done = true;
            job.Cancel.Cancel();
            foreach (var h in job.Handles.ToArray()) h.Fail("The bundle downloader has shut down");
        }
        _jobs.Clear();
    }

    sealed class Job(string url, Uri uri, int version)
    {
        public readonly string Url = url;
        public readonly Uri Uri = uri;
        public readonly int Version = version;
        public (string, int) Key => (Url, Version);
        public readonly CancellationTokenSource Cancel = new();
        public readonly List<BundleDownload> Handles = [];
        public int ClearCount;
        public volatile bool SkipCache;
        public volatile bool Retired;
        public bool Done;
        public long BytesGot, BytesTotal;
        double _progress;
        public double Progress { get => Volatile.Read(ref _progress); set => Volatile.Write(ref _progress, value); }
    }

    sealed record Opened(string Folder, BundleManifest Manifest, Dictionary<string, byte[]> Scenes, bool FromCache);
}
