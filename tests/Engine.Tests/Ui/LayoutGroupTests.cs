/*
 * Builds small UI trees in a UiWorld and checks what the layout system makes of them: where groups
 * put their children, how fitters size an element, how text is measured, and which changes set
 * LayoutDirty. Most tests build a tree, run a frame with World.Step or a pass with
 * ForceUpdateLayout, then compare rectangles. The tests of LayoutDirty first run a pass so the
 * flag starts clear, because it stays set after a change until the next one. The thumbnail tests
 * share one tree builder, and positions inside a group are read relative to the parent's top-left
 * corner.
 */
using System.Numerics;
using HeritageTour.Engine.Core;
using HeritageTour.Engine.Rendering;
using HeritageTour.Engine.Ui;

namespace HeritageTour.Engine.Tests.Ui;

public class LayoutGroupTests
{
    /// <summary>Top-left corner of a child relative to its parent's top-left corner, y down.</summary>
    static Vector2 OffsetInParent(RectTransform child)
    {
        // The cast throws if the parent is not a RectTransform, so call this only on elements
        // placed under another element.
        var parent = (RectTransform)child.Parent!;
        var c = new Vector3[4];
        var p = new Vector3[4];
        child.GetWorldCorners(c);
        parent.GetWorldCorners(p);
        // Corner 1 is the top-left one. World y points up, so the child's y is taken from the
        // parent's to give a distance that grows downwards. The result is in world units, which
        // match layout units only while the canvas scale is 1, as it is in a default UiWorld.
        return new Vector2(c[1].X - p[1].X, p[1].Y - c[1].Y);
    }

    /// <summary>
    /// Builds the tree without running a layout pass, so a test can still change the grid before
    /// its first frame. The caller owns the returned UiWorld and must dispose of it.
    /// </summary>
    static (UiWorld Ui, RectTransform Content, GridLayoutGroup Grid, List<RectTransform> Cells) Thumbnails(int count, float width)
    {
        var ui = new UiWorld();
        // The height starts at zero and the pivot sits on the top edge, so when the fitter adds
        // height the content grows downwards and its top stays put.
        var content = ui.Rect(ui.Canvas(), "Content", new Vector2(width, 0), anchor: new Vector2(0.5f, 1), pivot: new Vector2(0.5f, 1));
        var grid = content.GameObject.AddComponent<GridLayoutGroup>();
        grid.CellSize = new Vector2(100, 100);
        grid.Spacing = new Vector2(10, 10);
        content.GameObject.AddComponent<ContentSizeFitter>().VerticalFit = ContentSizeFitter.FitMode.PreferredSize;
        var cells = new List<RectTransform>();
        // The 30 by 30 size differs from the grid's 100 by 100 cells, so a cell that measures 100
        // was really sized by the grid.
        for (int i = 0; i < count; i++) cells.Add(ui.Image(content, $"Thumb {i}", new Vector2(30, 30)).RectTransform);
        return (ui, content, grid, cells);
    }

    [Fact]
    public void Only_changes_a_layout_pass_could_read_ask_for_one()
    {
        var (ui, content, _, cells) = Thumbnails(10, 340);
        using var world = ui;
        var canvas = content.Parent!;
        // A scroll bar's handle: a leaf under a plain parent, moved by its anchors every frame of a scroll.
        var track = ui.Rect(canvas.GetComponent<RectTransform>()!, "Track", new Vector2(10, 300));
        var handle = ui.Rect(track, "Handle", Vector2.Zero, anchor: Vector2.Zero, anchorMax: new Vector2(1, 0.2f));
        var withChild = ui.Rect(canvas.GetComponent<RectTransform>()!, "Holder", new Vector2(50, 50));
        var inner = ui.Rect(withChild, "Inner", new Vector2(20, 20));
        // Holder has no group of its own. The grid sits on its child, so a resize of Holder only
        // matters to layout through that child.
        inner.GameObject.AddComponent<GridLayoutGroup>();
        // Building the tree asks for layout too. This pass clears the flag, so the check below
        // sees only the anchor moves.
        ui.Ui.ForceUpdateLayout();

        // With a track 300 high, a lower anchor of 0.5 puts the handle's bottom edge 150 above the
        // track's bottom. That is 0 in the track's own space, whose origin is its centre.
        handle.AnchorMin = new Vector2(0, 0.5f);
        handle.AnchorMax = new Vector2(1, 0.7f);
        Assert.False(ui.Ui.LayoutDirty);
        // It moved all the same.
        Assert.Equal(0.5f * 300 - 150, handle.Rect.Y + handle.LocalPosition.Y, 0.01f);

        // A cell the grid places, the grid's own element, and a parent whose child holds a group all ask.
        foreach (var change in new Action[]
        {
            () => cells[3].SizeDelta = new Vector2(31, 31),
            () => content.SizeDelta = new Vector2(560, 0),
            () => withChild.SizeDelta = new Vector2(80, 80),
        })
        {
            // Clears the request left by the previous change, so each one has to set the flag by
            // itself.
            ui.Ui.ForceUpdateLayout();
            change();
            Assert.True(ui.Ui.LayoutDirty);
        }
    }

