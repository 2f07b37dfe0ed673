using HeritageTour.Engine.Core;
using System.Security.Cryptography;
using System.Text;

namespace HeritageTour.Engine.Services.Images;

/// <summary>
/// The image downloader's files: one per URL, named by a hash of the URL. A file is written under a
/// temporary name and renamed into place once complete, so a crash or a cut connection never leaves
/// a half file that would later be read as cached. Pinned files (places saved for use without a
/// network) live in the "pinned" folder beside the others: found by the same look-ups, but neither a
/// clear nor the removal of one URL touches them until they are unpinned. Thread-safe.
/// </summary>
public sealed class ImageCache : IDisposable
{
    const string Extension = ".img";
    const string TempExtension = ".tmp";
    const string PinnedFolder = "pinned";
    const string OwnersFolder = ".owners";
    static readonly TimeSpan StaleTemp = TimeSpan.FromHours(1);
    readonly ReaderWriterLockSlim _gate = new(LockRecursionPolicy.NoRecursion);
    int _clears;
    // Each running copy holds a lock file and names its temporary files after it, so the temporaries
    // of a copy that died (its lock no longer held) go at the next start, never those of one still running.
    readonly string _owner = Guid.NewGuid().ToString("N");
    readonly FileStream? _ownerLock;

    public ImageCache(string directory)
    {
        Directory = Path.GetFullPath(directory);
        System.IO.Directory.CreateDirectory(Directory);
        try
        {
            System.IO.Directory.CreateDirectory(Path.Combine(Directory, OwnersFolder));
            _ownerLock = new FileStream(OwnerLockPath(_owner), FileMode.CreateNew, FileAccess.Write, FileShare.None);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { _ownerLock = null; }
        DeleteStaleTemporaries();
    }

    string OwnerLockPath(string owner) => Path.Combine(Directory, OwnersFolder, owner + ".lock");

    /// <summary>Lets go of this copy's lock (its temporaries are then anyone's to clear).</summary>
    public void Dispose()
    {
        if (_ownerLock == null) return;
        _ownerLock.Dispose();
        TryDelete(OwnerLockPath(_owner));
    }

    /// <summary>The folder holding the files.</summary>
    public string Directory { get; }

    /// <summary>Bumped by every clear, so a download begun before one does not put its file back afterwards.</summary>
    public int ClearCount => Volatile.Read(ref _clears);

    /// <summary>The cache key of a URL: the SHA-256 of its absolute form, in hex.</summary>
    public static string KeyOf(string url)
    {
        string canonical = Uri.TryCreate(url.Trim(), UriKind.Absolute, out var uri) ? uri.AbsoluteUri : url.Trim();
        return Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(canonical)));
    }

    /// <summary>Where a URL's file lives (whether or not it is there): the pinned copy when there is one.</summary>
    public string PathOf(string url)
    {
        string pinned = PinnedPathOf(url);
        return File.Exists(pinned) ? pinned : UnpinnedPathOf(url);
    }

    string UnpinnedPathOf(string url) => Path.Combine(Directory, KeyOf(url) + Extension);

    string PinnedPathOf(string url) => Path.Combine(Directory, PinnedFolder, KeyOf(url) + Extension);

    public bool Contains(string url) => File.Exists(PinnedPathOf(url)) || File.Exists(UnpinnedPathOf(url));

    /// <summary>True when the URL's file is pinned.</summary>
    public bool IsPinned(string url) => File.Exists(PinnedPathOf(url));

    /// <summary>
    /// Keeps the URL's file out of clears and single removals; false when the cache does not hold it.
    /// A file stored again later for a pinned URL replaces the pinned copy.
    /// </summary>
    public bool Pin(string url)
    {
        string pinned = PinnedPathOf(url), plain = UnpinnedPathOf(url);
        _gate.EnterReadLock();
        try
        {
            if (File.Exists(pinned)) { TryDelete(plain); return true; }
            if (!File.Exists(plain)) return false;
            System.IO.Directory.CreateDirectory(Path.GetDirectoryName(pinned)!);
            try { File.Move(plain, pinned, overwrite: true); }
            catch (FileNotFoundException) { return false; }
            return true;
        }
        finally { _gate.ExitReadLock(); }
    }

    /// <summary>Hands a pinned file back to the ordinary cache, where a clear may take it; false when it was not pinned.</summary>
    public bool Unpin(string url)
    {
        string pinned = PinnedPathOf(url);
        _gate.EnterReadLock();
        try
        {
            if (!File.Exists(pinned)) return false;
            try { File.Move(pinned, UnpinnedPathOf(url), overwrite: true); }
            catch (FileNotFoundException) { return false; }
            return true;
        }
        finally { _gate.ExitReadLock(); }
    }

    /// <summary>Deletes a URL's file even when pinned: for a file that turned out damaged, which is no use kept.</summary>
    public bool Discard(string url)
    {
        bool pinned = TryDelete(PinnedPathOf(url));
        return TryDelete(UnpinnedPathOf(url)) | pinned;
    }

    /// <summary>Stores a complete file for a URL; false (nothing stored) when the cache was cleared after <paramref name="clearCountAtStart"/>.</summary>
    public bool Store(string url, ReadOnlySpan<byte> bytes, int clearCountAtStart)
    {
        string final = PathOf(url); // a pinned URL keeps its newer copy pinned
        string temp = Path.Combine(Directory, $"{KeyOf(url)}.{_owner}-{Guid.NewGuid():N}{TempExtension}");
        bool moved = false;
        try
        {
            // The rename comes after the whole file is written, so a killed app never leaves part of a file
            // under the final name. No fsync: it tripled the time of a burst of thumbnails, and a file torn by
            // a power cut fails to decode, is deleted and fetched again rather than shown.
            try { Write(temp, bytes); }
            catch (DirectoryNotFoundException)
            {
                System.IO.Directory.CreateDirectory(Directory); // deleted under us; make it again
                Write(temp, bytes);
            }
            // Stores run side by side; only a clear waits for them, so none lands after it.
            _gate.EnterReadLock();
            try
            {
                if (_clears != clearCountAtStart) return false;
                File.Move(temp, final, overwrite: true);
                moved = true;
            }
            finally { _gate.ExitReadLock(); }
            return true;
        }
        finally
        {
            if (!moved) TryDelete(temp);
        }
    }

    static void Write(string path, ReadOnlySpan<byte> bytes)
    {
        using var f = new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.None);
        if (TestPause.IsArmed("picture-write"))
        {
            // The kill tests stop here with half the file written.
            f.Write(bytes[..(bytes.Length / 2)]);
            f.Flush();
            TestPause.At("picture-write");
            f.Write(bytes[(bytes.Length / 2)..]);
            return;
        }
        f.Write(bytes);
    }

    /// <summary>The bytes of a URL's file, or null when it is not cached.</summary>
    public byte[]? TryRead(string url)
    {
        try { return File.ReadAllBytes(PathOf(url)); }
        catch (FileNotFoundException) { return null; }
        catch (DirectoryNotFoundException) { return null; }
    }

    /// <summary>Deletes one URL's file unless it is pinned; true when there was one to delete.</summary>
    public bool Remove(string url)
    {
        string path = UnpinnedPathOf(url);
        if (!File.Exists(path)) return false;
        File.Delete(path);
        return true;
    }

    /// <summary>Deletes every cached file but the pinned ones; returns how many went.</summary>
    public int Clear()
    {
        _gate.EnterWriteLock();
        try
        {
            Interlocked.Increment(ref _clears);
            int n = 0;
            if (!System.IO.Directory.Exists(Directory)) return 0;
            foreach (var file in System.IO.Directory.EnumerateFiles(Directory, "*" + Extension))
                if (TryDelete(file)) n++;
            DeleteStaleTemporaries();
            return n;
        }
        finally { _gate.ExitWriteLock(); }
    }

    /// <summary>Temporary files of downloads that never finished (the app was killed); recent ones may belong to a running copy.</summary>
    void DeleteStaleTemporaries()
    {
        var live = new Dictionary<string, bool>(StringComparer.Ordinal) { [_owner] = true };
        foreach (var file in System.IO.Directory.EnumerateFiles(Directory, "*" + TempExtension))
        {
            // "<key>.<owner>-<id>.tmp"; files of older versions carry no owner and keep the one-hour rule.
            string name = Path.GetFileNameWithoutExtension(file);
            int dot = name.IndexOf('.'), dash = dot < 0 ? -1 : name.IndexOf('-', dot + 1);
            bool dead = dash > dot + 1
                ? !IsLive(name[(dot + 1)..dash], live)
                : DateTime.UtcNow - File.GetLastWriteTimeUtc(file) > StaleTemp;
            if (dead) TryDelete(file);
        }
    }

    /// <summary>True while a running copy holds <paramref name="owner"/>'s lock; a dead owner's lock file is removed.</summary>
    bool IsLive(string owner, Dictionary<string, bool> known)
    {
        if (known.TryGetValue(owner, out bool alive)) return alive;
        string path = OwnerLockPath(owner);
        alive = false;
        if (File.Exists(path))
        {
            try
            {
                using (new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.None)) { }
                TryDelete(path);
            }
            catch (IOException) { alive = true; } // held: that copy is running
            catch (UnauthorizedAccessException) { alive = true; }
        }
        known[owner] = alive;
        return alive;
    }

    static bool TryDelete(string path)
    {
        try
        {
            if (!File.Exists(path)) return false;
            File.Delete(path);
            return true;
        }
        catch (IOException) { return false; }
        catch (UnauthorizedAccessException) { return false; }
    }
}
