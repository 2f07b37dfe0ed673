/*
 * Checks the language drop-down from stored setting to visible labels, against a fresh TourWorld
 * in each test. Settings are written first, then a scene is loaded and stepped, and only then is
 * the drop-down's value changed. A change should store both the index and the code, and reload a
 * scene at the end of the frame, so the tests step the world before they look at the active scene.
 * Scene identity tells a reload from no reload. The extension class at the end attaches a
 * LangDropDown with its own codes for a scene built by hand.
 */
using HeritageTour.Engine.Core;
using HeritageTour.Engine.Ui;
using HeritageTour.Localisation;
using HeritageTour.Tests.Support;
using Settings = HeritageTour.Engine.Services.Settings;

namespace HeritageTour.Tests.Localisation;

/// <summary>The language drop-downs: the stored choice shown, a choice stored and the first scene reloaded in it.</summary>
public class LanguageDropDownTests
{
    /// <summary>The menu, opened with no content server: the sidebar and its drop-down are there all the same.</summary>
    static Dropdown OpenMenu(TourWorld t)
    {
        // Stored settings must be written before this load, because the drop-down takes its first
        // shown option from them.
        t.Load(SceneNames.MainMenu);
        t.World.Step();
        return t.Object(InterfaceLanguages.DropdownName).GetComponent<Dropdown>()!;
    }

    /// <summary>
    /// Finds the button by name in the live scene, so after a reload it reads the new scene's label
    /// and not the old one's.
    /// </summary>
    static string SidebarText(string button) => GameObject.Find(button)!.GetComponentInChildren<Label>()!.Text;

    [Theory]
    [InlineData(1, "ne", "सम्पदा", "३डी पैदल भ्रमण")]
    [InlineData(2, "hi", "धरोहर", "3D वॉकथ्रू")]
    [InlineData(3, "fr", "Patrimoine", "Visites en 3D")]
    [InlineData(4, "de", "Kulturerbe", "3D-Rundgänge")]
    [InlineData(0, "en", "Heritage", "3D Walkthroughs")]
    public void Choosing_a_language_stores_it_and_reloads_the_first_scene_in_it(int option, string code, string heritage, string walkthroughs)
    {
        using var t = new TourWorld();
        // A fresh menu already shows option 0, so choosing it would be no change. Storing Nepali
        // with index 1 first makes the step to 0 a real one.
        if (option == 0) { Settings.SetString(StoredKeys.Language, "ne"); Settings.SetInt(StoredKeys.LanguageIndex, 1); }
        var dropdown = OpenMenu(t);
        var before = t.World.Scenes.ActiveScene;

        dropdown.Value = option;
        // The fallback of -1 matches no option, so a missing index cannot pass for option 0.
        Assert.Equal(option, Settings.GetInt(StoredKeys.LanguageIndex, -1));
        Assert.Equal(code, Settings.GetString(StoredKeys.Language));
        Assert.Contains("language changed to " + code, t.LogText);
        t.World.Step(); // the reload happens at the end of the frame
        t.World.Step(); // and the new labels are set before their first frame

        Assert.NotSame(before, t.World.Scenes.ActiveScene);
        Assert.Equal(0, t.World.Scenes.ActiveScene.BuildIndex);
        Assert.Equal(heritage, SidebarText("HeritageGridButton"));
        Assert.Equal(walkthroughs, SidebarText("3DVirtualTourGridButton"));
        var shown = t.Object(InterfaceLanguages.DropdownName).GetComponent<Dropdown>()!;
        Assert.Equal(option, shown.Value);
        Assert.Equal(InterfaceLanguages.All[option].Name, shown.CaptionText!.Text);
        // The old drop-down let go of its listeners when its scene went.
        Assert.Equal(0, dropdown.OnValueChanged.ListenerCount);
    }

    [Fact]
    public void Showing_the_stored_choice_at_creation_is_not_a_change()
    {
        using var t = new TourWorld();
        Settings.SetString(StoredKeys.Language, "hi");
        Settings.SetInt(StoredKeys.LanguageIndex, 2);
        var dropdown = OpenMenu(t);
        var scene = t.World.Scenes.ActiveScene;
        // A reload shows after two steps in the other tests, so 0.2 seconds leaves time for an
        // unwanted one to appear.
        t.World.StepSeconds(0.2);
        Assert.Equal(2, dropdown.Value);
        Assert.Equal("हिन्दी", dropdown.CaptionText!.Text);
        Assert.DoesNotContain("language changed", t.LogText);
        Assert.Same(scene, t.World.Scenes.ActiveScene);
    }

    [Fact]
    public void An_option_without_a_code_changes_nothing_and_the_drop_down_goes_back()
    {
        using var t = new TourWorld();
        // Three captions are paired with two codes, so option 2 can be chosen but has no entry in
        // the code array.
        t.World.Scenes.RegisterBuiltIn("Short", _ =>
        {
            InterfaceLanguages.AddTable(t.World);
            var canvas = DefaultControls.CreateCanvas(t.World);
            var dd = DefaultControls.CreateDropdown(canvas.RectTransform, "Dd", ["English", "नेपाली", "Klingon"]);
            dd.AddLangDropDown(["en", "ne"]);
        });
        t.Load("Short");
        t.World.Step();
        var dropdown = t.Object("Dd").GetComponent<Dropdown>()!;
        var scene = t.World.Scenes.ActiveScene;

        dropdown.Value = 2;
        t.World.Step();
        Assert.Equal(0, dropdown.Value);
        Assert.False(Settings.HasKey(StoredKeys.Language));
        // The fallback is -1, so reading 0 proves that the index was stored, although no language
        // code was.
        Assert.Equal(0, Settings.GetInt(StoredKeys.LanguageIndex, -1));
        Assert.Contains("option 2 has no language code", t.LogText);
        Assert.Same(scene, t.World.Scenes.ActiveScene);
    }

    [Fact]
    public void A_drop_down_that_names_its_scene_reloads_that_scene_instead()
    {
        // Showcase is loaded in place of the main menu. Its drop-down must come back to Showcase,
        // where the menu's goes to the scene with build index 0.
        using var t = new TourWorld();
        t.Load(SceneNames.Showcase);
        t.World.Step();
        var dropdown = t.Object(InterfaceLanguages.DropdownName).GetComponent<Dropdown>()!;
        dropdown.Value = 1;
        t.World.Step();
        t.World.Step();
        Assert.Equal(SceneNames.Showcase, t.World.Scenes.ActiveScene.Name);
        Assert.Equal("ne", Settings.GetString(StoredKeys.Language));
    }
}

static class DropdownTestExtensions
{
    /// <summary>
    /// The codes are assigned once AddComponent has returned, so the component can read them only
    /// after that, not while it is being added.
    /// </summary>
    public static LangDropDown AddLangDropDown(this Dropdown dd, string[] codes)
    {
        var chooser = dd.GameObject.AddComponent<LangDropDown>();
        chooser.myLangs = codes;
        return chooser;
    }
}
