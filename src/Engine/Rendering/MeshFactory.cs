using System.Numerics;

namespace HeritageTour.Engine.Rendering;

/// <summary>Ready-made meshes. All follow the <see cref="Mesh"/> rules for winding and texture coordinates.</summary>
public static class MeshFactory
{
    /// <summary>
    /// A sphere seen from inside, for panoramas: normals point to the centre and front faces face inwards.
    /// Equirectangular mapping: u = 0.5 + atan2(x, z) / 2π, so the image's centre column lies straight
    /// ahead along +z, its quarter columns at -x (u 0.25) and +x (u 0.75), and its left and right edges
    /// meet behind, at -z. v runs from 0 at the top (+y) to 1 at the bottom. Seen from inside, turning
    /// right walks rightwards through the image, so it is not mirrored.
    /// </summary>
    public static Mesh InsideSphere(float radius = 1f, int slices = 64, int stacks = 32) =>
        SphereMesh(radius, slices, stacks, inside: true, "InsideSphere");

    /// <summary>
    /// A sphere seen from outside. u = 0.5 + atan2(x, -z) / 2π: the image's centre column faces -z (towards a
    /// camera at -z looking +z), and the image reads left to right as seen from outside.
    /// </summary>
    public static Mesh Sphere(float radius = 0.5f, int slices = 32, int stacks = 16) =>
        SphereMesh(radius, slices, stacks, inside: false, "Sphere");

    static Mesh SphereMesh(float radius, int slices, int stacks, bool inside, string name)
    {
        if (slices < 3 || stacks < 2) throw new ArgumentOutOfRangeException(nameof(slices), $"a sphere needs at least 3 slices and 2 stacks, got {slices}x{stacks}");
        int cols = slices + 1;
        var v = new Vector3[(stacks + 1) * cols];
        var n = new Vector3[v.Length];
        var uv = new Vector2[v.Length];
        for (int i = 0; i <= stacks; i++)
        {
            float phi = MathF.PI * i / stacks;
            bool pole = i == 0 || i == stacks;
            for (int j = 0; j <= slices; j++)
            {
                // The seam column is doubled (u 0 and u 1) so the image does not wrap back across the sphere.
                float u = (float)j / slices;
                // The longitude runs from -π at u 0 to +π at u 1. Outside, the sphere is the inside one mirrored
                // in z, which also turns its triangles' fronts outwards with the same indices.
                float theta = (u - 0.5f) * 2 * MathF.PI;
                var dir = new Vector3(MathF.Sin(phi) * MathF.Sin(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Cos(theta) * (inside ? 1 : -1));
                if (pole) dir = new Vector3(0, i == 0 ? 1 : -1, 0);
                int k = i * cols + j;
                v[k] = dir * radius;
                n[k] = inside ? -dir : dir;
                // Pole vertices take the middle of their slice, so the fan around the pole is not skewed.
                uv[k] = new Vector2(pole ? (j + 0.5f) / slices : u, (float)i / stacks);
            }
        }
        var tri = new List<int>(slices * stacks * 6);
        for (int i = 0; i < stacks; i++)
            for (int j = 0; j < slices; j++)
            {
                int a = i * cols + j, b = a + 1, c = a + cols, d = c + 1;
                // a-b is the upper edge (b towards +u), c-d the lower one; (a, b, c) winds towards the normal.
                if (i != 0) { tri.Add(a); tri.Add(b); tri.Add(c); }
                if (i != stacks - 1) { tri.Add(b); tri.Add(d); tri.Add(c); }
            }
        return new Mesh(name) { Vertices = v, Normals = n, Uv = uv, Triangles = tri.ToArray() };
    }

    /// <summary>A box centred on the origin; each face's texture stands upright (y up) as seen from outside, the top and bottom read with +z up.</summary>
    public static Mesh Box(Vector3 size)
    {
        var b = new Builder();
        var h = size / 2;
        b.Face(new Vector3(0, 0, h.Z), new Vector3(-h.X, 0, 0), new Vector3(0, h.Y, 0));
        b.Face(new Vector3(0, 0, -h.Z), new Vector3(h.X, 0, 0), new Vector3(0, h.Y, 0));
        b.Face(new Vector3(h.X, 0, 0), new Vector3(0, 0, h.Z), new Vector3(0, h.Y, 0));
        b.Face(new Vector3(-h.X, 0, 0), new Vector3(0, 0, -h.Z), new Vector3(0, h.Y, 0));
        b.Face(new Vector3(0, h.Y, 0), new Vector3(h.X, 0, 0), new Vector3(0, 0, h.Z));
        b.Face(new Vector3(0, -h.Y, 0), new Vector3(-h.X, 0, 0), new Vector3(0, 0, h.Z));
        return b.Build("Box");
    }

    public static Mesh Box(float size = 1f) => Box(new Vector3(size));

    /// <summary>A flat rectangle in the XZ plane facing up (+y); the image's top edge lies at +z.</summary>
    public static Mesh Plane(float width = 10f, float depth = 10f, int subdivisions = 1)
    {
        var b = new Builder();
        b.Face(Vector3.Zero, new Vector3(width / 2, 0, 0), new Vector3(0, 0, depth / 2), Math.Max(1, subdivisions));
        return b.Build("Plane");
    }

    /// <summary>A rectangle in the XY plane facing -z, towards a camera at -z looking along +z; the image stands upright and unmirrored from there.</summary>
    public static Mesh Quad(float width = 1f, float height = 1f)
    {
        var b = new Builder();
        b.Face(Vector3.Zero, new Vector3(width / 2, 0, 0), new Vector3(0, height / 2, 0));
        return b.Build("Quad");
    }

    /// <summary>Collects rectangular faces given by centre, half right and half up vectors as seen from the front.</summary>
    sealed class Builder
    {
        readonly List<Vector3> _v = [];
        readonly List<Vector3> _n = [];
        readonly List<Vector2> _uv = [];
        readonly List<int> _t = [];

        public void Face(Vector3 center, Vector3 right, Vector3 up, int segments = 1)
        {
            // Seen from the front the viewer looks along -normal, and (right, up, -normal) is a left-handed frame.
            var normal = Vector3.Normalize(Vector3.Cross(right, up)) * -1;
            int start = _v.Count, cols = segments + 1;
            for (int row = 0; row <= segments; row++)
                for (int col = 0; col <= segments; col++)
                {
                    float s = (float)col / segments, t = (float)row / segments; // t runs from the top edge down
                    _v.Add(center + right * (s * 2 - 1) + up * (1 - t * 2));
                    _n.Add(normal);
                    _uv.Add(new Vector2(s, t));
                }
            for (int row = 0; row < segments; row++)
                for (int col = 0; col < segments; col++)
                {
                    int tl = start + row * cols + col, tr = tl + 1, bl = tl + cols, br = bl + 1;
                    // Clockwise as seen from the front: bottom-left, top-left, bottom-right, and so on.
                    _t.AddRange([bl, tl, br, tl, tr, br]);
                }
        }

        public Mesh Build(string name) => new(name) { Vertices = [.. _v], Normals = [.. _n], Uv = [.. _uv], Triangles = [.. _t] };
    }
}
