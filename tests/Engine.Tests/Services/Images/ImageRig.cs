using System.Diagnostics;
using HeritageTour.Engine.Core;
using HeritageTour.Engine.Rendering;
using HeritageTour.Engine.Serialization;
using HeritageTour.Engine.Services.Images;
using HeritageTour.Engine.Services;
using HeritageTour.Engine.Tests.Support;
using HeritageTour.Engine.Ui;
using SkiaSharp;
using Color = HeritageTour.Engine.Core.Color;

namespace HeritageTour.Engine.Tests.Services.Images;

/// <summary>A world with an image downloader whose cache is a fresh temporary folder, and a served folder of its own.</summary>
internal sealed class ImageRig : IDisposable
{
    public readonly World World = new();
    public readonly string CacheDirectory = Directory.CreateTempSubdirectory("image-cache-").FullName;
    public readonly ImageDownloaderService Images;
    public readonly ServedFolder Folder;
    public readonly int MainThread = Environment.CurrentManagedThreadId;

    public ImageRig(string hint)
    {
        SceneSerialization.Install(World);
        Images = new ImageDownloaderService(World, CacheDirectory);
        World.SetService(Images);
        Folder = TestContent.NewFolder(hint);
    }

    /// <summary>An interface image with the given colour.</summary>
    public Image NewImage(string name = "Thumb", Color? color = null)
    {
        var go = new GameObject(World, name);
        var image = go.AddComponent<Image>();
        if (color is { } c) image.Color = c;
        return image;
    }

    public RawImage NewRawImage(string name = "Raw") => new GameObject(World, name).AddComponent<RawImage>();

    public MeshRenderer NewRenderer(string name = "Sphere")
    {
        var go = new GameObject(World, name);
        go.AddComponent<MeshFilter>().Mesh = MeshFactory.Quad();
        var r = go.AddComponent<MeshRenderer>();
        r.SharedMaterial = new Material(ShaderKind.Unlit);
        return r;
    }

    /// <summary>Files the cache holds (complete and temporary).</summary>
    public string[] CacheFiles() => Directory.GetFiles(CacheDirectory);

    /// <summary>Steps frames until the condition holds, sleeping a little per frame because downloads take real time.</summary>
    public bool StepUntil(Func<bool> condition, double seconds = 20) => Frames.StepUntil(World, condition, seconds);

    /// <summary>Steps frames for a stretch of wall-clock time (to let late callbacks show themselves).</summary>
    public void StepFor(double seconds) => Frames.StepFor(World, seconds);

    public void Dispose()
    {
        World.Dispose();
        try { Directory.Delete(CacheDirectory, recursive: true); } catch (IOException) { }
    }
}

/// <summary>The downloader's three kinds of target, asked for and read alike.</summary>
internal static class Targets
{
    public static ImageDownloader Into(ImageDownloader request, Component target) => target switch
    {
        Image i => request.Into(i),
        RawImage r => request.Into(r),
        _ => request.Into((Renderer)target),
    };

    public static Texture? Shown(Component target) => target switch
    {
        Image i => i.Sprite?.Texture,
        RawImage r => r.Texture,
        Renderer m => m.SharedMaterial?.MainTexture,
        _ => null,
    };
}

internal static class Frames
{
    public static bool StepUntil(World world, Func<bool> condition, double seconds = 20)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed.TotalSeconds > seconds) return false;
            world.Step();
            Thread.Sleep(1);
        }
        return true;
    }

    public static void StepFor(World world, double seconds)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < seconds) { world.Step(); Thread.Sleep(1); }
    }
}

/// <summary>Pictures made in the test: each half of a different colour so orientation and decoding show.</summary>
internal static class Pictures
{
    public static readonly SKColor Left = new(220, 30, 40);
    public static readonly SKColor Right = new(20, 60, 230);

    public static byte[] Encode(int width, int height, SKEncodedImageFormat format = SKEncodedImageFormat.Jpeg, SKColor? left = null, SKColor? right = null)
    {
        using var bitmap = new SKBitmap(width, height);
        using (var canvas = new SKCanvas(bitmap))
        {
            using var a = new SKPaint { Color = left ?? Left };
            using var b = new SKPaint { Color = right ?? Right };
            canvas.DrawRect(0, 0, width / 2f, height, a);
            canvas.DrawRect(width / 2f, 0, width - width / 2f, height, b);
        }
        using var data = bitmap.Encode(format, 95);
        return data.ToArray();
    }

    /// <summary>A JPEG of random pixels: big for its size, so a cut-off copy is really partial.</summary>
    public static byte[] Noise(int width, int height, int seed = 1)
    {
        var random = new Random(seed);
        using var bitmap = new SKBitmap(width, height);
        var px = new byte[width * height * 4];
        random.NextBytes(px);
        for (int i = 3; i < px.Length; i += 4) px[i] = 255;
        System.Runtime.InteropServices.Marshal.Copy(px, 0, bitmap.GetPixels(), px.Length);
        using var data = bitmap.Encode(SKEncodedImageFormat.Jpeg, 90);
        return data.ToArray();
    }

    public static byte[] Jpeg(int width = 64, int height = 32) => Encode(width, height);
    public static byte[] Png(int width = 64, int height = 32) => Encode(width, height, SKEncodedImageFormat.Png);

    /// <summary>A JPEG carrying an EXIF orientation tag (1..8) right after its start marker.</summary>
    public static byte[] JpegWithOrientation(byte[] jpeg, ushort orientation)
    {
        byte[] tiff =
        [
            (byte)'M', (byte)'M', 0, 42, 0, 0, 0, 8, // big-endian TIFF header, first directory at 8
            0, 1,                                      // one entry
            0x01, 0x12, 0, 3, 0, 0, 0, 1,              // tag 0x0112 (orientation), SHORT, count 1
            (byte)(orientation >> 8), (byte)orientation, 0, 0,
            0, 0, 0, 0,                                // no next directory
        ];
        byte[] exif = [.. "Exif\0\0"u8, .. tiff];
        int length = exif.Length + 2;
        byte[] app1 = [0xFF, 0xE1, (byte)(length >> 8), (byte)length, .. exif];
        return [jpeg[0], jpeg[1], .. app1, .. jpeg.AsSpan(2)];
    }

    /// <summary>The colour of a texture's pixel.</summary>
    public static SKColor At(Texture t, int x, int y)
    {
        int i = (y * t.Width + x) * 4;
        var p = t.Pixels!;
        return new SKColor(p[i], p[i + 1], p[i + 2], p[i + 3]);
    }

    public static bool Near(SKColor a, SKColor b, int tolerance = 12) =>
        Math.Abs(a.Red - b.Red) <= tolerance && Math.Abs(a.Green - b.Green) <= tolerance && Math.Abs(a.Blue - b.Blue) <= tolerance && Math.Abs(a.Alpha - b.Alpha) <= tolerance;
}
