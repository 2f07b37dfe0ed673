using System.Runtime.InteropServices;

namespace HeritageTour.Engine.Rendering;

/// <summary>The few GL entry points the raylib bindings do not cover (or cover with the wrong signature).</summary>
static unsafe partial class NativeGl
{
    public const uint ReadFramebuffer = 0x8CA8;
    public const uint DrawFramebuffer = 0x8CA9;
    public const int ColorBufferBit = 0x4000;
    const int GlMaxTextureSize = 0x0D33;

    /// <summary>rlgl's framebuffer blit (the bindings declare it without parameters).</summary>
    [LibraryImport("raylib", EntryPoint = "rlBlitFramebuffer")]
    public static partial void BlitFramebuffer(int srcX, int srcY, int srcWidth, int srcHeight, int dstX, int dstY, int dstWidth, int dstHeight, int bufferMask);

    // Called through plain function pointers: a marshalled delegate would have its stub compiled on the
    // window's thread at start, for one call.
    static delegate* unmanaged<void> _finish;
    static bool _finishLooked;

    /// <summary>glFinish of the current context: returns once GL has drawn everything asked of it (a software GL rasterises then).</summary>
    public static void FinishDrawing()
    {
        if (!_finishLooked)
        {
            _finishLooked = true;
            if (Export("glFinish") is { } fn) _finish = (delegate* unmanaged<void>)fn;
        }
        if (_finish != null) _finish();
    }

    static IntPtr? Export(string entry)
    {
        foreach (var name in LibraryNames())
            if (NativeLibrary.TryLoad(name, out var lib) && NativeLibrary.TryGetExport(lib, entry, out var fn)) return fn;
        return null;
    }

    static string[] LibraryNames() => OperatingSystem.IsWindows() ? ["opengl32.dll"]
        : OperatingSystem.IsMacOS() ? ["/System/Library/Frameworks/OpenGL.framework/OpenGL"]
        : ["libGL.so.1", "libGL.so", "libOpenGL.so.0"];

    /// <summary>GL_MAX_TEXTURE_SIZE of the current context, or null when it cannot be asked.</summary>
    public static int? MaxTextureSize()
    {
        if (Export("glGetIntegerv") is not { } fn) return null;
        int size = 0;
        ((delegate* unmanaged<int, int*, void>)fn)(GlMaxTextureSize, &size);
        return size > 0 ? size : null;
    }
}