    /// <summary>
    /// At width 340 three cells need 320 and four need 430, so a flexible grid takes three columns
    /// and ten cells need four rows: 4 * 100 + 3 * 10 = 430 high. At 560 five columns need 540,
    /// giving two rows and a height of 210. A fixed count of four columns holds even though 430 is
    /// wider than the content, and two fixed rows spread ten cells over five columns.
    /// </summary>
    [Theory]
    [InlineData(GridLayoutGroup.Constraint.Flexible, 0, 340f, 3, 4)]
    [InlineData(GridLayoutGroup.Constraint.Flexible, 0, 560f, 5, 2)]
    [InlineData(GridLayoutGroup.Constraint.FixedColumnCount, 4, 340f, 4, 3)]
    [InlineData(GridLayoutGroup.Constraint.FixedRowCount, 2, 340f, 5, 2)]
    public void Ten_thumbnails_wrap_into_rows_and_the_fitter_grows_the_content(GridLayoutGroup.Constraint constraint, int count, float width, int columns, int rows)
    {
        var (ui, content, grid, cells) = Thumbnails(10, width);
        using var _ = ui;
        grid.ConstraintMode = constraint;
        // The flexible cases pass 0, which leaves the grid's own count untouched.
        if (count > 0) grid.ConstraintCount = count;
        ui.World.Step();

        Assert.Equal(rows * 100 + (rows - 1) * 10, content.Rect.Height, 3);
        for (int i = 0; i < cells.Count; i++)
        {
            Assert.Equal(new Vector2(100, 100), cells[i].Rect.Size);
            // Cells fill row by row with a pitch of 110, the cell plus its spacing. With three
            // columns, cell 4 is in column 1 of row 1, at (110, 110).
            var expected = new Vector2(i % columns * 110, i / columns * 110);
            var actual = OffsetInParent(cells[i]);
            Assert.True(Vector2.Distance(expected, actual) < 0.01f, $"cell {i}: expected {expected}, got {actual}");
        }
    }

    [Fact]
    public void Start_corner_and_axis_change_the_fill_order()
    {
        var (ui, _, grid, cells) = Thumbnails(5, 340);
        using var _ = ui;
        grid.StartCorner = GridLayoutGroup.Corner.UpperRight;
        // The three columns take 320 of the 340 units and stay against the left edge, so the
        // rightmost column starts at 220 and not at 240. Cell 3 wraps to the second row and starts
        // from the right again.
        ui.World.Step();
        // Three columns used, filled from the right.
        Assert.Equal(new Vector2(220, 0), OffsetInParent(cells[0]));
        Assert.Equal(new Vector2(0, 0), OffsetInParent(cells[2]));
        Assert.Equal(new Vector2(220, 110), OffsetInParent(cells[3]));

        grid.StartCorner = GridLayoutGroup.Corner.UpperLeft;
        grid.StartAxis = GridLayoutGroup.Axis.Vertical;
        grid.ConstraintMode = GridLayoutGroup.Constraint.FixedRowCount;
        // With two rows filled downwards, cell 1 goes under cell 0 and cell 2 opens the next
        // column.
        grid.ConstraintCount = 2;
        ui.World.Step();
        Assert.Equal(new Vector2(0, 110), OffsetInParent(cells[1]));
        Assert.Equal(new Vector2(110, 0), OffsetInParent(cells[2]));
    }

