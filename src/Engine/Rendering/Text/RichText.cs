using System.Globalization;
using System.Text;
using HeritageTour.Engine.Core;

namespace HeritageTour.Engine.Rendering.Text;

/// <summary>A stretch of visible text with one style, colour and size.</summary>
public readonly record struct StyledRun(int Start, int Length, TextStyle Style, Color Color, float Size)
{
    public int End => Start + Length;
}

/// <summary>Visible text with its tags removed, and the styled runs that cover it end to end.</summary>
public sealed class RichText
{
    internal RichText(string text, StyledRun[] runs)
    {
        Text = text;
        Runs = runs;
    }

    public string Text { get; }
    public IReadOnlyList<StyledRun> Runs { get; }
}

/// <summary>
/// Parses the small rich-text markup labels use: &lt;b&gt;, &lt;i&gt;, &lt;color=#RRGGBB|#RRGGBBAA|name&gt; and
/// &lt;size=N&gt; / &lt;size=N%&gt;, each closed by its matching end tag and freely nestable. Anything that is not
/// a well-formed known tag, and any end tag with nothing open to close, is kept as literal text, so content
/// such as "a &lt; b" or "&lt;unknown&gt;" shows exactly as typed. Tags left open run to the end of the text.
/// </summary>
public static class RichTextParser
{
    // Longer "tags" are almost certainly prose containing '<'; bounding the scan keeps parsing linear.
    const int MaxTagLength = 64;
    const float MaxSize = 2048f;

    enum TagKind : byte { Bold, Italic, Color, Size }

    readonly record struct OpenTag(TagKind Kind, Color Color, float Size);

    public static RichText Parse(string? text, bool richText, TextStyle baseStyle, Color baseColor, float baseSize)
    {
        text ??= "";
        if (!richText || text.IndexOf('<') < 0)
            return new RichText(text, text.Length == 0 ? [] : [new StyledRun(0, text.Length, baseStyle, baseColor, baseSize)]);

        var sb = new StringBuilder(text.Length);
        var runs = new List<StyledRun>();
        var stack = new List<OpenTag>();
        var style = baseStyle;
        var color = baseColor;
        float size = baseSize;
        int runStart = 0;

        int i = 0;
        while (i < text.Length)
        {
            int lt = text.IndexOf('<', i);
            if (lt < 0) { sb.Append(text, i, text.Length - i); break; }
            sb.Append(text, i, lt - i);
            if (!TryReadTag(text, lt, size, out int tagEnd, out bool closing, out var tag))
            {
                sb.Append('<');
                i = lt + 1;
                continue;
            }
            if (closing)
            {
                int open = stack.Count - 1;
                while (open >= 0 && stack[open].Kind != tag.Kind) open--;
                if (open < 0)
                {
                    sb.Append('<');
                    i = lt + 1;
                    continue;
                }
                stack.RemoveAt(open);
            }
            else
            {
                stack.Add(tag);
            }
            i = tagEnd;

            // Close off the text so far under the old style before the new one takes effect.
            var (nStyle, nColor, nSize) = Effective(stack, baseStyle, baseColor, baseSize);
            if (nStyle != style || nColor != color || nSize != size)
            {
                AddRun(runs, runStart, sb.Length - runStart, style, color, size);
                runStart = sb.Length;
                (style, color, size) = (nStyle, nColor, nSize);
            }
        }
        AddRun(runs, runStart, sb.Length - runStart, style, color, size);
        return new RichText(sb.ToString(), runs.ToArray());
    }

    static void AddRun(List<StyledRun> runs, int start, int length, TextStyle style, Color color, float size)
    {
        if (length <= 0) return;
        if (runs.Count > 0)
        {
            var last = runs[^1];
            if (last.Style == style && last.Color == color && last.Size == size && last.End == start)
            {
                runs[^1] = last with { Length = last.Length + length };
                return;
            }
        }
        runs.Add(new StyledRun(start, length, style, color, size));
    }

    // Bold/italic hold while any such tag is open; colour and size come from the innermost open tag, which
    // also makes mis-nested input like <b><i>x</b>y</i> degrade sensibly.
    static (TextStyle, Color, float) Effective(List<OpenTag> stack, TextStyle style, Color color, float size)
    {
        foreach (var t in stack)
        {
            switch (t.Kind)
            {
                case TagKind.Bold: style |= TextStyle.Bold; break;
                case TagKind.Italic: style |= TextStyle.Italic; break;
                case TagKind.Color: color = t.Color; break;
                case TagKind.Size: size = t.Size; break;
            }
        }
        return (style, color, size);
    }

    static bool TryReadTag(string text, int lt, float currentSize, out int end, out bool closing, out OpenTag tag)
    {
        end = 0;
        closing = false;
        tag = default;
        int limit = Math.Min(text.Length, lt + MaxTagLength);
        int gt = -1;
        for (int j = lt + 1; j < limit; j++)
        {
            char c = text[j];
            if (c == '>') { gt = j; break; }
            if (c == '<' || c == '\n') return false;
        }
        if (gt < 0) return false;

        var body = text.AsSpan(lt + 1, gt - lt - 1);
        if (body.Length > 0 && body[0] == '/')
        {
            closing = true;
            body = body[1..];
        }
        int eq = body.IndexOf('=');
        var name = eq < 0 ? body : body[..eq];
        var value = eq < 0 ? ReadOnlySpan<char>.Empty : Unquote(body[(eq + 1)..].Trim());
        if (closing && eq >= 0) return false;

        TagKind kind;
        if (name.Equals("b", StringComparison.OrdinalIgnoreCase)) kind = TagKind.Bold;
        else if (name.Equals("i", StringComparison.OrdinalIgnoreCase)) kind = TagKind.Italic;
        else if (name.Equals("color", StringComparison.OrdinalIgnoreCase)) kind = TagKind.Color;
        else if (name.Equals("size", StringComparison.OrdinalIgnoreCase)) kind = TagKind.Size;
        else return false;

        if (closing)
        {
            tag = new OpenTag(kind, default, 0);
            end = gt + 1;
            return true;
        }

        switch (kind)
        {
            case TagKind.Bold or TagKind.Italic:
                if (eq >= 0) return false;
                tag = new OpenTag(kind, default, 0);
                break;
            case TagKind.Color:
                if (value.IsEmpty || !Color.TryParse(value.ToString(), out var color)) return false;
                tag = new OpenTag(kind, color, 0);
                break;
            case TagKind.Size:
                if (!TryParseSize(value, currentSize, out float size)) return false;
                tag = new OpenTag(kind, default, size);
                break;
        }
        end = gt + 1;
        return true;
    }

    static bool TryParseSize(ReadOnlySpan<char> value, float currentSize, out float size)
    {
        size = 0;
        bool percent = false;
        if (value.EndsWith("%")) { percent = true; value = value[..^1]; }
        else if (value.EndsWith("px", StringComparison.OrdinalIgnoreCase)) value = value[..^2];
        if (!float.TryParse(value, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out float v)) return false;
        size = percent ? currentSize * v / 100f : v;
        return size > 0 && size <= MaxSize && float.IsFinite(size);
    }

    static ReadOnlySpan<char> Unquote(ReadOnlySpan<char> v) =>
        v.Length >= 2 && (v[0] == '"' || v[0] == '\'') && v[^1] == v[0] ? v[1..^1] : v;
}
