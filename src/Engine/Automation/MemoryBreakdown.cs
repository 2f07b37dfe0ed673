using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;

namespace HeritageTour.Engine.Automation;

/// <summary>
/// Where the resident memory of this process sits, read from /proc/self/smaps and grouped by what owns
/// each mapping: the managed heap (the mappings around managed objects), the C heap and other
/// anonymous memory (malloc arenas, Mesa's software textures, thread stacks), the GL driver (Mesa and
/// LLVM), libVLC and its plugins, Skia, raylib, the .NET runtime, mapped assemblies, JIT code, and the
/// rest. Beside it the collector's own view: heap size, committed bytes, fragmentation and generations.
/// Linux only; elsewhere only the collector's figures are given.
/// </summary>
public static class MemoryBreakdown
{
    public const string Prefix = "memory:";

    /// <summary>One group of mappings: resident and private (not shared with other processes) bytes.</summary>
    public readonly record struct Group(string Name, long Resident, long Private);

    /// <summary>The groups in a fixed order (empty ones left out), largest first within that order.</summary>
    public static IReadOnlyList<Group> Groups()
    {
        if (!File.Exists("/proc/self/smaps")) return [];
        var maps = Mappings();
        // The collector reserves one long range and commits pieces of it, which the kernel lists as
        // neighbouring anonymous mappings: the run of those around a managed object is the managed heap.
        var managed = new bool[maps.Count];
        foreach (ulong a in ManagedHeapAddresses())
        {
            int i = maps.FindIndex(m => a >= m.Start && a < m.End);
            if (i < 0) continue;
            for (int j = i; j >= 0 && maps[j].Path.Length == 0 && (j == i || maps[j].End == maps[j + 1].Start); j--) managed[j] = true;
            for (int j = i; j < maps.Count && maps[j].Path.Length == 0 && (j == i || maps[j - 1].End == maps[j].Start); j++) managed[j] = true;
        }
        var sums = new Dictionary<string, (long Rss, long Private)>(StringComparer.Ordinal);
        for (int i = 0; i < maps.Count; i++)
        {
            string group = managed[i] ? "managed heap" : Classify(maps[i].Path);
            sums.TryGetValue(group, out var s);
            sums[group] = (s.Rss + maps[i].Rss, s.Private + maps[i].Private);
        }
        return Order.Where(n => sums.TryGetValue(n, out var v) && v.Rss > 0).Select(n => new Group(n, sums[n].Rss, sums[n].Private)).ToList();
    }

    readonly record struct Mapping(ulong Start, ulong End, string Path, long Rss, long Private);

    static List<Mapping> Mappings()
    {
        var list = new List<Mapping>();
        ulong start = 0, end = 0;
        string path = "";
        long rss = 0, priv = 0;
        bool any = false;
        foreach (var line in File.ReadLines("/proc/self/smaps"))
        {
            if (line.Length == 0) continue;
            if (IsMappingLine(line, out ulong s, out ulong e, out string p))
            {
                if (any) list.Add(new Mapping(start, end, path, rss, priv));
                (start, end, path, rss, priv, any) = (s, e, p, 0, 0, true);
                continue;
            }
            if (line.StartsWith("Rss:", StringComparison.Ordinal)) rss += Kb(line);
            else if (line.StartsWith("Private_Clean:", StringComparison.Ordinal) || line.StartsWith("Private_Dirty:", StringComparison.Ordinal)) priv += Kb(line);
        }
        if (any) list.Add(new Mapping(start, end, path, rss, priv));
        return list;
    }

    static readonly string[] Order =
    [
        "managed heap", "C heap", "other anonymous", "Mesa GL", "LLVM", "libVLC", "Skia",
        "raylib", ".NET runtime", "assemblies", "JIT code", "X11 shared", "fonts", "other files", "other",
    ];

    internal static string Classify(string path)
    {
        if (path.Length == 0) return "other anonymous";
        if (path == "[heap]") return "C heap";
        if (path.StartsWith("[stack", StringComparison.Ordinal)) return "other anonymous";
        if (path.StartsWith('[')) return "other";
        string file = Path.GetFileName(path);
        if (path.Contains("doublemapper", StringComparison.Ordinal)) return "JIT code";
        if (file.StartsWith("libLLVM", StringComparison.Ordinal)) return "LLVM";
        if (file.StartsWith("libvlc", StringComparison.Ordinal) || path.Contains("/vlc/", StringComparison.Ordinal)) return "libVLC";
        if (file.StartsWith("libSkiaSharp", StringComparison.Ordinal) || file.StartsWith("libHarfBuzzSharp", StringComparison.Ordinal)) return "Skia";
        if (file.StartsWith("libraylib", StringComparison.Ordinal)) return "raylib";
        if (path.Contains("/dri/", StringComparison.Ordinal) || file.StartsWith("libgallium", StringComparison.Ordinal) || file.StartsWith("libGL", StringComparison.Ordinal)
            || file.StartsWith("libEGL", StringComparison.Ordinal) || file.StartsWith("libglapi", StringComparison.Ordinal) || file.StartsWith("libgbm", StringComparison.Ordinal)
            || file.StartsWith("libdrm", StringComparison.Ordinal)) return "Mesa GL";
        if (file.EndsWith(".dll", StringComparison.OrdinalIgnoreCase)) return "assemblies";
        if (path.Contains("/dotnet/", StringComparison.Ordinal) || file.StartsWith("libcoreclr", StringComparison.Ordinal) || file.StartsWith("libclrjit", StringComparison.Ordinal)
            || file.StartsWith("libSystem.", StringComparison.Ordinal)) return ".NET runtime";
        if (path.StartsWith("/SYSV", StringComparison.Ordinal) || path.StartsWith("/dev/shm", StringComparison.Ordinal)) return "X11 shared";
        if (file.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || file.EndsWith(".otf", StringComparison.OrdinalIgnoreCase) || path.Contains("/fonts/", StringComparison.Ordinal)) return "fonts";
        return "other files";
    }

