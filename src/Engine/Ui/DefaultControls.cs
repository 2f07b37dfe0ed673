using System.Numerics;
using HeritageTour.Engine.Core;
using HeritageTour.Engine.Rendering;

namespace HeritageTour.Engine.Ui;

/// <summary>How a button made by <see cref="DefaultControls.CreateButton"/> looks.</summary>
public enum ButtonStyle
{
    /// <summary>Accent colour with dark text: the main action of a group.</summary>
    Primary,
    /// <summary>Surface colour with the theme's text colour.</summary>
    Secondary,
}

/// <summary>
/// Ready-made controls in the usual shape of interface toolkits: each call builds a small tree of
/// objects under a parent, wires the control to its pieces and returns the control (its object is the
/// root of the tree). New elements sit at the parent's centre with a sensible default size; place them
/// with the <see cref="RectPlacement"/> helpers. Labels and decorations inside controls do not catch
/// the pointer, so presses reach the control.
/// </summary>
/// <remarks>
/// The pieces are named as in common engines ("Background", "Label", "Fill Area/Fill", "Handle Slide Area/Handle",
/// "Sliding Area/Handle", "Viewport/Content", "Template"), so scripts can reach them by path.
/// </remarks>
public static class DefaultControls
{
    // ---------------------------------------------------------------- roots

    /// <summary>
    /// A screen overlay canvas scaled from a reference resolution (1280x720 unless given), with a raycaster
    /// so its controls receive the pointer.
    /// </summary>
    public static Canvas CreateCanvas(World world, string name = "Canvas", int sortingOrder = 0, Vector2? referenceResolution = null, float matchWidthOrHeight = 0.5f)
    {
        var go = new GameObject(world, name);
        go.AddComponent<RectTransform>();
        var canvas = go.AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.ScreenSpaceOverlay;
        canvas.SortingOrder = sortingOrder;
        var scaler = go.AddComponent<CanvasScaler>();
        scaler.UiScaleMode = CanvasScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = referenceResolution ?? CanvasScaler.DefaultReferenceResolution;
        scaler.MatchWidthOrHeight = matchWidthOrHeight;
        go.AddComponent<GraphicRaycaster>();
        return canvas;
    }

    /// <summary>The object that turns the pointer into interface events; a world needs one for its controls to work.</summary>
    public static EventSystem CreateEventSystem(World world, string name = "EventSystem") =>
        new GameObject(world, name).AddComponent<EventSystem>();

    /// <summary>
    /// A flat canvas in the 3D world: <paramref name="size"/> canvas units wide and high, shown
    /// <paramref name="worldWidth"/> world units wide. Its front (where it reads correctly) faces against its
    /// forward axis, so a canvas whose forward points away from the camera faces the camera.
    /// </summary>
    public static Canvas CreateWorldCanvas(World world, string name, Vector2 size, float worldWidth, Vector3 position, Quaternion rotation, Camera? camera = null)
    {
        if (!(size.X > 0) || !(size.Y > 0)) throw new ArgumentOutOfRangeException(nameof(size), $"a world canvas needs a positive size, got {size}");
        if (!(worldWidth > 0)) throw new ArgumentOutOfRangeException(nameof(worldWidth), $"a world canvas needs a positive width, got {worldWidth}");
        var go = new GameObject(world, name);
        var rt = go.AddComponent<RectTransform>();
        var canvas = go.AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.WorldSpace;
        canvas.WorldCamera = camera;
        go.AddComponent<GraphicRaycaster>();
        rt.SizeDelta = size;
        float s = worldWidth / size.X;
        rt.LocalScale = new Vector3(s, s, s);
        rt.Position = position;
        rt.Rotation = rotation;
        return canvas;
    }

    /// <summary>The rotation that turns a world canvas at <paramref name="position"/> to face a viewer at <paramref name="viewer"/>, upright.</summary>
    public static Quaternion FacingViewer(Vector3 position, Vector3 viewer)
    {
        var away = position - viewer;
        away.Y = 0;
        if (away.LengthSquared() < 1e-10f) return Quaternion.Identity;
        return MathUtil.LookRotation(Vector3.Normalize(away), Vector3.UnitY);
    }

