/*
 * Turns script text into typed commands and a list of mistakes before any command runs.
 * Script.Parse walks the lines, and ParseLine looks up the first word in the Known table, then
 * lets a switch on the kind decide how the remaining words are read. The argument helpers throw
 * LineError, which Parse catches line by line, so one bad line does not hide mistakes further
 * down. ScriptRunner refuses to run a script with errors; otherwise it executes Commands in order.
 * A new command needs an enum value, a Known entry, a parsing case if it takes arguments, and
 * handling in the runner.
 */
using System.Globalization;
using System.Numerics;
using HeritageTour.Engine.Input;

namespace HeritageTour.Engine.Automation;

/// <summary>
/// A kind without its own case in ParseLine is read as taking no arguments. In ScriptRunner, a kind
/// that Begin does not handle goes on to Check, which throws for a kind it does not know either.
/// </summary>
public enum ScriptCommandKind
{
    Wait, Frames, Tap, Click, Drag, Scroll, Press, Screenshot,
    ExpectScene, ExpectLog, ExpectActive, ExpectInactive, ExpectChildren, ExpectText, ExpectSetting,
    WaitUntilLog, WaitUntilScene, WaitUntilText, Quit, LogResources, LogMemory,
}

/// <summary>One parsed script line. Which fields are set depends on <see cref="Kind"/>.</summary>
public sealed class ScriptCommand
{
    public required ScriptCommandKind Kind { get; init; }
    /// <summary>1-based line number in the script.</summary>
    public required int Line { get; init; }
    /// <summary>The line as written, without surrounding blanks.</summary>
    public required string Text { get; init; }
    /// <summary>The object of tap, click, expect-active/inactive/children/text.</summary>
    public ObjectPath? Target { get; init; }
    /// <summary>Scene name, log text, file, or setting key.</summary>
    public string? Argument { get; init; }
    /// <summary>Expected label text or setting value.</summary>
    public string? Value { get; init; }
    /// <summary>
    /// How long wait and drag last, or the time limit of the wait-until commands. Parsed values are
    /// finite and not negative.
    /// </summary>
    public double Seconds { get; init; }
    /// <summary>Frames to wait, or expected child count.</summary>
    public int Count { get; init; }
    public KeyCode Key { get; init; }
    /// <summary>Drag start and end in viewport units (0..1, y up).</summary>
    public Vector2 From { get; init; }
    /// <summary>Wheel notches of a scroll, positive away from the user (zooms in on a map).</summary>
    public float Notches { get; init; }
    /// <summary>
    /// Set by drag only; a scroll uses From alone, as the place of the pointer. The runner
    /// multiplies both points by the screen size before using them.
    /// </summary>
    public Vector2 To { get; init; }
}

/// <summary>A line that could not be read, reported as "line N: text: message".</summary>
public sealed record ScriptError(int Line, string Text, string Message)
{
    public override string ToString() => $"line {Line}: {Text}: {Message}";
}

