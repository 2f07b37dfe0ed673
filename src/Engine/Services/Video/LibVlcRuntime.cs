using System.Reflection;
using System.Runtime.InteropServices;
using LibVLCSharp.Shared;

namespace HeritageTour.Engine.Services.Video;

/// <summary>
/// Loads the system's libvlc once per process. Debian ships only the versioned file names
/// (libvlc.so.5, libvlccore.so.9), which the binding's plain names do not find, so those names are
/// mapped before the binding initialises.
/// </summary>
internal static class LibVlcRuntime
{
    /// <summary>What the user is told when libvlc cannot be loaded.</summary>
    public const string MissingMessage = "video playback needs libvlc (Debian package libvlc5)";

    static readonly Lazy<string?> Loaded = new(Load, LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>Null when libvlc is ready, else why not. Loads on first use; safe from any thread.</summary>
    public static string? LoadError => Loaded.Value;

    static string? Load()
    {
        try
        {
            NativeLibrary.SetDllImportResolver(typeof(LibVLC).Assembly, Resolve);
            LibVLCSharp.Shared.Core.Initialize();
            return null;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException or VLCException or TypeInitializationException or InvalidOperationException)
        {
            return $"{MissingMessage}: {ex.Message}";
        }
    }

    static IntPtr Resolve(string name, Assembly assembly, DllImportSearchPath? path)
    {
        if (!OperatingSystem.IsLinux()) return IntPtr.Zero;
        string? file = name switch
        {
            "libvlc" => "libvlc.so.5",
            "libvlccore" => "libvlccore.so.9",
            _ => null,
        };
        if (file != null && NativeLibrary.TryLoad(file, out var handle)) return handle;
        return IntPtr.Zero; // fall back to the normal search (a libvlc.so from a -dev package, other systems)
    }
}
