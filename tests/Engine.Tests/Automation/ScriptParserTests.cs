/*
 * Pins down the script language by parsing short texts and comparing the outcome. Good lines are
 * turned into one compact string by Describe, so a table row can state the whole expected command;
 * bad lines are compared with the full error text, which makes the wording of messages part of the
 * contract. The last test covers what spans several lines: numbering, trimming, and good commands
 * surviving beside an error.
 */
using System.Globalization;
using HeritageTour.Engine.Automation;

namespace HeritageTour.Engine.Tests.Automation;

public class ScriptParserTests
{
    /// <summary>
    /// Prints just the fields that matter for each kind, so an expected string in the table fails
    /// when the parser fills one wrongly. A new command kind with more than an argument needs its
    /// own arm, or its other fields go untested.
    /// </summary>
    static string Describe(ScriptCommand c)
    {
        string F(double v) => v.ToString(CultureInfo.InvariantCulture);
        // Floats keep their own overload because widening would show the rounding: 0.1f prints as
        // "0.1", but as a double it prints as 0.10000000149011612.
        string G(float v) => v.ToString(CultureInfo.InvariantCulture);
        // The bar marks where one field ends and the next begins, which makes stray spaces
        // visible. In a target path a segment without a name is shown by its index, so
        // "spritualContainer/#2" becomes "spritualContainer,[2]". Screenshot, ExpectScene and
        // ExpectLog fall through to the last arm.
        return c.Kind switch
        {
            ScriptCommandKind.Wait => $"Wait {F(c.Seconds)}",
            ScriptCommandKind.Frames => $"Frames {c.Count}",
            ScriptCommandKind.Tap or ScriptCommandKind.Click or ScriptCommandKind.ExpectActive or ScriptCommandKind.ExpectInactive
                => $"{c.Kind} {string.Join(",", c.Target!.Segments.Select(s => s.Name ?? $"[{s.Index}]"))}",
            ScriptCommandKind.Drag => $"Drag {G(c.From.X)},{G(c.From.Y)} {G(c.To.X)},{G(c.To.Y)} {F(c.Seconds)}",
            ScriptCommandKind.Press => $"Press {c.Key}",
            ScriptCommandKind.ExpectChildren => $"ExpectChildren {c.Target} {c.Count}",
            ScriptCommandKind.ExpectText => $"ExpectText {c.Target}|{c.Value}",
            ScriptCommandKind.ExpectSetting => $"ExpectSetting {c.Argument}|{c.Value}",
            ScriptCommandKind.WaitUntilLog or ScriptCommandKind.WaitUntilScene => $"{c.Kind} {c.Argument}|{F(c.Seconds)}",
            ScriptCommandKind.WaitUntilText => $"WaitUntilText {c.Target}|{c.Value}|{F(c.Seconds)}",
            ScriptCommandKind.Quit => "Quit",
            _ => $"{c.Kind} {c.Argument}",
        };
    }

    /// <summary>
    /// Rows with free text show how it is delimited: outer spaces go, inner runs stay, and in the
    /// wait-until commands the last word is the time limit. So "Clock  00:01 / 00:03  5" splits
    /// into the target Clock, the text "00:01 / 00:03" and 5 seconds. Key names ignore case in
    /// "press escape", and a digit maps to its Alpha key.
    /// </summary>
    [Theory]
    [InlineData("wait 1.5", "Wait 1.5")]
    [InlineData("wait 0", "Wait 0")]
    [InlineData("frames 12", "Frames 12")]
    [InlineData("tap Start", "Tap Start")]
    [InlineData("tap spritualContainer/#2", "Tap spritualContainer,[2]")]
    [InlineData("click Menu/Panel/Close", "Click Menu,Panel,Close")]
    [InlineData("drag 0.1 0.2 0.9 1 0.5", "Drag 0.1,0.2 0.9,1 0.5")]
    [InlineData("press F11", "Press F11")]
    [InlineData("press escape", "Press Escape")]
    [InlineData("press 3", "Press Alpha3")]
    [InlineData("screenshot out/shots/home page.png", "Screenshot out/shots/home page.png")]
    [InlineData("expect-scene Home", "ExpectScene Home")]
    [InlineData("expect-log Scene loaded: Home", "ExpectLog Scene loaded: Home")]
    [InlineData("expect-active Menu/#0", "ExpectActive Menu,[0]")]
    [InlineData("expect-inactive Popup", "ExpectInactive Popup")]
    [InlineData("expect-children List 4", "ExpectChildren List 4")]
    [InlineData("expect-text Title   Welcome to  the temple ", "ExpectText Title|Welcome to  the temple")]
    [InlineData("expect-setting language ne", "ExpectSetting language|ne")]
    [InlineData("wait-until-log tour data ready 2.5", "WaitUntilLog tour data ready|2.5")]
    [InlineData("wait-until-scene Map 10", "WaitUntilScene Map|10")]
    [InlineData("wait-until-text Clock  00:01 / 00:03  5", "WaitUntilText Clock|00:01 / 00:03|5")]
    [InlineData("   quit   ", "Quit")]
    public void Good_lines_parse(string line, string expected)
    {
        var script = Script.Parse(line);
        // Errors are checked first, so a rejected line fails by showing its message rather than an
        // empty command list.
        Assert.Empty(script.Errors);
        Assert.Equal(expected, Describe(Assert.Single(script.Commands)));
    }

