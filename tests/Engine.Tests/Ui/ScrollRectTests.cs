/*
 * Drives scroll views in a stepped world with a scripted pointer and checks where their content
 * ends up. Tests build views through List, step once so that layout is done before positions are
 * read, then queue pointer moves and call Flush to have them delivered. On the default 1280x720
 * screen an unpositioned view is centred at (640, 360), so the drags run through that area.
 * ForwardDrags is a helper component that passes its own drag events on to a scroll view.
 */
using System.Numerics;
using HeritageTour.Engine.Core;
using HeritageTour.Engine.Ui;

namespace HeritageTour.Engine.Tests.Ui;

public class ScrollRectTests
{
    /// <summary>A 300x300 scroll view (its own viewport, masked) with content of items 50 units apart along one axis.</summary>
    internal static ScrollRect List(UiWorld ui, Component parent, bool vertical, int items, Vector2? size = null, Vector2? position = null)
    {
        var view = ui.Image(parent, vertical ? "VList" : "HList", size ?? new Vector2(300, 300), position);
        view.GameObject.AddComponent<RectMask2D>();
        var scroll = view.GameObject.AddComponent<ScrollRect>();
        // The content is pinned to its first edge (top or left) and stretched across the other
        // axis, so anchored position 0 shows the first item. Scrolling down raises Y; scrolling
        // right lowers X.
        var content = vertical
            ? ui.Rect(view, "Content", new Vector2(0, items * 50), anchor: new Vector2(0, 1), anchorMax: Vector2.One, pivot: new Vector2(0.5f, 1))
            : ui.Rect(view, "Content", new Vector2(items * 50, 0), anchor: Vector2.Zero, anchorMax: new Vector2(0, 1), pivot: new Vector2(0, 0.5f));
        scroll.Content = content;
        scroll.Horizontal = !vertical;
        scroll.Vertical = vertical;
        return scroll;
    }

    [Fact]
    public void An_inner_vertical_view_hands_sideways_drags_to_the_outer_horizontal_view()
    {
        using var ui = new UiWorld();
        var canvas = ui.Canvas();
        var outer = List(ui, canvas, vertical: false, items: 36, size: new Vector2(600, 400));
        var inner = List(ui, outer.Content!, vertical: true, items: 20, size: new Vector2(600, 400), position: new Vector2(300, 0));
        // Image anchors at the parent's centre. Anchored to the left edge instead, the inner
        // view's centre lies 300 into the 1800-wide content, so it exactly fills the outer view
        // and a press there lands on both.
        inner.GetComponent<RectTransform>()!.AnchorMin = new Vector2(0, 0.5f);
        inner.GetComponent<RectTransform>()!.AnchorMax = new Vector2(0, 0.5f);
        inner.PassCrossAxisDragsToParent = true;
        ui.World.Step();
        var outerStart = outer.Content!.AnchoredPosition;
        var innerStart = inner.Content!.AnchoredPosition;

        ui.Pointer.Drag(new Vector2(640, 360), new Vector2(440, 365), steps: 10);
        ui.Flush(0);
        var outerMoved = outer.Content.AnchoredPosition - outerStart;
        Assert.True(outerMoved.X < -150, $"outer moved {outerMoved}");
        Assert.Equal(innerStart, inner.Content.AnchoredPosition);
        Assert.False(inner.IsDragging);

        // Without this the outer view could coast on, and the inner one would not be back under
        // the pointer for the second drag.
        outer.StopMovement();
        outer.HorizontalNormalizedPosition = 0;
        ui.World.Step();
        outerStart = outer.Content.AnchoredPosition;
        ui.Pointer.Drag(new Vector2(640, 300), new Vector2(645, 500), steps: 10);
        ui.Flush(0);
        var innerMoved = inner.Content.AnchoredPosition - innerStart;
        Assert.True(innerMoved.Y > 150, $"inner moved {innerMoved}");
        Assert.Equal(outerStart, outer.Content.AnchoredPosition);
    }

