using System.Runtime.InteropServices;

namespace HeritageTour.Engine.Rendering;

/// <summary>
/// Loads the system's GL libraries on a worker before the window opens. Where there is no GPU, Mesa's
/// software driver (with LLVM under it) is tens of megabytes of code whose loading and symbol binding
/// would otherwise hold up the window's opening on the main thread; loaded here first, the window's own
/// load finds it in memory. Missing files are skipped: the window reports its own failure.
/// </summary>
public static partial class GlDriverPreload
{
    const int RtldNow = 0x2, RtldGlobal = 0x100;

    static readonly string[] DriverFolders = ["/usr/lib/x86_64-linux-gnu/dri", "/usr/lib64/dri", "/usr/lib/dri", "/usr/lib/aarch64-linux-gnu/dri"];

    static Task? _loading;

    /// <summary>Starts the loading once per process (nothing off Linux or without a display).</summary>
    public static Task Start()
    {
        if (_loading != null) return _loading;
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return _loading = Task.CompletedTask;
        return _loading = Task.Run(() =>
        {
            try
            {
                // Bound now and shared, as GL's own loader asks for them, so nothing is left for the main thread to do.
                Open("libGL.so.1");
                Open("libGLX_mesa.so.0");
                if (!RaylibWindowOptions.GpuDeviceFound())
                    foreach (var folder in DriverFolders)
                        if (Open(Path.Combine(folder, "swrast_dri.so"))) break;
            }
            catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
            {
                // No dlopen to call: the window loads everything itself.
            }
        });
    }

    static bool Open(string file) => (!file.StartsWith('/') || File.Exists(file)) && Dlopen(file, RtldNow | RtldGlobal) != IntPtr.Zero;

    [LibraryImport("libc.so.6", EntryPoint = "dlopen", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr Dlopen(string file, int mode);
}
