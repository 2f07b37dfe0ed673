/*
 * Exercises three interrupted writes: a catalogue going into the settings database, a picture
 * going into the image cache and a bundle being unpacked. The tests follow one path: KillAt holds
 * the app at a named pause and kills it, the checks look at what is on disk, AssertRuns starts the
 * app again on the same data directory, and the checks are repeated. That directory is the state
 * shared between runs, so a test takes a fresh one and keeps it to its end.
 */
using System.Diagnostics;
using System.IO.Compression;
using System.Security.Cryptography;
using HeritageTour.Engine.Tests.Support;
using HeritageTour.Tests.Support;
using Microsoft.Data.Sqlite;
using JsonNode = HeritageTour.Engine.Services.Json.JsonNode;

namespace HeritageTour.Tests.Faults;

/// <summary>
/// The app as a real process, killed with SIGKILL in the middle of a write (held there by its test
/// pause) and started again: it starts, uses nothing half-written, and its settings database is sound.
/// </summary>
public class KillTests
{
    /// <summary>
    /// Environment variable naming the point where the app is to stop; KillAt sets it, while
    /// AssertRuns passes null for it.
    /// </summary>
    const string PauseVariable = "HERITAGETOUR_TEST_PAUSE";

    /// <summary>
    /// Needs a complete first run, so that there is a stored copy to fall back on. The two
    /// catalogues differ in their killTest value, which tells them apart: after the kill the
    /// database must still hold "first", letter for letter.
    /// </summary>
    [Fact]
    public void Killed_while_storing_a_new_catalogue_the_app_restarts_on_the_copy_stored_before()
    {
        string data = AppProcess.TempDir();
        string first = SmallDemoContent.Variant("kill-catalogue-1", (root, _) => { root["killTest"] = "first"; return root; });
        string second = SmallDemoContent.Variant("kill-catalogue-2", (root, _) => { root["killTest"] = "second"; return root; });
        AssertRuns(data, first, "restart-menu.txt");
        string stored = StoredCatalogue(data);
        Assert.Equal("first", JsonNode.Parse(stored)["killTest"].Text);

        KillAt(data, second, "restart-menu.txt", "settings-write:MainJSON");
        AssertSound(data);
        // The kill came in the middle of writing the second catalogue, so the first must be
        // untouched.
        Assert.Equal(stored, StoredCatalogue(data));

        // With the server gone the menu can only come from the copy, which must be the whole first one.
        AssertRuns(data, $"http://127.0.0.1:{TestContent.ClosedPort()}//vr/VR_Menu_V3.json", "restart-menu.txt");
        AssertSound(data);
        Assert.Equal(stored, StoredCatalogue(data));
    }

    /// <summary>
    /// Starts with an empty data directory, so the app has pictures to store and reaches the pause.
    /// The kill must leave a .tmp file, which proves that it struck during a write, while files
    /// under their final names must be whole both before and after the restart.
    /// </summary>
    [Fact]
    public void Killed_while_storing_a_picture_the_app_restarts_and_every_cached_picture_is_whole()
    {
        string data = AppProcess.TempDir();
        KillAt(data, SmallDemoContent.CatalogueUrl, "restart-menu.txt", "picture-write");
        string cache = Path.Combine(data, "cache", "images");
        Assert.NotEmpty(Directory.GetFiles(cache, "*.tmp")); // the half-written file the kill left
        AssertPicturesWhole(cache);
        AssertSound(data);

        AssertRuns(data, SmallDemoContent.CatalogueUrl, "restart-menu.txt");
        AssertPicturesWhole(cache);
        AssertSound(data);
    }

    /// <summary>
    /// Unpacking goes through a folder named .tmp-, and a .unpacked record marks a finished one.
    /// After the kill there must be such a folder and no record outside it; after the restart the
    /// .tmp- folder must be gone and at least one record present.
    /// </summary>
    [Fact]
    public void Killed_while_unpacking_a_bundle_the_app_restarts_unpacks_it_whole_and_clears_the_half()
    {
        string data = AppProcess.TempDir();
        KillAt(data, SmallDemoContent.CatalogueUrl, "restart-tour.txt", "bundle-unpack");
        string cache = Path.Combine(data, "cache", "bundles");
        Assert.Contains(Directory.GetDirectories(cache), d => Path.GetFileName(d).StartsWith(".tmp-", StringComparison.Ordinal));
        Assert.DoesNotContain(Directory.GetFiles(cache, ".unpacked", SearchOption.AllDirectories), f => !f.Contains("/.tmp-", StringComparison.Ordinal));
        AssertSound(data);

        AssertRuns(data, SmallDemoContent.CatalogueUrl, "restart-tour.txt");
        Assert.DoesNotContain(Directory.GetFileSystemEntries(cache), e => Path.GetFileName(e).StartsWith(".tmp-", StringComparison.Ordinal));
        var records = Directory.GetFiles(cache, ".unpacked", SearchOption.AllDirectories);
        Assert.NotEmpty(records);
        // Collected once, before the loop, since it opens and hashes the served bundles.
        var served = ServedBundleEntries();
        foreach (var record in records)
        {
            string folder = Path.GetDirectoryName(record)!;
            // Looks the content up by hash, so a file cut short by the kill would match no entry.
            foreach (var file in Directory.GetFiles(folder, "*", SearchOption.AllDirectories).Where(f => f != record))
                Assert.True(served.Contains(Hash(File.ReadAllBytes(file))), $"{Path.GetRelativePath(cache, file)} is not a whole entry of a served bundle");
        }
        AssertSound(data);
    }

