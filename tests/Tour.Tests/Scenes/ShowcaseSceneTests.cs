/*
 * Runs the showcase scene headless and checks what it shows, how its controls respond and whether
 * its layout holds. Each test builds its own ShowcaseLayout, which loads the scene and turns
 * interface rectangles into window pixels with a top-left origin. User input goes through Run,
 * which plays script lines against that world and fails the test when a line fails. The
 * interaction cases pair such a script with a check that reads the same world afterwards, so the
 * state the script leaves behind must survive until the check has finished.
 */
using System.Numerics;
using HeritageTour.Engine.Automation;
using HeritageTour.Engine.Core;
using HeritageTour.Engine.Rendering;
using HeritageTour.Engine.Ui;
using Microsoft.Extensions.Logging;

namespace HeritageTour.Tests.Scenes;

/// <summary>The showcase run headless in this process: its objects, what its controls do, and how its layout holds at other sizes.</summary>
public class ShowcaseSceneTests
{
    /// <summary>What a user reads on the first screen, as the labels show it.</summary>
    static readonly string[] ShownTexts =
    [
        "<b>Controls</b>", "Field of view", "Heading", "Light", "Dwell to select", "Hold your gaze to open",
        "<b>Gallery</b>", "24 places", "Images and raw images", "Faded by a canvas group · alpha 0.6",
        "Birthplace of the Buddha · World Heritage Site", ShowcaseScene.DevanagariText, ShowcaseScene.MixedText,
    ];

    [Fact]
    public void It_shows_its_texts_and_controls_inside_the_window_and_runs_two_seconds_without_a_warning()
    {
        using var s = new ShowcaseLayout();
        s.World.StepSeconds(2);
        var window = new Rect(0, 0, s.Width, s.Height);
        // The active test comes first because ScreenRect throws for an element without a screen
        // rectangle. One pixel is taken off the far edges, so an element ending exactly on the
        // window's border is tested at its last pixel.
        bool OnScreen(Component c) => c.GameObject.ActiveInHierarchy && s.ScreenRect((RectTransform)c.Transform) is var r
            && r.Width > 0 && r.Height > 0 && window.Contains(new Vector2(r.X, r.Y)) && window.Contains(new Vector2(r.XMax - 1, r.YMax - 1));

        var labels = s.World.FindObjectsOfType<Label>().ToList();
        // The comparison is exact, markup tags included, and one visible label with the text is
        // enough.
        var unseen = ShownTexts.Where(t => !labels.Any(l => l.Text == t && OnScreen(l))).ToList();
        Assert.True(unseen.Count == 0, $"not shown inside the window: {string.Join(" | ", unseen)}");

        // Every control of the panels lies in the window (the gallery's cards scroll: its first rows show),
        // and only the one labelled "Locked" refuses the pointer.
        bool Scrolls(Component c) => c.GetComponentInParent<ScrollRect>() is { } view && !ReferenceEquals(view.GameObject, c.GameObject);
        // Controls inside a scroll view are left out, as they may rightly lie outside the window.
        // A control on the scroll view's own object is kept, because Scrolls compares the two
        // objects.
        var controls = s.World.FindObjectsOfType<Selectable>().Where(c => c.GameObject.ActiveInHierarchy && !Scrolls(c)).ToList();
        Assert.True(OnScreen(s.Get<Button>("ThumbGrid/Card01")), "the gallery's first cards are not in view");
        Assert.True(controls.Count >= 8, $"only {controls.Count} controls");
        Assert.All(controls, c => Assert.True(OnScreen(c), $"'{c.Name}' lies outside the window"));
        // Fails on none as well as on two, so locking or unlocking a control in the scene breaks
        // this line.
        var locked = Assert.Single(controls, c => !c.IsInteractable());
        Assert.Equal("Locked", locked.GetComponentInChildren<Label>()!.Text);

        Assert.Equal(RenderMode.WorldSpace, s.Get<Canvas>("WorldLabel").RenderMode);
        Assert.Equal(0.6f, s.Get<CanvasGroup>("FadedPanel").Alpha);
        Assert.True(s.Panorama is { Width: 2048, Height: 1024 });

        var trouble = s.World.LogSink.Snapshot().Where(e => e.Level >= LogLevel.Warning).Select(e => e.Message).ToList();
        Assert.True(trouble.Count == 0, string.Join("\n", trouble));
    }

