/*
 * Registers the templates the app builds in code and contains the builders for two of them, the
 * fade cover and the connection-error panel. Register ties each builder to the path constant of
 * the class that owns it, then lets the thumbnail, panorama and walkthrough templates add their
 * own. Both builders start from OverlayCanvas, which turns the given root into a screen canvas,
 * and hang their graphics beneath it. Drawing orders 1000 and 900 put the fade cover above the
 * error panel.
 */
using System.Numerics;
using HeritageTour.Engine.Core;
using HeritageTour.Engine.Services;
using HeritageTour.Engine.Ui;
using HeritageTour.Localisation;
using HeritageTour.Navigation;

namespace HeritageTour.Scenes;

/// <summary>The app's built-in templates: the scene fader's cover and the connection-error panel.</summary>
public static class TourTemplates
{
    /// <summary>
    /// Object names, child order and paths are what other code finds these templates by, so change
    /// them together with their users.
    /// </summary>
    public static void Register(ResourceRegistry registry)
    {
        registry.RegisterTemplate(SceneFader.FadeTemplate, BuildFade);
        registry.RegisterTemplate(ConnectionErrorPanel.TemplatePath, BuildConnectionError);
        ThumbnailTemplates.Register(registry);
        PanoramaTemplates.Register(registry);
        WalkthroughTemplates.Register(registry);
    }

    /// <summary>Makes a template's root a screen canvas at the given drawing order, scaled like the app's own.</summary>
    static RectTransform OverlayCanvas(GameObject root, int sortingOrder)
    {
        // Returned as the parent for the template's graphics.
        var rt = root.AddComponent<RectTransform>();
        var canvas = root.AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.ScreenSpaceOverlay;
        canvas.SortingOrder = sortingOrder;
        root.AddComponent<CanvasScaler>().UiScaleMode = CanvasScaleMode.ScaleWithScreenSize;
        return rt;
    }

    /// <summary>A canvas above everything with a full-screen black image "FaderObj", fully transparent.</summary>
    static void BuildFade(GameObject root)
    {
        // Black with zero alpha, so a new cover hides nothing until its alpha is raised.
        var img = DefaultControls.CreateImage(OverlayCanvas(root, 1000), "FaderObj", Vector2.Zero, new Color(0, 0, 0, 0));
        img.RectTransform.Stretch();
        // The cover lies over the whole screen even while clear; as a raycast target it could
        // swallow presses meant for the interface below.
        img.RaycastTarget = false;
    }

    /// <summary>
    /// A dimmed full-screen blocker (child 0) holding a card with a message and one button, whose
    /// child 0 is its caption. Nothing behind it can be pressed while it is up.
    /// </summary>
    static void BuildConnectionError(GameObject root)
    {
        var rt = OverlayCanvas(root, 900);
        // Needed for the buttons to receive presses and for the dimmed image to catch the rest;
        // the fade cover goes without one.
        root.AddComponent<GraphicRaycaster>();

        var dim = DefaultControls.CreateImage(rt, "Panel", Vector2.Zero, new Color(0.02f, 0.03f, 0.06f, 0.62f));
        dim.RectTransform.Stretch();
        dim.RaycastTarget = true;
        var theme = UiTheme.Light;
        // Alpha is forced to 1 so the dimmed scene does not show through the text.
        var card = DefaultControls.CreateImage(dim.RectTransform, "Card", new Vector2(460, 250), theme.Panel with { A = 1 }, cornerRadius: 16);
        card.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(460, 250));
        card.RaycastTarget = true;
        // A radius of 22 on a 44 square makes a circle.
        var badge = DefaultControls.CreateImage(card.RectTransform, "Badge", new Vector2(44, 44), Color.FromBytes(176, 42, 48), cornerRadius: 22);
        badge.RectTransform.Place(new Vector2(0, 1), new Vector2(0, 1), new Vector2(32, -30), new Vector2(44, 44));
        var mark = DefaultControls.CreateLabel(badge.RectTransform, "Mark", "<b>!</b>", 26, Color.White, TextAnchor.MiddleCenter);
        mark.RectTransform.Stretch();
        var title = DefaultControls.CreateLabel(card.RectTransform, "Title", "<b>Content not available</b>", 24, theme.Text, TextAnchor.MiddleLeft).Translate("error.title");
        // Shares the badge's rows, 30 to 74 below the card's top, and starts at 92, 16 past the
        // badge's right edge at 76.
        title.RectTransform.PlaceStretched(new Vector2(0, 1), Vector2.One, new Vector2(92, -74), new Vector2(-24, -30));
        var message = DefaultControls.CreateLabel(card.RectTransform, "Message",
            "The content could not be loaded. Check your connection, or try again later.", 17, theme.MutedText, TextAnchor.UpperLeft).Translate("error.message");
        // Keeps 80 free at the bottom, where the buttons reach up to 68, and 96 at the top, where
        // the title ends at 74.
        message.RectTransform.Stretch(32, 80, 32, 96);
        message.HorizontalOverflow = HorizontalWrapMode.Wrap;
        var button = DefaultControls.CreateButton(card.RectTransform, "Button", "Try again", new Vector2(150, 44), ButtonStyle.Primary, theme).Translate("error.retry");
        button.RectTransform.Place(new Vector2(1, 0), new Vector2(1, 0), new Vector2(-28, 24), new Vector2(150, 44));
        var quit = DefaultControls.CreateButton(card.RectTransform, "QuitButton", "Quit", new Vector2(110, 44), ButtonStyle.Secondary, theme).Translate("common.quit");
        // The retry button covers 28 to 178 from the right edge, so 192 leaves a gap of 14.
        quit.RectTransform.Place(new Vector2(1, 0), new Vector2(1, 0), new Vector2(-192, 24), new Vector2(110, 44));
    }
}
