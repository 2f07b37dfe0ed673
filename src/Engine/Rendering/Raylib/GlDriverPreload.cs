using System.Reflection;
using System.Runtime.InteropServices;

namespace HeritageTour.Engine.Rendering;

/// <summary>
/// Loads the libraries the window's opening needs on a worker before the window opens: raylib itself,
/// the X libraries its GLFW opens, and the system's GL libraries. Where there is no GPU, Mesa's
/// software driver (with LLVM under it) is tens of megabytes of code whose loading and symbol binding
/// would otherwise hold up the window's opening on the main thread; loaded here first, the window's own
/// load finds it in memory. They are loaded in the order the window asks for them, so the main thread
/// waits for the loader as little as it can. Missing files are skipped: the window reports its own failure.
/// </summary>
/// <remarks>
/// The dynamic loader holds one lock while it loads a library, and starting a thread waits for that lock
/// too, so a caller starts its other workers before this one.
/// </remarks>
public static partial class GlDriverPreload
{
    const int RtldNow = 0x2, RtldGlobal = 0x100;
    const string RaylibName = "raylib";

    static readonly string[] DriverFolders = ["/usr/lib/x86_64-linux-gnu/dri", "/usr/lib64/dri", "/usr/lib/dri", "/usr/lib/aarch64-linux-gnu/dri"];

    /// <summary>What GLFW opens for an X11 window, in its order; it opens them local to itself.</summary>
    static readonly string[] X11Libraries = ["libX11.so.6", "libXxf86vm.so.1", "libXi.so.6", "libXrandr.so.2", "libXcursor.so.1",
        "libXinerama.so.1", "libX11-xcb.so.1", "libXrender.so.1", "libXext.so.6"];

    static readonly object Gate = new();
    static Task? _loading;
    static readonly TaskCompletionSource<IntPtr> Raylib = new(TaskCreationOptions.RunContinuationsAsynchronously);
    static bool _resolverSet;

    /// <summary>Starts the loading once per process (nothing off Linux or without a display).</summary>
    public static Task Start()
    {
        lock (Gate)
        {
            if (_loading != null) return _loading;
            if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            {
                Raylib.TrySetResult(IntPtr.Zero);
                return _loading = Task.CompletedTask;
            }
            UseLoadedRaylib();
            return _loading = Task.Factory.StartNew(Load, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
        }
    }

    static void Load()
    {
        try
        {
            // raylib first: the window's first call into it would otherwise search for it on the main thread.
            var raylibAssembly = typeof(Raylib_cs.Raylib).Assembly;
            Raylib.TrySetResult(NativeLibrary.TryLoad(RaylibName, raylibAssembly, null, out var raylib) ? raylib : IntPtr.Zero);
            foreach (var library in X11Libraries) Dlopen(library, RtldNow);
            // Bound now and shared, as GL's own loader asks for them, so nothing is left for the main thread to do.
            Open("libGL.so.1");
            Open("libGLX_mesa.so.0");
            if (!RaylibWindowOptions.GpuDeviceFound())
                foreach (var folder in DriverFolders)
                    if (Open(Path.Combine(folder, "swrast_dri.so"))) break;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            // No dlopen to call: the window loads everything itself.
        }
        finally { Raylib.TrySetResult(IntPtr.Zero); }
    }

    /// <summary>
    /// Points the raylib bindings at the library loaded here, so their first call does not search for it
    /// again; a failed load leaves them to the runtime's own search.
    /// </summary>
    static void UseLoadedRaylib()
    {
        if (_resolverSet) return;
        _resolverSet = true;
        try { NativeLibrary.SetDllImportResolver(typeof(Raylib_cs.Raylib).Assembly, Resolve); }
        catch (InvalidOperationException) { } // someone else resolves for that assembly already
    }

    static IntPtr Resolve(string name, Assembly assembly, DllImportSearchPath? searchPath) =>
        name == RaylibName ? Raylib.Task.GetAwaiter().GetResult() : IntPtr.Zero;

    static bool Open(string file) => (!file.StartsWith('/') || File.Exists(file)) && Dlopen(file, RtldNow | RtldGlobal) != IntPtr.Zero;

    [LibraryImport("libc.so.6", EntryPoint = "dlopen", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr Dlopen(string file, int mode);
}
