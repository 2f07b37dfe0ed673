using System.Security.Cryptography;
using System.Text;

namespace HeritageTour.Offline;

/// <summary>
/// The pinned store for what no cache of the app keeps: the films (the player streams them), the web
/// pages with their pictures and style sheets, and the documents that tours fetch (label documents). Everything in it belongs to a saved place; it is filled
/// through a staging folder that is moved into place whole, so a cancelled or killed save leaves nothing
/// that reads as saved.
/// </summary>
public sealed class OfflineFiles
{
    const string StagingPrefix = ".staging-";

    public OfflineFiles(string directory)
    {
        Directory = Path.GetFullPath(directory);
        System.IO.Directory.CreateDirectory(Directory);
        // Staging folders of saves that never finished (the app was killed) are of no use to anyone.
        foreach (var stale in System.IO.Directory.EnumerateDirectories(Directory, StagingPrefix + "*"))
            if (DateTime.UtcNow - System.IO.Directory.GetLastWriteTimeUtc(stale) > TimeSpan.FromHours(1)) TryDeleteDirectory(stale);
    }

    public string Directory { get; }

    public static string KeyOf(string url)
    {
        string canonical = Uri.TryCreate(url.Trim(), UriKind.Absolute, out var uri) ? uri.AbsoluteUri : url.Trim();
        return Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(canonical)))[..32];
    }

    /// <summary>The folder name (under the store or a staging folder) of a film or page.</summary>
    public static string RelativeOf(PlaceFile file) => file.Kind switch
    {
        PlaceFileKind.Video => Path.Combine("films", KeyOf(file.Url) + FilmExtension(file.Url)),
        PlaceFileKind.Page => Path.Combine("pages", KeyOf(file.Url)),
        PlaceFileKind.Document => Path.Combine("documents", KeyOf(file.Url) + ".json"),
        _ => throw new ArgumentException($"{file.Kind} files live in their own cache", nameof(file)),
    };

    /// <summary>The saved film of a URL, or null.</summary>
    public string? FilmPath(string url)
    {
        var path = Path.Combine(Directory, RelativeOf(new PlaceFile(url, PlaceFileKind.Video)));
        return File.Exists(path) ? path : null;
    }

    /// <summary>The saved document of a URL, or null.</summary>
    public string? DocumentPath(string url)
    {
        var path = Path.Combine(Directory, RelativeOf(new PlaceFile(url, PlaceFileKind.Document)));
        return File.Exists(path) ? path : null;
    }

    /// <summary>The saved page of a URL as a file address, or null.</summary>
    public string? PageAddress(string url)
    {
        var path = Path.Combine(Directory, RelativeOf(new PlaceFile(url, PlaceFileKind.Page)), PageSnapshot.DocumentName);
        return File.Exists(path) ? new Uri(path).AbsoluteUri : null;
    }

    /// <summary>True when the store holds the film or page.</summary>
    public bool Holds(PlaceFile file) => file.Kind switch
    {
        PlaceFileKind.Video => FilmPath(file.Url) != null,
        PlaceFileKind.Document => DocumentPath(file.Url) != null,
        _ => PageAddress(file.Url) != null,
    };

    /// <summary>A fresh staging folder for one save.</summary>
    public string NewStaging()
    {
        var dir = Path.Combine(Directory, StagingPrefix + Guid.NewGuid().ToString("N"));
        System.IO.Directory.CreateDirectory(dir);
        return dir;
    }

    /// <summary>Moves what a staging folder holds into the store (replacing older copies) and deletes the folder.</summary>
    public void Commit(string staging, IEnumerable<PlaceFile> files)
    {
        foreach (var file in files)
        {
            if (file.Kind is not (PlaceFileKind.Video or PlaceFileKind.Page or PlaceFileKind.Document)) continue;
            string rel = RelativeOf(file), from = Path.Combine(staging, rel), to = Path.Combine(Directory, rel);
            if (!File.Exists(from) && !System.IO.Directory.Exists(from)) continue; // already in the store
            System.IO.Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            if (file.Kind != PlaceFileKind.Page) File.Move(from, to, overwrite: true);
            else
            {
                if (System.IO.Directory.Exists(to)) System.IO.Directory.Delete(to, recursive: true);
                System.IO.Directory.Move(from, to);
            }
        }
        Discard(staging);
    }

    /// <summary>Deletes a staging folder.</summary>
    public void Discard(string staging) => TryDeleteDirectory(staging);

    /// <summary>Deletes a film or page from the store.</summary>
    public void Delete(PlaceFile file)
    {
        if (file.Kind is not (PlaceFileKind.Video or PlaceFileKind.Page or PlaceFileKind.Document)) return;
        var path = Path.Combine(Directory, RelativeOf(file));
        try
        {
            if (File.Exists(path)) File.Delete(path);
            else TryDeleteDirectory(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
    }

    static string FilmExtension(string url)
    {
        string ext = Uri.TryCreate(url, UriKind.Absolute, out var u) ? Path.GetExtension(u.AbsolutePath) : "";
        // Only a plain short extension is kept: the player goes by it, and nothing odd reaches a file name.
        return ext.Length is > 1 and <= 6 && ext.Skip(1).All(char.IsAsciiLetterOrDigit) ? ext.ToLowerInvariant() : ".mp4";
    }

    static void TryDeleteDirectory(string dir)
    {
        try { if (System.IO.Directory.Exists(dir)) System.IO.Directory.Delete(dir, recursive: true); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
    }
}
