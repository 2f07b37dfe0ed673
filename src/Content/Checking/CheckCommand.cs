/*
 * Turns the arguments of "check" into a CheckOptions, runs ContentChecker on the URL and writes
 * the resulting report as text or JSON, with an HTML page on request. A bad argument ends in a
 * CommandLineException before the first request is made. The report goes to standard output, while
 * progress and notices go to standard error, so a pipe or a redirected file receives the report
 * alone. The exit code is 0 without errors, 1 with errors and 130 when stopped by Ctrl+C.
 */
using System.Globalization;
using System.Reflection;

namespace HeritageTour.Content.Checking;

/// <summary>The "check" command: checks a catalogue and everything it names, and reports by place.</summary>
public static class CheckCommand
{
    public const string Usage = """
          HeritageTour.Content check URL [--json] [--html FILE] [--parallel N] [--timeout S]
                                     [--time-limit S] [--app-assembly FILE] [--no-player]
                                                             check the catalogue at URL and everything it names; exit 0 when
                                                             nothing is in error, 1 with problems (--json: the report as JSON)
        """;

    /// <summary>Runs the command; returns the process exit code.</summary>
    public static async Task<int> RunAsync(string[] args)
    {
        if (args.Length == 0 || args[0].StartsWith("--", StringComparison.Ordinal)) throw new CommandLineException("check needs the catalogue's URL");
        string url = args[0];
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https"))
            throw new CommandLineException($"check needs an absolute http or https address, not '{url}'");
        var o = CommandLineException.ParseOptions(args[1..], ["--html", "--parallel", "--timeout", "--time-limit", "--app-assembly"], ["--json", "--no-player"]);
        var options = new CheckOptions
        {
            Parallel = Number(o, "--parallel", 8, 1, 64),
            RequestTimeout = TimeSpan.FromSeconds(Number(o, "--timeout", 60, 1, 3600)),
            TimeLimit = o.ContainsKey("--time-limit") ? TimeSpan.FromSeconds(Number(o, "--time-limit", 0, 1, 86400)) : null,
            SceneAssemblies = o.TryGetValue("--app-assembly", out var app) ? Assemblies(app) : null,
            ProbeVideos = !o.ContainsKey("--no-player"),
            Progress = CheckProgressDisplay.ForConsole(),
        };

        using var cancel = new CancellationTokenSource();
        Console.CancelKeyPress += (_, e) =>
        {
            // Without this the runtime would end the process at the key press; with it, the
            // cancelled token unwinds the check and the catch below chooses the exit code.
            e.Cancel = true;
            cancel.Cancel();
        };
        CheckReport report;
        try { report = await ContentChecker.CheckAsync(url, options, cancel.Token); }
        catch (OperationCanceledException)
        {
            // The progress bar is redrawn in place without a line end, so this keeps the message
            // off the bar's line.
            Console.Error.WriteLine();
            Console.Error.WriteLine("Stopped.");
            return 130;
        }
        Console.Out.Write(o.ContainsKey("--json") ? JsonReport.Write(report) + "\n" : TextReport.Write(report));
        if (o.TryGetValue("--html", out var html) && !string.IsNullOrEmpty(html))
        {
            var full = Path.GetFullPath(html);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            File.WriteAllText(full, HtmlReport.Write(report));
            Console.Error.WriteLine($"The report page is {full}");
        }
        return report.Passed ? 0 : 1;
    }

    /// <summary>The app's assembly from a file given on the command line, which must load.</summary>
    static IReadOnlyList<Assembly> Assemblies(string? file)
    {
        var app = AppAssembly.Find(file, out var why);
        return app != null ? [app] : throw new CommandLineException(why ?? $"'{file}' could not be loaded");
    }

    /// <summary>
    /// A missing option gives the fallback, which is not held against the range. NumberStyles.None
    /// accepts digits only, so "-5", "+8" and " 8" are refused like an option without a value; with
    /// a range of 1 to 64, "64" passes and "65" throws.
    /// </summary>
    static int Number(Dictionary<string, string?> options, string name, int fallback, int min, int max)
    {
        if (!options.TryGetValue(name, out var text)) return fallback;
        if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n < min || n > max)
            throw new CommandLineException($"{name} needs a whole number from {min} to {max}, not '{text}'");
        return n;
    }
}
