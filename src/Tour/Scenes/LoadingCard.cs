using System.Numerics;
using HeritageTour.Behaviours;
using HeritageTour.Engine.Core;
using HeritageTour.Engine.Ui;

namespace HeritageTour.Scenes;

/// <summary>
/// What the scenes that enter a place or open a tour share: the loading card (a dark pill with a
/// spinning square and a caption) and the hidden image that pre-fetched pictures land in only to fill
/// the disk cache.
/// </summary>
static class LoadingCard
{
    static readonly Color Saffron = Color.FromBytes(233, 150, 42);

    /// <summary>The card, 260x48 and centred on <paramref name="root"/> (place it otherwise after); its caption is returned beside it.</summary>
    public static (Image Card, Label Caption) Build(RectTransform root, string name, string caption, float backdropAlpha, string captionName = "Text")
    {
        var card = DefaultControls.CreateImage(root, name, new Vector2(260, 48), new Color(0.04f, 0.06f, 0.12f, backdropAlpha), cornerRadius: 24);
        card.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(260, 48));
        var ring = DefaultControls.CreateImage(card.RectTransform, "Spinner", new Vector2(22, 22), Saffron, cornerRadius: 5);
        ring.RectTransform.Place(new Vector2(0, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(32, 0), new Vector2(22, 22));
        var spin = ring.GameObject.AddComponent<ConstantSpin>();
        spin.axis = Vector3.UnitZ;
        spin.degreesPerSecond = 240;
        spin.unscaled = true;
        var text = DefaultControls.CreateLabel(card.RectTransform, captionName, caption, 17, Color.White, TextAnchor.MiddleLeft);
        text.RectTransform.Stretch(60, 0, 12, 0);
        return (card, text);
    }

    /// <summary>Hides the card behind a canvas group at alpha 0 that lets the pointer through (for callers that fade it).</summary>
    public static GameObject Faded(Image card)
    {
        var group = card.GameObject.AddComponent<CanvasGroup>();
        group.Alpha = 0;
        group.BlocksRaycasts = false;
        return card.GameObject;
    }

    /// <summary>The image pre-fetches are put into; its holder's group keeps it out of sight.</summary>
    public static Image HiddenImage(RectTransform root, string name)
    {
        var holder = DefaultControls.CreateElement(root, "HiddenImages", new Vector2(4, 4));
        var group = holder.GameObject.AddComponent<CanvasGroup>();
        group.Alpha = 0;
        group.BlocksRaycasts = false;
        return DefaultControls.CreateImage(holder, name, new Vector2(4, 4));
    }
}
