using HeritageTour.Engine.Core;
using HeritageTour.Engine.Physics;
using HeritageTour.Engine.Rendering;

namespace HeritageTour.Walkthrough;

/// <summary>
/// Places the site's model (a .glb template of the scene bundle) under its object when the scene wakes,
/// before the first physics step. The copy shares the template's meshes and materials, which are the
/// bundle's and not files a scene copy could name; nodes whose names end in "-collider"
/// are collision geometry: they get a collider and are not drawn.
/// </summary>
public sealed class SiteModel : Behaviour
{
    /// <summary>The model template.</summary>
    public GameObject? model;

    /// <summary>The placed copy.</summary>
    public GameObject? instance;

    protected override void Awake()
    {
        if (model == null)
        {
            Log.Error($"SiteModel on '{Name}' has no model to show");
            return;
        }
        instance = Copy(model.Transform, Transform);
    }

    GameObject Copy(Transform source, Transform parent)
    {
        var go = new GameObject(GameObject.World, source.GameObject.Name, GameObject.Scene);
        go.Transform.SetParent(parent, false);
        go.Transform.LocalPosition = source.LocalPosition;
        go.Transform.LocalRotation = source.LocalRotation;
        go.Transform.LocalScale = source.LocalScale;
        var mesh = source.GameObject.GetComponent<MeshFilter>()?.Mesh;
        if (mesh != null)
        {
            go.AddComponent<MeshFilter>().Mesh = mesh;
            bool collisionOnly = GlbLoader.IsColliderPart(go.Name);
            if (collisionOnly) AddCollider(go, mesh);
            else if (source.GameObject.GetComponent<MeshRenderer>() is { } renderer)
                go.AddComponent<MeshRenderer>().SharedMaterials = renderer.SharedMaterials;
        }
        foreach (var child in source.Children) Copy(child, go.Transform);
        return go;
    }

    static void AddCollider(GameObject go, Mesh mesh) => go.AddComponent<MeshCollider>().SharedMesh = mesh;
}