/// <summary>
/// An automation script: one command per line; blank lines and lines starting with # are skipped.
/// The whole text is read up front, so mistakes are reported before anything runs.
/// </summary>
public sealed class Script
{
    /// <summary>
    /// Lookup is ordinal, so commands must be in lower case: "Tap" is an unknown command. The usage
    /// text is what error messages quote, so keep it in step with the parsing case.
    /// </summary>
    static readonly Dictionary<string, (ScriptCommandKind Kind, string Usage)> Known = new(StringComparer.Ordinal)
    {
        ["wait"] = (ScriptCommandKind.Wait, "wait SECONDS"),
        ["frames"] = (ScriptCommandKind.Frames, "frames N"),
        ["tap"] = (ScriptCommandKind.Tap, "tap NAME"),
        ["click"] = (ScriptCommandKind.Click, "click NAME"),
        ["drag"] = (ScriptCommandKind.Drag, "drag X1 Y1 X2 Y2 SECONDS"),
        ["scroll"] = (ScriptCommandKind.Scroll, "scroll X Y NOTCHES"),
        ["press"] = (ScriptCommandKind.Press, "press KEY"),
        ["screenshot"] = (ScriptCommandKind.Screenshot, "screenshot FILE"),
        ["expect-scene"] = (ScriptCommandKind.ExpectScene, "expect-scene NAME"),
        ["expect-log"] = (ScriptCommandKind.ExpectLog, "expect-log TEXT"),
        ["expect-active"] = (ScriptCommandKind.ExpectActive, "expect-active NAME"),
        ["expect-inactive"] = (ScriptCommandKind.ExpectInactive, "expect-inactive NAME"),
        ["expect-children"] = (ScriptCommandKind.ExpectChildren, "expect-children NAME N"),
        ["expect-text"] = (ScriptCommandKind.ExpectText, "expect-text NAME TEXT"),
        ["expect-setting"] = (ScriptCommandKind.ExpectSetting, "expect-setting KEY VALUE"),
        ["wait-until-log"] = (ScriptCommandKind.WaitUntilLog, "wait-until-log TEXT SECONDS"),
        ["wait-until-scene"] = (ScriptCommandKind.WaitUntilScene, "wait-until-scene NAME SECONDS"),
        ["wait-until-text"] = (ScriptCommandKind.WaitUntilText, "wait-until-text NAME TEXT SECONDS"),
        ["quit"] = (ScriptCommandKind.Quit, "quit"),
        ["log-resources"] = (ScriptCommandKind.LogResources, "log-resources"),
        ["log-memory"] = (ScriptCommandKind.LogMemory, "log-memory [unsettled]"),
    };

    /// <summary>
    /// Private so that Parse, which fills both lists, is the one way to build a script.
    /// </summary>
    Script(List<ScriptCommand> commands, List<ScriptError> errors)
    {
        Commands = commands;
        Errors = errors;
    }

    /// <summary>
    /// Holds the good lines in script order even when others failed, so check IsValid before
    /// running them.
    /// </summary>
    public IReadOnlyList<ScriptCommand> Commands { get; }
    public IReadOnlyList<ScriptError> Errors { get; }
    /// <summary>
    /// An empty script, or one with only comments, is valid; the runner then finishes at once with
    /// exit code 0.
    /// </summary>
    public bool IsValid => Errors.Count == 0;

    /// <summary>Reads a script file (an unreadable file throws, as the caller must report it).</summary>
    public static Script Load(string path) => Parse(File.ReadAllText(path));

