using System.Numerics;
using HeritageTour.Engine.Core;
using HeritageTour.Engine.Input;
using HeritageTour.Engine.Rendering;

namespace HeritageTour.Engine.Ui;

/// <summary>
/// A pick-one list: shows the chosen option's text in <see cref="CaptionText"/>; a click opens a list with
/// one item per option over everything else, and picking an item (or clicking beside the list) closes it.
/// <see cref="OnValueChanged"/> fires once for each actual change, whether by the user or by setting
/// <see cref="Value"/> in code; <see cref="SetValueWithoutNotify"/> changes it silently.
/// </summary>
/// <remarks>
/// The list is built by the dropdown itself. A <see cref="Template"/> (kept inactive, as in scenes made
/// for such controls) gives it its look: the template's height and image; <see cref="ItemText"/> gives
/// the items' font, size and colour and <see cref="ItemImage"/> the look of their pictures.
/// </remarks>
public class Dropdown : Selectable, IPointerClickHandler
{
    /// <summary>One entry of the list.</summary>
    public sealed class OptionData
    {
        public OptionData() { }
        public OptionData(string text, Sprite? image = null) { Text = text; Image = image; }
        public string Text { get; set; } = "";
        public Sprite? Image { get; set; }
    }

    int _value;
    GameObject? _list, _blocker;
    readonly List<DropdownItem> _items = [];

    public List<OptionData> Options { get; set; } = [];
    public Label? CaptionText { get; set; }
    public Image? CaptionImage { get; set; }
    /// <summary>Styles the list (see the remarks); optional.</summary>
    public RectTransform? Template { get; set; }
    public Label? ItemText { get; set; }
    public Image? ItemImage { get; set; }
    /// <summary>Height of one list item in canvas units; 0 uses the dropdown's own height.</summary>
    public float ItemHeight { get; set; }
    /// <summary>Items shown before the list scrolls, when no template gives the height.</summary>
    public int MaxVisibleItems { get; set; } = 6;
    /// <summary>Colour of the list's background when no template gives one.</summary>
    public Color ListColor { get; set; } = Color.White;

    public UiEvent<int> OnValueChanged { get; } = new();

    /// <summary>The chosen option's index, kept within the options.</summary>
    public int Value { get => Clamp(_value); set => Set(value, true); }

    public void SetValueWithoutNotify(int value) => Set(value, false);

    public bool IsExpanded => _list != null;

    /// <summary>The open list's root object, or null while closed.</summary>
    public GameObject? ListObject => _list;

    /// <summary>The open list's items, one per option.</summary>
    public IReadOnlyList<DropdownItem> Items => _items;

    int Clamp(int v) => Options.Count == 0 ? 0 : Math.Clamp(v, 0, Options.Count - 1);

    void Set(int input, bool notify)
    {
        if (!AwakeCalled) { _value = input; return; }
        int v = Clamp(input);
        if (_value == v) return;
        _value = v;
        RefreshShownValue();
        if (notify) OnValueChanged.Invoke(v);
    }

    public void AddOptions(IEnumerable<string> texts)
    {
        foreach (var t in texts) Options.Add(new OptionData(t));
        RefreshShownValue();
    }

    public void AddOptions(IEnumerable<OptionData> options)
    {
        Options.AddRange(options);
        RefreshShownValue();
    }

    public void ClearOptions()
    {
        Options.Clear();
        _value = 0;
        RefreshShownValue();
    }

    /// <summary>Shows the chosen option in the caption.</summary>
    public void RefreshShownValue()
    {
        var option = Options.Count > 0 ? Options[Clamp(_value)] : null;
        if (CaptionText != null) CaptionText.Text = option?.Text ?? "";
        if (CaptionImage != null)
        {
            CaptionImage.Sprite = option?.Image;
            CaptionImage.Enabled = option?.Image != null;
        }
    }

    protected internal override void Awake()
    {
        base.Awake();
        _value = Clamp(_value);
    }

    protected internal override void Start() => RefreshShownValue();

