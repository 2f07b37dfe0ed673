namespace HeritageTour.Engine.Services.Web;

/// <summary>
/// Joins names to folders without letting a name leave its folder, and resolves paths the way the
/// file system will follow them (symbolic links included), so a check is made on the real target.
/// </summary>
public static class PathGuard
{
    /// <summary>
    /// Joins a relative name ("pages/help.html") to a folder. Refused (false, with the reason) when the
    /// name is empty, rooted, holds a ".." part, or would land outside the folder once links are followed.
    /// </summary>
    public static bool TryJoin(string folder, string relative, out string path, out string reason)
    {
        path = "";
        if (string.IsNullOrWhiteSpace(relative)) { reason = "the name is empty"; return false; }
        if (relative.Contains('\0')) { reason = "the name holds a NUL character"; return false; }
        if (Path.IsPathRooted(relative) || relative.StartsWith('~')) { reason = $"'{relative}' is not a relative name"; return false; }
        foreach (var part in relative.Split('/', '\\'))
            if (part == "..") { reason = $"'{relative}' climbs out of its folder"; return false; }
        var joined = Path.GetFullPath(Path.Combine(folder, relative));
        if (!IsInside(joined, folder)) { reason = $"'{relative}' lies outside its folder"; return false; }
        path = joined;
        reason = "";
        return true;
    }

    /// <summary>True when the path, with links followed, lies strictly inside the folder (with links followed).</summary>
    public static bool IsInside(string path, string folder)
    {
        var root = RealPath(folder).TrimEnd(Path.DirectorySeparatorChar);
        var real = RealPath(path);
        return real.Length > root.Length + 1
            && real.StartsWith(root, StringComparison.Ordinal)
            && real[root.Length] == Path.DirectorySeparatorChar;
    }

    /// <summary>
    /// The absolute path with "." and ".." collapsed and every symbolic link along it followed; parts that
    /// do not exist yet are kept as they are.
    /// </summary>
    public static string RealPath(string path)
    {
        var full = Path.GetFullPath(path);
        var root = Path.GetPathRoot(full) ?? "/";
        var parts = full[root.Length..].Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries);
        var current = root;
        // Bounded so that a loop of links ends instead of spinning.
        int hops = 0;
        var pending = new Queue<string>(parts);
        while (pending.Count > 0)
        {
            var part = pending.Dequeue();
            var next = Path.Combine(current, part);
            FileSystemInfo info = Directory.Exists(next) ? new DirectoryInfo(next) : new FileInfo(next);
            string? target = null;
            try { target = info.LinkTarget; }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
            if (target == null) { current = next; continue; }
            if (++hops > 40) throw new IOException($"too many symbolic links in '{path}'");
            var resolved = Path.GetFullPath(Path.IsPathRooted(target) ? target : Path.Combine(current, target));
            var rest = pending.ToArray();
            pending.Clear();
            var rRoot = Path.GetPathRoot(resolved) ?? "/";
            current = rRoot;
            foreach (var p in resolved[rRoot.Length..].Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries)) pending.Enqueue(p);
            foreach (var p in rest) pending.Enqueue(p);
        }
        return current;
    }
}