    [Fact]
    public void Content_with_a_fitter_grows_as_items_are_added_and_ignores_inactive_or_opted_out_ones()
    {
        var (ui, content, _, cells) = Thumbnails(3, 340);
        using var _ = ui;
        ui.World.Step();
        // Three cells fit in one row, so the height is a single cell with no spacing.
        Assert.Equal(100f, content.Rect.Height, 3);

        // Seven cells in three columns need three rows: 3 * 100 + 2 * 10 = 320.
        for (int i = 0; i < 4; i++) cells.Add(ui.Image(content, $"More {i}", new Vector2(30, 30)).RectTransform);
        LayoutRebuilder.ForceRebuildLayoutImmediate(content); // without waiting for a frame
        Assert.Equal(320f, content.Rect.Height, 3);

        cells[6].GameObject.SetActive(false);
        cells[5].GameObject.AddComponent<LayoutElement>().IgnoreLayout = true;
        // The grid had already set this cell to 100 by 100. Putting it back to 30 shows whether
        // the next pass still touches it.
        cells[5].SizeDelta = new Vector2(30, 30);
        ui.World.Step();
        // Five cells still count, which fill two rows: 2 * 100 + 10 = 210.
        Assert.Equal(210f, content.Rect.Height, 3);
        Assert.Equal(new Vector2(30, 30), cells[5].Rect.Size); // no longer sized by the grid
    }

    /// <summary>
    /// The preferred widths take 200 of the 400 units, and the spare 200 is split 1 to 3 into 50
    /// and 150, giving 150 and 250. A spacing of 10 comes off the spare first: 190 splits into 47.5
    /// and 142.5, and B starts at 147.5 + 10 = 157.5. Force expand leaves the split as it was.
    /// </summary>
    [Theory]
    [InlineData(0f, false, TextAnchor.UpperLeft, new[] { 0f, 150f }, new[] { 150f, 250f })]
    [InlineData(10f, false, TextAnchor.UpperLeft, new[] { 0f, 157.5f }, new[] { 147.5f, 242.5f })]
    [InlineData(0f, true, TextAnchor.UpperLeft, new[] { 0f, 150f }, new[] { 150f, 250f })]
    public void A_row_shares_spare_width_by_flexible_size(float spacing, bool forceExpand, TextAnchor alignment, float[] xs, float[] widths)
    {
        using var ui = new UiWorld();
        var row = ui.Rect(ui.Canvas(), "Row", new Vector2(400, 50));
        var h = row.GameObject.AddComponent<HorizontalLayoutGroup>();
        h.Spacing = spacing;
        h.ChildForceExpandWidth = forceExpand;
        h.ChildAlignment = alignment;
        var a = ui.Rect(row, "A", new Vector2(10, 10));
        var le = a.GameObject.AddComponent<LayoutElement>();
        le.PreferredWidth = 100;
        le.FlexibleWidth = 1;
        var b = ui.Rect(row, "B", new Vector2(10, 10));
        le = b.GameObject.AddComponent<LayoutElement>();
        le.PreferredWidth = 100;
        le.FlexibleWidth = 3;
        ui.World.Step();
        // These comparisons have no tolerance, which works because the expected halves are exact
        // in a float. New cases should use such values too.
        Assert.Equal(xs, new[] { OffsetInParent(a).X, OffsetInParent(b).X });
        Assert.Equal(widths, new[] { a.Rect.Width, b.Rect.Width });
        Assert.Equal(50f, a.Rect.Height); // heights stretch to the row (force expand height)
    }