    /// <summary>An empty interface element (a rectangle with no graphic) under a parent, for grouping and layout.</summary>
    public static RectTransform CreateElement(RectTransform parent, string name, Vector2? size = null)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var pgo = parent.GameObject;
        var go = new GameObject(pgo.World, name, pgo.Scene);
        var rt = go.AddComponent<RectTransform>();
        rt.SetParent(parent, false);
        rt.SizeDelta = size ?? new Vector2(100, 100);
        return rt;
    }

    // ---------------------------------------------------------------- graphics

    /// <summary>A panel stretched over its parent: the theme's panel colour with rounded corners; it catches the pointer.</summary>
    public static Image CreatePanel(RectTransform parent, string name = "Panel", UiTheme? theme = null)
    {
        theme ??= UiTheme.Dark;
        var img = CreateImage(parent, name, Vector2.Zero, theme.Panel);
        img.RectTransform.Stretch();
        img.CornerRadius = theme.CornerRadius;
        img.RaycastTarget = true;
        return img;
    }

    /// <summary>An image: a plain colour rectangle, or a sprite tinted by the colour. It does not catch the pointer.</summary>
    public static Image CreateImage(RectTransform parent, string name, Vector2 size, Color? color = null, Sprite? sprite = null, float cornerRadius = 0)
    {
        var img = CreateElement(parent, name, size).GameObject.AddComponent<Image>();
        img.Color = color ?? Color.White;
        img.Sprite = sprite;
        img.CornerRadius = cornerRadius;
        img.RaycastTarget = false;
        return img;
    }

    /// <summary>A raw image showing a whole texture (a video frame, a render target, a generated picture).</summary>
    public static RawImage CreateRawImage(RectTransform parent, string name, Vector2 size, Texture? texture)
    {
        var raw = CreateElement(parent, name, size).GameObject.AddComponent<RawImage>();
        raw.Texture = texture;
        raw.RaycastTarget = false;
        return raw;
    }

    /// <summary>A text label in the theme's font, colour and size (rich text on); it does not catch the pointer.</summary>
    public static Label CreateLabel(RectTransform parent, string name, string text, float? fontSize = null, Color? color = null,
        TextAnchor alignment = TextAnchor.MiddleLeft, UiTheme? theme = null, Vector2? size = null)
    {
        theme ??= UiTheme.Dark;
        float fs = fontSize ?? theme.FontSize;
        var label = CreateElement(parent, name, size ?? new Vector2(240, MathF.Ceiling(fs * 1.6f))).GameObject.AddComponent<Label>();
        label.Text = text;
        label.FontSize = fs;
        label.Font = theme.Font;
        label.Color = color ?? theme.Text;
        label.Alignment = alignment;
        // A line a little taller than its box still shows (truncation drops whole lines, which surprises).
        label.VerticalOverflow = VerticalWrapMode.Overflow;
        label.RaycastTarget = false;
        return label;
    }

    // ---------------------------------------------------------------- controls

    /// <summary>A push button: a rounded image that tints by state, with a centred label child named "Label".</summary>
    public static Button CreateButton(RectTransform parent, string name, string text, Vector2? size = null, ButtonStyle style = ButtonStyle.Primary, UiTheme? theme = null)
    {
        theme ??= UiTheme.Dark;
        var img = CreateImage(parent, name, size ?? new Vector2(160, theme.ControlHeight),
            style == ButtonStyle.Primary ? theme.Accent : theme.Surface, cornerRadius: theme.CornerRadius);
        img.RaycastTarget = true;
        var button = img.GameObject.AddComponent<Button>();
        button.TargetGraphic = img;
        button.Colors = theme.Tints;
        var label = CreateLabel(img.RectTransform, "Label", text, theme.FontSize,
            style == ButtonStyle.Primary ? theme.OnAccent : theme.Text, TextAnchor.MiddleCenter, theme);
        label.RectTransform.Stretch(8, 0, 8, 0);
        label.HorizontalOverflow = HorizontalWrapMode.Overflow;
        return button;
    }

    /// <summary>
    /// A check box with a caption: "Background" (the box's outline, tinted by state) holding "Box" and
    /// "Checkmark" (shown while on), and "Label". The whole row catches the pointer.
    /// </summary>
    public static Toggle CreateToggle(RectTransform parent, string name, string text, bool isOn = false, Vector2? size = null, UiTheme? theme = null)
    {
        theme ??= UiTheme.Dark;
        var sz = size ?? new Vector2(240, 32);
        var row = CreateImage(parent, name, sz, Color.Clear);
        row.RaycastTarget = true; // an invisible hit area: the caption toggles too
        float box = MathF.Min(26, sz.Y);

        var bg = CreateImage(row.RectTransform, "Background", new Vector2(box, box), theme.ScrollHandle, cornerRadius: theme.SmallCornerRadius);
        bg.RectTransform.Place(new Vector2(0, 0.5f), new Vector2(0, 0.5f), Vector2.Zero, new Vector2(box, box));
        var inner = CreateImage(bg.RectTransform, "Box", Vector2.Zero, theme.Surface, cornerRadius: MathF.Max(0, theme.SmallCornerRadius - 2));
        inner.RectTransform.Stretch(2, 2, 2, 2);
        var check = CreateImage(bg.RectTransform, "Checkmark", Vector2.Zero, theme.Accent, row.GameObject.World.GetOrAddService<UiSprites>().Check);
        check.RectTransform.Stretch(3, 3, 3, 3);

        var label = CreateLabel(row.RectTransform, "Label", text, theme.FontSize, theme.Text, TextAnchor.MiddleLeft, theme);
        label.RectTransform.Stretch(box + 10, 0, 0, 0);

        var toggle = row.GameObject.AddComponent<Toggle>();
        toggle.TargetGraphic = bg;
        toggle.Colors = theme.Tints;
        toggle.Graphic = check;
        toggle.SetIsOnWithoutNotify(isOn);
        if (!isOn) check.CrossFadeAlpha(0f, 0f, true);
        return toggle;
    }

    /// <summary>
    /// A horizontal slider: a thin rounded "Background" track, "Fill Area/Fill" in the accent colour up to
    /// the value and a round "Handle" in "Handle Slide Area". The handle is as tall as the slider.
    /// </summary>
    public static Slider CreateSlider(RectTransform parent, string name, float minValue = 0f, float maxValue = 1f, float value = 0f, Vector2? size = null, UiTheme? theme = null)
    {
        theme ??= UiTheme.Dark;
        var sz = size ?? new Vector2(220, 24);
        float h = sz.Y, track = MathF.Max(4, MathF.Round(h / 3));
        var root = CreateImage(parent, name, sz, Color.Clear);
        root.RaycastTarget = true; // the whole height takes presses, not only the thin track

        var bg = CreateImage(root.RectTransform, "Background", Vector2.Zero, theme.Track, cornerRadius: track / 2);
        bg.RectTransform.PlaceStretched(new Vector2(0, 0.5f), new Vector2(1, 0.5f), new Vector2(0, -track / 2), new Vector2(0, track / 2));

        // The fill area is inset by half a handle on each side, like the handle's area, so the fill's end
        // meets the handle's centre; the fill reaches back half a handle to start at the track's edge.
        var fillArea = CreateElement(root.RectTransform, "Fill Area");
        fillArea.PlaceStretched(new Vector2(0, 0.5f), new Vector2(1, 0.5f), new Vector2(h / 2, -track / 2), new Vector2(-h / 2, track / 2));
        var fill = CreateImage(fillArea, "Fill", Vector2.Zero, theme.Accent, cornerRadius: track / 2);
        fill.RectTransform.AnchorMin = Vector2.Zero;
        fill.RectTransform.AnchorMax = new Vector2(0, 1);
        fill.RectTransform.SizeDelta = new Vector2(h / 2, 0);
        fill.RectTransform.AnchoredPosition = new Vector2(-h / 4, 0);

        var handleArea = CreateElement(root.RectTransform, "Handle Slide Area");
        handleArea.Stretch(h / 2, 0, h / 2, 0);
        var handle = CreateImage(handleArea, "Handle", Vector2.Zero, theme.Handle, cornerRadius: h / 2);
        handle.RectTransform.AnchorMin = Vector2.Zero;
        handle.RectTransform.AnchorMax = new Vector2(0, 1);
        handle.RectTransform.SizeDelta = new Vector2(h, 0);

        var slider = root.GameObject.AddComponent<Slider>();
        slider.TargetGraphic = handle;
        slider.Colors = theme.Tints;
        slider.FillRect = fill.RectTransform;
        slider.HandleRect = handle.RectTransform;
        slider.Direction = SliderDirection.LeftToRight;
        slider.MinValue = minValue;
        slider.MaxValue = maxValue;
        slider.SetValueWithoutNotify(value);
        slider.UpdateVisuals();
        return slider;
    }

    /// <summary>A scrollbar: a rounded track holding "Sliding Area/Handle". Horizontal unless the direction says otherwise.</summary>
    public static Scrollbar CreateScrollbar(RectTransform parent, string name, ScrollbarDirection direction = ScrollbarDirection.LeftToRight, Vector2? size = null, UiTheme? theme = null)
    {
        theme ??= UiTheme.Dark;
        bool vertical = direction is ScrollbarDirection.BottomToTop or ScrollbarDirection.TopToBottom;
        var sz = size ?? (vertical ? new Vector2(12, 200) : new Vector2(220, 12));
        float thickness = vertical ? sz.X : sz.Y;
        var track = CreateImage(parent, name, sz, theme.Track, cornerRadius: thickness / 2);
        track.RaycastTarget = true;
        var area = CreateElement(track.RectTransform, "Sliding Area");
        area.Stretch(2, 2, 2, 2);
        var handle = CreateImage(area, "Handle", Vector2.Zero, theme.ScrollHandle, cornerRadius: MathF.Max(0, thickness / 2 - 2));
        handle.RaycastTarget = true;
        handle.RectTransform.SizeDelta = Vector2.Zero;

        var bar = track.GameObject.AddComponent<Scrollbar>();
        bar.TargetGraphic = handle;
        bar.Colors = theme.Tints;
        bar.HandleRect = handle.RectTransform;
        bar.Direction = direction;
        bar.Size = 0.2f;
        return bar;
    }

    /// <summary>
    /// A scroll view: the root (a surface-coloured rounded image with the <see cref="ScrollRect"/>), a
    /// "Viewport" clipped by a <see cref="RectMask2D"/> and its "Content", laid out as asked and sized to its
    /// children by a <see cref="ContentSizeFitter"/>, plus a scrollbar along each scrolling axis when wanted
    /// ("Scrollbar Vertical", "Scrollbar Horizontal").
    /// </summary>
    public static ScrollRect CreateScrollView(RectTransform parent, string name, Vector2 size, ScrollViewLayout layout = ScrollViewLayout.Vertical,
        bool verticalScrollbar = true, bool horizontalScrollbar = false, UiTheme? theme = null)
    {
        theme ??= UiTheme.Dark;
        bool horizontal = layout == ScrollViewLayout.Horizontal;
        bool vertical = !horizontal;
        var root = CreateImage(parent, name, size, theme.Surface with { A = theme.Surface.A * 0.55f }, cornerRadius: theme.CornerRadius);
        root.RaycastTarget = true;
        const float bar = 8, gap = 6, pad = 8;
        bool vBar = verticalScrollbar && vertical, hBar = horizontalScrollbar && horizontal;

        var viewport = CreateElement(root.RectTransform, "Viewport");
        viewport.Stretch(pad, pad + (hBar ? bar + gap : 0), pad + (vBar ? bar + gap : 0), pad);
        viewport.GameObject.AddComponent<RectMask2D>();
        var catcher = viewport.GameObject.AddComponent<Image>(); // gaps between items still take drags
        catcher.Color = Color.Clear;

        var content = CreateElement(viewport, "Content");
        if (horizontal)
        {
            content.AnchorMin = Vector2.Zero;
            content.AnchorMax = new Vector2(0, 1);
            content.Pivot = new Vector2(0, 0.5f);
            content.SizeDelta = new Vector2(0, 0);
        }
        else
        {
            content.AnchorMin = new Vector2(0, 1);
            content.AnchorMax = Vector2.One;
            content.Pivot = new Vector2(0, 1);
            content.SizeDelta = new Vector2(0, 0);
        }
        content.AnchoredPosition = Vector2.Zero;
        switch (layout)
        {
            case ScrollViewLayout.Vertical:
            {
                var g = content.GameObject.AddComponent<VerticalLayoutGroup>();
                g.Spacing = 8;
                g.ChildControlHeight = false;
                g.ChildForceExpandHeight = false;
                break;
            }
            case ScrollViewLayout.Horizontal:
            {
                var g = content.GameObject.AddComponent<HorizontalLayoutGroup>();
                g.Spacing = 8;
                g.ChildControlWidth = false;
                g.ChildForceExpandWidth = false;
                break;
            }
            case ScrollViewLayout.Grid:
            {
                var g = content.GameObject.AddComponent<GridLayoutGroup>();
                g.Spacing = new Vector2(8, 8);
                g.ChildAlignment = TextAnchor.UpperCenter;
                break;
            }
        }
        if (layout != ScrollViewLayout.None)
        {
            var fitter = content.GameObject.AddComponent<ContentSizeFitter>();
            if (horizontal) fitter.HorizontalFit = ContentSizeFitter.FitMode.PreferredSize;
            else fitter.VerticalFit = ContentSizeFitter.FitMode.PreferredSize;
        }

        var scroll = root.GameObject.AddComponent<ScrollRect>();
        scroll.Viewport = viewport;
        scroll.Content = content;
        scroll.Horizontal = horizontal;
        scroll.Vertical = vertical;
        scroll.MovementType = MovementType.Elastic;
        scroll.ScrollSensitivity = 40;
        if (vBar)
        {
            var sb = CreateScrollbar(root.RectTransform, "Scrollbar Vertical", ScrollbarDirection.BottomToTop, new Vector2(bar, 100), theme);
            sb.RectTransform.PlaceStretched(new Vector2(1, 0), Vector2.One, new Vector2(-pad - bar, pad), new Vector2(-pad, -pad));
            scroll.VerticalScrollbar = sb;
        }
        if (hBar)
        {
            var sb = CreateScrollbar(root.RectTransform, "Scrollbar Horizontal", ScrollbarDirection.LeftToRight, new Vector2(100, bar), theme);
            sb.RectTransform.PlaceStretched(Vector2.Zero, new Vector2(1, 0), new Vector2(pad, pad), new Vector2(-pad, pad + bar));
            scroll.HorizontalScrollbar = sb;
        }
        return scroll;
    }

    /// <summary>
    /// A dropdown: a rounded surface with its caption ("Label") and a chevron ("Arrow"), and an inactive
    /// "Template" that styles the list it opens (light items, at most five shown before the list scrolls).
    /// </summary>
    public static Dropdown CreateDropdown(RectTransform parent, string name, IEnumerable<string> options, Vector2? size = null, UiTheme? theme = null)
    {
        theme ??= UiTheme.Dark;
        var sz = size ?? new Vector2(220, theme.ControlHeight);
        var img = CreateImage(parent, name, sz, theme.Surface, cornerRadius: theme.CornerRadius);
        img.RaycastTarget = true;

        var caption = CreateLabel(img.RectTransform, "Label", "", theme.FontSize, theme.Text, TextAnchor.MiddleLeft, theme);
        caption.RectTransform.Stretch(14, 0, 40, 0);
        caption.HorizontalOverflow = HorizontalWrapMode.Overflow;
        caption.VerticalOverflow = VerticalWrapMode.Truncate;

        var arrow = CreateImage(img.RectTransform, "Arrow", new Vector2(18, 18), theme.MutedText, img.GameObject.World.GetOrAddService<UiSprites>().ChevronDown);
        arrow.RectTransform.Place(new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-14, 0), new Vector2(18, 18));

        var list = options.ToList();
        float itemH = MathF.Round(theme.ControlHeight * 0.9f);
        var template = CreateImage(img.RectTransform, "Template", Vector2.Zero, theme.ListBackground, cornerRadius: theme.SmallCornerRadius);
        template.RectTransform.PlaceStretched(Vector2.Zero, new Vector2(1, 0), new Vector2(0, -itemH * Math.Clamp(list.Count, 1, 5)), Vector2.Zero, new Vector2(0.5f, 1));
        var itemText = CreateLabel(template.RectTransform, "Item Label", "", theme.FontSize, theme.ListText, TextAnchor.MiddleLeft, theme);
        template.GameObject.SetActive(false);

        var dropdown = img.GameObject.AddComponent<Dropdown>();
        dropdown.TargetGraphic = img;
        dropdown.Colors = theme.Tints;
        dropdown.CaptionText = caption;
        dropdown.Template = template.RectTransform;
        dropdown.ItemText = itemText;
        dropdown.ItemHeight = itemH;
        dropdown.ListColor = theme.ListBackground;
        dropdown.AddOptions(list);
        return dropdown;
    }
}
