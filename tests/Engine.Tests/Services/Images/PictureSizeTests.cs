/*
 * Checks how large pictures are planned, decoded and paid for in memory. The first tests call the
 * decoder directly: a plan is made from the bytes and a size limit, then the decode must match the
 * plan's size and stay near its planned memory. The budget is then tested alone for queue order,
 * refusal and cancellation. The remaining tests send whole requests through the downloader, where
 * the target sets the size limit and the budget's peak use shows what was held at once.
 */
using System.Numerics;
using HeritageTour.Engine.Core;
using HeritageTour.Engine.Rendering;
using HeritageTour.Engine.Services.Images;
using HeritageTour.Engine.Ui;
using SkiaSharp;

namespace HeritageTour.Engine.Tests.Services.Images;

/// <summary>Pictures are decoded only as big as their target needs, within one memory budget, and refused before decoding when they cannot fit.</summary>
public sealed class PictureSizeTests
{
    /// <summary>
    /// Built on first use and shared by the size theory and the thumbnail test, so the
    /// 144-million-pixel file is made only once.
    /// </summary>
    static readonly Lazy<byte[]> HugePng = new(() => HugePictures.Png(12000, 12000));

    /// <summary>
    /// The limit applies to the longest side after any turn, and the other side keeps the
    /// proportion: 6000x4000 at 600 is divided by 10 to 600x400, and 800x400 turned becomes
    /// 400x800, then 100x200 at 200. A picture under the limit is not enlarged.
    /// </summary>
    public static TheoryData<string, int, DecodeMethod, int, int> Sizes => new()
    {
        // what, longest side allowed, road, size out
        { "12000x12000 PNG as a thumbnail", 600, DecodeMethod.Streamed, 600, 600 },
        { "6000x4000 BMP, stored bottom row first", 600, DecodeMethod.Streamed, 600, 400 },
        { "2400x1200 interlaced PNG", 600, DecodeMethod.Whole, 600, 300 },
        { "4000x2000 JPEG", 400, DecodeMethod.SystemJpeg, 400, 200 },
        { "2000x1000 WebP", 500, DecodeMethod.Whole, 500, 250 },
        { "800x400 JPEG turned a quarter by its tag", 200, DecodeMethod.SystemJpeg, 100, 200 },
        { "64x32 PNG below the limit", 600, DecodeMethod.Whole, 64, 32 },
    };

    /// <summary>
    /// The names must match those in Sizes exactly, since an unknown one falls through to the 64x32
    /// PNG. The colour checks also pick their case by words in the same names.
    /// </summary>
    static byte[] Picture(string what) => what switch
    {
        "12000x12000 PNG as a thumbnail" => HugePng.Value,
        "6000x4000 BMP, stored bottom row first" => HugePictures.Bmp(6000, 4000),
        "2400x1200 interlaced PNG" => HugePictures.Png(2400, 1200, interlaced: true),
        "4000x2000 JPEG" => Pictures.Jpeg(4000, 2000),
        "2000x1000 WebP" => Pictures.Encode(2000, 1000, SKEncodedImageFormat.Webp),
        "800x400 JPEG turned a quarter by its tag" => Pictures.JpegWithOrientation(Pictures.Jpeg(800, 400), 6),
        _ => Pictures.Png(64, 32),
    };

