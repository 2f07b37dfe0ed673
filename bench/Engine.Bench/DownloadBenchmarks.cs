using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using HeritageTour.Content.Server;
using HeritageTour.Engine.Core;
using HeritageTour.Engine.Services.Images;
using HeritageTour.Engine.Services.Net;
using HeritageTour.Engine.Ui;
using SkiaSharp;

namespace HeritageTour.Engine.Bench;

/// <summary>
/// Pictures served by a real content server on loopback: 300 thumbnails (256x256 JPEG) and one
/// 8192x4096 panorama, generated once per run with gradients and grain so they compress like photos.
/// </summary>
internal sealed class DownloadContent : IDisposable
{
    public const int ThumbnailCount = 300;
    public readonly string Root = Directory.CreateTempSubdirectory("bench-downloads-").FullName;
    public readonly ContentServer Server;
    public readonly string[] ThumbnailUrls;
    public readonly string PanoramaUrl;
    public readonly byte[] Panorama;

    public DownloadContent()
    {
        string served = Path.Combine(Root, "served");
        Directory.CreateDirectory(Path.Combine(served, "thumbs"));
        ThumbnailUrls = new string[ThumbnailCount];
        Server = ContentServer.StartAsync(served).GetAwaiter().GetResult();
        Parallel.For(0, ThumbnailCount, i => File.WriteAllBytes(Path.Combine(served, "thumbs", $"t{i:000}.jpg"), Photo(256, 256, i, 85)));
        for (int i = 0; i < ThumbnailCount; i++) ThumbnailUrls[i] = Server.Url($"thumbs/t{i:000}.jpg");
        Panorama = Photo(8192, 4096, 7, 90);
        File.WriteAllBytes(Path.Combine(served, "pano.jpg"), Panorama);
        PanoramaUrl = Server.Url("pano.jpg");
    }

    /// <summary>A picture with a diagonal gradient, a few discs and fine grain.</summary>
    static byte[] Photo(int w, int h, int seed, int quality)
    {
        var random = new Random(seed);
        using var bitmap = new SKBitmap(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        using (var canvas = new SKCanvas(bitmap))
        {
            var a = new SKColor((byte)random.Next(256), (byte)random.Next(256), (byte)random.Next(256));
            var b = new SKColor((byte)random.Next(256), (byte)random.Next(256), (byte)random.Next(256));
            using var shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(w, h), [a, b], SKShaderTileMode.Clamp);
            using var paint = new SKPaint { Shader = shader };
            canvas.DrawRect(0, 0, w, h, paint);
            using var disc = new SKPaint { IsAntialias = true };
            for (int i = 0; i < 12; i++)
            {
                disc.Color = new SKColor((byte)random.Next(256), (byte)random.Next(256), (byte)random.Next(256), 160);
                canvas.DrawCircle(random.Next(w), random.Next(h), random.Next(w / 20, w / 5), disc);
            }
        }
        var px = bitmap.GetPixelSpan().ToArray();
        for (int i = 0; i < px.Length; i++)
        {
            if ((i & 3) == 3) continue;
            px[i] = (byte)Math.Clamp(px[i] + random.Next(-10, 11), 0, 255);
        }
        System.Runtime.InteropServices.Marshal.Copy(px, 0, bitmap.GetPixels(), px.Length);
        using var data = bitmap.Encode(SKEncodedImageFormat.Jpeg, quality);
        return data.ToArray();
    }

    /// <summary>Decodes as a plain SkiaSharp program would: SKCodec into an RGBA buffer.</summary>
    public static unsafe byte[] PlainDecode(byte[] jpeg)
    {
        using var codec = SKCodec.Create(SKData.CreateCopy(jpeg)) ?? throw new InvalidDataException("not a picture");
        var info = new SKImageInfo(codec.Info.Width, codec.Info.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        var pixels = new byte[info.BytesSize];
        fixed (byte* p = pixels)
            if (codec.GetPixels(info, (IntPtr)p) != SKCodecResult.Success) throw new InvalidDataException("decode failed");
        return pixels;
    }

    public void Dispose()
    {
        Server.Dispose();
        try { Directory.Delete(Root, recursive: true); } catch (IOException) { }
    }
}

/// <summary>
/// Loading 300 thumbnails into interface images, cold (from the server, writing the disk cache) and
/// from the disk cache, through <see cref="ImageDownloader"/>; beside it the same work done by a
/// plain program (8 parallel HttpClient GETs + SkiaSharp decode; reading the files + decoding on every
/// core) and by one curl process fetching all 300 files 8 at a time (transfer and disk only, no decode).
/// One operation = all 300 pictures.
/// </summary>
[MinColumn, MedianColumn, MaxColumn, CategoriesColumn]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
public class ThumbnailDownloadBenchmarks
{
    DownloadContent _content = null!;
    string _cache = null!;
    World _world = null!;
    Image[] _images = [];
    int _loaded;

