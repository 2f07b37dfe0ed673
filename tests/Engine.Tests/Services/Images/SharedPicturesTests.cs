using System.Collections.Concurrent;
using HeritageTour.Engine.Core;
using HeritageTour.Engine.Rendering;
using HeritageTour.Engine.Services.Images;
using HeritageTour.Engine.Ui;
using Color = HeritageTour.Engine.Core.Color;
using static HeritageTour.Engine.Tests.Services.Images.Targets;

namespace HeritageTour.Engine.Tests.Services.Images;

/// <summary>
/// A picture on show is shared by address and decode size: a request that starts after the job for its
/// address has ended takes the texture a target already shows, with no read of the file and no decode,
/// and the texture goes when its last holder lets go.
/// </summary>
public sealed class SharedPicturesTests
{
    /// <summary>Every decode the downloader begins, by file name.</summary>
    static ConcurrentQueue<string> WatchDecodes(ImageRig rig)
    {
        var decodes = new ConcurrentQueue<string>();
        rig.Images.Trace = (url, step) =>
        {
            if (step.StartsWith("decode at", StringComparison.Ordinal)) decodes.Enqueue(url[(url.LastIndexOf('/') + 1)..] + " " + step["decode at ".Length..]);
        };
        return decodes;
    }

    static Component NewTarget(ImageRig rig, int i) => (i % 3) switch
    {
        0 => rig.NewImage($"Image{i}"),
        1 => rig.NewRawImage($"Raw{i}"),
        _ => rig.NewRenderer($"Renderer{i}"),
    };

    sealed record Holder(Component Target, string File, int Size)
    {
        public bool Holds;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_shared_picture_nothing_draws_gives_back_its_pixels_and_makes_the_same_ones_again_when_wanted(bool fileGone)
    {
        // Cards of lists nobody has opened hold pictures the renderer never uploads: their CPU copy goes,
        // and the first draw asks for it back (read from the cache and decoded at the same size).
        using var rig = new ImageRig("img-give-back");
        rig.Images.GiveBackUndrawnSeconds = 0.2;
        var url = rig.Folder.Write("p.jpg", Pictures.Noise(200, 120));
        var image = rig.NewImage("Card");
        bool loaded = false;
        ImageDownloader.Get(rig.World).Load(url).SetFadeTime(0).WithLoadedAction(() => loaded = true).Into(image).Start();
        Assert.True(rig.StepUntil(() => loaded));
        var texture = image.Sprite!.Texture;
        var first = texture.Pixels!.ToArray();
        Assert.True(rig.StepUntil(() => texture.Pixels == null), "the undrawn picture kept its pixels");
        if (fileGone) rig.Images.Cache.Clear();

        // Asked twice in a frame, as two draws would: one decode.
        texture.AskPixelsBack(rig.World.Post);
        texture.AskPixelsBack(rig.World.Post);
        Assert.True(texture.PixelsAskedBack);
        Assert.True(rig.StepUntil(() => !texture.PixelsAskedBack));
        Assert.Same(texture, image.Sprite!.Texture);
        if (fileGone)
        {
            // Nothing to make them from: the picture stays empty and is not asked for at every frame.
            Assert.Null(texture.Pixels);
            Assert.Null(texture.PixelSource);
            return;
        }
        Assert.Equal(first, texture.Pixels);
        Assert.Equal((200, 120), (texture.Width, texture.Height));
    }