    [Theory]
    [MemberData(nameof(Sizes))]
    public void A_picture_decodes_no_bigger_than_asked_by_the_road_its_format_allows_and_within_the_memory_it_planned(
        string what, int maxSize, DecodeMethod method, int width, int height)
    {
        // Asserted for every row, so a missing library is reported by name instead of as a wrong
        // method on the JPEG rows.
        Assert.True(ImageDecoder.SystemJpegAvailable, "libturbojpeg.so.0 (Debian's libturbojpeg0) is not installed");
        var bytes = Picture(what);
        var plan = ImageDecoder.Plan(bytes, maxSize);
        Assert.Equal(method, plan.Method);
        Assert.Equal((width, height), (plan.Width, plan.Height));

        // The counter covers managed allocations of the current thread only, so native memory is
        // not measured. The plan is made beforehand to keep its cost out, and 1 MiB is allowed on
        // top of the planned peak.
        long before = GC.GetAllocatedBytesForCurrentThread();
        var image = ImageDecoder.Decode(bytes, plan);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal((width, height), (image.Width, image.Height));
        Assert.InRange(allocated, 0, plan.PeakBytes + (1 << 20));

        // The colours land where they were drawn (rows and columns in order, averaged without bleeding).
        var px = image.Pixels;
        // Green fills the top half, red the lower left and blue the lower right. Rows left in
        // their stored order would put green at the bottom. The samples sit well inside each area,
        // at (300, 100), (150, 300) and (450, 300) in the 600x400 result.
        if (what.Contains("BMP"))
        {
            Assert.True(HugePictures.Near(HugePictures.Green, HugePictures.At(px, width, width / 2, height / 4)));
            Assert.True(HugePictures.Near(HugePictures.Red, HugePictures.At(px, width, width / 4, height * 3 / 4)));
            Assert.True(HugePictures.Near(HugePictures.Blue, HugePictures.At(px, width, width * 3 / 4, height * 3 / 4)));
        }
        else if (what.Contains("turned"))
        {
            // Turned a quarter clockwise: the stored left half is now on top.
            Assert.True(Pictures.Near(Pictures.Left, Col(px, width, width / 2, height / 4)));
            Assert.True(Pictures.Near(Pictures.Right, Col(px, width, width / 2, height * 3 / 4)));
        }
        else if (!what.Contains("64x32"))
        {
            Assert.True(Pictures.Near(Pictures.Left, Col(px, width, width / 4, height / 2), 14));
            Assert.True(Pictures.Near(Pictures.Right, Col(px, width, width * 3 / 4, height / 2), 14));
        }
        // For the 12000x12000 picture the full pixels take 576,000,000 bytes, so the plan must
        // stay under 28,800,000.
        if (method == DecodeMethod.Streamed)
            Assert.True(plan.PeakBytes * 20 < (long)plan.SourceWidth * plan.SourceHeight * 4, $"row by row should hold a small part of the picture, planned {plan.PeakBytes} bytes");
    }

    static SKColor Col(byte[] px, int width, int x, int y)
    {
        var p = HugePictures.At(px, width, x, y);
        return new SKColor(p[0], p[1], p[2], p[3]);
    }

