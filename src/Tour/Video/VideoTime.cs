using System.Globalization;

namespace HeritageTour.Video;

/// <summary>The player's time readout: "MM:SS / MM:SS", current time then length.</summary>
public static class VideoTime
{
    /// <summary>The readout for a position and a length, both in seconds, e.g. 01:05 / 03:40.</summary>
    public static string Readout(double time, double length) => Format(time) + " / " + Format(length);

    /// <summary>
    /// Whole minutes, then the seconds within the minute rounded to the nearest whole (halves to the even
    /// neighbour), each at least two digits. Seconds that round up to 60 carry into the minutes, so the
    /// last half second of a minute reads 01:00 rather than 00:60.
    /// </summary>
    public static string Format(double seconds)
    {
        if (!double.IsFinite(seconds) || seconds < 0) seconds = 0;
        long minutes = (long)Math.Floor(seconds / 60);
        long secs = (long)Math.Round(seconds % 60, MidpointRounding.ToEven);
        if (secs >= 60)
        {
            secs -= 60;
            minutes++;
        }
        return minutes.ToString("00", CultureInfo.InvariantCulture) + ":" + secs.ToString("00", CultureInfo.InvariantCulture);
    }
}