    /// <summary>
    /// Two children of 100 leave 200 spare in a row of 400. Nothing takes that space, so centring
    /// puts half of it before A, which starts at 100, and B follows at 200.
    /// </summary>
    [Fact]
    public void Without_flexible_space_children_are_aligned_within_the_row()
    {
        using var ui = new UiWorld();
        var row = ui.Rect(ui.Canvas(), "Row", new Vector2(400, 60));
        var h = row.GameObject.AddComponent<HorizontalLayoutGroup>();
        h.ChildForceExpandWidth = false;
        h.ChildForceExpandHeight = false;
        // The group positions the children vertically but leaves their height at 20.
        h.ChildControlHeight = false;
        h.ChildAlignment = TextAnchor.LowerCenter;
        // The last value is the bottom padding. Lower alignment then gives a top offset of 60 - 5
        // - 20 = 35.
        h.Padding = new RectOffset(0, 0, 0, 5);
        var a = ui.Rect(row, "A", new Vector2(10, 20));
        a.GameObject.AddComponent<LayoutElement>().PreferredWidth = 100;
        var b = ui.Rect(row, "B", new Vector2(10, 20));
        b.GameObject.AddComponent<LayoutElement>().PreferredWidth = 100;
        ui.World.Step();
        Assert.Equal(new Vector2(100, 35), OffsetInParent(a));
        Assert.Equal(new Vector2(200, 35), OffsetInParent(b));
        Assert.Equal(new Vector2(100, 20), b.Rect.Size);
    }

    /// <summary>
    /// A wrapped label's height depends on its width, so the column has to settle widths before it
    /// can add up heights. The labels get 200 - 8 - 8 = 184 units of width.
    /// </summary>
    [Fact]
    public void A_column_of_labels_sized_by_their_text()
    {
        using var ui = new UiWorld();
        var column = ui.Rect(ui.Canvas(), "Column", new Vector2(200, 0), anchor: new Vector2(0.5f, 1), pivot: new Vector2(0.5f, 1));
        var v = column.GameObject.AddComponent<VerticalLayoutGroup>();
        v.Spacing = 4;
        v.Padding = new RectOffset(8, 8, 6, 6);
        v.ChildForceExpandHeight = false;
        column.GameObject.AddComponent<ContentSizeFitter>().VerticalFit = ContentSizeFitter.FitMode.PreferredSize;
        Label Add(string text)
        {
            var l = ui.Rect(column, text, new Vector2(10, 10)).GameObject.AddComponent<Label>();
            l.Text = text;
            l.FontSize = 16;
            return l;
        }
        var shortLine = Add("Fort");
        var longLine = Add("The old fort stands on a hill above the river and its walls run for miles along the ridge");
        ui.World.Step();

        float oneLine = shortLine.RectTransform.Rect.Height;
        Assert.InRange(oneLine, 16f, 32f);
        // A factor of 2.5 rules out two lines, so the text must have wrapped to three or more.
        Assert.True(longLine.RectTransform.Rect.Height > 2.5f * oneLine, "the long label wraps to several lines");
        Assert.Equal(184f, longLine.RectTransform.Rect.Width, 3);
        // Top padding, first label, spacing, second label, bottom padding.
        float expected = 6 + oneLine + 4 + longLine.RectTransform.Rect.Height + 6;
        Assert.Equal(expected, column.Rect.Height, 2);

        // Both labels now take one line, so the column has to shrink as well as grow when a text
        // changes.
        longLine.Text = "Short now";
        ui.World.Step();
        Assert.Equal(6 + oneLine + 4 + oneLine + 6, column.Rect.Height, 2);
    }
}

/// <summary>
/// Compares measurements with each other, since absolute widths depend on the font in use. The
/// second argument of Measure is the width to wrap at, and 0 means no wrapping.
/// </summary>
public class TextMeasureTests
{
    static UiTextStyle Style(string text, float size = 20, bool bold = false) => new(text, size, Color.White, Bold: bold);

    [Fact]
    public void Measurements_grow_with_text_size_and_style()
    {
        var m = SkiaTextMeasurer.Shared;
        var narrow = m.Measure(Style("iiii"), 0);
        var wide = m.Measure(Style("WWWW"), 0);
        Assert.True(wide.X > 2 * narrow.X);
        Assert.Equal(narrow.Y, wide.Y);
        // Doubling the size should about double the width; 1.9 leaves room for rounding.
        Assert.True(m.Measure(Style("WWWW", 40), 0).X > 1.9f * wide.X);
        Assert.True(m.Measure(Style("Heritage", bold: true), 0).X > m.Measure(Style("Heritage"), 0).X);
        Assert.Equal(0f, m.Measure(Style(""), 0).X);
    }

