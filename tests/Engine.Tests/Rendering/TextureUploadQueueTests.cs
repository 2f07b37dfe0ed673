using HeritageTour.Engine.Rendering;

namespace HeritageTour.Engine.Tests.Rendering;

public sealed class TextureUploadQueueTests
{
    /// <summary>Records uploads; each row copy costs time on a fake clock, at a fixed speed.</summary>
    sealed class FakeGpu(double bytesPerMs) : ITextureUploadTarget
    {
        public double Now;
        public readonly List<string> Log = [];
        public readonly List<(int Frame, int First, int Count)> Strips = [];
        public readonly List<(Texture Texture, int Version, int Width, int Height, byte[] Pixels)> Completed = [];
        public int Frame;
        sealed class Alloc(Texture t, int w, int h) { public Texture T = t; public int W = w, H = h; public byte[] Data = new byte[w * h * 4]; }

        public object Allocate(Texture texture, int width, int height)
        {
            Log.Add($"alloc {width}x{height}");
            return new Alloc(texture, width, height);
        }

        public void UploadRows(object allocation, byte[] pixels, int width, int firstRow, int rowCount)
        {
            var a = (Alloc)allocation;
            Buffer.BlockCopy(pixels, firstRow * width * 4, a.Data, firstRow * width * 4, rowCount * width * 4);
            Now += rowCount * width * 4 / bytesPerMs;
            Strips.Add((Frame, firstRow, rowCount));
        }

        public void Complete(Texture texture, object allocation, int version)
        {
            var a = (Alloc)allocation;
            Completed.Add((texture, version, a.W, a.H, a.Data));
            Log.Add($"complete v{version}");
        }

        public void Abandon(object allocation) => Log.Add("abandon");
    }

    static Texture Filled(int w, int h, byte value)
    {
        var px = new byte[w * h * 4];
        Array.Fill(px, value);
        return new Texture(w, h, px);
    }

    static (FakeGpu Gpu, TextureUploadQueue Queue) Make(double bytesPerMs = 100_000, double budget = 8)
    {
        var gpu = new FakeGpu(bytesPerMs);
        return (gpu, new TextureUploadQueue(gpu, () => gpu.Now) { BudgetMilliseconds = budget });
    }

    static int RunFrames(FakeGpu gpu, TextureUploadQueue q, int max = 1000, double workerSeconds = 0)
    {
        int frames = 0;
        // Work done on a worker thread may come late on a loaded machine: such tests also wait on the clock.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (q.PendingCount > 0 && (frames < max || clock.Elapsed.TotalSeconds < workerSeconds))
        {
            gpu.Frame = frames++;
            q.Process();
            Thread.Sleep(1); // scaling runs on a worker thread meanwhile
        }
        return frames;
    }

    [Fact]
    public void Small_textures_go_up_whole_at_once()
    {
        var (gpu, q) = Make();
        var t = Filled(64, 64, 7);
        Assert.True(q.Request(t));
        Assert.Equal(0, q.PendingCount);
        Assert.Equal(["alloc 64x64", $"complete v{t.Version}"], gpu.Log);
        Assert.Equal(t.Pixels, gpu.Completed[0].Pixels);
    }

    [Theory]
    [InlineData(true, 8, 5, 8)]    // an older copy draws meanwhile: 8 ms a frame, six frames or so
    [InlineData(false, 24, 2, 3)]  // nothing to draw yet: the larger first-upload budget, two frames
    public void Big_texture_goes_up_in_strips_within_the_budget_rows_once_each(bool hasCopy, double budget, int minFrames, int maxFrames)
    {
        // 1024x1024 RGBA is 4 MB; at 100 kB/ms that is 42 ms of copying.
        var (gpu, q) = Make(100_000, 8);
        var t = Filled(1024, 1024, 9);
        if (hasCopy) t.BackendHandle = "the copy uploaded before";
        Assert.False(q.Request(t));
        Assert.False(q.Request(t)); // asking again while queued changes nothing
        int frames = RunFrames(gpu, q);
        Assert.InRange(frames, minFrames, maxFrames);
        foreach (var g in gpu.Strips.GroupBy(s => s.Frame))
        {
            double ms = g.Sum(s => s.Count * 1024 * 4 / 100_000.0);
            // The strip that measures the speed and rounding to whole rows may overshoot a little.
            Assert.True(ms <= budget + 256 * 1024 / 100_000.0, $"frame {g.Key} spent {ms:F1} ms");
        }
        int next = 0;
        foreach (var s in gpu.Strips) { Assert.Equal(next, s.First); next += s.Count; }
        Assert.Equal(1024, next);
        var done = Assert.Single(gpu.Completed);
        Assert.Equal(t.Pixels, done.Pixels);
    }

    [Fact]
    public void Every_frame_makes_progress_even_without_budget()
    {
        var (gpu, q) = Make(1_000, budget: 0);
        var t = Filled(1024, 512, 1);
        q.Request(t);
        RunFrames(gpu, q, 3);
        // One strip per frame: the first measures the speed, later ones are the smallest allowed.
        Assert.Equal([0, 1, 2], gpu.Strips.Select(s => s.Frame));
        Assert.All(gpu.Strips.Skip(1), s => Assert.Equal(q.MinRowsPerStrip, s.Count));
        Assert.Equal(1_000, q.BytesPerMillisecond, 1);
    }

