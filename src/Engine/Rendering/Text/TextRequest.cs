using HeritageTour.Engine.Core;

namespace HeritageTour.Engine.Rendering.Text;

/// <summary>
/// Everything that determines how a piece of text looks. Value equality over all fields makes it the key
/// of <see cref="TextCache{TTexture}"/>: two equal requests always produce identical pixels.
/// </summary>
public readonly record struct TextRequest
{
    public const float DefaultFontSize = 16f;

    public TextRequest() { }

    public TextRequest(string text, float fontSize = DefaultFontSize)
    {
        Text = text;
        FontSize = fontSize;
    }

    public string Text { get; init; } = "";

    /// <summary>Family name; null or empty selects the default sans.</summary>
    public string? FontFamily { get; init; }

    /// <summary>Em size in pixels.</summary>
    public float FontSize { get; init; } = DefaultFontSize;

    /// <summary>Base colour; rich-text colour tags override it per run.</summary>
    public Color Color { get; init; } = Color.White;

    public TextStyle Style { get; init; }
    public TextAlignment Alignment { get; init; }
    public TextVerticalAlignment VerticalAlignment { get; init; }

    /// <summary>Word-wrap at <see cref="BoxWidth"/>; ignored when the width is automatic.</summary>
    public bool Wrap { get; init; } = true;

    public TextOverflow Overflow { get; init; }

    /// <summary>Box width in pixels; 0 sizes the bitmap to the text and disables wrapping.</summary>
    public int BoxWidth { get; init; }

    /// <summary>Box height in pixels; 0 sizes the bitmap to the text and disables truncation.</summary>
    public int BoxHeight { get; init; }

    /// <summary>Interpret &lt;b&gt;, &lt;i&gt;, &lt;color&gt; and &lt;size&gt; tags; when off they are shown literally.</summary>
    public bool RichText { get; init; } = true;

    /// <summary>Multiplier on the font's natural line height.</summary>
    public float LineSpacing { get; init; } = 1f;

    // default(TextRequest) bypasses the initialisers; these keep such a request usable instead of invisible.
    internal float EffectiveFontSize => FontSize > 0 && float.IsFinite(FontSize) ? FontSize : DefaultFontSize;
    internal float EffectiveLineSpacing => LineSpacing > 0 && float.IsFinite(LineSpacing) ? LineSpacing : 1f;
    internal string EffectiveText => Text ?? "";
}
