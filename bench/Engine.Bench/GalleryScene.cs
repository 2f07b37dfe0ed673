using System.Numerics;
using HeritageTour.Engine.Core;
using HeritageTour.Engine.Input;
using HeritageTour.Engine.Rendering;
using HeritageTour.Engine.Ui;

namespace HeritageTour.Engine.Bench;

/// <summary>The two shapes of the 2,000-card gallery.</summary>
public enum GalleryVariant
{
    /// <summary>A menu: a masked scroll view over a grid of 160x100 thumbnails with captions; a few rows show at once.</summary>
    ScrollView,
    /// <summary>Every card on screen at once: a 50x40 wall of 24x16 tiles with captions, no mask.</summary>
    Wall,
}

/// <summary>
/// A built gallery in its own world: an overlay canvas scaled from 1280x720 holding 2,000 cards, each an
/// image sharing one of a few dozen thumbnails and a caption of its own, and a pointer parked over the cards
/// so every frame also casts into them.
/// </summary>
public sealed class Gallery : IDisposable
{
    public const int CardCount = 2000;
    public const int DistinctThumbnails = 50;
    public const int WallColumns = 50, WallRows = 40;

    Gallery(World world, GalleryVariant variant, Canvas canvas, RectTransform content, ScrollRect? scroll, GridLayoutGroup grid, Texture[] thumbnails, ParkedMouse pointer)
    {
        World = world;
        Variant = variant;
        Canvas = canvas;
        Content = content;
        Scroll = scroll;
        Grid = grid;
        Thumbnails = thumbnails;
        Pointer = pointer;
    }

    public World World { get; }
    public GalleryVariant Variant { get; }
    public Canvas Canvas { get; }
    /// <summary>The object holding the cards (the grid).</summary>
    public RectTransform Content { get; }
    /// <summary>The scroll view of <see cref="GalleryVariant.ScrollView"/>; null for the wall.</summary>
    public ScrollRect? Scroll { get; }
    public GridLayoutGroup Grid { get; }
    public IReadOnlyList<Texture> Thumbnails { get; }
    /// <summary>The input the world reads; the pointer rests over the cards.</summary>
    public ParkedMouse Pointer { get; }
    public UiSystem Ui => World.GetOrAddService<UiSystem>();
    public InputState Input => World.GetOrAddService<InputState>();

