/*
 * Tests SnapPager and SecondScrollRect on real scroll views, without a mouse. Rig builds the
 * pager, its pages, buttons and optional icons or inner view, steps once and lays the pager out
 * with StartAgain. A test then drags, presses a button or calls the pager, waits in Settle for the
 * easing to end, and compares the content position with PagePositions. These are positions of the
 * content, not of the pages, so a horizontal pager's values fall as the page number rises.
 */
using System.Numerics;
using HeritageTour.Engine.Core;
using HeritageTour.Engine.Input;
using HeritageTour.Engine.Rendering;
using HeritageTour.Engine.Ui;
using HeritageTour.MenuUi;
using HeritageTour.Tests.Support;

namespace HeritageTour.Tests.MenuUi;

/// <summary>
/// The snapping pager and the nested scroll hand-over on the engine's scroll views, with drags delivered
/// frame by frame as the event system delivers them.
/// </summary>
public class SnapPagerTests
{
    /// <summary>
    /// Holds one world with one pager in a 1280x720 window. The fields expose what the tests
    /// compare, and disposing the rig disposes the world.
    /// </summary>
    sealed class Rig : IDisposable
    {
        public readonly TourWorld T = new();
        public readonly SnapPager Pager;
        public readonly ScrollRect Scroll;
        public readonly RectTransform Content;
        public readonly List<Image> Icons = [];
        /// <summary>
        /// Null unless the rig was made with innerView.
        /// </summary>
        public ScrollRect? Inner;
        /// <summary>
        /// The two sizes differ from each other and from the 4 pixel icons, so an icon's size tells
        /// whether the pager has touched it.
        /// </summary>
        public readonly Sprite Selected = Dot(10), Unselected = Dot(6);
        /// <summary>
        /// The middle of the 1280x720 window, where both the pager and the inner view are centred,
        /// so a drag starts over either.
        /// </summary>
        static readonly Vector2 Centre = new(640, 360);

        /// <summary>
        /// An icons value of -1 leaves the icon row out, while 0 would give the pager an empty row.
        /// Setting horizontal and vertical alike produces the confusing direction case.
        /// </summary>
        public Rig(int pages, float width = 300, bool horizontal = true, bool vertical = false, int icons = -1,
            int startingPage = 0, bool innerView = false)
        {
            var w = T.World;
            w.ScreenWidth = 1280;
            w.ScreenHeight = 720;
            using (w.Construct())
            {
                DefaultControls.CreateEventSystem(w);
                var canvas = DefaultControls.CreateCanvas(w, "Canvas", referenceResolution: new Vector2(1280, 720));
                var view = DefaultControls.CreateImage(canvas.RectTransform, "Pager", Vector2.Zero, Color.White);
                view.RectTransform.Place(new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(width, 200));
                view.RaycastTarget = true;
                Scroll = view.GameObject.AddComponent<ScrollRect>();
                Scroll.Horizontal = horizontal;
                Scroll.Vertical = vertical;
                // With no inertia and no limits on movement, the scroll view neither glides on nor
                // springs back, so what moves after a drag is the pager's own work.
                Scroll.Inertia = false;
                Scroll.MovementType = MovementType.Unrestricted;
                Content = DefaultControls.CreateElement(view.RectTransform, "Content");
                Content.PlaceStretched(new Vector2(0.5f, 0), new Vector2(0.5f, 1), Vector2.Zero, Vector2.Zero);
                Scroll.Content = Content;
                for (int i = 0; i < pages; i++)
                {
                    var page = DefaultControls.CreateImage(Content, $"Page{i}", Vector2.Zero, Color.White);
                    // The pages are all placed on the same spot. Spreading them out is left to the
                    // pager, and the layout test checks that it does so.
                    page.RectTransform.PlaceStretched(new Vector2(0.5f, 0), new Vector2(0.5f, 1), new Vector2(-width / 2, 0), new Vector2(width / 2, 0));
                }
                Pager = view.GameObject.AddComponent<SnapPager>();
                // The pager's settings are filled in after the component is added but before the
                // first step and StartAgain, which need them.
                Pager.startingPage = startingPage;
                if (icons >= 0)
                {
                    var row = DefaultControls.CreateElement(canvas.RectTransform, "Icons");
                    for (int i = 0; i < icons; i++) Icons.Add(DefaultControls.CreateImage(row, $"Icon{i}", new Vector2(4, 4), Color.White, Unselected));
                    Pager.pageSelectionIcons = row;
                    Pager.selectedPage = Selected;
                    Pager.unselectedPage = Unselected;
                }
                var next = DefaultControls.CreateButton(canvas.RectTransform, "Next", "›");
                var prev = DefaultControls.CreateButton(canvas.RectTransform, "Prev", "‹");
                Pager.nextButton = next.GameObject;
                Pager.prevButton = prev.GameObject;
                if (innerView)
                {
                    var inner = DefaultControls.CreateScrollView(view.RectTransform, "Inner", new Vector2(120, 120), ScrollViewLayout.Vertical);
                    inner.GetComponent<RectTransform>()!.Place(new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(120, 120));
                    inner.MovementType = MovementType.Unrestricted;
                    inner.Inertia = false;
                    var text = DefaultControls.CreateElement(inner.Content!, "Text", new Vector2(100, 600));
                    text.GameObject.AddComponent<LayoutElement>().PreferredHeight = 600;
                    // The hand-over component sits on the inner view beside its ScrollRect and
                    // points at the pager's view, which receives the drags passed on.
                    inner.GameObject.AddComponent<SecondScrollRect>().OtherScrollRect = Scroll;
                    Inner = inner;
                }
            }
            w.Step();
            // Lays out the pages explicitly after one frame. Tests that call StartAgain themselves
            // are therefore on their second layout.
            Pager.StartAgain();
        }