    [Fact]
    public void Wrapping_breaks_between_words_and_newlines_add_lines()
    {
        var m = SkiaTextMeasurer.Shared;
        var line = m.Measure(Style("alpha beta gamma delta"), 0);
        // Half of the phrase fits within 60 percent of its one-line width but the whole does not,
        // so it breaks once, between beta and gamma.
        var wrapped = m.Measure(Style("alpha beta gamma delta"), line.X * 0.6f);
        Assert.Equal(2 * line.Y, wrapped.Y, 2);
        Assert.True(wrapped.X <= line.X * 0.6f);
        // Newlines break the text even when no wrapping width is given.
        Assert.Equal(3 * line.Y, m.Measure(Style("a\nb\nc"), 0).Y, 2);
    }

    [Fact]
    public void Rich_text_tags_are_not_measured_but_sizes_count()
    {
        var m = SkiaTextMeasurer.Shared;
        var plain = m.Measure(Style("fort"), 0);
        Assert.Equal(plain.X, m.Measure(Style("<color=#ff0000>fort</color>"), 0).X, 2);
        // The tag doubles the style's size of 20, so the line should be about twice as high, with
        // 1.8 as the lower bound.
        Assert.True(m.Measure(Style("<size=40>fort</size>"), 0).Y > 1.8f * plain.Y);
        Assert.True(m.Measure(Style("<b>fort</b>"), 0).X > plain.X);
        var unknown = m.Measure(Style("<nope>fort"), 0);
        Assert.True(unknown.X > plain.X, "unknown tags are shown as text");
    }

    [Fact]
    public void Devanagari_is_measured_with_the_fallback_face()
    {
        var m = SkiaTextMeasurer.Shared;
        // At size 20 the word has to come out wider than one font size, so a result of zero or a
        // sliver fails.
        var hindi = m.Measure(Style("किला"), 0);
        Assert.True(hindi.X > 20, $"width {hindi.X}");
    }
}

public class LayoutDirtyTests
{
    [Fact]
    public void A_label_changing_outside_any_layout_asks_for_no_layout_pass()
    {
        using var ui = new UiWorld();
        var canvas = ui.Canvas();
        var clock = ui.Rect(canvas, "Clock", new Vector2(100, 30)).GameObject.AddComponent<Label>();
        var row = ui.Rect(canvas, "Row", new Vector2(400, 30));
        row.GameObject.AddComponent<HorizontalLayoutGroup>();
        var inRow = ui.Rect(row, "Name", new Vector2(10, 10)).GameObject.AddComponent<Label>();
        ui.World.Step();
        // Confirms the starting point: without a clear flag here, the checks after each text
        // change would prove nothing.
        Assert.False(ui.Ui.LayoutDirty);

        clock.Text = "00:01";
        Assert.False(ui.Ui.LayoutDirty);
        // The label inside the row must change last, because its request stays set until the next
        // pass.
        inRow.Text = "Fort";
        Assert.True(ui.Ui.LayoutDirty);
    }

    [Fact]
    public void A_label_with_a_fitter_takes_the_size_of_its_text()
    {
        using var ui = new UiWorld();
        var label = ui.Rect(ui.Canvas(), "Tip", new Vector2(10, 10)).GameObject.AddComponent<Label>();
        // Lets the text run on past the 10 unit width instead of wrapping, so the fitted size can
        // be compared with Measure(0), which does not wrap either.
        label.HorizontalOverflow = HorizontalWrapMode.Overflow;
        var fitter = label.GameObject.AddComponent<ContentSizeFitter>();
        fitter.HorizontalFit = ContentSizeFitter.FitMode.PreferredSize;
        fitter.VerticalFit = ContentSizeFitter.FitMode.PreferredSize;
        label.Text = "Open daily";
        ui.World.Step();
        var measured = label.Measure(0);
        Assert.True(measured.X > 40);
        Assert.Equal(measured, label.RectTransform.Rect.Size);

        label.Text = "Open daily from sunrise";
        ui.World.Step();
        // The local still holds the size of the first text, so the longer one must have widened
        // the label.
        Assert.True(label.RectTransform.Rect.Width > measured.X);
    }
}