    static bool IsMappingLine(string line, out ulong start, out ulong end, out string path)
    {
        start = end = 0;
        path = "";
        // "start-end perms offset dev inode   path": a header line begins with a hex range.
        int dash = line.IndexOf('-');
        int space = line.IndexOf(' ');
        if (dash <= 0 || space < dash || line.EndsWith(" kB", StringComparison.Ordinal) && line.Contains(':')) return false;
        if (!ulong.TryParse(line.AsSpan(0, dash), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out start)) return false;
        if (!ulong.TryParse(line.AsSpan(dash + 1, space - dash - 1), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out end)) return false;
        // The path is the sixth field and may hold spaces.
        int at = space, fields = 1;
        while (fields < 5 && at < line.Length)
        {
            while (at < line.Length && line[at] == ' ') at++;
            while (at < line.Length && line[at] != ' ') at++;
            fields++;
        }
        path = at < line.Length ? line[at..].Trim() : "";
        return true;
    }

    static long Kb(string line)
    {
        var parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        return parts.Length >= 2 && long.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var kb) ? kb * 1024 : 0;
    }

    /// <summary>Addresses inside the managed heap: a small object, a large one and a pinned one, so every mapping the collector uses for them is found.</summary>
    static ulong[] ManagedHeapAddresses()
    {
        var small = new byte[64];
        var large = new byte[100_000];
        var pinned = GC.AllocateArray<byte>(64, pinned: true);
        var addresses = new List<ulong>();
        foreach (var a in new[] { small, large, pinned })
        {
            var h = GCHandle.Alloc(a, GCHandleType.Pinned);
            try { addresses.Add((ulong)h.AddrOfPinnedObject()); }
            finally { h.Free(); }
        }
        return [.. addresses];
    }

    /// <summary>One "memory:" line: the process's resident figures, the collector's and the groups (MB).</summary>
    public static string Line()
    {
        var c = CultureInfo.InvariantCulture;
        var s = new StringBuilder(Prefix);
        var status = Status();
        s.Append(c, $" resident {Mb(status.GetValueOrDefault("VmRSS"))} (anonymous {Mb(status.GetValueOrDefault("RssAnon"))}, files {Mb(status.GetValueOrDefault("RssFile"))}, shared {Mb(status.GetValueOrDefault("RssShmem"))})");
        var gc = GC.GetGCMemoryInfo(GCKind.Any);
        s.Append(c, $"; collector: heap {Mb(gc.HeapSizeBytes)}, committed {Mb(gc.TotalCommittedBytes)}, fragmented {Mb(gc.FragmentedBytes)}, generations");
        var gens = gc.GenerationInfo;
        for (int i = 0; i < gens.Length; i++) s.Append(c, $" {(i == 0 ? "" : "/")}{Mb(gens[i].SizeAfterBytes)}");
        s.Append(" (0/1/2/large/pinned)");
        s.Append(c, $"; threads {Directory.GetDirectories("/proc/self/task").Length}");
        s.Append(c, $"; allocated since start {Mb(GC.GetTotalAllocatedBytes(precise: false))}, full collections {GC.CollectionCount(GC.MaxGeneration)}, idle compactions {Core.IdleCollector.Compactions} (last paused {Core.IdleCollector.LastPause.TotalMilliseconds:F0} ms)");
        foreach (var g in Groups()) s.Append(c, $"; {g.Name} {Mb(g.Resident)} (private {Mb(g.Private)})");
        return s.ToString();
    }

    static string Mb(long bytes) => (bytes / 1048576.0).ToString("F1", CultureInfo.InvariantCulture);

    /// <summary>The kB figures of /proc/self/status (VmRSS, RssAnon, ...) in bytes.</summary>
    public static Dictionary<string, long> Status()
    {
        var d = new Dictionary<string, long>(StringComparer.Ordinal);
        if (!File.Exists("/proc/self/status")) return d;
        foreach (var line in File.ReadLines("/proc/self/status"))
        {
            int colon = line.IndexOf(':');
            if (colon > 0 && line.EndsWith(" kB", StringComparison.Ordinal)) d[line[..colon]] = Kb(line.Replace("\t", " ", StringComparison.Ordinal));
        }
        return d;
    }
}
