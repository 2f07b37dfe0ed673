using System.Numerics;
using HeritageTour.Engine.Core;
using HeritageTour.Engine.Rendering;

namespace HeritageTour.Engine.Ui;

/// <summary>Where text sits in its rectangle (and where a layout group puts its children).</summary>
public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }

public enum HorizontalWrapMode { Wrap, Overflow }
public enum VerticalWrapMode { Truncate, Overflow }
public enum FontStyle { Normal, Bold, Italic, BoldAndItalic }

/// <summary>
/// A text label. Rich text understands &lt;b&gt;, &lt;i&gt;, &lt;color=#RRGGBB&gt; and &lt;size=N&gt;.
/// Drawn as a text command that the renderer lays out in the rectangle; its preferred size (for layout
/// groups and size fitters) comes from measuring the text.
/// </summary>
/// <remarks>Named Label rather than Text so that it can carry a <see cref="Text"/> property.</remarks>
public partial class Label : Graphic, ILayoutElement, ITextLabel
{
    public static readonly Color DefaultColor = new(50 / 255f, 50 / 255f, 50 / 255f, 1f);

    string _text = "";
    string? _font;
    float _fontSize = 14f;
    FontStyle _fontStyle;
    float _lineSpacing = 1f;
    bool _richText = true;
    HorizontalWrapMode _horizontal;
    float _preferredWidth, _preferredHeight;

    public Label() { Color = DefaultColor; }

    public string Text
    {
        get => _text;
        set { value ??= ""; if (_text == value) return; _text = value; SetLayoutDirty(); }
    }

    /// <summary>Font family name; null for the default sans.</summary>
    public string? Font
    {
        get => _font;
        set { if (_font == value) return; _font = value; SetLayoutDirty(); }
    }

    /// <summary>Size in canvas units.</summary>
    public float FontSize
    {
        get => _fontSize;
        set { value = float.IsFinite(value) ? Math.Max(0f, value) : 14f; if (_fontSize == value) return; _fontSize = value; SetLayoutDirty(); }
    }

    public FontStyle FontStyle
    {
        get => _fontStyle;
        set { if (_fontStyle == value) return; _fontStyle = value; SetLayoutDirty(); }
    }

    /// <summary>Multiplier on the font's line height.</summary>
    public float LineSpacing
    {
        get => _lineSpacing;
        set { if (_lineSpacing == value) return; _lineSpacing = value; SetLayoutDirty(); }
    }

    public bool SupportRichText
    {
        get => _richText;
        set { if (_richText == value) return; _richText = value; SetLayoutDirty(); }
    }

    public TextAnchor Alignment { get; set; } = TextAnchor.UpperLeft;

    public HorizontalWrapMode HorizontalOverflow
    {
        get => _horizontal;
        set { if (_horizontal == value) return; _horizontal = value; SetLayoutDirty(); }
    }

    public VerticalWrapMode VerticalOverflow { get; set; }

    /// <summary>The style the renderer gets, at a given size (canvas units times the element's pixel scale).</summary>
    public UiTextStyle StyleAt(float fontSize)
    {
        int a = (int)Alignment;
        var c = Color * CanvasRendererColor;
        return new UiTextStyle(
            ScaledRichText(fontSize), fontSize, new Color(c.R, c.G, c.B, 1f), _font,
            Bold: _fontStyle is FontStyle.Bold or FontStyle.BoldAndItalic,
            Italic: _fontStyle is FontStyle.Italic or FontStyle.BoldAndItalic,
            Align: (UiTextAlign)(a % 3),
            VAlign: (UiTextVAlign)(a / 3),
            Wrap: _horizontal == HorizontalWrapMode.Wrap,
            Truncate: VerticalOverflow == VerticalWrapMode.Truncate,
            RichText: _richText,
            LineSpacing: _lineSpacing);
    }

    string? _scaledSource;
    float _scaledFactor;
    string _scaledText = "";

    /// <summary>
    /// Absolute rich-text sizes are in canvas units like the label's own size, so they scale with the
    /// canvas too; the rewritten text is kept until the text or the scale changes.
    /// </summary>
    string ScaledRichText(float fontSize)
    {
        if (!_richText || FontSize <= 0 || !_text.Contains("<size=", StringComparison.OrdinalIgnoreCase)) return _text;
        float factor = fontSize / FontSize;
        if (MathF.Abs(factor - 1f) < 1e-4f) return _text;
        if (ReferenceEquals(_scaledSource, _text) && _scaledFactor == factor) return _scaledText;
        _scaledText = ScaleSizes(_text, factor);
        _scaledSource = _text;
        _scaledFactor = factor;
        return _scaledText;
    }

    // Kept apart so the lambda's captured state is only allocated when a rewrite happens.
    static string ScaleSizes(string text, float factor) => AbsoluteSize().Replace(text, m =>
    {
        var n = float.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
        return "<size=" + (n * factor).ToString("0.##", System.Globalization.CultureInfo.InvariantCulture) + ">";
    });

    [System.Text.RegularExpressions.GeneratedRegex(@"<size=(\d+(?:\.\d+)?)(?:px)?>", System.Text.RegularExpressions.RegexOptions.IgnoreCase)]
    private static partial System.Text.RegularExpressions.Regex AbsoluteSize();

    internal override void Populate(UiDrawContext ctx)
    {
        if (_text.Length == 0) return;
        // Alpha travels in the command's tint, so a fading label keeps one rasterised look.
        var c = Color * CanvasRendererColor;
        ctx.AddText(ctx.Rect, this, c.A);
    }

    // ---- layout ----

    /// <summary>Width and height of the text laid out at a wrap width (0: no wrapping), in canvas units.</summary>
    public Vector2 Measure(float wrapWidth)
    {
        if (_text.Length == 0) return Vector2.Zero;
        var world = GameObject.World;
        return TextMeasure.For(world).Measure(StyleAt(_fontSize), wrapWidth);
    }

    public void CalculateLayoutInputHorizontal() => _preferredWidth = Measure(0).X;

    public void CalculateLayoutInputVertical()
    {
        float wrap = _horizontal == HorizontalWrapMode.Wrap ? RectTransform.Rect.Width : 0f;
        _preferredHeight = Measure(wrap > 0 ? wrap : 0).Y;
    }

    public float MinWidth => 0;
    public float PreferredWidth { get { CalculateLayoutInputHorizontal(); return _preferredWidth; } }
    public float FlexibleWidth => -1;
    public float MinHeight => 0;
    public float PreferredHeight { get { CalculateLayoutInputVertical(); return _preferredHeight; } }
    public float FlexibleHeight => -1;
    public int LayoutPriority => 0;
}
