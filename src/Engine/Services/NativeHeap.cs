namespace HeritageTour.Engine.Services;

/// <summary>The C allocator's side of memory: after native code freed much (libvlc unloaded), its free pages go back to the system.</summary>
internal static partial class NativeHeap
{
    /// <summary>Returns the C allocator's free pages from every arena (glibc on Linux; nothing elsewhere).</summary>
    public static void Trim()
    {
        if (!OperatingSystem.IsLinux()) return;
        try { malloc_trim(0); }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException) { } // not glibc
    }

    [System.Runtime.InteropServices.LibraryImport("libc.so.6", EntryPoint = "malloc_trim")]
    private static partial int malloc_trim(nuint pad);
}
