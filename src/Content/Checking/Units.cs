/*
 * Formats byte counts and durations for reports, with the invariant culture so the decimal
 * separator is always a point.
 */
using System.Globalization;

namespace HeritageTour.Content.Checking;

/// <summary>Sizes and times as reports write them.</summary>
public static class Units
{
    /// <summary>
    /// The first matching arm wins, so limits must ascend; 1536 gives "1.5 KB", 2048 "2 KB".
    /// </summary>
    public static string Bytes(long n) => n switch
    {
        < 1024 => n.ToString(CultureInfo.InvariantCulture) + " B",
        < 1024 * 1024 => (n / 1024.0).ToString("0.#", CultureInfo.InvariantCulture) + " KB",
        < 1024L * 1024 * 1024 => (n / (1024.0 * 1024)).ToString("0.#", CultureInfo.InvariantCulture) + " MB",
        _ => (n / (1024.0 * 1024 * 1024)).ToString("0.##", CultureInfo.InvariantCulture) + " GB",
    };

    /// <summary>
    /// Short times keep two decimals: "9.50 s", but "12.3 s".
    /// </summary>
    public static string Seconds(TimeSpan t) => t.TotalSeconds.ToString(t.TotalSeconds < 10 ? "0.00" : "0.0", CultureInfo.InvariantCulture) + " s";
}
