/*
 * Checks how the language table picks its file, fills labels and behaves when a file or key is
 * missing. Tests store settings first, register a scene through RegisterScene, load it and step
 * the world, after which LabelText shows what the translators wrote. Settings and the table are
 * reached through static members that follow World.Current, so a test with two worlds must switch
 * that itself.
 */
using HeritageTour.Engine.Core;
using HeritageTour.Engine.Services;
using HeritageTour.Engine.Ui;
using HeritageTour.Localisation;
using HeritageTour.Tests.Support;
using Microsoft.Extensions.Logging;
using Settings = HeritageTour.Engine.Services.Settings;

namespace HeritageTour.Tests.Localisation;

/// <summary>The shared table: which file it loads, its survivor, lookups and the English fallback.</summary>
public class GameMultiLangTests
{
    /// <summary>
    /// The exact message for the key no.such.key, which the tests use as one that no table
    /// contains.
    /// </summary>
    const string MissingKey = "There is no key with name: [no.such.key] in your text files";

    /// <summary>A scene holding the table object and one translated label per key.</summary>
    static void RegisterScene(TourWorld t, string name = "Lang", string? defaultLang = null, params string[] keys) =>
        t.World.Scenes.RegisterBuiltIn(name, _ =>
        {
            // The default language is set while the scene is being built, before the table chooses
            // its file.
            var table = InterfaceLanguages.AddTable(t.World);
            if (defaultLang != null) table.defaultLang = defaultLang;
            var canvas = DefaultControls.CreateCanvas(t.World);
            foreach (var key in keys)
                DefaultControls.CreateLabel(canvas.RectTransform, "Label " + key, "authored", 14).Translate(key);
        });

    /// <summary>
    /// Finds a label by the name RegisterScene gave it, so the key must be one passed there.
    /// </summary>
    static string LabelText(string key) => GameObject.Find("Label " + key)!.GetComponent<Label>()!.Text;

    [Fact]
    public void With_nothing_stored_the_default_language_loads_and_the_index_becomes_zero()
    {
        using var t = new TourWorld();
        RegisterScene(t, keys: "menu.heritage");
        Assert.False(Settings.HasKey(StoredKeys.LanguageIndex));
        t.Load("Lang");
        Assert.Equal("en", GameMultiLang.LoadedLanguage);
        // The fallback of -1 tells a stored 0 from an absent index.
        Assert.Equal(0, Settings.GetInt(StoredKeys.LanguageIndex, -1));
        Assert.False(Settings.HasKey(StoredKeys.Language)); // only a choice stores the code
        t.World.Step();
        Assert.Equal("Heritage", LabelText("menu.heritage"));
    }

    /// <summary>
    /// Covers the order of choice: a stored language comes first, then the authored default. In the
    /// third row "hi" is stored and "fr" authored, and the Hindi text is expected. The index 3 is
    /// there to show that loading does not reset it.
    /// </summary>
    [Theory]
    [InlineData(null, "fr", "Patrimoine")] // an authored default
    [InlineData("ne", null, "सम्पदा")]
    [InlineData("hi", "fr", "धरोहर")]      // a stored choice wins over the default
    [InlineData("de", null, "Kulturerbe")]
    public void The_stored_language_or_else_the_authored_default_fills_the_labels(string? stored, string? defaultLang, string expected)
    {
        using var t = new TourWorld();
        if (stored != null) Settings.SetString(StoredKeys.Language, stored);
        Settings.SetInt(StoredKeys.LanguageIndex, 3);
        RegisterScene(t, defaultLang: defaultLang, keys: "menu.heritage");
        t.Load("Lang");
        t.World.Step();
        Assert.Equal(expected, LabelText("menu.heritage"));
        Assert.Equal(3, Settings.GetInt(StoredKeys.LanguageIndex)); // a stored index is left alone
    }

    /// <summary>
    /// Two messages are expected, an error for the missing file and a warning for the replacement.
    /// The stored "sa" must stay as it is, though English is what gets loaded.
    /// </summary>
    [Fact]
    public void A_stored_language_without_a_file_reports_the_error_and_falls_back_to_English()
    {
        using var t = new TourWorld();
        Settings.SetString(StoredKeys.Language, "sa"); // a language dropped from a later release
        RegisterScene(t, keys: "menu.nature");
        t.Load("Lang");
        t.World.Step();
        var lines = t.World.LogSink.Snapshot();
        Assert.Contains(lines, e => e.Level == LogLevel.Error && e.Message == "There is no language file for the language \"sa\" (Languages/sa)");
        Assert.Contains(lines, e => e.Level == LogLevel.Warning && e.Message.Contains("instead of \"sa\""));
        Assert.Equal("en", GameMultiLang.LoadedLanguage);
        Assert.Equal("Nature", LabelText("menu.nature"));
        Assert.Equal("sa", Settings.GetString(StoredKeys.Language)); // the choice itself is not rewritten
    }

