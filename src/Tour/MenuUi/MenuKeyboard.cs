using System.Numerics;
using HeritageTour.Engine.Core;
using HeritageTour.Engine.Input;
using HeritageTour.Engine.Ui;
using HeritageTour.Navigation;

namespace HeritageTour.MenuUi;

/// <summary>
/// The menu by keyboard, as in a desktop media browser: Up and Down walk the categories, Right or Tab
/// enters the shown grid, the arrows move between its cards by where they lie, Tab and Shift+Tab go
/// through them in order, Enter opens what has the focus and Esc (or Left at a row's start) returns to the
/// categories. A saffron ring shows the focus once a key has been used; the grid scrolls it into view.
/// </summary>
public sealed class MenuKeyboard : Behaviour
{
    /// <summary>The menu's grid switcher (its grids and category buttons).</summary>
    public UIMain? ui;

    /// <summary>The sidebar, which must be shown for the keys to act.</summary>
    public GameObject? menuPanel;

    /// <summary>The intro panel; while it shows, the keys belong to the intro.</summary>
    public GameObject? introPanel;

    /// <summary>The ring drawn around the focused control.</summary>
    public RectTransform? focusRing;

    /// <summary>True while the focus is on a card of the shown grid, false on the categories.</summary>
    public bool inGrid;

    /// <summary>Position of the focus among the categories or the shown grid's cards.</summary>
    public int index;

    /// <summary>The control that has the focus, or null.</summary>
    public Button? Focused { get; private set; }

    protected override void Start()
    {
        focusRing?.GameObject.SetActive(false);
    }

    bool MenuTakesKeys()
    {
        if (ui == null || menuPanel == null) return false;
        if (!Panels.InStateTagged(menuPanel, MenuAnimations.ShownTag)) return false;
        if (introPanel != null && introPanel.ActiveInHierarchy && !Panels.InStateTagged(introPanel, MenuAnimations.HiddenTag)) return false;
        if (FindObjectOfType<IRemoteSceneLoader>() is { HoldsEscape: true }) return false;
        // A card over the menu (a connection-error panel, the About card) takes the keys itself.
        if (ModalCard.ClosedFrame == Time.FrameCount || GameObject.Find("CreditsCard") != null) return false;
        return GameObject.Find("Panel/Card/Button") == null;
    }

    protected override void Update()
    {
        if (!MenuTakesKeys())
        {
            if (focusRing != null && focusRing.GameObject.ActiveSelf && (Focused == null || !Focused.GameObject.ActiveInHierarchy))
                focusRing.GameObject.SetActive(false);
            return;
        }
        bool shift = Input.GetKey(KeyCode.LeftShift) || Input.GetKey(KeyCode.RightShift);
        var cards = inGrid ? Cards() : [];
        if (inGrid && cards.Count == 0) { inGrid = false; index = LitCategory(); }

        if (Input.GetKeyDown(KeyCode.Tab))
        {
            if (shift) Previous(cards); else Next(cards);
        }
        else if (Input.GetKeyDown(KeyCode.DownArrow)) Move(cards, new Vector2(0, -1));
        else if (Input.GetKeyDown(KeyCode.UpArrow)) Move(cards, new Vector2(0, 1));
        else if (Input.GetKeyDown(KeyCode.RightArrow))
        {
            if (!inGrid) EnterGrid(); else Move(cards, new Vector2(1, 0));
        }
        else if (Input.GetKeyDown(KeyCode.LeftArrow))
        {
            if (inGrid) Move(cards, new Vector2(-1, 0));
        }
        else if (Input.GetKeyDown(KeyCode.Escape) && inGrid) ToSidebar();
        else if (Input.GetKeyDown(KeyCode.Return) || Input.GetKeyDown(KeyCode.KeypadEnter) || (Input.GetKeyDown(KeyCode.Space) && Focused != null))
        {
            if (Focused == null) { Show(); return; }
            var pressed = Focused;
            pressed.Press();
            // A category opens its grid and keeps the focus; a card leads on (its own road shows what follows).
        }
        else return;
        Show();
    }

    int LitCategory()
    {
        var buttons = ui!.menuBtn;
        for (int i = 0; i < buttons.Length; i++)
            if (buttons[i] != null && !buttons[i].Interactable) return i;
        return Math.Clamp(index, 0, Math.Max(0, buttons.Length - 1));
    }

    GameObject? ShownGrid() => ui!.gridPanel.FirstOrDefault(g => g != null && Panels.InStateTagged(g, MenuAnimations.ShownTag));

