using System.Numerics;
using HeritageTour.Engine.Core;
using HeritageTour.Engine.Services;
using HeritageTour.Engine.Ui;

namespace HeritageTour.Localisation;

/// <summary>
/// The languages the app ships, and the pieces a scene needs to show its fixed texts in them: the
/// table object, translators on labels, and the language drop-down.
/// </summary>
public static class InterfaceLanguages
{
    /// <summary>The built-in languages in drop-down order, each named in its own script.</summary>
    public static readonly (string Code, string Name)[] All =
    [
        ("en", "English"),
        ("ne", "नेपाली"),
        ("hi", "हिन्दी"),
        ("fr", "Français"),
        ("de", "Deutsch"),
    ];

    /// <summary>The language drop-down's object name in every scene that has one, for scripts.</summary>
    public const string DropdownName = "LanguageDropdown";

    /// <summary>The drop-down's codes, one per option.</summary>
    public static string[] Codes => All.Select(l => l.Code).ToArray();

    /// <summary>
    /// Makes the app's language files readable as "Languages/" + code, and gives a scene opened first
    /// without a table object (from the command line, or a downloaded one) a table all the same.
    /// </summary>
    public static void Install(World world)
    {
        world.Scenes.SceneLoaded += _ =>
        {
            if (GameMultiLang.Instance == null) AddTable(world);
        };
        var assembly = typeof(InterfaceLanguages).Assembly;
        var names = assembly.GetManifestResourceNames()
            .Where(n => n.StartsWith(GameMultiLang.ResourceFolder, StringComparison.Ordinal))
            .ToDictionary(n => n, StringComparer.OrdinalIgnoreCase);
        var cache = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        world.GetOrAddService<TextResources>().AddSource(path =>
        {
            if (!names.TryGetValue(path, out var name)) return null;
            if (cache.TryGetValue(name, out var text)) return text;
            using var stream = assembly.GetManifestResourceStream(name);
            if (stream == null) return null;
            using var reader = new StreamReader(stream, System.Text.Encoding.UTF8);
            return cache[name] = reader.ReadToEnd();
        });
    }

    /// <summary>The scene's language table object; the first one made lives on, later copies reload the table and go.</summary>
    public static GameMultiLang AddTable(World world) => new GameObject(world, "GameMultiLang").AddComponent<GameMultiLang>();

    /// <summary>Gives a label the text of a key (a rich-text translator when the label reads markup).</summary>
    public static Label Translate(this Label label, string key)
    {
        TextTranslator t = label.SupportRichText ? label.GameObject.AddComponent<RichTextTranslator>() : label.GameObject.AddComponent<TextTranslator>();
        t.key = key;
        return label;
    }

    /// <summary>Gives a button's caption the text of a key.</summary>
    public static Button Translate(this Button button, string key)
    {
        var label = button.GetComponentInChildren<Label>(true)
            ?? throw new InvalidOperationException($"button '{button.Name}' has no caption to translate");
        label.Translate(key);
        return button;
    }

    /// <summary>
    /// A drop-down of every built-in language that stores the choice and reloads the app's first scene
    /// (or <paramref name="sceneToReload"/>).
    /// </summary>
    public static Dropdown CreateDropdown(RectTransform parent, string name, Vector2 size, UiTheme theme, string sceneToReload = "")
    {
        var dropdown = DefaultControls.CreateDropdown(parent, name, All.Select(l => l.Name), size, theme);
        var chooser = dropdown.GameObject.AddComponent<RichTextLangDropDown>();
        chooser.myLangs = Codes;
        chooser.sceneToReload = sceneToReload;
        return dropdown;
    }

}
