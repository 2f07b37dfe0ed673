using System.Numerics;
using HeritageTour.Engine.Core;
using HeritageTour.Engine.Rendering;
using HeritageTour.Engine.Services;
using HeritageTour.Engine.Ui;
using HeritageTour.Localisation;
using HeritageTour.Walkthrough;
using SkiaSharp;

namespace HeritageTour.Scenes;

/// <summary>
/// The walkthrough's control panel template: three round buttons down the right edge (fly/walk, speed,
/// auto-walk), each with its icon as first child and a caption under it, carrying the panel manager; and
/// the pictures of its icons.
/// </summary>
public static class WalkthroughTemplates
{
    public const string FlyIcon = "Images/wt-fly", WalkIcon = "Images/wt-walk", SpeedIcon = "Images/wt-speed", AutoWalkIcon = "Images/wt-autowalk";

    public static void Register(ResourceRegistry registry)
    {
        registry.RegisterTexture(FlyIcon, () => Icon(FlyIcon, DrawFly));
        registry.RegisterTexture(WalkIcon, () => Icon(WalkIcon, DrawWalk));
        registry.RegisterTexture(SpeedIcon, () => Icon(SpeedIcon, DrawSpeed));
        registry.RegisterTexture(AutoWalkIcon, () => Icon(AutoWalkIcon, DrawAutoWalk));
        registry.RegisterTemplate(WTUI.TemplatePath, root => BuildPanel(root, registry));
    }

    static void BuildPanel(GameObject root, ResourceRegistry registry)
    {
        var rt = root.AddComponent<RectTransform>();
        var canvas = root.AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.ScreenSpaceOverlay;
        canvas.SortingOrder = 5; // under the scene's interface, whose information panel covers it
        root.AddComponent<CanvasScaler>().UiScaleMode = CanvasScaleMode.ScaleWithScreenSize;
        root.AddComponent<GraphicRaycaster>();
        var manager = root.AddComponent<WT_UI_Manager>();
        manager.flyIcon = registry.LoadSprite(FlyIcon);
        manager.walkIcon = registry.LoadSprite(WalkIcon);

        // Down the right edge, below the corner VR button.
        manager.flyWalkButton = Round(rt, "flyWalkButton", 0, "Fly / walk", registry.LoadSprite(WalkIcon));
        var speed = Round(rt, "walkSpeedButton", 1, "Speed", null);
        var x1 = DefaultControls.CreateLabel(speed.RectTransform, "SpeedText", "x1", 22, Color.White, TextAnchor.MiddleCenter);
        x1.FontStyle = FontStyle.Bold;
        x1.RectTransform.Stretch(0, 26, 0, 0);
        x1.Transform.SetSiblingIndex(0);
        var speedIcon = DefaultControls.CreateImage(speed.RectTransform, "Icon", new Vector2(26, 26), Color.White, registry.LoadSprite(SpeedIcon));
        speedIcon.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 10), new Vector2(26, 26));
        speedIcon.Transform.SetSiblingIndex(1);
        manager.walkSpeedButton = speed;
        manager.autoWalkButton = Round(rt, "autoWalkButton", 2, "Auto-walk", registry.LoadSprite(AutoWalkIcon));
    }

    /// <summary>A round button on the right edge at row <paramref name="row"/>; its first child is the icon (when given), a caption follows.</summary>
    static Button Round(RectTransform parent, string name, int row, string caption, Sprite? icon)
    {
        const float size = 76, gap = 36;
        var y = -100 - row * (size + gap);
        var b = DefaultControls.CreateButton(parent, name, "", new Vector2(size, size), ButtonStyle.Secondary);
        b.RectTransform.Place(Vector2.One, Vector2.One, new Vector2(-30, y), new Vector2(size, size));
        var image = b.GetComponent<Image>()!;
        image.Color = new Color(0.05f, 0.07f, 0.12f, 0.82f);
        image.CornerRadius = size / 2;
        // The default caption label goes: the panel relies on the icon being the first child.
        parent.GameObject.World.DestroyImmediate(b.Transform.GetChild(0).GameObject);
        if (icon != null)
        {
            var img = DefaultControls.CreateImage(b.RectTransform, "Icon", new Vector2(46, 46), Color.White, icon);
            img.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(46, 46));
        }
        var text = DefaultControls.CreateLabel(b.RectTransform, "Caption", caption, 13, new Color(1, 1, 1, 0.9f), TextAnchor.UpperCenter)
            .Translate(name switch { "flyWalkButton" => "walk.flyWalk", "walkSpeedButton" => "walk.speed", _ => "walk.autoWalk" });
        text.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(0.5f, 1), new Vector2(0, -4), new Vector2(110, 20));
        return b;
    }

    // ---------------------------------------------------------------- icons

    static Texture Icon(string name, Action<SKCanvas, SKPaint> draw)
    {
        const int size = 96;
        using var bmp = new SKBitmap(new SKImageInfo(size, size, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        using (var canvas = new SKCanvas(bmp))
        using (var paint = new SKPaint
        {
            IsAntialias = true, Color = SKColors.White, Style = SKPaintStyle.Stroke, StrokeWidth = 7,
            StrokeCap = SKStrokeCap.Round, StrokeJoin = SKStrokeJoin.Round,
        })
        {
            canvas.Clear(SKColors.Transparent);
            draw(canvas, paint);
        }
        return new Texture(size, size, bmp.Bytes) { Name = name };
    }

    /// <summary>A bird's-eye view: a paper plane climbing.</summary>
    static void DrawFly(SKCanvas c, SKPaint p)
    {
        using var path = new SKPath();
        path.MoveTo(14, 52); path.LineTo(82, 18); path.LineTo(58, 82); path.LineTo(46, 58); path.Close();
        c.DrawPath(path, p);
        c.DrawLine(46, 58, 82, 18, p);
    }

    /// <summary>Walking on the ground: a walking figure.</summary>
    static void DrawWalk(SKCanvas c, SKPaint p)
    {
        using var fill = new SKPaint { IsAntialias = true, Color = SKColors.White };
        c.DrawCircle(52, 16, 9, fill);
        c.DrawLine(48, 30, 42, 58, p);
        c.DrawLine(42, 58, 56, 84, p);
        c.DrawLine(42, 58, 28, 82, p);
        c.DrawLine(46, 38, 64, 50, p);
        c.DrawLine(46, 38, 30, 48, p);
    }

    /// <summary>Faster: two chevrons.</summary>
    static void DrawSpeed(SKCanvas c, SKPaint p)
    {
        c.DrawLine(20, 26, 44, 48, p); c.DrawLine(44, 48, 20, 70, p);
        c.DrawLine(50, 26, 74, 48, p); c.DrawLine(74, 48, 50, 70, p);
    }

    /// <summary>Walks on its own: footsteps with a forward arrow.</summary>
    static void DrawAutoWalk(SKCanvas c, SKPaint p)
    {
        using var fill = new SKPaint { IsAntialias = true, Color = SKColors.White };
        c.DrawOval(new SKRect(18, 48, 34, 76), fill);
        c.DrawOval(new SKRect(40, 22, 56, 50), fill);
        c.DrawLine(64, 70, 64, 24, p);
        c.DrawLine(52, 36, 64, 22, p); c.DrawLine(76, 36, 64, 22, p);
    }
}