    [GlobalSetup]
    public void Setup()
    {
        _content = new DownloadContent();
        _cache = Path.Combine(_content.Root, "image-cache");
        // The disk cache filled once for the cached runs; the cold runs clear it first.
        RunDownloader(warmCache: true);
    }

    [GlobalCleanup]
    public void Cleanup() => _content.Dispose();

    void NewWorld()
    {
        _world?.Dispose();
        _world = new World();
        var service = new ImageDownloaderService(_world, _cache);
        _world.SetService(service);
        _images = new Image[DownloadContent.ThumbnailCount];
        for (int i = 0; i < _images.Length; i++) _images[i] = new GameObject(_world, $"Thumb{i}").AddComponent<Image>();
        _world.Step();
    }

    [IterationSetup(Targets = [nameof(ColdImageDownloader), nameof(ColdImageDownloaderSkia)])]
    public void ColdSetup()
    {
        NewWorld();
        _world.GetService<ImageDownloaderService>()!.ClearAllCachedFiles();
    }

    [IterationSetup(Targets = [nameof(CachedImageDownloader), nameof(CachedImageDownloaderSkia)])]
    public void CachedSetup() => NewWorld();

    // One invocation per iteration for every method, so each group shares a job and gets ratios.
    [IterationSetup(Targets = [nameof(ColdHttpClientSkia), nameof(CachedFilesSkia), nameof(RepeatedFilesSkia)])]
    public void PlainSetup() { }

    [IterationSetup(Targets = [nameof(ColdCurl)])]
    public void CurlSetup()
    {
        string dir = Path.Combine(_content.Root, "curl");
        if (Directory.Exists(dir)) Directory.Delete(dir, true);
        Directory.CreateDirectory(dir);
    }

    void RunDownloader(bool warmCache)
    {
        if (warmCache) NewWorld();
        _loaded = 0;
        int failed = 0;
        for (int i = 0; i < _images.Length; i++)
            ImageDownloader.Get(_world).Load(_content.ThumbnailUrls[i]).Into(_images[i]).SetFadeTime(0)
                .WithLoadedAction(() => _loaded++).WithErrorAction(_ => failed++).Start();
        var clock = Stopwatch.StartNew();
        while (_loaded + failed < _images.Length)
        {
            _world.Step();
            if (clock.Elapsed.TotalSeconds > 60) throw new TimeoutException($"{_loaded} of {_images.Length} thumbnails after a minute");
        }
        if (failed > 0) throw new InvalidOperationException($"{failed} thumbnails failed");
    }

    [Benchmark(Description = "ImageDownloader, cold"), BenchmarkCategory("cold")]
    public int ColdImageDownloader() { RunDownloader(false); return _loaded; }

    /// <summary>The same with SkiaSharp's JPEG decoder, as the plain program has it: the downloader's own cost alone.</summary>
    [Benchmark(Description = "ImageDownloader with SkiaSharp's decoder, cold"), BenchmarkCategory("cold")]
    public int ColdImageDownloaderSkia() => WithSkiaJpeg(() => { RunDownloader(false); return _loaded; });

    static int WithSkiaJpeg(Func<int> run)
    {
        ImageDecoder.UseSystemJpeg = false;
        try { return run(); }
        finally { ImageDecoder.UseSystemJpeg = true; }
    }

    [Benchmark(Baseline = true, Description = "HttpClient x8 + SKCodec, cold"), BenchmarkCategory("cold")]
    public long ColdHttpClientSkia()
    {
        long bytes = 0;
        Parallel.ForEachAsync(_content.ThumbnailUrls, new ParallelOptions { MaxDegreeOfParallelism = 8 }, async (url, ct) =>
        {
            var jpeg = await SharedHttp.Client.GetByteArrayAsync(url, ct);
            Interlocked.Add(ref bytes, DownloadContent.PlainDecode(jpeg).Length);
        }).GetAwaiter().GetResult();
        return bytes;
    }

