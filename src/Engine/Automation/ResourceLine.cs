using System.Globalization;
using HeritageTour.Engine.Core;
using HeritageTour.Engine.Rendering;

namespace HeritageTour.Engine.Automation;

/// <summary>
/// One log line of what the app holds, for long runs that look for leaks: scene changes so far, resident
/// memory, the managed heap after a full collection, what the GPU holds and the open file descriptors.
/// </summary>
public static class ResourceLine
{
    public const string Prefix = "resources:";

    public static string Measure(World world, IRenderer? renderer)
    {
        // What is still referenced, not what a lazy collector has yet to free.
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        long managed = GC.GetTotalMemory(forceFullCollection: false);
        long resident = Environment.WorkingSet;
        var gpu = renderer?.Census();
        var c = CultureInfo.InvariantCulture;
        string gpuPart = gpu is { } g
            ? string.Format(c, "GPU textures {0} ({1:F1} MB), render targets {2}, meshes {3}", g.Textures, g.TextureBytes / 1048576.0, g.RenderTargets, g.Meshes)
            : "GPU textures -";
        return string.Format(c, "{0} scene changes {1}, resident {2:F1} MB, managed {3:F1} MB, {4}, open files {5}",
            Prefix, world.Scenes.LoadCount, resident / 1048576.0, managed / 1048576.0, gpuPart, OpenFiles());
    }

    static int OpenFiles()
    {
        try { return Directory.GetFileSystemEntries("/proc/self/fd").Length; }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return System.Diagnostics.Process.GetCurrentProcess().HandleCount; }
    }
}