    /// <summary>Reads every line; the mistakes are in <see cref="Errors"/>, the good lines in <see cref="Commands"/>.</summary>
    public static Script Parse(string text)
    {
        var commands = new List<ScriptCommand>();
        var errors = new List<ScriptError>();
        // Splitting on the line feed alone also suits Windows line ends, because Trim below
        // removes the carriage return.
        var lines = text.Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            var line = lines[i].Trim();
            // Only a # at the start of the line makes a comment; "tap Start # go" fails with too
            // many arguments. Skipped lines still advance i, so reported numbers match the script.
            if (line.Length == 0 || line[0] == '#') continue;
            try { commands.Add(ParseLine(i + 1, line)); }
            catch (LineError e) { errors.Add(new ScriptError(i + 1, line, e.Message)); }
        }
        return new Script(commands, errors);
    }

    /// <summary>
    /// Carries just the message; Parse adds the line number and text when it turns this into a
    /// ScriptError.
    /// </summary>
    sealed class LineError(string message) : Exception(message);

    static ScriptCommand ParseLine(int number, string line)
    {
        var (word, rest) = SplitFirst(line);
        if (!Known.TryGetValue(word, out var def)) throw new LineError($"unknown command '{word}'");
        var kind = def.Kind;
        // A null separator splits on any white space, and runs of it count as one. Commands taking
        // free text read rest instead, which keeps the inner spacing.
        var args = rest.Length == 0 ? [] : rest.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);

        // Demands exactly n words, so a stray extra word is an error and callers can index the
        // result without checking.
        string[] Words(int n)
        {
            if (args.Length < n) throw new LineError($"expects {def.Usage}");
            if (args.Length > n) throw new LineError($"too many arguments; expects {def.Usage}");
            return args;
        }
        // Takes everything after the command as one text, so a file name or log text may contain
        // spaces without quotes.
        string RestOf()
        {
            if (rest.Length == 0) throw new LineError($"expects {def.Usage}");
            return rest;
        }

        switch (kind)
        {
            case ScriptCommandKind.Wait:
                return new ScriptCommand { Kind = kind, Line = number, Text = line, Seconds = SecondsArg(Words(1)[0]) };
            case ScriptCommandKind.Frames:
                return new ScriptCommand { Kind = kind, Line = number, Text = line, Count = CountArg(Words(1)[0], "frames") };
            case ScriptCommandKind.Tap or ScriptCommandKind.Click or ScriptCommandKind.ExpectActive or ScriptCommandKind.ExpectInactive:
                return new ScriptCommand { Kind = kind, Line = number, Text = line, Target = PathArg(Words(1)[0]) };
            case ScriptCommandKind.Drag:
            {
                var w = Words(5);
                var c = new float[4];
                for (int i = 0; i < 4; i++)
                {
                    // The invariant culture reads "0.5" alike on every machine. The finite test
                    // matters because NaN parses as a number and would slip through the range
                    // check below, where both comparisons are false for it.
                    if (!double.TryParse(w[i], NumberStyles.Float, CultureInfo.InvariantCulture, out var v) || !double.IsFinite(v))
                        throw new LineError($"'{w[i]}' is not a number");
                    if (v is < 0 or > 1) throw new LineError($"{w[i]} is outside the screen; positions are 0..1 across and up");
                    c[i] = (float)v;
                }
                return new ScriptCommand
                {
                    Kind = kind, Line = number, Text = line,
                    From = new Vector2(c[0], c[1]), To = new Vector2(c[2], c[3]), Seconds = SecondsArg(w[4]),
                };
            }
            case ScriptCommandKind.Scroll:
            {
                var w = Words(3);
                var c = new float[3];
                for (int i = 0; i < 3; i++)
                {
                    if (!double.TryParse(w[i], NumberStyles.Float, CultureInfo.InvariantCulture, out var v) || !double.IsFinite(v))
                        throw new LineError($"'{w[i]}' is not a number");
                    // The pattern "< 0 or > 1" belongs wholly to v, so i < 2 guards both halves:
                    // the position must lie in 0..1, while the notches may be any finite number,
                    // as in "scroll 0.5 0.5 -3".
                    if (i < 2 && v is < 0 or > 1) throw new LineError($"{w[i]} is outside the screen; positions are 0..1 across and up");
                    c[i] = (float)v;
                }
                return new ScriptCommand { Kind = kind, Line = number, Text = line, From = new Vector2(c[0], c[1]), Notches = c[2] };
            }
            case ScriptCommandKind.Press:
            {
                var name = Words(1)[0];
                // Resolving the key here reports a misspelled name before the script starts.
                if (!KeyNames.TryParse(name, out var key)) throw new LineError($"'{name}' is not a key name");
                return new ScriptCommand { Kind = kind, Line = number, Text = line, Key = key };
            }
            case ScriptCommandKind.Screenshot or ScriptCommandKind.ExpectLog:
                return new ScriptCommand { Kind = kind, Line = number, Text = line, Argument = RestOf() };
            case ScriptCommandKind.ExpectScene:
                return new ScriptCommand { Kind = kind, Line = number, Text = line, Argument = Words(1)[0] };
            case ScriptCommandKind.ExpectChildren:
            {
                var w = Words(2);
                return new ScriptCommand { Kind = kind, Line = number, Text = line, Target = PathArg(w[0]), Count = CountArg(w[1], "children") };
            }
            case ScriptCommandKind.ExpectText or ScriptCommandKind.ExpectSetting:
            {
                // The first word is the object or key, so it cannot contain white space; the value
                // is the rest, and the runner compares it exactly, inner spacing and case
                // included.
                var (first, value) = SplitFirst(rest);
                if (first.Length == 0 || value.Length == 0) throw new LineError($"expects {def.Usage}");
                return kind == ScriptCommandKind.ExpectText
                    ? new ScriptCommand { Kind = kind, Line = number, Text = line, Target = PathArg(first), Value = value }
                    : new ScriptCommand { Kind = kind, Line = number, Text = line, Argument = first, Value = value };
            }
            case ScriptCommandKind.WaitUntilLog:
            {
                if (args.Length < 2) throw new LineError($"expects {def.Usage}");
                // The seconds are the last word and the text is all before it: "map ready 5" has
                // its last blank at index 9, giving "map ready" and 5.
                var last = rest.LastIndexOfAny([' ', '\t']);
                var seconds = SecondsArg(rest[(last + 1)..]);
                return new ScriptCommand { Kind = kind, Line = number, Text = line, Argument = rest[..last].TrimEnd(), Seconds = seconds };
            }
            case ScriptCommandKind.WaitUntilText:
            {
                var (first, tail) = SplitFirst(rest);
                // The tail is the label text followed by the seconds: for "Title Hello there 2.5"
                // it is "Hello there 2.5", split at index 11. With one word or none there, last is
                // -1 and the usage is reported.
                var last = tail.LastIndexOfAny([' ', '\t']);
                if (first.Length == 0 || last <= 0) throw new LineError($"expects {def.Usage}");
                var seconds = SecondsArg(tail[(last + 1)..]);
                return new ScriptCommand { Kind = kind, Line = number, Text = line, Target = PathArg(first), Value = tail[..last].TrimEnd(), Seconds = seconds };
            }
            case ScriptCommandKind.LogMemory:
            {
                // The && binds first: either more than one word, or a single word other than
                // "unsettled", is refused. A null Argument makes the runner settle memory before
                // measuring.
                if (args.Length > 1 || args.Length == 1 && args[0] != "unsettled") throw new LineError($"expects {def.Usage}");
                return new ScriptCommand { Kind = kind, Line = number, Text = line, Argument = args.Length == 1 ? args[0] : null };
            }
            case ScriptCommandKind.WaitUntilScene:
            {
                var w = Words(2);
                return new ScriptCommand { Kind = kind, Line = number, Text = line, Argument = w[0], Seconds = SecondsArg(w[1]) };
            }
            default:
                // Called only for its check: quit and log-resources end up here and must have
                // nothing after them.
                Words(0);
                return new ScriptCommand { Kind = kind, Line = number, Text = line };
        }
    }

    /// <summary>
    /// Cuts at the first white space and trims the tail. A single word gives an empty tail, and an
    /// empty string gives two empty parts, which callers test for.
    /// </summary>
    static (string Head, string Tail) SplitFirst(string s)
    {
        int i = 0;
        while (i < s.Length && !char.IsWhiteSpace(s[i])) i++;
        return (s[..i], s[i..].Trim());
    }

    static double SecondsArg(string s)
    {
        // Infinity is refused along with NaN, as a wait of that length would never end.
        if (!double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) || !double.IsFinite(v))
            throw new LineError($"'{s}' is not a number of seconds");
        // Zero is allowed: "wait 0" is done on its first step, and a wait-until with 0 tests its
        // condition once and then fails.
        if (v < 0) throw new LineError($"{s} seconds is negative");
        return v;
    }

    static int CountArg(string s, string what)
    {
        // NumberStyles.None accepts digits only, so "-1", "+3" and "2.0" are refused, as is a
        // number too large for an int. Zero passes, which lets expect-children check for an empty
        // list.
        if (!int.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out var v))
            throw new LineError($"'{s}' is not a whole number of {what}");
        return v;
    }

    /// <summary>
    /// Checks only that the path can be read, passing on the parser's own message; whether such an
    /// object exists is found out when the command runs.
    /// </summary>
    static ObjectPath PathArg(string s) =>
        ObjectPath.TryParse(s, out var p, out var error) ? p : throw new LineError(error);
}
