using System.Numerics;
using HeritageTour.Engine.Core;

namespace HeritageTour.Engine.Physics;

/// <summary>
/// Queries over the physics worlds of every loaded scene, and the settings they share. A ray that
/// starts inside a collider does not hit it, and a sphere cast does not hit what the sphere already
/// overlaps where it starts (so a walker's cast from its own centre passes out of its own capsule).
/// </summary>
public static class Physics
{
    /// <summary>The layer left out of <see cref="DefaultRaycastLayers"/>.</summary>
    public const int IgnoreRaycastLayer = 2;
    public const int DefaultRaycastLayers = ~(1 << IgnoreRaycastLayer);
    public const int AllLayers = ~0;

    static PhysicsSystem S => PhysicsSystem.For(World.Current);

    /// <summary>Acceleration of rigid bodies that use gravity, in units/s² (default 9.81 down).</summary>
    public static Vector3 Gravity { get => S.Gravity; set => S.Gravity = value; }

    /// <summary>Whether queries asked with <see cref="QueryTriggerInteraction.UseGlobal"/> hit triggers (default true).</summary>
    public static bool QueriesHitTriggers { get => S.QueriesHitTriggers; set => S.QueriesHitTriggers = value; }

    /// <summary>The physics worlds of the loaded scenes.</summary>
    public static IReadOnlyList<PhysicsScene> Scenes => S.Scenes;

    /// <summary>Moves static colliders and bodies to where code has put their objects (queries do this themselves).</summary>
    public static void SyncTransforms() => S.SyncAll();

    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        Raycast(ray.Origin, ray.Direction, out hit, maxDistance, layerMask, queryTriggerInteraction);

    public static bool Raycast(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        Raycast(ray.Origin, ray.Direction, out _, maxDistance, layerMask, queryTriggerInteraction);

    /// <summary>The nearest collider along a ray from <paramref name="origin"/>, within <paramref name="maxDistance"/>, on the layers of <paramref name="layerMask"/>.</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        hit = default;
        if (!Valid(origin, direction)) return false;
        var dir = Vector3.Normalize(direction);
        var system = S;
        system.SyncAll();
        bool triggers = HitsTriggers(system, queryTriggerInteraction);
        bool any = false;
        foreach (var p in system.Scenes)
        {
            if (!p.Raycast(origin, dir, maxDistance, layerMask, triggers, null, out var h)) continue;
            if (!any || h.Distance < hit.Distance) hit = h;
            any = true;
        }
        return any;
    }

    /// <summary>
    /// Sweeps a sphere of <paramref name="radius"/> from <paramref name="origin"/> along
    /// <paramref name="direction"/>; the hit gives the contact point on the surface, its normal, and how
    /// far the sphere's centre travelled.
    /// </summary>
    public static bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        hit = default;
        if (!Valid(origin, direction) || !(radius > 0) || !float.IsFinite(radius)) return false;
        var dir = Vector3.Normalize(direction);
        var system = S;
        system.SyncAll();
        bool triggers = HitsTriggers(system, queryTriggerInteraction);
        bool any = false;
        foreach (var p in system.Scenes)
        {
            if (!p.SphereCast(origin, radius, dir, maxDistance, layerMask, triggers, null, out var h)) continue;
            if (!any || h.Distance < hit.Distance) hit = h;
            any = true;
        }
        return any;
    }

    public static bool SphereCast(Ray ray, float radius, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        SphereCast(ray.Origin, radius, ray.Direction, out hit, maxDistance, layerMask, queryTriggerInteraction);

    static bool HitsTriggers(PhysicsSystem s, QueryTriggerInteraction q) =>
        q switch { QueryTriggerInteraction.Ignore => false, QueryTriggerInteraction.Collide => true, _ => s.QueriesHitTriggers };

    static bool Valid(Vector3 origin, Vector3 direction) =>
        float.IsFinite(origin.X) && float.IsFinite(origin.Y) && float.IsFinite(origin.Z) &&
        float.IsFinite(direction.X) && float.IsFinite(direction.Y) && float.IsFinite(direction.Z) && direction.LengthSquared() > 1e-12f;
}
