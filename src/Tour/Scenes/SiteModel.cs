/*
 * Builds a small outdoor site from boxes and spheres and returns it as the bytes of one binary
 * glTF file. Write places the shapes with At, Tilted or Ramp, Merge bakes those placements into
 * the vertices, and GlbWriter receives the named, coloured results. The ground's upper face is y =
 * 0 and heights count from there. Shapes that stop a walker are listed again under a "-collider"
 * name, with the same mesh except for the dome and the shrine.
 */
using System.Numerics;
using HeritageTour.Engine.Core;
using HeritageTour.Engine.Rendering;

namespace HeritageTour.Scenes;

/// <summary>
/// A small stupa site as a .glb, the way a content author ships one: drawn nodes, and "-collider"
/// nodes with simplified geometry for walking (a coarse dome, plain boxes for the shrine).
/// Terraces rise in steps of 0.3, a ramp climbs 15° to a viewpoint, and a rock leans at 55°.
/// </summary>
public static class SiteModel
{
    /// <summary>
    /// Only X and Z are read; terraces, dome, spire and the dome's collider follow them.
    /// </summary>
    public static readonly Vector3 StupaCentre = new(0, 0, 14);
    public const float TerraceStep = 0.3f;
    /// <summary>
    /// The platform's centre in X and Z and its height in Y. The ramp's height is passed separately
    /// as 1.5 and has to equal this Y.
    /// </summary>
    public static readonly Vector3 ViewpointTop = new(-12, 1.5f, 4);

    static readonly Color Grass = new(0.42f, 0.55f, 0.3f);
    static readonly Color Whitewash = new(0.86f, 0.84f, 0.79f);
    static readonly Color Gold = new(0.86f, 0.66f, 0.25f);
    static readonly Color Stone = new(0.6f, 0.56f, 0.5f);
    static readonly Color Brick = new(0.72f, 0.32f, 0.22f);
    static readonly Color Roof = new(0.3f, 0.22f, 0.18f);
    static readonly Color RockColor = new(0.48f, 0.42f, 0.38f);

    public static byte[] Write()
    {
        var c = StupaCentre;
        var ground = Merge("ground", (MeshFactory.Box(new Vector3(60, 1, 60)), At(new Vector3(0, -0.5f, 10))));
        // Nested boxes that all stand on the ground: heights 0.3, 0.6 and 0.9 with widths 16, 12
        // and 8, which leaves a ledge 2 wide at each step.
        var terraces = Merge("terraces", Enumerable.Range(0, 3).Select(i =>
        {
            float h = TerraceStep * (i + 1), w = 16 - 4 * i;
            return (MeshFactory.Box(new Vector3(w, h, w)), At(new Vector3(c.X, h / 2, c.Z)));
        }).ToArray());
        float top = 3 * TerraceStep;
        // Centred on the top terrace (y = 0.9), so the lower half is buried and only a hemisphere
        // shows.
        var dome = Merge("dome", (MeshFactory.Sphere(3.2f, 48, 24), At(new Vector3(c.X, top, c.Z))));
        var spire = Merge("spire",
            (MeshFactory.Box(new Vector3(1.3f, 0.9f, 1.3f)), At(new Vector3(c.X, top + 3.5f, c.Z))),
            (MeshFactory.Box(new Vector3(0.5f, 1.6f, 0.5f)), At(new Vector3(c.X, top + 4.7f, c.Z))));
        var viewpoint = Merge("viewpoint", (MeshFactory.Box(new Vector3(4, ViewpointTop.Y, 4)), At(new Vector3(ViewpointTop.X, ViewpointTop.Y / 2, ViewpointTop.Z))));
        // The slope needs 1.5 / sin 15° ≈ 5.8 of length; at 6.6 the box overlaps the ground and
        // the platform by about 0.4 at either end, leaving no gap.
        var ramp = Merge("ramp", (MeshFactory.Box(new Vector3(2.4f, 0.2f, 6.6f)), Ramp(15f, 1.5f)));
        var rock = Merge("rock", (MeshFactory.Box(new Vector3(5, 0.4f, 7)), Tilted(new Vector3(12, 1.6f, 4), 55f)));
        var walls = Merge("walls",
            (MeshFactory.Box(new Vector3(40, 1.2f, 0.4f)), At(new Vector3(0, 0.6f, 30))),
            (MeshFactory.Box(new Vector3(0.4f, 1.2f, 36)), At(new Vector3(-20, 0.6f, 12))),
            (MeshFactory.Box(new Vector3(0.4f, 1.2f, 36)), At(new Vector3(20, 0.6f, 12))));
        var shrine = Merge("shrine", (MeshFactory.Box(new Vector3(3, 2.4f, 3)), At(new Vector3(11, 1.2f, 22))));
        var shrineRoof = Merge("shrine-roof", (MeshFactory.Box(new Vector3(3.8f, 0.5f, 3.8f)), At(new Vector3(11, 2.65f, 22))));

        // The shrine's collider is a single box as wide as the roof and 2.9 high (walls 2.4 plus
        // roof 0.5), so a walker stops 0.4 short of the drawn walls. The spire has no collider.
        return GlbWriter.Write(
        [
            new GlbPart("ground", ground, Grass),
            new GlbPart("terraces", terraces, Whitewash),
            new GlbPart("dome", dome, Whitewash),
            new GlbPart("spire", spire, Gold),
            new GlbPart("viewpoint", viewpoint, Stone),
            new GlbPart("ramp", ramp, Stone),
            new GlbPart("rock", rock, RockColor),
            new GlbPart("walls", walls, Stone),
            new GlbPart("shrine", shrine, Brick),
            new GlbPart("shrine-roof", shrineRoof, Roof),
            // Collision geometry: what walkers meet, simpler than what is drawn.
            new GlbPart("ground-collider", ground, Grass),
            new GlbPart("terraces-collider", terraces, Whitewash),
            new GlbPart("dome-collider", Merge("dome-collider", (MeshFactory.Sphere(3.2f, 10, 6), At(new Vector3(c.X, top, c.Z)))), Whitewash),
            new GlbPart("viewpoint-collider", viewpoint, Stone),
            new GlbPart("ramp-collider", ramp, Stone),
            new GlbPart("rock-collider", rock, RockColor),
            new GlbPart("walls-collider", walls, Stone),
            new GlbPart("shrine-collider", Merge("shrine-collider", (MeshFactory.Box(new Vector3(3.8f, 2.9f, 3.8f)), At(new Vector3(11, 1.45f, 22)))), Brick),
        ]);
    }