        static Sprite Dot(int size) => new(new Texture(size, size), $"dot{size}");

        public float X => Content.AnchoredPosition.X;

        /// <summary>A drag from the centre of <paramref name="target"/> by <paramref name="by"/> pixels over <paramref name="seconds"/>, one step per frame.</summary>
        public void Drag(GameObject target, Vector2 by, double seconds, Vector2? beginAt = null)
        {
            // The events go straight to the target's handlers with no ray cast, so the caller
            // decides which view receives the drag.
            var d = new PointerEventData(null) { Button = PointerButton.Left, PressPosition = Centre, Position = Centre };
            ExecuteEvents.Execute(target, d, ExecuteEvents.InitializePotentialDragHandler);
            // Time is counted at 60 frames a second with at least two frames, so 0.2 seconds
            // becomes 12 moves.
            int frames = Math.Max(2, (int)Math.Round(seconds * 60));
            // The begin event already carries some movement, by default one frame's share. A
            // caller passes beginAt to fix the direction seen at that moment.
            d.Position = Centre + (beginAt ?? by / frames);
            ExecuteEvents.Execute(target, d, ExecuteEvents.BeginDragHandler);
            for (int f = 1; f <= frames; f++)
            {
                // Worked out from the centre each time and not added up, so the last move lands on
                // the full distance without rounding drift.
                d.Position = Centre + by * f / frames;
                ExecuteEvents.Execute(target, d, ExecuteEvents.DragHandler);
                // No step follows the last move, so the drag ends in that same frame. A drag of 12
                // moves therefore lasts 11 frames, about 0.18 seconds.
                if (f < frames) T.World.Step();
            }
            ExecuteEvents.Execute(target, d, ExecuteEvents.EndDragHandler);
        }

        /// <summary>
        /// Returns at once if nothing is easing, and fails the test if the easing does not end
        /// within the limit.
        /// </summary>
        public void Settle() => Assert.True(T.StepUntil(() => !Pager.IsEasing, 5), "the pager settles");

        public void Dispose() => T.Dispose();
    }