    [Fact]
    public void The_drag_handlers_accept_another_objects_pointer_events()
    {
        using var ui = new UiWorld();
        var canvas = ui.Canvas();
        var outer = List(ui, canvas, vertical: false, items: 36, size: new Vector2(600, 400));
        // Centred 300 into the content, the card lies under (640, 360), so the drag starts on the
        // card and reaches the outer view through ForwardDrags.
        var card = ui.Image(outer.Content!, "Card", new Vector2(200, 200), new Vector2(300, 0), anchor: new Vector2(0, 0.5f));
        card.GameObject.AddComponent<ForwardDrags>().Target = outer;
        ui.World.Step();
        var start = outer.Content!.AnchoredPosition;

        ui.Pointer.Drag(new Vector2(640, 360), new Vector2(540, 360), steps: 5);
        ui.Flush(0);
        Assert.True(outer.Content.AnchoredPosition.X - start.X < -60);
        Assert.Equal(card.GameObject, card.GetComponent<ForwardDrags>()!.DraggedObject);
    }

    [Fact]
    public void Released_content_coasts_with_decaying_speed()
    {
        using var ui = new UiWorld();
        var scroll = List(ui, ui.Canvas(), vertical: true, items: 400);
        // The content is 20000 units long, so halfway leaves 9850 of travel either way for the
        // coast.
        scroll.VerticalNormalizedPosition = 0.5f;
        ui.World.Step();

        ui.Pointer.Drag(new Vector2(640, 300), new Vector2(640, 420), steps: 4);
        ui.Flush(0);
        var speeds = new List<float>();
        var positions = new List<float>();
        for (int i = 0; i < 240; i++)
        {
            speeds.Add(scroll.Velocity.Y);
            positions.Add(scroll.Content!.AnchoredPosition.Y);
            ui.World.Step();
        }
        Assert.True(speeds[0] > 500, $"release speed {speeds[0]}");
        for (int i = 1; i < speeds.Count; i++) Assert.True(speeds[i] <= speeds[i - 1], $"speed rose at frame {i}");
        // A second of coasting keeps the deceleration rate's share of the speed.
        float ratio = speeds[61] / speeds[1];
        Assert.InRange(ratio, 0.135f * 0.85f, 0.135f * 1.15f);
        // Proportional decay alone would only approach zero, so exact equality requires the view
        // to cut a small speed off within these 240 frames.
        Assert.Equal(0f, speeds[^1]);
        Assert.True(positions[120] > positions[1], "content kept moving after release");
        Assert.Equal(positions[^1], positions[^2]);
    }

    /// <summary>
    /// The move is notches times the sensitivity of 30 with the sign turned: -2 gives +60 and 1
    /// gives -30. Travel is 5000 - 300 = 4700, so -2 takes Y from 2350 to 2410 and the normalised
    /// position from 0.5 to about 0.487, a change with the same sign as the notches.
    /// </summary>
    [Theory]
    [InlineData(-2f, 60f)]
    [InlineData(1f, -30f)]
    public void The_wheel_scrolls_the_view_under_the_pointer(float notches, float expectedMove)
    {
        using var ui = new UiWorld();
        var scroll = List(ui, ui.Canvas(), vertical: true, items: 100);
        scroll.ScrollSensitivity = 30;
        scroll.VerticalNormalizedPosition = 0.5f;
        ui.World.Step();
        var before = scroll.Content!.AnchoredPosition;
        var normalizedBefore = scroll.VerticalNormalizedPosition;
        ui.Pointer.MoveTo(640, 360);
        ui.Pointer.Scroll(notches);
        ui.Flush(0);
        Assert.Equal(before.Y + expectedMove, scroll.Content.AnchoredPosition.Y, 3);
        Assert.Equal(before.X, scroll.Content.AnchoredPosition.X);
        Assert.Equal(MathF.Sign(notches), MathF.Sign(scroll.VerticalNormalizedPosition - normalizedBefore));
    }

