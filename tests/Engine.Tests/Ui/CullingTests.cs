using System.Numerics;
using HeritageTour.Engine.Core;
using HeritageTour.Engine.Rendering;
using HeritageTour.Engine.Ui;

namespace HeritageTour.Engine.Tests.Ui;

/// <summary>
/// The draw and pointer walks skip what a mask clips away and what a faded or see-through group hides,
/// from extents they keep between frames: whatever moves must show at once where it now is.
/// </summary>
public class CullingTests
{
    const int Cards = 40;

    /// <summary>A 400x300 masked viewport in the middle of the screen over a column of 380x60 cards, 70 apart, the first at the top.</summary>
    sealed class Column : IDisposable
    {
        public readonly UiWorld Ui = new();
        public readonly RectTransform Viewport, Content;
        public readonly List<(Button Button, Counter Clicks)> Items = [];

        public Column()
        {
            var canvas = Ui.Canvas();
            Viewport = Ui.Image(canvas, "Viewport", new Vector2(400, 300), color: new Color(0.5f, 0.5f, 0.5f, 1)).RectTransform;
            Viewport.GameObject.AddComponent<RectMask2D>();
            Content = Ui.Rect(Viewport, "Content", new Vector2(400, Cards * 70), anchor: new Vector2(0.5f, 1), pivot: new Vector2(0.5f, 1));
            for (int i = 0; i < Cards; i++)
            {
                var b = Ui.Button(Content, "Card" + i, new Vector2(380, 60), new Vector2(0, -35 - 70 * i), anchor: new Vector2(0.5f, 1));
                b.Button.GetComponent<Image>()!.Color = CardColor(i);
                b.Button.Transition = SelectableTransition.None; // a hovered card keeps its colour, which names it here
                Items.Add(b);
            }
        }

        public static Color CardColor(int i) => new(0.01f * (i + 1), 0.25f, 0.75f, 1);

        /// <summary>The draw commands of card <paramref name="i"/> (or of anything of that colour).</summary>
        public List<UiDrawCommand> Drawn(int i) => Drawn(CardColor(i));

        public List<UiDrawCommand> Drawn(Color c) => Ui.Collect().SelectMany(b => b.Commands).Where(x => x.Color == c).ToList();

        public void Dispose() => Ui.Dispose();
    }

    [Fact]
    public void A_card_scrolled_into_view_is_drawn_and_clickable_and_one_scrolled_away_is_neither()
    {
        using var col = new Column();
        // The viewport shows 300 of the content's height: cards 0 to 4 (card 4 in part).
        Assert.Single(col.Drawn(0));
        Assert.Single(col.Drawn(4));
        Assert.Empty(col.Drawn(5));
        Assert.Empty(col.Drawn(30));

        // Scroll card 30 to the middle of the viewport.
        col.Content.AnchoredPosition = new Vector2(0, 70 * 30 - 115);
        var drawn = Assert.Single(col.Drawn(30));
        Assert.Empty(col.Drawn(0));
        Assert.Empty(col.Drawn(26));
        // Drawn where it is: the viewport's middle (640, 360) in top-left pixels.
        Assert.Equal(360f, drawn.Rect.Y + drawn.Rect.Height / 2, 1f);

        col.Ui.Click(new Vector2(640, 360));
        Assert.Equal(1, col.Items[30].Clicks.Count);
        Assert.All(col.Items.Where((_, i) => i != 30), b => Assert.Equal(0, b.Clicks.Count));

        // And back: card 0 at the top again, card 30 gone.
        col.Content.AnchoredPosition = Vector2.Zero;
        Assert.Single(col.Drawn(0));
        Assert.Empty(col.Drawn(30));
        col.Ui.Click(new Vector2(640, 510 - 35)); // card 0's middle (the pointer's y counts from the bottom)
        Assert.Equal(1, col.Items[0].Clicks.Count);
        Assert.Equal(1, col.Items[30].Clicks.Count);
    }

