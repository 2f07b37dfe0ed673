using System.Runtime.InteropServices;
using System.Text;

namespace HeritageTour.Engine.Services.Bundles;

/// <summary>
/// The last file an unpack writes into a bundle's folder: every file it holds with its size. A folder
/// whose record is missing, or whose files do not match it, was not unpacked completely or was damaged
/// since, and is never opened.
/// </summary>
internal static class UnpackRecord
{
    /// <summary>Its name; a bundle entry of this name is refused.</summary>
    public const string FileName = ".unpacked";

    public static void Write(string folder, IEnumerable<(string Path, long Bytes)> files)
    {
        var text = new StringBuilder();
        foreach (var (path, bytes) in files) text.Append(bytes).Append(' ').Append(path).Append('\n');
        using var stream = new FileStream(Path.Combine(folder, FileName), FileMode.CreateNew, FileAccess.Write, FileShare.None);
        stream.Write(Encoding.UTF8.GetBytes(text.ToString()));
        stream.Flush(flushToDisk: true);
    }

    /// <summary>Null when the folder holds what its record lists, else what is wrong.</summary>
    public static string? Check(string folder)
    {
        string record = Path.Combine(folder, FileName);
        if (!File.Exists(record)) return "it was not unpacked completely";
        foreach (var line in File.ReadAllLines(record, Encoding.UTF8))
        {
            if (line.Length == 0) continue;
            int space = line.IndexOf(' ');
            if (space <= 0 || !long.TryParse(line.AsSpan(0, space), out long bytes)) return "its record of files is damaged";
            string name = line[(space + 1)..];
            string? file = BundlePaths.Normalize(name) is { } normal ? BundlePaths.Under(folder, normal) : null;
            if (file == null) return "its record of files is damaged";
            var info = new FileInfo(file);
            if (!info.Exists) return $"'{name}' is missing";
            if (info.Length != bytes) return $"'{name}' has {info.Length} bytes instead of {bytes}";
        }
        return null;
    }

    /// <summary>Puts what was written on the file system of <paramref name="anyFile"/> onto the disk, in one call where the system has one.</summary>
    public static void FlushFileSystem(string anyFile)
    {
        if (!OperatingSystem.IsLinux()) return; // elsewhere the record's own flush and the check on opening stand guard
        try
        {
            using var handle = File.OpenHandle(anyFile, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, FileOptions.None);
            _ = SyncFs(handle.DangerousGetHandle().ToInt32());
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or DllNotFoundException or EntryPointNotFoundException) { }
    }

    [DllImport("libc", EntryPoint = "syncfs")]
    private static extern int SyncFs(int fd);
}
