/*
 * Lays out one text request at a time through four lists that feed each other: items hold shaped
 * glyphs, clusters index into items, paragraphs index into clusters, and pending lines index into
 * paragraphs and clusters. Build empties them, parses the markup, shapes each paragraph, breaks it
 * into lines and then places the glyphs. Boxes can take their size from the text, so nothing is
 * placed until every line has been measured. The shared font object keeps whichever face and size
 * were applied last, so each use must apply its own first.
 */
using System.Globalization;
using System.Numerics;
using System.Text;
using HeritageTour.Engine.Core;
using SkiaSharp;
using HbBuffer = HarfBuzzSharp.Buffer;

namespace HeritageTour.Engine.Rendering.Text;

/// <summary>
/// Turns a request into positioned glyphs: rich-text parsing, per-character font fallback, HarfBuzz shaping,
/// line breaking and alignment. Holds reusable scratch state, so one instance must not be used concurrently.
/// </summary>
internal sealed class TextLayoutEngine : IDisposable
{
    /// <summary>A run of text with one face and style, shaped as a unit.</summary>
    sealed class Item
    {
        /// <summary>
        /// Half-open range in the displayed text, after tags have been removed.
        /// </summary>
        public int Start, End;
        public required FontFace Face;
        public TextStyle Style;
        public Color Color;
        public float Size;
        public ushort[] Glyphs = [];
        public float[] Pen = [];      // pen position before each glyph, relative to the item start
        public float[] OffsetX = [];  // pen + HarfBuzz x offset
        public float[] OffsetY = [];
        public float[] Advance = [];
        /// <summary>
        /// For each glyph, the index in the whole text of its cluster's first character, not an
        /// offset from Start.
        /// </summary>
        public int[] Cluster = [];
        public float Ascent, Descent, Leading;
    }

    /// <summary>The smallest unit line breaking may split at: one HarfBuzz cluster.</summary>
    struct Cluster
    {
        /// <summary>
        /// The glyph range indexes the item's arrays and the text range indexes the whole displayed
        /// text. Both ends are exclusive.
        /// </summary>
        public int Item, GlyphStart, GlyphEnd, TextStart, TextEnd;
        public float Advance;
        public bool IsSpace;
    }

    /// <summary>
    /// All three are distances in pixels with ascent counted upwards as positive, so they can
    /// simply be added up.
    /// </summary>
    readonly record struct Metrics(float Ascent, float Descent, float Leading);

    /// <summary>
    /// EmptyMetrics gives a paragraph without clusters its height, so a blank line still takes up
    /// room.
    /// </summary>
    readonly record struct Paragraph(int ClusterStart, int ClusterEnd, int TextStart, int TextEnd, Metrics EmptyMetrics);

    /// <summary>
    /// The cluster range keeps trailing spaces while Width leaves them out, so the two disagree on
    /// a line that ends in a space.
    /// </summary>
    readonly record struct PendingLine(int Paragraph, int ClusterStart, int ClusterEnd, float Width, Metrics Metrics);

    readonly FontLibrary fonts;
    readonly HbBuffer buffer = new();
    readonly SKFont font = new() { Subpixel = true, Edging = SKFontEdging.Antialias, Hinting = SKFontHinting.Slight };
    readonly List<Item> items = [];
    readonly List<Cluster> clusters = [];
    readonly List<Paragraph> paragraphs = [];
    readonly List<PendingLine> pending = [];

    public TextLayoutEngine(FontLibrary fonts) => this.fonts = fonts;

    /// <summary>The font object used for shaping, reused by the rasteriser so both agree on settings.</summary>
    public SKFont Font => font;

