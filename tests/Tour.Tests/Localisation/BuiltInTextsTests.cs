/*
 * Compares the language files with the labels that use them, in both directions where English is
 * concerned: files must share the English key set, and English must repeat the authored label
 * texts. A test creates a TourWorld, reads a language table through File, loads a scene and
 * gathers its labels through Translated. Scenes come from the built-in list or, for downloaded
 * tours, from the demo content's own writers. Label texts must be read before the world steps,
 * because the translators then replace them.
 */
using System.Text.RegularExpressions;
using HeritageTour.Engine.Core;
using HeritageTour.Engine.Services;
using HeritageTour.Engine.Ui;
using HeritageTour.Localisation;
using HeritageTour.Navigation;
using HeritageTour.Tests.Support;
using Settings = HeritageTour.Engine.Services.Settings;

namespace HeritageTour.Tests.Localisation;

/// <summary>The shipped language files against the built-in scenes: complete, consistent and really translated.</summary>
public partial class BuiltInTextsTests
{
    /// <summary>
    /// Reads one language file into a table and fails if it is missing or if the reader reports an
    /// error. Within this class the name hides System.IO.File, which therefore has to be written in
    /// full.
    /// </summary>
    static Dictionary<string, string> File(TourWorld t, string code)
    {
        var text = Resources.LoadText("Languages/" + code);
        Assert.NotNull(text);
        var table = new Dictionary<string, string>();
        Assert.Null(LanguageFile.Read(text, table, code));
        return table;
    }

    /// <summary>
    /// Taken from the app's own list, so a language added there is tested without a change here.
    /// </summary>
    public static TheoryData<string> Codes => new(InterfaceLanguages.Codes);

    /// <summary>Every built-in scene, plus the templates with fixed texts shown inside a scene.</summary>
    public static TheoryData<string> Scenes
    {
        get
        {
            // The names are copied into the theory data before the world is disposed on return.
            using var t = new TourWorld();
            return new(t.World.Scenes.BuiltInScenes.Select(s => s.Name));
        }
    }

    /// <summary>
    /// Subtracts in both directions: the first check finds keys missing from the file, the second
    /// finds extra ones.
    /// </summary>
    [Theory]
    [MemberData(nameof(Codes))]
    public void Every_file_has_exactly_the_English_keys(string code)
    {
        using var t = new TourWorld();
        var english = File(t, "en").Keys.ToHashSet();
        var keys = File(t, code).Keys.ToHashSet();
        Assert.Empty(english.Except(keys));
        Assert.Empty(keys.Except(english));
    }

    [Theory]
    [MemberData(nameof(Scenes))]
    public void In_English_every_translated_label_reads_as_authored(string scene)
    {
        using var t = new TourWorld();
        var english = File(t, "en");
        t.Load(scene);
        // The error panel is a template and not part of the scene, so its labels have to be added
        // by hand.
        AddErrorPanel();
        // Built and awake, not yet started: the labels still hold the texts the scene was written with.
        var labels = Translated().ToList();
        Assert.NotEmpty(labels);
        foreach (var (translator, label) in labels)
        {
            Assert.True(english.TryGetValue(translator.key, out var text), $"'{translator.Name}' has the unknown key [{translator.key}]");
            Assert.True(text == label.Text, $"'{translator.Name}' [{translator.key}] was written as \"{label.Text}\" but English has \"{text}\"");
        }
        // The translators do their lookups during this step, so a key the table lacks would be
        // logged here.
        t.World.Step();
        Assert.DoesNotContain("There is no key", t.LogText);
    }

    [Theory]
    [MemberData(nameof(Codes))]
    public void Every_built_in_scene_finds_all_its_keys(string code)
    {
        using var t = new TourWorld();
        // Stored before the first load, since loading the language table reads this setting.
        Settings.SetString(StoredKeys.Language, code);
        foreach (var scene in t.World.Scenes.BuiltInScenes)
        {
            t.Load(scene.Name);
            AddErrorPanel();
            Assert.Equal(code, GameMultiLang.LoadedLanguage);
            // Checks the table itself, where an empty text also counts as missing.
            foreach (var (translator, _) in Translated())
                Assert.True(GameMultiLang.Fields!.TryGetValue(translator.key, out var text) && text.Length > 0,
                    $"{scene.Name}: '{translator.Name}' [{translator.key}] has no text in {code}");
            t.World.Step();
        }
        Assert.DoesNotContain("There is no key", t.LogText);
    }

    /// <summary>The scene files of downloaded tours, as the demo content writes them.</summary>
    public static TheoryData<string> DownloadedScenes => new() { "360", "walkthrough" };

