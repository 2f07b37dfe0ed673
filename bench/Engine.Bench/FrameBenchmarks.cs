using System.Numerics;
using BenchmarkDotNet.Attributes;
using HeritageTour.Engine.Rendering;

namespace HeritageTour.Engine.Bench;

/// <summary>
/// One interface frame of the gallery without a window: the world's frame (input, pointer casts, scroll
/// view, layout checks) and the draw-list collection the renderer would do, once settled.
/// </summary>
[MemoryDiagnoser, MinColumn, MedianColumn, MaxColumn]
public class GalleryFrameBenchmarks
{
    Gallery _gallery = null!;
    readonly List<UiDrawBatch> _batches = [];
    bool _wide;

    [Params(GalleryVariant.ScrollView, GalleryVariant.Wall)]
    public GalleryVariant Variant { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _gallery = Gallery.Build(Variant);
        Warm.Up(_gallery, _batches);
    }

    [GlobalCleanup]
    public void Cleanup() => _gallery.Dispose();

    /// <summary>A steady frame: nothing changes, the pointer rests over a card.</summary>
    [Benchmark]
    public int Frame() => Warm.Frame(_gallery, _batches);

    /// <summary>A frame whose grid spacing changed, so every card is placed again and moves.</summary>
    [Benchmark]
    public int RelayoutFrame()
    {
        _wide = !_wide;
        var spacing = _gallery.Grid.Spacing;
        _gallery.Grid.Spacing = _wide ? spacing + Vector2.One : spacing - Vector2.One;
        return Warm.Frame(_gallery, _batches);
    }
}

/// <summary>The scroll view moved to a new position, then a frame: other cards come into view, the clipping changes.</summary>
[MemoryDiagnoser, MinColumn, MedianColumn, MaxColumn]
public class GalleryScrollBenchmarks
{
    const int Stops = 240;
    Gallery _gallery = null!;
    readonly List<UiDrawBatch> _batches = [];
    int _stop;

    [GlobalSetup]
    public void Setup()
    {
        _gallery = Gallery.Build(GalleryVariant.ScrollView);
        Warm.Up(_gallery, _batches);
    }

    [GlobalCleanup]
    public void Cleanup() => _gallery.Dispose();

    /// <summary>Sweeps from the top to the bottom of the list and back, a new position every frame.</summary>
    [Benchmark]
    public int ScrollFrame()
    {
        int k = _stop++ % (2 * Stops);
        float t = k < Stops ? k / (float)Stops : 2 - k / (float)Stops;
        _gallery.Scroll!.VerticalNormalizedPosition = 1 - t;
        return Warm.Frame(_gallery, _batches);
    }
}

static class Warm
{
    public const int Frames = 180;

    /// <summary>Runs enough frames for layout, measuring and the scroll view to settle.</summary>
    public static void Up(Gallery gallery, List<UiDrawBatch> batches)
    {
        for (int i = 0; i < Frames; i++) Frame(gallery, batches);
    }

    /// <summary>The world's frame, then the interface collected as the renderer does; returns the commands made.</summary>
    public static int Frame(Gallery gallery, List<UiDrawBatch> batches)
    {
        gallery.Step();
        batches.Clear();
        gallery.Ui.Collect(gallery.World, batches);
        int n = 0;
        foreach (var b in batches) n += b.Commands.Count;
        return n;
    }
}
