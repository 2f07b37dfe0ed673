/*
 * Supplies the 360 scenes with an arrow texture painted in code and with the builders of the
 * mini-map's canvas and markers. Register ties these methods to the paths the scenes ask for,
 * along with the remote-scene holder, whose builder lives in RemoteSceneUi. A template builder
 * receives a root object and fills it in place, so it returns nothing. The two marker colours are
 * shared by the marker builders and the legend under the map, which keeps the legend true to what
 * the mini-map camera shows.
 */
using System.Numerics;
using HeritageTour.Engine.Core;
using HeritageTour.Engine.Rendering;
using HeritageTour.Engine.Services;
using HeritageTour.Engine.Ui;
using HeritageTour.Panorama;
using HeritageTour.RemoteScenes;
using SkiaSharp;

namespace HeritageTour.Scenes;

/// <summary>
/// Built-in resources of the 360 scenes: the arrow picture, the mini-map canvas and markers, and the
/// bundle holder.
/// </summary>
public static class PanoramaTemplates
{
    /// <summary>Height above a marker's spot at which its shape is drawn: above every sphere, so only the mini-map camera sees it.</summary>
    public const float MarkerHeight = 40;

    public static void Register(ResourceRegistry registry)
    {
        registry.RegisterTexture(Dynamic360ArrowIcon.ArrowPath, ArrowPicture);
        registry.RegisterTemplate(MiniMapTexture.CanvasTemplate, BuildCanvas360);
        registry.RegisterTemplate(MiniMapTexture.PlayerTemplate, BuildPlayer);
        registry.RegisterTemplate(MiniMapTexture.LocationTemplate, BuildLocation);
        registry.RegisterTemplate(RemoteSceneUi.HolderTemplate, RemoteSceneUi.BuildHolder);
    }

