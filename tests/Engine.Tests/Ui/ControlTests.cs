/*
 * Tests dropdowns, sliders, scrollbars and toggles by building each control in code and working it
 * with a simulated pointer. Pointer positions are screen coordinates with y pointing up and the
 * canvas centre at (640, 360), so a control's offset and size give the points to aim at. Listeners
 * collect the change events in lists, which lets a test check how often a change was reported as
 * well as the final value. The build helpers return the world along with the control, and each
 * test disposes it.
 */
using System.Numerics;
using HeritageTour.Engine.Core;
using HeritageTour.Engine.Ui;

namespace HeritageTour.Engine.Tests.Ui;

public class DropdownTests
{
    /// <summary>
    /// Builds a 200 x 40 dropdown 100 above the centre, so it covers x 540..740 and y 440..480 on
    /// screen.
    /// </summary>
    static (UiWorld Ui, Dropdown Dropdown, Label Caption, List<int> Changes) Make(params string[] options)
    {
        var ui = new UiWorld();
        var canvas = ui.Canvas();
        var box = ui.Image(canvas, "Language", new Vector2(200, 40), new Vector2(0, 100));
        var caption = ui.Stretch(box, "Caption").GameObject.AddComponent<Label>();
        var dd = box.GameObject.AddComponent<Dropdown>();
        dd.CaptionText = caption;
        dd.AddOptions(options);
        var changes = new List<int>();
        // Attached after the options are added, so the list holds what the test itself causes and
        // nothing from the setup.
        dd.OnValueChanged.AddListener(changes.Add);
        ui.World.Step();
        return (ui, dd, caption, changes);
    }

    [Fact]
    public void Clicking_opens_one_item_per_option_and_picking_one_fires_once()
    {
        var (ui, dd, caption, changes) = Make("English", "हिन्दी", "Français");
        using var _ = ui;
        Assert.Equal("English", caption.Text);

        ui.Click(dd.RectTransform);
        Assert.True(dd.IsExpanded);
        Assert.Equal(["English", "हिन्दी", "Français"], dd.Items.Select(i => i.Label!.Text));
        // The list opens just below the dropdown, as wide as it.
        var box = UiScreen.ScreenRectOf(dd.RectTransform)!.Value;
        var list = UiScreen.ScreenRectOf((RectTransform)dd.ListObject!.Transform)!.Value;
        // Y is the lower edge and YMax the upper one, so equality means the list's top touches the
        // dropdown's bottom.
        Assert.Equal(box.Y, list.YMax, 2);
        Assert.Equal(box.Width, list.Width, 2);
        // Three items of 40 each, the same height as the dropdown itself.
        Assert.Equal(120f, list.Height, 2);

        ui.Click((RectTransform)dd.Items[2].Transform);
        Assert.Equal(2, dd.Value);
        Assert.Equal("Français", caption.Text);
        Assert.Equal([2], changes);
        Assert.False(dd.IsExpanded);
        Assert.Null(ui.World.Find("DropdownList"));

        // Picking the option already chosen changes nothing.
        ui.Click(dd.RectTransform);
        // The list was rebuilt on reopening, so the item has to be looked up again through Items.
        ui.Click((RectTransform)dd.Items[2].Transform);
        Assert.Equal([2], changes);
    }

    [Fact]
    public void Clicking_beside_the_open_list_closes_it_without_a_change()
    {
        var (ui, dd, _, changes) = Make("A", "B");
        using var _ = ui;
        ui.Click(dd.RectTransform);
        Assert.True(dd.IsExpanded);
        // This point is clear of both the dropdown and its two-item list, which reaches down to
        // about y 360.
        ui.Click(new Vector2(50, 50));
        Assert.False(dd.IsExpanded);
        Assert.Empty(changes);
        Assert.Equal(0, dd.Value);
    }

    /// <summary>
    /// Out-of-range values are clamped before they are compared with the current one: 7 becomes 2
    /// and fires once, while -3 becomes 0, which is already selected, and fires nothing.
    /// </summary>
    [Theory]
    [InlineData(1, 1, new[] { 1 })]
    [InlineData(0, 0, new int[0])]
    [InlineData(7, 2, new[] { 2 })]
    [InlineData(-3, 0, new int[0])]
    public void Setting_the_value_in_code_fires_once_per_change(int set, int expected, int[] fired)
    {
        var (ui, dd, caption, changes) = Make("A", "B", "C");
        using var _ = ui;
        dd.Value = set;
        // The second assignment repeats the first and must add no event.
        dd.Value = set;
        Assert.Equal(expected, dd.Value);
        Assert.Equal(fired, changes);
        // Turns the index into its option letter, so 2 gives "C".
        Assert.Equal(((char)('A' + expected)).ToString(), caption.Text);
    }

