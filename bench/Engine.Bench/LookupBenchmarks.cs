using BenchmarkDotNet.Attributes;
using HeritageTour.Engine.Rendering;

namespace HeritageTour.Engine.Bench;

/// <summary>
/// The per-frame object lookups the window renderer makes before drawing, over the gallery's 6,000
/// interface objects (which hold no camera, so each lookup visits all of them).
/// </summary>
[MemoryDiagnoser, MinColumn, MedianColumn, MaxColumn]
public class RendererLookupBenchmarks
{
    Gallery _gallery = null!;

    [GlobalSetup]
    public void Setup()
    {
        _gallery = Gallery.Build(GalleryVariant.ScrollView);
        _gallery.Step();
    }

    [GlobalCleanup]
    public void Cleanup() => _gallery.Dispose();

    [Benchmark]
    public int AllCameras() => Camera.AllCameras(_gallery.World).Count;

    [Benchmark]
    public Camera? MainCamera() => Camera.MainOf(_gallery.World);

    /// <summary>Every object and its components, the way the scene collection visits them.</summary>
    [Benchmark]
    public int AllObjectsAndComponents()
    {
        int n = 0;
        foreach (var o in _gallery.World.AllObjects())
            foreach (var c in o.Components)
                if (c is Renderer) n++;
        return n;
    }
}