    /// <summary>A round, half-transparent plate with a chevron pointing up: "go this way".</summary>
    public static Texture ArrowPicture()
    {
        const int size = 128;
        using var bmp = new SKBitmap(new SKImageInfo(size, size, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        using (var canvas = new SKCanvas(bmp))
        {
            canvas.Clear(SKColors.Transparent);
            using var plate = new SKPaint { IsAntialias = true, Color = new SKColor(12, 16, 28, 150) };
            // The plate ends 4 pixels inside the 128 picture, at radius 60. The ring's radius of
            // 57 with a stroke of 6 spans 54 to 60, so its outer edge meets the plate's.
            canvas.DrawCircle(size / 2f, size / 2f, size / 2f - 4, plate);
            using var ring = new SKPaint { IsAntialias = true, Color = new SKColor(255, 255, 255, 235), Style = SKPaintStyle.Stroke, StrokeWidth = 6 };
            canvas.DrawCircle(size / 2f, size / 2f, size / 2f - 7, ring);
            using var chevron = new SKPaint
            {
                IsAntialias = true, Color = new SKColor(255, 196, 80), Style = SKPaintStyle.Stroke, StrokeWidth = 14,
                StrokeCap = SKStrokeCap.Round, StrokeJoin = SKStrokeJoin.Round,
            };
            using var path = new SKPath();
            // Canvas y grows downwards, so the middle point at y 44 lies above the two ends at 76
            // and the chevron points up; x 34, 64 and 94 centre it across the picture.
            path.MoveTo(34, 76);
            path.LineTo(64, 44);
            path.LineTo(94, 76);
            canvas.DrawPath(path, chevron);
        }
        // Bytes copies the pixels out, so the texture does not depend on the bitmap, which is
        // disposed on return.
        var px = bmp.Bytes;
        return new Texture(size, size, px) { Name = Dynamic360ArrowIcon.ArrowPath };
    }

    /// <summary>A screen canvas: child 0 the frame, child 1 the raw image showing the mini-map.</summary>
    static void BuildCanvas360(GameObject root)
    {
        root.Name = "Canvas360";
        root.AddComponent<RectTransform>();
        var canvas = root.AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.ScreenSpaceOverlay;
        canvas.SortingOrder = 20;
        root.AddComponent<CanvasScaler>().UiScaleMode = CanvasScaleMode.ScaleWithScreenSize;
        var rt = root.GetComponent<RectTransform>()!;
        var at = new Vector2(-24, -64); // below the window's VR corner button
        // The frame holds the map and, under it, the legend of its two markers.
        var frame = DefaultControls.CreateImage(rt, "MiniMapFrame", new Vector2(212, 244), new Color(0.04f, 0.05f, 0.09f, 0.8f), cornerRadius: 14);
        // Anchor and pivot are both the top right corner, so the negative offset moves the frame
        // inwards. Its 212 by 244 holds the 196 map with 8 on three sides and leaves 244 - 8 - 196
        // = 40 below for the legend.
        frame.RectTransform.Place(Vector2.One, Vector2.One, at, new Vector2(212, 244));
        frame.RaycastTarget = false;
        var raw = DefaultControls.CreateRawImage(rt, "MiniMap", new Vector2(196, 196), null);
        raw.RectTransform.Place(Vector2.One, Vector2.One, at - new Vector2(8, 8), new Vector2(196, 196));
        raw.RaycastTarget = false;
        // The legend hangs under the frame, not the canvas, so the map stays the canvas's child 1.
        var legend = DefaultControls.CreateElement(frame.RectTransform, "MiniMapLegend");
        legend.PlaceStretched(Vector2.Zero, new Vector2(1, 0), new Vector2(12, 6), new Vector2(-8, 34));
        LegendEntry(legend, "You", PlayerColor, 0);
        LegendEntry(legend, "Viewpoints", LocationColor, 64);
    }

    static readonly Color PlayerColor = Color.FromBytes(233, 150, 42), LocationColor = Color.FromBytes(120, 200, 255);

    /// <summary>
    /// x is the entry's left edge: at 64 the dot covers 69 to 79 and the text starts at 82. The
    /// first entry's text has to end before 69 or it runs into the second dot.
    /// </summary>
    static void LegendEntry(RectTransform legend, string text, Color color, float x)
    {
        var dot = DefaultControls.CreateImage(legend, text + "Dot", new Vector2(10, 10), color, cornerRadius: 5);
        dot.RectTransform.Place(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(x + 5, 0), new Vector2(10, 10));
        dot.RaycastTarget = false;
        var label = DefaultControls.CreateLabel(legend, text + "Label", text, 13, Color.FromBytes(222, 228, 236), TextAnchor.MiddleLeft);
        label.RectTransform.Place(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(x + 18, 0), new Vector2(100, 20));
        label.RaycastTarget = false;
    }

    /// <summary>
    /// The shape sits on a child, so whoever moves the root works with the marker's spot while the
    /// shape keeps its height above it.
    /// </summary>
    static void Marker(GameObject root, string name, MeshShape shape, Vector3 size, Color color)
    {
        var shapeGo = new GameObject(root.World, name);
        shapeGo.Transform.SetParent(root.Transform, false);
        shapeGo.Transform.LocalPosition = new Vector3(0, MarkerHeight, 0);
        var mesh = shapeGo.AddComponent<ProceduralMesh>();
        mesh.Shape = shape;
        mesh.Size = size;
        mesh.Segments = 24;
        mesh.Color = color;
    }

    /// <summary>The player marker: a pointer showing the heading, carrying <see cref="MiniMapPlayer"/>.</summary>
    static void BuildPlayer(GameObject root)
    {
        root.Name = "MiniMapPlayer";
        root.AddComponent<MiniMapPlayer>();
        Marker(root, "Body", MeshShape.Sphere, new Vector3(1.6f), PlayerColor);
        var nose = new GameObject(root.World, "Heading");
        nose.Transform.SetParent(root.Transform, false);
        // The nose lies ahead on the root's local z, so turning the root swings it round the body
        // and shows the heading.
        nose.Transform.LocalPosition = new Vector3(0, MarkerHeight, 2.2f);
        var m = nose.AddComponent<ProceduralMesh>();
        m.Shape = MeshShape.Box;
        m.Size = new Vector3(0.9f, 0.9f, 2.6f);
        m.Color = Color.FromBytes(255, 214, 120);
    }

    /// <summary>One location marker: a light disc.</summary>
    static void BuildLocation(GameObject root)
    {
        root.Name = "MiniMapLocation";
        Marker(root, "Spot", MeshShape.Sphere, new Vector3(1.1f), LocationColor);
    }
}
