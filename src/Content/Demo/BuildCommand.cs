using HeritageTour.Content.Checking;
using HeritageTour.Content.Demo.Building;
using HeritageTour.Content.Demo.Site;
using HeritageTour.Content.Server;

namespace HeritageTour.Content.Demo;

/// <summary>The "build" command: writes the demo content folder.</summary>
public static class BuildCommand
{
    /// <summary>Runs the command; returns the process exit code.</summary>
    public static int Run(string[] args)
    {
        var options = CommandLineException.ParseOptions(args, ["--out", "--base-url"], ["--small", "--no-check"]);
        if (!options.TryGetValue("--out", out var output) || string.IsNullOrEmpty(output))
            throw new CommandLineException("build needs --out DIR");
        string baseUrl = options.TryGetValue("--base-url", out var url) && !string.IsNullOrEmpty(url) ? url : DemoBuildOptions.DefaultBaseUrl;
        if (!Uri.TryCreate(baseUrl, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            throw new CommandLineException($"--base-url needs an absolute http or https address, not '{baseUrl}'");

        using var cancel = new CancellationTokenSource();
        Console.CancelKeyPress += (_, e) =>
        {
            e.Cancel = true;
            cancel.Cancel();
        };
        var build = new DemoBuildOptions(output, baseUrl, options.ContainsKey("--small"));
        Console.WriteLine($"Building the {(build.Small ? "small test" : "demo")} content into {Path.GetFullPath(output)} for {baseUrl}");
        try
        {
            var report = DemoContentBuilder.Build(build, ConsoleProgressDisplay.ForConsole(), cancel.Token);
            int built = report.Built.Count(), skipped = report.Skipped.Count();
            Console.WriteLine($"Done in {report.Elapsed.TotalSeconds:0.0} s: {built} written, {skipped} already built" +
                              (report.Removed.Count > 0 ? $", {report.Removed.Count} stale removed." : "."));
            return options.ContainsKey("--no-check") ? 0 : Check(build, cancel.Token);
        }
        catch (OperationCanceledException)
        {
            Console.Error.WriteLine();
            Console.Error.WriteLine("Stopped. What was finished is kept; the next build goes on from there.");
            return 130;
        }
        catch (DemoBuildException e)
        {
            Console.Error.WriteLine();
            foreach (var (path, error) in e.Failures) Console.Error.WriteLine($"failed: {path}: {error.Message}");
            Console.Error.WriteLine($"{e.Failures.Count} output(s) failed; the others were built. Run the build again after fixing the cause.");
            return 1;
        }
    }

    /// <summary>How long the check after a build may take; what it has not reached by then is listed, not failed.</summary>
    static readonly TimeSpan CheckTimeLimit = TimeSpan.FromMinutes(2);

    /// <summary>
    /// Checks what was built as the app will read it, through a server of its own on the output folder
    /// (the address the content is built for may not be served yet). Returns 1 when anything is in error.
    /// </summary>
    static int Check(DemoBuildOptions build, CancellationToken cancel)
    {
        Console.WriteLine("Checking the built content as the app reads it");
        using var server = ContentServer.StartAsync(build.OutputDirectory, 0, cancellation: cancel).GetAwaiter().GetResult();
        var layout = new ContentLayout(build.BaseUrl);
        string local = server.BaseAddress.ToString();
        var options = new CheckOptions
        {
            FetchFrom = url => url.StartsWith(layout.BaseUrl, StringComparison.Ordinal) ? local + url[layout.BaseUrl.Length..] : url,
            TimeLimit = CheckTimeLimit,
            Progress = CheckProgressDisplay.ForConsole(),
        };
        var report = ContentChecker.CheckAsync(layout.Url(ContentLayout.Catalogue), options, cancel).GetAwaiter().GetResult();
        Console.Write(TextReport.Write(report, problemsOnly: true).TrimStart('\n'));
        return report.Passed ? 0 : 1;
    }
}
