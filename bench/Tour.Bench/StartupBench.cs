using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using HeritageTour.Content.Demo;
using HeritageTour.Content.Server;

namespace HeritageTour.Bench;

/// <summary>
/// Starts the app (the Release build of src/Tour) again and again in a window against the small demo
/// content on loopback and reads its start-up line: process start to the window, the frame that builds
/// the start scene, the first frame that draws it and when, and the longest frame of the next second.
/// The first run of each kind is a cold start (no stored catalogue, no picture cache); the rest reuse
/// the data folder, as any later start does. With --embedded the app serves its own small demo content
/// instead (as <c>scripts/run</c> does with the full one): its content server starts and its content is
/// checked at every start, and the first run builds it. Run under xvfb-run.
/// </summary>
public static partial class StartupBench
{
    public static int Run(string[] args)
    {
        int runs = 10;
        string? app = null;
        bool embedded = args.Contains("--embedded");
        for (int i = 0; i + 1 < args.Length; i++)
        {
            if (args[i] == "--runs") runs = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
            if (args[i] == "--app") app = args[i + 1];
        }
        app ??= FindApp();
        if (app == null || !File.Exists(app)) { Console.Error.WriteLine("build src/Tour in Release first (or pass --app path/to/HeritageTour.dll)"); return 1; }
        string root = Path.Combine(Path.GetTempPath(), "heritagetour-startup-bench-" + Environment.ProcessId);
        Directory.CreateDirectory(root);
        try { return RunIn(root, app, runs, embedded).GetAwaiter().GetResult(); }
        finally { try { Directory.Delete(root, true); } catch (IOException) { } }
    }

    static string? FindApp()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "src", "Tour", "bin", "Release", "net10.0", "HeritageTour.dll");
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }

    [GeneratedRegex(@"Start-up: window after (\d+) ms; start scene built in a frame of (\d+) ms, first drawn in a frame of (\d+) ms, (\d+) ms after process start; longest of the next \d+ frames (\d+) ms")]
    private static partial Regex StartupLine();

    static async Task<int> RunIn(string root, string app, int runs, bool embedded)
    {
        string content = Path.Combine(root, "content");
        Directory.CreateDirectory(content);
        await using var server = await ContentServer.StartAsync(content);
        if (!embedded)
        {
            Console.Error.WriteLine("building the small demo content...");
            DemoContentBuilder.Build(new DemoBuildOptions(content, server.Url(""), Small: true));
        }
        string data = Path.Combine(root, "data");
        string[] source = embedded ? ["--demo-content", "small"] : ["--catalogue-url", server.Url("vr/VR_Menu_V3.json")];

        var rows = new List<(bool Cold, double Window, double Build, double First, double At, double Longest)>();
        for (int r = 0; r < runs; r++)
        {
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in new[] { app, "--data-dir", data, "--exit-after", "3", "--mute" }.Concat(source))
                psi.ArgumentList.Add(a);
            using var p = Process.Start(psi)!;
            var stdout = p.StandardOutput.ReadToEndAsync();
            var stderr = p.StandardError.ReadToEndAsync();
            if (!p.WaitForExit(embedded && r == 0 ? 300_000 : 60_000)) { p.Kill(true); Console.Error.WriteLine("the app did not stop"); return 1; }
            var m = StartupLine().Match(await stdout);
            if (!m.Success) { Console.Error.WriteLine("no start-up line:\n" + await stdout + await stderr); return 1; }
            double G(int i) => double.Parse(m.Groups[i].Value, CultureInfo.InvariantCulture);
            rows.Add((r == 0, G(1), G(2), G(3), G(4), G(5)));
            Console.Error.WriteLine($"  run {r + 1}: {m.Value}");
        }

        static double Median(IEnumerable<double> xs) { var s = xs.OrderBy(x => x).ToList(); return s.Count == 0 ? 0 : s[s.Count / 2]; }
        Console.WriteLine($"{runs} starts (the first cold); medians of the warm starts, the cold start's own figure after the slash");
        Console.WriteLine("| process start to window | start scene's build frame | its first drawn frame | process start to that frame drawn | longest frame of the next second |");
        Console.WriteLine("|---:|---:|---:|---:|---:|");
        var warm = rows.Where(x => !x.Cold).ToList();
        var cold = rows[0];
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"| {Median(warm.Select(x => x.Window)):0} / {cold.Window:0} | {Median(warm.Select(x => x.Build)):0} / {cold.Build:0} | {Median(warm.Select(x => x.First)):0} / {cold.First:0} | {Median(warm.Select(x => x.At)):0} / {cold.At:0} | {Median(warm.Select(x => x.Longest)):0} / {cold.Longest:0} |"));
        return 0;
    }
}
