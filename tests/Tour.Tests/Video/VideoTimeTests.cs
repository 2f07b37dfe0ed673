using HeritageTour.Video;

namespace HeritageTour.Tests.Video;

public class VideoTimeTests
{
    [Theory]
    [InlineData(65.4, 220, "01:05 / 03:40")]
    [InlineData(9.6, 60, "00:10 / 01:00")]      // seconds round to the nearest whole
    [InlineData(9.4, 60, "00:09 / 01:00")]
    [InlineData(0.5, 2.5, "00:00 / 00:02")]     // halves go to the even neighbour
    [InlineData(1.5, 3, "00:02 / 00:03")]
    [InlineData(720, 754.2, "12:00 / 12:34")]   // two-digit minutes get no leading zero
    [InlineData(59.6, 119.5, "01:00 / 02:00")]  // a second that rounds up to 60 carries into the minutes
    [InlineData(0, 0, "00:00 / 00:00")]
    [InlineData(6000, 6001, "100:00 / 100:01")]
    [InlineData(double.NaN, -3, "00:00 / 00:00")] // a length not known yet reads as nothing, not garbage
    public void The_readout_shows_minutes_and_rounded_seconds(double time, double length, string expected) =>
        Assert.Equal(expected, VideoTime.Readout(time, length));
}
