namespace HeritageTour;

/// <summary>
/// The names of the app's built-in scenes. Scenes open each other by name and stored data keeps them
/// ("CurrentScene", "PreviousScene"), so the texts themselves must not change.
/// </summary>
public static class SceneNames
{
    /// <summary>The start scene: intro, main menu and catalogue loader; also where back navigation ends.</summary>
    public const string MainMenu = "MainMenuUINewv1";

    /// <summary>The place page of the selected place.</summary>
    public const string PlacePage = "PlaceMain3";

    /// <summary>The older place page, still opened by a few buttons.</summary>
    public const string LegacyPlacePage = "PlaceMain";

    /// <summary>The featured site's map of its locations.</summary>
    public const string FeaturedSiteMap = "LumbiniSubMenu4";

    /// <summary>The video scene.</summary>
    public const string Video = "VideoYoutube";

    /// <summary>The map of all the sites with their markers and bubbles.</summary>
    public const string PlacesMap = "PlacesMap";

    /// <summary>The interface showcase, opened only from the command line.</summary>
    public const string Showcase = "Showcase";

    /// <summary>A walkable model for trying colliders, the walker and the joystick, opened only from the command line.</summary>
    public const string PhysicsShowcase = "PhysicsShowcase";

    /// <summary>The window's screen while the app builds its own demo content on a first start.</summary>
    public const string ContentBuild = "ContentBuild";
}
