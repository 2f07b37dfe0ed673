/*
 * Checks that TextCache gives one texture per distinct request, evicts under its count and byte
 * limits, and passes dropped textures to the free callback. Each test makes its own cache over a
 * shared renderer. The upload delegates return the bitmap they receive, so comparing references
 * tells whether a texture was reused. Where release matters, a list filled by the callback records
 * what was freed and in which order.
 */
using HeritageTour.Engine.Rendering.Text;

namespace HeritageTour.Engine.Tests.Rendering.Text;

public class TextCacheTests
{
    // The bitmap itself stands in as the texture: it is the real upload input, and identity is what matters.
    static readonly Func<TextBitmap, TextBitmap> upload = static b => b;
    static readonly TextRenderer renderer = new();

    /// <summary>
    /// Builds a new request on each call, so a cache hit depends on requests being equal by value,
    /// not on being the same object.
    /// </summary>
    static TextRequest Label(string text) => new(text, 20);

    [Fact]
    public void Hit_returns_the_same_texture_without_uploading_again()
    {
        int uploads = 0;
        using var cache = new TextCache<TextBitmap>(renderer);
        // Runs only on a miss, so the counter shows how many textures were really created.
        Func<TextBitmap, TextBitmap> counting = b => { uploads++; return b; };

        var first = cache.GetOrCreate(Label("Pashupatinath"), counting);
        var again = cache.GetOrCreate(Label("Pashupatinath"), counting);
        // Only the colour differs, which must be enough to make a separate entry.
        var other = cache.GetOrCreate(Label("Pashupatinath") with { Color = HeritageTour.Engine.Core.Color.Red }, counting);

        Assert.Same(first, again);
        Assert.NotSame(first, other);
        Assert.Equal(2, uploads);
        // Three lookups: a miss, a hit, then a miss for the red label.
        Assert.Equal((1, 2), (cache.Hits, cache.Misses));
    }

    [Fact]
    public void Count_limit_evicts_the_least_recently_used_and_frees_it()
    {
        var freed = new List<TextBitmap>();
        // A maxBytes of 0 switches the byte limit off, leaving the count as the sole reason to
        // evict.
        using var cache = new TextCache<TextBitmap>(renderer, maxEntries: 2, maxBytes: 0, free: freed.Add);

        var a = cache.GetOrCreate(Label("A"), upload);
        var b = cache.GetOrCreate(Label("B"), upload);
        cache.GetOrCreate(Label("A"), upload); // A is now more recent than B
        var c = cache.GetOrCreate(Label("C"), upload);

        Assert.Equal([b], freed);
        Assert.True(cache.TryGet(Label("A"), out var stillA) && ReferenceEquals(a, stillA));
        Assert.True(cache.TryGet(Label("C"), out var stillC) && ReferenceEquals(c, stillC));
        Assert.False(cache.TryGet(Label("B"), out _));
    }

    [Fact]
    public void Byte_limit_evicts_oldest_but_keeps_an_oversized_newcomer()
    {
        var freed = new List<TextBitmap>();
        var small = renderer.Render(Label("Small")).ByteCount;
        // Room for two and a half small bitmaps, so both versions of the word fit even if the
        // fonts differ a little in size. A maxEntries of 0 switches the count limit off.
        using var cache = new TextCache<TextBitmap>(renderer, maxEntries: 0, maxBytes: small * 2 + small / 2, free: freed.Add);

        var s1 = cache.GetOrCreate(Label("Small"), upload);
        var s2 = cache.GetOrCreate(Label("Small") with { FontFamily = "DejaVu Sans" }, upload);
        Assert.Empty(freed);

        // An 800 by 400 box at four bytes a pixel takes 1,280,000 bytes, over the limit by itself.
        // Both older entries go, oldest first, and the new one stays because the caller is about
        // to use it.
        var huge = cache.GetOrCreate(new TextRequest("Huge", 20) { BoxWidth = 800, BoxHeight = 400 }, upload);
        Assert.Equal([s1, s2], freed);
        Assert.Equal(1, cache.Count);
        Assert.Equal(huge.ByteCount, cache.Bytes);
    }

    [Fact]
    public void Remove_clear_and_dispose_free_every_texture_exactly_once()
    {
        var freed = new List<TextBitmap>();
        // Not a using declaration, because Dispose is called below and what it frees is part of
        // the test.
        var cache = new TextCache<TextBitmap>(renderer, free: freed.Add);
        var x = cache.GetOrCreate(Label("x"), upload);
        var y = cache.GetOrCreate(Label("y"), upload);
        var z = cache.GetOrCreate(Label("z"), upload);

        Assert.True(cache.Remove(Label("y")));
        Assert.False(cache.Remove(Label("y")));
        cache.Clear();
        // Shows that the cache still works after Clear, and leaves Dispose one entry to free.
        cache.GetOrCreate(Label("w"), upload);
        cache.Dispose();

        // One from Remove, two from Clear and one from Dispose; a texture freed twice would raise
        // the count.
        Assert.Equal(4, freed.Count);
        Assert.Equal([y], freed.Take(1));
        // Compared as a set, so the order in which Clear frees its entries is left open.
        Assert.Equal(new HashSet<TextBitmap> { x, z }, freed.Skip(1).Take(2).ToHashSet());
        Assert.Equal((0, 0L), (cache.Count, cache.Bytes));
    }

    [Fact]
    public void Cache_hits_do_not_allocate()
    {
        using var cache = new TextCache<TextBitmap>(renderer);
        var requests = new[]
        {
            new TextRequest("Lumbini लुम्बिनी", 24),
            new TextRequest("<b>Patan</b> Durbar", 18) { BoxWidth = 200, BoxHeight = 40, Alignment = TextAlignment.Center },
        };
        // These first calls are the misses; every later call in the test should be a hit.
        foreach (var r in requests) cache.GetOrCreate(r, upload);
        for (int i = 0; i < 100; i++) cache.GetOrCreate(requests[i & 1], upload); // warm up JIT tiers

        // The runtime may allocate once on this thread while it promotes methods to their optimised
        // code; a real per-hit allocation shows in every round, so the smallest round is what counts.
        long allocated = long.MaxValue;
        for (int round = 0; round < 3; round++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            // The requests are built once and reused, so that creating them isn't counted as an
            // allocation of the cache.
            for (int i = 0; i < 10_000; i++) cache.GetOrCreate(requests[i & 1], upload);
            allocated = Math.Min(allocated, GC.GetAllocatedBytesForCurrentThread() - before);
        }

        Assert.Equal(0, allocated);
    }
}
