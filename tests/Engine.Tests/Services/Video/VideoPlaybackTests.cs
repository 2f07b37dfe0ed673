using System.Diagnostics;
using HeritageTour.Engine.Services.Video;

namespace HeritageTour.Engine.Tests.Services.Video;

/// <summary>A real clip through libvlc: what is known once prepared, pictures while playing, pause and seek.</summary>
[Collection(VideoPlaybackCollection.Name)]
public sealed class VideoPlaybackTests
{
    [VideoFact]
    public void A_prepared_clip_knows_its_frames_length_and_size_before_playing()
    {
        using var rig = new VideoRig(TestClips.ThreeSeconds);
        Assert.Equal(-1, rig.Player.Frame);
        Assert.Equal(0UL, rig.Player.FrameCount);
        rig.Prepare();

        Assert.InRange(rig.Player.FrameCount, 89UL, 91UL);
        Assert.InRange(rig.Player.Length, 2.95, 3.05);
        Assert.Equal(30, rig.Player.FrameRate, 3);
        Assert.Equal(0, rig.Player.Frame);
        Assert.False(rig.Player.IsPlaying);
        Assert.False(rig.Player.IsPaused);
        Assert.Equal(1, rig.PreparedCount);
        Assert.Equal(0, rig.StartedCount);
        // The texture is sized to the video and shown on the raw image at once.
        var texture = Assert.IsType<HeritageTour.Engine.Rendering.Texture>(rig.Player.Texture);
        Assert.Equal((320, 240), (texture.Width, texture.Height));
        Assert.Same(texture, rig.Image.Texture);
    }

    [VideoTheory]
    [InlineData(true)]
    [InlineData(false)]
    public void Playing_moves_the_frame_index_with_real_time_and_fills_the_texture(bool sound)
    {
        using var rig = new VideoRig(TestClips.ThreeSeconds, sound: sound);
        rig.Prepare();
        var texture = rig.Player.Texture!;
        int versionAtPrepare = texture.Version;
        rig.PlayUntilPictures();
        Assert.True(rig.Player.IsPlaying);
        Assert.Equal(1, rig.StartedCount);

        var first = (byte[])texture.Pixels!.Clone();
        long frameBefore = rig.Player.Frame;
        double timeBefore = rig.Player.Time;
        var watch = Stopwatch.StartNew();
        double last = timeBefore;
        bool monotonic = true;
        rig.WaitUntil(() =>
        {
            var t = rig.Player.Time;
            monotonic &= t >= last;
            last = t;
            return watch.Elapsed.TotalSeconds >= 1.0;
        });
        double elapsed = watch.Elapsed.TotalSeconds;

        // About 30 frames a second, following the wall clock within a few frames.
        long advanced = rig.Player.Frame - frameBefore;
        Assert.InRange(advanced, (long)(elapsed * 30) - 8, (long)(elapsed * 30) + 8);
        Assert.InRange(rig.Player.Time - timeBefore, elapsed - 0.25, elapsed + 0.25);
        Assert.True(monotonic, "time ran backwards between frames");
        // New pictures went into the texture and were marked for upload; they are pictures, not black.
        Assert.True(texture.Version > versionAtPrepare + 10, $"texture version {texture.Version}");
        Assert.True(VideoRig.LitShare(texture) > 0.5, "the picture is mostly black");
        Assert.NotEqual(first, texture.Pixels);
        Assert.Empty(rig.Errors);
    }

    [VideoFact]
    public void Pause_holds_the_frame_and_the_picture_and_play_continues_from_there()
    {
        using var rig = new VideoRig(TestClips.ThreeSeconds);
        rig.Prepare();
        rig.PlayUntilPictures();
        rig.Run(0.4);

        rig.Player.Pause();
        Assert.True(rig.Player.IsPaused);
        Assert.False(rig.Player.IsPlaying);
        long held = rig.Player.Frame;
        double heldTime = rig.Player.Time;
        rig.Run(0.35); // the last pictures in flight land
        var picture = (byte[])rig.Player.Texture!.Pixels!.Clone();
        long shown = rig.Player.FramesShown;
        rig.Run(0.5);

        Assert.Equal(held, rig.Player.Frame);
        Assert.Equal(heldTime, rig.Player.Time);
        Assert.Equal(picture, rig.Player.Texture!.Pixels);
        Assert.Equal(shown, rig.Player.FramesShown); // the still picture libvlc repeats is not copied again

        rig.Player.Play();
        Assert.True(rig.Player.IsPlaying);
        Assert.Equal(1, rig.StartedCount); // a resume is not a new start
        rig.AssertPlaysOnFrom(held);
    }

    public static TheoryData<string, double, long> Seeks => new()
    {
        // how, where to, the frame it lands on
        { "frame", 60, 60 },
        { "frame", 15, 15 },
        { "time", 1.5, 45 },
        { "frame", 500, 89 },   // past the end: the last frame
        { "time", -2, 0 },      // before the start: the first
    };

    [VideoTheory]
    [MemberData(nameof(Seeks))]
    public void Seeking_while_paused_lands_on_the_frame_and_playing_goes_on_from_it(string how, double target, long expected)
    {
        using var rig = new VideoRig(TestClips.ThreeSeconds);
        rig.Prepare();
        rig.PlayUntilPictures();
        rig.Player.Pause();
        long last = (long)rig.Player.FrameCount - 1;
        expected = Math.Min(expected, last);

        if (how == "frame") rig.Player.Frame = (long)target;
        else rig.Player.Time = target;
        Assert.Equal(expected, rig.Player.Frame);
        Assert.Equal(expected / 30.0, rig.Player.Time, 2);
        rig.Run(0.3);
        Assert.Equal(expected, rig.Player.Frame); // still paused: stays there

        if (expected > last - 20) return; // too close to the end to watch it go on
        rig.Player.Play();
        // Playing goes on from the seek point (never back to the start); a loaded machine may take a while.
        long lowest = long.MaxValue;
        Assert.True(rig.WaitUntil(() => { lowest = Math.Min(lowest, rig.Player.Frame); return rig.Player.Frame >= expected + 8; }, 5),
            $"frame {rig.Player.Frame} after playing on from {expected}");
        Assert.True(lowest >= expected, $"went back to frame {lowest}");
    }