    /// <summary>The buttons of the shown grid's cards, in layout order.</summary>
    public List<Button> Cards()
    {
        var grid = ShownGrid();
        var cards = new List<Button>();
        var scroll = grid?.GetComponentInChildren<ScrollRect>();
        if (scroll?.Content == null) return cards;
        foreach (var section in scroll.Content.Children)
        {
            if (!section.GameObject.ActiveInHierarchy || section.GameObject.GetComponent<GridLayoutGroup>() == null) continue;
            foreach (var card in section.Children)
            {
                if (!card.GameObject.ActiveInHierarchy || card.GameObject.IsDestroyPending || card.ChildCount == 0) continue;
                if (card.GetChild(0).GameObject.GetComponent<Button>() is { } b) cards.Add(b);
            }
        }
        return cards;
    }

    void Next(List<Button> cards)
    {
        if (!inGrid) { EnterGrid(); return; }
        if (index + 1 < cards.Count) index++;
        else ToSidebar();
    }

    void Previous(List<Button> cards)
    {
        if (!inGrid) { index = Math.Max(0, index - 1); return; }
        if (index > 0) index--;
        else ToSidebar();
    }

    void EnterGrid()
    {
        if (Focused == null && !inGrid) index = LitCategory();
        // The focused category's grid is the one entered; choose it first when another is shown.
        var buttons = ui!.menuBtn;
        if (!inGrid && index < buttons.Length && buttons[index] != null && buttons[index].Interactable) buttons[index].Press();
        if (Cards().Count == 0) return;
        inGrid = true;
        index = 0;
    }

    void ToSidebar()
    {
        inGrid = false;
        index = LitCategory();
    }

    /// <summary>Moves the focus one step in <paramref name="direction"/> (x right, y up) by where the controls lie.</summary>
    void Move(List<Button> cards, Vector2 direction)
    {
        if (!inGrid)
        {
            if (Focused == null) { index = LitCategory(); return; }
            index = Math.Clamp(index - (int)direction.Y, 0, ui!.menuBtn.Length - 1);
            return;
        }
        if (index >= cards.Count) index = cards.Count - 1;
        var from = Centre(cards[index]);
        int best = -1;
        float bestScore = float.MaxValue;
        for (int i = 0; i < cards.Count; i++)
        {
            if (i == index) continue;
            var d = Centre(cards[i]) - from;
            float along = Vector2.Dot(d, direction);
            if (along <= 1f) continue;
            float across = MathF.Abs(direction.X != 0 ? d.Y : d.X);
            // Controls in line come first; among them the nearest.
            float score = along + across * 3f;
            if (score < bestScore) { bestScore = score; best = i; }
        }
        if (best >= 0) index = best;
        else if (direction.X < 0) ToSidebar();
    }

    static Vector2 Centre(Button b) => UiScreen.ScreenPointOf(b.RectTransform) ?? Vector2.Zero;

    void Show()
    {
        var cards = inGrid ? Cards() : [];
        Focused = inGrid
            ? (index >= 0 && index < cards.Count ? cards[index] : null)
            : (index >= 0 && index < ui!.menuBtn.Length ? ui.menuBtn[index] : null);
        if (focusRing == null) return;
        if (Focused == null) { focusRing.GameObject.SetActive(false); return; }
        focusRing.SetParent(Focused.Transform, false);
        focusRing.Stretch(-5, -5, -5, -5);
        focusRing.SetAsLastSibling();
        focusRing.GameObject.SetActive(true);
        if (inGrid) ScrollIntoView(Focused.RectTransform);
    }

    static void ScrollIntoView(RectTransform target)
    {
        var scroll = target.GameObject.GetComponentInParent<ScrollRect>();
        if (scroll?.Content == null) return;
        var view = UiScreen.ScreenRectOf(scroll.ViewRect);
        var card = UiScreen.ScreenRectOf(target);
        if (view is not { } v || card is not { } c) return;
        float scale = target.RootCanvas?.ScaleFactor ?? 1f;
        const float margin = 16;
        float shift = 0;
        if (c.YMin < v.YMin + margin) shift = (v.YMin + margin - c.YMin) / scale;
        else if (c.YMax > v.YMax - margin) shift = -(c.YMax - (v.YMax - margin)) / scale;
        if (shift == 0) return;
        scroll.StopMovement();
        scroll.Content.AnchoredPosition += new Vector2(0, shift);
    }
}