    [Theory]
    [InlineData(MovementType.Elastic)]
    [InlineData(MovementType.Clamped)]
    [InlineData(MovementType.Unrestricted)]
    public void Dragging_past_the_top_follows_the_movement_type(MovementType type)
    {
        using var ui = new UiWorld();
        var scroll = List(ui, ui.Canvas(), vertical: true, items: 20);
        scroll.MovementType = type;
        ui.World.Step();
        Assert.Equal(0f, scroll.Content!.AnchoredPosition.Y);

        // Press and moves are queued one by one instead of through Drag, so the pulled position
        // can be read while the button is still down. The pointer goes down 200 in all, which
        // pulls the content into negative Y.
        ui.Pointer.MoveTo(640, 400);
        ui.Pointer.Press();
        for (int i = 1; i <= 10; i++) ui.Pointer.MoveTo(640, 400 - i * 20);
        ui.Flush(0);
        float pulled = scroll.Content.AnchoredPosition.Y;
        ui.Pointer.Release();
        ui.Flush(0);
        ui.World.StepSeconds(2);
        float settled = scroll.Content.AnchoredPosition.Y;

        switch (type)
        {
            case MovementType.Elastic:
                Assert.InRange(pulled, -150f, -20f); // follows, but less than the pointer
                Assert.Equal(0f, settled, 1);
                break;
            case MovementType.Clamped:
                Assert.Equal(0f, pulled);
                Assert.Equal(0f, settled);
                break;
            default:
                // Of the 200 units of pointer travel, 10 to 30 may be lost. After release the
                // content may coast further but must not spring back.
                Assert.InRange(pulled, -190f, -170f);
                Assert.True(settled <= pulled);
                break;
        }
    }

    [Fact]
    public void Normalised_position_and_scrollbar_follow_the_content()
    {
        using var ui = new UiWorld();
        var canvas = ui.Canvas();
        var scroll = List(ui, canvas, vertical: true, items: 12); // 600 of content in a 300 view
        var track = ui.Rect(canvas, "Track", new Vector2(20, 300), new Vector2(200, 0));
        var handle = ui.Stretch(track, "Handle");
        handle.GameObject.AddComponent<Image>();
        var bar = track.GameObject.AddComponent<Scrollbar>();
        bar.HandleRect = handle;
        bar.Direction = ScrollbarDirection.BottomToTop;
        scroll.VerticalScrollbar = bar;
        ui.World.Step();

        // At the top the normalised position is 1, and the bar's size is the visible share, 300 /
        // 600.
        Assert.Equal(1f, scroll.VerticalNormalizedPosition, 3);
        Assert.Equal(0.5f, bar.Size, 3);
        Assert.Equal(1f, bar.Value, 3);

        scroll.VerticalNormalizedPosition = 0f;
        ui.World.Step();
        // Travel is 600 - 300 = 300 and Y is 300 * (1 - normalised), so 0 gives 300 and 0.25
        // further down gives 225.
        Assert.Equal(300f, scroll.Content!.AnchoredPosition.Y, 2);
        Assert.Equal(0f, bar.Value, 3);

        bar.Value = 0.25f; // the bar drives the view as well
        ui.World.Step();
        Assert.Equal(0.25f, scroll.VerticalNormalizedPosition, 3);
        Assert.Equal(225f, scroll.Content.AnchoredPosition.Y, 2);
        // The handle slides in the free part of the track: its lower anchor is 0.25 * (1 - 0.5) =
        // 0.125, and adding the size of 0.5 gives the upper one.
        Assert.Equal(new Vector2(0, 0.125f), handle.AnchorMin);
        Assert.Equal(new Vector2(1, 0.625f), handle.AnchorMax);
    }
}

/// <summary>Hands every drag it gets to a scroll view.</summary>
public sealed class ForwardDrags : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    /// <summary>
    /// With no target set the drags go nowhere, though OnDrag still records DraggedObject.
    /// </summary>
    public ScrollRect? Target { get; set; }
    public GameObject? DraggedObject { get; private set; }
    public void OnBeginDrag(PointerEventData eventData) => Target?.OnBeginDrag(eventData);
    public void OnDrag(PointerEventData eventData) { DraggedObject = eventData.PointerDrag; Target?.OnDrag(eventData); }
    public void OnEndDrag(PointerEventData eventData) => Target?.OnEndDrag(eventData);
}
