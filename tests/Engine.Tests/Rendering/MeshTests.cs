/*
 * Checks mesh data on the CPU: the shapes MeshFactory generates, the changes Mesh makes to itself
 * or to a copy, the pieces MeshChunker cuts, and the frustum test on bounds. Most tests build a
 * small mesh, find vertices by position or walk the triangles in threes, and compare winding,
 * normals and texture coordinates. They share one convention: the cross product of a triangle's
 * edges, taken in index order, points the way its front faces. Nothing is drawn; the frustum test
 * only borrows a camera from RenderTestKit for its matrices.
 */
using System.Numerics;
using HeritageTour.Engine.Rendering;

namespace HeritageTour.Engine.Tests.Rendering;

public sealed class MeshTests
{
    public static TheoryData<string> Generators => new() { "inside sphere", "sphere", "box", "plane", "quad" };

    /// <summary>
    /// The names must match those in Generators: one without an arm of its own falls through to the
    /// quad and would test that instead.
    /// </summary>
    static Mesh Make(string kind) => kind switch
    {
        "inside sphere" => MeshFactory.InsideSphere(2f, 24, 12),
        "sphere" => MeshFactory.Sphere(1f, 24, 12),
        "box" => MeshFactory.Box(new Vector3(1, 2, 3)),
        "plane" => MeshFactory.Plane(4, 2, 3),
        _ => MeshFactory.Quad(2, 1),
    };

    [Theory]
    [MemberData(nameof(Generators))]
    public void Generated_meshes_are_consistent_and_wind_their_front_faces_towards_their_normals(string kind)
    {
        var m = Make(kind);
        Assert.Null(m.Problem());
        Assert.All(m.Normals, n => Assert.Equal(1f, n.Length(), 3));
        int checkedTriangles = 0;
        for (int i = 0; i < m.Triangles.Length; i += 3)
        {
            var (a, b, c) = (m.Triangles[i], m.Triangles[i + 1], m.Triangles[i + 2]);
            // For a triangle with corners top-left (-1, 0.5, 0), top-right (1, 0.5, 0) and
            // bottom-right (1, -0.5, 0), the edges (2, 0, 0) and (2, -1, 0) give (0, 0, -2), so it
            // faces -z. The length is twice the area, which is why a near-zero value means a
            // collapsed triangle.
            var face = Vector3.Cross(m.Vertices[b] - m.Vertices[a], m.Vertices[c] - m.Vertices[a]);
            Assert.True(face.Length() > 1e-6f, $"{kind}: triangle {i / 3} is degenerate");
            // The corner normals are summed because on a sphere they differ; the sum stands for
            // the triangle as a whole.
            var normal = m.Normals[a] + m.Normals[b] + m.Normals[c];
            Assert.True(Vector3.Dot(face, normal) > 0, $"{kind}: triangle {i / 3} faces away from its normals");
            checkedTriangles++;
        }
        Assert.True(checkedTriangles > 0);
    }

    [Theory]
    [InlineData(0, 0, 1, 0.5f, 0.5f)]    // straight ahead: the image's centre
    [InlineData(1, 0, 0, 0.75f, 0.5f)]   // to the right: three quarters across
    [InlineData(-1, 0, 0, 0.25f, 0.5f)]  // to the left: one quarter across
    [InlineData(0, 0, -1, 0f, 0.5f)]     // behind: the seam (u 0 there, and u 1 on its twin vertex)
    [InlineData(0, 1, 0, -1f, 0f)]       // the top (any u): the image's top row
    [InlineData(0, -1, 0, -1f, 1f)]      // the bottom: its bottom row
    [InlineData(0.70710677f, 0.70710677f, 0, 0.75f, 0.25f)] // up and to the right: 45° up is a quarter down the image
    public void Inside_sphere_maps_directions_to_the_equirectangular_image_and_faces_inwards(float x, float y, float z, float u, float v)
    {
        var m = MeshFactory.InsideSphere(3f, 32, 16);
        var dir = Vector3.Normalize(new Vector3(x, y, z));
        // Dividing by the radius turns positions into directions. Several vertices can match, as
        // at the poles and on the seam, while none at all fails the test, so the sphere's
        // divisions must put a vertex in each direction listed above.
        var found = Enumerable.Range(0, m.VertexCount).Where(i => Vector3.Distance(m.Vertices[i] / 3f, dir) < 1e-4f).ToList();
        Assert.NotEmpty(found);
        foreach (var i in found)
        {
            Assert.Equal(3f, m.Vertices[i].Length(), 3);
            Assert.True(Vector3.Dot(m.Normals[i], dir) < -0.999f, "normals point to the centre");
            Assert.Equal(v, m.Uv[i].Y, 4);
        }
        // A negative u in the cases means any u will do, since the whole image row meets at a
        // pole.
        if (u >= 0)
        {
            var us = found.Select(i => m.Uv[i].X).ToList();
            Assert.Contains(us, value => MathF.Abs(value - u) < 1e-4f);
            // Behind, the seam column carries both ends of the image.
            if (u == 0) Assert.Contains(us, value => MathF.Abs(value - 1) < 1e-4f);
        }
    }

