/*
 * Drives a VideoRig through the ways playback can fail or be cut short: sources that do not open,
 * an engine factory that throws, and a player destroyed at several moments. A failure test sets
 * the URL or the factory, calls Play, then steps the world until the rig's ErrorReceived handler
 * has put a text in Errors. The theories pass short labels, which the test turns into a real
 * source or a sequence of player calls. A replaced EngineFactory has to be in place before the
 * first Prepare, Play or PrepareEngine of that rig's world.
 */
using System.Diagnostics;
using HeritageTour.Engine.Core;
using HeritageTour.Engine.Services.Video;
using HeritageTour.Engine.Tests.Support;

namespace HeritageTour.Engine.Tests.Services.Video;

/// <summary>Sources that cannot play, a machine without libvlc, and players destroyed while they play.</summary>
[Collection(VideoPlaybackCollection.Name)]
public sealed class VideoFailureTests
{
    /// <summary>
    /// Each row pairs a label for SourceFor with a fragment the error must contain. A new label
    /// needs its own arm there, or it is tested as the empty source.
    /// </summary>
    public static TheoryData<string, string> BadSources => new()
    {
        { "missing file", "video file not found" },
        { "not a video", "cannot" },
        { "404 over http", "the server answered 404" },
        { "server not there", "the server cannot be reached" },
        { "empty", "no video source" },
    };

    /// <summary>
    /// Resolving the label inside the running test keeps the lazy ffmpeg encoding behind TestClips
    /// out of test discovery.
    /// </summary>
    static string SourceFor(string kind) => kind switch
    {
        "missing file" => Path.Combine(Path.GetTempPath(), $"no-such-video-{Guid.NewGuid():N}.mp4"),
        "not a video" => TestClips.NotAVideo,
        "404 over http" => TestContent.NewFolder("video-missing").Url("gone.mp4"),
        "server not there" => $"http://127.0.0.1:{TestContent.ClosedPort()}/clip.mp4",
        _ => "",
    };

    [VideoTheory]
    [MemberData(nameof(BadSources))]
    public void A_source_that_cannot_play_reports_a_clear_error_and_the_world_goes_on(string kind, string expected)
    {
        using var rig = new VideoRig();
        string url = SourceFor(kind);
        rig.Player.Url = url;
        rig.Player.Play();
        Assert.True(rig.WaitUntil(() => rig.Errors.Count > 0, 20), "no error was reported");
        // Stepping on for a moment gives a repeated report time to arrive, which Assert.Single
        // would then catch.
        rig.Run(0.2);

        var error = Assert.Single(rig.Errors);
        Assert.Contains(expected, error, StringComparison.OrdinalIgnoreCase);
        if (url.Length > 0) Assert.Contains(url, error);
        Assert.Equal(error, rig.Player.LastError);
        Assert.False(rig.Player.IsPrepared);
        Assert.False(rig.Player.IsPlaying);
        // A player with nothing prepared reads -1, whereas a prepared one that has not played
        // reads 0.
        Assert.Equal(-1, rig.Player.Frame);
        Assert.True(rig.World.LogSink.Contains(error));
        int frame = rig.World.Time.FrameCount;
        rig.World.Step();
        Assert.Equal(frame + 1, rig.World.Time.FrameCount);
    }

    [VideoFact]
    public void After_an_error_play_tries_again_and_plays_a_file_that_appeared()
    {
        var path = Path.Combine(Path.GetTempPath(), $"late-video-{Guid.NewGuid():N}.mp4");
        try
        {
            // The rig is scoped to the try block, so the world is disposed before the finally
            // deletes the clip.
            using var rig = new VideoRig(path);
            rig.Player.Play();
            Assert.True(rig.WaitUntil(() => rig.Errors.Count > 0));
            // PlayUntilPictures ends its wait on any entry in Errors and then asserts there are
            // none, so the first failure has to be cleared.
            rig.Errors.Clear();
            File.Copy(TestClips.TwoSeconds, path);
            rig.PlayUntilPictures();
            Assert.True(rig.Player.IsPlaying);
            Assert.Null(rig.Player.LastError);
        }
        finally { File.Delete(path); }
    }