    /// <param name="wrapWidth">Width to wrap at; null takes it from the request's box.</param>
    public TextLayout Build(in TextRequest req, float? wrapWidth = null)
    {
        // The lists refer to each other by index, so they must be emptied together; a leftover
        // entry would point at the wrong item or cluster.
        items.Clear();
        clusters.Clear();
        paragraphs.Clear();
        pending.Clear();

        float baseSize = req.EffectiveFontSize;
        var rich = RichTextParser.Parse(req.EffectiveText, req.RichText, req.Style & TextStyle.BoldItalic, req.Color, baseSize);
        // Tabs have no useful glyph in most fonts; a space keeps the text readable and the indices unchanged.
        var text = rich.Text.Contains('\t') ? rich.Text.Replace('\t', ' ') : rich.Text;

        // Infinity stands for no wrapping, because no width can exceed it. A wrap width of zero or
        // less ends up there too.
        float limit = wrapWidth ?? (req.BoxWidth > 0 ? req.BoxWidth : float.PositiveInfinity);
        if (!req.Wrap || limit <= 0) limit = float.PositiveInfinity;

        // The zero-length base run only supplies a style and size for blank lines when the text
        // has no runs at all.
        ItemizeAndShape(text, rich.Runs, req.FontFamily, new StyledRun(0, 0, req.Style & TextStyle.BoldItalic, req.Color, baseSize));
        for (int p = 0; p < paragraphs.Count; p++) BreakParagraph(p, limit);

        return Position(req, text, baseSize);
    }

    // ---------------------------------------------------------------- itemizing and shaping

    void ItemizeAndShape(string text, IReadOnlyList<StyledRun> runs, string? family, StyledRun baseRun)
    {
        int runIndex = 0;
        int pStart = 0;
        while (true)
        {
            // Each pass handles one paragraph. Empty text still gives one, and "a\n" gives two,
            // the second of them empty.
            int nl = text.IndexOf('\n', pStart);
            int pEnd = nl < 0 ? text.Length : nl;
            // A carriage return just before the line end, or at the very end of the text, is left
            // out so that it is never shaped.
            int contentEnd = pEnd > pStart && text[pEnd - 1] == '\r' ? pEnd - 1 : pEnd;
            int cStart = clusters.Count;

            while (runIndex < runs.Count && runs[runIndex].End <= pStart) runIndex++;
            // A paragraph that starts after the last run takes the style of the run before it. If
            // "a\n" is all in size 40, the blank second line is 40 high-style as well.
            var styleAtStart = runIndex < runs.Count && runs[runIndex].Start <= pStart ? runs[runIndex] : (runIndex > 0 ? runs[runIndex - 1] : baseRun);

            // Uses its own index because a run may continue past the newline and is then needed
            // again by the next paragraph.
            for (int r = runIndex; r < runs.Count && runs[r].Start < contentEnd; r++)
            {
                int s = Math.Max(runs[r].Start, pStart), e = Math.Min(runs[r].End, contentEnd);
                if (e > s) Itemize(text, s, e, runs[r], family);
            }

            var empty = MetricsFor(fonts.GetFace(family, styleAtStart.Style), styleAtStart.Size);
            paragraphs.Add(new Paragraph(cStart, clusters.Count, pStart, contentEnd, empty));
            if (nl < 0) break;
            pStart = nl + 1;
        }
    }

