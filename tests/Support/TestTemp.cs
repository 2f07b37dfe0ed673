using System.Globalization;

namespace HeritageTour.Engine.Tests.Support;

/// <summary>
/// Folders of one test process under the shared temp folder, named "&lt;kind&gt;-&lt;pid&gt;-&lt;guid&gt;". A test process
/// removes its own at exit, but a host that is killed (a run stopped, a hang cut short) cannot, and a day of
/// runs left gigabytes; so the first folder asked for also removes those whose process is gone.
/// </summary>
public static class TestTemp
{
    private static readonly Lazy<string> LazyRoot = new(SweptRoot, LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>The shared temp folder of the test runs.</summary>
    public static string Root => LazyRoot.Value;

    /// <summary>A fresh folder of this process, removed when the process ends.</summary>
    public static string NewFolder(string kind)
    {
        string dir = Path.Combine(Root, $"{kind}-{Environment.ProcessId}-{Guid.NewGuid():N}");
        Directory.CreateDirectory(dir);
        AppDomain.CurrentDomain.ProcessExit += (_, _) => TryDelete(dir);
        return dir;
    }

    /// <summary>Removes the folders under <paramref name="root"/> whose process no longer runs; returns how many.</summary>
    public static int SweepDead(string root, Func<int, bool> isRunning)
    {
        int removed = 0;
        if (!Directory.Exists(root)) return 0;
        foreach (var dir in Directory.EnumerateDirectories(root))
        {
            var parts = Path.GetFileName(dir).Split('-');
            if (parts.Length < 3 || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int pid)) continue;
            if (pid == Environment.ProcessId || isRunning(pid)) continue;
            if (TryDelete(dir)) removed++;
        }
        return removed;
    }

    /// <summary>Whether a process with this id runs (a pid reused since is taken as running: the folder stays).</summary>
    public static bool IsRunning(int pid)
    {
        if (OperatingSystem.IsLinux()) return Directory.Exists($"/proc/{pid}");
        try
        {
            using var p = System.Diagnostics.Process.GetProcessById(pid);
            return !p.HasExited;
        }
        catch (ArgumentException) { return false; }
        catch (InvalidOperationException) { return false; }
    }

    private static string SweptRoot()
    {
        string root = Path.Combine(Path.GetTempPath(), "heritagetour-tests");
        Directory.CreateDirectory(root);
        SweepDead(root, IsRunning);
        return root;
    }

    private static bool TryDelete(string dir)
    {
        try { Directory.Delete(dir, recursive: true); return true; }
        catch (IOException) { return false; }
        catch (UnauthorizedAccessException) { return false; }
    }
}
