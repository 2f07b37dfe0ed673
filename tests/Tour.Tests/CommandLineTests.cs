/*
 * Starts the built app as a separate process with various options and judges it from outside, by
 * its exit code, its two output streams and its log file. AppProcess.Run covers the runs that end
 * by themselves, while the signal test starts its own process because it must act while the app is
 * running. Temporary folders serve as data folders and hold the scripts and logs.
 */
namespace HeritageTour.Tests;

/// <summary>
/// The exit codes expected here are 0 for a clean end, 2 for an unusable option, scene or data
/// folder, and 1 for a window that cannot open or a script that fails.
/// </summary>
public class CommandLineTests
{
    [Fact]
    public void A_headless_run_exits_cleanly_after_its_time()
    {
        var data = AppProcess.TempDir();
        // The app must stop by itself after one second; the 60 seconds only bound a run that
        // hangs.
        var r = AppProcess.Run(TimeSpan.FromSeconds(60), "--headless", "--exit-after", "1", "--data-dir", data, "--scene", "Showcase");
        Assert.True(r.ExitCode == 0, r.Output + r.Error);
        Assert.Contains("Scene loaded: Showcase", r.Output);
    }

    [Fact]
    public void The_log_also_goes_to_a_file_when_asked()
    {
        var data = AppProcess.TempDir();
        // The test does not create the logs folder, so the run passes only if the app makes it.
        var log = Path.Combine(data, "logs", "run.log");
        var r = AppProcess.Run(TimeSpan.FromSeconds(60), "--headless", "--exit-after", "0.2", "--data-dir", data, "--log-file", log, "--scene", "Showcase");
        Assert.Equal(0, r.ExitCode);
        var text = File.ReadAllText(log);
        Assert.Contains("info: Scene loaded: Showcase", text);
        // This line belongs to the shutdown, so finding it shows that the file is written up to
        // the end of the run.
        Assert.Contains("info: HeritageTour stopped", text);
    }

