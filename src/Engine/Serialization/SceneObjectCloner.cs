using System.Numerics;
using HeritageTour.Engine.Core;

namespace HeritageTour.Engine.Serialization;

/// <summary>
/// Backs Instantiate: copies a tree member by member, as the scene format would save and read it. The copy keeps the original's names,
/// wakes (or not) according to its own active flags once it is complete, and never wakes the original.
/// Under a parent it becomes the last child, keeping its local values, or its world pose when
/// <c>worldPositionStays</c>; without a parent it goes to the top level of the scene being built (else
/// the active scene) at the original's world pose.
/// </summary>
public sealed class SceneObjectCloner(SceneSerializer serializer) : IObjectCloner
{
    /// <summary>Copy by writing the tree as scene text and reading it back (the slower road, kept to check the direct one against).</summary>
    public bool ThroughText { get; set; }

    public GameObject Clone(GameObject original, Transform? parent, bool worldPositionStays)
    {
        ArgumentNullException.ThrowIfNull(original);
        if (original.IsDestroyed) throw new ArgumentException($"'{original.Name}' has been destroyed and cannot be copied", nameof(original));
        if (parent != null && parent.GameObject.IsDestroyed) throw new ArgumentException($"the parent '{parent.GameObject.Name}' has been destroyed", nameof(parent));

        var world = serializer.World;
        var source = original.Transform;
        bool placeInWorld = parent == null ? source.Parent != null : worldPositionStays;
        Vector3 position = default, lossyScale = default;
        Quaternion rotation = default;
        if (placeInWorld) { position = source.Position; rotation = source.Rotation; lossyScale = source.LossyScale; }

        var scene = parent?.GameObject.Scene ?? world.CreationScene;
        using (world.Construct(scene))
        {
            var copy = ThroughText ? serializer.Copy(original, parent, scene) : GraphCopier.Copy(world, original, parent, scene);
            if (placeInWorld)
            {
                var t = copy.Transform;
                var ps = parent?.LossyScale ?? Vector3.One;
                t.Position = position;
                t.Rotation = rotation;
                t.LocalScale = new Vector3(Div(lossyScale.X, ps.X), Div(lossyScale.Y, ps.Y), Div(lossyScale.Z, ps.Z));
            }
            return copy;
        }
    }

    /// <summary>Works out the templates' members and compiles the copying code on a worker, so the first copies cost no more than later ones.</summary>
    public Task PrepareCopies(IEnumerable<GameObject?> templates) => CopyPreparation.Prepare(templates);

    static float Div(float a, float b) => b == 0 ? a : a / b;
}
