using System.Collections;
using System.Numerics;
using HeritageTour.Engine.Core;
using HeritageTour.Engine.Rendering;

namespace HeritageTour.Engine.Ui;

/// <summary>
/// Something an interface element draws: a coloured rectangle, a picture or a text. It is drawn in
/// hierarchy order within its canvas and, when <see cref="RaycastTarget"/> is on, catches the pointer.
/// </summary>
public abstract class Graphic : Behaviour
{
    // A renderer tint other than white, and a fade towards one, are for the few graphics that a control
    // tints or that fade: kept aside, made when first needed.
    GraphicTint? _tint;

    Coroutine? _fade
    {
        get => _tint?.Fade;
        set { if (value != null || _tint != null) (_tint ??= new GraphicTint()).Fade = value; }
    }

    /// <summary>Base colour; pictures are tinted by it.</summary>
    public virtual Color Color { get; set; } = Color.White;

    /// <summary>Whether the pointer can hit this graphic; off makes it transparent to rays.</summary>
    public bool RaycastTarget { get; set; } = true;

    public RectTransform RectTransform => UiNodes.RectOf(GameObject);

    /// <summary>The canvas this graphic draws on, or null when it is not under one.</summary>
    public Canvas? Canvas => RectTransform.Canvas;

    /// <summary>Tint applied on top of <see cref="Color"/> by fades (a selectable's state colours, a toggle's check mark).</summary>
    public Color CanvasRendererColor
    {
        get => _tint?.Color ?? Color.White;
        private set { if (_tint != null || value != Color.White) (_tint ??= new GraphicTint()).Color = value; }
    }

    /// <summary>Fades the renderer tint towards a colour; duration 0 sets it at once.</summary>
    public void CrossFadeColor(Color target, float duration, bool ignoreTimeScale, bool useAlpha, bool useRgb = true)
    {
        var from = CanvasRendererColor;
        var to = new Color(useRgb ? target.R : from.R, useRgb ? target.G : from.G, useRgb ? target.B : from.B, useAlpha ? target.A : from.A);
        if (_fade != null) { StopCoroutine(_fade); _fade = null; }
        if (to == from) return;
        if (!(duration > 0) || IsDestroyed || !IsActiveAndEnabled)
        {
            CanvasRendererColor = to;
            return;
        }
        _fade = StartCoroutine(Fade(from, to, duration, ignoreTimeScale));
    }

    /// <summary>Fades the renderer tint's alpha alone.</summary>
    public void CrossFadeAlpha(float alpha, float duration, bool ignoreTimeScale) =>
        CrossFadeColor(new Color(1, 1, 1, alpha), duration, ignoreTimeScale, useAlpha: true, useRgb: false);

    IEnumerator Fade(Color from, Color to, float duration, bool unscaled)
    {
        var time = GameObject.World.Time;
        float t = 0;
        while (t < duration)
        {
            yield return null;
            t += unscaled ? time.UnscaledDeltaTime : time.DeltaTime;
            CanvasRendererColor = Color.Lerp(from, to, t / duration);
        }
        CanvasRendererColor = to;
        _fade = null;
    }

    /// <summary>A further test after the point is known to be inside the rectangle; true by default.</summary>
    public virtual bool Raycast(Vector2 screenPoint, Camera? eventCamera) => true;

    protected internal override void Awake() => _ = RectTransform;
    protected internal override void OnEnable()
    {
        var rt = RectTransform;
        if (DrawsOutsideRect) rt.InvalidateExtent();
        // Only a fitter on its object or a group on its parent reads its size (groups see their children
        // switched on and off themselves): a picture switched elsewhere (the intro's loading line going,
        // beside a menu of thousands of cards) costs no pass over every canvas.
        MarkLayoutIfRead(rt);
    }

    /// <summary>True for graphics that may draw outside their own rectangle, so walks never skip them by it.</summary>
    internal virtual bool DrawsOutsideRect => false;

    protected internal override void OnDisable()
    {
        if (_fade != null) { StopCoroutine(_fade); _fade = null; }
        MarkLayoutIfRead(RectTransform);
    }

    /// <summary>
    /// Asks for a layout pass because this graphic's preferred size changed. Only a fitter on its own
    /// object or a group on its parent reads that size, so a changing label elsewhere (a clock) costs nothing.
    /// </summary>
    protected void SetLayoutDirty()
    {
        if (IsDestroyed) return;
        MarkLayoutIfRead(RectTransform);
    }

    void MarkLayoutIfRead(RectTransform rt)
    {
        if (HasController<ILayoutSelfController>(GameObject) || (rt.Parent is { } p && HasController<ILayoutGroup>(p.GameObject)))
            rt.Ui?.MarkLayoutDirty();
    }

    static bool HasController<T>(GameObject go) where T : class
    {
        var comps = go.ComponentList;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is T && UiSystem.IsOn(comps[i])) return true;
        return false;
    }

    /// <summary>Adds this graphic's draw commands; the rectangle is up to date when this is called.</summary>
    internal abstract void Populate(UiDrawContext ctx);
}

public enum ImageType { Simple, Filled }
public enum FillMethod { Horizontal, Vertical, Radial360 }

/// <summary>A sprite or plain colour rectangle, optionally partly filled (progress bars, radial timers) or with rounded corners.</summary>
public class Image : Graphic, ILayoutElement
{
    Sprite? _sprite;
    ImageFill? _fill; // the fill settings, kept aside until one differs from its default

    ImageFill Fill => _fill ??= new ImageFill();

