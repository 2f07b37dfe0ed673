namespace HeritageTour.Engine.Rendering.Text;

/// <summary>Weight and slant of a run; combinable, so bold-italic is <c>Bold | Italic</c>.</summary>
[Flags]
public enum TextStyle : byte
{
    Normal = 0,
    Bold = 1,
    Italic = 2,
    BoldItalic = Bold | Italic,
}

public enum TextAlignment : byte
{
    Left,
    Center,
    Right,
}

public enum TextVerticalAlignment : byte
{
    Top,
    Middle,
    Bottom,
}

public enum TextOverflow : byte
{
    /// <summary>Lines past the bottom of the box are laid out anyway and simply clipped by the bitmap edge.</summary>
    Overflow,

    /// <summary>Lines that would not fit entirely inside the box height are dropped.</summary>
    Truncate,
}
