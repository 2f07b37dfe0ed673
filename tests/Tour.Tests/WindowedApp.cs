using SkiaSharp;

namespace HeritageTour.Tests;

/// <summary>A fact that needs a display (DISPLAY set, as under xvfb-run); skipped with the reason otherwise.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute() { if (WindowedApp.NoDisplayReason is { } why) Skip = why; }
}

/// <summary>A theory that needs a display; skipped with the reason otherwise.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute() { if (WindowedApp.NoDisplayReason is { } why) Skip = why; }
}

/// <summary>
/// Runs the real app in a window with an automation script, the way a user starts it, and loads the
/// screenshots the script saved. Pictures go to tests/artifacts under the repository for people to look at.
/// </summary>
public static class WindowedApp
{
    /// <summary>Why window runs cannot happen here, or null when a display is available.</summary>
    public static string? NoDisplayReason =>
        string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            ? "no display: DISPLAY is unset (scripts/test runs window tests under xvfb-run)"
            : null;

    /// <summary>The repository root: the nearest folder above the test binaries holding HeritageTour.slnx.</summary>
    public static string RepoRoot
    {
        get
        {
            for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
                if (File.Exists(Path.Combine(d.FullName, "HeritageTour.slnx"))) return d.FullName;
            throw new InvalidOperationException($"no HeritageTour.slnx above {AppContext.BaseDirectory}");
        }
    }

    /// <summary>tests/artifacts under the repository, created on demand.</summary>
    public static string Artifacts
    {
        get
        {
            var dir = Path.Combine(RepoRoot, "tests", "artifacts");
            Directory.CreateDirectory(dir);
            return dir;
        }
    }

    /// <summary>
    /// Runs the app on a scene at a window size with the script's lines, and fails the test (with the app's
    /// output) unless it exits 0. Screenshots the script takes should name files under <see cref="Artifacts"/>.
    /// </summary>
    public static AppProcess.Result Run(string scene, int width, int height, params string[] scriptLines)
    {
        var dir = AppProcess.TempDir();
        var script = Path.Combine(dir, "script.txt");
        File.WriteAllLines(script, scriptLines);
        var r = AppProcess.Run(TimeSpan.FromSeconds(120),
            "--scene", scene, "--window", $"{width}x{height}", "--script", script, "--data-dir", dir);
        Assert.True(r.ExitCode == 0, $"app exited {r.ExitCode}\n--- stdout\n{r.Output}\n--- stderr\n{r.Error}");
        return r;
    }

    /// <summary>
    /// Runs a committed script of tests/scripts (ARTIFACTS in it names the artifacts folder) in a 1280x720
    /// window against the small demo content, fails the test unless the app exits 0, and checks that each
    /// named screenshot was written.
    /// </summary>
    public static AppProcess.Result RunCommittedScript(string fileName, params string[] screenshots) =>
        RunCommittedScriptOn(Support.SmallDemoContent.CatalogueUrl, fileName, screenshots);

    /// <summary>As <see cref="RunCommittedScript"/>, against the catalogue at <paramref name="catalogueUrl"/>.</summary>
    public static AppProcess.Result RunCommittedScriptOn(string catalogueUrl, string fileName, params string[] screenshots)
    {
        foreach (var shot in screenshots) ArtifactPath(shot + ".png");
        var source = File.ReadAllText(Path.Combine(RepoRoot, "tests", "scripts", fileName));
        string dir = AppProcess.TempDir();
        string script = Path.Combine(dir, fileName);
        File.WriteAllText(script, source.Replace("ARTIFACTS", Artifacts));
        var r = AppProcess.Run(TimeSpan.FromSeconds(240), "--window", "1280x720", "--script", script, "--data-dir", dir,
            "--catalogue-url", catalogueUrl, "--mute");
        Assert.True(r.ExitCode == 0, $"app exited {r.ExitCode}\n--- stdout\n{r.Output}\n--- stderr\n{r.Error}");
        foreach (var shot in screenshots)
            Assert.True(new FileInfo(Path.Combine(Artifacts, shot + ".png")).Length > 10_000, shot);
        return r;
    }

    /// <summary>A fresh path under the artifacts folder (an old picture is removed, so a run that saved nothing shows).</summary>
    public static string ArtifactPath(string fileName)
    {
        var path = Path.Combine(Artifacts, fileName);
        File.Delete(path);
        return path;
    }
}

/// <summary>A saved window picture with pixel look-ups in window pixels (top-left origin, y down).</summary>
public sealed class Screenshot
{
    readonly byte[] _rgba;

    Screenshot(byte[] rgba, int width, int height)
    {
        _rgba = rgba;
        Width = width;
        Height = height;
    }

    public int Width { get; }
    public int Height { get; }

    public static Screenshot Load(string path)
    {
        Assert.True(File.Exists(path), $"no screenshot at {path}");
        using var decoded = SKBitmap.Decode(path) ?? throw new InvalidOperationException($"{path} is not a picture");
        using var rgba = decoded.Copy(SKColorType.Rgba8888) ?? throw new InvalidOperationException($"{path} cannot be read as RGBA");
        return new Screenshot(rgba.Bytes, rgba.Width, rgba.Height);
    }

    public (int R, int G, int B) At(int x, int y)
    {
        x = Math.Clamp(x, 0, Width - 1);
        y = Math.Clamp(y, 0, Height - 1);
        int i = (y * Width + x) * 4;
        return (_rgba[i], _rgba[i + 1], _rgba[i + 2]);
    }

    /// <summary>The mean colour of a square around a point, which evens out edges and filtering.</summary>
    public (double R, double G, double B) Mean(int cx, int cy, int radius = 1)
    {
        double r = 0, g = 0, b = 0;
        int n = 0;
        for (int y = cy - radius; y <= cy + radius; y++)
            for (int x = cx - radius; x <= cx + radius; x++)
            {
                var p = At(x, y);
                r += p.R; g += p.G; b += p.B; n++;
            }
        return (r / n, g / n, b / n);
    }

    /// <summary>The bounding box (x0, y0, x1, y1 exclusive) of the pixels in a region that pass a test, or null when none do.</summary>
    public (int X0, int Y0, int X1, int Y1)? InkBounds(int x0, int y0, int x1, int y1, Func<(int R, int G, int B), bool> ink)
    {
        int minX = int.MaxValue, minY = int.MaxValue, maxX = int.MinValue, maxY = int.MinValue;
        for (int y = Math.Max(0, y0); y < Math.Min(Height, y1); y++)
            for (int x = Math.Max(0, x0); x < Math.Min(Width, x1); x++)
            {
                if (!ink(At(x, y))) continue;
                minX = Math.Min(minX, x); maxX = Math.Max(maxX, x);
                minY = Math.Min(minY, y); maxY = Math.Max(maxY, y);
            }
        return minX == int.MaxValue ? null : (minX, minY, maxX + 1, maxY + 1);
    }
}
