using System.Numerics;
using HeritageTour.Behaviours;
using HeritageTour.Engine.Core;
using HeritageTour.Engine.Physics;
using HeritageTour.Engine.Rendering;

namespace HeritageTour.Scenes;

/// <summary>
/// The showcase's physics corner: a small stupa on a free-turning body that a drag spins
/// (<see cref="RotateObject"/>), and a pilgrim marker that glides over the ground to the clicked point
/// (<see cref="WalkThrough"/>). The ground is an unseen collider level with the panorama's floor.
/// </summary>
public static class ShowcaseStupa
{
    public static readonly Vector3 StupaPosition = new(-1.85f, -0.35f, 5.2f);
    public static readonly Vector3 WalkerStart = new(-0.35f, -0.82f, 4.2f);
    /// <summary>The top of the ground collider, where the box stands.</summary>
    public const float GroundLevel = -0.9f;

    public static void Add(World w)
    {
        var ground = new GameObject(w, "WalkGround");
        ground.Transform.Position = new Vector3(0, GroundLevel - 0.5f, 6);
        ground.AddComponent<BoxCollider>().Size = new Vector3(30, 1, 30);

        var whitewash = new Material(ShaderKind.SimpleLit) { Name = "whitewash", Color = new Color(0.95f, 0.94f, 0.9f) };
        var gold = new Material(ShaderKind.SimpleLit) { Name = "gold", Color = new Color(0.93f, 0.7f, 0.25f) };
        var stupa = new GameObject(w, "Stupa");
        stupa.Transform.Position = StupaPosition;
        Part(stupa, "Plinth", MeshFactory.Box(new Vector3(1.0f, 0.16f, 1.0f)), whitewash, new Vector3(0, -0.4f, 0));
        Part(stupa, "Terrace", MeshFactory.Box(new Vector3(0.76f, 0.12f, 0.76f)), whitewash, new Vector3(0, -0.26f, 0));
        Part(stupa, "Dome", MeshFactory.Sphere(0.34f, 32, 16), whitewash, new Vector3(0, -0.06f, 0), new Vector3(1, 0.78f, 1));
        Part(stupa, "Harmika", MeshFactory.Box(new Vector3(0.2f, 0.14f, 0.2f)), gold, new Vector3(0, 0.26f, 0));
        for (int i = 0; i < 5; i++)
        {
            float s = 0.16f - i * 0.026f;
            Part(stupa, "Spire" + i, MeshFactory.Box(new Vector3(s, 0.05f, s)), gold, new Vector3(0, 0.36f + i * 0.06f, 0));
        }
        stupa.AddComponent<SphereCollider>().Radius = 0.5f;
        var body = stupa.AddComponent<Rigidbody>();
        body.UseGravity = false;
        body.AngularDrag = 1.5f;
        body.Mass = 5; // no gravity and clear of the ground: it turns where it stands
        var spin = stupa.AddComponent<RotateObject>();
        spin.speed = 60;
        spin.ignoreInterfacePresses = true;

        var walker = new GameObject(w, "Pilgrim");
        walker.Transform.Position = WalkerStart;
        Part(walker, "Marker", MeshFactory.Sphere(0.5f, 24, 12), new Material(ShaderKind.SimpleLit) { Name = "saffron", Color = new Color(0.91f, 0.59f, 0.16f) },
            Vector3.Zero, new Vector3(0.26f, 0.14f, 0.26f));
        var walk = walker.AddComponent<WalkThrough>();
        walk.speed = 2.5f;
        walk.ignoreInterfacePresses = true;
    }

    static void Part(GameObject parent, string name, Mesh mesh, Material material, Vector3 at, Vector3? scale = null)
    {
        var go = new GameObject(parent.World, name);
        go.Transform.SetParent(parent.Transform, false);
        go.Transform.LocalPosition = at;
        if (scale is { } s) go.Transform.LocalScale = s;
        go.AddComponent<MeshFilter>().Mesh = mesh;
        go.AddComponent<MeshRenderer>().SharedMaterial = material;
    }
}