    static string[] Arguments(string data, string catalogueUrl, string script)
    {
        // The second run of a test copies the same script to the same place, so the copy must be
        // allowed to overwrite.
        string copy = Path.Combine(data, script);
        File.Copy(Path.Combine(WindowedApp.RepoRoot, "tests", "scripts", script), copy, overwrite: true);
        return ["--headless", "--window", "1280x720", "--data-dir", data, "--catalogue-url", catalogueUrl, "--script", copy, "--mute"];
    }

    /// <summary>
    /// Exit code 0 within three minutes is the proof that the app starts and finishes its script on
    /// what the kill left behind.
    /// </summary>
    static void AssertRuns(string data, string catalogueUrl, string script)
    {
        var r = AppProcess.Run(TimeSpan.FromSeconds(180), new Dictionary<string, string?> { [PauseVariable] = null }, Arguments(data, catalogueUrl, script));
        Assert.True(r.ExitCode == 0, $"app exited {r.ExitCode}\n--- stdout\n{r.Output}\n--- stderr\n{r.Error}");
    }

    /// <summary>Runs the app until it stops at the pause point, then kills it with SIGKILL.</summary>
    static void KillAt(string data, string catalogueUrl, string script, string point)
    {
        // Redirecting the streams and setting an environment variable both require UseShellExecute
        // to be false.
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.Environment[PauseVariable] = point;
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "HeritageTour.dll"));
        foreach (var a in Arguments(data, catalogueUrl, script)) psi.ArgumentList.Add(a);
        using var app = Process.Start(psi)!;
        var paused = new TaskCompletionSource();
        var output = new System.Text.StringBuilder();
        // Called for both output streams, possibly at once, so the builder is locked. TrySetResult
        // lets the pause line arrive twice without throwing.
        void Read(string? line)
        {
            if (line == null) return;
            lock (output) output.AppendLine(line);
            if (line == $"test pause: {point}") paused.TrySetResult();
        }
        app.OutputDataReceived += (_, e) => Read(e.Data);
        app.ErrorDataReceived += (_, e) => Read(e.Data);
        // Both streams must be drained while the app runs, or a full pipe would block it before
        // the pause.
        app.BeginOutputReadLine();
        app.BeginErrorReadLine();
        try
        {
            // The wait also ends after two minutes if the app exits early or passes the point by;
            // the message then carries the output so far.
            bool reached = paused.Task.Wait(TimeSpan.FromSeconds(120));
            lock (output) Assert.True(reached, $"the app never reached '{point}' (exited: {app.HasExited})\n{output}");
        }
        finally
        {
            if (!app.HasExited) app.Kill(); // SIGKILL on Linux: no handler, no disposal runs
            app.WaitForExit();
        }
        // A process ended by signal n reports 128 + n, so SIGKILL gives 128 + 9 = 137.
        Assert.Equal(137, app.ExitCode);
    }

    /// <summary>
    /// Opened read-only, so a missing database fails here and is not created empty. Pooling is off
    /// so that dispose releases the file before the next run.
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
    /// SQLite answers "ok" in a single row for an intact file and otherwise lists the problems, the
    /// first of which the failed assertion shows.
    /// </summary>
    static void AssertSound(string data)
    {
        Assert.Empty(Directory.GetFiles(data, "settings.db.damaged-*"));
        using var db = OpenSettings(data);
        using var check = db.CreateCommand();
        check.CommandText = "PRAGMA integrity_check";
        Assert.Equal("ok", check.ExecuteScalar());
    }

    /// <summary>
    /// Gives an empty string when the MainJSON row is absent, so a lost catalogue shows up as a
    /// difference from the stored one.
    /// </summary>
    static string StoredCatalogue(string data)
    {
        using var db = OpenSettings(data);
        using var read = db.CreateCommand();
        read.CommandText = "SELECT value FROM settings WHERE key = 'MainJSON'";
        return read.ExecuteScalar()?.ToString() ?? "";
    }

    /// <summary>
    /// Builds a set of hashes from the served folder and looks up the cached files in it. An empty
    /// cache passes, so the caller checks separately that the write had begun.
    /// </summary>
    static void AssertPicturesWhole(string cache)
    {
        var served = Directory.GetFiles(SmallDemoContent.Folder.Directory, "*", SearchOption.AllDirectories)
            .Select(f => Hash(File.ReadAllBytes(f))).ToHashSet();
        var pictures = Directory.GetFiles(cache).Where(f => !f.EndsWith(".tmp", StringComparison.Ordinal)).ToList();
        foreach (var file in pictures)
            Assert.True(served.Contains(Hash(File.ReadAllBytes(file))), $"{Path.GetFileName(file)} is not a whole served picture");
    }

    /// <summary>
    /// The set holds hashes of unpacked entries, not of the zip files, because the cache holds the
    /// unpacked form. Entries with equal bytes share one hash.
    /// </summary>
    static HashSet<string> ServedBundleEntries()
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

    /// <summary>
    /// Hex text compares by value, which a byte array in a HashSet would not.
    /// </summary>
    static string Hash(byte[] bytes) => Convert.ToHexString(SHA256.HashData(bytes));
}