public class LayoutChildrenTests
{
    [Fact]
    public void A_picture_switched_on_or_off_asks_for_a_layout_pass_only_where_a_group_or_fitter_reads_it()
    {
        using var ui = new UiWorld();
        var canvas = ui.Canvas();
        var loose = ui.Image(canvas, "Loose", new Vector2(20, 20));
        var column = ui.Rect(canvas, "Column", new Vector2(200, 0), anchor: new Vector2(0.5f, 1), pivot: new Vector2(0.5f, 1));
        column.GameObject.AddComponent<VerticalLayoutGroup>();
        var row = ui.Image(column, "Row", new Vector2(10, 40));
        var fitted = ui.Image(canvas, "Fitted", new Vector2(20, 20));
        fitted.GameObject.AddComponent<ContentSizeFitter>().HorizontalFit = ContentSizeFitter.FitMode.PreferredSize;
        // Each case pairs an action with its reverse and states whether both should ask for a
        // pass. Enabled switches only the picture, while SetActive switches the whole object.
        var cases = new (string What, Action Off, Action On, bool Asks)[]
        {
            ("picture outside any group, disabled", () => loose.Enabled = false, () => loose.Enabled = true, false),
            ("picture outside any group, object switched", () => loose.GameObject.SetActive(false), () => loose.GameObject.SetActive(true), false),
            ("picture under a group", () => row.Enabled = false, () => row.Enabled = true, true),
            ("picture with a fitter", () => fitted.Enabled = false, () => fitted.Enabled = true, true),
        };
        foreach (var (what, off, on, asks) in cases)
        {
            ui.World.Step();
            ui.Ui.ForceUpdateLayout();
            off();
            // Comparing the flag with the expected value catches a missing request as well as a
            // needless one.
            Assert.True(asks == ui.Ui.LayoutDirty, $"{what}: switched off");
            // Clears the flag again so that switching on is judged separately from switching off.
            ui.Ui.ForceUpdateLayout();
            on();
            Assert.True(asks == ui.Ui.LayoutDirty, $"{what}: switched on");
        }
        // The loose picture is still where its own values put it.
        ui.World.Step();
        Assert.Equal(20f, loose.RectTransform.Rect.Width);
    }

    [Fact]
    public void Switching_off_a_child_without_graphics_reflows_the_group()
    {
        using var ui = new UiWorld();
        var column = ui.Rect(ui.Canvas(), "Column", new Vector2(200, 0), anchor: new Vector2(0.5f, 1), pivot: new Vector2(0.5f, 1));
        var group = column.GameObject.AddComponent<VerticalLayoutGroup>();
        group.ChildForceExpandHeight = false;
        group.ChildControlHeight = false; // rows keep their own heights: nothing on them but a rectangle
        column.GameObject.AddComponent<ContentSizeFitter>().VerticalFit = ContentSizeFitter.FitMode.PreferredSize;
        var rows = new List<RectTransform>();
        for (int i = 0; i < 3; i++) rows.Add(ui.Rect(column, $"Row {i}", new Vector2(10, 40)));
        ui.World.Step();
        Assert.Equal(120f, column.Rect.Height);

        // Two rows of 40 remain, so the fitter brings the column from 120 down to 80. Each change
        // is given two frames before its result is read.
        rows[1].GameObject.SetActive(false);
        ui.World.Step();
        ui.World.Step();
        Assert.Equal(80f, column.Rect.Height);

        // The order becomes 2, 0, 1. Row 2 is then above row 0, which means a larger y because
        // world y points up.
        rows[2].SetAsFirstSibling();
        rows[1].GameObject.SetActive(true);
        ui.World.Step();
        ui.World.Step();
        Assert.Equal(120f, column.Rect.Height);
        Assert.True(rows[2].Position.Y > rows[0].Position.Y);
    }
}
