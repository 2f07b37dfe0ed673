/*
 * Tests VideoPlayer on ClockedFramesBackend, whose picture depends only on the world's test clock,
 * so positions can be worked out exactly as seconds times frame rate. A test calls Play, steps the
 * world until the player reports that it has started, and measures from that moment, because
 * opening the clip takes some steps first. VideoRig supplies the world, the player, its image and
 * counts of the start and end events. The tests that need two players or a plain world build their
 * own and set BackendFactory before adding a player.
 */
using HeritageTour.Engine.Core;
using HeritageTour.Engine.Services.Video;

namespace HeritageTour.Engine.Tests.Services.Video;

/// <summary>The player on the clocked picture sequence: its position follows the world's test clock exactly.</summary>
public sealed class ClockedVideoTests
{
    /// <summary>
    /// Builds a rig around a sequence of the given length and rate with small 48 by 27 pictures,
    /// stepping at 60 frames a second unless told otherwise.
    /// </summary>
    static VideoRig Clocked(ulong frames, double fps, bool looping = false, double frameSeconds = 1.0 / 60)
    {
        var rig = new VideoRig(url: "intro.mp4", backend: new ClockedFramesBackend(frames, fps, 48, 27), frameSeconds: frameSeconds);
        rig.Player.IsLooping = looping;
        return rig;
    }

    /// <summary>
    /// The expected frame is seconds times fps, for example 10 × 24 = 240. Each row stops short of
    /// its clip's last frame, so neither the end nor a wrap comes into play.
    /// </summary>
    public static TheoryData<ulong, double, double, long> Advances => new()
    {
        // frames, fps, seconds played, frame then
        { 100, 25, 2.0, 50 },
        { 90, 30, 1.0, 30 },
        { 600, 60, 0.5, 30 },
        { 300, 24, 10.0, 240 },
    };

    [Theory]
    [MemberData(nameof(Advances))]
    public void The_frame_advances_with_the_world_clock(ulong frames, double fps, double seconds, long expected)
    {
        using var rig = Clocked(frames, fps);
        rig.Player.Play();
        // Play only records the wish; the clip is opened while the world steps, so waiting for the
        // start below makes frame 0 the moment from which the seconds count.
        Assert.False(rig.Player.IsPlaying); // not yet prepared
        rig.World.StepUntil(() => rig.StartedCount > 0);
        Assert.True(rig.Player.IsPlaying);
        Assert.Equal(frames, rig.Player.FrameCount);
        Assert.Equal(frames / fps, rig.Player.Length, 9);
        Assert.Equal(0, rig.Player.Frame);

        rig.World.StepSeconds(seconds);
        Assert.Equal(expected, rig.Player.Frame);
        // The time is a sum of many frame steps, so it is compared to four decimals and not for
        // equality.
        Assert.Equal(seconds, rig.Player.Time, 4);
    }

    [Fact]
    public void A_watch_for_ninety_two_percent_fires_at_that_point_of_the_clip_and_the_end_follows()
    {
        using var rig = Clocked(100, 25); // 4 seconds
        rig.Player.Play();
        rig.World.StepUntil(() => rig.StartedCount > 0);
        double startedAt = rig.World.Time.Time;
        // Frame 92 of 100 is the first to reach the share, and at 25 frames a second it is due
        // after 92 / 25 = 3.68 seconds. The cast makes this a floating-point division; whole
        // numbers would give 0 until the end.
        rig.World.StepUntil(() => (float)rig.Player.Frame / rig.Player.FrameCount >= 0.92f);
        Assert.Equal(3.68, rig.World.Time.Time - startedAt, 1);
        Assert.Equal(0, rig.EndCount);

        rig.World.StepUntil(() => rig.EndCount > 0);
        Assert.Equal(4.0, rig.World.Time.Time - startedAt, 1);
        Assert.False(rig.Player.IsPlaying);
        // Frames count from 0, so the last of 100 is 99, while Time comes to rest on the full
        // length of 4 seconds.
        Assert.Equal(99, rig.Player.Frame);
        Assert.Equal(4.0, rig.Player.Time, 6);
        rig.World.StepSeconds(1);
        // Another second of stepping must not report the end again.
        Assert.Equal(1, rig.EndCount);
    }

