using HeritageTour.Engine.Core;
using System.IO.Compression;
using System.Text.Json;

namespace HeritageTour.Engine.Services.Bundles;

/// <summary>A bundle that cannot be used as it stands: damaged, unsafe, or not a bundle at all.</summary>
public sealed class BundleFormatException(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>Bounds on what a bundle may unpack to, so a hostile or broken archive cannot fill the disk.</summary>
public sealed record BundleLimits
{
    public int MaxEntries { get; init; } = 20_000;
    /// <summary>256 MiB: an 8K panorama's raw pixels (8192 x 4096 x 4 bytes) twice over.</summary>
    public long MaxEntryBytes { get; init; } = 256L << 20;
    /// <summary>An entry may unpack to at most this many times its packed size (real content stays far below; zip bombs do not)...</summary>
    public int MaxCompressionRatio { get; init; } = 200;
    /// <summary>... once it is bigger than this: small files cannot fill a disk, and the entry count bounds how many there are.</summary>
    public long RatioCheckFromBytes { get; init; } = 1L << 20;
    public long MaxTotalBytes { get; init; } = 4L << 30;
    public long MaxManifestBytes { get; init; } = 1 << 20;

    /// <summary>True when <paramref name="unpacked"/> bytes from <paramref name="packed"/> pass the compression ratio.</summary>
    public bool TooCompressed(long unpacked, long packed) =>
        unpacked > RatioCheckFromBytes && unpacked > (double)Math.Max(packed, 1) * MaxCompressionRatio;
}

/// <summary>What a bundle's manifest.json says: <c>{"format": 1, "scenes": ["Scenes/X.scene.json", ...]}</c>.</summary>
public sealed record BundleManifest(int Format, IReadOnlyList<string> Scenes)
{
    public const string FileName = "manifest.json";
    public const int CurrentFormat = 1;

    /// <summary>Reads and checks a manifest; throws <see cref="BundleFormatException"/> with the reason.</summary>
    public static BundleManifest Parse(ReadOnlySpan<byte> utf8)
    {
        // Checked first: the document decodes its texts only when asked, even for an error message.
        if (!System.Text.Unicode.Utf8.IsValid(utf8)) throw new BundleFormatException($"{FileName} is damaged: it is not UTF-8 text");
        JsonDocument doc;
        try { doc = JsonDocument.Parse(utf8.ToArray(), new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip }); }
        catch (JsonException ex) { throw new BundleFormatException($"{FileName} is damaged: {ex.Message}", ex); }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new BundleFormatException($"{FileName} is damaged: it is not a JSON object");
            if (!root.TryGetProperty("format", out var f) || f.ValueKind != JsonValueKind.Number || !f.TryGetInt32(out int format))
                throw new BundleFormatException($"{FileName} does not say which bundle format it is");
            if (format != CurrentFormat) throw new BundleFormatException($"The bundle is in format {format}, which this version does not know (it reads format {CurrentFormat})");
            if (!root.TryGetProperty("scenes", out var s) || s.ValueKind != JsonValueKind.Array)
                throw new BundleFormatException($"{FileName} has no list of scenes");
            var scenes = new List<string>();
            foreach (var e in s.EnumerateArray())
            {
                if (e.ValueKind != JsonValueKind.String) throw new BundleFormatException($"{FileName} lists a scene that is not a path: {e.GetRawText()}");
                string name;
                try { name = e.GetString()!; }
                catch (InvalidOperationException) { throw new BundleFormatException($"{FileName} names a scene in text that is not UTF-8: {e.GetRawText()}"); }
                string path = BundlePaths.Normalize(name) ?? throw new BundleFormatException($"{FileName} names the scene '{name}', which is not a path inside the bundle");
                if (!scenes.Contains(path, StringComparer.Ordinal)) scenes.Add(path);
            }
            return new BundleManifest(format, scenes);
        }
    }
}

/// <summary>Paths inside a bundle: relative, forward slashes, never leaving the bundle.</summary>
public static class BundlePaths
{
    static readonly char[] Forbidden = ['<', '>', ':', '"', '|', '?', '*'];
    const int MaxNameBytes = 255;