    [Fact]
    public void The_filled_images_count_up_over_time()
    {
        using var s = new ShowcaseLayout();
        var dwell = s.Get<Image>("DwellRing");
        var progress = s.Get<Image>("ProgressFill");
        s.World.StepSeconds(0.5);
        // Only the growth from here on is compared, since the scene has already run for a while
        // during loading.
        float dwellBefore = dwell.FillAmount, progressBefore = progress.FillAmount;
        s.World.StepSeconds(0.5);
        // Half a second of a two-second ring is 0.25, and of a six-second bar about 0.083; the
        // ranges leave room for a few frames either way.
        Assert.InRange(dwell.FillAmount - dwellBefore, 0.2f, 0.3f);       // a two-second ring
        Assert.InRange(progress.FillAmount - progressBefore, 0.06f, 0.11f); // a six-second bar
        // The percentage is cut, not rounded: a fill of 0.179 reads 17%.
        Assert.Equal($"Downloading panorama… {(int)(progress.FillAmount * 100)}%", s.Get<Label>("ProgressCaption").Text);
    }

    /// <summary>
    /// Yields a name, a script and a check for each case. The checks are only stored here; they run
    /// later, each against a fresh showcase, so no case can depend on another.
    /// </summary>
    public static IEnumerable<object[]> Interactions()
    {
        yield return Case("the panel button slides the panel in, and again out",
            ["tap PanelButton", "wait 0.6", "expect-text PanelButton Hide panel"],
            s =>
            {
                // The position is compared exactly, so the wait in the script must outlast the
                // slide.
                Assert.Equal(ShowcaseScene.PanelShown, ((RectTransform)s.Object("AnimatedPanel").Transform).AnchoredPosition);
                var r = s.ScreenRect("AnimatedPanel");
                Assert.True(r.Y >= 0 && r.YMax <= s.Height, $"shown panel at {r}");
                // The way back is played from inside the check, on the same world, because it
                // starts from the shown panel.
                Run(s, "tap PanelButton", "wait 0.6", "expect-text PanelButton Show panel");
                // With a top-left origin, a bottom edge at or below zero means the whole panel is
                // above the window.
                Assert.True(s.ScreenRect("AnimatedPanel").YMax <= 0, "the hidden panel is above the window");
            });
        // The entry tapped as #3 is compared with LightOptions[3], so reordering the options
        // breaks both the texts and the tint. The frames between the taps give the list time to
        // open.
        yield return Case("choosing a light names it and tints the panorama",
            ["tap OptionsDropdown", "frames 2", "tap Content/#3", "frames 2", "expect-text DropdownValueLabel Light: Night", "expect-text OptionsDropdown Night"],
            s =>
            {
                Assert.Equal(ShowcaseScene.LightOptions[3].Tint, s.SphereMaterial.Color);
                Assert.False(s.Get<Dropdown>("OptionsDropdown").IsExpanded);
            });
        yield return Case("a press on the slider's middle sets the field of view there",
            ["tap FovSlider", "frames 1", "expect-text FovValue 65°"],
            s => Assert.Equal(65f, s.Camera.FieldOfView));
        // The bar maps -180° to 180° onto 0 to 1, so a heading of 16° gives (16 + 180) / 360 =
        // 0.544.
        yield return Case("the toggle turns the camera and the heading follows",
            ["tap TurnToggle", "wait 2", "expect-text HeadingValue 16° N"],
            s =>
            {
                Assert.True(s.Get<Toggle>("TurnToggle").IsOn);
                Assert.InRange(s.Camera.Transform.EulerAngles.Y, 15.5f, 16.5f);
                Assert.InRange(s.Get<Scrollbar>("HeadingBar").Value, 0.54f, 0.55f);
            });
        yield return Case("the VR button switches the VR view and says how to leave it",
            ["tap VrButton", "frames 1", "expect-text VrButton Exit VR"],
            s => Assert.True(s.World.GetOrAddService<VrViewer>().VrViewOn));
        // The check is empty because the expect-text line already fails the run if the wrong place
        // is named.
        yield return Case("a gallery card names its place",
            ["tap ThumbGrid/#3", "expect-text GallerySelection Old Palace"],
            _ => { });
        // Drag points are fractions of the window with y counted from the bottom, so 0.3 to 0.6
        // moves up by 216 of 720 pixels.
        yield return Case("dragging the gallery up scrolls its cards, and its scrollbar follows",
            ["drag 0.86 0.3 0.86 0.6 0.3", "wait 1"],
            s =>
            {
                var grid = (RectTransform)s.Object("ThumbGrid").Transform;
                Assert.True(grid.AnchoredPosition.Y > 150, $"content at {grid.AnchoredPosition}");
                var bar = s.Get<ScrollRect>("ThumbScroll").VerticalScrollbar!;
                // Staying clear of both ends shows that the bar left its starting point without
                // running to the other end.
                Assert.InRange(bar.Value, 0.05f, 0.95f);
                Assert.InRange(bar.Size, 0.2f, 0.6f);
            });
        // The second text and the panel's position show that the press did not reach the
        // neighbouring panel button either.
        yield return Case("the locked button ignores presses",
            ["tap DisabledButton", "expect-text DisabledButton Locked", "expect-text PanelButton Show panel"],
            s => Assert.Equal(ShowcaseScene.PanelHidden, ((RectTransform)s.Object("AnimatedPanel").Transform).AnchoredPosition));
    }