    [Fact]
    public void Pause_seek_stop_and_play_keep_the_position_a_user_expects()
    {
        using var rig = Clocked(100, 25);
        rig.Player.Play();
        rig.World.StepUntil(() => rig.StartedCount > 0);
        rig.World.StepSeconds(1);
        Assert.Equal(25, rig.Player.Frame);

        rig.Player.Pause();
        rig.World.StepSeconds(1);
        Assert.Equal(25, rig.Player.Frame);
        Assert.True(rig.Player.IsPaused);

        // Seeking works while paused and shows at once, without a step of the world.
        rig.Player.Frame = 80;
        Assert.Equal(80, rig.Player.Frame);
        rig.Player.Play();
        rig.World.StepSeconds(0.4);
        // 0.4 seconds at 25 frames a second adds 10 frames to the 80 set above. Resuming after a
        // pause is not a new start, so StartedCount stays at 1.
        Assert.Equal(90, rig.Player.Frame);
        Assert.Equal(1, rig.StartedCount);

        rig.Player.Stop();
        // Stop, unlike Pause, goes back to frame 0 and leaves the player neither playing nor
        // paused.
        Assert.Equal(0, rig.Player.Frame);
        Assert.False(rig.Player.IsPlaying || rig.Player.IsPaused);
        rig.World.StepSeconds(0.5);
        Assert.Equal(0, rig.Player.Frame);
    }

    [Fact]
    public void Play_and_pause_before_the_clip_is_open_take_effect_once_it_is()
    {
        using var rig = Clocked(50, 25);
        rig.Player.Pause();
        // The request is remembered but not yet visible: IsPaused turns true only once the clip
        // has been prepared.
        Assert.False(rig.Player.IsPaused);
        rig.World.StepUntil(() => rig.Player.IsPrepared);
        Assert.True(rig.Player.IsPaused);
        Assert.False(rig.Player.IsPlaying);
        rig.World.StepSeconds(1);
        Assert.Equal(0, rig.Player.Frame);

        rig.Player.Play();
        // The clip is open by now, so IsPlaying changes at once, unlike a Play called before
        // preparation.
        Assert.True(rig.Player.IsPlaying);
        rig.World.StepUntil(() => rig.StartedCount > 0);
        rig.World.StepSeconds(1);
        Assert.Equal(25, rig.Player.Frame);
    }

    [Fact]
    public void A_looping_sequence_wraps_and_reports_every_pass()
    {
        using var rig = Clocked(50, 25, looping: true); // 2 seconds
        rig.Player.Play();
        rig.World.StepUntil(() => rig.StartedCount > 0);
        rig.World.StepSeconds(4.2); // two passes and a fifth of a second
        Assert.Equal(2, rig.EndCount);
        Assert.Equal(1, rig.StartedCount); // looping is one playback, not new starts
        Assert.True(rig.Player.IsPlaying);
        // 4.2 seconds less two passes of 2 leaves 0.2, which is frame 5 at 25 a second; the range
        // allows for rounding to whole world steps.
        Assert.InRange(rig.Player.Frame, 3, 6);
    }

    [Fact]
    public void Its_pictures_reach_the_texture_and_change_as_it_plays()
    {
        using var rig = Clocked(100, 25);
        rig.Player.Play();
        rig.World.StepUntil(() => rig.StartedCount > 0);
        rig.World.Step();
        var texture = rig.Player.Texture!;
        Assert.Same(texture, rig.Image.Texture);
        Assert.Equal((48, 27), (texture.Width, texture.Height));
        Assert.True(VideoRig.LitShare(texture) > 0.9);
        // The pixels are copied because the texture may be redrawn in place, and a plain reference
        // would then compare the array with itself.
        var early = (byte[])texture.Pixels!.Clone();
        int version = texture.Version;

        rig.World.StepSeconds(2);
        Assert.NotEqual(early, texture.Pixels);
        Assert.True(texture.Version > version);
        // The bar along the bottom shows the position: about half its width at the middle of the clip.
        int row = texture.Height - 1, lit = 0;
        for (int x = 0; x < texture.Width; x++)
            if (texture.Pixels![(row * texture.Width + x) * 4] == 255 && texture.Pixels[(row * texture.Width + x) * 4 + 1] == 255) lit++;
        Assert.InRange(lit, texture.Width / 2 - 2, texture.Width / 2 + 2);

        // Paused, nothing is drawn again.
        rig.Player.Pause();
        rig.World.Step();
        // The version is read after one more step, so that a picture already due at the time of
        // the pause is not counted as a new one.
        int pausedVersion = texture.Version;
        rig.World.StepSeconds(1);
        Assert.Equal(pausedVersion, texture.Version);
    }

