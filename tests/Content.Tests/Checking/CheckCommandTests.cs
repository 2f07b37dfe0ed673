/*
 * Starts the content tool's check command in a process of its own and compares its exit code and
 * two output streams with what each kind of run must give: 0 for sound content, 1 for content with
 * problems, 2 for an unusable command line. Sound content comes from the shared
 * SmallContent.Instance, which must stay unharmed, so problems are made in a DamagedContent copy
 * that its test disposes of. A second class runs the build command inside the test process, over a
 * copy of the built content, and shows that its exit code depends on a check which --no-check
 * turns off.
 */
using System.Diagnostics;
using System.Text.Json.Nodes;
using HeritageTour.Content.Tests.Support;

namespace HeritageTour.Content.Tests.Checking;

/// <summary>The "check" command as a content author runs it: exit codes, the JSON and the HTML report.</summary>
public class CheckCommandTests
{
    /// <summary>Runs the tool in a process of its own; returns its exit code and standard output.</summary>
    static async Task<(int Code, string Output, string Errors)> Tool(params string[] args)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        // The tool is looked up beside the test assembly, so the build must put its dll there.
        // ArgumentList hands over each argument whole, with no quoting to get right.
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "HeritageTour.Content.dll"));
        foreach (var a in args) start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        // Both reads start before the wait: a child that fills a redirected pipe blocks until
        // somebody reads it, and waiting first could then hang.
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        // After three minutes the wait throws, so a tool that hangs fails the test instead of
        // stalling the run.
        using var timeout = new CancellationTokenSource(TimeSpan.FromMinutes(3));
        await process.WaitForExitAsync(timeout.Token);
        return (process.ExitCode, await output, await errors);
    }

    [Fact]
    public async Task Clean_content_exits_0_with_its_figures_and_a_page_of_every_place()
    {
        string html = Path.Combine(SmallContent.TempFolder("report"), "report.html");
        try
        {
            var (code, output, errors) = await Tool("check", SmallContent.Instance.Server.Url("vr/VR_Menu_V3.json"), "--html", html);
            Assert.True(code == 0, output + errors);
            Assert.Contains("No problems found", output, StringComparison.Ordinal);
            Assert.Contains("Largest downloads", output, StringComparison.Ordinal);
            Assert.Contains("Checking [", errors, StringComparison.Ordinal); // the progress goes to the console, not into the report
            string page = File.ReadAllText(html);
            Assert.Contains("No problems found", page, StringComparison.Ordinal);
            // Every place is on the page with its picture embedded, so the page stands without the server.
            int places = SmallContent.Instance.Catalogue["menu"]!.AsObject().Sum(c => c.Value!.AsArray().Count);
            // The class attribute is left without its closing quote, so a card with further
            // classes after "place" counts too. Another class beginning with "place" would also
            // count and upset the equality.
            Assert.Equal(places, CountOf(page, "class=\"place"));
            Assert.Equal(places, CountOf(page, "src=\"data:image/jpeg;base64,"));
        }
        finally { SmallContent.Delete(Path.GetDirectoryName(html)!); }
    }

    /// <summary>
    /// Counts matches that do not overlap, as each search resumes behind the last match: "aa" is
    /// found twice in "aaaa". The part must not be empty, or the search would stay at one position.
    /// </summary>
    static int CountOf(string text, string part)
    {
        int n = 0;
        for (int i = text.IndexOf(part, StringComparison.Ordinal); i >= 0; i = text.IndexOf(part, i + part.Length, StringComparison.Ordinal)) n++;
        return n;
    }

    [Fact]
    public async Task Problems_exit_1_and_the_json_names_each_with_its_path()
    {
        using var content = DamagedContent.Create();
        File.Delete(content.FileOf(content.UrlAt("menu.naturalsites[0].thumbnail")));
        // A bare file name where the checker expects an object with a url earns a warning, so the
        // run has one problem of each severity.
        content.EditCatalogue(d => d["menu"]!["othersites"]![0]!["video"] = "kathmandu.mp4");

        var (code, output, errors) = await Tool("check", content.CatalogueUrl, "--json");

        Assert.True(code == 1, output + errors);
        var json = JsonNode.Parse(output)!;
        Assert.False(json["passed"]!.GetValue<bool>());
        var problems = json["problems"]!.AsArray().Select(p => (Path: (string)p!["path"]!, Severity: (string)p["severity"]!)).ToList();
        Assert.Equal([("menu.naturalsites[0].thumbnail", "error"), ("menu.othersites[0].video", "warning")], problems.OrderBy(p => p.Path, StringComparer.Ordinal));
        // The place is the problem's path without the field: "menu.naturalsites[0].thumbnail"
        // belongs to "menu.naturalsites[0]".
        Assert.Equal("menu.naturalsites[0]", (string)json["problems"]!.AsArray().Single(p => (string)p!["severity"]! == "error")!["place"]!);
        Assert.All(json["downloads"]!.AsArray(), d => Assert.True((long)d!["bytes"]! > 0 || (int?)d["status"] == 404));
        // The largest downloads, biggest first, with where the catalogue names them.
        var largest = json["largest"]!.AsArray().Select(d => (long)d!["bytes"]!).ToList();
        Assert.Equal(largest.OrderDescending(), largest);
        Assert.Equal(json["downloads"]!.AsArray().Max(d => (long)d!["bytes"]!), largest[0]);
    }

    /// <summary>
    /// No test server is started for these addresses. Each expected message is about the arguments,
    /// so a failed download would not satisfy it.
    /// </summary>
    [Theory]
    [InlineData(new string[0], "needs the catalogue's URL")]
    [InlineData(new[] { "vr/VR_Menu_V3.json" }, "absolute http or https")]
    [InlineData(new[] { "http://127.0.0.1:1/", "--parallel", "0" }, "--parallel needs a whole number")]
    [InlineData(new[] { "http://127.0.0.1:1/", "--colour" }, "unknown option '--colour'")]
    [InlineData(new[] { "http://127.0.0.1:1/", "--app-assembly", "/nonexistent/HeritageTour.dll" }, "could not be loaded")]
    public async Task Unusable_command_lines_exit_2_with_the_reason(string[] args, string message)
    {
        var (code, _, errors) = await Tool(["check", .. args]);
        Assert.Equal(2, code);
        Assert.Contains(message, errors, StringComparison.Ordinal);
    }
}

/// <summary>The build checks what it built, and fails on what its own length check lets through.</summary>
public class BuildCheckTests
{
    [Fact]
    public void A_build_over_content_damaged_behind_its_back_fails_its_check_and_a_sound_one_passes()
    {
        string dir = SmallContent.CopyOfBuilt();
        try
        {
            string[] args = ["--out", dir, "--small", "--base-url", SmallContent.Instance.Options.BaseUrl];
            Assert.Equal(0, Demo.BuildCommand.Run(args));

            // Same length, so the build keeps it as built; only opening it shows it is no picture.
            string photo = Path.Combine(dir, "img", "janaki-mandir", "photo-2.jpg");
            File.WriteAllBytes(photo, new byte[new FileInfo(photo).Length]);
            Assert.Equal(1, Demo.BuildCommand.Run(args));
            // The damaged photo is still there, so a 0 here shows that the 1 before came from the
            // check and not from the build itself.
            Assert.Equal(0, Demo.BuildCommand.Run([.. args, "--no-check"]));
        }
        finally { SmallContent.Delete(dir); }
    }
}