    /// <summary>
    /// Cuts one styled run into the longest stretches that a single face can draw and shapes each
    /// stretch when the face changes. Style runs are handled separately, so no item mixes styles or
    /// sizes.
    /// </summary>
    void Itemize(string text, int start, int end, StyledRun run, string? family)
    {
        var primary = fonts.GetFace(family, run.Style);
        FontFace? current = null;
        int itemStart = start;
        bool afterZwj = false;
        for (int i = start; i < end;)
        {
            // An unpaired surrogate is treated as the replacement character, so bad input gets a
            // face like any other character.
            if (Rune.DecodeFromUtf16(text.AsSpan(i, end - i), out var rune, out int n) != System.Buffers.OperationStatus.Done)
                rune = Rune.ReplacementChar;
            int cp = rune.Value;
            FontFace face;
            // A mark stays with its base even if the face lacks it. A shared character stays only
            // if the face has it: in "क 12" the space and digits remain in the Devanagari face
            // when it covers them.
            if (current is not null && (ContinuesCluster(rune) || ((afterZwj || IsCommon(rune)) && current.HasGlyph(cp))))
                face = current; // never split a cluster, and let spaces/punctuation join the surrounding script's run
            else
                face = Choose(cp, primary, run.Style);
            // Comparing references is enough, since the library returns one face object per font
            // file and style.
            if (!ReferenceEquals(face, current))
            {
                if (current is not null) Shape(text, itemStart, i, current, run);
                current = face;
                itemStart = i;
            }
            // Remembered for the next character, so that an emoji sequence held together by
            // joiners stays in one item and can be shaped as one.
            afterZwj = cp == 0x200D;
            i += Math.Max(n, 1);
        }
        if (current is not null) Shape(text, itemStart, end, current, run);
    }

    /// <summary>
    /// Devanagari prefers its own face even when the primary has the glyph, which keeps a word in
    /// one font. Control characters skip the fallback search, and a character no face covers goes
    /// to the primary.
    /// </summary>
    FontFace Choose(int cp, FontFace primary, TextStyle style)
    {
        if (FontLibrary.IsDevanagari(cp))
        {
            var dev = fonts.GetDevanagariFace(style);
            if (dev is not null && dev.HasGlyph(cp)) return dev;
        }
        if (cp < 0x20 || primary.HasGlyph(cp)) return primary;
        return fonts.FindFallback(cp, style) ?? primary;
    }

    static bool ContinuesCluster(Rune r)
    {
        int cp = r.Value;
        // Joiners, emoji skin tones and tag characters are not marks by Unicode category, so the
        // category test below would miss them.
        if (cp is 0x200C or 0x200D or >= 0xFE00 and <= 0xFE0F or >= 0xE0100 and <= 0xE01EF
            or >= 0x1F3FB and <= 0x1F3FF or >= 0xE0020 and <= 0xE007F)
            return true;
        var cat = Rune.GetUnicodeCategory(r);
        return cat is UnicodeCategory.NonSpacingMark or UnicodeCategory.SpacingCombiningMark or UnicodeCategory.EnclosingMark;
    }

    // Characters shared by all scripts (Unicode script "Common"), approximated by category.
    static bool IsCommon(Rune r)
    {
        // In ASCII everything but letters counts as shared, including digits and symbols.
        if (r.Value < 0x80) return !Rune.IsLetter(r);
        var cat = Rune.GetUnicodeCategory(r);
        return cat is UnicodeCategory.SpaceSeparator or UnicodeCategory.DashPunctuation or UnicodeCategory.OtherPunctuation
            or UnicodeCategory.OpenPunctuation or UnicodeCategory.ClosePunctuation or UnicodeCategory.InitialQuotePunctuation
            or UnicodeCategory.FinalQuotePunctuation;
    }

    /// <summary>
    /// Leaves the shared font set to this face and size. Skia reports ascent as negative because y
    /// points down, hence the sign change.
    /// </summary>
    Metrics MetricsFor(FontFace face, float size)
    {
        face.ApplyTo(font, size);
        font.GetFontMetrics(out var m);
        return new Metrics(-m.Ascent, m.Descent, m.Leading);
    }