    [Fact]
    public void Without_any_language_file_the_table_stays_empty_and_every_lookup_misses()
    {
        // A bare world: no language files at all, so not even the English fallback is there.
        using var world = new World();
        world.Scenes.RegisterBuiltIn("Bare", _ =>
        {
            InterfaceLanguages.AddTable(world);
            var canvas = DefaultControls.CreateCanvas(world);
            DefaultControls.CreateLabel(canvas.RectTransform, "Label no.such.key", "authored", 14).Translate("no.such.key");
        });
        world.Scenes.LoadScene("Bare");
        world.Step();
        world.Step();
        // The table exists but is empty, unlike the null it is before a scene with a table has
        // loaded.
        Assert.Empty(GameMultiLang.Fields!);
        Assert.Null(GameMultiLang.LoadedLanguage);
        // The label was authored as "authored", so the empty text shows that the failed lookup did
        // overwrite it.
        Assert.Equal("", LabelText("no.such.key"));
        var errors = world.LogSink.Snapshot().Where(e => e.Level == LogLevel.Error).Select(e => e.Message).ToList();
        Assert.Contains("There is no language file for the language \"en\" (Languages/en)", errors);
        Assert.Contains(MissingKey, errors);
    }

    [Fact]
    public void A_missing_key_logs_its_error_and_leaves_the_label_empty()
    {
        using var t = new TourWorld();
        RegisterScene(t, keys: ["menu.heritage", "no.such.key"]);
        t.Load("Lang");
        t.World.Step();
        Assert.Equal("", LabelText("no.such.key"));
        Assert.Equal("Heritage", LabelText("menu.heritage"));
        // Counted before the direct lookups below, because GetTraduction logs the same message
        // again.
        Assert.Equal(1, t.LogCount(MissingKey));
        Assert.Null(GameMultiLang.GetTraduction("no.such.key"));
        // Text takes a fallback for a missing key, where GetTraduction returns null.
        Assert.Equal("fallback", GameMultiLang.Text("no.such.key", "fallback"));
    }

    /// <summary>
    /// No scene is loaded, so there is no table object; the lookup must still return null and log
    /// its error once, without throwing.
    /// </summary>
    [Fact]
    public void A_lookup_before_any_table_counts_as_a_missing_key()
    {
        using var t = new TourWorld();
        Assert.Null(GameMultiLang.Fields);
        Assert.Null(GameMultiLang.GetTraduction("no.such.key"));
        Assert.Equal(1, t.LogCount(MissingKey));
    }

    /// <summary>
    /// Loading the scene again builds a second table object. The first must remain as the sole
    /// instance, yet the language stored between the loads must take effect, so the label changes
    /// from English to Nepali.
    /// </summary>
    [Fact]
    public void One_table_object_survives_and_a_later_copy_reloads_the_language_stored_now()
    {
        using var t = new TourWorld();
        RegisterScene(t, keys: "menu.videos");
        t.Load("Lang");
        var first = GameMultiLang.Instance;
        Assert.NotNull(first);
        t.World.Step();
        Assert.Equal("Videos", LabelText("menu.videos"));

        Settings.SetString(StoredKeys.Language, "ne");
        t.Load("Lang");
        t.World.Step();
        Assert.Same(first, GameMultiLang.Instance);
        // Counts the components in the scene, since an unchanged Instance alone would not show a
        // leftover copy.
        Assert.Single(Component.FindObjectsOfType<GameMultiLang>());
        Assert.Equal("ne", GameMultiLang.LoadedLanguage);
        Assert.Equal("भिडियो", LabelText("menu.videos"));
    }

    /// <summary>
    /// The first world has no stored language and loads English; the second stores and loads Hindi.
    /// </summary>
    [Fact]
    public void Worlds_side_by_side_keep_their_own_tables()
    {
        using var a = new TourWorld();
        using var b = new TourWorld();
        // Creating b came last, so a is made current before its scene is loaded.
        World.Current = a.World;
        RegisterScene(a);
        a.Load("Lang");
        World.Current = b.World;
        Settings.SetString(StoredKeys.Language, "hi");
        RegisterScene(b);
        b.Load("Lang");
        Assert.Equal("hi", GameMultiLang.LoadedLanguage);
        // Nothing is loaded after switching back, so "en" shows that the second world's table did
        // not replace the first one's.
        World.Current = a.World;
        Assert.Equal("en", GameMultiLang.LoadedLanguage);
    }
}
