namespace HeritageTour.Engine.Services;

/// <summary>
/// The folders the app may use: a writable data folder (settings, download caches, copied pages) and
/// a read-only folder of files shipped with the app.
/// </summary>
public sealed class AppPaths
{
    /// <summary>Creates the paths; the data folder is created when missing.</summary>
    public AppPaths(string dataDirectory, string builtInFilesDirectory)
    {
        DataDirectory = Path.GetFullPath(dataDirectory);
        // Built-in files may sit behind an address ("http://host/files"), read by requests, not as a folder.
        BuiltInFilesDirectory = builtInFilesDirectory.Contains("://", StringComparison.Ordinal)
            ? builtInFilesDirectory
            : Path.GetFullPath(builtInFilesDirectory);
        Directory.CreateDirectory(DataDirectory);
    }

    /// <summary>The writable data folder.</summary>
    public string DataDirectory { get; }

    /// <summary>The read-only files shipped with the app: a folder, or an address whose files are fetched (it holds "://").</summary>
    public string BuiltInFilesDirectory { get; }

    /// <summary>A folder under the data folder, created when missing ("cache/images").</summary>
    public string DataFolder(string relative)
    {
        string path = Path.Combine(DataDirectory, relative);
        Directory.CreateDirectory(path);
        return path;
    }
}
