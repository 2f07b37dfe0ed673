/*
 * Checks Script.Parse by counting lines: the test works out for itself which lines of a damaged
 * script carry meaning and compares their numbers with those of the commands and errors. It then
 * checks the values of the commands that were kept. Seeds supplies the scripts committed in the
 * repository plus a handwritten one, and FuzzRun.Mutants damages them with Tokens.
 */
using System.Text;
using CsCheck;
using HeritageTour.Engine.Automation;
using Xunit.Abstractions;

namespace HeritageTour.Engine.Tests.Fuzzing;

/// <summary>
/// The automation-script reader never throws on a script's text: every line that is not blank or a
/// comment ends as exactly one command or one error naming that line, and the commands it keeps hold
/// values a run can use.
/// </summary>
public class ScriptReaderFuzzTests(ITestOutputHelper output)
{
    /// <summary>
    /// Needs the repository on disk: it climbs from the test's output folder to the one holding
    /// HeritageTour.slnx and reads the scripts from there. The handwritten script lets edits reach
    /// commands that the committed ones may not use.
    /// </summary>
    static byte[][] Seeds()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "HeritageTour.slnx"))) dir = dir.Parent;
        Assert.NotNull(dir);
        var committed = Directory.GetFiles(Path.Combine(dir.FullName, "tests", "scripts"), "*.txt").Select(File.ReadAllBytes);
        byte[] every = Encoding.UTF8.GetBytes("""
            wait 0.5
            frames 3
            tap Menu/#2/Close
            click spritualContainer/#0
            drag 0 0 1 1 0.25
            scroll 0.5 0.5 -3
            press escape
            screenshot ARTIFACTS/a.png
            expect-scene MainMenuUINewv1
            expect-log Menu Loaded
            expect-active A/B
            expect-inactive C
            expect-children worldHeritageContainer 12
            expect-text Title/Text Lumbini Garden
            expect-setting language ne
            wait-until-log Loaded 30
            wait-until-scene Place 10
            wait-until-text Title Boudha 5
            quit
            """);
        return [.. committed, every];
    }

    /// <summary>
    /// Line breaks and "#" change which lines count, the number-like texts aim at parsing and range
    /// checks, and U+00A0 and U+2028 are white space to Trim but do not end a line here.
    /// </summary>
    static readonly byte[][] Tokens =
        [.. new[] { "\n", "\r\n", "#", " ", "\t", "/", "#-1", "#99999999999", "NaN", "Infinity", "-0", "1e309", "-1", "0x10", "1,5", "\u00a0", "\u2028", "//", "wait-until-", "expect-", "|" }
            .Select(Encoding.UTF8.GetBytes).Append([0xFF]).Append([0xED, 0xA0, 0x80])];

    [Fact]
    public void Every_line_of_a_damaged_script_is_one_command_or_one_error_and_nothing_throws()
    {
        FuzzRun.Sample(output, "script reader", FuzzRun.Mutants(Seeds(), Tokens), bytes =>
        {
            string text = Encoding.UTF8.GetString(bytes);
            var script = Script.Parse(text);
            string[] lines = text.Split('\n');
            var meaningful = Enumerable.Range(1, lines.Length).Where(n => lines[n - 1].Trim() is { Length: > 0 } l && l[0] != '#').ToList();
            // Duplicates are kept, so a line that yields both a command and an error, or two of
            // either, fails the comparison.
            var reported = script.Commands.Select(c => c.Line).Concat(script.Errors.Select(e => e.Line)).Order().ToList();
            Assert.Equal(meaningful, reported);
            foreach (var e in script.Errors) Assert.False(string.IsNullOrWhiteSpace(e.Message), e.ToString());
            foreach (var c in script.Commands)
            {
                // Holds for commands of every kind, so fields that a command does not use must
                // also keep values within these ranges.
                Assert.True(double.IsFinite(c.Seconds) && c.Seconds >= 0, $"line {c.Line}: {c.Seconds} seconds");
                Assert.True(c.Count >= 0, $"line {c.Line}: count {c.Count}");
                // Positions are fractions from 0 to 1. NaN fails these patterns too, so it needs
                // no check of its own.
                foreach (var p in new[] { c.From, c.To })
                    Assert.True(p.X is >= 0 and <= 1 && p.Y is >= 0 and <= 1, $"line {c.Line}: position {p}");
                // Only finiteness is asked for, as a scroll may be negative, like the -3 in the
                // seed.
                Assert.True(float.IsFinite(c.Notches), $"line {c.Line}: {c.Notches} notches");
                if (c.Kind is ScriptCommandKind.Tap or ScriptCommandKind.Click or ScriptCommandKind.ExpectActive
                    or ScriptCommandKind.ExpectInactive or ScriptCommandKind.ExpectChildren or ScriptCommandKind.ExpectText or ScriptCommandKind.WaitUntilText)
                    Assert.NotNull(c.Target);
            }
        }, shortCases: 5000, print: b => Encoding.UTF8.GetString(b));
    }
}