    [Fact]
    public void Many_targets_share_one_decode_per_address_and_size_and_each_texture_goes_with_its_last_holder_in_any_order()
    {
        using var rig = new ImageRig("img-shared-soak");
        var decodes = WatchDecodes(rig);
        string[] files = ["a.jpg", "b.jpg", "c.jpg", "d.jpg"];
        var urls = files.ToDictionary(f => f, f => rig.Folder.Write(f, Pictures.Jpeg(256, 128)));
        // The 256-pixel picture is made smaller for 32, 64 and 128; 512 and 1000 take it whole. A request
        // takes a picture on show decoded at least as big as it needs (32 the one made for 64), and one
        // that needs more gets a decode of its own.
        static int Group(int size) => size <= 64 ? 64 : size == 128 ? 128 : 512;
        var holders = new List<Holder>();
        int loaded = 0;
        void Ask(string file, int size, bool onShow)
        {
            var target = NewTarget(rig, holders.Count);
            holders.Add(new Holder(target, file, size) { Holds = true });
            Into(ImageDownloader.Get(rig.World).Load(urls[file]).SetMaxSize(size).SetFadeTime(0).WithLoadedAction(() => loaded++), target).Start();
            Assert.True(onShow == (Shown(target) != null), $"{file} at {size}: {(onShow ? "not shown at once" : "shown before its decode")}");
        }
        void Wave(params (int Size, bool OnShow)[] asks)
        {
            foreach (var f in files) foreach (var (size, onShow) in asks) for (int k = 0; k < 3; k++) Ask(f, size, onShow);
            Assert.True(rig.StepUntil(() => loaded == holders.Count && rig.Images.InFlightCount == 0));
        }

        // Each wave starts after every job of the one before has ended.
        Wave((64, false));
        Wave((64, true), (128, false));
        Wave((32, true), (128, true), (512, false), (64, true));
        Wave((1000, true), (32, true));

        Assert.All(files, f => Assert.Equal(1, rig.Folder.Requests(f)));
        Assert.Equal(files.Length * 3, decodes.Count);
        Assert.All(files, f => Assert.Equal(["128x64", "256x128", "64x32"], decodes.Where(d => d.StartsWith(f, StringComparison.Ordinal)).Select(d => d[(f.Length + 1)..]).Order(StringComparer.Ordinal)));
        var textures = holders.GroupBy(h => (h.File, Group(h.Size))).ToDictionary(g => g.Key, g => g.Select(h => Shown(h.Target)!).Distinct().Single());
        Assert.Equal(textures.Count, textures.Values.Distinct().Count()); // sizes and addresses stay apart
        Assert.Equal(files.Length * 3, rig.Images.LiveTextureCount);
        Assert.Equal(files.Length, rig.Images.SharedPictureCount);

        // Holders let go in a random order, by being destroyed or by letting go of the picture; each
        // texture lives exactly as long as one of its holders does.
        var random = new Random(24);
        foreach (var h in holders.OrderBy(_ => random.Next()).ToList())
        {
            if (random.Next(2) == 0) Component.Destroy(h.Target.GameObject);
            else ImageDownloader.LetGo(h.Target);
            h.Holds = false;
            rig.World.Step();
            foreach (var ((file, group), texture) in textures)
            {
                bool held = holders.Any(x => x.Holds && x.File == file && Group(x.Size) == group);
                Assert.Equal(!held, texture.IsDisposed);
            }
        }
        Assert.All(textures.Values, t => Assert.Null(t.Pixels));
        Assert.Equal(0, rig.Images.LiveTextureCount);
        Assert.Equal(0, rig.Images.SharedPictureCount);

        // Once it is gone, the next request decodes it again (from the disk cache).
        var again = rig.NewImage("Again");
        bool done = false;
        ImageDownloader.Get(rig.World).Load(urls["a.jpg"]).Into(again).SetMaxSize(64).WithLoadedAction(() => done = true).Start();
        Assert.Null(again.Sprite);
        Assert.True(rig.StepUntil(() => done));
        Assert.Equal(files.Length * 3 + 1, decodes.Count);
        Assert.Equal(1, rig.Folder.Requests("a.jpg"));
        Assert.DoesNotContain(again.Sprite!.Texture, textures.Values);
    }

