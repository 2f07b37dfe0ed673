/*
 * Starts the app as a process of its own for each catalogue size, drives it with a generated
 * script and reads its memory figures back from its log. Run parses the arguments and calls RunOne
 * for each size; RunOne writes the catalogue and the script, waits for the app to exit and passes
 * the log through Parse; Table sets the medians side by side. Script and Run are tied by position:
 * each measuring place yields one unsettled reading and then the settled ones, and Run cuts the
 * list up by that count. A change to the readings in one needs the same change in the other.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using HeritageTour.Content.Server;
using HeritageTour.Engine.Automation;

namespace HeritageTour.Bench;

/// <summary>
/// Where the app's memory goes on the menu at scale: the app itself (its own process, as a user starts
/// it: intro clip, then the menu) in a 1280x720 window on a catalogue of N places (the demo's places
/// repeated), the bench serving the content from a loopback server. Once the menu has rested, the app
/// logs its memory by owner (<c>log-memory</c>) a few times; the bench prints the median of each figure.
/// <c>--env NAME=VALUE</c> runs the app with a runtime setting (a collector setting, say) to compare.
/// </summary>
public static partial class MemoryBench
{
    const string Usage = "usage: memory [PLACES...] [--rest SECONDS] [--samples N] [--visit] [--env NAME=VALUE]... [--content DIR] [--label TEXT]";

    public static int Run(string[] args)
    {
        var sizes = new List<int>();
        double rest = 20;
        int samples = 3;
        bool visit = false;
        var env = new List<(string, string)>();
        string content = CatalogueGenerator.DefaultContentFolder, label = "this build";
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                // The guard asks for a value after the option. Without one, the option falls
                // through to the default case, isn't a number and so ends in the usage text and
                // exit code 2.
                case "--rest" when i + 1 < args.Length: rest = double.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--samples" when i + 1 < args.Length: samples = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--content" when i + 1 < args.Length: content = Path.GetFullPath(args[++i]); break;
                case "--label" when i + 1 < args.Length: label = args[++i]; break;
                case "--visit": visit = true; break;
                case "--env" when i + 1 < args.Length && args[i + 1].Contains('='):
                    // Splits at the first equals sign alone, so a value may contain others: A=B=C
                    // gives the name A and the value B=C.
                    var kv = args[++i].Split('=', 2);
                    env.Add((kv[0], kv[1]));
                    break;
                default:
                    // NumberStyles.None takes bare digits only, so "1,000", "+5" and "-5" are
                    // turned down, as is 0 by the check after it.
                    if (!int.TryParse(args[i], NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n < 1) { Console.Error.WriteLine(Usage); return 2; }
                    sizes.Add(n);
                    break;
            }
        }
        if (sizes.Count == 0) sizes.AddRange([100, 10000]);
        CatalogueGenerator.EnsureDemoContent(content);

        var results = new List<(string Column, List<Dictionary<string, double>> Samples)>();
        int status = 0;
        foreach (int n in sizes)
        {
            var got = RunOne(n, rest, samples, visit, env, content);
            // A size that failed makes the exit code 1, but the remaining sizes are still
            // measured.
            if (got == null) { status = 1; continue; }
            // Each measuring place's first reading is the app as it stands, the others settled.
            results.Add(($"{n:N0} places, as it stands", [got[0]]));
            results.Add(($"{n:N0} places, settled", got.Skip(1).Take(samples).ToList()));
            // With 3 samples a full visit gives 8 readings: 0 unsettled and 1 to 3 settled on the
            // first menu, then 4 unsettled and 5 to 7 settled after coming back. With fewer, the
            // columns for the return are left out.
            if (visit && got.Count >= 2 * (samples + 1))
            {
                results.Add(($"{n:N0}, back from a place page, as it stands", [got[samples + 1]]));
                results.Add(($"{n:N0}, back from a place page, settled", got.Skip(samples + 2).Take(samples).ToList()));
            }
        }
        var table = Table(results, label, env);
        Console.WriteLine(table);
        var artifacts = Path.Combine(CatalogueGenerator.BenchFolder, "artifacts");
        Directory.CreateDirectory(artifacts);
        // The file has a fixed name, so each run replaces the table of the one before.
        File.WriteAllText(Path.Combine(artifacts, "memory-results.md"), table);
        return status;
    }

    /// <summary>
    /// Measures one catalogue size and returns its readings in the order of the log. Returns null
    /// when the app ran too long, ended with an error code or logged fewer than two readings, the
    /// least that fills both columns.
    /// </summary>
    static List<Dictionary<string, double>>? RunOne(int places, double rest, int samples, bool visit, List<(string, string)> env, string content)
    {
        string root = Path.Combine(Path.GetTempPath(), $"heritagetour-memory-bench-{Environment.ProcessId}-{places}");
        Directory.CreateDirectory(root);
        // The catalogue has to lie in the shared content folder to be served, so its name carries
        // the size and process id to keep runs apart, and it is deleted at the end.
        string catalogueName = $"vr/memory-{places}-{Environment.ProcessId}.json";
        try
        {
            using var server = ContentServer.StartAsync(content).GetAwaiter().GetResult();
            var catalogue = CatalogueGenerator.Repeat(CatalogueGenerator.ReadDemo(content), places, false);
            // Written after the server has started, because the server's address goes into it.
            File.WriteAllText(Path.Combine(content, catalogueName), CatalogueGenerator.Rebase(catalogue.ToJsonString(), server.Url("")));
            string script = Path.Combine(root, "memory.txt");
            File.WriteAllText(script, Script(rest, samples, visit));
            string log = Path.Combine(root, "app.log");
            var start = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "HeritageTour.dll"), "--window", "1280x720", "--catalogue-url", server.Url(catalogueName),
                         "--data-dir", Path.Combine(root, "data"), "--script", script, "--mute", "--log-file", log })
                start.ArgumentList.Add(a);
            // Set for the app alone, on top of the environment it inherits; the bench's own
            // runtime isn't changed.
            foreach (var (k, v) in env) start.Environment[k] = v;
            Console.Error.WriteLine($"{places} places...");
            using var app = Process.Start(start)!;
            // Both streams are read while the app runs. A pipe left unread can fill up and block
            // the app, which would then never exit.
            var stdout = app.StandardOutput.ReadToEndAsync();
            var stderr = app.StandardError.ReadToEndAsync();
            // Kills the whole process tree, so that no child is left holding the files deleted
            // below.
            if (!app.WaitForExit(TimeSpan.FromMinutes(10))) { app.Kill(true); Console.Error.WriteLine($"  {places} places: did not finish within 10 minutes"); return null; }
            var lines = File.Exists(log) ? File.ReadAllLines(log) : stdout.Result.Split('\n');
            // Parse returns null for lines that aren't memory readings, and OfType drops those.
            var parsed = lines.Select(Parse).OfType<Dictionary<string, double>>().ToList();
            if (app.ExitCode != 0 || parsed.Count < 2)
            {
                Console.Error.WriteLine($"  {places} places: exit code {app.ExitCode}, {parsed.Count} samples\n{stderr.Result}");
                foreach (var l in lines.Where(l => l.Contains("error", StringComparison.OrdinalIgnoreCase)).Take(10)) Console.Error.WriteLine("  " + l);
                return null;
            }
            return parsed;
        }
        finally
        {
            File.Delete(Path.Combine(content, catalogueName));
            try { Directory.Delete(root, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>
    /// The intro is skipped as a user would, the menu built and left to rest (pictures in, the watchdog's
    /// first checks done), then measured; with <paramref name="visit"/> a place page is opened, Back
    /// rebuilds the menu from the stored copy, and after the same rest it is measured again.
    /// </summary>
    internal static string Script(double rest, int samples, bool visit = false)
    {
        var s = new StringBuilder();
        s.AppendLine("# generated by bench/Tour.Bench memory");
        s.AppendLine("wait 1");
        s.AppendLine("tap SkipButton");
        s.AppendLine("wait-until-log Menu Loaded 120");
        s.AppendLine("wait-until-log The intro ends 120");
        void Measure()
        {
            // The invariant culture writes a rest of 2.5 with a point whatever the machine's
            // language.
            s.AppendLine(string.Create(CultureInfo.InvariantCulture, $"wait {rest}"));
            // First as the app stands (its own collector's schedule), then settled.
            s.AppendLine("log-memory unsettled");
            for (int i = 0; i < samples; i++)
            {
                s.AppendLine("log-memory");
                s.AppendLine("wait 1");
            }
        }
        Measure();
        if (visit)
        {
            s.AppendLine("tap SpritualGridButton");
            s.AppendLine("wait 1");
            s.AppendLine("tap spritualContainer/#0/Card");
            // Waits for the scene itself, up to 30 seconds, because the steps after it act on what
            // that scene holds.
            s.AppendLine("wait-until-scene PlaceMain3 30");
            s.AppendLine("wait 3");
            s.AppendLine("click BackButton");
            s.AppendLine("wait-until-scene MainMenuUINewv1 60");
            Measure();
        }
        s.AppendLine("log-resources");
        // Ends the app, which is what lets RunOne's wait for its exit return.
        s.AppendLine("quit");
        return s.ToString();
    }

    /// <summary>The figures of one "memory:" line by name (MB): "resident", "anonymous", "collector heap", "managed heap", ... </summary>
    internal static Dictionary<string, double>? Parse(string line)
    {
        // The prefix is looked for anywhere in the line, so whatever the log puts before it
        // doesn't matter.
        int at = line.IndexOf(MemoryBreakdown.Prefix, StringComparison.Ordinal);
        if (at < 0) return null;
        var d = new Dictionary<string, double>(StringComparer.Ordinal);
        var text = line[(at + MemoryBreakdown.Prefix.Length)..];
        var head = Head().Match(text);
        // A line with the prefix but another wording after it is passed over, not taken as a
        // reading with figures missing.
        if (!head.Success) return null;
        double D(Group g) => double.Parse(g.Value, CultureInfo.InvariantCulture);
        // The order of these entries is the order of the table's rows, as Table lists the names as
        // it first meets them.
        d["resident"] = D(head.Groups[1]);
        d["resident: anonymous"] = D(head.Groups[2]);
        d["resident: files"] = D(head.Groups[3]);
        d["resident: shared"] = D(head.Groups[4]);
        d["collector: heap"] = D(head.Groups[5]);
        d["collector: committed"] = D(head.Groups[6]);
        d["collector: fragmented"] = D(head.Groups[7]);
        var gens = head.Groups[8].Value.Split('/');
        string[] genNames = ["gen 0", "gen 1", "gen 2", "large", "pinned"];
        // Both limits are checked, so a line with fewer or more generations than names is read as
        // far as the two match.
        for (int i = 0; i < gens.Length && i < genNames.Length; i++) d["collector: " + genNames[i]] = double.Parse(gens[i], CultureInfo.InvariantCulture);
        // Each part gives two entries: "; fonts 12.5 (private 3.0)" becomes "mapped: fonts" with
        // 12.5 and "mapped: fonts (private)" with 3.0.
        foreach (Match m in GroupPart().Matches(text))
        {
            d["mapped: " + m.Groups[1].Value] = D(m.Groups[2]);
            d["mapped: " + m.Groups[1].Value + " (private)"] = D(m.Groups[3]);
        }
        var threads = Threads().Match(text);
        if (threads.Success) d["threads"] = D(threads.Groups[1]);
        return d;
    }

    /// <summary>
    /// Builds a Markdown table with a row for each figure and a column for each entry of results,
    /// under a line naming the build, its settings and the machine's load.
    /// </summary>
    static string Table(List<(string Column, List<Dictionary<string, double>> Samples)> results, string label, List<(string, string)> env)
    {
        var s = new StringBuilder();
        // The second column is the first settled one, so its length is the number of readings.
        // With no results the default tuple has null Samples, which counts as 0.
        s.AppendLine(string.Create(CultureInfo.InvariantCulture,
            $"{label}; {(env.Count == 0 ? "no runtime settings" : string.Join(", ", env.Select(e => e.Item1 + "=" + e.Item2)))}; settled: median of {results.Skip(1).FirstOrDefault().Samples?.Count ?? 0} readings; load at the end {Load()}"));
        s.AppendLine();
        s.Append("| figure (MB) |");
        foreach (var r in results) s.Append(CultureInfo.InvariantCulture, $" {r.Column} |");
        s.AppendLine();
        s.Append("|---|");
        foreach (var _ in results) s.Append("---:|");
        s.AppendLine();
        // The names from all columns together, so a figure found in just one of them still gets a
        // row, with a dash in the others.
        var keys = results.SelectMany(r => r.Samples.SelectMany(x => x.Keys)).Distinct().ToList();
        foreach (var k in keys)
        {
            s.Append(CultureInfo.InvariantCulture, $"| {k} |");
            foreach (var r in results)
            {
                // The middle of the sorted readings, the upper one for an even count; an "as it
                // stands" column has one reading and shows it as it is.
                var xs = r.Samples.Where(x => x.ContainsKey(k)).Select(x => x[k]).Order().ToList();
                s.Append(xs.Count == 0 ? " – |" : string.Create(CultureInfo.InvariantCulture, $" {xs[xs.Count / 2]:0.0} |"));
            }
            s.AppendLine();
        }
        return s.ToString();
    }

    /// <summary>
    /// The first three fields are the load averages over 1, 5 and 15 minutes. A system without the
    /// file shows a question mark.
    /// </summary>
    static string Load() => File.Exists("/proc/loadavg") ? string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3)) : "?";

    /// <summary>
    /// Must keep to the wording of the app's log line. If that changes, Parse returns null for the
    /// line and RunOne reports too few samples.
    /// </summary>
    [GeneratedRegex(@"resident ([\d.]+) \(anonymous ([\d.]+), files ([\d.]+), shared ([\d.]+)\); collector: heap ([\d.]+), committed ([\d.]+), fragmented ([\d.]+), generations ([\d./ ]+) \(")]
    private static partial Regex Head();

    /// <summary>
    /// The name may hold spaces but no semicolon or bracket, so a match can't run over from one
    /// part into the next.
    /// </summary>
    [GeneratedRegex(@"; ([^;()]+?) ([\d.]+) \(private ([\d.]+)\)")]
    private static partial Regex GroupPart();

    [GeneratedRegex(@"; threads (\d+)")]
    private static partial Regex Threads();
}
