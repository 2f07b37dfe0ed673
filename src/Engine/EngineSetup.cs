using System.Numerics;
using System.Reflection;
using HeritageTour.Engine.Automation;
using HeritageTour.Engine.Core;
using HeritageTour.Engine.Input;
using HeritageTour.Engine.Serialization;
using HeritageTour.Engine.Services;
using HeritageTour.Engine.Ui;

namespace HeritageTour.Engine;

/// <summary>Connects the engine's parts in a world: scene files and templates, input, interface, script hooks.</summary>
public static class EngineSetup
{
    /// <summary>Names the app for the whole process (user agent, window title, log category, page bridge); call it before the first world.</summary>
    public static void Identify(AppIdentity identity) => AppIdentity.Current = identity;

    /// <summary>Installs everything a running app needs; the given assemblies may appear in scene files.</summary>
    public static void Install(World world, params Assembly[] appAssemblies)
    {
        SceneSerialization.Install(world, appAssemblies);
        var input = world.GetOrAddService<InputState>();
        world.SetService<IPointerSource>(new InputPointerSource(input));
        world.GetOrAddService<UiSystem>();
        world.SetService<ITextMeasurer>(ShapedTextMeasurer.Shared);
        world.GetOrAddService<CompositeScreenLocator>().Add(new InterfaceLocator());
    }

    /// <summary>Interface objects are found on screen by their rectangle.</summary>
    sealed class InterfaceLocator : IScreenLocator
    {
        public bool TryLocate(GameObject target, out Vector2 screenPointBottomLeft) => UiScreen.TryLocate(target, out screenPointBottomLeft);
    }
}
