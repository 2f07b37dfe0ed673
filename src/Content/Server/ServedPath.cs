namespace HeritageTour.Content.Server;

/// <summary>
/// Maps a request path to the file it may serve: the real path, with every symbolic link on the way
/// followed, must be a file inside the served folder. A link that leads out (or loops) serves nothing.
/// </summary>
internal static class ServedPath
{
    const int MaxLinks = 40;

    /// <summary>The real path of the file <paramref name="requestPath"/> names under <paramref name="realRoot"/>, or null.</summary>
    public static string? Resolve(string realRoot, string requestPath)
    {
        string relative = requestPath.TrimStart('/');
        string lexical = Path.GetFullPath(Path.Combine(realRoot, relative));
        if (!IsInside(realRoot, lexical)) return null;
        string? real = RealPath(lexical);
        if (real == null || !IsInside(realRoot, real) || real == realRoot) return null;
        return File.Exists(real) ? real : null;
    }

    /// <summary>True when <paramref name="path"/> is <paramref name="root"/> or below it.</summary>
    public static bool IsInside(string root, string path)
    {
        string withSlash = root.EndsWith(Path.DirectorySeparatorChar) ? root : root + Path.DirectorySeparatorChar;
        return path == root || path.StartsWith(withSlash, StringComparison.Ordinal);
    }

    /// <summary>
    /// <paramref name="path"/> with each link followed, component by component (as the system's realpath
    /// does); parts that do not exist stay as written. Null when links nest too deep.
    /// </summary>
    public static string? RealPath(string path)
    {
        string full = Path.GetFullPath(path);
        string current = Path.GetPathRoot(full)!;
        var pending = new LinkedList<string>(Components(full));
        int links = 0;
        while (pending.First is { } first)
        {
            string part = first.Value;
            pending.RemoveFirst();
            if (part == ".") continue;
            if (part == "..")
            {
                current = Path.GetDirectoryName(current) ?? current;
                continue;
            }
            string next = Path.Join(current, part);
            string? target = new FileInfo(next).LinkTarget;
            if (target == null)
            {
                current = next;
                continue;
            }
            if (++links > MaxLinks) return null;
            // The target is read from where the link lies; its own parts may be links again.
            string targetFull = Path.IsPathRooted(target) ? target : Path.Join(current, target);
            foreach (var component in Components(targetFull).Reverse()) pending.AddFirst(component);
            current = Path.GetPathRoot(Path.GetFullPath(targetFull))!;
        }
        return current;
    }

    static IEnumerable<string> Components(string path)
    {
        string rooted = Path.IsPathRooted(path) ? path[Path.GetPathRoot(path)!.Length..] : path;
        return rooted.Split([Path.DirectorySeparatorChar, Path.AltDirectorySeparatorChar], StringSplitOptions.RemoveEmptyEntries);
    }
}