    void Shape(string text, int start, int end, FontFace face, StyledRun run)
    {
        // The whole string goes in as context so joining and reordering at item edges see their neighbours.
        buffer.ClearContents();
        buffer.AddUtf16(text, start, end - start);
        // Direction and script are guessed from the buffer's contents, so this has to come after
        // the text is added.
        buffer.GuessSegmentProperties();
        face.ApplyTo(font, run.Size);
        var result = face.Shaper.Shape(buffer, font);
        var pos = buffer.GetGlyphPositionSpan();
        int count = result.Codepoints.Length;

        long totalAdvance = 0;
        for (int i = 0; i < count; i++) totalAdvance += pos[i].XAdvance;
        // The buffer's advances are in the shaper's own units while result.Width is in pixels.
        // With a sum of 2048 and a width of 40, an advance of 512 becomes 10 pixels. A zero sum
        // gives scale 0 instead of dividing by zero.
        float scale = totalAdvance != 0 ? result.Width / totalAdvance : 0f;

        var m = MetricsFor(face, run.Size);
        var item = new Item
        {
            Start = start, End = end, Face = face, Style = run.Style, Color = run.Color, Size = run.Size,
            Glyphs = new ushort[count], Pen = new float[count], OffsetX = new float[count], OffsetY = new float[count],
            Advance = new float[count], Cluster = new int[count],
            Ascent = m.Ascent, Descent = m.Descent, Leading = m.Leading,
        };
        float pen = 0;
        for (int i = 0; i < count; i++)
        {
            item.Glyphs[i] = (ushort)result.Codepoints[i];
            item.Pen[i] = pen;
            // The shaper's points already include the pen position, so it must not be added again.
            item.OffsetX[i] = result.Points[i].X;
            item.OffsetY[i] = result.Points[i].Y;
            item.Advance[i] = pos[i].XAdvance * scale;
            item.Cluster[i] = (int)result.Clusters[i];
            pen += item.Advance[i];
        }
        int itemIndex = items.Count;
        items.Add(item);
        AddClusters(text, item, itemIndex);
    }

    void AddClusters(string text, Item item, int itemIndex)
    {
        int count = item.Glyphs.Length;
        // An item without glyphs gets no clusters, so no line ever refers to it.
        if (count == 0) return;
        bool monotonic = true;
        for (int i = 1; i < count && monotonic; i++) monotonic = item.Cluster[i] >= item.Cluster[i - 1];
        if (!monotonic)
        {
            // Right-to-left output runs against the text order; keep the item whole rather than break it wrongly.
            float total = 0;
            foreach (var a in item.Advance) total += a;
            clusters.Add(new Cluster
            {
                Item = itemIndex, GlyphStart = 0, GlyphEnd = count, TextStart = item.Start, TextEnd = item.End,
                Advance = total, IsSpace = false,
            });
            return;
        }
        int g = 0;
        while (g < count)
        {
            int c = item.Cluster[g];
            int ge = g;
            float adv = 0;
            while (ge < count && item.Cluster[ge] == c) adv += item.Advance[ge++];
            // A cluster's text runs up to where the next one starts. Glyph clusters 0, 0, 2, 3 in
            // an item ending at 4 give the ranges 0–2, 2–3 and 3–4, the first with two glyphs.
            int textEnd = ge < count ? item.Cluster[ge] : item.End;
            clusters.Add(new Cluster
            {
                Item = itemIndex, GlyphStart = g, GlyphEnd = ge, TextStart = c, TextEnd = textEnd,
                Advance = adv, IsSpace = IsBreakingSpace(text, c, textEnd),
            });
            g = ge;
        }
    }

    static bool IsBreakingSpace(string text, int start, int end)
    {
        if (end <= start) return false;
        // Every character must be a space; a space carrying a combining mark is not a place to
        // break.
        for (int i = start; i < end; i++)
        {
            char ch = text[i];
            // No-break spaces (U+00A0, U+2007, U+202F) deliberately excluded.
            bool space = ch is ' ' or '\t' or '\u1680' or '\u2008' or '\u2009' or '\u200A' or '\u200B' or '\u205F' or '\u3000'
                         || ch is >= '\u2000' and <= '\u2006';
            if (!space) return false;
        }
        return true;
    }

    // ---------------------------------------------------------------- line breaking