    [Benchmark(Description = "curl --parallel 8 (no decode), cold"), BenchmarkCategory("cold")]
    public int ColdCurl()
    {
        string dir = Path.Combine(_content.Root, "curl");
        var psi = new ProcessStartInfo("curl") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "-s", "-f", "--parallel", "--parallel-max", "8" }) psi.ArgumentList.Add(a);
        for (int i = 0; i < _content.ThumbnailUrls.Length; i++)
        {
            psi.ArgumentList.Add("-o");
            psi.ArgumentList.Add(Path.Combine(dir, $"t{i:000}.jpg"));
            psi.ArgumentList.Add(_content.ThumbnailUrls[i]);
        }
        using var p = Process.Start(psi)!;
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"curl failed ({p.ExitCode}): {p.StandardError.ReadToEnd()}");
        return p.ExitCode;
    }

    [Benchmark(Description = "ImageDownloader, from the disk cache"), BenchmarkCategory("cached")]
    public int CachedImageDownloader() { RunDownloader(false); return _loaded; }

    [Benchmark(Description = "ImageDownloader with SkiaSharp's decoder, from the disk cache"), BenchmarkCategory("cached")]
    public int CachedImageDownloaderSkia() => WithSkiaJpeg(() => { RunDownloader(false); return _loaded; });

    [Benchmark(Baseline = true, Description = "File.ReadAllBytes + SKCodec on every core"), BenchmarkCategory("cached")]
    public long CachedFilesSkia()
    {
        long bytes = 0;
        var files = Directory.GetFiles(_cache, "*.img");
        Parallel.ForEach(files, f => Interlocked.Add(ref bytes, DownloadContent.PlainDecode(File.ReadAllBytes(f)).Length));
        return bytes;
    }

    /// <summary>Addresses the repeated case asks for: each is asked for by six images.</summary>
    const int RepeatedAddresses = 50;

    [IterationSetup(Targets = [nameof(RepeatedImageDownloader)])]
    public void RepeatedSetup() => NewWorld();

    /// <summary>
    /// A catalogue's cards asking for the same thumbnails: 50 images load 50 addresses from the disk cache,
    /// then, once those are in, 250 more images ask for the same 50 (a place listed in several lists).
    /// </summary>
    [Benchmark(Description = "ImageDownloader, 300 images over 50 addresses, the later 250 asking after the first 50 are in"), BenchmarkCategory("repeated")]
    public int RepeatedImageDownloader()
    {
        _loaded = 0;
        int failed = 0;
        var clock = Stopwatch.StartNew();
        void Wave(int from, int to)
        {
            for (int i = from; i < to; i++)
                ImageDownloader.Get(_world).Load(_content.ThumbnailUrls[i % RepeatedAddresses]).Into(_images[i]).SetFadeTime(0)
                    .WithLoadedAction(() => _loaded++).WithErrorAction(_ => failed++).Start();
            while (_loaded + failed < to)
            {
                _world.Step();
                if (clock.Elapsed.TotalSeconds > 60) throw new TimeoutException($"{_loaded} of {to} thumbnails after a minute");
            }
        }
        Wave(0, RepeatedAddresses);
        Wave(RepeatedAddresses, _images.Length);
        if (failed > 0) throw new InvalidOperationException($"{failed} thumbnails failed");
        return _loaded;
    }

    [Benchmark(Baseline = true, Description = "File.ReadAllBytes + SKCodec on every core, the 50 files once"), BenchmarkCategory("repeated")]
    public long RepeatedFilesSkia()
    {
        long bytes = 0;
        var files = Directory.GetFiles(_cache, "*.img").Order(StringComparer.Ordinal).Take(RepeatedAddresses).ToArray();
        Parallel.ForEach(files, f => Interlocked.Add(ref bytes, DownloadContent.PlainDecode(File.ReadAllBytes(f)).Length));
        return bytes;
    }
}

/// <summary>
/// One 8192x4096 JPEG panorama: the downloader's decoder and a plain SKCodec decode of the same bytes,
/// and a whole load of it from the disk cache into a raw image (with and without the quarter-size first look).
/// </summary>
[MinColumn, MedianColumn, MaxColumn, CategoriesColumn]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
public class PanoramaDecodeBenchmarks
{
    DownloadContent _content = null!;
    string _cache = null!;
    World _world = null!;
    RawImage _target = null!;

    [GlobalSetup]
    public void Setup()
    {
        _content = new DownloadContent();
        _cache = Path.Combine(_content.Root, "pano-cache");
        NewWorld();
        Load(previewAbove: 0); // fills the disk cache
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _world.Dispose();
        _content.Dispose();
    }