    static Matrix4x4 At(Vector3 p) => Matrix4x4.CreateTranslation(p);

    /// <summary>
    /// Row-vector order: the box turns about its own centre first and then moves. Swapped, it would
    /// swing around the world origin. The minus sign makes the +z end rise.
    /// </summary>
    static Matrix4x4 Tilted(Vector3 p, float degrees) =>
        Matrix4x4.CreateRotationX(-degrees * MathF.PI / 180f) * Matrix4x4.CreateTranslation(p);

    /// <summary>A ramp rising towards +z to the viewpoint's front edge at the given height.</summary>
    static Matrix4x4 Ramp(float degrees, float height)
    {
        float a = degrees * MathF.PI / 180f, length = height / MathF.Sin(a);
        var frontEdge = new Vector3(ViewpointTop.X, height, ViewpointTop.Z - 2);
        // Steps back half the slope from the platform's edge, then down 0.1, half the box's
        // thickness, so the upper face and not the middle meets the edge. For 15° and 1.5 the
        // centre is about (-12, 0.65, -0.8).
        var centre = frontEdge - new Vector3(0, MathF.Sin(a), MathF.Cos(a)) * (length / 2) - new Vector3(0, 0.1f, 0);
        return Matrix4x4.CreateRotationX(-a) * Matrix4x4.CreateTranslation(centre);
    }

    /// <summary>Meshes placed by matrices, merged into one.</summary>
    public static Mesh Merge(string name, params (Mesh Mesh, Matrix4x4 Placement)[] parts)
    {
        var v = new List<Vector3>();
        var n = new List<Vector3>();
        var uv = new List<Vector2>();
        var t = new List<int>();
        foreach (var (mesh, placement) in parts)
        {
            var m = mesh.Transformed(placement);
            // Taken before this part's vertices are added, because its indices shift by the count
            // already there: after a part of 24 vertices, index 0 becomes 24.
            int start = v.Count;
            v.AddRange(m.Vertices);
            n.AddRange(m.Normals);
            // A mesh without one UV per vertex gets zeros, which keeps the list in step with the
            // vertices for the parts that follow.
            uv.AddRange(m.Uv.Length == m.VertexCount ? m.Uv : new Vector2[m.VertexCount]);
            t.AddRange(m.Triangles.Select(i => i + start));
        }
        return new Mesh(name) { Vertices = [.. v], Normals = [.. n], Uv = [.. uv], Triangles = [.. t] };
    }
}