    void BreakParagraph(int paragraphIndex, float limit)
    {
        var p = paragraphs[paragraphIndex];
        if (p.ClusterEnd == p.ClusterStart)
        {
            pending.Add(new PendingLine(paragraphIndex, p.ClusterStart, p.ClusterStart, 0, p.EmptyMetrics));
            return;
        }
        int lineStart = p.ClusterStart;
        int lastSpace = -1;
        float width = 0;
        int i = lineStart;
        while (i < p.ClusterEnd)
        {
            var c = clusters[i];
            // Spaces never force a break, and the first cluster of a line is always accepted, so
            // even a tiny limit makes progress. With 10-pixel clusters and a limit of 50, "aaa
            // bbb" overflows at the second b and goes back to start the next line at the first b.
            if (!c.IsSpace && i > lineStart && width + c.Advance > limit)
            {
                // Prefer the last space; otherwise the word itself is too long and is broken between clusters.
                int breakAt = lastSpace >= lineStart ? lastSpace + 1 : i;
                EmitLine(paragraphIndex, lineStart, breakAt);
                lineStart = i = breakAt;
                width = 0;
                lastSpace = -1;
                continue;
            }
            width += c.Advance;
            if (c.IsSpace) lastSpace = i;
            i++;
        }
        EmitLine(paragraphIndex, lineStart, p.ClusterEnd);
    }

    void EmitLine(int paragraphIndex, int start, int end)
    {
        int visibleEnd = end;
        while (visibleEnd > start && clusters[visibleEnd - 1].IsSpace) visibleEnd--;
        float width = 0;
        for (int i = start; i < visibleEnd; i++) width += clusters[i].Advance;

        float asc = 0, desc = 0, lead = 0;
        int lastItem = -1;
        // Trailing spaces count towards the height though not the width, so a line of spaces alone
        // keeps its font's height.
        for (int i = start; i < end; i++)
        {
            int it = clusters[i].Item;
            if (it == lastItem) continue;
            lastItem = it;
            asc = MathF.Max(asc, items[it].Ascent);
            desc = MathF.Max(desc, items[it].Descent);
            lead = MathF.Max(lead, items[it].Leading);
        }
        var metrics = lastItem < 0 ? paragraphs[paragraphIndex].EmptyMetrics : new Metrics(asc, desc, lead);
        pending.Add(new PendingLine(paragraphIndex, start, end, width, metrics));
    }

    // ---------------------------------------------------------------- positioning

