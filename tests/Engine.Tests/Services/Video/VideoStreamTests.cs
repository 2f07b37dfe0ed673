/*
 * Serves a real clip from the test content server and plays it through a VideoRig, checking that
 * its frames are counted, shown in the texture and fetched over HTTP.
 */
using HeritageTour.Engine.Tests.Support;

namespace HeritageTour.Engine.Tests.Services.Video;

/// <summary>A clip played over HTTP from the test content server.</summary>
[Collection(VideoPlaybackCollection.Name)]
public sealed class VideoStreamTests
{
    [VideoFact]
    public void A_clip_over_http_is_prepared_and_plays_into_the_texture()
    {
        var folder = TestContent.NewFolder("video-stream");
        string url = folder.Write("clip.mp4", File.ReadAllBytes(TestClips.ThreeSeconds));
        using var rig = new VideoRig(url);
        rig.Prepare();
        // Accepts one frame of slack either side of 90.
        Assert.InRange(rig.Player.FrameCount, 89UL, 91UL);
        rig.PlayUntilPictures();
        rig.AssertPlaysOnFrom(0, 10);
        Assert.True(VideoRig.LitShare(rig.Player.Texture!) > 0.5);
        Assert.True(folder.Requests("clip.mp4") > 0);
    }
}
