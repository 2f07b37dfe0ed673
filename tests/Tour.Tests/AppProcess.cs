/*
 * Starts HeritageTour.dll through the dotnet host, waits for it to end and returns its exit code
 * with both output streams. The shorter Run hands an empty environment map to the longer one,
 * which does the work. A run that outlasts its timeout is killed with its child processes and ends
 * in an exception, not a Result.
 */
using System.Diagnostics;

namespace HeritageTour.Tests;

/// <summary>Runs the built app as its own process, the way a user starts it.</summary>
public static class AppProcess
{
    public sealed record Result(int ExitCode, string Output, string Error);

    static string AppDll => Path.Combine(AppContext.BaseDirectory, "HeritageTour.dll");

    public static Result Run(TimeSpan timeout, params string[] args) => Run(timeout, new Dictionary<string, string?>(), args);

    /// <summary>Runs with changed environment variables (null removes one).</summary>
    public static Result Run(TimeSpan timeout, IReadOnlyDictionary<string, string?> environment, params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var (k, v) in environment)
        {
            // The child inherits this process's environment, so only the listed variables differ.
            if (v == null) psi.Environment.Remove(k);
            else psi.Environment[k] = v;
        }
        psi.ArgumentList.Add(AppDll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = Process.Start(psi)!;
        // Both reads start before the wait: a child that filled an unread pipe would block and
        // look like a timeout.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeout))
        {
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"app did not exit within {timeout}: {string.Join(' ', args)}");
        }
        p.WaitForExit();
        return new Result(p.ExitCode, stdout.Result, stderr.Result);
    }

    public static string TempDir()
    {
        var d = Path.Combine(Path.GetTempPath(), "ht-test-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(d);
        return d;
    }
}
