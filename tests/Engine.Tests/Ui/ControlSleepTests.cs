/*
 * Compares the colour a control's renderer really has with the colour its selection state calls
 * for, after changes that have to wake a sleeping control. Rig supplies a button under two nested
 * canvas groups, plus a closed group beside them, and Settle brings it to rest. One test walks
 * through named changes one at a time, and another applies seeded random changes to a larger
 * hierarchy. Both step the world once after a change and then compare against TintOf, so a missed
 * wake-up shows as a mismatch.
 */
using System.Numerics;
using HeritageTour.Engine.Core;
using HeritageTour.Engine.Ui;

namespace HeritageTour.Engine.Tests.Ui;

/// <summary>
/// Controls sleep between changes instead of polling their state every frame; whatever changes the
/// state must still show in the control's tint within the frame a poll would have shown it.
/// </summary>
public class ControlSleepTests
{
    /// <summary>
    /// With no fade the tint arrives at once; a longer fade would leave the renderer between two
    /// colours and make the exact comparisons fail.
    /// </summary>
    static readonly ColorBlock Instant = ColorBlock.Default with { FadeDuration = 0f };

    /// <summary>
    /// Works out the expected colour from the control's state, independently of what the renderer
    /// was last given.
    /// </summary>
    static Color TintOf(Selectable s)
    {
        var c = s.Colors;
        return s.CurrentSelectionState switch
        {
            SelectionState.Highlighted => c.HighlightedColor,
            SelectionState.Pressed => c.PressedColor,
            SelectionState.Selected => c.SelectedColor,
            SelectionState.Disabled => c.DisabledColor,
            _ => c.NormalColor,
        };
    }

    /// <summary>
    /// Button lies in Inner, which lies in Outer, so either group can disable it. Elsewhere is a
    /// sibling of Outer, and disposing the rig disposes its world.
    /// </summary>
    sealed class Rig : IDisposable
    {
        public readonly UiWorld Ui = new();
        public readonly CanvasGroup Outer, Inner, Elsewhere;
        public readonly Button Button;

        public Rig()
        {
            var canvas = Ui.Canvas();
            Outer = Ui.Stretch(canvas, "Outer").GameObject.AddComponent<CanvasGroup>();
            Inner = Ui.Stretch(Outer, "Inner").GameObject.AddComponent<CanvasGroup>();
            Elsewhere = Ui.Stretch(canvas, "Elsewhere").GameObject.AddComponent<CanvasGroup>();
            // Closed from the start, so moving the button here is by itself the change under test.
            Elsewhere.Interactable = false;
            Button = Ui.Button(Inner, "Button", new Vector2(200, 100)).Button;
            Button.Colors = Instant;
            Settle();
        }

        /// <summary>
        /// Tests assert UpdateAsleep straight after this, so it has to run enough frames for a
        /// control to finish its change and fall asleep.
        /// </summary>
        public void Settle() { Ui.Flush(0); Ui.World.Step(); Ui.World.Step(); }

        public void Dispose() => Ui.Dispose();
    }

    [Fact]
    public void A_control_at_rest_sleeps_and_an_overriding_control_stays_awake()
    {
        using var rig = new Rig();
        Assert.True(rig.Button.UpdateAsleep);
        var ticker = rig.Ui.Rect(rig.Inner, "Ticker", new Vector2(200, 20)).GameObject.AddComponent<Ticker>();
        rig.Settle();
        // Counting from here shows that one step gives exactly one Update, which a sleeping
        // control would miss.
        int ticks = ticker.Ticks;
        rig.Ui.World.Step();
        Assert.False(ticker.UpdateAsleep);
        Assert.Equal(ticks + 1, ticker.Ticks);
    }

    /// <summary>
    /// Overrides Update with work of its own, so putting it to sleep would silently stop that work.
    /// It calls the base method to keep the normal control behaviour.
    /// </summary>
    sealed class Ticker : Selectable
    {
        public int Ticks;
        protected internal override void Update() { base.Update(); Ticks++; }
    }

