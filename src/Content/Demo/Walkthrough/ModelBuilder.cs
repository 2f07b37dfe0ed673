using System.Numerics;

namespace HeritageTour.Content.Demo.Walkthrough;

/// <summary>
/// Collects the geometry of a site model in the app's coordinates (y up, left-handed, metres): one
/// drawn part per material and one simplified part of solid boxes and prisms that the walker collides
/// with. Texture coordinates are planar in world units (one repeat per <see cref="TileMetres"/>), so
/// brick and stone keep their size on every wall. Triangles are wound so that their front faces the
/// given outward normal, whatever order the corners come in.
/// </summary>
public sealed class ModelBuilder
{
    /// <summary>Metres covered by one repeat of a texture.</summary>
    public const float TileMetres = 2f;

    /// <summary>Vertex lists of one part.</summary>
    public sealed class Part
    {
        public List<Vector3> Positions { get; } = [];
        public List<Vector3> Normals { get; } = [];
        public List<Vector2> Uv { get; } = [];
        public List<int> Indices { get; } = [];
        public int Triangles => Indices.Count / 3;
    }

    readonly SortedDictionary<string, Part> _parts = new(StringComparer.Ordinal);

    /// <summary>The drawn parts by material name, in name order.</summary>
    public IReadOnlyDictionary<string, Part> Parts => _parts;

    /// <summary>The collision geometry (never drawn).</summary>
    public Part Collider { get; } = new();

    /// <summary>Triangles drawn, over every part.</summary>
    public int TriangleCount => _parts.Values.Sum(p => p.Triangles);

    Part Of(string material)
    {
        if (!_parts.TryGetValue(material, out var p)) _parts[material] = p = new Part();
        return p;
    }

    // ---------------------------------------------------------------- faces

    /// <summary>A flat polygon (convex, corners in order around it) facing <paramref name="normal"/>.</summary>
    public void Polygon(string material, IReadOnlyList<Vector3> corners, Vector3 normal, float tile = TileMetres)
    {
        normal = Vector3.Normalize(normal);
        var (u, v) = Axes(normal);
        var p = Of(material);
        int start = p.Positions.Count;
        foreach (var c in corners)
        {
            p.Positions.Add(c);
            p.Normals.Add(normal);
            p.Uv.Add(new Vector2(Vector3.Dot(c, u) / tile, -Vector3.Dot(c, v) / tile));
        }
        for (int i = 1; i + 1 < corners.Count; i++) Triangle(p, start, start + i, start + i + 1, normal);
    }

    /// <summary>A quad given by its four corners in order around it.</summary>
    public void Quad(string material, Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 normal, float tile = TileMetres) =>
        Polygon(material, [a, b, c, d], normal, tile);

    static void Triangle(Part p, int a, int b, int c, Vector3 normal)
    {
        var n = Vector3.Cross(p.Positions[b] - p.Positions[a], p.Positions[c] - p.Positions[a]);
        if (Vector3.Dot(n, normal) < 0) (b, c) = (c, b);
        p.Indices.Add(a); p.Indices.Add(b); p.Indices.Add(c);
    }