    [Fact]
    public void Outside_sphere_reads_its_image_left_to_right_from_a_camera_at_minus_z()
    {
        var m = MeshFactory.Sphere(1f, 32, 16);
        // The radius is 1, so a vertex position is its own direction. Only the first match is
        // read, which would be ambiguous on a seam, where twin vertices carry different u.
        float UAt(Vector3 d) => m.Uv[Enumerable.Range(0, m.VertexCount).First(i => Vector3.Distance(m.Vertices[i], d) < 1e-4f)].X;
        Assert.Equal(0.5f, UAt(-Vector3.UnitZ), 4);
        // Seen from -z, +x is on the right, so u must grow towards +x.
        Assert.True(UAt(Vector3.UnitX) > UAt(-Vector3.UnitZ) && UAt(-Vector3.UnitX) < UAt(-Vector3.UnitZ));
        Assert.All(Enumerable.Range(0, m.VertexCount), i => Assert.True(Vector3.Dot(m.Normals[i], m.Vertices[i]) > 0));
    }

    /// <summary>
    /// The positions are half the sizes built in the test below: the 2 by 1 quad reaches x ±1 and y
    /// ±0.5, the 4 by 2 plane x ±2 and z ±1. Change them together.
    /// </summary>
    public static TheoryData<string, Vector3, Vector2> FlatUvCases => new()
    {
        { "quad top-left", new Vector3(-1, 0.5f, 0), new Vector2(0, 0) },
        { "quad bottom-right", new Vector3(1, -0.5f, 0), new Vector2(1, 1) },
        { "plane far-left", new Vector3(-2, 0, 1), new Vector2(0, 0) },
        { "plane near-right", new Vector3(2, 0, -1), new Vector2(1, 1) },
    };

    [Theory]
    [MemberData(nameof(FlatUvCases))]
    public void Quad_and_plane_put_the_image_top_left_where_a_viewer_expects_it(string corner, Vector3 position, Vector2 uv)
    {
        // The start of the case's name picks the mesh here and the expected normal below.
        var m = corner.StartsWith("quad") ? MeshFactory.Quad(2, 1) : MeshFactory.Plane(4, 2, 2);
        int i = Enumerable.Range(0, m.VertexCount).First(k => Vector3.Distance(m.Vertices[k], position) < 1e-5f);
        Assert.Equal(uv, m.Uv[i]);
        Assert.Equal(corner.StartsWith("quad") ? -Vector3.UnitZ : Vector3.UnitY, m.Normals[i]);
    }

    [Fact]
    public void Box_faces_read_upright_from_outside()
    {
        var m = MeshFactory.Box(2f);
        // On every side face, the image's top edge (v 0) is at the top (+y), and u grows to the viewer's right.
        for (int f = 0; f < 4; f++)
        {
            // Relies on the box's vertex order: four per face, with the four side faces first. For
            // a top or bottom face the normal is parallel to the up axis and the cross product
            // below would be zero.
            var idx = Enumerable.Range(f * 4, 4).ToArray();
            var n = m.Normals[idx[0]];
            // For the face with normal -z the viewer looks along +z, and y × z gives +x as right.
            var right = Vector3.Cross(Vector3.UnitY, -n); // left-handed: right = up × forward, the viewer looking along -n
            foreach (var a in idx)
                foreach (var b in idx)
                {
                    // Corners with equal v lie on the same edge and are skipped; the strict
                    // comparison tests only top against bottom.
                    if (m.Uv[a].Y < m.Uv[b].Y) Assert.True(m.Vertices[a].Y > m.Vertices[b].Y);
                    if (m.Uv[a].X < m.Uv[b].X) Assert.True(Vector3.Dot(m.Vertices[a], right) < Vector3.Dot(m.Vertices[b], right));
                }
        }
    }

    [Fact]
    public void Mesh_reports_inconsistent_arrays_and_bumps_its_version_on_change()
    {
        var m = MeshFactory.Quad();
        int v = m.Version;
        m.Uv = [Vector2.Zero];
        Assert.Contains("texture coordinates", m.Problem());
        Assert.True(m.Version > v);
        // Clearing the coordinates removes the first problem, so that the next report is about the
        // triangles. An empty array counts as having none, not as a mismatch.
        m.Uv = [];
        m.Triangles = [0, 1, 7];
        Assert.Contains("index 7", m.Problem());
        m.Triangles = [0, 1];
        Assert.Contains("whole number", m.Problem());
    }