    /// <summary>
    /// The order here must match the parameters of Controls_do_what_they_show, since the test
    /// framework binds them by position.
    /// </summary>
    static object[] Case(string name, string[] script, Action<ShowcaseLayout> check) => [name, script, check];

    [Theory]
    [MemberData(nameof(Interactions))]
    public void Controls_do_what_they_show(string name, string[] script, Action<ShowcaseLayout> check)
    {
        using var s = new ShowcaseLayout();
        Run(s, script);
        check(s);
        // Read after the check, so warnings raised by script lines played inside the check count
        // too.
        Assert.False(s.World.LogSink.Snapshot().Any(e => e.Level >= LogLevel.Warning), $"{name}: {string.Join("\n", s.World.LogSink.Snapshot())}");
    }

    [Fact]
    public void Dragging_the_heading_bar_turns_the_camera()
    {
        using var s = new ShowcaseLayout();
        var handle = s.ScreenRect("HeadingBar/Sliding Area/Handle");
        var track = s.ScreenRect("HeadingBar");
        // A quarter of the track to the right: the handle moves by a quarter of the travel left to it.
        float dx = track.Width * 0.25f;
        // Screen rectangles are in pixels from the top left, while the script wants fractions from
        // the bottom left, hence the division and the flipped y.
        var from = new Vector2(handle.Center.X / s.Width, 1 - handle.Center.Y / s.Height);
        var to = from + new Vector2(dx / s.Width, 0);
        Run(s, $"drag {from.X:0.#####} {from.Y:0.#####} {to.X:0.#####} {to.Y:0.#####} 0.2");
        // The handle fills 0.12 of the track, leaving 0.88 to travel. Starting at 0.5, the value
        // becomes 0.5 + 0.25 / 0.88 = 0.784, which is a heading of about 102°.
        float expected = (0.5f + 0.25f / (1 - 0.12f)) * 360f - 180f;
        Assert.InRange(s.Camera.Transform.EulerAngles.Y, expected - 2f, expected + 2f);
    }

