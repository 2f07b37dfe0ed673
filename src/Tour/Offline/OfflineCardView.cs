/*
 * Creates the whole card once, as a fixed tree of images, labels and buttons, and hands the parts
 * to an OfflineCard component that drives them from then on. Build lays out the static parts and
 * calls Pill for each button; all buttons and the progress bar start hidden. OfflineCard's Refresh
 * then writes the texts, moves the bar and picks the buttons for the current state. Positions are
 * fixed numbers measured from the card's edges, so a change to one row has to be checked against
 * its neighbours.
 */
using System.Numerics;
using HeritageTour.Engine.Core;
using HeritageTour.Engine.Ui;
using HeritageTour.Localisation;

namespace HeritageTour.Offline;

/// <summary>
/// Builds the offline card in the place page's look: a soft panel in the dock's right end with a
/// saffron badge, a kicker, the state in white, a grey detail line, a thin progress bar and its buttons.
/// </summary>
public static class OfflineCardView
{
    /// <summary>
    /// OfflineCard.Arrange also starts its button row this far from the right edge, so changing it
    /// moves both the static layout and the live buttons.
    /// </summary>
    public const float Padding = 18;
    public static readonly Vector2 Size = new(460, 160);

    static readonly Color Saffron = Color.FromBytes(233, 150, 42);
    static readonly Color Ink = Color.FromBytes(31, 38, 48);
    static readonly Color Soft = new(1, 1, 1, 0.07f);

    /// <summary>The card, anchored to the bottom right of <paramref name="root"/>; named "offlineCard" for scripts.</summary>
    public static OfflineCard Build(RectTransform root, string catalogueUrl)
    {
        var card = DefaultControls.CreateImage(root, "offlineCard", Size, Soft, cornerRadius: 14);
        card.RectTransform.Place(new Vector2(1, 0), new Vector2(1, 0), new Vector2(-28, 11), Size);
        card.RaycastTarget = true;
        var rt = card.RectTransform;

        var badge = DefaultControls.CreateImage(rt, "Badge", new Vector2(44, 44), Saffron, cornerRadius: 22);
        badge.RectTransform.Place(new Vector2(0, 1), new Vector2(0, 1), new Vector2(Padding, -Padding), new Vector2(44, 44));
        var glyph = DefaultControls.CreateLabel(badge.RectTransform, "Glyph", "↓", 24, Ink, TextAnchor.MiddleCenter);
        glyph.RectTransform.Stretch();
        glyph.FontStyle = FontStyle.Bold;

        // Clears the badge: 18 + 44 + a gap of 14 puts the text column at x = 76.
        const float textLeft = Padding + 44 + 14;
        var kicker = DefaultControls.CreateLabel(rt, "Kicker", "OFFLINE", 13, Saffron, TextAnchor.MiddleLeft).Translate("offline.kicker");
        kicker.FontStyle = FontStyle.Bold;
        kicker.RectTransform.PlaceStretched(new Vector2(0, 1), Vector2.One, new Vector2(textLeft, -32), new Vector2(-Padding, -14));
        // Title and detail start empty and untranslated because OfflineCard writes them, already
        // translated, on each change of view.
        var title = DefaultControls.CreateLabel(rt, "OfflineTitle", "", 18, Color.White, TextAnchor.MiddleLeft);
        title.FontStyle = FontStyle.Bold;
        title.RectTransform.PlaceStretched(new Vector2(0, 1), Vector2.One, new Vector2(textLeft, -58), new Vector2(-Padding, -32));
        var detail = DefaultControls.CreateLabel(rt, "OfflineDetail", "", 14, new Color(0.78f, 0.81f, 0.86f), TextAnchor.MiddleLeft);
        // Two lines: an error says what failed and with which file.
        detail.RectTransform.PlaceStretched(new Vector2(0, 1), Vector2.One, new Vector2(textLeft, -100), new Vector2(-Padding, -60));
        // The box is 40 high and ends 60 above the card's bottom, while the buttons reach up to
        // 52; cutting the overflow keeps long text off them.
        detail.HorizontalOverflow = HorizontalWrapMode.Wrap;
        detail.VerticalOverflow = VerticalWrapMode.Truncate;

        // The bar sits where the buttons' row begins; while it shows, only Cancel stands beside it.
        var track = DefaultControls.CreateImage(rt, "OfflineProgress", Vector2.Zero, new Color(1, 1, 1, 0.14f), cornerRadius: 3);
        // Spans y 30 to 36, centred at 33 like the buttons (14 + 38 / 2). The right end stops at
        // 138 from the edge, 10 short of a Cancel button 110 wide.
        track.RectTransform.PlaceStretched(Vector2.Zero, new Vector2(1, 0), new Vector2(textLeft, 30), new Vector2(-Padding - 120, 36));
        var fill = DefaultControls.CreateImage(track.RectTransform, "Fill", Vector2.Zero, Saffron, cornerRadius: 3);
        // Zero width for now: OfflineCard sets the right anchor to the progress, so 0.5 fills half
        // the track.
        fill.RectTransform.PlaceStretched(Vector2.Zero, new Vector2(0, 1), Vector2.Zero, Vector2.Zero);
        track.GameObject.SetActive(false);

        // The fields below must be set before the component's Start runs, since it attaches click
        // handlers only to buttons that are present.
        var view = card.GameObject.AddComponent<OfflineCard>();
        view.catalogueUrl = catalogueUrl;
        view.titleText = title;
        view.detailText = detail;
        view.badgeGlyph = glyph;
        view.progressBar = track.GameObject;
        view.progressFill = fill.RectTransform;
        view.saveButton = Pill(rt, "SaveOfflineButton", "Save for offline", 170, primary: true).Translate("offline.save");
        view.confirmButton = Pill(rt, "ConfirmSaveButton", "Save", 120, primary: true).Translate("offline.confirm");
        view.cancelButton = Pill(rt, "CancelSaveButton", "Cancel", 110, primary: false).Translate("offline.cancel");
        view.removeButton = Pill(rt, "RemoveOfflineButton", "Remove from this computer", 250, primary: false).Translate("offline.remove");
        view.updateButton = Pill(rt, "UpdateOfflineButton", "Update", 120, primary: true).Translate("offline.update");
        view.retryButton = Pill(rt, "RetrySaveButton", "Try again", 150, primary: true).Translate("offline.retry");
        return view;
    }

    /// <summary>
    /// The width is only a starting value: Arrange resizes a shown button to its caption plus 40,
    /// at least 110, and sets its x. Height and y stay as given here.
    /// </summary>
    static Button Pill(RectTransform card, string name, string text, float width, bool primary)
    {
        var b = DefaultControls.CreateButton(card, name, text, new Vector2(width, 38), primary ? ButtonStyle.Primary : ButtonStyle.Secondary, UiTheme.Dark);
        var image = b.GetComponent<Image>()!;
        image.Color = primary ? Saffron : new Color(1, 1, 1, 0.12f);
        image.CornerRadius = 19;
        // Relies on the caption being the button's first child; another child order would fail
        // here.
        var label = b.Transform.GetChild(0).GameObject.GetComponent<Label>()!;
        label.Color = primary ? Ink : Color.White;
        label.FontSize = 15;
        label.FontStyle = FontStyle.Bold;
        b.GetComponent<RectTransform>()!.Place(new Vector2(1, 0), new Vector2(1, 0), new Vector2(-Padding, 14), new Vector2(width, 38));
        // All the buttons share one corner, so they stay hidden until Arrange shows and spaces the
        // ones needed.
        b.GameObject.SetActive(false);
        return b;
    }
}
