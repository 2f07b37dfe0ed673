/*
 * Pins down how the text of a language file becomes the key and text table. Each test passes a
 * small file to Load, which registers it as a text resource, stores its language code and loads a
 * scene whose builder adds the table. The result is then read from the static
 * GameMultiLang.Fields. Well-formed and odd files share one data-driven test, while a repeated
 * key, which ends the load early, has a test of its own.
 */
using HeritageTour.Engine.Services;
using HeritageTour.Localisation;
using HeritageTour.Tests.Support;

namespace HeritageTour.Tests.Localisation;

/// <summary>The rules of a language file, read through the app's table from a registered text resource.</summary>
public class LanguageFileTests
{
    /// <summary>Loads <paramref name="file"/> as the stored language's file and returns the table.</summary>
    static Dictionary<string, string> Load(TourWorld t, string file)
    {
        // The file and the stored code must both be in place before the scene loads, since the
        // table is added while that scene is built. The code zz has to match the end of the
        // resource name.
        t.World.GetOrAddService<TextResources>().Register("Languages/zz", file);
        Engine.Services.Settings.SetString(StoredKeys.Language, "zz");
        t.World.Scenes.RegisterBuiltIn("Lang", _ => InterfaceLanguages.AddTable(t.World));
        t.Load("Lang");
        return GameMultiLang.Fields!;
    }

    /// <summary>
    /// Expected entries are joined with a bar, so a case whose key or text held a bar would be
    /// ambiguous. In the doubled backslash case the file holds two backslashes and an n: the first
    /// backslash stays and the second joins the n to form the line break.
    /// </summary>
    public static TheoryData<string, string, string[]> Files => new()
    {
        // file text, what the case shows, the table as key→text pairs ("|" between key and text)
        { "a=b=c", "a second equals sign stays in the text", ["a|b=c"] },
        { "key =value", "a space before the equals sign ends the key", ["key |value"] },
        { "k= v ", "spaces around the text are kept", ["k| v "] },
        { "#c=1", "a comment with an equals sign adds nothing", [] },
        { " #c=1", "a leading space makes it an entry", [" #c|1"] },
        { "x#=1", "a hash after the first column is part of the key", ["x#|1"] },
        { "k=one\\ntwo", "backslash n is a line break", ["k|one\ntwo"] },
        { "k=one\\\\ntwo", "a doubled backslash before n still leaves a break after the first", ["k|one\\\ntwo"] },
        { "a=1\r\nb=2\r\n", "Windows line ends", ["a|1", "b|2"] },
        { "a=1\nb=2", "Unix line ends and a last line without one", ["a|1", "b|2"] },
        { "a=1\r\nb=2\nc=3\r\n", "mixed line ends", ["a|1", "b|2", "c|3"] },
        { "a\r=1", "a lone carriage return stays in the key", ["a\r|1"] },
        { "a=1\r2\nb=3", "a lone carriage return stays in the text and ends nothing", ["a|1\r2", "b|3"] },
        { "a=1\r\r\nb=2", "a carriage return before a Windows line end stays", ["a|1\r", "b|2"] },
        { "no equals here\n\n\nk=v", "lines without an equals sign and empty lines are ignored", ["k|v"] },
        { "=v", "an empty key is a key", ["|v"] },
        { "k=", "an empty text is a text", ["k|"] },
        { "Key=1\nkey=2", "keys differ by case", ["Key|1", "key|2"] },
    };

    [Theory]
    [MemberData(nameof(Files))]
    public void A_file_gives_exactly_its_entries(string file, string why, string[] expected)
    {
        using var t = new TourWorld();
        var table = Load(t, file);
        // Both sides are sorted by ordinal value, so neither the dictionary's order nor the
        // machine's culture affects the comparison.
        var got = table.Select(e => e.Key + "|" + e.Value).OrderBy(s => s, StringComparer.Ordinal).ToArray();
        Assert.True(expected.OrderBy(s => s, StringComparer.Ordinal).SequenceEqual(got), $"{why}: got [{string.Join(", ", got.Select(Escape))}]");
        Assert.DoesNotContain("occurs again", t.LogText);
    }

    /// <summary>
    /// Makes line ends visible in the failure message, where a stray carriage return would
    /// otherwise be lost.
    /// </summary>
    static string Escape(string s) => s.Replace("\r", "\\r").Replace("\n", "\\n");

    [Fact]
    public void A_repeated_key_stops_the_load_there_and_keeps_what_came_before()
    {
        using var t = new TourWorld();
        var table = Load(t, "a=1\nb=2\na=3\nc=4");
        Assert.Equal(["a|1", "b|2"], table.Select(e => e.Key + "|" + e.Value).Order());
        Assert.Contains("The key [a] occurs again on line 3 of Languages/zz", t.LogText);
        Assert.Equal(Microsoft.Extensions.Logging.LogLevel.Error, t.World.LogSink.Snapshot().First(e => e.Message.Contains("occurs again")).Level);
    }

    [Fact]
    public void The_same_key_with_a_trailing_space_is_another_key_not_a_repeat()
    {
        // The space before the equals sign belongs to the key, so k and k with a space are two
        // entries and the load runs to the end.
        using var t = new TourWorld();
        var table = Load(t, "k=1\nk =2");
        Assert.Equal("1", table["k"]);
        Assert.Equal("2", table["k "]);
    }
}