    /// <summary>
    /// With n pages of width w, the first position is (n - 1) * w / 2 and each next one is w lower.
    /// Four pages of 250 start at 375 and end at -375.
    /// </summary>
    [Theory]
    [InlineData(3, 300f, 0, new[] { 300f, 0f, -300f })]
    [InlineData(3, 300f, 1, new[] { 300f, 0f, -300f })]
    [InlineData(1, 300f, 0, new[] { 0f })]
    [InlineData(4, 250f, 3, new[] { 375f, 125f, -125f, -375f })]
    // A width of 301.5 pixels pages by 301; halves round towards zero.
    [InlineData(2, 301.5f, 0, new[] { 151f, -150f })]
    public void Pages_lie_side_by_side_and_the_starting_page_shows(int pages, float width, int start, float[] positions)
    {
        using var r = new Rig(pages, width, startingPage: start);
        Assert.Equal(positions, r.Pager.PagePositions.Select(p => p.X));
        Assert.All(r.Pager.PagePositions, p => Assert.Equal(0f, p.Y));
        // The width is cut to whole pixels before it is multiplied: two pages of 301.5 make 602,
        // not 603.
        Assert.Equal(pages * (int)width, r.Content.SizeDelta.X);
        // Checked without settling, so the starting page must be in place right after the layout
        // and not be eased to.
        Assert.Equal((start, positions[start]), (r.Pager.CurrentPage, r.X));
        // Each page sits where its content position brings it to the view's centre.
        for (int i = 0; i < pages; i++) Assert.Equal(-positions[i], r.Content.Transform.GetChild(i).GameObject.GetComponent<RectTransform>()!.AnchoredPosition.X);
    }

    /// <summary>
    /// Page positions are 300, 0 and -300. A drag of -320 from page 0 leaves the content near 0, so
    /// page 1 is nearest. A drag of -90 leaves it near 210, so page 0 is. The quick drags last
    /// about 0.18 seconds and the 0.4 second one about 0.38, so the time limit for a swipe lies
    /// between these.
    /// </summary>
    [Theory]
    [InlineData(0, -150, 0.2, 1)] // quick swipe left: next page
    [InlineData(0, -150, 0.4, 0)] // too slow: the nearest page; halfway ties go to the lower page
    [InlineData(0, -320, 0.2, 1)] // further than a page: not a swipe, the nearest page
    [InlineData(0, -90, 0.2, 0)]  // too short for a swipe
    [InlineData(1, 150, 0.2, 0)]  // quick swipe right: previous page
    [InlineData(1, -200, 0.5, 2)] // slow, but past the halfway mark
    [InlineData(0, 150, 0.2, 0)]  // a swipe before the first page stays on it
    public void A_drag_ends_on_a_page_quick_swipes_move_one(int from, float dx, double seconds, int expected)
    {
        using var r = new Rig(3, startingPage: from);
        r.Drag(r.Pager.GameObject, new Vector2(dx, 0), seconds);
        r.Settle();
        Assert.Equal(expected, r.Pager.CurrentPage);
        // Exact equality: the easing has to finish on the page position itself, not just close to
        // it.
        Assert.Equal(r.Pager.PagePositions[expected].X, r.X);
        Assert.Equal(Vector2.Zero, r.Scroll.Velocity);
    }

    /// <summary>
    /// With three pages the valid numbers are 0 to 2, so 5 becomes 2 and -1 becomes 0. LerpToPage
    /// eases and needs Settle, while SetPage must be right as soon as it returns.
    /// </summary>
    [Theory]
    [InlineData(5, 2)]
    [InlineData(-1, 0)]
    [InlineData(1, 1)]
    public void Pages_out_of_range_are_clamped(int asked, int page)
    {
        using var r = new Rig(3);
        r.Pager.LerpToPage(asked);
        r.Settle();
        Assert.Equal((page, r.Pager.PagePositions[page].X), (r.Pager.CurrentPage, r.X));
        r.Pager.SetPage(asked);
        Assert.Equal((page, r.Pager.PagePositions[page].X), (r.Pager.CurrentPage, r.X));
    }

    [Fact]
    public void After_two_layouts_one_press_of_the_next_or_previous_button_moves_one_page()
    {
        using var r = new Rig(3);
        // This is the second layout, after the one in the rig. If each layout added another
        // listener to the buttons, one press could move more than one page.
        r.Pager.StartAgain();
        var next = r.Pager.nextButton!.GetComponent<Button>()!;
        var prev = r.Pager.prevButton!.GetComponent<Button>()!;
        var seen = new List<int>();
        foreach (var b in new[] { next, next, prev })
        {
            b.Press();
            // Settling between presses makes each one start from a page at rest.
            r.Settle();
            seen.Add(r.Pager.CurrentPage);
        }
        Assert.Equal([1, 2, 1], seen);
    }