    TextLayout Position(in TextRequest req, string text, float baseSize)
    {
        float spacing = req.EffectiveLineSpacing;
        float preferredWidth = 0, preferredHeight = 0;
        foreach (var l in pending)
        {
            preferredWidth = MathF.Max(preferredWidth, l.Width);
            preferredHeight += LineHeight(l.Metrics, spacing);
        }

        // A dimension of zero or less is taken from the text and rounded up so that the last
        // partial pixel fits.
        int boxW = req.BoxWidth > 0 ? req.BoxWidth : (int)MathF.Ceiling(preferredWidth);
        int boxH = req.BoxHeight > 0 ? req.BoxHeight : (int)MathF.Ceiling(preferredHeight);

        int visible = pending.Count;
        float visibleHeight = preferredHeight;
        if (req.Overflow == TextOverflow.Truncate && req.BoxHeight > 0)
        {
            // Stops at the first line that does not fit, even if a later one is shorter. Lines of
            // 20 in a box of 50 leave two, and a first line that is too tall leaves none.
            visible = 0;
            visibleHeight = 0;
            foreach (var l in pending)
            {
                float h = LineHeight(l.Metrics, spacing);
                // A hair of tolerance so a box sized from Measure never loses its last line to rounding.
                if (visibleHeight + h > boxH + 0.01f) break;
                visibleHeight += h;
                visible++;
            }
        }

        // The offset goes negative when the text is taller than the box: 60 in 50 gives -5 for
        // Middle, so both ends are clipped.
        float y = req.VerticalAlignment switch
        {
            TextVerticalAlignment.Middle => MathF.Round((boxH - visibleHeight) / 2f),
            TextVerticalAlignment.Bottom => MathF.Round(boxH - visibleHeight),
            _ => 0f,
        };

        var lines = new TextLine[visible];
        var runs = new List<GlyphRun>();
        for (int li = 0; li < visible; li++)
        {
            var l = pending[li];
            // With ascent 16, descent 4, no leading and spacing 1.5, the height is 30, 5 goes
            // above, and the baseline lands 21 below y.
            float h = LineHeight(l.Metrics, spacing);
            // Extra (or missing) space from line spacing is split above and below, as in CSS.
            float baseline = MathF.Round(y + (h - l.Metrics.Ascent - l.Metrics.Descent) / 2f + l.Metrics.Ascent);
            float x = req.Alignment switch
            {
                TextAlignment.Center => MathF.Round((boxW - l.Width) / 2f),
                TextAlignment.Right => MathF.Round(boxW - l.Width),
                _ => 0f,
            };
            int firstRun = runs.Count;
            AddRuns(runs, li, l, x, baseline);
            // A blank line has no cluster to ask, so it reports an empty range at its paragraph's
            // start.
            int textStart = l.ClusterEnd > l.ClusterStart ? clusters[l.ClusterStart].TextStart : paragraphs[l.Paragraph].TextStart;
            int textEnd = l.ClusterEnd > l.ClusterStart ? clusters[l.ClusterEnd - 1].TextEnd : textStart;
            lines[li] = new TextLine(textStart, textEnd - textStart, firstRun, runs.Count - firstRun, x, y, baseline, l.Width, h);
            y += h;
        }

        return new TextLayout(text, lines, runs.ToArray(), new Vector2(preferredWidth, preferredHeight), boxW, boxH, pending.Count);
    }

    static float LineHeight(Metrics m, float spacing) => (m.Ascent + m.Descent + m.Leading) * spacing;

    /// <summary>
    /// Emits one run per item on the line; an item that wraps therefore yields a run on each line
    /// it touches.
    /// </summary>
    void AddRuns(List<GlyphRun> runs, int lineIndex, PendingLine line, float lineX, float baseline)
    {
        float pen = lineX;
        int c = line.ClusterStart;
        while (c < line.ClusterEnd)
        {
            int itemIndex = clusters[c].Item;
            int ce = c;
            float width = 0;
            while (ce < line.ClusterEnd && clusters[ce].Item == itemIndex) width += clusters[ce++].Advance;

            var item = items[itemIndex];
            int g0 = clusters[c].GlyphStart, g1 = clusters[ce - 1].GlyphEnd;
            int n = g1 - g0;
            var glyphs = new ushort[n];
            var positions = new Vector2[n];
            var glyphClusters = new int[n];
            // Item offsets count from the item's start, so the pen of the first glyph used is
            // subtracted. If a wrapped piece begins at pen 120, a glyph at 121.5 lands 1.5 after
            // the line's pen.
            float origin = item.Pen[g0];
            for (int k = 0; k < n; k++)
            {
                int g = g0 + k;
                glyphs[k] = item.Glyphs[g];
                positions[k] = new Vector2(pen + item.OffsetX[g] - origin, baseline + item.OffsetY[g]);
                glyphClusters[k] = item.Cluster[g];
            }
            int textStart = clusters[c].TextStart, textEnd = clusters[ce - 1].TextEnd;
            runs.Add(new GlyphRun(item.Face, item.Size, item.Style, item.Color, lineIndex, textStart, textEnd - textStart,
                glyphs, positions, glyphClusters, pen, width));
            pen += width;
            c = ce;
        }
    }

    /// <summary>
    /// The font library is left alone, since it was passed in and may serve others.
    /// </summary>
    public void Dispose()
    {
        buffer.Dispose();
        font.Dispose();
    }
}
