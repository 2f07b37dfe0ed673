using HeritageTour.Engine.Core;

namespace HeritageTour;

/// <summary>The scenes built into the app, in list order.</summary>
public static class BuiltInScenes
{
    public static void Register(World world)
    {
        world.Scenes.RegisterBuiltIn("Showcase", ShowcaseScene.Build);
    }
}