    [Fact]
    public void The_icon_of_the_current_page_shows_selected_at_its_own_size()
    {
        using var r = new Rig(3, icons: 3);
        Assert.Equal([r.Selected, r.Unselected, r.Unselected], r.Icons.Select(i => i.Sprite));
        r.Pager.NextScreen();
        r.Settle();
        Assert.Equal([r.Unselected, r.Selected, r.Unselected], r.Icons.Select(i => i.Sprite));
        // Icon 0 was deselected and took the 6 pixel size, icon 1 was selected and took 10, and
        // icon 2 was never touched and keeps its original 4.
        Assert.Equal([6f, 10f, 4f], r.Icons.Select(i => i.RectTransform.SizeDelta.X));
    }

    [Fact]
    public void With_fewer_icons_than_pages_a_warning_is_logged_and_no_icon_changes()
    {
        using var r = new Rig(3, icons: 2);
        Assert.Equal(1, r.T.LogCount("Different count of pages and selection icons - will not show page selection"));
        r.Pager.NextScreen();
        r.Settle();
        Assert.All(r.Icons, i => Assert.Same(r.Unselected, i.Sprite));
        // The original size of 4 shows that the icons were left alone, since the unselected sprite
        // would have made them 6.
        Assert.All(r.Icons, i => Assert.Equal(4f, i.RectTransform.SizeDelta.X));
    }

    /// <summary>
    /// Both directions on and both off are equally unclear, so each logs the warning once and falls
    /// back to horizontal. The last case is the control: a plain horizontal view logs nothing.
    /// </summary>
    [Theory]
    [InlineData(true, true, true)]
    [InlineData(false, false, true)]
    [InlineData(true, false, false)]
    public void A_view_with_both_or_neither_direction_warns_and_pages_horizontally(bool horizontal, bool vertical, bool warns)
    {
        using var r = new Rig(3, horizontal: horizontal, vertical: vertical);
        Assert.Equal(warns ? 1 : 0, r.T.LogCount("Confusing setting of horizontal/vertical direction. Default set to horizontal."));
        Assert.Equal([300f, 0f, -300f], r.Pager.PagePositions.Select(p => p.X));
    }

    [Fact]
    public void A_vertical_pager_runs_top_to_bottom_and_an_upward_swipe_moves_on()
    {
        // The width of 300 differs from the height of 200, so positions 200 apart prove that a
        // vertical pager uses the height. The signs run the other way from a horizontal one,
        // because the content moves up to bring on the next page.
        using var r = new Rig(3, width: 300, horizontal: false, vertical: true);
        // The view is 200 high: pages are 200 apart.
        Assert.Equal([-200f, 0f, 200f], r.Pager.PagePositions.Select(p => p.Y));
        r.Drag(r.Pager.GameObject, new Vector2(0, 150), 0.2);
        r.Settle();
        Assert.Equal(1, r.Pager.CurrentPage);
    }

    /// <summary>
    /// The larger part of the movement at the start decides who gets the drag. Sideways must be
    /// strictly larger for the pager to take it.
    /// </summary>
    [Theory]
    [InlineData(30f, 10f, true)]
    [InlineData(10f, 30f, false)]
    [InlineData(20f, 20f, false)] // a tie stays with the inner view
    public void A_drag_on_the_inner_view_goes_to_the_pager_when_it_starts_mostly_sideways(float dx, float dy, bool toPager)
    {
        using var r = new Rig(3, innerView: true);
        var inner = r.Inner!;
        // Both positions are noted before the drag, so the checks below can tell which of the two
        // views moved.
        float innerY = inner.Content!.AnchoredPosition.Y, pagerX = r.X;
        // The drag begins at a fifth of its length, for example (6, 2) out of (30, 10), which
        // keeps the direction but makes it clear from the first event.
        r.Drag(inner.GameObject, new Vector2(dx, dy), 0.3, beginAt: new Vector2(dx, dy) / 5);
        var second = inner.GetComponent<SecondScrollRect>()!;
        // After the drag the hand-over must be undone: the flag is cleared and the inner view
        // enabled, ready for the next drag.
        Assert.False(second.scrollOther);
        Assert.True(inner.Enabled);
        // The pager counts as reached if its content has moved or is still easing back.
        Assert.Equal(toPager, r.X != pagerX || r.Pager.IsEasing);
        Assert.Equal(!toPager, inner.Content.AnchoredPosition.Y != innerY);
        r.Settle();
        // 30 pixels is too short for a swipe and page 0 stays nearest, so the pager returns to
        // where it began even when it took the drag.
        Assert.Equal(pagerX, r.X);
    }
}