    /// <summary>
    /// Produces the scene text by the demo writers themselves, so a changed label there is tested
    /// here; an unknown kind throws.
    /// </summary>
    static string SceneFile(string kind) => kind switch
    {
        "360" => Content.Demo.Steps.BundleStep.Scene("test-site", "Test Site", 2),
        "walkthrough" => Walkthrough(),
        _ => throw new ArgumentException(kind),
    };

    /// <summary>
    /// Returns the first walkthrough found, going through the categories in order. The index handed
    /// to Build is the place's position within its category.
    /// </summary>
    static string Walkthrough()
    {
        var site = Content.Demo.Site.DemoSite.For(new Content.Demo.DemoBuildOptions(Path.GetTempPath(), Small: true));
        foreach (var category in Content.Demo.Site.DemoSite.Categories)
        {
            var places = site.InCategory(category);
            for (int i = 0; i < places.Count; i++)
                if (places[i].HasWalkthrough)
                    return Content.Demo.Walkthrough.WalkthroughScene.Build(places[i], i, Content.Demo.Walkthrough.SitePlans.For(places[i]), "vr/VR_Menu_V3.json");
        }
        throw new InvalidOperationException("the small demo content has no walkthrough");
    }

    [Theory]
    [MemberData(nameof(DownloadedScenes))]
    public void A_downloaded_tour_finds_its_keys_in_every_language_and_reads_as_written_in_English(string kind)
    {
        using var t = new TourWorld();
        var file = Path.Combine(t.DataDirectory, kind + ".scene.json");
        Directory.CreateDirectory(t.DataDirectory);
        System.IO.File.WriteAllText(file, SceneFile(kind));
        World.Current = t.World; // the walkthrough's writer builds it in a world of its own
        var english = File(t, "en");
        t.Load(SceneNames.MainMenu); // the table lives on from the menu, as in the app
        t.Load(file);
        var labels = Translated().ToList();
        Assert.NotEmpty(labels);
        foreach (var (translator, label) in labels)
            Assert.True(english.TryGetValue(translator.key, out var text) && text == label.Text,
                $"'{translator.Name}' [{translator.key}] was written as \"{label.Text}\"");
        // In the other languages the key's presence is enough, as the authored text is English.
        foreach (var code in InterfaceLanguages.Codes)
        {
            var table = File(t, code);
            foreach (var (translator, _) in labels)
                Assert.True(table.ContainsKey(translator.key), $"[{translator.key}] is missing in {code}");
        }
    }

    /// <summary>
    /// Strips markup first, so that tag names do not count as words, then lists Latin words outside
    /// the kept ones. "Press &lt;b&gt;Esc&lt;/b&gt;" becomes "Press Esc": Esc is kept and Press is
    /// reported with its key.
    /// </summary>
    [Theory]
    [InlineData("ne")]
    [InlineData("hi")]
    public void Devanagari_files_leave_no_English_behind(string code)
    {
        using var t = new TourWorld();
        // The brand, key names and abbreviations, the same in every language.
        string[] kept = ["HeritageTour", "Esc", "F11", "Space", "Tab", "Enter", "VR", "3D", "FPS"];
        var leftovers = File(t, code)
            .SelectMany(e => LatinWord().Matches(Markup().Replace(e.Value, "")).Select(m => (e.Key, Word: m.Value)))
            .Where(x => !kept.Contains(x.Word))
            .Select(x => $"{x.Key}: {x.Word}")
            .ToList();
        Assert.Empty(leftovers);
    }

    /// <summary>
    /// Adds the panel once per scene: the name given to the instance is what the next call looks
    /// for. Does nothing if the template cannot be loaded.
    /// </summary>
    static void AddErrorPanel()
    {
        if (GameObject.Find("ConnectionErrorTest") == null && Resources.Load(ConnectionErrorPanel.TemplatePath) is { } template)
            Component.Instantiate(template).Name = "ConnectionErrorTest";
    }

    /// <summary>
    /// Includes inactive objects, because hidden panels have labels too. The query runs when
    /// enumerated, so callers that reuse the result turn it into a list first.
    /// </summary>
    static IEnumerable<(TextTranslator Translator, Label Label)> Translated() =>
        Component.FindObjectsOfType<TextTranslator>(includeInactive: true)
            .Select(tr => (tr, tr.GetComponent<Label>()!));

    /// <summary>
    /// Matches a tag from its opening bracket to the next closing one, such as &lt;b&gt; or
    /// &lt;/b&gt;.
    /// </summary>
    [GeneratedRegex("<[^>]+>")]
    private static partial Regex Markup();

    /// <summary>
    /// Needs a letter followed by at least one letter or digit: "F11" matches, a lone "A" does not.
    /// </summary>
    [GeneratedRegex("[A-Za-z][A-Za-z0-9]+")]
    private static partial Regex LatinWord();
}
