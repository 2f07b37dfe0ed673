using HeritageTour.Engine.Core;
using HeritageTour.Engine.Services;
using HeritageTour.Scenes;

namespace HeritageTour;

/// <summary>The scenes and templates built into the app; the start scene is at list position 0.</summary>
public static class BuiltInScenes
{
    public static void Register(World world)
    {
        world.Scenes.RegisterBuiltIn(MainMenuScene.Name, MainMenuScene.Build);
        world.Scenes.RegisterBuiltIn("LumbiniSubMenu4", PendingScenes.Titled("Lumbini — map of the sacred garden"));
        world.Scenes.RegisterBuiltIn("VideoYoutube", PendingScenes.Titled("Video"));
        world.Scenes.RegisterBuiltIn(PlaceMainScene.Name, PlaceMainScene.Build);
        world.Scenes.RegisterBuiltIn(PlaceMainScene.LegacyName, PlaceMainScene.BuildLegacy);
        world.Scenes.RegisterBuiltIn("Showcase", ShowcaseScene.Build);
        world.Scenes.RegisterBuiltIn(PlacesMapScene.Name, PlacesMapScene.Build);
        if (world.GetService<ResourceRegistry>() is { } registry)
        {
            TourTemplates.Register(registry);
            PlaceMainScene.RegisterTemplates(registry);
        }
    }
}