    /// <summary>Two axes across a face, chosen so vertical faces have v running up the wall.</summary>
    static (Vector3 U, Vector3 V) Axes(Vector3 n)
    {
        if (MathF.Abs(n.Y) > 0.7f) return (Vector3.UnitX, Vector3.UnitZ);
        var u = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, n));
        return (u, Vector3.UnitY);
    }

    // ---------------------------------------------------------------- solids

    /// <summary>
    /// A box from <paramref name="min"/> to <paramref name="max"/>; <paramref name="solid"/> also adds it to
    /// the collision geometry. The bottom is left out when it rests on the ground.
    /// </summary>
    public void Box(string material, Vector3 min, Vector3 max, bool solid = true, bool bottom = false, float tile = TileMetres)
    {
        Vector3 P(int x, int y, int z) => new(x == 0 ? min.X : max.X, y == 0 ? min.Y : max.Y, z == 0 ? min.Z : max.Z);
        Quad(material, P(0, 0, 0), P(1, 0, 0), P(1, 1, 0), P(0, 1, 0), -Vector3.UnitZ, tile);
        Quad(material, P(0, 0, 1), P(1, 0, 1), P(1, 1, 1), P(0, 1, 1), Vector3.UnitZ, tile);
        Quad(material, P(0, 0, 0), P(0, 0, 1), P(0, 1, 1), P(0, 1, 0), -Vector3.UnitX, tile);
        Quad(material, P(1, 0, 0), P(1, 0, 1), P(1, 1, 1), P(1, 1, 0), Vector3.UnitX, tile);
        Quad(material, P(0, 1, 0), P(1, 1, 0), P(1, 1, 1), P(0, 1, 1), Vector3.UnitY, tile);
        if (bottom) Quad(material, P(0, 0, 0), P(1, 0, 0), P(1, 0, 1), P(0, 0, 1), -Vector3.UnitY, tile);
        if (solid) ColliderBox(min, max);
    }

    /// <summary>A box of the given centre (at its foot) and size.</summary>
    public void Block(string material, float x, float z, float width, float depth, float height, float baseY = 0, bool solid = true) =>
        Box(material, new Vector3(x - width / 2, baseY, z - depth / 2), new Vector3(x + width / 2, baseY + height, z + depth / 2), solid);

    /// <summary>An invisible level surface between two corners (at the first corner's height), facing up.</summary>
    public void ColliderQuad(Vector3 min, Vector3 max)
    {
        var c = Collider;
        int s = c.Positions.Count;
        foreach (var p in new[] { min, new Vector3(max.X, min.Y, min.Z), new Vector3(max.X, min.Y, max.Z), new Vector3(min.X, min.Y, max.Z) })
        {
            c.Positions.Add(p);
            c.Normals.Add(Vector3.UnitY);
            c.Uv.Add(Vector2.Zero);
        }
        Triangle(c, s, s + 1, s + 2, Vector3.UnitY);
        Triangle(c, s, s + 2, s + 3, Vector3.UnitY);
    }

    /// <summary>An invisible solid box.</summary>
    public void ColliderBox(Vector3 min, Vector3 max)
    {
        var c = Collider;
        int s = c.Positions.Count;
        for (int i = 0; i < 8; i++)
        {
            c.Positions.Add(new Vector3((i & 1) == 0 ? min.X : max.X, (i & 2) == 0 ? min.Y : max.Y, (i & 4) == 0 ? min.Z : max.Z));
            c.Normals.Add(Vector3.UnitY);
            c.Uv.Add(Vector2.Zero);
        }
        var centre = (min + max) / 2;
        // Each face as two triangles, turned to face away from the box's centre.
        int[][] faces = [[0, 1, 3, 2], [4, 5, 7, 6], [0, 2, 6, 4], [1, 3, 7, 5], [0, 1, 5, 4], [2, 3, 7, 6]];
        foreach (var f in faces)
        {
            var mid = (c.Positions[s + f[0]] + c.Positions[s + f[2]]) / 2;
            var n = mid - centre;
            Triangle(c, s + f[0], s + f[1], s + f[2], n);
            Triangle(c, s + f[0], s + f[2], s + f[3], n);
        }
    }

    /// <summary>
    /// A round solid between two heights whose radius may change (cylinder, cone, frustum), with
    /// <paramref name="sides"/> faces; <paramref name="solid"/> adds a prism of the same outline to the
    /// collision geometry.
    /// </summary>
    public void Round(string material, Vector3 foot, float radiusBottom, float radiusTop, float height, int sides = 24, bool cap = true,
        bool solid = true, float rotation = 0)
    {
        var ring0 = Ring(foot, radiusBottom, sides, rotation);
        var ring1 = Ring(foot + new Vector3(0, height, 0), radiusTop, sides, rotation);
        for (int i = 0; i < sides; i++)
        {
            int j = (i + 1) % sides;
            var mid = (ring0[i] + ring0[j] + ring1[i] + ring1[j]) / 4;
            var outward = new Vector3(mid.X - foot.X, (radiusBottom - radiusTop) * (radiusBottom + radiusTop) / 2 / Math.Max(0.01f, height), mid.Z - foot.Z);
            if (radiusTop < 1e-4f) Polygon(material, [ring0[i], ring0[j], ring1[i]], outward);
            else Quad(material, ring0[i], ring0[j], ring1[j], ring1[i], outward);
        }
        if (cap && radiusTop > 1e-4f) Polygon(material, ring1, Vector3.UnitY);
        if (solid) ColliderPrism(foot, Math.Max(radiusBottom, radiusTop), height, Math.Min(sides, 12), rotation);
    }

    static Vector3[] Ring(Vector3 centre, float radius, int sides, float rotation)
    {
        var r = new Vector3[sides];
        for (int i = 0; i < sides; i++)
        {
            float a = rotation + 2 * MathF.PI * i / sides;
            r[i] = centre + new Vector3(MathF.Sin(a) * radius, 0, MathF.Cos(a) * radius);
        }
        return r;
    }

    /// <summary>An invisible solid prism (a round solid's stand-in for collisions).</summary>
    public void ColliderPrism(Vector3 foot, float radius, float height, int sides, float rotation = 0)
    {
        var c = Collider;
        var bottom = Ring(foot, radius, sides, rotation);
        var top = Ring(foot + new Vector3(0, height, 0), radius, sides, rotation);
        int s = c.Positions.Count;
        foreach (var p in bottom.Concat(top)) { c.Positions.Add(p); c.Normals.Add(Vector3.UnitY); c.Uv.Add(Vector2.Zero); }
        for (int i = 0; i < sides; i++)
        {
            int j = (i + 1) % sides;
            var n = (bottom[i] + bottom[j]) / 2 - foot;
            Triangle(c, s + i, s + j, s + sides + j, n);
            Triangle(c, s + i, s + sides + j, s + sides + i, n);
        }
        for (int i = 1; i + 1 < sides; i++)
        {
            Triangle(c, s + sides, s + sides + i, s + sides + i + 1, Vector3.UnitY);
            Triangle(c, s, s + i, s + i + 1, -Vector3.UnitY);
        }
    }

    /// <summary>A dome (half sphere, or less with <paramref name="fraction"/> below 1) standing on <paramref name="foot"/>.</summary>
    public void Dome(string material, Vector3 foot, float radius, float heightScale = 1, int slices = 32, int stacks = 10, bool solid = true)
    {
        for (int i = 0; i < stacks; i++)
        {
            float a0 = MathF.PI / 2 * i / stacks, a1 = MathF.PI / 2 * (i + 1) / stacks;
            for (int j = 0; j < slices; j++)
            {
                float b0 = 2 * MathF.PI * j / slices, b1 = 2 * MathF.PI * (j + 1) / slices;
                Vector3 P(float a, float b) => foot + new Vector3(MathF.Cos(a) * MathF.Sin(b) * radius, MathF.Sin(a) * radius * heightScale, MathF.Cos(a) * MathF.Cos(b) * radius);
                var mid = (P(a0, b0) + P(a1, b1)) / 2 - foot;
                if (i == stacks - 1) Polygon(material, [P(a0, b0), P(a0, b1), P(a1, b0)], mid);
                else Quad(material, P(a0, b0), P(a0, b1), P(a1, b1), P(a1, b0), mid);
            }
        }
        if (solid)
        {
            // Stepped prisms: the walker walks round the dome, never up it.
            ColliderPrism(foot, radius, radius * heightScale * 0.6f, 12);
            ColliderPrism(foot, radius * 0.7f, radius * heightScale, 12);
        }
    }

    /// <summary>A ball (a tree's crown), drawn only.</summary>
    public void Ball(string material, Vector3 centre, float radius, float squash = 1, int slices = 12, int stacks = 7)
    {
        for (int i = 0; i < stacks; i++)
        {
            float a0 = MathF.PI * i / stacks - MathF.PI / 2, a1 = MathF.PI * (i + 1) / stacks - MathF.PI / 2;
            for (int j = 0; j < slices; j++)
            {
                float b0 = 2 * MathF.PI * j / slices, b1 = 2 * MathF.PI * (j + 1) / slices;
                Vector3 P(float a, float b) => centre + new Vector3(MathF.Cos(a) * MathF.Sin(b) * radius, MathF.Sin(a) * radius * squash, MathF.Cos(a) * MathF.Cos(b) * radius);
                var mid = (P(a0, b0) + P(a1, b1)) / 2 - centre;
                if (i == 0) Polygon(material, [P(a0, b0), P(a1, b1), P(a1, b0)], mid);
                else if (i == stacks - 1) Polygon(material, [P(a0, b0), P(a0, b1), P(a1, b0)], mid);
                else Quad(material, P(a0, b0), P(a0, b1), P(a1, b1), P(a1, b0), mid);
            }
        }
    }

    /// <summary>
    /// A pyramid roof over a rectangle (a frustum when <paramref name="topScale"/> is above 0), overhanging its
    /// walls; drawn only, since nobody walks on roofs.
    /// </summary>
    public void Roof(string material, float x, float z, float width, float depth, float baseY, float height, float topScale = 0.05f)
    {
        float hw = width / 2, hd = depth / 2, tw = hw * topScale, td = hd * topScale, top = baseY + height;
        Vector3 B(float sx, float sz) => new(x + sx * hw, baseY, z + sz * hd);
        Vector3 T(float sx, float sz) => new(x + sx * tw, top, z + sz * td);
        var up = height / Math.Max(0.01f, Math.Min(hw, hd));
        Quad(material, B(-1, -1), B(1, -1), T(1, -1), T(-1, -1), new Vector3(0, 1 / up, -1));
        Quad(material, B(1, 1), B(-1, 1), T(-1, 1), T(1, 1), new Vector3(0, 1 / up, 1));
        Quad(material, B(-1, 1), B(-1, -1), T(-1, -1), T(-1, 1), new Vector3(-1, 1 / up, 0));
        Quad(material, B(1, -1), B(1, 1), T(1, 1), T(1, -1), new Vector3(1, 1 / up, 0));
        // The underside, seen from the ground under the eaves.
        Quad(material, B(-1, -1), B(1, -1), B(1, 1), B(-1, 1), -Vector3.UnitY);
        if (topScale > 0) Quad(material, T(-1, -1), T(1, -1), T(1, 1), T(-1, 1), Vector3.UnitY);
    }

    /// <summary>
    /// A wall along a straight line, with openings (door gaps) given as distances along it; a lintel spans
    /// each opening above <paramref name="doorHeight"/>. The walker passes through the openings only.
    /// </summary>
    public void Wall(string material, Vector2 from, Vector2 to, float height, float thickness, IReadOnlyList<(float At, float Width)>? openings = null,
        float doorHeight = 2.6f, float baseY = 0)
    {
        var dir = to - from;
        float length = dir.Length();
        if (length < 1e-3f) return;
        var d = dir / length;
        var cuts = (openings ?? []).OrderBy(o => o.At).ToList();
        float at = 0;
        void Segment(float a, float b, float y0, float y1)
        {
            if (b - a < 1e-3f || y1 - y0 < 1e-3f) return;
            var p0 = from + d * a;
            var p1 = from + d * b;
            Slab(material, p0, p1, thickness, baseY + y0, baseY + y1);
        }
        foreach (var (centre, width) in cuts)
        {
            float a = Math.Clamp(centre - width / 2, 0, length), b = Math.Clamp(centre + width / 2, 0, length);
            Segment(at, a, 0, height);
            if (doorHeight < height) Segment(a, b, doorHeight, height);
            at = b;
        }
        Segment(at, length, 0, height);
    }

    /// <summary>A solid slab between two points on the ground, of a thickness and between two heights.</summary>
    void Slab(string material, Vector2 p0, Vector2 p1, float thickness, float y0, float y1)
    {
        var along = Vector2.Normalize(p1 - p0);
        var side = new Vector2(-along.Y, along.X) * (thickness / 2);
        Vector3 V(Vector2 p, float y) => new(p.X, y, p.Y);
        var a = p0 - side; var b = p1 - side; var c = p1 + side; var e = p0 + side;
        var n1 = new Vector3(-side.X, 0, -side.Y); var n2 = -n1;
        Quad(material, V(a, y0), V(b, y0), V(b, y1), V(a, y1), n1);
        Quad(material, V(e, y0), V(c, y0), V(c, y1), V(e, y1), n2);
        Quad(material, V(a, y1), V(b, y1), V(c, y1), V(e, y1), Vector3.UnitY);
        Quad(material, V(a, y0), V(e, y0), V(e, y1), V(a, y1), new Vector3(-along.X, 0, -along.Y));
        Quad(material, V(b, y0), V(c, y0), V(c, y1), V(b, y1), new Vector3(along.X, 0, along.Y));
        // Walls run along the axes in these models; a slanted one collides as its bounding box would be too fat, so it is split.
        int pieces = Math.Abs(along.X) > 0.999f || Math.Abs(along.Y) > 0.999f ? 1 : Math.Max(1, (int)((p1 - p0).Length() / thickness));
        for (int i = 0; i < pieces; i++)
        {
            var q0 = Vector2.Lerp(p0, p1, (float)i / pieces);
            var q1 = Vector2.Lerp(p0, p1, (float)(i + 1) / pieces);
            var lo = Vector2.Min(Vector2.Min(q0 - side, q0 + side), Vector2.Min(q1 - side, q1 + side));
            var hi = Vector2.Max(Vector2.Max(q0 - side, q0 + side), Vector2.Max(q1 - side, q1 + side));
            ColliderBox(new Vector3(lo.X, y0, lo.Y), new Vector3(hi.X, y1, hi.Y));
        }
    }

    /// <summary>
    /// A flight of steps climbing from <paramref name="foot"/> along <paramref name="direction"/> (a unit
    /// axis on the ground) to <paramref name="rise"/> metres, each step at most 0.2 m high, so the walker
    /// climbs it.
    /// </summary>
    public void Stairs(string material, Vector3 foot, Vector2 direction, float width, float rise, float tread = 0.34f)
    {
        int steps = Math.Max(1, (int)MathF.Ceiling(rise / 0.2f));
        float h = rise / steps;
        var d = new Vector3(direction.X, 0, direction.Y);
        var side = new Vector3(-direction.Y, 0, direction.X) * (width / 2);
        for (int i = 0; i < steps; i++)
        {
            var a = foot + d * (tread * i) - side;
            var b = foot + d * (tread * (i + 1)) + side;
            // Each step reaches down to the ground, so the flight is solid underneath.
            Box(material, Vector3.Min(a, b) with { Y = foot.Y }, Vector3.Max(a, b) with { Y = foot.Y + h * (i + 1) });
        }
    }

    /// <summary>A tree: a trunk the walker bumps into and a crown of a few balls.</summary>
    public void Tree(float x, float z, float height, float crown, string leaves = "leaves", int seed = 0)
    {
        Round("bark", new Vector3(x, 0, z), 0.35f * height / 8, 0.22f * height / 8, height * 0.6f, 8, cap: false);
        var rnd = new Random(seed);
        for (int i = 0; i < 4; i++)
        {
            float ox = (float)(rnd.NextDouble() - 0.5) * crown, oz = (float)(rnd.NextDouble() - 0.5) * crown, oy = (float)rnd.NextDouble() * crown * 0.4f;
            Ball(leaves, new Vector3(x + ox * 0.6f, height * 0.7f + oy, z + oz * 0.6f), crown * (0.55f + 0.2f * (float)rnd.NextDouble()), 0.8f);
        }
    }
}
