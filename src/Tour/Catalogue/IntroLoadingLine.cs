using HeritageTour.Engine.Core;
using HeritageTour.Engine.Ui;
using HeritageTour.Localisation;
using HeritageTour.MenuUi;

namespace HeritageTour.Catalogue;

/// <summary>
/// The intro's loading line: what the start-up is waiting for (the intro, the catalogue, the thumbnails
/// n of m). While the intro shows it, the loading pill stays out of sight, so one thing says it once.
/// </summary>
public sealed class IntroLoadingLine : Behaviour
{
    /// <summary>The line.</summary>
    public Label? text;

    /// <summary>The loading pill, hidden while the intro is up.</summary>
    public GameObject? pill;

    protected override void Update()
    {
        bool introShown = Panels.InStateTagged(GameObject, MenuAnimations.ShownTag);
        if (pill?.GetComponent<CanvasGroup>() is { } group) group.Alpha = introShown ? 0 : 1;
        // The line is seen only with the intro; counting ten thousand thumbnails every frame behind the
        // menu would be for nobody. It says where things stood when the intro went.
        if (text != null && introShown) text.Text = Describe(FindObjectOfType<MenuApi>());
    }

    /// <summary>The line for the menu builder's state.</summary>
    public static string Describe(MenuApi? api)
    {
        if (api == null) return "";
        if (!api.canLoadApi) return GameMultiLang.Text("intro.starting", "Starting the tour…");
        if (api.noInternet && !api.menuBuilt) return GameMultiLang.Text("intro.noConnection", "No connection to the content server");
        if (!api.menuBuilt) return GameMultiLang.Text("intro.catalogue", "Loading the catalogue…");
        var watchdog = api.imgChecker;
        if (watchdog == null || watchdog.image.Count == 0) return GameMultiLang.Text("intro.opening", "Opening the menu…");
        int have = watchdog.image.Count(i => i is { IsDestroyed: false, Sprite: not null });
        return have == watchdog.image.Count
            ? GameMultiLang.Text("intro.opening", "Opening the menu…")
            : GameMultiLang.Format("intro.thumbnails", "Loading thumbnails: {0} of {1}", have, watchdog.image.Count);
    }
}
