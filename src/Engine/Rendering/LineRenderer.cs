using System.Numerics;
using HeritageTour.Engine.Core;

namespace HeritageTour.Engine.Rendering;

/// <summary>
/// A polyline drawn as a flat ribbon that always turns its face to the camera. Width and colour run
/// from the start values to the end values along the line's length. Lines draw with the transparent
/// objects (alpha blended); a material, when given, adds its texture (u along the line, v across).
/// </summary>
public sealed class LineRenderer : Renderer
{
    Vector3[] _positions = [];
    int _count;

    public int PositionCount
    {
        get => _count;
        set
        {
            if (value < 0) throw new ArgumentOutOfRangeException(nameof(value), "a line cannot have a negative number of points");
            if (value > _positions.Length) Array.Resize(ref _positions, Math.Max(value, _positions.Length * 2));
            // Points beyond the old count start at the origin, whatever was stored there before.
            for (int i = _count; i < value; i++) _positions[i] = Vector3.Zero;
            _count = value;
            Version++;
        }
    }

    /// <summary>The points in use.</summary>
    public ReadOnlySpan<Vector3> Positions => _positions.AsSpan(0, _count);

    public float StartWidth { get; set; } = 0.1f;
    public float EndWidth { get; set; } = 0.1f;
    public Color StartColor { get; set; } = Color.White;
    public Color EndColor { get; set; } = Color.White;
    /// <summary>Points are world positions; otherwise they are in this object's space.</summary>
    public bool UseWorldSpace { get; set; } = true;
    /// <summary>Joins the last point back to the first.</summary>
    public bool Loop { get; set; }

    /// <summary>Bumped when the points change.</summary>
    public int Version { get; private set; }

    public void SetPosition(int index, Vector3 position)
    {
        if ((uint)index >= (uint)_count)
            throw new ArgumentOutOfRangeException(nameof(index), $"line '{Name}' has {_count} points, no point {index}");
        _positions[index] = position;
        Version++;
    }

    public Vector3 GetPosition(int index) =>
        (uint)index < (uint)_count ? _positions[index] : throw new ArgumentOutOfRangeException(nameof(index), $"line '{Name}' has {_count} points, no point {index}");

    /// <summary>Replaces all points (and the count).</summary>
    public void SetPositions(ReadOnlySpan<Vector3> positions)
    {
        PositionCount = positions.Length;
        positions.CopyTo(_positions);
        Version++;
    }

    /// <summary>The points in world space.</summary>
    public Vector3[] GetWorldPositions()
    {
        var pts = Positions.ToArray();
        if (!UseWorldSpace)
        {
            var m = Transform.LocalToWorldMatrix;
            for (int i = 0; i < pts.Length; i++) pts[i] = Vector3.Transform(pts[i], m);
        }
        return pts;
    }

    /// <summary>The box around the world points, widened by the larger width.</summary>
    public Bounds WorldBounds
    {
        get
        {
            var b = Bounds.FromPoints(GetWorldPositions());
            var w = MathF.Max(StartWidth, EndWidth);
            return new Bounds(b.Center, b.Size + new Vector3(w));
        }
    }
}

/// <summary>One corner of a line ribbon.</summary>
public readonly record struct LineVertex(Vector3 Position, Vector2 Uv, Color Color);

/// <summary>Turns polylines into camera-facing ribbons of triangles.</summary>
public static class LineGeometry
{
    /// <summary>
    /// Appends the triangles (three vertices each) of a ribbon through the points, facing the eye.
    /// Width and colour are interpolated by the distance travelled along the line.
    /// </summary>
    public static void BuildRibbon(ReadOnlySpan<Vector3> points, bool loop, float startWidth, float endWidth,
        Color startColor, Color endColor, Vector3 eye, List<LineVertex> into)
    {
        int n = points.Length;
        if (n < 2) return;
        // A loop repeats the first point at the end so the closing segment gets drawn.
        int m = loop && n > 2 ? n + 1 : n;
        var along = new float[m];
        for (int i = 1; i < m; i++) along[i] = along[i - 1] + Vector3.Distance(points[i % n], points[(i - 1) % n]);
        float total = along[m - 1];

        Span<Vector3> left = m <= 256 ? stackalloc Vector3[m] : new Vector3[m];
        Span<Vector3> right = m <= 256 ? stackalloc Vector3[m] : new Vector3[m];
        var colors = new Color[m];
        var us = new float[m];
        for (int i = 0; i < m; i++)
        {
            var p = points[i % n];
            Vector3 tangent;
            if (loop && n > 2 && (i == 0 || i == m - 1)) tangent = points[1] - points[n - 1];
            else if (i == 0) tangent = points[1] - points[0];
            else if (i == m - 1) tangent = points[i % n] - points[(i - 1) % n];
            else tangent = SafeNormalize(points[(i + 1) % n] - p) + SafeNormalize(p - points[(i - 1) % n]);
            float t = total > 0 ? along[i] / total : (float)i / (m - 1);
            float half = (startWidth + (endWidth - startWidth) * t) / 2;
            var side = SideVector(tangent, p - eye) * half;
            left[i] = p - side;
            right[i] = p + side;
            colors[i] = Color.Lerp(startColor, endColor, t);
            us[i] = t;
        }
        for (int i = 0; i + 1 < m; i++)
        {
            if ((points[(i + 1) % n] - points[i % n]).LengthSquared() < 1e-14f) continue; // repeated point: nothing to draw
            var l0 = new LineVertex(left[i], new Vector2(us[i], 0), colors[i]);
            var r0 = new LineVertex(right[i], new Vector2(us[i], 1), colors[i]);
            var l1 = new LineVertex(left[i + 1], new Vector2(us[i + 1], 0), colors[i + 1]);
            var r1 = new LineVertex(right[i + 1], new Vector2(us[i + 1], 1), colors[i + 1]);
            into.Add(l0); into.Add(l1); into.Add(r0);
            into.Add(r0); into.Add(l1); into.Add(r1);
        }
    }

    /// <summary>A unit vector across the line and across the view, so the ribbon shows its face to the eye.</summary>
    static Vector3 SideVector(Vector3 tangent, Vector3 view)
    {
        var side = Vector3.Cross(tangent, view);
        if (side.LengthSquared() < 1e-12f)
        {
            // Looking straight along the line: any direction across it will do.
            side = Vector3.Cross(tangent, MathF.Abs(tangent.Y) < 0.9f * tangent.Length() ? Vector3.UnitY : Vector3.UnitX);
            if (side.LengthSquared() < 1e-12f) return Vector3.UnitX;
        }
        return Vector3.Normalize(side);
    }

    static Vector3 SafeNormalize(Vector3 v) => v.LengthSquared() > 1e-20f ? Vector3.Normalize(v) : Vector3.Zero;
}