    [Fact]
    public void Setting_without_notification_updates_the_caption_only()
    {
        var (ui, dd, caption, changes) = Make("A", "B", "C");
        using var _ = ui;
        dd.SetValueWithoutNotify(1);
        Assert.Equal((1, "B"), (dd.Value, caption.Text));
        Assert.Empty(changes);
    }
}

public class SliderAndToggleTests
{
    /// <summary>
    /// Fill and Handle each sit in a stretched area of the track, and the slider places them by
    /// moving their anchors. Unlike the dropdown helper this one runs no step, so tests read the
    /// anchors directly after setting a value.
    /// </summary>
    static (UiWorld Ui, Slider Slider, RectTransform Fill, RectTransform Handle) MakeSlider()
    {
        var ui = new UiWorld();
        var canvas = ui.Canvas();
        var track = ui.Image(canvas, "Volume", new Vector2(400, 20));
        var fillArea = ui.Stretch(track, "Fill Area");
        var fill = ui.Stretch(fillArea, "Fill");
        fill.GameObject.AddComponent<Image>();
        var handleArea = ui.Stretch(track, "Handle Area");
        var handle = ui.Rect(handleArea, "Handle", new Vector2(20, 0));
        handle.GameObject.AddComponent<Image>();
        var slider = track.GameObject.AddComponent<Slider>();
        slider.FillRect = fill;
        slider.HandleRect = handle;
        return (ui, slider, fill, handle);
    }

    [Fact]
    public void Dragging_sets_the_value_and_the_hold_is_reported()
    {
        var (ui, slider, fill, handle) = MakeSlider();
        using var _ = ui;
        slider.MinValue = 0;
        slider.MaxValue = 10;
        // Positions are rounded to whole values: x 561 is 121 of 400 along the track, or 3.025,
        // and reads as 3.
        slider.WholeNumbers = true;
        var values = new List<float>();
        slider.OnValueChanged.AddListener(values.Add);
        var held = new List<bool>();
        slider.PointerPressed.AddListener(_ => held.Add(true));
        slider.PointerReleased.AddListener(_ => held.Add(false));

        // The track spans x 440..840 on screen.
        ui.Pointer.MoveTo(561, 360);   // 0.3 of the way along: jumps there on press
        ui.Pointer.Press();
        // Processing the press before any movement lets the jump and the hold be checked
        // separately from the drag.
        ui.Flush(0);
        Assert.True(slider.IsHeld);
        Assert.Equal(3f, slider.Value);
        // 320 of 400 along the track gives 8, reported as a step of its own before the clamped 10.
        ui.Pointer.MoveTo(760, 360);
        ui.Pointer.MoveTo(900, 360);   // past the end: clamped
        ui.Pointer.Release();
        ui.Flush();
        Assert.False(slider.IsHeld);
        Assert.Equal(10f, slider.Value);
        Assert.Equal([3f, 8f, 10f], values);
        Assert.Equal([true, false], held);
        // At the maximum the fill's far anchor and the handle's anchor both reach 1 along the
        // track.
        Assert.Equal(new Vector2(1, 1), fill.AnchorMax);
        Assert.Equal(new Vector2(1, 0), handle.AnchorMin);
    }

    /// <summary>
    /// The default range is 0 to 1, so the value is also the anchor fraction. Right to left mirrors
    /// it: 0.25 puts the handle at 1 - 0.25 = 0.75.
    /// </summary>
    [Theory]
    [InlineData(SliderDirection.LeftToRight, 0.25f, 0.25f, 0f)]
    [InlineData(SliderDirection.RightToLeft, 0.25f, 0.75f, 0f)]
    [InlineData(SliderDirection.BottomToTop, 0.25f, 0f, 0.25f)]
    public void The_fill_and_handle_follow_the_value_in_the_slider_direction(SliderDirection direction, float value, float handleX, float handleY)
    {
        var (ui, slider, fill, handle) = MakeSlider();
        using var _ = ui;
        slider.Direction = direction;
        slider.Value = value;
        var expectedHandle = direction == SliderDirection.BottomToTop ? new Vector2(0, handleY) : new Vector2(handleX, 0);
        Assert.Equal(expectedHandle, handle.AnchorMin);
        // From the right, the fill's maximum stays at 1 and its minimum moves instead, which the
        // last assertion checks.
        var expectedFillMax = direction switch
        {
            SliderDirection.LeftToRight => new Vector2(0.25f, 1),
            SliderDirection.BottomToTop => new Vector2(1, 0.25f),
            _ => Vector2.One,
        };
        Assert.Equal(expectedFillMax, fill.AnchorMax);
        if (direction == SliderDirection.RightToLeft) Assert.Equal(new Vector2(0.75f, 0), fill.AnchorMin);
    }

