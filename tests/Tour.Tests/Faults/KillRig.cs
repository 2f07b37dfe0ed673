/*
 * Drives the kill-and-restart tests, which share nothing but the data directory they pass in. A
 * test calls KillAt to stop the app at a named point, inspects the directory, calls AssertRuns to
 * let the app finish on the same directory and inspects it again. The remaining helpers read the
 * settings database or compare cached files with the served ones by hash.
 */
using System.Diagnostics;
using System.IO.Compression;
using System.Security.Cryptography;
using HeritageTour.Engine.Tests.Support;
using HeritageTour.Tests.Support;
using Microsoft.Data.Sqlite;

namespace HeritageTour.Tests.Faults;

/// <summary>
/// Runs the app as a real process until its test pause holds it in the middle of a write, kills it with
/// SIGKILL there, runs it again, and checks what it left on disk.
/// </summary>
internal static class KillRig
{
    const string PauseVariable = "HERITAGETOUR_TEST_PAUSE";

    /// <summary>
    /// Copies the script into the data directory and passes that copy to the app. Overwriting is
    /// needed because a test may run the same script twice on one directory.
    /// </summary>
    public static string[] Arguments(string data, string catalogueUrl, string script)
    {
        string copy = Path.Combine(data, script);
        File.Copy(Path.Combine(WindowedApp.RepoRoot, "tests", "scripts", script), copy, overwrite: true);
        return ["--headless", "--window", "1280x720", "--data-dir", data, "--catalogue-url", catalogueUrl, "--script", copy, "--mute"];
    }

    /// <summary>
    /// Runs the app to its end with no pause point and fails unless it exits with 0, showing both
    /// output streams in the message.
    /// </summary>
    public static void AssertRuns(string data, string catalogueUrl, string script)
    {
        var r = AppProcess.Run(TimeSpan.FromSeconds(180), new Dictionary<string, string?> { [PauseVariable] = null }, Arguments(data, catalogueUrl, script));
        Assert.True(r.ExitCode == 0, $"app exited {r.ExitCode}\n--- stdout\n{r.Output}\n--- stderr\n{r.Error}");
    }

    /// <summary>Runs the app until it stops at the pause point, then kills it with SIGKILL.</summary>
    public static void KillAt(string data, string catalogueUrl, string script, string point)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.Environment[PauseVariable] = point;
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "HeritageTour.dll"));
        foreach (var a in Arguments(data, catalogueUrl, script)) psi.ArgumentList.Add(a);
        using var app = Process.Start(psi)!;
        var paused = new TaskCompletionSource();
        var output = new System.Text.StringBuilder();
        void Read(string? line)
        {
            // A null line marks the end of a stream. The two streams report on separate callbacks,
            // hence the lock around the builder.
            if (line == null) return;
            lock (output) output.AppendLine(line);
            if (line == $"test pause: {point}") paused.TrySetResult();
        }
        app.OutputDataReceived += (_, e) => Read(e.Data);
        app.ErrorDataReceived += (_, e) => Read(e.Data);
        app.BeginOutputReadLine();
        app.BeginErrorReadLine();
        try
        {
            // Waits for the exact line, such as "test pause: picture-write", so the kill falls
            // inside the write and not at a random moment.
            bool reached = paused.Task.Wait(TimeSpan.FromSeconds(120));
            lock (output) Assert.True(reached, $"the app never reached '{point}' (exited: {app.HasExited})\n{output}");
        }
        finally
        {
            if (!app.HasExited) app.Kill(); // SIGKILL on Linux: no handler, no disposal runs
            app.WaitForExit();
        }
        // 137 is 128 + 9, the exit code of a process ended by signal 9, SIGKILL. Another code
        // means the app ended by itself before the kill.
        Assert.Equal(137, app.ExitCode);
    }

    /// <summary>
    /// Read-only mode keeps the check from creating or changing the database, and without pooling
    /// the file is closed on dispose, before the app runs again.
    /// </summary>
    static SqliteConnection OpenSettings(string data)
    {
        var connection = new SqliteConnection(new SqliteConnectionStringBuilder
        {
            DataSource = Path.Combine(data, "settings.db"),
            Mode = SqliteOpenMode.ReadOnly,
            Pooling = false,
        }.ToString());
        connection.Open();
        return connection;
    }

    /// <summary>
    /// Looks for set-aside files first, since the integrity check covers settings.db alone.
    /// </summary>
    public static void AssertSound(string data)
    {
        Assert.Empty(Directory.GetFiles(data, "settings.db.damaged-*"));
        using var db = OpenSettings(data);
        using var check = db.CreateCommand();
        check.CommandText = "PRAGMA integrity_check";
        Assert.Equal("ok", check.ExecuteScalar());
    }

    public static string StoredCatalogue(string data)
    {
        using var db = OpenSettings(data);
        using var read = db.CreateCommand();
        read.CommandText = "SELECT value FROM settings WHERE key = 'MainJSON'";
        return read.ExecuteScalar()?.ToString() ?? "";
    }

    /// <summary>
    /// Compares by content, so file names play no part; .tmp files are left out because a killed
    /// write may leave one.
    /// </summary>
    public static void AssertPicturesWhole(string cache)
    {
        var served = Directory.GetFiles(SmallDemoContent.Folder.Directory, "*", SearchOption.AllDirectories)
            .Select(f => Hash(File.ReadAllBytes(f))).ToHashSet();
        var pictures = Directory.GetFiles(cache).Where(f => !f.EndsWith(".tmp", StringComparison.Ordinal)).ToList();
        foreach (var file in pictures)
            Assert.True(served.Contains(Hash(File.ReadAllBytes(file))), $"{Path.GetFileName(file)} is not a whole served picture");
    }

    /// <summary>
    /// Hashes the unpacked bytes of the bundle entries; names ending in a slash are folders and
    /// have no content.
    /// </summary>
    public static HashSet<string> ServedBundleEntries()
    {
        var hashes = new HashSet<string>();
        foreach (var bundle in Directory.GetFiles(SmallDemoContent.Folder.Directory, "*.bundle", SearchOption.AllDirectories))
        {
            using var zip = ZipFile.OpenRead(bundle);
            foreach (var entry in zip.Entries.Where(e => !e.FullName.EndsWith('/')))
            {
                using var s = entry.Open();
                using var m = new MemoryStream();
                s.CopyTo(m);
                hashes.Add(Hash(m.ToArray()));
            }
        }
        return hashes;
    }

    public static string Hash(byte[] bytes) => Convert.ToHexString(SHA256.HashData(bytes));
}
