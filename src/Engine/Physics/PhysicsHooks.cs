using System.Runtime.CompilerServices;
using HeritageTour.Engine.Rendering;

namespace HeritageTour.Engine.Physics;

/// <summary>Connects the layers below to physics, which they cannot name themselves.</summary>
internal static class PhysicsHooks
{
    // Runs once as the engine assembly loads, so models built anywhere (tests included) get their colliders.
#pragma warning disable CA2255
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Install()
    {
        GlbLoader.AddMeshCollider = static go => go.AddComponent<MeshCollider>();
    }
}
