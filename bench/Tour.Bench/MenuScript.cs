/*
 * Serves the content folder over HTTP, writes a generated catalogue into it, and launches the app
 * as a separate dotnet process pointed at that catalogue and a prepared script. The app's exit
 * code decides the result, and the temporary catalogue and data folder are removed afterwards,
 * while the script copy, log and screenshots stay.
 */
using System.Diagnostics;
using HeritageTour.Content.Server;

namespace HeritageTour.Bench;

/// <summary>
/// Runs the app itself on <c>bench/scripts/menu-10000.txt</c> against a catalogue of 10,000 places,
/// in the current display, and reports whether the script passed and how long it took.
/// </summary>
public static class MenuScript
{
    /// <summary>
    /// Returns 0 only when the app exits with 0, otherwise 1; `places` also picks the script, so
    /// 10000 needs scripts/menu-10000.txt.
    /// </summary>
    public static int Run(string content, int places, bool distinct)
    {
        string bench = CatalogueGenerator.BenchFolder;
        string artifacts = Path.Combine(bench, "artifacts");
        Directory.CreateDirectory(artifacts);
        string script = Path.Combine(artifacts, $"menu-{places}.txt");
        File.WriteAllText(script, File.ReadAllText(Path.Combine(bench, "scripts", $"menu-{places}.txt")).Replace("ARTIFACTS", artifacts, StringComparison.Ordinal));
        string data = Path.Combine(Path.GetTempPath(), $"heritagetour-menu-script-{Environment.ProcessId}");
        // Relative to `content`, so the same name serves as file path and URL; the process id
        // keeps simultaneous runs apart.
        string catalogueName = $"vr/script-{places}-{Environment.ProcessId}.json";
        using var server = ContentServer.StartAsync(content).GetAwaiter().GetResult();
        try
        {
            var catalogue = CatalogueGenerator.Repeat(CatalogueGenerator.ReadDemo(content), places, distinct);
            // Needs the running server, whose base URL goes into the catalogue.
            File.WriteAllText(Path.Combine(content, catalogueName), CatalogueGenerator.Rebase(catalogue.ToJsonString(), server.Url("")));
            var start = new ProcessStartInfo("dotnet") { UseShellExecute = false };
            foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "HeritageTour.dll"), "--catalogue-url", server.Url(catalogueName),
                         "--data-dir", data, "--script", script, "--log-file", Path.Combine(artifacts, $"menu-{places}.log") })
                start.ArgumentList.Add(a);
            // Started before the process, so the reported time includes the app's start-up but not
            // generating the catalogue.
            var clock = Stopwatch.StartNew();
            using var app = Process.Start(start)!;
            if (!app.WaitForExit(TimeSpan.FromMinutes(10))) { app.Kill(true); Console.WriteLine($"the {places}-place script did not finish within 10 minutes"); return 1; }
            Console.WriteLine($"the {places}-place script {(app.ExitCode == 0 ? "passed" : $"FAILED (exit code {app.ExitCode})")} in {clock.Elapsed.TotalSeconds:0.0} s; log and screenshots in {artifacts}");
            return app.ExitCode == 0 ? 0 : 1;
        }
        finally
        {
            File.Delete(Path.Combine(content, catalogueName));
            // A data folder that was never created lands here too: DirectoryNotFoundException is
            // an IOException.
            try { Directory.Delete(data, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
    }
}