    [Fact]
    public void Mirrored_copy_keeps_front_faces_in_front_and_recalculated_normals_follow_winding()
    {
        // A scale of -1 on one axis reverses the winding of each triangle, so the copy must also
        // swap index order to keep its fronts outside. The matrices apply left to right: scale
        // first, then move, which leaves the centre at x 5.
        var m = MeshFactory.Box(1f).Transformed(Matrix4x4.CreateScale(-1, 2, 1) * Matrix4x4.CreateTranslation(5, 0, 0));
        for (int i = 0; i < m.Triangles.Length; i += 3)
        {
            var (a, b, c) = (m.Triangles[i], m.Triangles[i + 1], m.Triangles[i + 2]);
            var face = Vector3.Cross(m.Vertices[b] - m.Vertices[a], m.Vertices[c] - m.Vertices[a]);
            Assert.True(Vector3.Dot(face, m.Normals[a]) > 0);
            // The box's centre is subtracted first, because outwards is measured from there and
            // not from the origin.
            Assert.True(Vector3.Dot(m.Normals[a], m.Vertices[a] - new Vector3(5, 0, 0)) > 0, "normals still point out of the box");
        }
        Assert.Equal(new Vector3(5, 0, 0), m.Bounds.Center);
        Assert.Equal(new Vector3(1, 2, 1), m.Bounds.Size);

        var flat = MeshFactory.Quad();
        flat.Normals = [];
        flat.RecalculateNormals();
        Assert.All(flat.Normals, n => Assert.Equal(-Vector3.UnitZ, n));
    }

    [Theory]
    [InlineData(300, 65535)] // a 90 601-vertex plane in raylib-sized pieces
    [InlineData(20, 50)]     // tiny pieces, many of them
    public void Chunker_splits_big_meshes_keeping_every_triangle(int subdivisions, int maxVertices)
    {
        // 300 subdivisions give 301 × 301 = 90,601 vertices, over the 65,535 limit; 20 give 441,
        // which needs at least nine pieces of 50.
        var m = MeshFactory.Plane(10, 10, subdivisions);
        var chunks = MeshChunker.Split(m, maxVertices);
        Assert.True(m.VertexCount <= maxVertices || chunks.Count > 1);
        Assert.All(chunks, c => Assert.InRange(c.VertexCount, 3, maxVertices));
        Assert.Equal(m.TriangleCount, chunks.Sum(c => c.TriangleCount));
        // Triangles come out in order with the same corner positions and texture coordinates.
        int t = 0;
        foreach (var c in chunks)
            for (int i = 0; i < c.Indices.Length; i++, t++)
            {
                // An index is local to its chunk and the arrays are flat: k = 5 reads positions 15
                // to 17 and coordinates 10 and 11. The counter t runs on across chunks, matching
                // each to its place in the source triangles.
                int k = c.Indices[i], o = m.Triangles[t];
                Assert.Equal(m.Vertices[o], new Vector3(c.Positions[k * 3], c.Positions[k * 3 + 1], c.Positions[k * 3 + 2]));
                Assert.Equal(m.Uv[o], new Vector2(c.Uv[k * 2], c.Uv[k * 2 + 1]));
            }
    }

    [Fact]
    public void Frustum_keeps_what_the_camera_can_see_and_drops_the_rest()
    {
        using var w = new HeritageTour.Engine.Core.World();
        var cam = RenderTestKit.MainCamera(w, new Vector3(0, 0, -5), Quaternion.Identity);
        // Replaces the kit's 200 before the projection is read. From z -5 the far plane lies at z
        // 45, so the box at z 60 is past it.
        cam.FarClipPlane = 50;
        var fr = Frustum.FromViewProjection(cam.WorldToCameraMatrix * cam.ProjectionMatrix);
        Assert.True(fr.Intersects(new Bounds(Vector3.Zero, Vector3.One)), "in front");
        Assert.True(fr.Intersects(new Bounds(new Vector3(0, 0, -5), new Vector3(100))), "around the camera");
        Assert.False(fr.Intersects(new Bounds(new Vector3(0, 0, -10), Vector3.One)), "behind");
        Assert.False(fr.Intersects(new Bounds(new Vector3(0, 0, 60), Vector3.One)), "beyond the far plane");
        Assert.False(fr.Intersects(new Bounds(new Vector3(30, 0, 0), Vector3.One)), "far off to the side");
        // A quarter turn about y swaps the x and z extents. The sine and cosine of a float angle
        // are not exact, hence the tolerance.
        var turned = new Bounds(Vector3.Zero, new Vector3(2, 1, 1)).Transformed(Matrix4x4.CreateRotationY(MathF.PI / 2));
        Assert.Equal(new Vector3(1, 1, 2), turned.Size, new Vec3Tolerance(1e-5f));
    }

    sealed class Vec3Tolerance(float eps) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= eps;
        /// <summary>
        /// Vectors within the tolerance count as equal and equal values must share a hash, so a
        /// constant is used; a hash of the coordinates could separate two that match.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
