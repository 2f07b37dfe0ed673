using HeritageTour.Engine.Core;
using HeritageTour.Engine.Ui;
using HeritageTour.Navigation;

namespace HeritageTour.MenuUi;

/// <summary>The main menu's panel switching: category grids, the menu and submenu panels.</summary>
public sealed class UIMain : Behaviour
{
    /// <summary>The category grids, in the order of the numbers the category buttons pass.</summary>
    public GameObject[] gridPanel = [];

    /// <summary>The category buttons, in the same order.</summary>
    public Button[] menuBtn = [];

    /// <summary>Cleared by the first grid switch of this visit.</summary>
    public bool isFirstTime = true;

    public void ShowMenu()
    {
        Panels.Fire("MenuPanel", "show");
        Panels.Fire("MenuIcon", "hide");
        Panels.Fire("Canvas", "menu_show");
    }

    public void LoadScene(string sceneName)
    {
        var fader = SceneFader.get();
        fader.sceneName = sceneName;
        fader.go();
    }

    public void ShowSpritualGrid() => Panels.Fire("SpritualGrid", "show");

    /// <summary>Hides every shown grid but <paramref name="num"/>, shows that one, and marks its button.</summary>
    public void ShowGridMenu(int num)
    {
        for (int i = 0; i < gridPanel.Length; i++)
            if (i != num && Panels.InStateTagged(gridPanel[i], "1")) Panels.Fire(gridPanel[i], "hide");
        if (num >= 0 && num < gridPanel.Length && Panels.InStateTagged(gridPanel[num], "2")) Panels.Fire(gridPanel[num], "show");
        btnClicked(num);
        if (isFirstTime)
        {
            Panels.Fire("WhiteBackground", "show");
            isFirstTime = false;
        }
        Panels.Fire("Canvas", "map_hide");
    }

    public void btnClicked(int num)
    {
        SetAllButtonsInteractable();
        if (num >= 0 && num < menuBtn.Length && menuBtn[num] != null) menuBtn[num].Interactable = false;
    }

    public void ShowHidePanel(GameObject panelObj) => panelObj.SetActive(!panelObj.ActiveSelf);

    public void ShowHideSubMenu() => Panels.Fire("SubMenuPanel", "show");

    public void SetAllButtonsInteractable()
    {
        foreach (var b in menuBtn)
            if (b != null) b.Interactable = true;
    }
}