    [Theory]
    [InlineData("INT")]
    [InlineData("TERM")]
    public async Task Ctrl_c_and_sigterm_quit_the_app_as_closing_its_window_does(string signal)
    {
        var psi = new System.Diagnostics.ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        // No --exit-after is given, so only the signal is meant to end this run.
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "HeritageTour.dll"), "--headless", "--data-dir", AppProcess.TempDir(), "--scene", "Showcase" })
            psi.ArgumentList.Add(a);
        using var app = System.Diagnostics.Process.Start(psi)!;
        var output = new System.Text.StringBuilder();
        // Completed by the output handler once the scene has loaded. The signal waits for it, so
        // that it meets a running app and not one still starting.
        var loaded = new TaskCompletionSource();
        app.OutputDataReceived += (_, e) =>
        {
            // The handler runs on another thread than the test, so both take this lock before
            // touching the builder.
            lock (output) output.AppendLine(e.Data);
            // Data is null when the stream closes, hence the null check.
            if (e.Data?.Contains("Scene loaded: Showcase") == true) loaded.TrySetResult();
        };
        app.BeginOutputReadLine();
        try
        {
            await loaded.Task.WaitAsync(TimeSpan.FromSeconds(60));
            // The kill command is used because Process.Kill cannot send a chosen signal.
            using (var kill = System.Diagnostics.Process.Start("kill", ["-s", signal, app.Id.ToString()])) await kill.WaitForExitAsync();
            await app.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(20));
            app.WaitForExit(); // drains the output
            // A process ended by the signal itself would report 128 plus its number, 130 for INT
            // or 143 for TERM. Zero shows that the app caught it and shut down in order.
            Assert.Equal(0, app.ExitCode);
            lock (output) Assert.Contains("HeritageTour stopped", output.ToString());
        }
        finally
        {
            // Reached with the app alive when a wait above timed out; without this the child would
            // outlive the test.
            if (!app.HasExited) app.Kill(entireProcessTree: true);
        }
    }

    /// <summary>
    /// The first case is an option the app does not know, the second a known option without its
    /// value. The error must name the option in both.
    /// </summary>
    [Theory]
    [InlineData("--frobnicate")]
    [InlineData("--window")]
    public void A_bad_option_exits_with_code_two_and_says_why(string arg)
    {
        var r = AppProcess.Run(TimeSpan.FromSeconds(60), arg);
        Assert.Equal(2, r.ExitCode);
        Assert.Contains(arg, r.Error);
    }

    [Fact]
    public void Without_a_display_a_windowed_run_says_so_instead_of_crashing()
    {
        // X11 and Wayland programs find their display through these two variables, so the run
        // behaves as on a machine without a screen even where the tests have one.
        var r = AppProcess.Run(TimeSpan.FromSeconds(60), new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null },
            "--exit-after", "1", "--data-dir", AppProcess.TempDir(), "--scene", "Showcase");
        Assert.Equal(1, r.ExitCode);
        Assert.Contains("cannot open a window", r.Error);
        // The message must also point to the option that works without a display.
        Assert.Contains("--headless", r.Error);
    }

    /// <summary>
    /// The world is put together while the window opens, but what makes a run stop at once is still told
    /// before any window: without a display, a window that opened first would end the run with its own error.
    /// </summary>
    [Theory]
    [InlineData("scene", 2, "unknown scene 'Nowhere'")]
    [InlineData("scene-file", 2, "unknown scene")]
    [InlineData("data", 2, "cannot use data folder")]
    [InlineData("script", 1, "line 1")]
    public void A_run_that_cannot_start_says_why_before_it_opens_a_window(string fault, int code, string message)
    {
        var dir = AppProcess.TempDir();
        // A plain file cannot contain a folder, so a data path beneath it can never be created.
        var blocker = Path.Combine(dir, "a-file");
        File.WriteAllText(blocker, "");
        var script = Path.Combine(dir, "script.txt");
        File.WriteAllText(script, fault == "script" ? "fly-to-moon\n" : "wait 0.1\nquit\n");
        string[] args = fault switch
        {
            "scene" => ["--scene", "Nowhere"],
            "scene-file" => ["--scene", Path.Combine(dir, "missing.json")],
            "data" => ["--data-dir", Path.Combine(blocker, "data")],
            _ => ["--script", script],
        };
        // The data case brings its own --data-dir, so the usual one is left out there to avoid
        // giving the option twice.
        var r = AppProcess.Run(TimeSpan.FromSeconds(60), new Dictionary<string, string?> { ["DISPLAY"] = null, ["WAYLAND_DISPLAY"] = null },
            [.. (fault == "data" ? Array.Empty<string>() : ["--data-dir", dir]), "--exit-after", "1", .. args]);
        Assert.True(code == r.ExitCode, r.Output + r.Error);
        Assert.Contains(message, r.Error);
        Assert.DoesNotContain("cannot open a window", r.Error);
        // The prefix covers both the scene and the scene-file case.
        if (fault.StartsWith("scene", StringComparison.Ordinal)) Assert.Contains("Showcase", r.Error); // the built-in scenes are named
    }

    [Fact]
    public void Help_lists_the_options()
    {
        var r = AppProcess.Run(TimeSpan.FromSeconds(60), "--help");
        Assert.Equal(0, r.ExitCode);
        foreach (var opt in new[] { "--headless", "--catalogue-url", "--data-dir", "--script", "--exit-after", "--log-file", "--window" })
            Assert.Contains(opt, r.Output);
    }

    [Theory]
    [InlineData("wait 0.1\nexpect-scene Showcase\nquit\n", 0, null)]
    [InlineData("# check the scene\nwait 0.1\nexpect-scene Elsewhere\nquit\n", 1, "line 3: expect-scene Elsewhere: active scene is 'Showcase'")]
    [InlineData("wait 0.1\nfly-to-moon\n", 1, "line 2")]
    public void A_script_decides_the_exit_code_and_a_failure_names_its_line(string script, int code, string? message)
    {
        var dir = AppProcess.TempDir();
        var file = Path.Combine(dir, "script.txt");
        File.WriteAllText(file, script);
        var r = AppProcess.Run(TimeSpan.FromSeconds(60), "--headless", "--script", file, "--data-dir", dir, "--scene", "Showcase");
        Assert.True(code == r.ExitCode, r.Output + r.Error);
        if (message != null) Assert.Contains(message, r.Error);
    }
}
