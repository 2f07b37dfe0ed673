/*
 * Pins the loading card's size text: megabytes with one decimal, whole kilobytes for smaller
 * downloads, and no total when the total is 0.
 */
using HeritageTour.RemoteScenes;

namespace HeritageTour.Tests.RemoteScenes;

public sealed class SizeTextTests
{
    [Theory]
    [InlineData(3L << 20, 3L << 20, "3.0 / 3.0 MB")]
    [InlineData(1L << 20, 12L << 20, "1.0 / 12.0 MB")]
    [InlineData(2048, 5120, "2 / 5 KB")]
    [InlineData(0, 0, "")]
    [InlineData(4096, 0, "4 KB")]
    public void The_loading_card_counts_in_the_unit_that_fits_the_download(long got, long total, string text) =>
        Assert.Equal(text, SceneFromServer.SizeText(got, total));
}
