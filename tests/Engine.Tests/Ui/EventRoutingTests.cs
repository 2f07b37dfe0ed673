/*
 * Drives a scripted pointer over small canvases and checks which object receives the click, hover,
 * press or drag. Pointer calls feed in the input, Flush lets the world handle it, and the tests
 * then read click counters, selection states or a PointerLog. Counters run on through a test, so a
 * later assertion gives the total so far and an unchanged number means that the last action
 * clicked nothing. Two tests look closer at single parts: the order of raycast hits, and what
 * happens when a click listener throws.
 */
using System.Numerics;
using HeritageTour.Engine.Core;
using HeritageTour.Engine.Ui;

namespace HeritageTour.Engine.Tests.Ui;

/// <summary>
/// Pointer positions are in screen pixels with y counted from the bottom, so (640, 360) is the
/// middle of the default screen, where an element without an offset sits.
/// </summary>
public class EventRoutingTests
{
    /// <summary>What covers the back button: how the front object is set up.</summary>
    public enum Front { InteractableButton, DisabledButton, ButtonUnderNonInteractableGroup, HiddenGroupNotBlocking, HiddenGroupStillBlocking, NotRaycastTarget, PlainImage }

    /// <summary>
    /// Both counts being 0 is the telling result: the front object takes the hit and swallows the
    /// click although it does not react, so nothing falls through to the button behind. Only an
    /// object that raycasts skip lets the back button be clicked.
    /// </summary>
    [Theory]
    [InlineData(Front.InteractableButton, 1, 0)]
    [InlineData(Front.DisabledButton, 0, 0)]
    [InlineData(Front.ButtonUnderNonInteractableGroup, 0, 0)]
    [InlineData(Front.HiddenGroupNotBlocking, 0, 1)]
    [InlineData(Front.HiddenGroupStillBlocking, 1, 0)] // invisible but still blocking: still clickable
    [InlineData(Front.NotRaycastTarget, 0, 1)]
    [InlineData(Front.PlainImage, 0, 0)]
    public void A_click_goes_to_the_front_most_hit_only_if_it_takes_clicks(Front front, int frontClicks, int backClicks)
    {
        using var ui = new UiWorld();
        var canvas = ui.Canvas();
        var (_, back) = ui.Button(canvas, "Back", new Vector2(200, 100));
        // Added after the back button with the same size and place, so it covers it completely and
        // is hit first.
        var frontObject = ui.Rect(canvas, "Front", new Vector2(200, 100)).GameObject;
        var image = frontObject.AddComponent<Image>();
        var clicks = new Counter();
        // A plain image gets no button and so no click handler, but as a raycast target it still
        // covers what is behind it.
        if (front != Front.PlainImage)
        {
            var button = frontObject.AddComponent<Button>();
            button.OnClick.AddListener(clicks.Hit);
            if (front == Front.DisabledButton) button.Interactable = false;
        }
        switch (front)
        {
            case Front.ButtonUnderNonInteractableGroup:
                frontObject.AddComponent<CanvasGroup>().Interactable = false;
                break;
            case Front.HiddenGroupNotBlocking:
            case Front.HiddenGroupStillBlocking:
                var g = frontObject.AddComponent<CanvasGroup>();
                g.Alpha = 0;
                // Alpha is 0 in both cases, so this flag alone decides whether the pointer meets
                // the group or passes through it.
                g.BlocksRaycasts = front == Front.HiddenGroupStillBlocking;
                break;
            case Front.NotRaycastTarget:
                image.RaycastTarget = false;
                break;
        }

        ui.Click(new Vector2(640, 360));
        Assert.Equal(frontClicks, clicks.Count);
        Assert.Equal(backClicks, back.Count);
    }

    [Fact]
    public void Higher_sorting_order_wins_over_hierarchy_order()
    {
        using var ui = new UiWorld();
        // Created first, so hierarchy order alone would put it behind the other canvas; only its
        // sorting order brings it to the front.
        var top = ui.Canvas("Top", sortingOrder: 10);
        var bottom = ui.Canvas("Bottom", sortingOrder: 0);
        var (_, topClicks) = ui.Button(top, "A", new Vector2(100, 100));
        var (_, bottomClicks) = ui.Button(bottom, "B", new Vector2(100, 100));
        ui.Click(new Vector2(640, 360));
        Assert.Equal((1, 0), (topClicks.Count, bottomClicks.Count));

        // Changing the order while running must redirect the very next click: the second one goes
        // to the bottom button, and the top count stays at 1.
        top.SortingOrder = -1;
        ui.Click(new Vector2(640, 360));
        Assert.Equal((1, 1), (topClicks.Count, bottomClicks.Count));
    }

