using System.Numerics;
using HeritageTour.Engine.Core;
using HeritageTour.Engine.Services;
using HeritageTour.Engine.Ui;

namespace HeritageTour.Scenes;

/// <summary>
/// The menu's three thumbnail cards. Each has the layout the menu builder relies on: child 0 is the
/// card with the button; inside it, child 0 holds the picture and child 2 the place's name.
/// </summary>
public static class ThumbnailTemplates
{
    public const string NormalPath = "Menu/Thumbnail", LargePath = "Menu/ThumbnailLarge", SmallPath = "Menu/ThumbnailSmall";
    public static readonly Vector2 NormalSize = new(264, 204), LargeSize = new(420, 287), SmallSize = new(204, 162);

    public static GameObject? Normal => Resources.Load(NormalPath);
    public static GameObject? Large => Resources.Load(LargePath);
    public static GameObject? Small => Resources.Load(SmallPath);

    public static void Register(ResourceRegistry registry)
    {
        registry.RegisterTemplate(NormalPath, root => Build(root, NormalSize, 17));
        registry.RegisterTemplate(LargePath, root => Build(root, LargeSize, 22));
        registry.RegisterTemplate(SmallPath, root => Build(root, SmallSize, 15));
    }

    static void Build(GameObject root, Vector2 size, float fontSize)
    {
        var rt = root.AddComponent<RectTransform>();
        rt.SizeDelta = size;
        var card = DefaultControls.CreateImage(rt, "Card", Vector2.Zero, Color.White, cornerRadius: 10);
        card.RectTransform.Stretch();
        card.RaycastTarget = true;
        var button = card.GameObject.AddComponent<Button>();
        button.TargetGraphic = card;
        button.Colors = UiTheme.Light.Tints;

        // The picture above, the name on the card's own strip below it.
        float strip = MathF.Round(fontSize * 2.3f);
        var picture = DefaultControls.CreateImage(card.RectTransform, "Picture", Vector2.Zero, Color.White, cornerRadius: 10);
        picture.RectTransform.Stretch(0, strip, 0, 0);
        var accent = DefaultControls.CreateImage(card.RectTransform, "Accent", Vector2.Zero, Color.FromBytes(233, 150, 42));
        accent.RectTransform.PlaceStretched(Vector2.Zero, new Vector2(1, 0), new Vector2(0, strip - 3), new Vector2(0, strip));
        var name = DefaultControls.CreateLabel(card.RectTransform, "Name", "", fontSize, Color.FromBytes(31, 38, 48), TextAnchor.MiddleLeft);
        name.RectTransform.PlaceStretched(Vector2.Zero, new Vector2(1, 0), new Vector2(12, 0), new Vector2(-10, strip - 3));
        name.FontStyle = FontStyle.Bold;
    }
}