    [Theory]
    [InlineData(0, 0f)]
    [InlineData(1, 0.4f)]
    [InlineData(2, 0.4f)]
    public void A_shared_picture_is_shown_in_the_frame_it_is_asked_for_reported_downloaded_then_loaded_on_the_next_turn_and_faded_in(int kind, float fade)
    {
        using var rig = new ImageRig("img-shared-order");
        string url = rig.Folder.Write("p.jpg", Pictures.Jpeg(64, 32));
        bool firstLoaded = false;
        var first = rig.NewImage("First");
        ImageDownloader.Get(rig.World).Load(url).Into(first).SetMaxSize(64).SetFadeTime(0).WithLoadedAction(() => firstLoaded = true).Start();
        Assert.True(rig.StepUntil(() => firstLoaded && rig.Images.InFlightCount == 0));

        var target = NewTarget(rig, kind);
        if (target is Graphic g) g.Color = new Color(1, 1, 1, 0.8f);
        else ((Renderer)target).Material!.Color = new Color(1, 1, 1, 0.8f);
        float Alpha() => target is Graphic gr ? gr.Color.A : ((Renderer)target).SharedMaterial!.Color.A;
        var order = new List<string>();
        Into(ImageDownloader.Get(rig.World).Load(url).SetMaxSize(64).SetFadeTime(fade), target)
            .WithDownloadedAction(() => order.Add("downloaded")).WithLoadedAction(() => order.Add("loaded")).WithErrorAction(e => order.Add(e)).Start();

        Assert.Same(first.Sprite!.Texture, Shown(target));
        Assert.Empty(order); // never from inside Start
        Assert.Equal(fade > 0 ? 0f : 0.8f, Alpha(), 3);
        rig.World.Step();
        Assert.Equal(["downloaded", "loaded"], order);
        if (fade > 0)
        {
            rig.World.StepSeconds(fade / 2);
            Assert.InRange(Alpha(), 0.8f * 0.3f, 0.8f * 0.7f);
            rig.World.StepSeconds(fade / 2 + 0.05);
        }
        Assert.Equal(0.8f, Alpha(), 3);
        Assert.Equal(1, rig.Images.LiveTextureCount);
        Assert.Equal(1, rig.Folder.Requests("p.jpg"));
    }

    [Theory]
    [InlineData("fresh download asked for", 2, 2)]
    [InlineData("its file removed from the cache", 2, 2)]
    [InlineData("the cache cleared", 2, 2)]
    [InlineData("an urgent tile", 1, 2)]
    [InlineData("bigger than a thumbnail", 1, 2)]
    [InlineData("the same size again", 1, 1)]
    public void A_picture_on_show_is_not_shared_with_a_request_that_wants_it_afresh_or_takes_another_road(string how, int fetches, int decodes)
    {
        using var rig = new ImageRig("img-shared-not");
        var seen = WatchDecodes(rig);
        bool big = how == "bigger than a thumbnail";
        string url = rig.Folder.Write("p.jpg", big ? Pictures.Jpeg(2048, 1024) : Pictures.Jpeg(128, 64));
        int size = big ? 2048 : 128;
        bool loaded = false;
        var first = rig.NewRawImage("First");
        ImageDownloader.Get(rig.World).Load(url).Into(first).SetMaxSize(size).SetFadeTime(0).WithLoadedAction(() => loaded = true).Start();
        Assert.True(rig.StepUntil(() => loaded && rig.Images.InFlightCount == 0));
        var shown = first.Texture!;

        if (how == "its file removed from the cache") Assert.True(ImageDownloader.RemoveFromCache(url));
        if (how == "the cache cleared") ImageDownloader.ClearAllCachedFiles();
        var second = rig.NewRawImage("Second");
        loaded = false;
        ImageDownloader.Get(rig.World).Load(url).Into(second).SetMaxSize(size).SetFadeTime(0)
            .SetCached(how != "fresh download asked for").SetUrgent(how == "an urgent tile").WithLoadedAction(() => loaded = true).Start();
        Assert.True(rig.StepUntil(() => loaded));

        Assert.Equal(fetches, rig.Folder.Requests("p.jpg"));
        Assert.Equal(decodes, seen.Count);
        Assert.Equal(decodes == 1, ReferenceEquals(shown, second.Texture));
        Assert.Same(shown, first.Texture); // what the first target shows stays
        Assert.False(shown.IsDisposed);
    }

    [Theory]
    [InlineData("missing.jpg")]
    [InlineData("corrupt.jpg")]
    public void A_failed_address_is_not_shared_and_the_next_request_tries_it_again(string file)
    {
        using var rig = new ImageRig("img-shared-fail");
        rig.Folder.Write("corrupt.jpg", "no picture here"u8.ToArray());
        string url = rig.Folder.Url(file);
        var errors = new List<string>();
        for (int i = 0; i < 2; i++)
        {
            var image = rig.NewImage($"T{i}");
            ImageDownloader.Get(rig.World).Load(url).Into(image).SetMaxSize(64).WithErrorAction(errors.Add).Start();
            Assert.True(rig.StepUntil(() => errors.Count == i + 1));
            Assert.Null(image.Sprite);
        }
        Assert.Equal(2, rig.Folder.Requests(file));
        Assert.Equal(0, rig.Images.SharedPictureCount);
        Assert.Equal(0, rig.Images.LiveTextureCount);
    }
}
