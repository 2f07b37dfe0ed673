using HeritageTour.Engine.Core;

namespace HeritageTour.Engine.Ui;

/// <summary>
/// The colours, sizes and corner radii the ready-made controls of <see cref="DefaultControls"/> take.
/// Sizes are in canvas units (pixels at the 1280x720 reference resolution).
/// </summary>
public sealed record UiTheme
{
    /// <summary>Behind groups of controls (panels, cards).</summary>
    public Color Panel { get; init; }
    /// <summary>Controls that are not the main action: secondary buttons, dropdowns, check boxes, list backgrounds.</summary>
    public Color Surface { get; init; }
    /// <summary>Slider and scrollbar tracks, progress bar backgrounds.</summary>
    public Color Track { get; init; }
    /// <summary>The main action colour: primary buttons, fills, check marks.</summary>
    public Color Accent { get; init; }
    /// <summary>Text drawn on the accent colour.</summary>
    public Color OnAccent { get; init; }
    public Color Text { get; init; }
    /// <summary>Captions, hints and disabled text.</summary>
    public Color MutedText { get; init; }
    /// <summary>Slider knobs.</summary>
    public Color Handle { get; init; }
    /// <summary>Scrollbar handles and the outlines of check boxes.</summary>
    public Color ScrollHandle { get; init; }
    /// <summary>An open dropdown list draws light items, so its background and text are their own.</summary>
    public Color ListBackground { get; init; } = Color.White;
    public Color ListText { get; init; } = Color.FromBytes(31, 38, 48);

    /// <summary>Panels and buttons.</summary>
    public float CornerRadius { get; init; } = 10;
    /// <summary>Small pieces: check boxes, thumbnails.</summary>
    public float SmallCornerRadius { get; init; } = 6;
    public float FontSize { get; init; } = 20;
    public float SmallFontSize { get; init; } = 16;
    public float TitleFontSize { get; init; } = 24;
    /// <summary>Height of buttons, dropdowns and list items.</summary>
    public float ControlHeight { get; init; } = 40;
    /// <summary>Font family of every label; null for the default sans.</summary>
    public string? Font { get; init; }

    /// <summary>
    /// State tints: they multiply into the target graphic's colour, so hovering and pressing darken a
    /// control a little and a disabled one fades to half strength.
    /// </summary>
    public ColorBlock Tints { get; init; } = new(
        Color.White,
        new Color(0.88f, 0.88f, 0.88f),
        new Color(0.72f, 0.72f, 0.72f),
        Color.White,
        new Color(0.6f, 0.6f, 0.6f, 0.55f),
        FadeDuration: 0.08f);

    /// <summary>Light text on slate panels with a saffron accent; reads well over photographs.</summary>
    public static UiTheme Dark { get; } = new()
    {
        Panel = new Color(0.086f, 0.106f, 0.141f, 0.86f),
        Surface = Color.FromBytes(44, 52, 66),
        Track = Color.FromBytes(62, 72, 88),
        Accent = Color.FromBytes(233, 162, 59),
        OnAccent = Color.FromBytes(28, 24, 18),
        Text = Color.FromBytes(236, 240, 244),
        MutedText = Color.FromBytes(160, 171, 184),
        Handle = Color.FromBytes(246, 247, 249),
        ScrollHandle = Color.FromBytes(132, 144, 160),
    };

    /// <summary>Dark text on paper-white panels with a deep teal accent.</summary>
    public static UiTheme Light { get; } = new()
    {
        Panel = new Color(0.98f, 0.98f, 0.97f, 0.94f),
        Surface = Color.FromBytes(232, 235, 239),
        Track = Color.FromBytes(206, 212, 219),
        Accent = Color.FromBytes(22, 122, 132),
        OnAccent = Color.White,
        Text = Color.FromBytes(31, 38, 48),
        MutedText = Color.FromBytes(98, 110, 124),
        Handle = Color.White,
        ScrollHandle = Color.FromBytes(150, 160, 172),
    };
}
