using HeritageTour.Engine.Core;
using HeritageTour.Engine.Rendering;

namespace HeritageTour.Engine.Physics;

/// <summary>
/// Put on a model's root in a scene: when it wakes, every object beneath it with a mesh and no
/// collider gets a static <see cref="MeshCollider"/>, so a model without authored collision geometry
/// can still be walked on.
/// </summary>
public sealed class StaticMeshColliders : Behaviour
{
    /// <summary>The layer the new colliders go on.</summary>
    public int Layer { get; set; }

    /// <summary>How many colliders it added.</summary>
    public int Added { get; private set; }

    protected internal override void Awake()
    {
        foreach (var filter in GetComponentsInChildren<MeshFilter>(true))
        {
            if (filter.Mesh == null || filter.GameObject.GetComponent<Collider>() != null) continue;
            var c = filter.GameObject.AddComponent<MeshCollider>();
            c.Layer = Layer;
            Added++;
        }
    }
}
