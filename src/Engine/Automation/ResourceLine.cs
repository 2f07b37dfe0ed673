using System.Globalization;
using HeritageTour.Engine.Core;
using HeritageTour.Engine.Rendering;

namespace HeritageTour.Engine.Automation;

/// <summary>
/// One log line of what the app holds, for long runs that look for leaks: scene changes so far, resident
/// memory, the managed heap after a full collection, what the GPU holds and the open file descriptors.
/// Measuring settles the process first (<see cref="Settle"/>), so the figures show what is held, not what
/// is waiting to be given back.
/// </summary>
public static partial class ResourceLine
{
    public const string Prefix = "resources:";

    public static string Measure(World world, IRenderer? renderer)
    {
        Settle();
        long managed = GC.GetTotalMemory(forceFullCollection: false);
        long resident = MemoryBreakdown.Status().TryGetValue("VmRSS", out var rss) ? rss : Environment.WorkingSet;
        var gpu = renderer?.Census();
        var c = CultureInfo.InvariantCulture;
        string gpuPart = gpu is { } g
            ? string.Format(c, "GPU textures {0} ({1:F1} MB), render targets {2}, meshes {3}", g.Textures, g.TextureBytes / 1048576.0, g.RenderTargets, g.Meshes)
            : "GPU textures -";
        return string.Format(c, "{0} scene changes {1}, resident {2:F1} MB, managed {3:F1} MB, {4}, open files {5}",
            Prefix, world.Scenes.LoadCount, resident / 1048576.0, managed / 1048576.0, gpuPart, OpenFiles());
    }

    /// <summary>
    /// Brings the process to what it still references, so two measurements compare what is held, not
    /// what a lazy collector or the C allocator has yet to give back: a full blocking collection that
    /// compacts (the large-object heap too) and gives freed regions back to the system, finalizers run
    /// (they free native memory: textures' pixels, decoders' buffers) and collected after, then the C
    /// allocator's free pages returned from every arena. Gives the time the collections paused the app.
    /// </summary>
    public static TimeSpan Settle()
    {
        var paused = GC.GetTotalPauseDuration();
        System.Runtime.GCSettings.LargeObjectHeapCompactionMode = System.Runtime.GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        GC.WaitForPendingFinalizers();
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        TrimNativeHeap();
        return GC.GetTotalPauseDuration() - paused;
    }

    static void TrimNativeHeap()
    {
        if (!OperatingSystem.IsLinux()) return;
        try { malloc_trim(0); }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException) { } // not glibc
    }

    [System.Runtime.InteropServices.LibraryImport("libc.so.6", EntryPoint = "malloc_trim")]
    private static partial int malloc_trim(nuint pad);

    static int OpenFiles()
    {
        try { return Directory.GetFileSystemEntries("/proc/self/fd").Length; }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return System.Diagnostics.Process.GetCurrentProcess().HandleCount; }
    }
}