    /// <summary>"Scenes\\A.scene.json" and "./Scenes/A.scene.json" are "Scenes/A.scene.json"; null for absolute paths, "..", drive letters or odd characters.</summary>
    public static string? Normalize(string path)
    {
        if (string.IsNullOrWhiteSpace(path)) return null;
        var p = path.Replace('\\', '/');
        if (p.StartsWith('/') || (p.Length >= 2 && p[1] == ':')) return null;
        var parts = new List<string>();
        foreach (var seg in p.Split('/'))
        {
            if (seg.Length == 0 || seg == ".") continue;
            if (seg == ".." || seg.Trim().Length == 0 || seg.IndexOfAny(Forbidden) >= 0 || seg.Any(char.IsControl)) return null;
            // Longer names than file systems take (255 bytes) could never be written.
            if (System.Text.Encoding.UTF8.GetByteCount(seg) > MaxNameBytes) return null;
            parts.Add(seg);
        }
        return parts.Count == 0 ? null : string.Join('/', parts);
    }

    /// <summary>The full path of a bundle file under a folder; null when it would land outside it.</summary>
    public static string? Under(string folder, string relative)
    {
        var root = Path.GetFullPath(folder);
        var full = Path.GetFullPath(Path.Combine(root, relative));
        var prefix = root.EndsWith(Path.DirectorySeparatorChar) ? root : root + Path.DirectorySeparatorChar;
        return full.StartsWith(prefix, StringComparison.Ordinal) ? full : null;
    }
}

/// <summary>Unpacks bundle archives with every entry checked before anything is written.</summary>
public static class BundleArchive
{
    /// <summary>
    /// Checks the archive (entry names, count and sizes, the manifest and the scenes it names) and
    /// unpacks it into <paramref name="destination"/>, which must be empty or absent. Reports progress
    /// 0..1 by bytes written. Throws <see cref="BundleFormatException"/> with the reason when it is not a
    /// usable bundle; what was written so far is then the caller's to delete.
    /// </summary>
    public static BundleManifest Extract(string archivePath, string destination, BundleLimits limits, Action<double>? progress, CancellationToken cancel)
    {
        using var file = File.OpenRead(archivePath);
        ZipArchive zip;
        try { zip = new ZipArchive(file, ZipArchiveMode.Read); }
        catch (InvalidDataException ex) { throw new BundleFormatException($"The bundle is damaged: it is not a readable zip archive ({ex.Message})", ex); }
        using (zip)
        {
            var (files, dirs, manifest, total) = Check(zip, limits);
            Directory.CreateDirectory(destination);
            foreach (var d in dirs) Directory.CreateDirectory(BundlePaths.Under(destination, d)!);
            long written = 0;
            int done = 0;
            var buffer = new byte[81920];
            // Half the bar by bytes, half by entries: a bundle of many small files moves it too.
            void Report() => progress?.Invoke(Math.Min(1.0, 0.5 * (total > 0 ? (double)written / total : 1) + 0.5 * done / Math.Max(1, files.Count)));
            foreach (var (path, entry) in files)
            {
                cancel.ThrowIfCancellationRequested();
                string target = BundlePaths.Under(destination, path) ?? throw new BundleFormatException($"The bundle's entry '{entry.FullName}' points outside the bundle");
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                long entryBytes = 0;
                try
                {
                    using var input = entry.Open();
                    using var output = new FileStream(target, FileMode.CreateNew, FileAccess.Write, FileShare.None);
                    int n;
                    while ((n = input.Read(buffer)) > 0)
                    {
                        entryBytes += n;
                        written += n;
                        // The sizes in the directory were checked already; these catch an archive that lies about them.
                        if (entryBytes > limits.MaxEntryBytes) throw new BundleFormatException($"The bundle's entry '{path}' unpacks to more than {limits.MaxEntryBytes} bytes");
                        if (limits.TooCompressed(entryBytes, entry.CompressedLength)) throw new BundleFormatException($"The bundle's entry '{path}' unpacks to more than {limits.MaxCompressionRatio} times its packed size");
                        if (written > limits.MaxTotalBytes) throw new BundleFormatException($"The bundle unpacks to more than {limits.MaxTotalBytes} bytes");
                        output.Write(buffer, 0, n);
                        if (entryBytes >= 1 << 20) Report();
                    }
                }
                catch (InvalidDataException ex) { throw new BundleFormatException($"The bundle is damaged: entry '{path}' cannot be read ({ex.Message})", ex); }
                done++;
                Report();
                if (done == (files.Count + 1) / 2) TestPause.At("bundle-unpack"); // the kill tests stop here, half unpacked
            }
            // One flush for the whole bundle (one per entry made a big bundle crawl), then the record of
            // what a complete unpack holds, written last: a folder without it, or whose files differ
            // from it, is never opened.
            UnpackRecord.FlushFileSystem(BundlePaths.Under(destination, BundleManifest.FileName)!);
            UnpackRecord.Write(destination, files.Select(f => (f.Path, f.Entry.Length)));
            progress?.Invoke(1.0);
            return manifest;
        }
    }

