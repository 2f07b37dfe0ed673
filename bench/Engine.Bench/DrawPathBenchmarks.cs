using BenchmarkDotNet.Attributes;
using HeritageTour.Engine.Rendering;

namespace HeritageTour.Engine.Bench;

/// <summary>
/// The managed part of drawing one gallery frame, without GL: the triangles of every command and the
/// text-texture lookups of every label, as the window renderer does them per command. What the window's
/// frame costs beyond these (and the collection) is the driver's.
/// </summary>
[MemoryDiagnoser, MinColumn, MedianColumn, MaxColumn]
public class DrawPathBenchmarks
{
    Gallery _gallery = null!;
    readonly List<UiDrawCommand> _commands = [];
    readonly List<UiVertex> _verts = [];
    readonly TextTextureCache _text = new();

    [Params(GalleryVariant.ScrollView, GalleryVariant.Wall)]
    public GalleryVariant Variant { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _gallery = Gallery.Build(Variant);
        var batches = new List<UiDrawBatch>();
        Warm.Up(_gallery, batches);
        foreach (var b in batches) _commands.AddRange(b.Commands);
        TextLookups(); // every label rasterised once, as after the window's first frames
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _text.Dispose();
        _gallery.Dispose();
    }

    /// <summary>Triangles for every command of the frame.</summary>
    [Benchmark]
    public int Geometry()
    {
        int n = 0;
        foreach (var cmd in _commands)
        {
            _verts.Clear();
            UiGeometry.Build(cmd, false, _verts);
            n += _verts.Count;
        }
        return n;
    }

    /// <summary>The cached texture of every label of the frame (all hits).</summary>
    [Benchmark]
    public int TextLookups()
    {
        int n = 0;
        foreach (var cmd in _commands)
            if (cmd.Kind == UiDrawKind.Text && _text.Get(cmd.Text, cmd.Rect.Width, cmd.Rect.Height) is not null) n++;
        return n;
    }
}
