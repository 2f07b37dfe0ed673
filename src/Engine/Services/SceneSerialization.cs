using System.Reflection;
using HeritageTour.Engine.Core;
using HeritageTour.Engine.Serialization;

namespace HeritageTour.Engine.Services;

/// <summary>Sets up scene files, templates and copies on a world.</summary>
public static class SceneSerialization
{
    /// <summary>
    /// Installs on the world: the component type registry (the engine plus the given app assemblies), a
    /// serializer, the resource registry (also the asset resolver), the object cloner behind Instantiate
    /// and the scene file loader. Calling it again only registers further assemblies.
    /// </summary>
    public static SceneSerializer Install(World world, params Assembly[] appAssemblies)
    {
        if (world.GetService<SceneSerializer>() is { } existing)
        {
            foreach (var a in appAssemblies) existing.Types.Register(a);
            return existing;
        }
        var types = new ComponentTypeRegistry();
        foreach (var a in appAssemblies) types.Register(a);
        var serializer = new SceneSerializer(world, types);
        var resources = new ResourceRegistry(world, serializer);
        serializer.Assets = resources;
        world.SetService(types);
        world.SetService(serializer);
        world.SetService(resources);
        world.SetService<IAssetResolver>(resources);
        var loader = new SceneFileLoader(serializer);
        loader.Install();
        world.SetService(loader);
        world.Cloner = new SceneObjectCloner(serializer);
        return serializer;
    }
}
