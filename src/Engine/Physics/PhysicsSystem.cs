/*
 * Owns the physics worlds of one engine World, making each on demand and disposing it once its
 * scene is no longer loaded. Create hooks Step into the fixed step, and Prune runs before
 * stepping, lookups and syncing so that worlds of unloaded scenes are dropped first. The
 * dictionary finds a world by scene and the list keeps creation order, so both must change
 * together.
 */
using System.Numerics;
using HeritageTour.Engine.Core;

namespace HeritageTour.Engine.Physics;

/// <summary>The physics worlds of a running engine, one per loaded scene, stepped after every physics step's FixedUpdate calls.</summary>
internal sealed class PhysicsSystem : IDisposable, IWorldService<PhysicsSystem>
{
    readonly World _world;
    readonly Dictionary<Scene, PhysicsScene> _scenes = [];
    readonly List<PhysicsScene> _order = [];
    Vector3 _gravity = new(0, -9.81f, 0);

    PhysicsSystem(World world) { _world = world; }

    public static PhysicsSystem For(World world) => world.GetOrAddService<PhysicsSystem>();

    public static PhysicsSystem Create(World world)
    {
        var s = new PhysicsSystem(world);
        world.AddFixedStepHook(s.Step);
        world.Scenes.SceneLoaded += _ => s.Prune();
        return s;
    }

    public static PhysicsSystem? Existing(World world) => world.GetService<PhysicsSystem>();

    public Vector3 Gravity
    {
        get => _gravity;
        // Existing worlds are updated here; later ones receive the stored value in SceneFor.
        set { _gravity = value; foreach (var p in _order) p.Jitter.Gravity = value.J(); }
    }

    public bool QueriesHitTriggers { get; set; } = true;

    /// <summary>The loaded scenes' worlds, oldest first.</summary>
    public IReadOnlyList<PhysicsScene> Scenes { get { Prune(); return _order; } }

    public PhysicsScene SceneFor(Scene scene)
    {
        Prune();
        if (_scenes.TryGetValue(scene, out var p)) return p;
        p = new PhysicsScene(scene, _gravity);
        _scenes[scene] = p;
        _order.Add(p);
        return p;
    }

    void Prune()
    {
        // Walks backwards so that removing an entry does not shift those still to be visited.
        for (int i = _order.Count - 1; i >= 0; i--)
        {
            var p = _order[i];
            if (p.Scene.IsLoaded) continue;
            _order.RemoveAt(i);
            _scenes.Remove(p.Scene);
            p.Dispose();
        }
    }

    void Step()
    {
        Prune();
        float dt = _world.Time.FixedDeltaTime;
        // Steps a copy, because syncing can attach a collider to another scene and so add a world
        // to the list midway.
        foreach (var p in _order.ToArray()) p.Step(dt);
    }

    /// <summary>Brings every world up to date with objects moved by code, before a query.</summary>
    public void SyncAll()
    {
        foreach (var p in Scenes.ToArray()) p.Sync();
    }

    public void Dispose()
    {
        foreach (var p in _order) p.Dispose();
        _order.Clear();
        _scenes.Clear();
    }
}
