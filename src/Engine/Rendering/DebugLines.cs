using System.Numerics;
using HeritageTour.Engine.Core;

namespace HeritageTour.Engine.Rendering;

/// <summary>
/// World-space line segments drawn over the scene while <see cref="Enabled"/>, for views that show what
/// is normally invisible (collider outlines). Sources add their lines just before each frame is drawn.
/// </summary>
public sealed class DebugLines : IWorldService<DebugLines>
{
    readonly List<Action<DebugLines>> _sources = [];
    readonly List<Segment> _segments = [];

    public readonly record struct Segment(Vector3 A, Vector3 B, Color Color);

    /// <summary>Shown or not; off by default.</summary>
    public bool Enabled { get; set; }

    /// <summary>A caption drawn in a corner while the lines are shown.</summary>
    public string Caption { get; set; } = "";

    public IReadOnlyList<Segment> Segments => _segments;

    public static DebugLines Create(World world) => new();

    public void AddSource(Action<DebugLines> source)
    {
        if (!_sources.Contains(source)) _sources.Add(source);
    }

    public void Line(Vector3 a, Vector3 b, Color color) => _segments.Add(new Segment(a, b, color));

    /// <summary>Asks every source for this frame's lines (none while disabled).</summary>
    public void Collect()
    {
        _segments.Clear();
        if (!Enabled) return;
        foreach (var source in _sources)
        {
            try { source(this); }
            catch (Exception ex) { Log.Error($"Collecting debug lines failed: {ex.Message}", ex); }
        }
    }
}