    [VideoFact]
    public void Without_libvlc_players_say_what_to_install_and_the_app_goes_on()
    {
        using var rig = new VideoRig(TestClips.TwoSeconds);
        rig.World.GetOrAddService<VideoSystem>().EngineFactory = _ => throw new DllNotFoundException("Unable to load shared library 'libvlc'");
        rig.Player.Play();
        Assert.True(rig.WaitUntil(() => rig.Errors.Count > 0));
        Assert.Contains("video playback needs libvlc (Debian package libvlc5)", rig.Errors[0]);

        // A second player hears the same without trying again, and other work carries on.
        var other = new GameObject(rig.World, "Other").AddComponent<VideoPlayer>();
        // The rig listens only to its own player, so this one needs a handler of its own.
        string? otherError = null;
        other.ErrorReceived += (_, e) => otherError = e;
        other.Url = TestClips.ThreeSeconds;
        other.Play();
        Assert.True(rig.WaitUntil(() => otherError != null));
        Assert.Contains("libvlc5", otherError);
    }

    [VideoFact]
    public void An_engine_made_ahead_is_the_one_players_get_and_a_failed_one_is_still_told_by_the_player()
    {
        using (var rig = new VideoRig(TestClips.TwoSeconds))
        {
            var system = rig.World.GetOrAddService<VideoSystem>();
            int made = 0;
            // The count is interlocked because the factory may run on a thread other than the
            // test's.
            system.EngineFactory = options => { Interlocked.Increment(ref made); return new LibVLCSharp.Shared.LibVLC(options); };
            Assert.True(system.PrepareEngine().Wait(TimeSpan.FromSeconds(30)));
            Assert.Equal(1, made);
            rig.Prepare();
            rig.PlayUntilPictures();
            // Still 1 after preparing and playing: the player took the engine made ahead instead
            // of calling the factory again.
            Assert.Equal(1, made);
            Assert.Empty(rig.Errors);
        }
        using (var rig = new VideoRig(TestClips.TwoSeconds))
        {
            var system = rig.World.GetOrAddService<VideoSystem>();
            int tries = 0;
            system.EngineFactory = _ => { Interlocked.Increment(ref tries); throw new DllNotFoundException("Unable to load shared library 'libvlc'"); };
            // Wait would throw if the task had faulted, so this also shows that the factory's
            // exception does not escape through it.
            Assert.True(system.PrepareEngine().Wait(TimeSpan.FromSeconds(30))); // a failed head start is no fault of its own
            rig.Player.Play();
            Assert.True(rig.WaitUntil(() => rig.Errors.Count > 0));
            Assert.Contains("libvlc5", rig.Errors[0]);
            Assert.Equal(1, tries);
            // The head start and the play both meet the failure, yet the log holds a single error
            // entry for it.
            Assert.Single(rig.World.LogSink.Snapshot(), e => e.Level == Microsoft.Extensions.Logging.LogLevel.Error && e.Message.Contains("needs libvlc", StringComparison.Ordinal));
        }
    }

    public static TheoryData<string> DestroyMoments => new() { "while opening", "while playing", "while paused", "at the end" };

    [VideoTheory]
    [MemberData(nameof(DestroyMoments))]
    public void Destroying_a_player_frees_it_without_holding_up_the_frame(string moment)
    {
        using var rig = new VideoRig(TestClips.TwoSeconds);
        // Destruction follows Play with no world step between, so opening has had no frame in
        // which to complete.
        if (moment == "while opening") rig.Player.Play();
        else
        {
            rig.Prepare();
            rig.PlayUntilPictures();
            if (moment == "while paused") rig.Player.Pause();
            if (moment == "at the end") Assert.True(rig.WaitUntil(() => rig.EndCount > 0, 6));
        }
        // Backend and texture are fetched before the destruction because the checks below need
        // them afterwards.
        var backend = rig.Player.Backend as LibVlcVideoBackend;
        Assert.NotNull(backend);
        var texture = rig.Player.Texture;

        // The watch spans both Destroy and the next step, so a blocking close in either one breaks
        // the 100 ms limit.
        var watch = Stopwatch.StartNew();
        Component.Destroy(rig.Object);
        rig.World.Step();
        Assert.True(watch.Elapsed.TotalMilliseconds < 100, $"the frame took {watch.Elapsed.TotalMilliseconds:F0} ms");
        Assert.True(rig.Object.IsDestroyed);

        // libvlc closes in the background and lets go of everything.
        Assert.True(backend!.Idle.Wait(TimeSpan.FromSeconds(10)), "libvlc did not close");
        // The texture can be null when the player was destroyed before the clip had opened.
        Assert.True(texture == null || texture.IsDisposed);
        Assert.Null(rig.Image.Texture);
        // These extra frames let a late error surface, since closing must not be reported as a
        // failure.
        rig.Run(0.2);
        Assert.Empty(rig.Errors);
    }
}