    /// <summary>Builds a gallery in a new world whose screen is the given size; fewer cards make a baseline.</summary>
    public static Gallery Build(GalleryVariant variant, int screenWidth = 1280, int screenHeight = 720, int cards = CardCount)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(cards);
        var world = new World(new TestClock()) { ScreenWidth = screenWidth, ScreenHeight = screenHeight };
        World.Current = world;
        EngineSetup.Install(world);
        var pointer = new ParkedMouse();
        world.GetOrAddService<InputState>().Source = pointer;
        var thumbnails = Bench.Thumbnails.Make(DistinctThumbnails);
        Canvas canvas;
        RectTransform content;
        ScrollRect? scroll = null;
        GridLayoutGroup grid;
        using (world.Construct())
        {
            new GameObject(world, "EventSystem").AddComponent<EventSystem>();
            canvas = MakeCanvas(world);
            var background = Stretch(world, canvas, "Background", 0);
            background.GameObject.AddComponent<Image>().Color = new Color(0.11f, 0.12f, 0.14f);
            if (variant == GalleryVariant.ScrollView)
                (scroll, content, grid) = MakeScrollView(world, canvas, thumbnails, cards);
            else
                (content, grid) = MakeWall(world, canvas, thumbnails, cards);
        }
        // The pointer rests in the middle of the screen, over a card, as a hovering mouse would.
        pointer.Position = new Vector2(screenWidth * 0.5f, screenHeight * 0.5f);
        return new Gallery(world, variant, canvas, content, scroll, grid, thumbnails, pointer);
    }

    /// <summary>One frame as a host runs it without drawing: sample input, update, end the frame.</summary>
    public void Step()
    {
        Input.BeginFrame();
        World.Step();
    }

    static Canvas MakeCanvas(World world)
    {
        var go = new GameObject(world, "Canvas");
        go.AddComponent<RectTransform>();
        var canvas = go.AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.ScreenSpaceOverlay;
        var scaler = go.AddComponent<CanvasScaler>();
        scaler.UiScaleMode = CanvasScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(1280, 720);
        go.AddComponent<GraphicRaycaster>();
        return canvas;
    }

    static (ScrollRect, RectTransform, GridLayoutGroup) MakeScrollView(World world, Canvas canvas, Texture[] thumbnails, int cards)
    {
        var view = Stretch(world, canvas, "Scroll View", 20);
        var scroll = view.GameObject.AddComponent<ScrollRect>();
        scroll.Horizontal = false;
        scroll.ScrollSensitivity = 40;
        var viewport = Stretch(world, view, "Viewport", 0);
        viewport.GameObject.AddComponent<RectMask2D>();
        // The viewport catches the pointer between cards, so wheel and drags reach the scroll view.
        viewport.GameObject.AddComponent<Image>().Color = new Color(0.16f, 0.17f, 0.2f);

        var content = Element(world, viewport, "Content");
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = new Vector2(1, 1);
        content.Pivot = new Vector2(0.5f, 1);
        content.SizeDelta = Vector2.Zero;
        var grid = content.GameObject.AddComponent<GridLayoutGroup>();
        grid.CellSize = new Vector2(Bench.Thumbnails.Width, Bench.Thumbnails.Height + 24);
        grid.Spacing = new Vector2(12, 12);
        grid.Padding = new RectOffset(12, 12, 12, 12);
        grid.ConstraintMode = GridLayoutGroup.Constraint.FixedColumnCount;
        grid.ConstraintCount = 7;
        grid.ChildAlignment = TextAnchor.UpperCenter;
        content.GameObject.AddComponent<ContentSizeFitter>().VerticalFit = ContentSizeFitter.FitMode.PreferredSize;
        scroll.Viewport = viewport;
        scroll.Content = content;

        var sprites = thumbnails.Select(t => new Sprite(t)).ToArray();
        for (int i = 0; i < cards; i++)
        {
            var card = Element(world, content, $"Card {i:0000}");
            var thumb = Element(world, card, "Thumbnail");
            thumb.AnchorMin = new Vector2(0, 1);
            thumb.AnchorMax = new Vector2(1, 1);
            thumb.Pivot = new Vector2(0.5f, 1);
            thumb.SizeDelta = new Vector2(0, Bench.Thumbnails.Height);
            thumb.GameObject.AddComponent<Image>().Sprite = sprites[Category(i)];
            var caption = Element(world, card, "Caption");
            caption.AnchorMin = Vector2.Zero;
            caption.AnchorMax = new Vector2(1, 0);
            caption.Pivot = new Vector2(0.5f, 0);
            caption.SizeDelta = new Vector2(0, 24);
            var label = caption.GameObject.AddComponent<Label>();
            label.Text = $"Site {i:0000}";
            label.FontSize = 15;
            label.Color = new Color(0.92f, 0.93f, 0.95f);
            label.Alignment = TextAnchor.MiddleCenter;
            label.RaycastTarget = false;
        }
        return (scroll, content, grid);
    }

    static (RectTransform, GridLayoutGroup) MakeWall(World world, Canvas canvas, Texture[] thumbnails, int cards)
    {
        var content = Stretch(world, canvas, "Wall", 0);
        var grid = content.GameObject.AddComponent<GridLayoutGroup>();
        grid.CellSize = new Vector2(24, 16);
        grid.Spacing = new Vector2(1, 1);
        grid.ConstraintMode = GridLayoutGroup.Constraint.FixedColumnCount;
        grid.ConstraintCount = WallColumns;
        grid.ChildAlignment = TextAnchor.MiddleCenter;

        var sprites = thumbnails.Select(t => new Sprite(t)).ToArray();
        for (int i = 0; i < cards; i++)
        {
            var tile = Element(world, content, $"Tile {i:0000}");
            var thumb = Element(world, tile, "Thumbnail");
            thumb.AnchorMin = Vector2.Zero;
            thumb.AnchorMax = Vector2.One;
            thumb.SizeDelta = Vector2.Zero;
            thumb.GameObject.AddComponent<Image>().Sprite = sprites[Category(i)];
            var caption = Element(world, tile, "Caption");
            caption.AnchorMin = Vector2.Zero;
            caption.AnchorMax = Vector2.One;
            caption.SizeDelta = Vector2.Zero;
            var label = caption.GameObject.AddComponent<Label>();
            label.Text = i.ToString("0000");
            label.FontSize = 9;
            label.Color = Color.White;
            label.Alignment = TextAnchor.MiddleCenter;
            label.HorizontalOverflow = HorizontalWrapMode.Overflow;
            label.RaycastTarget = false;
        }
        return (content, grid);
    }

    /// <summary>Neighbouring cards get different pictures; each of the 50 is shared by 40 cards.</summary>
    static int Category(int card) => (card * 17 + card / WallColumns * 7) % DistinctThumbnails;

    static RectTransform Element(World world, Component parent, string name)
    {
        var rt = new GameObject(world, name).AddComponent<RectTransform>();
        rt.SetParent(parent.Transform, false);
        return rt;
    }

    static RectTransform Stretch(World world, Component parent, string name, float inset)
    {
        var rt = Element(world, parent, name);
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        rt.OffsetMin = new Vector2(inset, inset);
        rt.OffsetMax = new Vector2(-inset, -inset);
        return rt;
    }

    /// <summary>Releases the thumbnails' GPU copies and the world.</summary>
    public void Dispose()
    {
        foreach (var t in Thumbnails) t.Dispose();
        World.Dispose();
    }
}

/// <summary>
/// A mouse that rests where it is put with no button held. (The engine's scripted source allocates a
/// little on every sample, which would hide what the interface itself allocates.)
/// </summary>
public sealed class ParkedMouse : IInputSource
{
    /// <summary>Pixels, origin bottom left, y up.</summary>
    public Vector2 Position { get; set; }

    public void Sample(InputFrame frame) => frame.MousePosition = Position;
}