    [Fact]
    public void Moving_a_parent_moves_every_rectangle_beneath_it_for_drawing_and_for_the_pointer()
    {
        using var col = new Column();
        var before = Assert.Single(col.Drawn(1)).Rect;
        col.Ui.Click(new Vector2(640, 510 - 105));
        Assert.Equal(1, col.Items[1].Clicks.Count);

        // The viewport (two levels up) moves 200 right and 100 up; the card goes with it.
        col.Viewport.AnchoredPosition = new Vector2(200, 100);
        var after = Assert.Single(col.Drawn(1)).Rect;
        Assert.Equal(before.X + 200, after.X, 0.01f);
        Assert.Equal(before.Y - 100, after.Y, 0.01f);
        col.Ui.Click(new Vector2(640, 510 - 105)); // where it was: now outside the viewport
        Assert.Equal(1, col.Items[1].Clicks.Count);
        col.Ui.Click(new Vector2(840, 610 - 105));
        Assert.Equal(2, col.Items[1].Clicks.Count);

        // A resized content (a layout change) moves the cards anchored to its top.
        col.Content.SizeDelta = new Vector2(400, Cards * 70 + 140);
        col.Content.Pivot = new Vector2(0.5f, 0);
        col.Content.AnchorMin = col.Content.AnchorMax = new Vector2(0.5f, 0);
        col.Content.AnchoredPosition = new Vector2(0, 300 - (Cards * 70 + 140) + 140);
        // The content's top now lies 140 above the viewport's top: cards 2 to 6 show.
        Assert.Empty(col.Drawn(1));
        Assert.Single(col.Drawn(2));
        Assert.Single(col.Drawn(6));
    }

    [Fact]
    public void Something_beneath_a_clipped_card_that_reaches_into_view_is_still_drawn()
    {
        using var col = new Column();
        // A badge on card 6 (below the viewport) that hangs 150 above its card, into the view.
        var badgeColor = new Color(1, 0, 1, 1);
        var badge = col.Ui.Image(col.Items[6].Button, "Badge", new Vector2(40, 40), new Vector2(0, 150), badgeColor);
        Assert.Empty(col.Drawn(6));
        Assert.Single(col.Drawn(badgeColor));

        // Moved back onto its card: clipped with it; out again: drawn again.
        badge.RectTransform.AnchoredPosition = Vector2.Zero;
        Assert.Empty(col.Drawn(badgeColor));
        badge.RectTransform.LocalPosition = new Vector3(0, 150, 0);
        Assert.Single(col.Drawn(badgeColor));
        // Scaled up from its card instead of moved.
        badge.RectTransform.AnchoredPosition = Vector2.Zero;
        Assert.Empty(col.Drawn(badgeColor));
        badge.RectTransform.LocalScale = new Vector3(10, 10, 1);
        Assert.Single(col.Drawn(badgeColor));
    }

    [Fact]
    public void A_faded_or_see_through_panel_hides_its_subtree_except_below_a_group_that_starts_afresh()
    {
        using var ui = new UiWorld();
        var canvas = ui.Canvas();
        var panel = ui.Image(canvas, "Panel", new Vector2(600, 400), color: new Color(0.9f, 0.9f, 0.9f, 1));
        var group = panel.GameObject.AddComponent<CanvasGroup>();
        var (button, clicks) = ui.Button(panel, "Inner", new Vector2(100, 50), new Vector2(-150, 0));
        button.GetComponent<Image>()!.Color = Color.Red;
        var (own, ownClicks) = ui.Button(panel, "Own", new Vector2(100, 50), new Vector2(150, 0));
        own.GetComponent<Image>()!.Color = Color.Green;
        button.Transition = own.Transition = SelectableTransition.None;
        var ownGroup = own.GameObject.AddComponent<CanvasGroup>();
        int Count(Color c) => ui.Collect().SelectMany(b => b.Commands).Count(x => x.Color == c);

        Assert.Equal((1, 1), (Count(Color.Red), Count(Color.Green)));
        group.Alpha = 0;
        group.BlocksRaycasts = false;
        Assert.Equal((0, 0), (Count(Color.Red), Count(Color.Green)));
        ui.Click(new Vector2(490, 360));
        ui.Click(new Vector2(790, 360));
        Assert.Equal((0, 0), (clicks.Count, ownClicks.Count));

        // The inner group stops taking the panel's alpha and pass-through (set after the walks cached the subtree).
        ownGroup.IgnoreParentGroups = true;
        Assert.Equal((0, 1), (Count(Color.Red), Count(Color.Green)));
        ui.Click(new Vector2(490, 360));
        ui.Click(new Vector2(790, 360));
        Assert.Equal((0, 1), (clicks.Count, ownClicks.Count));

        group.Alpha = 1;
        group.BlocksRaycasts = true;
        ui.Click(new Vector2(490, 360));
        Assert.Equal(1, Count(Color.Red));
        Assert.Equal(1, Count(Color.Green));
        Assert.Equal(1, clicks.Count);
    }
}