    static (List<(string Path, ZipArchiveEntry Entry)> Files, List<string> Dirs, BundleManifest Manifest, long Total) Check(ZipArchive zip, BundleLimits limits)
    {
        IReadOnlyList<ZipArchiveEntry> entries;
        try { entries = zip.Entries; }
        catch (InvalidDataException ex) { throw new BundleFormatException($"The bundle is damaged: its table of contents cannot be read ({ex.Message})", ex); }
        if (entries.Count > limits.MaxEntries) throw new BundleFormatException($"The bundle has {entries.Count} entries, more than the limit of {limits.MaxEntries}");

        var files = new List<(string, ZipArchiveEntry)>();
        var dirs = new List<string>();
        var seen = new HashSet<string>(StringComparer.OrdinalIgnoreCase); // one name per file on any file system
        long total = 0;
        ZipArchiveEntry? manifestEntry = null;
        foreach (var e in entries)
        {
            bool isDir = e.FullName.EndsWith('/') || e.FullName.EndsWith('\\');
            string path = BundlePaths.Normalize(e.FullName) ?? throw new BundleFormatException($"The bundle's entry '{e.FullName}' is not a safe relative path (absolute, \"..\" or odd characters)");
            if (isDir) { dirs.Add(path); continue; }
            if (!seen.Add(path)) throw new BundleFormatException($"The bundle holds '{path}' twice");
            if (string.Equals(path, UnpackRecord.FileName, StringComparison.OrdinalIgnoreCase))
                throw new BundleFormatException($"The bundle's entry '{path}' has a name the cache keeps for itself");
            if (e.Length > limits.MaxEntryBytes) throw new BundleFormatException($"The bundle's entry '{path}' unpacks to {e.Length} bytes, more than the limit of {limits.MaxEntryBytes}");
            if (limits.TooCompressed(e.Length, e.CompressedLength))
                throw new BundleFormatException($"The bundle's entry '{path}' unpacks to {e.Length} bytes from {e.CompressedLength}, more than {limits.MaxCompressionRatio} times its packed size");
            total += e.Length;
            if (total > limits.MaxTotalBytes) throw new BundleFormatException($"The bundle unpacks to more than {limits.MaxTotalBytes} bytes");
            if (path == BundleManifest.FileName) manifestEntry = e;
            files.Add((path, e));
        }
        // "a" as a file beside "a/b" (or a folder entry "a/") cannot both be written.
        var folders = new HashSet<string>(dirs, StringComparer.OrdinalIgnoreCase);
        foreach (var path in files.Select(f => f.Item1).Concat(dirs))
            for (int slash = path.IndexOf('/'); slash > 0; slash = path.IndexOf('/', slash + 1)) folders.Add(path[..slash]);
        foreach (var (path, _) in files)
            if (folders.Contains(path)) throw new BundleFormatException($"The bundle holds '{path}' both as a file and as a folder");
        if (manifestEntry == null) throw new BundleFormatException($"The bundle has no {BundleManifest.FileName}");
        if (manifestEntry.Length > limits.MaxManifestBytes) throw new BundleFormatException($"The bundle's {BundleManifest.FileName} is too big to be a manifest");
        byte[] manifestBytes;
        try
        {
            using var s = manifestEntry.Open();
            using var m = new MemoryStream();
            s.CopyTo(m);
            manifestBytes = m.ToArray();
        }
        catch (InvalidDataException ex) { throw new BundleFormatException($"The bundle is damaged: {BundleManifest.FileName} cannot be read ({ex.Message})", ex); }
        var manifest = BundleManifest.Parse(manifestBytes);
        foreach (var scene in manifest.Scenes)
            if (!files.Any(f => f.Item1 == scene)) throw new BundleFormatException($"{BundleManifest.FileName} names the scene '{scene}', which the bundle does not hold");
        return (files, dirs, manifest, total);
    }
}
