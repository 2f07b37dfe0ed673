using System.Numerics;

namespace HeritageTour.Engine.Rendering;

/// <summary>A piece of a mesh small enough for 16-bit indices, as flat arrays ready for upload.</summary>
public sealed class MeshChunk(float[] positions, float[] normals, float[] uv, ushort[] indices)
{
    public float[] Positions { get; } = positions;
    public float[] Normals { get; } = normals;
    public float[] Uv { get; } = uv;
    public ushort[] Indices { get; } = indices;
    public int VertexCount => Positions.Length / 3;
    public int TriangleCount => Indices.Length / 3;
}

/// <summary>Splits meshes into chunks with at most 65535 vertices each (raylib's meshes use 16-bit indices).</summary>
public static class MeshChunker
{
    public const int MaxVertices = ushort.MaxValue;

    /// <summary>
    /// The mesh as chunks, triangles kept whole and in order. Missing normals are worked out and missing
    /// texture coordinates are zero; the mesh itself is left untouched.
    /// </summary>
    public static List<MeshChunk> Split(Mesh mesh, int maxVertices = MaxVertices)
    {
        if (maxVertices < 3) throw new ArgumentOutOfRangeException(nameof(maxVertices));
        var v = mesh.Vertices;
        var n = mesh.Normals.Length == v.Length ? mesh.Normals : SmoothNormals(mesh);
        var uv = mesh.Uv.Length == v.Length ? mesh.Uv : new Vector2[v.Length];
        var tri = mesh.Triangles;
        var chunks = new List<MeshChunk>();
        if (v.Length <= maxVertices)
        {
            var idx = new ushort[tri.Length];
            for (int i = 0; i < tri.Length; i++) idx[i] = (ushort)tri[i];
            chunks.Add(new MeshChunk(Flatten(v), Flatten(n), Flatten(uv), idx));
            return chunks;
        }

        // Vertices are copied into each chunk that uses them; map[old] holds the new index while stamp[old] is this chunk.
        var map = new int[v.Length];
        var stamp = new int[v.Length];
        int chunkNo = 1;
        var cv = new List<int>();
        var ci = new List<ushort>();
        for (int t = 0; t + 2 < tri.Length; t += 3)
        {
            int fresh = 0;
            for (int k = 0; k < 3; k++) if (stamp[tri[t + k]] != chunkNo) fresh++;
            if (cv.Count + fresh > maxVertices)
            {
                chunks.Add(Build(cv, ci, v, n, uv));
                cv.Clear(); ci.Clear();
                chunkNo++;
            }
            for (int k = 0; k < 3; k++)
            {
                int old = tri[t + k];
                if (stamp[old] != chunkNo) { stamp[old] = chunkNo; map[old] = cv.Count; cv.Add(old); }
                ci.Add((ushort)map[old]);
            }
        }
        if (ci.Count > 0) chunks.Add(Build(cv, ci, v, n, uv));
        return chunks;
    }

    static MeshChunk Build(List<int> verts, List<ushort> idx, Vector3[] v, Vector3[] n, Vector2[] uv)
    {
        var p = new float[verts.Count * 3];
        var nn = new float[verts.Count * 3];
        var t = new float[verts.Count * 2];
        for (int i = 0; i < verts.Count; i++)
        {
            int o = verts[i];
            p[i * 3] = v[o].X; p[i * 3 + 1] = v[o].Y; p[i * 3 + 2] = v[o].Z;
            nn[i * 3] = n[o].X; nn[i * 3 + 1] = n[o].Y; nn[i * 3 + 2] = n[o].Z;
            t[i * 2] = uv[o].X; t[i * 2 + 1] = uv[o].Y;
        }
        return new MeshChunk(p, nn, t, idx.ToArray());
    }

    static Vector3[] SmoothNormals(Mesh mesh)
    {
        var copy = new Mesh { Vertices = mesh.Vertices, Triangles = mesh.Triangles };
        copy.RecalculateNormals();
        return copy.Normals;
    }

    static float[] Flatten(Vector3[] a)
    {
        var f = new float[a.Length * 3];
        for (int i = 0; i < a.Length; i++) { f[i * 3] = a[i].X; f[i * 3 + 1] = a[i].Y; f[i * 3 + 2] = a[i].Z; }
        return f;
    }

    static float[] Flatten(Vector2[] a)
    {
        var f = new float[a.Length * 2];
        for (int i = 0; i < a.Length; i++) { f[i * 2] = a[i].X; f[i * 2 + 1] = a[i].Y; }
        return f;
    }
}
