/*
 * Turns a styled string into the width and height a layout should reserve for it. TextMeasure.For
 * picks the measurer; SkiaTextMeasurer.Measure then checks its cache under a lock and, on a miss,
 * has ParseRuns cut the text into styled runs and Layout walk them word by word, summing widths
 * from Advance and heights from LineHeight. Faces come from fontconfig first, then from Skia's own
 * family lookup. When the native Skia library can't load, character-count estimates replace the
 * whole layout.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using HeritageTour.Engine.Core;
using HeritageTour.Engine.Rendering;
using SkiaSharp;

namespace HeritageTour.Engine.Ui;

/// <summary>Measures text for layout. The world's service (if set) is used, else the built-in Skia measurer.</summary>
public interface ITextMeasurer
{
    /// <summary>Width and height of the text laid out with the style, wrapped at a width (0 or less: unwrapped), in the style's units.</summary>
    Vector2 Measure(in UiTextStyle style, float wrapWidth);
}

/// <summary>Picks the measurer of a world.</summary>
public static class TextMeasure
{
    public static ITextMeasurer For(World world) => world.GetService<ITextMeasurer>() ?? SkiaTextMeasurer.Shared;
}

/// <summary>
/// Approximate measurement with Skia: per-run advances (no shaping), greedy word wrapping, a fallback to
/// Noto Sans Devanagari for characters the main face lacks. Good enough to size layouts; the text
/// renderer draws with proper shaping. Results are cached; thread-safe.
/// </summary>
public sealed class SkiaTextMeasurer : ITextMeasurer
{
    public static SkiaTextMeasurer Shared { get; } = new();

    /// <summary>
    /// Must hold every style input that affects the result, since two styles with equal keys share
    /// one cached size. Wrap is 0 for any unwrapped text.
    /// </summary>
    readonly record struct Key(string Text, float Size, string? Font, bool Bold, bool Italic, bool Rich, float LineSpacing, float Wrap);
    readonly record struct FaceKey(string Family, bool Bold, bool Italic);
    /// <summary>
    /// Covers the characters from Start up to but not including End, as indices into the text with
    /// its tags still in place.
    /// </summary>
    struct Run { public int Start, End; public float Size; public bool Bold, Italic; }

    const int CacheLimit = 8192;

    /// <summary>
    /// Held for the whole of a measurement, because the run list, size stack and font below are
    /// scratch state reused by each call.
    /// </summary>
    readonly object _gate = new();
    readonly Dictionary<Key, Vector2> _cache = [];
    readonly Dictionary<FaceKey, SKTypeface> _faces = [];
    readonly List<Run> _runs = [];
    readonly List<float> _sizeStack = [];
    SKFont? _font;
    SKTypeface? _fallback;
    /// <summary>
    /// Separates "not searched yet" from "searched and found nothing", so a missing fallback font
    /// doesn't start a new process each time.
    /// </summary>
    bool _fallbackLooked;
    /// <summary>
    /// Once set, it stays set: later cache misses go straight to the estimate without trying Skia
    /// again.
    /// </summary>
    bool _unavailable;

    public Vector2 Measure(in UiTextStyle style, float wrapWidth)
    {
        var text = style.Text;
        // Writing the test as !(x > 0) also catches NaN, which would slip past x <= 0.
        if (string.IsNullOrEmpty(text) || !(style.FontSize > 0)) return Vector2.Zero;
        // Unwrapped requests collapse to 0, so differing widths that have no effect share one
        // cache entry.
        if (!(wrapWidth > 0) || !style.Wrap) wrapWidth = 0;
        var key = new Key(text, style.FontSize, style.Font, style.Bold, style.Italic, style.RichText, style.LineSpacing, wrapWidth);
        lock (_gate)
        {
            if (_cache.TryGetValue(key, out var hit)) return hit;
            var result = Compute(key);
            // The cache is emptied outright at the limit rather than evicting single entries; the
            // cost is remeasuring what is still in use.
            if (_cache.Count >= CacheLimit) _cache.Clear();
            _cache[key] = result;
            return result;
        }
    }

    Vector2 Compute(in Key k)
    {
        if (!_unavailable)
        {
            try { return Layout(k); }
            catch (Exception ex) when (ex is DllNotFoundException or TypeInitializationException or EntryPointNotFoundException or BadImageFormatException)
            {
                _unavailable = true;
                Log.Warning($"Text measuring falls back to estimates; Skia is not available: {ex.Message}");
            }
        }
        return Estimate(k);
    }

    // Without fonts: half an em per character, one line per newline (and per wrap).
    static Vector2 Estimate(in Key k)
    {
        // For example, 11 characters at size 20 are 110 wide; wrapped at 50 they take 3 lines of
        // 24, giving 50 by 72.
        float charW = k.Size * 0.5f, lineH = k.Size * 1.2f * (k.LineSpacing > 0 ? k.LineSpacing : 1f);
        int lines = 0; float max = 0;
        foreach (var line in k.Text.Split('\n'))
        {
            float w = line.Length * charW;
            int n = k.Wrap > 0 ? Math.Max(1, (int)MathF.Ceiling(w / k.Wrap)) : 1;
            lines += n;
            max = MathF.Max(max, k.Wrap > 0 ? MathF.Min(w, k.Wrap) : w);
        }
        return new Vector2(max, lines * lineH);
    }

    Vector2 Layout(Key k)
    {
        _font ??= new SKFont { Subpixel = true };
        ParseRuns(k);
        string text = k.Text;
        float spacingFactor = k.LineSpacing > 0 ? k.LineSpacing : 1f;
        float lineW = 0, pendingSpace = 0, wordW = 0, maxW = 0, totalH = 0;
        float lineSize = 0, wordSize = 0;
        bool lineHasWord = false;

        // Moves the finished word onto the current line, or onto a new one if it doesn't fit. With
        // a wrap of 100, a line of 60, a space of 5 and a word of 40 make 105, so the line closes
        // at 60 and the next starts at 40.
        void CommitWord()
        {
            if (wordW <= 0 && wordSize <= 0) return;
            // A word alone on its line is never wrapped, so one wider than the limit overflows and
            // widens the result. The 0.01 absorbs rounding when text exactly fits.
            if (k.Wrap > 0 && lineHasWord && lineW + pendingSpace + wordW > k.Wrap + 0.01f)
            {
                EndLine();
                lineW = wordW;
            }
            else lineW += pendingSpace + wordW;
            pendingSpace = 0;
            lineHasWord = true;
            lineSize = MathF.Max(lineSize, wordSize);
            wordW = 0; wordSize = 0;
        }

        void EndLine()
        {
            maxW = MathF.Max(maxW, lineW);
            // The largest size on the line sets its height; a line with no size recorded uses the
            // style's base size.
            totalH += LineHeight(k.Font, lineSize > 0 ? lineSize : k.Size) * spacingFactor;
            lineW = 0; pendingSpace = 0; lineSize = 0; lineHasWord = false;
        }

        foreach (var run in _runs)
        {
            int j = run.Start;
            while (j < run.End)
            {
                char c = text[j];
                if (c == '\n')
                {
                    CommitWord();
                    // Gives a blank line the height of the run holding its newline, so an empty
                    // line inside a size tag is as tall as that tag asks.
                    lineSize = MathF.Max(lineSize, run.Size);
                    EndLine();
                    j++;
                    continue;
                }
                if (char.IsWhiteSpace(c))
                {
                    CommitWord();
                    // Spaces are held back until a word follows, so those at a wrap or at the end
                    // of a line add no width.
                    pendingSpace += Advance(text.AsSpan(j, 1), k.Font, run);
                    lineSize = MathF.Max(lineSize, run.Size);
                    j++;
                    continue;
                }
                int end = j;
                while (end < run.End && !char.IsWhiteSpace(text[end])) end++;
                // Adds to the word instead of committing it, because a word may continue in the
                // next run: a tag in mid-word is not a place to break.
                wordW += Advance(text.AsSpan(j, end - j), k.Font, run);
                wordSize = MathF.Max(wordSize, run.Size);
                j = end;
            }
        }
        CommitWord();
        // Closes the last open line. Text ending in a newline gets no extra line, while text made
        // only of tags has no runs and still measures one line high.
        if (lineHasWord || lineSize > 0 || totalH == 0) { if (lineSize <= 0) lineSize = k.Size; EndLine(); }
        return new Vector2(maxW, totalH);
    }

    /// <summary>Advance width of a piece of text, switching to the fallback face for characters the main face lacks.</summary>
    float Advance(ReadOnlySpan<char> s, string? family, in Run run)
    {
        var face = Face(family, run.Bold, run.Italic);
        var font = _font!;
        font.Size = run.Size;
        float total = 0;
        int start = 0;
        // Cuts the text into stretches that the main face either covers or lacks, and measures
        // each with one face. The loop runs one step past the end to flush the last stretch.
        bool startMain = Covers(face, s, 0);
        for (int i = 1; i <= s.Length; i++)
        {
            bool main = i < s.Length && Covers(face, s, i);
            // Never cuts before a low surrogate, which would split a character stored as two
            // chars.
            if (i < s.Length && (main == startMain || char.IsLowSurrogate(s[i]))) continue;
            font.Typeface = startMain ? face : Fallback() ?? face;
            total += font.MeasureText(s[start..i]);
            start = i;
            startMain = main;
        }
        return total;
    }

    static bool Covers(SKTypeface face, ReadOnlySpan<char> s, int i)
    {
        char c = s[i];
        // ASCII is taken as covered without a glyph lookup, which also keeps control characters on
        // the main face.
        if (c < 0x80) return true;
        int cp = char.IsHighSurrogate(c) && i + 1 < s.Length ? char.ConvertToUtf32(c, s[i + 1]) : c;
        return face.GetGlyph(cp) != 0;
    }

    float LineHeight(string? family, float size)
    {
        var font = _font!;
        // Uses the regular face even for bold or italic text, so those styles don't change line
        // height. This overwrites the shared font's face and size, which Advance sets again before
        // measuring.
        font.Typeface = Face(family, false, false);
        font.Size = size;
        var spacing = font.Spacing;
        return spacing > 0 ? spacing : size * 1.2f;
    }

    SKTypeface Face(string? family, bool bold, bool italic)
    {
        var key = new FaceKey(string.IsNullOrWhiteSpace(family) ? "sans" : family, bold, italic);
        if (_faces.TryGetValue(key, out var face)) return face;
        var pattern = key.Family + (bold ? ":bold" : "") + (italic ? ":italic" : "");
        SKTypeface? tf = null;
        // Tried in order: the file fontconfig names, Skia's family lookup, then Skia's default
        // face. The result is cached whichever wins, so fc-match runs once per family and style.
        var file = FcMatchFile(pattern);
        if (file != null) tf = SKTypeface.FromFile(file);
        tf ??= SKTypeface.FromFamilyName(key.Family, bold ? SKFontStyleWeight.Bold : SKFontStyleWeight.Normal, SKFontStyleWidth.Normal,
            italic ? SKFontStyleSlant.Italic : SKFontStyleSlant.Upright);
        tf ??= SKTypeface.Default;
        _faces[key] = tf;
        return tf;
    }

    SKTypeface? Fallback()
    {
        if (_fallbackLooked) return _fallback;
        _fallbackLooked = true;
        var file = FcMatchFile("Noto Sans Devanagari");
        if (file != null) _fallback = SKTypeface.FromFile(file);
        return _fallback;
    }

    /// <summary>The font file fontconfig picks for a pattern, or null when fc-match is unavailable.</summary>
    static string? FcMatchFile(string pattern)
    {
        try
        {
            var psi = new ProcessStartInfo("fc-match", ["-f", "%{file}", pattern])
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            using var p = Process.Start(psi);
            if (p == null) return null;
            var output = p.StandardOutput.ReadToEnd().Trim();
            if (!p.WaitForExit(5000)) { try { p.Kill(); } catch (InvalidOperationException) { } return null; }
            return p.ExitCode == 0 && output.Length > 0 && File.Exists(output) ? output : null;
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            // Reached when fc-match can't be started, for example where it isn't installed;
            // callers treat null as "no file" and move on.
            return null;
        }
    }

    /// <summary>Splits text into styled runs, dropping the rich-text tags it understands.</summary>
    void ParseRuns(in Key k)
    {
        _runs.Clear();
        // Unclosed size tags leave entries behind, so the stack must be emptied before each text.
        _sizeStack.Clear();
        string text = k.Text;
        int bold = k.Bold ? 1 : 0, italic = k.Italic ? 1 : 0;
        float size = k.Size;
        int segStart = 0;
        for (int i = 0; i < text.Length; i++)
        {
            if (!k.Rich || text[i] != '<') continue;
            int close = text.IndexOf('>', i + 1);
            // With no closing bracket left, no further tag is possible and the rest is kept as
            // plain text.
            if (close < 0) break;
            var tag = text.AsSpan(i + 1, close - i - 1);
            int b = bold, it = italic;
            float sz = size;
            // An unknown tag stays in the text and is measured. Scanning resumes at the next
            // character, so in "<<b>" the inner tag is still found.
            if (!ApplyTag(tag, ref b, ref it, ref sz)) continue;
            AddRun(segStart, i, size, bold, italic); // the text before the tag keeps the style before it
            bold = b; italic = it; size = sz;
            segStart = close + 1;
            i = close;
        }
        AddRun(segStart, text.Length, size, bold, italic);

        void AddRun(int start, int end, float sz, int b, int it)
        {
            if (end > start) _runs.Add(new Run { Start = start, End = end, Size = sz, Bold = b > 0, Italic = it > 0 });
        }
    }

    /// <summary>
    /// Returns true when the tag is to be dropped from the text. Bold and italic are depth
    /// counters, so in "&lt;b&gt;&lt;b&gt;x&lt;/b&gt;y&lt;/b&gt;" the y is still bold.
    /// </summary>
    bool ApplyTag(ReadOnlySpan<char> tag, ref int bold, ref int italic, ref float size)
    {
        if (tag.Equals("b", StringComparison.OrdinalIgnoreCase)) { bold++; return true; }
        if (tag.Equals("/b", StringComparison.OrdinalIgnoreCase)) { bold = Math.Max(0, bold - 1); return true; }
        if (tag.Equals("i", StringComparison.OrdinalIgnoreCase)) { italic++; return true; }
        if (tag.Equals("/i", StringComparison.OrdinalIgnoreCase)) { italic = Math.Max(0, italic - 1); return true; }
        if (tag.Equals("/color", StringComparison.OrdinalIgnoreCase)) return true;
        if (tag.StartsWith("color=", StringComparison.OrdinalIgnoreCase)) return true;
        if (tag.Equals("/size", StringComparison.OrdinalIgnoreCase))
        {
            // Returns to the size in force before the matching opening tag; a stray closing tag is
            // dropped without effect.
            if (_sizeStack.Count > 0) { size = _sizeStack[^1]; _sizeStack.RemoveAt(_sizeStack.Count - 1); }
            return true;
        }
        // A size that doesn't parse or isn't above zero fails here, leaving the tag as visible
        // text. Parsing ignores the user's culture, so "1.5" reads the same everywhere.
        if (tag.StartsWith("size=", StringComparison.OrdinalIgnoreCase)
            && float.TryParse(tag[5..].Trim('"'), NumberStyles.Float, CultureInfo.InvariantCulture, out var s) && s > 0)
        {
            _sizeStack.Add(size);
            size = s;
            return true;
        }
        return false;
    }
}
