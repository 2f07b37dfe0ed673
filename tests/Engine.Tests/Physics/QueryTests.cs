/*
 * Checks what rays and sphere casts report: which collider they meet, at what distance, and how
 * layers, triggers, activation, scene changes and model copies alter that. QueryTests places boxes
 * or loads the two-wall model that WallModel writes, then calls the static physics queries and
 * compares names, distances and normals. The queries take no world argument, so each test works in
 * a world of its own and disposes it at the end. ModelTemplateTests follows the same model from a
 * stored template to its copies.
 */
using System.Numerics;
using HeritageTour.Engine.Core;
using HeritageTour.Engine.Physics;
using HeritageTour.Engine.Rendering;
using PhysicsApi = HeritageTour.Engine.Physics.Physics;

namespace HeritageTour.Engine.Tests.Physics;

public sealed class QueryTests
{
    /// <summary>
    /// Writes the model into dir and instantiates it from there; the caller made dir and deletes it
    /// in a finally block, so a failed assertion leaves no folder behind.
    /// </summary>
    static GameObject LoadWalls(World w, ModelColliders colliders, string dir)
    {
        var path = Path.Combine(dir, "walls.glb");
        File.WriteAllBytes(path, WallModel.Write());
        return GlbLoader.Instantiate(path, null, colliders);
    }

    // The wall's front looks towards engine -z; the collider-only wall sits at x 3..5.
    [Theory]
    [InlineData(0f, -5f, 1f, true)]   // at the front face
    [InlineData(0f, 5f, -1f, false)]  // from behind: rays pass through back faces
    [InlineData(2f, -5f, 1f, false)]  // between the walls
    [InlineData(4f, -5f, 1f, true)]   // the collider-only wall
    public void Rays_hit_a_models_mesh_colliders_from_the_front_only(float x, float z, float dz, bool hits)
    {
        using var w = PhysicsRig.NewWorld();
        var dir = Directory.CreateTempSubdirectory("walls").FullName;
        try
        {
            // All gives the drawn wall a collider too, which Suffixed would not, so the front hit
            // at x = 0 depends on it.
            LoadWalls(w, ModelColliders.All, dir);
            // The walls stand at z = 0 from y = 0 to 2, so a ray at height 0.7 starting 5 away
            // meets them at distance 5, while x = 2 falls in the gap between x = 1 and x = 3.
            bool hit = PhysicsApi.Raycast(new Ray(new Vector3(x, 0.7f, z), new Vector3(0, 0, dz)), out var h);
            Assert.Equal(hits, hit);
            if (hits)
            {
                Assert.Equal(5f, h.Distance, 3);
                Assert.True(Vector3.Distance(new Vector3(x, 0.7f, 0), h.Point) < 1e-3f, $"point {h.Point}");
                Assert.True(Vector3.Distance(-Vector3.UnitZ, h.Normal) < 1e-3f, $"normal {h.Normal}");
            }
        }
        finally { Directory.Delete(dir, true); }
    }