    [IterationSetup(Targets = [nameof(CachedLoad), nameof(CachedLoadWithoutPreview)])]
    public void NewWorld()
    {
        _world?.Dispose();
        _world = new World();
        _world.SetService(new ImageDownloaderService(_world, _cache));
        _target = new GameObject(_world, "Sphere").AddComponent<RawImage>();
        _world.Step();
    }

    int Load(int previewAbove)
    {
        _world.GetService<ImageDownloaderService>()!.PreviewAboveSize = previewAbove;
        bool done = false;
        string? error = null;
        ImageDownloader.Get(_world).Load(_content.PanoramaUrl).Into(_target).SetFadeTime(0)
            .WithLoadedAction(() => done = true).WithErrorAction(e => error = e).Start();
        while (!done && error == null) _world.Step();
        if (error != null) throw new InvalidOperationException(error);
        return _target.Texture!.Width;
    }

    [IterationSetup(Targets = [nameof(Decode), nameof(PlainSkia)])]
    public void DecodeSetup() { }

    [Benchmark(Description = "ImageDecoder.Decode"), BenchmarkCategory("decode")]
    public int Decode() => ImageDecoder.Decode(_content.Panorama, 8192).Width;

    [Benchmark(Baseline = true, Description = "plain SKCodec.GetPixels"), BenchmarkCategory("decode")]
    public int PlainSkia() => DownloadContent.PlainDecode(_content.Panorama).Length;

    [Benchmark(Description = "ImageDownloader from the disk cache, quarter-size first"), BenchmarkCategory("load")]
    public int CachedLoad() => Load(previewAbove: 4096);

    [Benchmark(Baseline = true, Description = "ImageDownloader from the disk cache, full decode only"), BenchmarkCategory("load")]
    public int CachedLoadWithoutPreview() => Load(previewAbove: 0);
}

/// <summary>
/// What putting one picture into many targets costs: 2,000 images asking for one thumbnail, either all in
/// the frame its job runs (they join it and get the picture when its decode is done) or after it is on
/// show in another image (each takes that texture as it asks). One operation = all 2,000 loaded.
/// </summary>
[MinColumn, MedianColumn, MaxColumn]
public class SharedPictureBenchmarks
{
    const int Targets = 2000;
    DownloadContent _content = null!;
    string _cache = null!;
    World _world = null!;
    Image[] _images = [];
    int _loaded;

    [GlobalSetup]
    public void Setup()
    {
        _content = new DownloadContent();
        _cache = Path.Combine(_content.Root, "image-cache");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _world?.Dispose();
        _content.Dispose();
    }

    [IterationSetup(Target = nameof(Joined))]
    public void JoinedSetup() => NewWorld(showFirst: false);

    [IterationSetup(Target = nameof(OnShow))]
    public void OnShowSetup() => NewWorld(showFirst: true);

    void NewWorld(bool showFirst)
    {
        _world?.Dispose();
        _world = new World();
        _world.SetService(new ImageDownloaderService(_world, _cache));
        _images = new Image[Targets];
        for (int i = 0; i < _images.Length; i++) _images[i] = new GameObject(_world, $"Thumb{i}").AddComponent<Image>();
        var first = new GameObject(_world, "First").AddComponent<Image>();
        _world.Step();
        if (!showFirst) return;
        bool done = false;
        ImageDownloader.Get(_world).Load(_content.ThumbnailUrls[0]).Into(first).WithLoadedAction(() => done = true).Start();
        var clock = Stopwatch.StartNew();
        while (!done && clock.Elapsed.TotalSeconds < 60) _world.Step();
        _world.Step();
    }

    int LoadAll()
    {
        _loaded = 0;
        for (int i = 0; i < _images.Length; i++)
            ImageDownloader.Get(_world).Load(_content.ThumbnailUrls[0]).Into(_images[i]).WithLoadedAction(() => _loaded++).Start();
        var clock = Stopwatch.StartNew();
        while (_loaded < _images.Length)
        {
            _world.Step();
            if (clock.Elapsed.TotalSeconds > 60) throw new TimeoutException($"{_loaded} of {_images.Length} after a minute");
        }
        return _loaded;
    }

    [Benchmark(Baseline = true, Description = "2,000 images join the job of one thumbnail")]
    public int Joined() => LoadAll();

    [Benchmark(Description = "2,000 images take one thumbnail on show")]
    public int OnShow() => LoadAll();
}
