using HeritageTour.Engine.Core;

namespace HeritageTour.Engine.Rendering;

/// <summary>
/// The per-frame lookups of the renderer over the open scenes, in the order <see cref="World.AllObjects"/>
/// gives (survivors, then loaded scenes; roots in order; depth first; inactive subtrees skipped) but
/// without its iterators and copies, which cost megabytes a frame in big interfaces. Nothing may change
/// the hierarchy while a walk runs; these walks call no user code.
/// </summary>
internal static class SceneWalk
{
    /// <summary>Appends every component of type <typeparamref name="T"/> on an active object, in lookup order.</summary>
    public static void Components<T>(World world, List<T> into) where T : class
    {
        Components(world.Scenes.Survivors, into);
        var loaded = world.Scenes.LoadedScenes;
        for (int i = 0; i < loaded.Count; i++) Components(loaded[i], into);
    }

    static void Components<T>(Scene scene, List<T> into) where T : class
    {
        var roots = scene.RootList;
        for (int i = 0; i < roots.Count; i++) Components(roots[i], into);
    }

    static void Components<T>(GameObject go, List<T> into) where T : class
    {
        if (go.IsDestroyed || !go.ActiveSelf) return;
        var comps = go.ComponentList;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is T match) into.Add(match);
        var children = go.Transform.ChildList;
        for (int i = 0; i < children.Count; i++) Components(children[i].GameObject, into);
    }

    /// <summary>
    /// One walk for everything a frame draws with: appends the renderers, cameras and lights of active
    /// objects in lookup order (enabled or not; callers filter).
    /// </summary>
    public static void Drawables(World world, List<Renderer> renderers, List<Camera> cameras, List<Light> lights)
    {
        Drawables(world.Scenes.Survivors, renderers, cameras, lights);
        var loaded = world.Scenes.LoadedScenes;
        for (int i = 0; i < loaded.Count; i++) Drawables(loaded[i], renderers, cameras, lights);
    }

    static void Drawables(Scene scene, List<Renderer> renderers, List<Camera> cameras, List<Light> lights)
    {
        var roots = scene.RootList;
        for (int i = 0; i < roots.Count; i++) Drawables(roots[i], renderers, cameras, lights);
    }

    static void Drawables(GameObject go, List<Renderer> renderers, List<Camera> cameras, List<Light> lights)
    {
        // Objects count the renderers, cameras and lights beneath them: an interface of thousands of cards holds none.
        if (go.IsDestroyed || !go.ActiveSelf || go.RendererItems == 0) return;
        var comps = go.ComponentList;
        for (int i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case Renderer r: renderers.Add(r); break;
                case Camera c: cameras.Add(c); break;
                case Light l: lights.Add(l); break;
            }
        }
        var children = go.Transform.ChildList;
        for (int i = 0; i < children.Count; i++) Drawables(children[i].GameObject, renderers, cameras, lights);
    }

    /// <summary>The first object in lookup order tagged "MainCamera" whose camera is enabled, as <see cref="Camera.MainOf"/> defines it.</summary>
    public static Camera? MainCamera(World world)
    {
        var found = MainCamera(world.Scenes.Survivors);
        var loaded = world.Scenes.LoadedScenes;
        for (int i = 0; i < loaded.Count && found == null; i++) found = MainCamera(loaded[i]);
        return found;
    }

    static Camera? MainCamera(Scene scene)
    {
        var roots = scene.RootList;
        for (int i = 0; i < roots.Count; i++)
            if (MainCamera(roots[i]) is { } cam) return cam;
        return null;
    }

    static Camera? MainCamera(GameObject go)
    {
        if (go.IsDestroyed || !go.ActiveSelf || go.RendererItems == 0) return null;
        if (go.Tag == "MainCamera" && go.GetComponent<Camera>() is { Enabled: true } cam) return cam;
        var children = go.Transform.ChildList;
        for (int i = 0; i < children.Count; i++)
            if (MainCamera(children[i].GameObject) is { } c) return c;
        return null;
    }
}
