using HeritageTour.Engine.Core;
using HeritageTour.Engine.Rendering;
using HeritageTour.Engine.Serialization;

namespace HeritageTour.Engine.Tests.Rendering;

/// <summary>
/// The renderer's per-frame walk skips subtrees that hold no renderer, camera or light, by counts the
/// objects keep: whichever way one is added, moved or removed, the walk must still find exactly the
/// live ones.
/// </summary>
public class RendererWalkTests
{
    static (List<Renderer> Renderers, List<Camera> Cameras, List<Light> Lights) Walk(World world)
    {
        var r = new List<Renderer>(); var c = new List<Camera>(); var l = new List<Light>();
        SceneWalk.Drawables(world, r, c, l);
        return (r, c, l);
    }

    /// <summary>A chain of <paramref name="depth"/> plain objects under a root, returning the deepest.</summary>
    static GameObject Chain(World world, string name, int depth)
    {
        var go = new GameObject(world, name);
        for (int i = 0; i < depth; i++)
        {
            var child = new GameObject(world, $"{name}{i}");
            child.Transform.SetParent(go.Transform, false);
            go = child;
        }
        return go;
    }

    [Fact]
    public void Items_added_moved_and_removed_anywhere_are_found_exactly()
    {
        using var world = new World();
        var deepA = Chain(world, "A", 6);
        var deepB = Chain(world, "B", 3);
        var empty = Chain(world, "Empty", 4);
        for (int i = 0; i < 50; i++) Chain(world, "Empty" + i, 4); // lots of objects with nothing to draw
        Assert.Empty(Walk(world).Renderers);

        var mesh = deepA.AddComponent<MeshRenderer>();
        var light = deepA.AddComponent<Light>();
        var cam = new GameObject(world, "Cam");
        cam.Transform.SetParent(deepB.Transform, false);
        var camera = cam.AddComponent<Camera>();
        Assert.Equal([mesh], Walk(world).Renderers);
        Assert.Equal([light], Walk(world).Lights);
        Assert.Equal([camera], Walk(world).Cameras);

        // Moved into a chain that had nothing, to the other chain, then to the top level: still found, once.
        deepA.Transform.SetParent(empty.Transform, true);
        Assert.Equal([mesh], Walk(world).Renderers);
        deepA.Transform.SetParent(deepB.Transform, true);
        Assert.Equal([mesh], Walk(world).Renderers);
        deepA.Transform.SetParent(null, true);
        Assert.Equal([mesh], Walk(world).Renderers);
        Assert.Equal([camera], Walk(world).Cameras);

        // A removed component, then a destroyed object holding a camera deep down.
        world.Destroy(light);
        world.Step();
        Assert.Empty(Walk(world).Lights);
        world.Destroy(deepB.Transform.Root.GameObject);
        world.Step();
        Assert.Empty(Walk(world).Cameras);
        Assert.Equal([mesh], Walk(world).Renderers);

        // Counts stay true: a new camera under a former sibling of the destroyed chain is found.
        var again = Chain(world, "C", 2).AddComponent<Camera>();
        Assert.Equal([again], Walk(world).Cameras);
    }

    [Fact]
    public void Items_in_copies_and_under_replaced_transforms_are_found()
    {
        using var world = new World();
        EngineSetup.Install(world);
        var holder = Chain(world, "Holder", 3);
        var renderer = holder.AddComponent<MeshRenderer>();
        var top = holder.Transform.Root.GameObject;

        // Copies are read through the scene format: each copy's renderer is found too.
        var copy = Component.Instantiate(top);
        Assert.Equal(2, Walk(world).Renderers.Count);
        Assert.Contains(renderer, Walk(world).Renderers);

        // Replacing a transform in the middle of a chain (an interface element) keeps its children's counts.
        top.Transform.GetChild(0).GameObject.AddComponent<HeritageTour.Engine.Ui.RectTransform>();
        Assert.Equal(2, Walk(world).Renderers.Count);
        world.Destroy(copy);
        world.Step();
        Assert.Equal([renderer], Walk(world).Renderers);
    }
}