    [Fact]
    public void A_world_made_for_behaviour_tests_gives_every_player_a_clocked_sequence()
    {
        using var world = new World();
        // The factory is set before the player exists, so the player gets this backend and no
        // video file is opened, whatever its Url says.
        world.GetOrAddService<VideoSystem>().BackendFactory = url => new ClockedFramesBackend(90, 30);
        var player = new GameObject(world, "Intro").AddComponent<VideoPlayer>();
        player.Url = "Videos/intro.mp4";
        world.Step();
        world.StepUntil(() => player.IsPlaying, 10);
        world.StepSeconds(1);
        var backend = Assert.IsType<ClockedFramesBackend>(player.Backend);
        Assert.EndsWith("intro.mp4", backend.Url);
        // One second at 30 frames a second is frame 30; one frame either way is allowed because
        // the step that ends the wait need not be frame 0 exactly.
        Assert.InRange(player.Frame, 29, 31);
    }

    [Fact]
    public void A_copied_player_keeps_its_source_and_settings_and_shows_on_the_copy_of_its_image()
    {
        using var world = new World();
        HeritageTour.Engine.Services.SceneSerialization.Install(world);
        world.GetOrAddService<VideoSystem>().BackendFactory = url => new ClockedFramesBackend(50, 25);
        var panel = new GameObject(world, "Panel");
        var screen = new GameObject(world, "Screen");
        screen.Transform.SetParent(panel.Transform);
        VideoPlayer original;
        using (world.Construct())
        {
            screen.AddComponent<HeritageTour.Engine.Ui.RawImage>();
            original = panel.AddComponent<VideoPlayer>();
            original.Url = "Videos/a.mp4";
            original.PlayOnAwake = false;
            original.IsLooping = true;
            // The target is a child of the object to be copied, so the copy has to point to its
            // own child and not to this one, which the checks below verify.
            original.TargetImage = screen.GetComponent<HeritageTour.Engine.Ui.RawImage>();
        }

        var copy = world.Instantiate(panel).GetComponent<VideoPlayer>()!;
        Assert.Equal(("Videos/a.mp4", false, true), (copy.Url, copy.PlayOnAwake, copy.IsLooping));
        var copiedScreen = copy.Transform.GetChild(0).GetComponent<HeritageTour.Engine.Ui.RawImage>();
        Assert.Same(copiedScreen, copy.TargetImage);
        Assert.DoesNotContain(world.LogSink.Snapshot(), e => e.Level >= Microsoft.Extensions.Logging.LogLevel.Warning);

        copy.Play();
        world.StepSeconds(0.5);
        Assert.True(copy.IsPlaying);
        Assert.False(original.IsPlaying);
        Assert.Same(copy.Texture, copiedScreen!.Texture);
        // The first image is still empty after the copy has played, so copying did not leave the
        // two players drawing to one target.
        Assert.Null(screen.GetComponent<HeritageTour.Engine.Ui.RawImage>()!.Texture);
    }

    [Fact]
    public void Handlers_that_throw_are_logged_and_playback_goes_on()
    {
        using var rig = Clocked(25, 25);
        rig.Player.Started += _ => throw new InvalidOperationException("boom in started");
        rig.Player.LoopPointReached += _ => throw new InvalidOperationException("boom at the end");
        rig.Player.Play();
        // The clip lasts 25 / 25 = 1 second; the other half second covers opening it and lets the
        // end be reached.
        rig.World.StepSeconds(1.5);
        Assert.Equal(1, rig.EndCount);
        Assert.True(rig.World.LogSink.Contains("boom in started"));
        Assert.True(rig.World.LogSink.Contains("boom at the end"));
        // The last frame of 25 is 24, so the exception thrown at the start did not keep the clip
        // from running to its end.
        Assert.Equal(24, rig.Player.Frame);
    }
}