    [Fact]
    public void A_picture_with_more_pixels_than_can_be_shown_is_refused_from_its_header_as_too_big()
    {
        // A 20000x20000 header in front of a few bytes of data: nothing is decoded to find out.
        var png = HugePictures.Png(16, 16);
        // In a PNG the width follows the 8-byte signature and the header chunk's 4-byte length and
        // 4-byte type, hence offset 16; the height is the next four bytes.
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(16), 20000);
        System.Buffers.Binary.BinaryPrimitives.WriteInt32BigEndian(png.AsSpan(20), 20000);
        // The edited sizes no longer match the stored checksum, and a reader that verifies it
        // could reject the header as corrupt before judging its size.
        FixIhdrCrc(png);
        var ex = Assert.Throws<ImageDecodeException>(() => ImageDecoder.Plan(png, 600));
        Assert.True(ex.TooBig);
        Assert.Contains("20000x20000", ex.Message);
    }

    /// <summary>
    /// Recomputes the header chunk's CRC-32 in place. The sum covers the 4 type bytes and 13 data
    /// bytes, 12 to 28, but not the length before them, and is stored big-endian at 29.
    /// </summary>
    static void FixIhdrCrc(byte[] png)
    {
        uint c = 0xFFFFFFFFu;
        for (int i = 12; i < 12 + 4 + 13; i++)
        {
            c ^= png[i];
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
        }
        System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(png.AsSpan(29), c ^ 0xFFFFFFFFu);
    }

    [Fact]
    public async Task The_budget_grants_in_the_order_asked_refuses_what_never_fits_and_passes_a_cancelled_wait_on()
    {
        var budget = new DecodeBudget(100L << 20);
        var big = await budget.ReserveAsync(60L << 20, "first", CancellationToken.None);
        using var cancel = new CancellationTokenSource();
        // 60 + 50 MiB exceeds the limit of 100, so this one has to wait.
        var waiting = budget.ReserveAsync(50L << 20, "second", cancel.Token);
        var small = budget.ReserveAsync(10L << 20, "third", CancellationToken.None);
        Assert.False(waiting.IsCompleted);
        Assert.False(small.IsCompleted); // it would fit, but does not overtake the one waiting before it

        // Refused on the spot, not after a wait.
        var ex = Assert.Throws<ImageDecodeException>(() => { _ = budget.ReserveAsync(101L << 20, "A 9000x9000 picture", CancellationToken.None); });
        Assert.True(ex.TooBig);
        Assert.Contains("101 MB", ex.Message);

        // Cancelling the head of the queue must let the third request through, giving 60 + 10 = 70
        // MiB in use. The five-second limit turns a stuck queue into a failure instead of a hang.
        cancel.Cancel();
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => waiting);
        using (await small.WaitAsync(TimeSpan.FromSeconds(5))) Assert.Equal(70L << 20, budget.InUse);
        big.Dispose();
        // A second release that counted would take the use to minus 60 MiB. The peak stays at 70
        // because the cancelled 50 were never granted.
        big.Dispose(); // once only
        Assert.Equal(0, budget.InUse);
        Assert.Equal(70L << 20, budget.PeakInUse);
    }

    // ---------------------------------------------------------------- through the downloader, from the content server

    /// <summary>A screen canvas of the rig's world and an image on it of the given size (none: not laid out yet).</summary>
    static Image CanvasImage(ImageRig rig, Vector2? size)
    {
        var canvasGo = new GameObject(rig.World, "Canvas");
        canvasGo.AddComponent<RectTransform>();
        canvasGo.AddComponent<Canvas>();
        var go = new GameObject(rig.World, "Thumb");
        var rt = go.AddComponent<RectTransform>();
        rt.SetParent(canvasGo.Transform, false);
        rt.SizeDelta = size ?? Vector2.Zero;
        return go.AddComponent<Image>();
    }

    /// <summary>
    /// Screen side, texture limit and requested size are all different, and the source is wider
    /// than each, so the resulting width tells which rule was applied.
    /// </summary>
    [Theory]
    [InlineData("interface image of 150x100")]
    [InlineData("interface image not laid out yet")]
    [InlineData("interface image asking for 300")]
    [InlineData("renderer")]
    public void Each_target_gets_the_picture_at_the_size_it_shows_it(string target)
    {
        using var rig = new ImageRig("img-size");
        rig.World.ScreenWidth = 1280;
        rig.World.ScreenHeight = 720;
        rig.Images.MaxTextureSize = 1536;
        string url = rig.Folder.Write("wide.png", HugePictures.Png(4000, 2000));
        Texture? Shown = null;
        int expected;
        var request = ImageDownloader.Get(rig.World).Load(url).SetFadeTime(0);
        if (target == "renderer")
        {
            var sphere = rig.NewRenderer();
            request.Into(sphere).WithLoadedAction(() => Shown = sphere.SharedMaterial!.MainTexture);
            expected = 1536;
        }
        else
        {
            var image = CanvasImage(rig, target.Contains("150x100") ? new Vector2(150, 100) : target.Contains("300") ? new Vector2(40, 40) : null);
            if (target.Contains("300")) request.SetMaxSize(300);
            request.Into(image).WithLoadedAction(() => Shown = image.Sprite!.Texture);
            // A laid-out image gets twice its longest side in screen pixels, rounded up. An
            // explicit maximum wins over the 40x40 rectangle, and an image without a size falls
            // back to the screen's longest side, 1280.
            expected = target.Contains("150x100") ? (int)Math.Ceiling(2 * 150 * image.Canvas!.RootCanvas.ScaleFactor)
                : target.Contains("300") ? 300 : 1280;
        }
        request.Start();
        Assert.True(rig.StepUntil(() => Shown != null));
        Assert.Equal(expected, Math.Max(Shown!.Width, Shown.Height));
    }

    [Fact]
    public void A_hostile_thumbnail_loads_small_while_holding_little_and_a_bigger_view_asked_mid_decode_gets_its_own()
    {
        using var rig = new ImageRig("img-hostile");
        rig.Images.MaxTextureSize = 1024;
        string url = rig.Folder.Write("huge.png", HugePng.Value);
        var thumb = CanvasImage(rig, new Vector2(150, 100));
        var sphere = rig.NewRenderer();
        bool thumbIn = false, sphereIn = false;
        ImageDownloader.Get(rig.World).Load(url).Into(thumb).SetFadeTime(0).WithLoadedAction(() => thumbIn = true).Start();
        // The thumbnail's decode is under way (it holds its reservation) when the sphere asks for the same picture.
        Assert.True(rig.StepUntil(() => rig.Images.DecodeBudget.InUse > 0 || thumbIn));
        // Fails the test if the decode was too quick, since the overlap of the two requests would
        // then go untested.
        Assert.False(thumbIn, "the decode finished before the second request could join it");
        ImageDownloader.Get(rig.World).Load(url).Into(sphere).SetFadeTime(0).WithLoadedAction(() => sphereIn = true).Start();
        Assert.True(rig.StepUntil(() => thumbIn && sphereIn, 60));

        int thumbSide = (int)Math.Ceiling(2 * 150 * thumb.Canvas!.RootCanvas.ScaleFactor);
        Assert.Equal((thumbSide, thumbSide), (thumb.Sprite!.Texture.Width, thumb.Sprite.Texture.Height));
        Assert.Equal((1024, 1024), (sphere.SharedMaterial!.MainTexture!.Width, sphere.SharedMaterial.MainTexture.Height));
        // A full decode would have held 576 MB; row by row both together (with the file's own bytes) stayed within a few tens of megabytes.
        Assert.InRange(rig.Images.DecodeBudget.PeakInUse, 1, 48L << 20);
        // Both pictures have arrived, so every reservation must have been given back.
        Assert.Equal(0, rig.Images.DecodeBudget.InUse);
    }

    [Fact]
    public void A_picture_that_would_need_more_than_the_whole_budget_is_refused_before_decoding_and_not_fetched_again()
    {
        using var rig = new ImageRig("img-refuse");
        // Interlaced: the codec holds every row before it hands one out, so 9000x9000 needs over 600 MB.
        string url = rig.Folder.Write("interlaced.png", HugePictures.Png(9000, 9000, interlaced: true));
        string? error = null;
        var image = CanvasImage(rig, new Vector2(150, 100));
        ImageDownloader.Get(rig.World).Load(url).Into(image).WithErrorAction(e => error = e).Start();
        Assert.True(rig.StepUntil(() => error != null));
        Assert.Contains("allowed for decoding pictures", error);
        Assert.Contains(url, error);
        // A peak of zero shows that no reservation was ever granted, so the refusal came before
        // any decoding memory was taken.
        Assert.Equal(0, rig.Images.DecodeBudget.PeakInUse);
        Assert.Null(image.Sprite);

        // Asked again from the cache: refused the same way, and the server is not asked a second time.
        error = null;
        ImageDownloader.Get(rig.World).Load(url).Into(image).WithErrorAction(e => error = e).Start();
        Assert.True(rig.StepUntil(() => error != null));
        Assert.Contains("allowed for decoding pictures", error);
        // The count covers both attempts. A picture refused for its size stays cached, unlike one
        // whose bytes do not decode.
        Assert.Equal(1, rig.Folder.Requests("interlaced.png"));
    }

    [Fact]
    public void Decodes_in_flight_together_stay_within_the_budget_and_all_arrive()
    {
        using var rig = new ImageRig("img-budget-shared");
        // Each 2048x2048 picture takes 16 MiB at four bytes a pixel, so two fit in 40 and a third
        // would need 48. The limit is set before any request starts.
        rig.Images.DecodeBudget.Limit = 40L << 20; // two 16 MB decodes at a time
        var spheres = new List<MeshRenderer>();
        int loaded = 0;
        for (int i = 0; i < 8; i++)
        {
            string url = rig.Folder.Write($"p{i}.png", HugePictures.Png(2048, 2048));
            var sphere = rig.NewRenderer($"Sphere{i}");
            spheres.Add(sphere);
            ImageDownloader.Get(rig.World).Load(url).Into(sphere).SetFadeTime(0).WithLoadedAction(() => loaded++).Start();
        }
        Assert.True(rig.StepUntil(() => loaded == 8, 60));
        // Full width on each sphere shows that a tight budget makes decodes wait and does not
        // shrink the pictures.
        Assert.All(spheres, s => Assert.Equal(2048, s.SharedMaterial!.MainTexture!.Width));
        Assert.InRange(rig.Images.DecodeBudget.PeakInUse, 16L << 20, 40L << 20);
    }
}
