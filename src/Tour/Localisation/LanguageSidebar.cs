/*
 * Builds the sidebar's caption and language drop-down; a choice there is stored and loads the
 * app's first scene, as no other is named.
 */
using System.Numerics;
using HeritageTour.Engine.Core;
using HeritageTour.Engine.Ui;

namespace HeritageTour.Localisation;

/// <summary>The menu sidebar's language chooser: a small caption and the drop-down, above the sidebar's footer.</summary>
public static class LanguageSidebar
{
    public static Dropdown Add(RectTransform sidebar, float sidebarWidth)
    {
        var theme = UiTheme.Dark;
        // "Language" stands only until the translator starts; a key missing from the table then
        // leaves the caption empty.
        var caption = DefaultControls.CreateLabel(sidebar, "LanguageCaption", "Language", 13, Color.FromBytes(132, 144, 160), TextAnchor.MiddleLeft, theme)
            .Translate("menu.language");
        caption.RectTransform.PlaceStretched(Vector2.Zero, new Vector2(1, 0), new Vector2(28, 104), new Vector2(-12, 124));
        var dropdown = InterfaceLanguages.CreateDropdown(sidebar, InterfaceLanguages.DropdownName, new Vector2(sidebarWidth - 48, 40), theme);
        // A sidebar 300 wide gets a drop-down 252 wide, leaving 24 on either side.
        dropdown.RectTransform.Place(Vector2.Zero, Vector2.Zero, new Vector2(24, 58), new Vector2(sidebarWidth - 48, 40));
        dropdown.GetComponent<Image>()!.Color = Color.FromBytes(38, 46, 62);
        return dropdown;
    }
}
