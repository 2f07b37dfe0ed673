using System.Numerics;
using HeritageTour.Engine.Core;

namespace HeritageTour.Engine.Rendering;

public enum UiDrawKind { Quad, Text }
public enum UiFill { None, Horizontal, Vertical, Radial360 }
public enum UiTextAlign { Left, Center, Right }
public enum UiTextVAlign { Top, Middle, Bottom }

/// <summary>What a text label asks the renderer to draw; the rasterised result is cached per distinct value.</summary>
public readonly record struct UiTextStyle(
    string Text,
    float FontSize,
    Color Color,
    string? Font = null,
    bool Bold = false,
    bool Italic = false,
    UiTextAlign Align = UiTextAlign.Left,
    UiTextVAlign VAlign = UiTextVAlign.Top,
    bool Wrap = true,
    bool Truncate = false,
    bool RichText = true,
    float LineSpacing = 1f);

/// <summary>
/// One thing an interface canvas draws. Rectangles are in the canvas target's pixels with the origin at
/// the top left, y down (for world-space canvases: canvas units, mapped by the batch's matrix).
/// </summary>
public struct UiDrawCommand
{
    public UiDrawKind Kind;
    public Rect Rect;
    /// <summary>Tint, with every enclosing canvas group's alpha already multiplied in.</summary>
    public Color Color;
    public Texture? Texture;
    /// <summary>Normalised source rectangle of the texture, v down; left all zero, the whole texture.</summary>
    public Rect Uv;
    public bool HasClip;
    public Rect Clip;
    public float CornerRadius;
    /// <summary>Clockwise rotation in degrees about the rectangle's pivot point.</summary>
    public float Rotation;
    /// <summary>The rotation's centre, normalised within <see cref="Rect"/> in its own frame: (0, 0) top left, (0.5, 0.5) the middle.</summary>
    public Vector2 Pivot;
    public UiFill Fill;
    public float FillAmount;
    /// <summary>Horizontal: 0 left, 1 right. Vertical: 0 bottom, 1 top. Radial: 0 bottom, 1 right, 2 top, 3 left.</summary>
    public int FillOrigin;
    public bool FillClockwise;
    public UiTextStyle Text;
    /// <summary>
    /// The picture has no see-through pixel and covers its rectangle: with a full tint it is drawn without
    /// blending, which a software GL does at a fraction of the cost (map tiles, full-screen pictures).
    /// </summary>
    public bool Opaque;
}

/// <summary>The commands of one canvas, in drawing order.</summary>
public sealed class UiDrawBatch
{
    public readonly List<UiDrawCommand> Commands = [];
    public bool WorldSpace;
    /// <summary>World-space canvases: maps canvas pixels (top-left origin, y down) to world positions.</summary>
    public Matrix4x4 CanvasToWorld = Matrix4x4.Identity;
    public int SortOrder;
    public float Width;
    public float Height;
    /// <summary>Overlay canvases drawn with a camera target draw into it; null: the window.</summary>
    public RenderTexture? Target;
}

/// <summary>Gives the renderer the interface to draw this frame, screen canvases in drawing order.</summary>
public interface IUiDrawSource
{
    void Collect(World world, List<UiDrawBatch> into);
}

/// <summary>A drawing backend: the Raylib window or the headless one that keeps sizes but draws nothing.</summary>
public interface IRenderer : IDisposable
{
    /// <summary>Where the interface to draw comes from; null draws none.</summary>
    IUiDrawSource? UiSource { get; set; }

    /// <summary>Draws every camera in depth order, then the canvases, into the window.</summary>
    void Render(World world);
    /// <summary>Writes the last drawn frame to a PNG file; false when this backend cannot.</summary>
    bool SaveScreenshot(string path);
    /// <summary>
    /// Asks the backend to keep the next drawn frame for <see cref="SaveScreenshot"/>; true when that frame
    /// must be waited for, false when the last frame can be saved at once.
    /// </summary>
    bool RequestCapture() => false;
    /// <summary>What the renderer holds on the GPU now; null for a backend that holds nothing there.</summary>
    GpuCensus? Census() => null;
    /// <summary>
    /// Starts putting a texture on the GPU before anything draws it, within the frames' upload budget, so
    /// the first frame that shows it need not upload it: a picture decoded for a scene about to open.
    /// </summary>
    void UploadSoon(Texture texture) { }
}
