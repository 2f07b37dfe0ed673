using HeritageTour.Engine.Services.Video;

namespace HeritageTour.Engine.Tests.Services.Video;

/// <summary>A real two-second clip played to its end, once and looping.</summary>
[Collection(VideoPlaybackCollection.Name)]
public sealed class VideoEndTests
{
    [VideoFact]
    public void At_the_end_the_player_reports_it_and_rests_on_the_last_frame_then_play_starts_over()
    {
        using var rig = new VideoRig(TestClips.TwoSeconds);
        rig.Prepare();
        rig.PlayUntilPictures();
        bool sawNinetyTwo = false;
        Assert.True(rig.WaitUntil(() =>
        {
            // The watch an intro uses: frame over frame count as a float reaches 0.92 before the end.
            sawNinetyTwo |= rig.EndCount == 0 && (float)rig.Player.Frame / rig.Player.FrameCount >= 0.92f;
            return rig.EndCount > 0;
        }, 6), "the end was not reported");

        Assert.True(sawNinetyTwo);
        Assert.Equal(1, rig.EndCount);
        Assert.False(rig.Player.IsPlaying);
        Assert.False(rig.Player.IsPaused);
        Assert.Equal((long)rig.Player.FrameCount - 1, rig.Player.Frame);
        Assert.Equal(rig.Player.Length, rig.Player.Time);
        Assert.True((double)rig.Player.Frame / rig.Player.FrameCount > 0.98);
        rig.Run(0.3);
        Assert.Equal(1, rig.EndCount);
        Assert.Equal((long)rig.Player.FrameCount - 1, rig.Player.Frame);
        var resting = rig.Image.Texture!.Pixels!.ToArray();
        // An ended playback keeps the picture it rests on, not its buffers (an intro's would stay for good).
        var backend = Assert.IsType<LibVlcVideoBackend>(rig.Player.Backend);
        Assert.True(rig.WaitUntil(() => backend.PictureBuffers <= 1, 3), $"{backend.PictureBuffers} picture buffers kept after the end");
        rig.Run(0.2);
        Assert.Equal(resting, rig.Image.Texture!.Pixels); // the picture it rests on is untouched

        rig.PlayUntilPictures();
        Assert.True(rig.Player.IsPlaying);
        Assert.Equal(2, rig.StartedCount);
        Assert.InRange(rig.Player.Frame, 0, 20);
    }

    [VideoFact]
    public void A_looping_clip_reports_each_end_and_keeps_playing_from_the_start()
    {
        using var rig = new VideoRig(TestClips.TwoSeconds);
        rig.Player.IsLooping = true;
        rig.Prepare();
        rig.PlayUntilPictures();
        long highest = 0;
        Assert.True(rig.WaitUntil(() => { highest = Math.Max(highest, rig.Player.Frame); return rig.EndCount > 0; }, 6));
        Assert.True(highest > 50, $"highest frame {highest}");
        Assert.True(rig.Player.IsPlaying);
        Assert.Equal(1, rig.StartedCount);

        // Going round again keeps the playback's buffers rather than making them anew each time.
        rig.Run(0.2);
        Assert.True(((LibVlcVideoBackend)rig.Player.Backend!).PictureBuffers >= 2);
        long shown = rig.Player.FramesShown;
        // After the wrap it plays on from the start (timed by the machine, so waited for rather than fixed).
        Assert.True(rig.WaitUntil(() => rig.Player.Frame is >= 3 and <= 45 && rig.Player.FramesShown > shown + 5, 5),
            $"frame {rig.Player.Frame}, {rig.Player.FramesShown - shown} pictures after looping");
    }
}