    [Fact]
    public void Clicks_on_a_child_bubble_to_the_button_and_need_the_release_over_it()
    {
        using var ui = new UiWorld();
        var canvas = ui.Canvas();
        var (a, aClicks) = ui.Button(canvas, "A", new Vector2(200, 100), new Vector2(-200, 0));
        var (_, bClicks) = ui.Button(canvas, "B", new Vector2(200, 100), new Vector2(200, 0));
        var label = ui.Rect(a, "Label", new Vector2(100, 40)).GameObject.AddComponent<Label>();
        label.Text = "Press";

        // The label is the front-most hit but handles no clicks, so the click climbs to the button
        // above it in the hierarchy.
        ui.Click(UiWorld.Center(label.RectTransform));
        Assert.Equal(1, aClicks.Count);

        // Pressed on A, released on B: neither is clicked.
        ui.Pointer.MoveTo(UiWorld.Center(a.RectTransform));
        // The press belongs to A. The release happens over B at (840, 360), so press and release
        // have no click target in common.
        ui.Pointer.Press();
        ui.Pointer.MoveTo(new Vector2(840, 360));
        ui.Pointer.Release();
        ui.Flush();
        Assert.Equal((1, 0), (aClicks.Count, bClicks.Count));
    }

    [Fact]
    public void Hover_and_press_states_follow_the_pointer()
    {
        // Walks one button through its states in order; each step relies on the pointer position
        // and selection that the step before left behind.
        using var ui = new UiWorld();
        var (button, _) = ui.Button(ui.Canvas(), "A", new Vector2(200, 100));
        Assert.Equal(SelectionState.Normal, button.CurrentSelectionState);

        ui.Pointer.MoveTo(640, 360);
        ui.Flush(0);
        Assert.Equal(SelectionState.Highlighted, button.CurrentSelectionState);
        Assert.True(ui.Events.IsPointerOverGameObject());

        ui.Pointer.Press();
        ui.Flush(0);
        Assert.Equal(SelectionState.Pressed, button.CurrentSelectionState);
        // Gives the colour transition time to finish, since the tint is compared with the exact
        // pressed colour.
        ui.World.StepSeconds(0.5);
        Assert.Equal(button.Colors.PressedColor, button.TargetGraphic!.CanvasRendererColor);

        ui.Pointer.Release();
        ui.Pointer.MoveTo(10, 10);
        ui.Flush(0);
        // The press made the button the selected object, and it stays so after the pointer has
        // left; hence Selected here and not Normal.
        Assert.Equal(SelectionState.Selected, button.CurrentSelectionState);
        Assert.False(ui.Events.IsPointerOverGameObject());

        // Pressing empty space drops the selection.
        ui.Pointer.Press();
        ui.Pointer.Release();
        ui.Flush(0);
        Assert.Equal(SelectionState.Normal, button.CurrentSelectionState);
        Assert.Null(ui.Events.CurrentSelectedGameObject);
    }

    /// <summary>
    /// Moving from the panel onto its child must not count as leaving the panel, because the child
    /// lies beneath it in the hierarchy. The panel's log therefore holds one enter and one exit for
    /// the whole trip.
    /// </summary>
    [Fact]
    public void Enter_and_exit_reach_the_entered_object_and_its_ancestors_once()
    {
        using var ui = new UiWorld();
        var canvas = ui.Canvas();
        var panel = ui.Image(canvas, "Panel", new Vector2(600, 400));
        var child = ui.Image(panel, "Child", new Vector2(100, 100));
        var panelLog = panel.GameObject.AddComponent<PointerLog>();
        var childLog = child.GameObject.AddComponent<PointerLog>();

        ui.Pointer.MoveTo(900, 500);   // outside both
        ui.Pointer.MoveTo(800, 450);   // panel only
        ui.Pointer.MoveTo(640, 360);   // child (inside panel)
        ui.Pointer.MoveTo(800, 450);   // back to panel
        ui.Pointer.MoveTo(10, 10);     // out
        // One flush follows all the moves, so each position has to be handled in turn; looking at
        // the last one alone would leave both logs empty.
        ui.Flush();
        Assert.Equal(["enter", "exit"], panelLog.Events);
        Assert.Equal(["enter", "exit"], childLog.Events);
    }

