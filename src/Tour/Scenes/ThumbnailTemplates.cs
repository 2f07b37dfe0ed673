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
    public static readonly Vector2 NormalSize = new(264, 166), LargeSize = new(420, 236), SmallSize = new(204, 128);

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
        var card = DefaultControls.CreateImage(rt, "Card", Vector2.Zero, Color.FromBytes(214, 218, 224), cornerRadius: 10);
        card.RectTransform.Stretch();
        card.RaycastTarget = true;
        var button = card.GameObject.AddComponent<Button>();
        button.TargetGraphic = card;
        button.Colors = UiTheme.Light.Tints;

        var picture = DefaultControls.CreateImage(card.RectTransform, "Picture", Vector2.Zero, Color.White, cornerRadius: 10);
        picture.RectTransform.Stretch();
        picture.PreserveAspect = false;
        float shadeHeight = fontSize * 2.6f;
        var shade = DefaultControls.CreateImage(card.RectTransform, "Shade", Vector2.Zero, new Color(0.05f, 0.06f, 0.09f, 0.62f), cornerRadius: 10);
        shade.RectTransform.PlaceStretched(Vector2.Zero, new Vector2(1, 0), Vector2.Zero, new Vector2(0, shadeHeight));
        var name = DefaultControls.CreateLabel(card.RectTransform, "Name", "", fontSize, Color.White, TextAnchor.MiddleLeft);
        name.RectTransform.PlaceStretched(Vector2.Zero, new Vector2(1, 0), new Vector2(14, 0), new Vector2(-10, shadeHeight));
        name.FontStyle = FontStyle.Bold;
    }
}
