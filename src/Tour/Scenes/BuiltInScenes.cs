/*
 * Ties each built-in scene name to the method that builds it, and fills the template registry when
 * the world has one. Names repeats the registered names in the same order so they can be read
 * without a world. A scene added, removed or moved in one list needs the same change in the other.
 */
using HeritageTour.Engine.Core;
using HeritageTour.Engine.Services;
using HeritageTour.Scenes;

namespace HeritageTour;

/// <summary>The scenes and templates built into the app; the start scene is at list position 0.</summary>
public static class BuiltInScenes
{
    /// <summary>The names <see cref="Register"/> gives its scenes, known before any world is made.</summary>
    public static readonly IReadOnlyList<string> Names =
    [
        SceneNames.MainMenu, SceneNames.FeaturedSiteMap, SceneNames.Video, SceneNames.PlacePage, SceneNames.LegacyPlacePage,
        SceneNames.Showcase, SceneNames.PlacesMap, SceneNames.PhysicsShowcase, SceneNames.ContentBuild,
    ];

    public static void Register(World world)
    {
        Localisation.InterfaceLanguages.Install(world);
        // The build methods are handed over here, not run. This call stays ahead of the other
        // registrations because the start scene belongs at position 0.
        world.Scenes.RegisterBuiltIn(SceneNames.MainMenu, MainMenuScene.Build);
        world.Scenes.RegisterBuiltIn(SceneNames.FeaturedSiteMap, LumbiniMapScene.Build);
        world.Scenes.RegisterBuiltIn(SceneNames.Video, VideoScene.Build);
        world.Scenes.RegisterBuiltIn(SceneNames.PlacePage, PlaceMainScene.Build);
        world.Scenes.RegisterBuiltIn(SceneNames.LegacyPlacePage, PlaceMainScene.BuildLegacy);
        world.Scenes.RegisterBuiltIn(SceneNames.Showcase, ShowcaseScene.Build);
        world.Scenes.RegisterBuiltIn(SceneNames.PlacesMap, PlacesMapScene.Build);
        world.Scenes.RegisterBuiltIn(SceneNames.PhysicsShowcase, PhysicsShowcaseScene.Build);
        world.Scenes.RegisterBuiltIn(SceneNames.ContentBuild, ContentBuildScene.Build);
        // A world without a registry still gets its scenes; only the templates are skipped.
        if (world.GetService<ResourceRegistry>() is { } registry)
        {
            TourTemplates.Register(registry);
            PlaceMainScene.RegisterTemplates(registry);
        }
    }
}