    [Fact]
    public void A_drag_that_moves_past_the_threshold_cancels_the_click()
    {
        using var ui = new UiWorld();
        var canvas = ui.Canvas();
        var scroll = ScrollRectTests.List(ui, canvas, vertical: true, items: 20);
        var (item, clicks) = ui.Button(scroll.Content!, "Item", new Vector2(100, 40), new Vector2(0, -40), anchor: new Vector2(0.5f, 1));
        var at = UiWorld.Center(item.RectTransform);

        ui.Pointer.Drag(at, at + new Vector2(0, 4), steps: 2); // under the threshold: still a click
        ui.Flush();
        Assert.Equal(1, clicks.Count);

        // Starts from the same point but travels 60 pixels. The count stays at the 1 from the
        // short drag, so this release was not taken as a click.
        ui.Pointer.Drag(at, at + new Vector2(0, 60), steps: 6);
        ui.Flush();
        Assert.Equal(1, clicks.Count);
    }

    [Fact]
    public void Masks_clip_raycasts()
    {
        using var ui = new UiWorld();
        var canvas = ui.Canvas();
        var viewport = ui.Image(canvas, "Viewport", new Vector2(200, 200));
        viewport.GameObject.AddComponent<RectMask2D>();
        // The button spans x 340 to 940, but the mask shows only 540 to 740. Both clicks below
        // land on the button's rectangle, and only the one at 690 is also inside the mask.
        var (_, clicks) = ui.Button(viewport, "Wide", new Vector2(600, 50));
        ui.Click(new Vector2(640 + 50, 360));   // inside the mask
        ui.Click(new Vector2(640 + 250, 360));  // on the button, outside the mask
        Assert.Equal(1, clicks.Count);
    }

    [Fact]
    public void Raycasting_at_any_point_lists_hits_front_most_first()
    {
        using var ui = new UiWorld();
        var back = ui.Canvas("Back");
        var front = ui.Canvas("Front", sortingOrder: 1);
        ui.Image(back, "B1", new Vector2(300, 300));
        var b2 = ui.Image(back, "B2", new Vector2(200, 200));
        ui.Rect(b2.RectTransform, "B3", new Vector2(50, 50)).GameObject.AddComponent<Image>();
        ui.Image(front, "F1", new Vector2(100, 100));

        var data = new PointerEventData(ui.Events) { Position = new Vector2(640, 360) };
        var results = new List<RaycastResult>();
        ui.Events.RaycastAll(data, results);
        // The higher canvas comes first. Within a canvas the order is the reverse of drawing: the
        // child B3 before its parent B2, and B2 before its earlier sibling B1.
        Assert.Equal(["F1", "B3", "B2", "B1"], results.Select(r => r.GameObject!.Name));
        // The index runs on across canvases, giving each hit its place in the merged list.
        Assert.Equal([0, 1, 2, 3], results.Select(r => r.Index));

        // One canvas's raycaster alone, at the screen centre as a gaze pointer would cast.
        var own = new List<RaycastResult>();
        back.GetComponent<GraphicRaycaster>()!.Raycast(data, own);
        Assert.Equal(["B3", "B2", "B1"], own.Select(r => r.GameObject!.Name));
    }

    [Fact]
    public void A_throwing_listener_is_logged_and_the_others_still_run()
    {
        using var ui = new UiWorld();
        var (button, clicks) = ui.Button(ui.Canvas(), "A", new Vector2(100, 100));
        // Drops the counter that the helper attached, so that the throwing listener is the first
        // to run; otherwise the click would be counted before the exception and prove nothing.
        button.OnClick.RemoveAllListeners();
        button.OnClick.AddListener(() => throw new InvalidOperationException("boom"));
        button.OnClick.AddListener(clicks.Hit);
        ui.Click(new Vector2(640, 360));
        Assert.Equal(1, clicks.Count);
        Assert.True(ui.World.LogSink.Contains("boom"));

        // This method reference is a new delegate, so removal has to match by target and method
        // rather than by reference.
        button.OnClick.RemoveListener(clicks.Hit);
        ui.Click(new Vector2(640, 360));
        Assert.Equal(1, clicks.Count);
    }
}

/// <summary>Records the enter and exit events it gets.</summary>
public sealed class PointerLog : Behaviour, IPointerEnterHandler, IPointerExitHandler
{
    /// <summary>
    /// Kept in order of arrival, so a test can check the sequence as well as the number of events.
    /// </summary>
    public List<string> Events { get; } = [];
    public void OnPointerEnter(PointerEventData eventData) => Events.Add("enter");
    public void OnPointerExit(PointerEventData eventData) => Events.Add("exit");
}