    [VideoTheory]
    [InlineData("before the clip is open")]
    [InlineData("right after play")]
    public void A_seek_while_playback_is_still_starting_is_not_lost(string when)
    {
        using var rig = new VideoRig(TestClips.ThreeSeconds);
        if (when == "right after play")
        {
            rig.Prepare();
            rig.Player.Play();
        }
        rig.Player.Frame = 45;
        rig.Player.Play();
        Assert.True(rig.WaitUntil(() => rig.Player.IsPrepared));
        Assert.InRange(rig.Player.Frame, 45, 50);
        long lowest = long.MaxValue;
        Assert.True(rig.WaitUntil(() => { lowest = Math.Min(lowest, rig.Player.Frame); return rig.Player.Frame >= 45 + 8; }, 5),
            $"frame {rig.Player.Frame}");
        Assert.True(lowest >= 45, $"went back to frame {lowest}");
    }

    [VideoFact]
    public void A_pause_while_playback_is_still_starting_holds()
    {
        using var rig = new VideoRig(TestClips.ThreeSeconds);
        rig.Prepare();
        rig.Player.Play();
        rig.Player.Pause();
        rig.Run(0.8);
        Assert.True(rig.Player.IsPaused);
        Assert.Equal(0, rig.Player.Frame);
        Assert.Equal(0, rig.EndCount);
        rig.Player.Play();
        rig.AssertPlaysOnFrom(0);
    }

    [VideoTheory]
    [InlineData("after playing a while")]
    [InlineData("while starting")]
    public void Stop_goes_back_to_the_start_and_play_starts_over(string when)
    {
        using var rig = new VideoRig(TestClips.ThreeSeconds);
        rig.Prepare();
        if (when == "while starting") rig.Player.Play();
        else
        {
            rig.PlayUntilPictures();
            rig.Run(0.5);
        }
        rig.Player.Stop();
        Assert.False(rig.Player.IsPlaying);
        Assert.False(rig.Player.IsPaused);
        Assert.Equal(0, rig.Player.Frame);
        rig.Run(0.3);
        Assert.Equal(0, rig.Player.Frame);
        Assert.False(rig.Player.IsPlaying);
        // Stopped, it keeps at most the picture it shows; playing again makes buffers anew.
        var backend = Assert.IsType<LibVlcVideoBackend>(rig.Player.Backend);
        Assert.True(rig.WaitUntil(() => backend.PictureBuffers <= 1, 3), $"{backend.PictureBuffers} picture buffers kept after the stop");
        int started = rig.StartedCount;

        rig.PlayUntilPictures();
        Assert.True(rig.WaitUntil(() => rig.StartedCount == started + 1, 3));
        rig.AssertPlaysOnFrom(0, 5);
        Assert.Equal(started + 1, rig.StartedCount);
    }

    [VideoTheory]
    [InlineData("at once", 0.0, 1)]
    [InlineData("after libvlc went", 0.0, 2)]
    [InlineData("sent to 1.5 s after libvlc went", 1.5, 2)]
    public void A_stopped_player_lets_libvlc_go_when_idle_and_plays_again(string when, double sentTo, int enginesMade)
    {
        // A stopped player gives up its libvlc player, source and share of libvlc; with no clip left
        // playing libvlc itself goes after a while, and the next play opens everything again.
        using var rig = new VideoRig(TestClips.ThreeSeconds);
        var system = rig.World.GetOrAddService<VideoSystem>();
        system.IdleEngineRelease = TimeSpan.FromMilliseconds(enginesMade == 1 ? 3000 : 200);
        rig.Prepare();
        rig.PlayUntilPictures();
        rig.Player.Stop();
        var shown = rig.Player.Texture;
        if (enginesMade == 2) Assert.True(rig.WaitUntil(() => !system.EngineLoaded, 5), $"{when}: libvlc stayed loaded with no player left");
        else Assert.True(system.EngineLoaded);
        Assert.Same(shown, rig.Player.Texture);
        Assert.NotNull(shown!.Pixels);

        if (sentTo > 0) rig.Player.SeekTime(sentTo);
        rig.PlayUntilPictures();
        rig.AssertPlaysOnFrom((long)(sentTo * 30), 5);
        Assert.True(system.EngineLoaded);
        Assert.Equal(enginesMade, system.EnginesMade);
        Assert.Equal(1, rig.PreparedCount); // opening again after a stop is not a new preparation
        Assert.Empty(rig.Errors);
    }

    [VideoFact]
    public void Play_on_awake_starts_by_itself_and_disabling_stops_it()
    {
        using var rig = new VideoRig(TestClips.ThreeSeconds, playOnAwake: true);
        Assert.True(rig.WaitUntil(() => rig.Player.IsPlaying && rig.Player.FramesShown > 2));
        rig.Object.SetActive(false);
        Assert.False(rig.Player.IsPlaying);
        Assert.Equal(0, rig.Player.Frame);

        rig.Object.SetActive(true);
        Assert.True(rig.WaitUntil(() => rig.Player.IsPlaying && rig.Player.Frame > 5));
    }
}
