namespace HeritageTour.Engine.Core;

/// <summary>
/// Stops the app for good at one named point of a write, so the kill tests can end the process
/// (SIGKILL) exactly there. Armed only by the HERITAGETOUR_TEST_PAUSE environment variable naming the
/// point; otherwise each check is a string comparison. The first thread to reach the point says so on
/// standard error ("test pause: POINT") and sleeps; the app does nothing further at that point.
/// </summary>
public static class TestPause
{
    static readonly string? Armed = Environment.GetEnvironmentVariable("HERITAGETOUR_TEST_PAUSE") is { Length: > 0 } p ? p : null;
    static int _reached;

    /// <summary>True when the tests asked to stop at <paramref name="point"/>.</summary>
    public static bool IsArmed(string point) => Armed != null && string.Equals(Armed, point, StringComparison.Ordinal);

    /// <summary>Stops this thread for good when <paramref name="point"/> is armed (once per process).</summary>
    public static void At(string point)
    {
        if (!IsArmed(point) || Interlocked.Exchange(ref _reached, 1) != 0) return;
        Console.Error.WriteLine($"test pause: {point}");
        Console.Error.Flush();
        Thread.Sleep(Timeout.Infinite);
    }
}