    static void Run(ShowcaseLayout s, params string[] lines)
    {
        var runner = ScriptRunner.FromText(string.Join("\n", lines));
        // The world has to live on after the script, both for the checks and for a second Run on
        // it.
        runner.QuitWhenFinished = false;
        runner.Attach(s.World);
        Assert.True(runner.RunToEnd(10_000) == 0, runner.Failure);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(800, 600)]
    [InlineData(1920, 1080)]
    [InlineData(1024, 768)]
    public void The_layout_holds_at_other_window_sizes(int width, int height)
    {
        using var s = new ShowcaseLayout(width, height);
        var window = new Rect(0, 0, width, height);
        var animated = s.Object("AnimatedPanel").Transform;
        var canvas = s.Get<Canvas>("ShowcaseCanvas");

        // Everything on the overlay is inside the window, but the panel waiting above it and what masks clip
        // (a scroll view's content runs on past its viewport).
        foreach (var g in canvas.GetComponentsInChildren<Graphic>())
        {
            // The waiting panel is skipped with its whole subtree; it is tested further down, once
            // moved to its shown position.
            if (g.Transform == animated || g.Transform.IsChildOf(animated) || UnderMask(g.Transform)) continue;
            var r = s.ScreenRect(g.RectTransform);
            Assert.True(Inside(window, r, 0.5f), $"'{g.Name}' at {r} leaves the {width}x{height} window");
        }

        // The main blocks do not overlap one another, nor the renderer's VR badge.
        string[] blocks = ["Header", "ControlsPanel", "GalleryPanel", "PlaceCard", "FadedPanel"];
        var badge = RaylibVrBadge(s);
        // Starting the inner loop at i + 1 compares each pair once: ten pairs for five blocks,
        // plus one badge test per block.
        for (int i = 0; i < blocks.Length; i++)
        {
            var a = s.ScreenRect(blocks[i]);
            Assert.False(a.Overlaps(badge), $"'{blocks[i]}' at {a} lies under the VR badge at {badge}");
            for (int j = i + 1; j < blocks.Length; j++)
                Assert.False(a.Overlaps(s.ScreenRect(blocks[j])), $"'{blocks[i]}' overlaps '{blocks[j]}' at {width}x{height}");
        }

        // The controls' rows fit in their panel, and the shown animated panel fits in the window too.
        var panel = s.ScreenRect("ControlsPanel");
        foreach (var row in s.Object("ControlsPanel").Transform.Children)
            Assert.True(Inside(panel, s.ScreenRect((RectTransform)row), 0.5f), $"row '{row.Name}' leaves the controls panel at {width}x{height}");
        ((RectTransform)animated).AnchoredPosition = ShowcaseScene.PanelShown;
        // ScreenRect updates the layout before it reads, so the position set just above already
        // counts.
        Assert.True(Inside(window, s.ScreenRect("AnimatedPanel"), 0.5f));

        // Every label's text fits its rectangle (a line that does not fit would be cut off or spill out).
        var misfits = new List<string>();
        foreach (var root in new[] { canvas, s.Get<Canvas>("WorldLabel") })
            foreach (var label in root.GetComponentsInChildren<Label>())
            {
                if (label.Text.Length == 0) continue;
                var rect = label.RectTransform.Rect;
                // A wrapping label is measured at its own width, so excess shows up as height. The
                // others are measured without that width, so excess shows up as a line that is too
                // wide.
                var size = label.Measure(label.HorizontalOverflow == HorizontalWrapMode.Wrap ? rect.Width : 0);
                // Sizes are in the label's own units, not window pixels, so the same one-unit
                // allowance serves the overlay and the world-space canvas.
                if (size.X > rect.Width + 1 || size.Y > rect.Height + 1)
                    misfits.Add($"'{label.Name}' needs {size.X:0}x{size.Y:0} but has {rect.Width:0}x{rect.Height:0} for \"{label.Text}\"");
            }
        Assert.True(misfits.Count == 0, string.Join("\n", misfits));
    }

    static bool UnderMask(Transform t)
    {
        // The walk starts at the parent, so a graphic that carries a mask itself is still held to
        // the window unless another mask lies above it.
        for (var p = t.Parent; p != null; p = p.Parent)
            if (p.GameObject.GetComponent<RectMask2D>() != null || p.GameObject.GetComponent<Mask>() != null) return true;
        return false;
    }

    /// <summary>
    /// Asks the badge's own class for its rectangle, so the overlap test follows if the badge is
    /// moved or resized.
    /// </summary>
    static Rect RaylibVrBadge(ShowcaseLayout s) => new VrToggleButton(s.World.GetOrAddService<VrViewer>()).RectFor(s.Width, s.Height);

    /// <summary>
    /// The slack widens the outer rectangle on all four sides: with 0.5, an edge at -0.5 passes and
    /// one at -0.6 fails.
    /// </summary>
    static bool Inside(Rect outer, Rect inner, float slack) =>
        inner.X >= outer.X - slack && inner.Y >= outer.Y - slack && inner.XMax <= outer.XMax + slack && inner.YMax <= outer.YMax + slack;
}
