using HeritageTour.Engine.Core;
using HeritageTour.Engine.Services;

namespace HeritageTour.Localisation;

/// <summary>
/// Loads the chosen language's file into the table every translated label reads. One instance lives on
/// across scene changes; a copy that comes with a later scene load reloads the table for the language
/// stored now and then goes, which is how a language change reaches the table.
/// </summary>
public sealed class GameMultiLang : Behaviour
{
    /// <summary>The language whose file is used when a stored code has none (a language dropped in a later release, say).</summary>
    public const string FallbackLanguage = "en";

    /// <summary>Where the language files are, followed by a code.</summary>
    public const string ResourceFolder = "Languages/";

    /// <summary>The language code used when none is stored.</summary>
    public string defaultLang = "en";

    /// <summary>The living instance; null until the first one is created.</summary>
    public static GameMultiLang? Instance
    {
        get => LanguageTable.Find()?.Instance is { IsDestroyed: false } i ? i : null;
        private set => World.Current.GetOrAddService<LanguageTable>().Instance = value;
    }

    /// <summary>The language table: key to text; null until the first load.</summary>
    public static Dictionary<string, string>? Fields => LanguageTable.Find()?.Fields;

    /// <summary>The code whose file filled the table last; null before the first load or when no file was found.</summary>
    public static string? LoadedLanguage => LanguageTable.Find()?.LoadedCode;

    protected override void Awake()
    {
        if (Instance == null)
        {
            Instance = this;
            DontDestroyOnLoad(GameObject);
        }
        else Destroy(GameObject);
        LoadLanguage();
    }

    protected override void OnDestroy()
    {
        var table = LanguageTable.Find();
        if (table?.Instance == this) table.Instance = null;
    }

    /// <summary>(Re)loads the table for the stored language, or <see cref="defaultLang"/> when none is stored.</summary>
    public void LoadLanguage()
    {
        var table = World.Current.GetOrAddService<LanguageTable>();
        table.Fields ??= new Dictionary<string, string>(StringComparer.Ordinal);
        table.Fields.Clear();
        table.LoadedCode = null;

        // A world without stored settings (a scene opened bare) has simply nothing stored.
        var store = Settings.Store;
        var code = store != null && store.HasKey(StoredKeys.Language) ? store.GetString(StoredKeys.Language) : defaultLang;
        if (store != null && store.GetInt(StoredKeys.LanguageIndex, -1) == -1) store.SetInt(StoredKeys.LanguageIndex, 0);

        if (Read(code, table)) return;
        Log.Error($"There is no language file for the language \"{code}\" ({ResourceFolder}{code})");
        // An empty table would blank every label; English keeps the interface usable.
        if (code != FallbackLanguage && Read(FallbackLanguage, table))
            Log.Warning($"Showing the interface in \"{FallbackLanguage}\" instead of \"{code}\"");
    }

    static bool Read(string code, LanguageTable table)
    {
        var text = Resources.LoadText(ResourceFolder + code);
        if (text == null) return false;
        table.LoadedCode = code;
        var problem = LanguageFile.Read(text, table.Fields!, ResourceFolder + code);
        if (problem != null) Log.Error(problem);
        return true;
    }

    /// <summary>The text for a key; null (and an error in the log) when the table has no such key.</summary>
    public static string? GetTraduction(string key)
    {
        if (Fields is { } fields && fields.TryGetValue(key, out var text)) return text;
        Log.Error("There is no key with name: [" + key + "] in your text files");
        return null;
    }

    /// <summary>
    /// The text for a key, or <paramref name="fallback"/> when the table has none (reported as
    /// <see cref="GetTraduction"/> does): for texts that code puts together at run time.
    /// </summary>
    public static string Text(string key, string fallback) => GetTraduction(key) ?? fallback;

    /// <summary><see cref="Text(string, string)"/> with format arguments, as in "{0} MB of {1} MB".</summary>
    public static string Format(string key, string fallbackFormat, params object?[] args)
    {
        var format = Text(key, fallbackFormat);
        try { return string.Format(System.Globalization.CultureInfo.InvariantCulture, format, args); }
        catch (FormatException)
        {
            Log.Error($"The text of key [{key}] is not a valid format: {format}");
            return string.Format(System.Globalization.CultureInfo.InvariantCulture, fallbackFormat, args);
        }
    }
}