    /// <summary>
    /// Command names are case-sensitive, hence "Wait 1" is unknown. NaN has a row because .NET's
    /// double parsing accepts it, so the parser has to refuse it separately. A negative wait is a
    /// number out of range, while a negative frame count is reported as not being a whole number.
    /// </summary>
    [Theory]
    [InlineData("jump 3", "unknown command 'jump'")]
    [InlineData("Wait 1", "unknown command 'Wait'")]
    [InlineData("wait", "expects wait SECONDS")]
    [InlineData("wait soon", "'soon' is not a number of seconds")]
    [InlineData("wait -1", "-1 seconds is negative")]
    [InlineData("wait 1 2", "too many arguments; expects wait SECONDS")]
    [InlineData("wait NaN", "'NaN' is not a number of seconds")]
    [InlineData("frames 2.5", "'2.5' is not a whole number of frames")]
    [InlineData("frames -3", "'-3' is not a whole number of frames")]
    [InlineData("tap", "expects tap NAME")]
    [InlineData("tap Big Button", "too many arguments; expects tap NAME")]
    [InlineData("tap Menu//Item", "'Menu//Item' has an empty name between slashes")]
    [InlineData("tap #2/Item", "'#2/Item' starts with a child index; the first part must be a name")]
    [InlineData("expect-active Menu/#x", "'#x' is not a child index (write #0, #1, ...)")]
    [InlineData("drag 0.1 0.2 0.3 0.4", "expects drag X1 Y1 X2 Y2 SECONDS")]
    [InlineData("drag 0.1 0.2 1.5 0.4 1", "1.5 is outside the screen; positions are 0..1 across and up")]
    [InlineData("drag a 0.2 0.3 0.4 1", "'a' is not a number")]
    [InlineData("drag 0 0 1 1 x", "'x' is not a number of seconds")]
    [InlineData("press Hyper", "'Hyper' is not a key name")]
    [InlineData("press", "expects press KEY")]
    [InlineData("screenshot", "expects screenshot FILE")]
    [InlineData("expect-scene", "expects expect-scene NAME")]
    [InlineData("expect-log", "expects expect-log TEXT")]
    [InlineData("expect-text Title", "expects expect-text NAME TEXT")]
    [InlineData("expect-setting volume", "expects expect-setting KEY VALUE")]
    [InlineData("expect-children List many", "'many' is not a whole number of children")]
    [InlineData("expect-children List", "expects expect-children NAME N")]
    [InlineData("wait-until-log ready", "expects wait-until-log TEXT SECONDS")]
    [InlineData("wait-until-log ready soon", "'soon' is not a number of seconds")]
    [InlineData("wait-until-scene Home", "expects wait-until-scene NAME SECONDS")]
    [InlineData("wait-until-text Clock 5", "expects wait-until-text NAME TEXT SECONDS")]
    [InlineData("wait-until-text Clock 00:01 soon", "'soon' is not a number of seconds")]
    [InlineData("quit now", "too many arguments; expects quit")]
    public void Bad_lines_are_reported_with_the_line_and_what_is_wrong(string line, string message)
    {
        var script = Script.Parse($"# heading\n\n{line}\n");
        // A bad line must leave no half-filled command behind.
        Assert.Empty(script.Commands);
        var error = Assert.Single(script.Errors);
        Assert.Equal($"line 3: {line.Trim()}: {message}", error.ToString());
    }

    [Fact]
    public void Comments_blank_lines_and_windows_line_ends_keep_line_numbers()
    {
        var script = Script.Parse("# start\r\n\r\n  # indented comment\r\nwait 1\r\n\tframes 2\r\nbogus\r\n");
        Assert.Equal([4, 5], script.Commands.Select(c => c.Line));
        // Text holds the line without its leading tab or trailing \r.
        Assert.Equal("frames 2", script.Commands[1].Text);
        Assert.Equal("line 6: bogus: unknown command 'bogus'", Assert.Single(script.Errors).ToString());
        // One error makes the whole script invalid, even though the two good commands were still
        // parsed.
        Assert.False(script.IsValid);
    }
}