    [Fact]
    public void Pixels_changed_mid_upload_restart_it_and_only_the_new_version_completes()
    {
        var (gpu, q) = Make(100_000, 8);
        var t = Filled(1024, 1024, 1);
        q.Request(t);
        gpu.Frame = 0;
        q.Process();
        t.SetPixels(Filled(1024, 1024, 2).Pixels!, 1024, 1024);
        Assert.False(q.IsPending(t));
        q.Request(t);
        RunFrames(gpu, q);
        Assert.Contains("abandon", gpu.Log);
        var done = Assert.Single(gpu.Completed);
        Assert.Equal(t.Version, done.Version);
        Assert.All(done.Pixels, b => Assert.Equal(2, b));
    }

    [Fact]
    public void Disposed_texture_is_dropped_from_the_queue()
    {
        var (gpu, q) = Make(100_000, 8);
        var a = Filled(1024, 1024, 1);
        var b = Filled(1024, 1024, 2);
        q.Request(a);
        q.Request(b);
        q.Process();
        a.Dispose();
        RunFrames(gpu, q);
        Assert.Equal([b], gpu.Completed.Select(c => c.Texture));
        Assert.Contains("abandon", gpu.Log);
    }

    [Fact]
    public void Oversized_texture_is_scaled_to_the_limit_keeping_its_shape()
    {
        var (gpu, q) = Make();
        q.MaxSize = 256;
        var px = new byte[1024 * 512 * 4];
        // Left half black, right half white: the scaled copy keeps the split.
        for (int y = 0; y < 512; y++)
            for (int x = 512; x < 1024; x++) { int i = (y * 1024 + x) * 4; px[i] = px[i + 1] = px[i + 2] = 255; }
        for (int i = 3; i < px.Length; i += 4) px[i] = 255;
        var t = new Texture(1024, 512, px);
        Assert.False(q.Request(t));
        RunFrames(gpu, q, workerSeconds: 20);
        var done = Assert.Single(gpu.Completed);
        Assert.Equal((256, 128), (done.Width, done.Height));
        Assert.Equal(0, done.Pixels[(10 * 256 + 10) * 4]);
        Assert.Equal(255, done.Pixels[(10 * 256 + 200) * 4]);
    }

    [Theory]
    [InlineData(8192, 4096, 4096, 4096, 2048)]
    [InlineData(1000, 3000, 1024, 341, 1024)]
    [InlineData(100, 50, 8192, 100, 50)]
    public void Fit_size_keeps_the_aspect_ratio_within_the_limit(int w, int h, int max, int ew, int eh) =>
        Assert.Equal((ew, eh), TextureScaler.FitSize(w, h, max));

    [Fact]
    public void Downscale_averages_covered_pixels_and_ignores_the_colour_of_transparent_ones()
    {
        // 2x1 -> 1x1: opaque red next to transparent green gives red at half alpha (not a muddy brown).
        var px = new byte[] { 255, 0, 0, 255, 0, 255, 0, 0 };
        Assert.Equal(new byte[] { 255, 0, 0, 128 }, TextureScaler.Downscale(px, 2, 1, 1, 1));
        // 4x4 of 0 and 200 in 2x2 blocks -> exact block values.
        var grid = new byte[4 * 4 * 4];
        for (int y = 0; y < 4; y++)
            for (int x = 0; x < 4; x++)
            {
                int i = (y * 4 + x) * 4;
                byte v = (byte)(x >= 2 ? 200 : 0);
                grid[i] = grid[i + 1] = grid[i + 2] = v; grid[i + 3] = 255;
            }
        var half = TextureScaler.Downscale(grid, 4, 4, 2, 2);
        Assert.Equal(new byte[] { 0, 0, 0, 255, 200, 200, 200, 255, 0, 0, 0, 255, 200, 200, 200, 255 }, half);
        // 3 -> 2 columns: the middle pixel is shared half and half.
        var row = new byte[] { 0, 0, 0, 255, 90, 90, 90, 255, 180, 180, 180, 255 };
        Assert.Equal(new byte[] { 30, 30, 30, 255, 150, 150, 150, 255 }, TextureScaler.Downscale(row, 3, 1, 2, 1));
    }
    [Fact]
    public void A_streamed_picture_goes_up_whole_at_once_so_each_new_one_is_on_screen_in_its_frame()
    {
        // A video's 1280x720 pictures at a slow upload speed: in strips, each would be replaced before it was up.
        var (gpu, q) = Make(bytesPerMs: 500_000, budget: 2);
        var video = Filled(1280, 720, 1);
        video.Streamed = true;
        for (int i = 0; i < 5; i++)
        {
            video.SetPixels(Filled(1280, 720, (byte)(10 + i)).Pixels!, 1280, 720);
            Assert.True(q.Request(video), $"picture {i} goes up at once");
            Assert.Equal(0, q.PendingCount);
            Assert.Equal((video.Version, (byte)(10 + i)), (gpu.Completed[^1].Version, gpu.Completed[^1].Pixels[0]));
        }
    }
}
