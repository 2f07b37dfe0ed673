/*
 * Reads the renderer name, version and sample count of the OpenGL context current on the calling
 * thread, so a context must exist first. Each read looks its entry point up by name in the
 * system's GL library and calls it through a delegate; if none is found the result is null, which
 * the two string properties turn into "unknown".
 */
using System.Runtime.InteropServices;

namespace HeritageTour.Engine.Bench;

/// <summary>What the current GL context is: its renderer's name and how many samples its framebuffer has.</summary>
static class GlInfo
{
    const int GlRenderer = 0x1F01, GlVersion = 0x1F02, GlSamples = 0x80A9;

    [UnmanagedFunctionPointer(CallingConvention.Winapi)]
    delegate void GetIntegerv(int name, out int value);

    [UnmanagedFunctionPointer(CallingConvention.Winapi)]
    delegate IntPtr GetString(int name);

    public static string Renderer => String(GlRenderer) ?? "unknown";
    public static string Version => String(GlVersion) ?? "unknown";
    public static int? Samples => Integer(GlSamples);

    static int? Integer(int name)
    {
        if (Export("glGetIntegerv") is not { } fn) return null;
        Marshal.GetDelegateForFunctionPointer<GetIntegerv>(fn)(name, out var value);
        return value;
    }

    static string? String(int name)
    {
        if (Export("glGetString") is not { } fn) return null;
        var p = Marshal.GetDelegateForFunctionPointer<GetString>(fn)(name);
        // The text belongs to the GL driver, so it is copied into a managed string and not freed.
        return p == IntPtr.Zero ? null : Marshal.PtrToStringUTF8(p);
    }

    static IntPtr? Export(string symbol)
    {
        foreach (var lib in new[] { "libGL.so.1", "libGL.so", "libOpenGL.so.0", "opengl32.dll" })
            if (NativeLibrary.TryLoad(lib, out var h) && NativeLibrary.TryGetExport(h, symbol, out var fn)) return fn;
        return null;
    }
}