    public Sprite? Sprite
    {
        get => _sprite;
        set { if (ReferenceEquals(_sprite, value)) return; _sprite = value; SpriteEpoch++; SetLayoutDirty(); }
    }

    /// <summary>Bumped whenever any image's sprite changes: a scan of many images for their pictures can be reused while it stays the same.</summary>
    public static int SpriteEpoch { get; private set; }

    public ImageType Type { get; set; }

    /// <summary>Fits the sprite inside the rectangle at its own aspect ratio, placed by the pivot.</summary>
    public bool PreserveAspect { get; set; }

    public FillMethod FillMethod
    {
        get => _fill?.Method ?? FillMethod.Radial360;
        set { if (_fill != null || value != FillMethod.Radial360) Fill.Method = value; }
    }

    /// <summary>How much of a filled image shows, 0..1 (values outside are clamped).</summary>
    public float FillAmount
    {
        get => _fill?.Amount ?? 1f;
        set
        {
            value = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            if (_fill != null || BitConverter.SingleToInt32Bits(value) != BitConverter.SingleToInt32Bits(1f)) Fill.Amount = value;
        }
    }

    /// <summary>Horizontal: 0 left, 1 right. Vertical: 0 bottom, 1 top. Radial: 0 bottom, 1 right, 2 top, 3 left.</summary>
    public int FillOrigin
    {
        get => _fill?.Origin ?? 0;
        set { if (_fill != null || value != 0) Fill.Origin = value; }
    }

    public bool FillClockwise
    {
        get => _fill?.Clockwise ?? true;
        set { if (_fill != null || !value) Fill.Clockwise = value; }
    }

    /// <summary>Corner radius in canvas units, for rounded panels and buttons.</summary>
    public float CornerRadius { get; set; }

    /// <summary>Sizes the rectangle to the sprite's pixel size.</summary>
    public void SetNativeSize()
    {
        if (_sprite == null) return;
        var rt = RectTransform;
        rt.AnchorMax = rt.AnchorMin;
        rt.SizeDelta = new Vector2(_sprite.Width, _sprite.Height);
    }

    internal override void Populate(UiDrawContext ctx)
    {
        var r = ctx.Rect;
        var sprite = _sprite;
        if (PreserveAspect && sprite != null && sprite.Height > 0 && sprite.Width > 0 && r.Height > 0)
            r = FitAspect(r, sprite.Width / sprite.Height, ctx.Element.Pivot);

        UiFill fill = UiFill.None;
        float amount = 1f;
        int origin = 0;
        if (Type == ImageType.Filled)
        {
            amount = FillAmount;
            if (amount <= 0f) return;
            fill = FillMethod switch { FillMethod.Horizontal => UiFill.Horizontal, FillMethod.Vertical => UiFill.Vertical, _ => UiFill.Radial360 };
            origin = Math.Clamp(FillOrigin, 0, fill == UiFill.Radial360 ? 3 : 1);
        }
        ctx.AddQuad(r, Color * CanvasRendererColor, sprite?.Texture, UvOf(sprite), CornerRadius, fill, amount, origin, FillClockwise);
    }

    internal static Rect FitAspect(Rect r, float aspect, Vector2 pivot)
    {
        float rectAspect = r.Width / r.Height;
        if (rectAspect > aspect)
        {
            float w = r.Height * aspect;
            return new Rect(r.X + (r.Width - w) * pivot.X, r.Y, w, r.Height);
        }
        float h = r.Width / aspect;
        return new Rect(r.X, r.Y + (r.Height - h) * pivot.Y, r.Width, h);
    }

    /// <summary>A sprite's region as a normalised rectangle of its texture (v down, like the texture rows).</summary>
    internal static Rect UvOf(Sprite? sprite)
    {
        if (sprite == null) return new Rect(0, 0, 1, 1);
        var t = sprite.Texture;
        var g = sprite.Region;
        return new Rect(g.X / t.Width, g.Y / t.Height, g.Width / t.Width, g.Height / t.Height);
    }

    // A sprite's natural size is what a layout group gives it by preference.
    public void CalculateLayoutInputHorizontal() { }
    public void CalculateLayoutInputVertical() { }
    public float MinWidth => 0;
    public float PreferredWidth => _sprite?.Width ?? 0;
    public float FlexibleWidth => -1;
    public float MinHeight => 0;
    public float PreferredHeight => _sprite?.Height ?? 0;
    public float FlexibleHeight => -1;
    public int LayoutPriority => 0;
}

/// <summary>Draws a texture (a video frame, a camera's render target) showing a chosen rectangle of it.</summary>
public class RawImage : Graphic
{
    public Texture? Texture { get; set; }

    /// <summary>The rectangle of the texture to show, normalised with v up (0,0 is the texture's bottom left).</summary>
    public Rect UvRect { get; set; } = new(0, 0, 1, 1);

    internal override void Populate(UiDrawContext ctx)
    {
        var uv = UvRect;
        var down = new Rect(uv.X, 1f - uv.Y - uv.Height, uv.Width, uv.Height);
        ctx.AddQuad(ctx.Rect, Color * CanvasRendererColor, Texture, down, 0, UiFill.None, 1, 0, true);
    }
}

/// <summary>A graphic's renderer tint and the fade running towards one.</summary>
sealed class GraphicTint
{
    public Color Color = Color.White;
    public Coroutine? Fade;
}

/// <summary>How a filled image fills.</summary>
sealed class ImageFill
{
    public FillMethod Method = FillMethod.Radial360;
    public float Amount = 1f;
    public int Origin;
    public bool Clockwise = true;
}