    [Theory]
    [InlineData(-5f, 1f)]
    [InlineData(5f, -1f)]
    public void Sphere_casts_meet_a_mesh_collider_from_either_side(float z, float dz)
    {
        using var w = PhysicsRig.NewWorld();
        var dir = Directory.CreateTempSubdirectory("walls").FullName;
        try
        {
            LoadWalls(w, ModelColliders.All, dir);
            Assert.True(PhysicsApi.SphereCast(new Vector3(0, 1, z), 0.5f, new Vector3(0, 0, dz), out var h, 10f));
            // Distance is how far the sphere's centre travels: it starts 5 away and touches when
            // one radius off, 5 - 0.5 = 4.5. A reach of 4 therefore stops short.
            Assert.Equal(4.5f, h.Distance, 2);
            Assert.Equal(0f, h.Point.Z, 2);
            Assert.True(Vector3.Dot(h.Normal, new Vector3(0, 0, -dz)) > 0.99f, $"normal {h.Normal} faces the caster");
            Assert.False(PhysicsApi.SphereCast(new Vector3(0, 1, z), 0.5f, new Vector3(0, 0, dz), out _, 4f), "out of reach");
            Assert.False(PhysicsApi.SphereCast(new Vector3(0, 3.6f, z), 0.5f, new Vector3(0, 0, dz), out _), "passes over the top");
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void Collider_nodes_of_a_model_are_collision_only_and_other_nodes_only_drawn()
    {
        using var w = PhysicsRig.NewWorld();
        var dir = Directory.CreateTempSubdirectory("walls").FullName;
        try
        {
            // With Suffixed, the node whose name ends in -collider gets a MeshCollider and no
            // renderer, and the plain wall the reverse; the two rays at the end confirm it by
            // crossing the middle of each wall.
            var root = LoadWalls(w, ModelColliders.Suffixed, dir);
            var wall = root.Transform.Find("wall")!.GameObject;
            var collider = root.Transform.Find("wall-collider")!.GameObject;
            Assert.NotNull(wall.GetComponent<MeshRenderer>());
            Assert.Null(wall.GetComponent<Collider>());
            Assert.Null(collider.GetComponent<MeshRenderer>());
            Assert.Equal(2, collider.GetComponent<MeshCollider>()!.TriangleCount);
            Assert.False(PhysicsApi.Raycast(new Ray(new Vector3(0, 0.7f, -5), Vector3.UnitZ)));
            Assert.True(PhysicsApi.Raycast(new Ray(new Vector3(4, 0.7f, -5), Vector3.UnitZ)));
        }
        finally { Directory.Delete(dir, true); }
    }

    [Theory]
    [InlineData(0, false, PhysicsApi.DefaultRaycastLayers, QueryTriggerInteraction.UseGlobal, "near")]
    [InlineData(0, true, PhysicsApi.DefaultRaycastLayers, QueryTriggerInteraction.UseGlobal, "near")]
    [InlineData(0, true, PhysicsApi.DefaultRaycastLayers, QueryTriggerInteraction.Ignore, "far")]
    [InlineData(5, false, ~(1 << 5), QueryTriggerInteraction.UseGlobal, "far")]
    [InlineData(5, false, 1 << 5, QueryTriggerInteraction.UseGlobal, "near")]
    [InlineData(2, false, PhysicsApi.DefaultRaycastLayers, QueryTriggerInteraction.UseGlobal, "far")] // "Ignore Raycast"
    [InlineData(0, false, 1 << 7, QueryTriggerInteraction.UseGlobal, null)]
    public void Casts_honour_layer_masks_and_skip_triggers_when_asked(int nearLayer, bool nearTrigger, int mask, QueryTriggerInteraction q, string? expected)
    {
        using var w = PhysicsRig.NewWorld();
        var near = w.Box("near", new Vector3(0, 0, 5), Vector3.One);
        // The near box spans z 4.5 to 5.5, in front of the far one, so "far" is the answer only
        // when near is filtered out. The far box stays on its default layer, which mask 1 << 5
        // leaves out and ~(1 << 5) keeps.
        near.Layer = nearLayer;
        near.IsTrigger = nearTrigger;
        w.Box("far", new Vector3(0, 0, 10), Vector3.One);
        var ray = new Ray(Vector3.Zero, Vector3.UnitZ);
        // A miss becomes null, so the case whose mask fits neither box goes through the same
        // comparison.
        Assert.Equal(expected, PhysicsApi.Raycast(ray, out var rh, 100f, mask, q) ? rh.Collider.Name : null);
        Assert.Equal(expected, PhysicsApi.SphereCast(Vector3.Zero, 0.25f, Vector3.UnitZ, out var sh, 100f, mask, q) ? sh.Collider.Name : null);
    }

    [Fact]
    public void Colliders_follow_their_objects_activation_destruction_and_moves()
    {
        using var w = PhysicsRig.NewWorld();
        var box = w.Box("box", new Vector3(0, 0, 5), Vector3.One);
        var ray = new Ray(Vector3.Zero, Vector3.UnitZ);
        Assert.True(PhysicsApi.Raycast(ray));
        // No step runs between these changes and the queries, so switching the object or the
        // component off and on has to take effect at once.
        box.GameObject.SetActive(false);
        Assert.False(PhysicsApi.Raycast(ray));
        box.GameObject.SetActive(true);
        box.Enabled = false;
        Assert.False(PhysicsApi.Raycast(ray));
        box.Enabled = true;
        Assert.True(PhysicsApi.Raycast(ray, out var h));
        Assert.Equal(4.5f, h.Distance, 3);
        // Moved and scaled by code: the next query sees it where it is now.
        box.Transform.Position = new Vector3(0, 0, 8);
        // Scaling the depth by 3 puts the near face at 8 - 1.5 = 6.5. The Size of 1/3 set next
        // cancels the scale, so the depth is 1 again and the face is at 7.5.
        box.Transform.LocalScale = new Vector3(1, 1, 3);
        Assert.True(PhysicsApi.Raycast(ray, out h));
        Assert.Equal(6.5f, h.Distance, 3);
        box.Size = new Vector3(1, 1, 1f / 3);
        Assert.True(PhysicsApi.Raycast(ray, out h));
        Assert.Equal(7.5f, h.Distance, 3);
        w.Destroy(box.GameObject);
        w.Step();
        Assert.False(PhysicsApi.Raycast(ray));
    }

    [Fact]
    public void A_cast_from_inside_a_collider_does_not_hit_it_and_a_camera_ray_through_the_pointer_hits_what_is_under_it()
    {
        using var w = PhysicsRig.NewWorld();
        // The box reaches from -1 to 1 on each axis and holds the start point, so both casts must
        // pass out of it to the target. The camera at z = -10 is outside and meets its near face
        // at z = -1.
        w.Box("room", Vector3.Zero, new Vector3(2, 2, 2));
        w.Box("target", new Vector3(0, 0, 6), Vector3.One);
        Assert.True(PhysicsApi.Raycast(new Ray(Vector3.Zero, Vector3.UnitZ), out var h));
        Assert.Equal("target", h.Collider.Name);
        Assert.True(PhysicsApi.SphereCast(Vector3.Zero, 0.3f, Vector3.UnitZ, out h));
        Assert.Equal("target", h.Collider.Name);

        var cam = new GameObject(w, "cam").AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 0, -10);
        var ray = cam.ScreenPointToRay(new Vector2(w.ScreenWidth / 2f, w.ScreenHeight / 2f));
        Assert.True(PhysicsApi.Raycast(ray, out h));
        Assert.Equal("room", h.Collider.Name);
        Assert.Equal(-1f, h.Point.Z, 3);
    }

    [Fact]
    public void A_scenes_physics_world_goes_with_the_scene()
    {
        using var w = PhysicsRig.NewWorld();
        w.Scenes.RegisterBuiltIn("A", _ => w.Box("a", new Vector3(0, 0, 5), Vector3.One));
        w.Scenes.RegisterBuiltIn("B", _ => { });
        w.Scenes.LoadScene("A");
        w.Step();
        Assert.True(PhysicsApi.Raycast(new Ray(Vector3.Zero, Vector3.UnitZ)));
        // Single throws unless exactly one physics scene holds colliders. The reference is kept so
        // that IsDisposed can be read after scene B has replaced A.
        var world = PhysicsApi.Scenes.Single(s => s.ColliderCount > 0);
        w.Scenes.LoadScene("B");
        w.Step();
        Assert.True(world.IsDisposed);
        Assert.False(PhysicsApi.Raycast(new Ray(Vector3.Zero, Vector3.UnitZ)));
    }
}

public sealed class ModelTemplateTests
{
    [Fact]
    public void A_model_template_has_no_physics_until_copied_into_a_scene_and_each_copy_collides_where_it_is_put()
    {
        using var f = new HeritageTour.Engine.Tests.Serialization.Fixture();
        var w = f.World;
        var model = GlbLoader.Load(WallModel.Write(), "walls");
        GameObject template;
        // The template is built while the asset scene is the target of construction, and that
        // scope ends with this statement, so the copies below are made outside it.
        using (w.Construct(w.AssetScene)) template = GlbLoader.Instantiate(model, "walls", null, ModelColliders.Suffixed);
        var ray = new Ray(new Vector3(4, 0.7f, -5), Vector3.UnitZ);
        Assert.False(PhysicsApi.Raycast(ray), "a template in the store collides with nothing");

        var first = w.Instantiate(template);
        var second = w.Instantiate(template);
        // Moving only the second copy puts its wall at z = 3, which is 8 from the ray's start and
        // behind the first one at 5. Once the first is destroyed, the hit at 8 shows the second
        // has a collider of its own.
        second.Transform.Position = new Vector3(0, 0, 3);
        Assert.True(PhysicsApi.Raycast(ray, out var hit));
        Assert.Equal(5f, hit.Distance, 3);
        Assert.Same(first, hit.Transform.Parent!.GameObject);
        w.Destroy(first);
        w.Step();
        Assert.True(PhysicsApi.Raycast(ray, out hit));
        Assert.Equal(8f, hit.Distance, 3);
        Assert.Null(second.Transform.Find("wall-collider")!.GameObject.GetComponent<MeshRenderer>());
    }
}