    /// <summary>
    /// The change text is a key as well as a label: it picks the switch case, and the prefix
    /// "closed" also closes Inner beforehand. A renamed case has to be renamed in the switch too.
    /// </summary>
    [Theory]
    [InlineData("pointer enters", SelectionState.Highlighted)]
    [InlineData("pointer presses", SelectionState.Pressed)]
    [InlineData("interactable off", SelectionState.Disabled)]
    [InlineData("group above not interactable", SelectionState.Disabled)]
    [InlineData("outer group not interactable", SelectionState.Disabled)]
    [InlineData("moved under a closed group", SelectionState.Disabled)]
    [InlineData("closed outer group, inner starts afresh", SelectionState.Normal)]
    [InlineData("closed group switched off", SelectionState.Normal)]
    [InlineData("closed group destroyed", SelectionState.Normal)]
    [InlineData("closed group, switched off and on again", SelectionState.Disabled)]
    public void Whatever_changes_its_state_shows_in_its_tint_by_the_next_frame(string change, SelectionState expected)
    {
        using var rig = new Rig();
        var b = rig.Button;
        var w = rig.Ui.World;
        // Cases that start from a closed group close it first and let the control sleep on it.
        if (change.StartsWith("closed", StringComparison.Ordinal)) { rig.Inner.Interactable = false; rig.Settle(); Assert.True(b.UpdateAsleep); }
        // Starting asleep matters: a control still awake would notice the change by itself, and
        // the test would pass without any wake-up.
        Assert.True(b.UpdateAsleep);
        switch (change)
        {
            case "pointer enters": rig.Ui.Pointer.MoveTo(640, 360); rig.Ui.Flush(0); break;
            case "pointer presses": rig.Ui.Pointer.MoveTo(640, 360); rig.Ui.Pointer.Press(); rig.Ui.Flush(0); break;
            case "interactable off": b.Interactable = false; break;
            case "group above not interactable": rig.Inner.Interactable = false; break;
            case "outer group not interactable": rig.Outer.Interactable = false; break;
            case "moved under a closed group": b.Transform.SetParent(rig.Elsewhere.Transform, false); break;
            case "closed outer group, inner starts afresh":
                // Reopening Inner before closing Outer makes Outer the sole cause of the disabled
                // state. Ignoring parent groups on Inner then cuts that cause off, giving Normal.
                rig.Inner.Interactable = true; rig.Settle();
                rig.Outer.Interactable = false; rig.Settle();
                Assert.Equal(SelectionState.Disabled, b.CurrentSelectionState);
                rig.Inner.IgnoreParentGroups = true;
                break;
            // The group keeps Interactable false, but a disabled component no longer counts, so
            // the button returns to Normal.
            case "closed group switched off": rig.Inner.Enabled = false; break;
            case "closed group destroyed": Component.Destroy(rig.Inner); w.Step(); break; // it goes at the end of the frame
            case "closed group, switched off and on again":
                // The step between off and on lets a frame pass while the button is inactive.
                // Inner is still not interactable afterwards, so the expected state is Disabled
                // again.
                rig.Inner.GameObject.SetActive(false); w.Step();
                rig.Inner.GameObject.SetActive(true);
                break;
        }
        w.Step();
        Assert.Equal(expected, b.CurrentSelectionState);
        Assert.Equal(TintOf(b), b.TargetGraphic!.CanvasRendererColor);
        // And back to sleep once nothing more changes.
        rig.Settle();
        Assert.True(b.UpdateAsleep);
    }

    [Fact]
    public void Random_changes_of_groups_and_hierarchy_never_leave_a_stale_tint()
    {
        // Fixed seeds make each run repeat the same changes, and the failure message gives the
        // seed and step needed to reproduce one.
        foreach (int seed in new[] { 1, 2, 3 })
        {
            using var ui = new UiWorld();
            var rng = new Random(seed);
            var canvas = ui.Canvas();
            var holders = new List<RectTransform>();
            var groups = new List<CanvasGroup>();
            for (int i = 0; i < 6; i++)
            {
                // The first two groups hang from the canvas and later ones from a random earlier
                // holder, which varies the nesting depth and cannot form a cycle.
                var parent = i < 2 ? (Component)canvas : holders[rng.Next(holders.Count)];
                var h = ui.Stretch(parent, "G" + i);
                holders.Add(h);
                groups.Add(h.GameObject.AddComponent<CanvasGroup>());
            }
            var buttons = new List<Button>();
            for (int i = 0; i < 12; i++)
            {
                // Offsets of -600 + 90 * i from the screen centre at 640 put button i at x = 40 +
                // 90 * i, the same positions the pointer moves to below. Button 3, for example, is
                // at 310.
                var b = ui.Button(holders[rng.Next(holders.Count)], "B" + i, new Vector2(40, 40), new Vector2(-600 + 90 * i, 0)).Button;
                b.Colors = Instant;
                buttons.Add(b);
            }
            ui.Flush(0);
            for (int step = 0; step < 300; step++)
            {
                var g = groups[rng.Next(groups.Count)];
                var b = buttons[rng.Next(buttons.Count)];
                switch (rng.Next(7))
                {
                    case 0: g.Interactable = !g.Interactable; break;
                    case 1: g.IgnoreParentGroups = !g.IgnoreParentGroups; break;
                    case 2: g.Enabled = !g.Enabled; break;
                    case 3: b.Transform.SetParent(holders[rng.Next(holders.Count)], false); break;
                    case 4: b.Interactable = !b.Interactable; break;
                    case 5: ui.Pointer.MoveTo(new Vector2(40 + 90 * rng.Next(12), 360)); break;
                    case 6:
                        // Indexes 0 and 1 are left out, so the two top-level holders stay active.
                        var h = holders[2 + rng.Next(holders.Count - 2)];
                        // An inactive holder is switched back on whenever it is picked, an active
                        // one is switched off about half the time. This keeps enough of the
                        // hierarchy active to be worth checking.
                        if (!h.GameObject.ActiveSelf || rng.Next(2) == 0) h.GameObject.SetActive(!h.GameObject.ActiveSelf);
                        break;
                }
                ui.World.Step();
                // One group change can affect many descendants, so the whole set is compared after
                // each step and not just the button picked above.
                foreach (var each in buttons)
                {
                    // An inactive button gets no updates, so its tint may lag until it is active
                    // again.
                    if (!each.IsActiveAndEnabled) continue;
                    Assert.True(TintOf(each) == each.TargetGraphic!.CanvasRendererColor,
                        $"seed {seed}, step {step}: {each.Name} shows a stale tint for {each.CurrentSelectionState}");
                }
            }
            // Most of them sleep once things are quiet.
            ui.World.Step();
            ui.World.Step();
            // Counting the last pass of the loop, three steps have run since the final change.
            // Inactive buttons are left out, as the sleep rule concerns controls that could be
            // updating.
            Assert.All(buttons.Where(x => x.IsActiveAndEnabled), x => Assert.True(x.UpdateAsleep));
        }
    }
}