    [Fact]
    public void A_non_interactable_slider_ignores_the_pointer()
    {
        var (ui, slider, _, _) = MakeSlider();
        using var _ = ui;
        slider.Interactable = false;
        // On an interactable slider this drag would run from 0.25 to 0.9, so a value of 0 shows
        // that the press and the moves were both ignored.
        ui.Pointer.Drag(new Vector2(540, 360), new Vector2(800, 360), 3);
        ui.Flush();
        Assert.Equal(0f, slider.Value);
        Assert.False(slider.IsHeld);
    }

    [Fact]
    public void A_scrollbar_handle_drags_and_the_track_pages()
    {
        using var ui = new UiWorld();
        var track = ui.Image(ui.Canvas(), "Track", new Vector2(20, 300));
        var area = ui.Stretch(track, "Sliding Area");
        var handle = ui.Stretch(area, "Handle");
        handle.GameObject.AddComponent<Image>();
        var bar = track.GameObject.AddComponent<Scrollbar>();
        bar.HandleRect = handle;
        bar.Direction = ScrollbarDirection.BottomToTop;
        // A quarter of the 300 track makes the handle 75 tall and leaves 225 for it to travel.
        bar.Size = 0.25f;
        var values = new List<float>();
        bar.OnValueChanged.AddListener(values.Add);
        // The track spans y 210..510; the handle starts at the bottom quarter, 210..285.
        Assert.Equal(new Vector2(0, 0), handle.AnchorMin);
        Assert.Equal(new Vector2(1, 0.25f), handle.AnchorMax);

        // 247.5 is the middle of the handle, so the press grabs it and does not count as a click
        // on the track.
        ui.Pointer.Drag(new Vector2(640, 247.5f), new Vector2(640, 360), steps: 5);
        ui.Flush();
        Assert.Equal(0.5f, bar.Value, 3); // 112.5 of the 225 the handle can travel
        Assert.Equal(0.5f, values[^1], 3);

        // The handle now covers about 322 to 398, so 500 is on the bare track. A page equals the
        // handle size, taking 0.5 to 0.75.
        ui.Click(new Vector2(640, 500)); // above the handle: a page up
        Assert.Equal(0.75f, bar.Value, 3);
        // Three steps allow 0, 0.5 and 1. Setting the count snaps the current value at once, and
        // 0.75, halfway between two steps, goes up to 1.
        bar.NumberOfSteps = 3;
        Assert.Equal(1f, bar.Value, 3);
    }

    [Fact]
    public void Toggles_in_a_group_keep_one_on()
    {
        using var ui = new UiWorld();
        var canvas = ui.Canvas();
        var group = canvas.GameObject.AddComponent<ToggleGroup>();
        // The check mark is a separate image, so its renderer alpha can be read as the visible on
        // or off state.
        Toggle Make(string name, float x)
        {
            var img = ui.Image(canvas, name, new Vector2(50, 50), new Vector2(x, 0));
            var t = img.GameObject.AddComponent<Toggle>();
            t.Graphic = ui.Image(img, "Check", new Vector2(20, 20));
            t.Group = group;
            return t;
        }
        var a = Make("A", -100);
        var b = Make("B", 100);
        a.IsOn = true;
        // Records B alone. A is switched on before this, and its later switch-off by the group is
        // checked through IsOn.
        var bChanges = new List<bool>();
        b.OnValueChanged.AddListener(bChanges.Add);

        // B's offset of 100 puts its centre at x 740.
        ui.Click(new Vector2(740, 360));
        Assert.Equal((false, true), (a.IsOn, b.IsOn));
        ui.Click(new Vector2(740, 360)); // the last one on cannot be switched off
        Assert.True(b.IsOn);
        // The refused second click must be silent too: an off event followed by an on event would
        // leave B on but notify listeners twice.
        Assert.Equal([true], bChanges);
        // The check marks fade, so the alphas are read after enough time for both to reach their
        // end values.
        ui.World.StepSeconds(0.5);
        Assert.Equal(0f, a.Graphic!.CanvasRendererColor.A);
        Assert.Equal(1f, b.Graphic!.CanvasRendererColor.A);
    }
}
