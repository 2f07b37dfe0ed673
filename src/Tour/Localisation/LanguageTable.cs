using HeritageTour.Engine.Core;

namespace HeritageTour.Localisation;

/// <summary>
/// The language state the whole app shares: the living <see cref="GameMultiLang"/> and the key-to-text
/// table. One per world, so that worlds running side by side (tests) keep their own.
/// </summary>
internal sealed class LanguageTable : IWorldService<LanguageTable>
{
    public GameMultiLang? Instance;
    public Dictionary<string, string>? Fields;

    /// <summary>The code whose file filled <see cref="Fields"/> last; null before the first load or when none was found.</summary>
    public string? LoadedCode;

    public static LanguageTable? Find() => World.CurrentOrNull?.GetService<LanguageTable>();

    public static LanguageTable Create(World world) => new();
}
