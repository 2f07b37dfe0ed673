/*
 * Gives interface tests a World whose EventSystem reads a ScriptedPointer, with short builders for
 * canvases, elements, images and buttons. Pointer actions are queued and take effect as the world
 * is stepped, so a test calls Flush, or Click, which flushes by itself, before checking results.
 * The builders for elements under a parent go through Rect, which sets parent, anchors, size and
 * position. Disposing this object disposes the world it created.
 */
using System.Numerics;
using HeritageTour.Engine.Core;
using HeritageTour.Engine.Rendering;
using HeritageTour.Engine.Ui;

namespace HeritageTour.Engine.Tests.Ui;

/// <summary>A world with an event system driven by a scripted pointer, and builders for interface objects.</summary>
sealed class UiWorld : IDisposable
{
    public World World { get; }
    public ScriptedPointer Pointer { get; }
    public EventSystem Events { get; }
    public UiSystem Ui => World.GetOrAddService<UiSystem>();

    public UiWorld(int width = 1280, int height = 720)
    {
        World = new World { ScreenWidth = width, ScreenHeight = height };
        Pointer = new ScriptedPointer(World);
        Events = new GameObject(World, "EventSystem").AddComponent<EventSystem>();
        Events.PointerSource = Pointer;
    }

    public void Dispose() => World.Dispose();

    public Canvas Canvas(string name = "Canvas", int sortingOrder = 0, RenderMode mode = RenderMode.ScreenSpaceOverlay)
    {
        var go = new GameObject(World, name);
        go.AddComponent<RectTransform>();
        var c = go.AddComponent<Canvas>();
        c.RenderMode = mode;
        c.SortingOrder = sortingOrder;
        go.AddComponent<CanvasScaler>();
        go.AddComponent<GraphicRaycaster>();
        return c;
    }

    /// <summary>An element under a parent: anchors both at <paramref name="anchor"/> unless a max anchor is given.</summary>
    public RectTransform Rect(Component parent, string name, Vector2 size, Vector2? position = null, Vector2? anchor = null, Vector2? anchorMax = null, Vector2? pivot = null)
    {
        var go = new GameObject(World, name);
        var rt = go.AddComponent<RectTransform>();
        // Passing false keeps the local values instead of preserving the world pose; the layout
        // values set next are relative to the new parent.
        rt.SetParent(parent.Transform, false);
        rt.AnchorMin = anchor ?? new Vector2(0.5f);
        // A lone anchor puts both corners at one point, so size is the element's own size. With a
        // separate max anchor, size is added to the stretched span.
        rt.AnchorMax = anchorMax ?? anchor ?? new Vector2(0.5f);
        rt.Pivot = pivot ?? new Vector2(0.5f);
        rt.SizeDelta = size;
        rt.AnchoredPosition = position ?? Vector2.Zero;
        return rt;
    }

    public RectTransform Stretch(Component parent, string name)
    {
        // Full anchors with zero extra size make the element match its parent's rectangle.
        var rt = Rect(parent, name, Vector2.Zero, anchor: Vector2.Zero, anchorMax: Vector2.One);
        return rt;
    }

    public Image Image(Component parent, string name, Vector2 size, Vector2? position = null, Color? color = null, Vector2? anchor = null)
    {
        var img = Rect(parent, name, size, position, anchor).GameObject.AddComponent<Image>();
        img.Color = color ?? Color.White;
        return img;
    }

    /// <summary>A button with an image; counts its clicks.</summary>
    public (Button Button, Counter Clicks) Button(Component parent, string name, Vector2 size, Vector2? position = null, Vector2? anchor = null)
    {
        var img = Image(parent, name, size, position, anchor: anchor);
        var b = img.GameObject.AddComponent<Button>();
        var counter = new Counter();
        b.OnClick.AddListener(counter.Hit);
        return (b, counter);
    }

    /// <summary>Steps until every queued pointer step has been delivered, plus one frame for it to take effect.</summary>
    public void Flush(int extraFrames = 1)
    {
        // With 0 extra frames the caller sees the state right after the last pointer step, before
        // another frame of coasting.
        World.StepUntil(() => Pointer.Pending == 0, 10_000);
        for (int i = 0; i < extraFrames; i++) World.Step();
    }

    public void Click(Vector2 screenPoint)
    {
        Pointer.Click(screenPoint);
        Flush();
    }

    public void Click(RectTransform rt) => Click(Center(rt));

    /// <summary>
    /// A null screen point becomes an exception naming the element, so a test stops here instead of
    /// clicking somewhere meaningless.
    /// </summary>
    public static Vector2 Center(RectTransform rt) =>
        UiScreen.ScreenPointOf(rt) ?? throw new InvalidOperationException($"{rt.Name} is not on screen");

    public List<UiDrawBatch> Collect()
    {
        var list = new List<UiDrawBatch>();
        Ui.Collect(World, list);
        return list;
    }
}

/// <summary>
/// A class and not a value type, so the count a test reads is the one the button's listener raises.
/// </summary>
sealed class Counter
{
    public int Count { get; private set; }
    public void Hit() => Count++;
}
