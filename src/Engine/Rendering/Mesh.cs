using System.Numerics;

namespace HeritageTour.Engine.Rendering;

/// <summary>
/// Triangle geometry on the CPU side, uploaded lazily by the renderer (bumping <see cref="Version"/> asks
/// for a fresh upload). Front faces follow the engine's left-handed rule: for a triangle a, b, c the
/// cross product (b - a) × (c - a) points out of the front face, which is clockwise as seen from the front.
/// Texture coordinates have (0, 0) at the top left of the image, v growing downwards, the way
/// <see cref="Texture"/> stores its rows and glTF files store their coordinates.
/// </summary>
public sealed class Mesh : IDisposable
{
    Vector3[] _vertices = [];
    Vector3[] _normals = [];
    Vector2[] _uv = [];
    int[] _triangles = [];
    Bounds? _bounds;

    public Mesh(string name = "") { Name = name; }

    public string Name { get; set; }

    public Vector3[] Vertices { get => _vertices; set { _vertices = value ?? []; Changed(); } }
    /// <summary>One per vertex, or empty (the renderer then works them out).</summary>
    public Vector3[] Normals { get => _normals; set { _normals = value ?? []; Changed(); } }
    /// <summary>One per vertex, or empty (all zero).</summary>
    public Vector2[] Uv { get => _uv; set { _uv = value ?? []; Changed(); } }
    /// <summary>Vertex indices, three per triangle.</summary>
    public int[] Triangles { get => _triangles; set { _triangles = value ?? []; Changed(); } }

    public int VertexCount => _vertices.Length;
    public int TriangleCount => _triangles.Length / 3;
    public int Version { get; private set; } = 1;

    /// <summary>The box around the vertices, in the mesh's own space.</summary>
    public Bounds Bounds => _bounds ??= Bounds.FromPoints(_vertices);

    /// <summary>The renderer's own handle for the uploaded copy, and the version it holds.</summary>
    public object? BackendHandle { get; set; }
    public int BackendVersion { get; set; }
    public bool IsDisposed { get; private set; }

    /// <summary>Freed GPU copies are handed here, because only the render thread may free them.</summary>
    public static Action<Mesh>? BackendRelease { get; set; }

    /// <summary>Marks arrays changed in place, so the next frame uploads them again.</summary>
    public void MarkChanged() => Changed();

    void Changed()
    {
        Version++;
        _bounds = null;
    }

    /// <summary>Smooth normals from the triangles, weighted by triangle area, pointing out of the front faces.</summary>
    public void RecalculateNormals()
    {
        var n = new Vector3[_vertices.Length];
        for (int i = 0; i + 2 < _triangles.Length; i += 3)
        {
            int a = _triangles[i], b = _triangles[i + 1], c = _triangles[i + 2];
            if ((uint)a >= n.Length || (uint)b >= n.Length || (uint)c >= n.Length) continue;
            var face = Vector3.Cross(_vertices[b] - _vertices[a], _vertices[c] - _vertices[a]);
            n[a] += face; n[b] += face; n[c] += face;
        }
        for (int i = 0; i < n.Length; i++)
            n[i] = n[i].LengthSquared() > 1e-20f ? Vector3.Normalize(n[i]) : Vector3.UnitY;
        Normals = n;
    }

    /// <summary>Null when the arrays fit together, else what is wrong with them.</summary>
    public string? Problem()
    {
        if (_normals.Length != 0 && _normals.Length != _vertices.Length) return $"{_normals.Length} normals for {_vertices.Length} vertices";
        if (_uv.Length != 0 && _uv.Length != _vertices.Length) return $"{_uv.Length} texture coordinates for {_vertices.Length} vertices";
        if (_triangles.Length % 3 != 0) return $"{_triangles.Length} indices is not a whole number of triangles";
        foreach (var i in _triangles)
            if ((uint)i >= (uint)_vertices.Length) return $"index {i} outside {_vertices.Length} vertices";
        return null;
    }

    /// <summary>A copy whose vertices and normals are moved by a transform (row-vector matrix).</summary>
    public Mesh Transformed(Matrix4x4 m)
    {
        Matrix4x4.Invert(m, out var inv);
        var normalMatrix = Matrix4x4.Transpose(inv);
        var v = new Vector3[_vertices.Length];
        for (int i = 0; i < v.Length; i++) v[i] = Vector3.Transform(_vertices[i], m);
        var n = new Vector3[_normals.Length];
        for (int i = 0; i < n.Length; i++)
        {
            var t = Vector3.TransformNormal(_normals[i], normalMatrix);
            n[i] = t.LengthSquared() > 1e-20f ? Vector3.Normalize(t) : _normals[i];
        }
        var tri = (int[])_triangles.Clone();
        // A mirroring transform turns front faces into back faces unless the winding turns too.
        if (m.GetDeterminant() < 0)
            for (int i = 0; i + 2 < tri.Length; i += 3) (tri[i + 1], tri[i + 2]) = (tri[i + 2], tri[i + 1]);
        return new Mesh(Name) { _vertices = v, _normals = n, _uv = (Vector2[])_uv.Clone(), _triangles = tri };
    }

    public void Dispose()
    {
        if (IsDisposed) return;
        IsDisposed = true;
        if (BackendHandle != null) BackendRelease?.Invoke(this);
    }
}