    protected internal override void OnDisable()
    {
        Hide();
        base.OnDisable();
    }

    protected internal override void OnDestroy() => Hide();

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Left) return;
        Show();
    }

    internal void OnItemClicked(int index)
    {
        Value = index;
        Hide();
    }

    /// <summary>Opens the list below the dropdown (above it when there is no room below).</summary>
    public void Show()
    {
        if (_list != null || !IsActiveAndEnabled || !IsInteractable()) return;
        var rootCanvas = RectTransform.RootCanvas;
        if (rootCanvas == null) { Log.Warning($"Dropdown '{Name}' is not on a canvas; its list cannot open"); return; }
        var root = rootCanvas.RectTransform;
        var world = GameObject.World;
        var scene = GameObject.Scene;

        // Where the dropdown sits in the root canvas's space.
        Span<Vector3> corners = stackalloc Vector3[4];
        RectTransform.GetWorldCorners(corners);
        var toRoot = root.WorldToLocalMatrix;
        var bl = Vector3.Transform(corners[0], toRoot);
        var tr = Vector3.Transform(corners[2], toRoot);
        var rootRect = root.Rect;

        float itemH = ItemHeight > 0 ? ItemHeight : MathF.Max(1f, RectTransform.Rect.Height);
        int count = Options.Count;
        float contentH = itemH * count;
        float listH = Template != null && Template.Rect.Height > 0 ? Template.Rect.Height : itemH * Math.Max(1, Math.Min(count, MaxVisibleItems));
        listH = MathF.Min(listH, contentH > 0 ? contentH : itemH);
        float width = tr.X - bl.X;
        bool below = bl.Y - listH >= rootRect.YMin || tr.Y + listH > rootRect.YMax;

        _blocker = new GameObject(world, "Blocker", scene);
        var brt = _blocker.AddComponent<RectTransform>();
        brt.SetParent(root, false);
        brt.AnchorMin = Vector2.Zero;
        brt.AnchorMax = Vector2.One;
        brt.SizeDelta = Vector2.Zero;
        brt.AnchoredPosition = Vector2.Zero;
        _blocker.AddComponent<Image>().Color = Color.Clear;
        _blocker.AddComponent<DropdownBlocker>().Owner = this;

        _list = new GameObject(world, "DropdownList", scene); // one word, so scripts can name it
        var lrt = _list.AddComponent<RectTransform>();
        lrt.SetParent(root, false);
        lrt.AnchorMin = Vector2.Zero;
        lrt.AnchorMax = Vector2.Zero;
        lrt.Pivot = new Vector2(0, below ? 1 : 0);
        lrt.SizeDelta = new Vector2(width, listH);
        lrt.AnchoredPosition = new Vector2(bl.X - rootRect.X, (below ? bl.Y : tr.Y) - rootRect.Y);
        var background = _list.AddComponent<Image>();
        var templateImage = Template != null ? UiNodes.Find<Image>(Template.GameObject) : null;
        background.Color = templateImage?.Color ?? ListColor;
        background.Sprite = templateImage?.Sprite;
        background.CornerRadius = templateImage?.CornerRadius ?? 0;

        var viewport = Child(_list.Transform, "Viewport", world, scene);
        Stretch(viewport);
        viewport.GameObject.AddComponent<RectMask2D>();
        viewport.GameObject.AddComponent<Image>().Color = Color.Clear;

        var content = Child(viewport, "Content", world, scene);
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = new Vector2(1, 1);
        content.Pivot = new Vector2(0.5f, 1);
        content.SizeDelta = new Vector2(0, contentH);
        content.AnchoredPosition = Vector2.Zero;

        var scroll = _list.AddComponent<ScrollRect>();
        scroll.Horizontal = false;
        scroll.Vertical = true;
        scroll.MovementType = MovementType.Clamped;
        scroll.Viewport = viewport;
        scroll.Content = content;
        scroll.ScrollSensitivity = itemH;

        var style = ItemText ?? CaptionText;
        _items.Clear();
        for (int i = 0; i < count; i++)
        {
            var option = Options[i];
            var irt = Child(content, $"Item {i}: {option.Text}", world, scene);
            irt.AnchorMin = new Vector2(0, 1);
            irt.AnchorMax = new Vector2(1, 1);
            irt.Pivot = new Vector2(0.5f, 1);
            irt.SizeDelta = new Vector2(0, itemH);
            irt.AnchoredPosition = new Vector2(0, -i * itemH);
            var itemBg = irt.GameObject.AddComponent<Image>();
            itemBg.Color = Color.White;
            var item = irt.GameObject.AddComponent<DropdownItem>();
            item.Owner = this;
            item.Index = i;
            item.TargetGraphic = itemBg;

            float left = 10f;
            if (option.Image != null)
            {
                var img = Child(irt, "Item Image", world, scene);
                img.AnchorMin = new Vector2(0, 0.5f);
                img.AnchorMax = new Vector2(0, 0.5f);
                img.Pivot = new Vector2(0, 0.5f);
                img.SizeDelta = new Vector2(itemH * 0.8f, itemH * 0.8f);
                img.AnchoredPosition = new Vector2(left, 0);
                var image = img.GameObject.AddComponent<Image>();
                image.Sprite = option.Image;
                image.PreserveAspect = ItemImage?.PreserveAspect ?? true;
                image.Color = ItemImage?.Color ?? Color.White;
                image.RaycastTarget = false;
                left += itemH * 0.8f + 6f;
            }

            var lab = Child(irt, "Item Label", world, scene);
            Stretch(lab);
            lab.OffsetMin = new Vector2(left, 0);
            lab.OffsetMax = new Vector2(-10f, 0);
            var label = lab.GameObject.AddComponent<Label>();
            label.Text = option.Text;
            label.RaycastTarget = false;
            label.Alignment = TextAnchor.MiddleLeft;
            if (style != null)
            {
                label.Font = style.Font;
                label.FontSize = style.FontSize;
                label.FontStyle = style.FontStyle;
                label.Color = style.Color;
            }
            if (i == Value) itemBg.Color = Color.FromBytes(225, 235, 250);
            item.Label = label;
            _items.Add(item);
        }

        float hidden = contentH - listH;
        if (hidden > 0 && count > 0) scroll.VerticalNormalizedPosition = 1f - Math.Clamp((Value * itemH) / hidden, 0f, 1f);
    }

    /// <summary>Closes the list.</summary>
    public void Hide()
    {
        _items.Clear();
        Remove(ref _list);
        Remove(ref _blocker);
    }

    static void Remove(ref GameObject? go)
    {
        if (go == null) return;
        var g = go;
        go = null;
        if (g.IsDestroyed || g.IsDestroyPending) return;
        g.SetActive(false); // gone from view and from the pointer at once; freed at the end of the frame
        g.World.Destroy(g);
    }

    static RectTransform Child(Transform parent, string name, World world, Scene scene)
    {
        var go = new GameObject(world, name, scene);
        var rt = go.AddComponent<RectTransform>();
        rt.SetParent(parent, false);
        return rt;
    }

    static void Stretch(RectTransform rt)
    {
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        rt.SizeDelta = Vector2.Zero;
        rt.AnchoredPosition = Vector2.Zero;
    }
}

/// <summary>One item of an open dropdown list; clicking it picks its option.</summary>
public sealed class DropdownItem : Selectable, IPointerClickHandler
{
    public Dropdown? Owner { get; set; }
    public int Index { get; set; }
    public Label? Label { get; set; }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button != PointerButton.Left || !IsInteractable()) return;
        Owner?.OnItemClicked(Index);
    }
}

/// <summary>Covers the screen behind an open dropdown list so a click beside the list closes it.</summary>
internal sealed class DropdownBlocker : Behaviour, IPointerClickHandler
{
    public Dropdown? Owner { get; set; }

    public void OnPointerClick(PointerEventData eventData) => Owner?.Hide();
}
