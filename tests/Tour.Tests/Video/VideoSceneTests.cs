/*
 * Drives the video scene from opening to leaving and checks what a viewer would notice: film,
 * slider, readout, panel, cursor, sound and the screen's keep-awake setting. Each test builds its
 * own rig, stores any scene history it needs, and then opens a place by category and index. Two
 * kinds of time matter: Seconds steps simulated frames without waiting, which suits the panel's
 * idle count, while Until and Wall let real time pass so that libvlc can deliver pictures. The
 * last test replaces the playback backend, so it needs no libvlc and runs on simulated time alone.
 */
using HeritageTour.Engine.Core;
using HeritageTour.Engine.Input;
using HeritageTour.Engine.Services;
using HeritageTour.Engine.Services.Platform;
using HeritageTour.Engine.Ui;
using HeritageTour.Navigation;
using HeritageTour.Scenes;
using HeritageTour.Tests.Support;
using HeritageTour.Video;

namespace HeritageTour.Tests.Video;

/// <summary>The video scene playing the small demo content's films (3 s, 30 fps) through libvlc from the test server.</summary>
[Collection(VideoSceneCollection.Name)]
public class VideoSceneTests
{
    static bool Awake(VideoSceneRig r) => r.World.GetOrAddService<ScreenSettings>().KeepAwake;

    [LibVlcFact]
    public void The_selected_places_film_plays_with_its_name_and_the_slider_and_readout_follow_it_to_the_end()
    {
        using var r = new VideoSceneRig();
        // Two different values stand in the history before the scene opens, so the check below can
        // tell if opening it moved or overwrote either one.
        Settings.SetString(StoredKeys.PreviousScene, "Earlier");
        Settings.SetString(StoredKeys.CurrentScene, SceneNames.MainMenu);
        r.Open("worldheritage", 0);

        Assert.Equal(SmallDemoContent.Folder.Url("video/lumbini.mp4"), r.Source.FilmUrl);
        Assert.Equal("Lumbini", r.Object("titleText").GetComponent<Label>()!.Text);
        // The scene leaves the history alone, so that Back returns to the scene that opened it.
        Assert.Equal(("Earlier", SceneNames.MainMenu), (Settings.GetString(StoredKeys.PreviousScene), Settings.GetString(StoredKeys.CurrentScene)));
        var api = r.World.FindObjectOfType<VideoApi>()!;
        Assert.Equal(("worldheritage", 0), (api.mainPlaceName, api.placeIndex));
        Assert.True(Awake(r), "the screen is kept awake from the start");

        r.UntilPlaying();
        // Three seconds at 30 frames a second.
        Assert.Equal(90ul, r.Player.FrameCount);
        Assert.True(r.Until(() => r.Readout == "00:01 / 00:03"), $"the readout reads {r.Readout} a second in");
        float early = r.Tracking.Value;
        // One second of three is about 0.33 of the track; the wide range allows for the readout's
        // rounding and for uneven playback.
        Assert.InRange(early, 0.1f, 0.6f);
        Assert.True(Awake(r), "still awake while it plays");
        // Nothing has been logged yet, so the counts of 1 and 2 further down belong to the two
        // endings.
        Assert.Equal(0, r.T.LogCount("VideoEnded"));

        Assert.True(r.Until(() => r.Player.IsEnded, 10), "the film plays to its end");
        // Lets more frames run while the film rests at its end, so a message repeated in each
        // frame would show up in the count below.
        r.Wall(0.3);
        Assert.True(r.Tracking.Value > VideoSlider.EndThreshold, $"slider at {r.Tracking.Value}");
        Assert.Equal("00:03 / 00:03", r.Readout);
        Assert.False(Awake(r), "the screen may sleep again once the film has ended");
        Assert.Equal(1, r.T.LogCount("VideoEnded")); // once, not once a frame while it rests at the end
        Assert.Same(r.Slider.playSprite, r.Slider.playPauseImage!.Sprite);

        // Play again from the start: awake again, and the end is told again.
        r.Slider.PlayPauseToggle();
        // No frame has been stepped since the toggle: the button's picture changes within the call
        // itself.
        Assert.Same(r.Slider.pauseSprite, r.Slider.playPauseImage!.Sprite);
        // The slider was resting past the end threshold, so a value below 0.5 shows that the film
        // went back instead of merely reporting that it plays.
        Assert.True(r.Until(() => r.Player.IsPlaying && r.Tracking.Value < 0.5f), "it starts over");
        Assert.True(Awake(r));
        // The count covers the whole life of the world, so the second ending brings it to 2.
        Assert.True(r.Until(() => r.T.LogCount("VideoEnded") == 2, 10), "the second pass ends too");
    }

    /// <summary>
    /// Runs wholly on simulated time and never waits for the film. At 60 frames a second, 3.8 s is
    /// 228 frames, and the further 0.3 s adds 18, which makes 4.1 s and crosses the four-second
    /// limit.
    /// </summary>
    [LibVlcFact]
    public void Taps_toggle_the_panel_and_four_seconds_without_one_hide_it_while_hovering_and_keys_only_keep_it()
    {
        using var r = new VideoSceneRig();
        r.Open("worldheritage", 0);
        var s = r.Slider;
        bool Cursor() => r.World.GetOrAddService<ScreenSettings>().CursorVisible;

        Assert.Equal((true, "Shown"), (s.isVideoPanelShowing, r.PanelState));
        r.Seconds(3.8);
        Assert.True(s.isVideoPanelShowing, "still up just before four seconds");
        r.Seconds(0.3);
        Assert.Equal((false, "Hidden"), (s.isVideoPanelShowing, r.PanelState));
        Assert.False(Cursor(), "the cursor hides with the panel");

        // Two taps within four seconds: hidden, then shown, and it stays four seconds after the second.
        r.TapScreen();
        Assert.Equal((true, "Shown"), (s.isVideoPanelShowing, r.PanelState));
        Assert.True(Cursor());
        // These two seconds make the later check meaningful: if the second showing did not restart
        // the count, 2 + 3.8 = 5.8 s would have passed and the panel would be gone.
        r.Seconds(2);
        r.TapScreen();
        Assert.False(s.isVideoPanelShowing);
        r.TapScreen();
        Assert.True(s.isVideoPanelShowing);
        r.Seconds(3.8);
        Assert.True(s.isVideoPanelShowing, "the second tap started a fresh count");
        r.Seconds(0.3);
        Assert.False(s.isVideoPanelShowing);

        // A tap on a control of the panel counts like any other tap.
        r.TapScreen();
        // The tap before this one brought the panel up, so a tap that counts must now hide it,
        // even though it lands on a button.
        r.Tap(r.ScreenPoint(r.Object("MuteButton")));
        Assert.False(s.isVideoPanelShowing);

        // A hover shows it without a tap, and moving on keeps it up; it never hides it.
        r.Input.MovePointer(new System.Numerics.Vector2(300, 300));
        r.Frame();
        Assert.True(s.isVideoPanelShowing);
        // Three seconds on each side of the move make six, more than the limit, so the panel can
        // only still be up because the move restarted the count. The 1.2 s that follow bring the
        // time since the move to 4.2 s, and it hides.
        r.Seconds(3);
        r.Input.MovePointer(new System.Numerics.Vector2(340, 320));
        r.Frame();
        r.Seconds(3);
        Assert.True(s.isVideoPanelShowing, "the move restarted the count");
        r.Seconds(1.2);
        Assert.False(s.isVideoPanelShowing);

        // Keys bring it back and keep it, never hide it.
        r.Key(KeyCode.UpArrow);
        Assert.True(s.isVideoPanelShowing);
        // The panel is already up at this press, which is the point where a tap would have hidden
        // it.
        r.Key(KeyCode.DownArrow);
        Assert.True(s.isVideoPanelShowing);
    }

    [LibVlcFact]
    public void Play_and_pause_toggle_the_film_and_its_picture_and_do_nothing_before_it_is_ready()
    {
        using var r = new VideoSceneRig();
        r.Open("worldheritage", 0);
        var image = r.Slider.playPauseImage!;
        // Kept so that the check after the toggle can show that the button's picture did not
        // change either.
        var before = image.Sprite;
        // The film is still opening: neither playing nor paused, so the toggle leaves everything as it is.
        Assert.False(r.Player.IsPrepared);
        r.Slider.PlayPauseToggle();
        Assert.Equal((false, false), (r.Player.IsPlaying, r.Player.IsPaused));
        Assert.Same(before, image.Sprite);

        r.UntilPlaying();
        r.Slider.PlayPauseToggle();
        // Checked without stepping a frame, so the pause must take effect within the call.
        Assert.True(r.Player.IsPaused);
        Assert.Same(r.Slider.playSprite, image.Sprite);
        // One frame runs after the pause before the readout and frame number are noted, so both
        // describe the paused film.
        r.Frame();
        string held = r.Readout;
        long frame = r.Player.Frame;
        // At 30 frames a second, 0.8 s of real time is about 24 frames, enough to expose a film
        // that ran on.
        r.Wall(0.8);
        Assert.Equal(held, r.Readout);
        Assert.Equal(frame, r.Player.Frame);

        r.Slider.PlayPauseToggle();
        Assert.True(r.Player.IsPlaying);
        Assert.Same(r.Slider.pauseSprite, image.Sprite);
        Assert.True(r.Until(() => r.Player.Frame > frame + 5), "it plays on from where it was");
    }

    [LibVlcFact]
    public void Holding_the_slider_freezes_it_and_the_readout_and_letting_go_at_the_middle_seeks_to_the_middle_frame()
    {
        using var r = new VideoSceneRig();
        r.Open("worldheritage", 0);
        r.UntilPlaying();
        r.Slider.PlayPauseToggle(); // paused near the start, so the seek is the only thing that moves it
        r.Frame();
        // Below frame 30 the film is still in its first second, well short of frame 45 where the
        // seek must land.
        Assert.True(r.Player.Frame < 30, $"paused at frame {r.Player.Frame}");
        string readout = r.Readout;

        r.Press(r.TrackPoint(0.5f));
        Assert.True(r.Slider.slide);
        // The press alone moves the handle to the pointer; the small range allows for the point's
        // conversion to pixels and back.
        Assert.InRange(r.Tracking.Value, 0.49f, 0.51f);
        // The pointer goes out to 0.8 and back while held, so the readout is tested against a drag
        // that travelled, and the handle ends where the comparison expects it.
        r.Input.MovePointer(r.TrackPoint(0.8f));
        r.Frame();
        r.Input.MovePointer(r.TrackPoint(0.5f));
        r.Wall(0.3);
        Assert.Equal(readout, r.Readout);        // held: neither follows playback
        Assert.InRange(r.Tracking.Value, 0.49f, 0.51f);

        // Exactly the middle: the seek lands on frame 45 of 90, 1.5 s in.
        r.Tracking.SetValueWithoutNotify(0.5f);
        // Letting go steps one frame, and the seek is made by then. A handle even 0.01 off the
        // middle would be 0.9 of a frame out, which is why its value was set exactly beforehand.
        r.Release();
        Assert.False(r.Slider.slide);
        Assert.Equal(45, r.Player.Frame);
        // The position of 1.5 s is rounded up to 00:02, not cut down to 00:01.
        Assert.Equal("00:02 / 00:03", r.Readout);
        // The film was paused before the drag and must still be paused after the seek.
        Assert.True(r.Until(() => r.Player.FramesShown > 0 && r.Player.IsPaused, 3));
        // The press on the slider was a tap as well: it toggled the panel.
        Assert.False(r.Slider.isVideoPanelShowing);
    }

    [LibVlcFact]
    public void The_keys_play_pause_seek_and_change_the_sound()
    {
        using var r = new VideoSceneRig();
        r.Open("worldheritage", 0);
        r.UntilPlaying();

        r.Key(KeyCode.Space);
        Assert.True(r.Player.IsPaused);
        r.Key(KeyCode.Space);
        Assert.True(r.Player.IsPlaying);

        r.Key(KeyCode.RightArrow);              // 5 s on in a 3 s film: its end
        Assert.True(r.Player.Time > 2.9, $"at {r.Player.Time}");
        // From the end, one press must bring the film back to its beginning; the half second of
        // tolerance leaves room for playback going on during the frames that Key steps.
        r.Key(KeyCode.LeftArrow);
        Assert.True(r.Player.Time < 0.5, $"at {r.Player.Time}");

        var volume = r.Object("VolumeSlider").GetComponent<Slider>()!;
        // Each press changes the volume by 0.1: two take it from 1 to 0.8, and of the three upward
        // presses the first two reach 1 and the last is held there.
        r.Key(KeyCode.DownArrow);
        r.Key(KeyCode.DownArrow);
        Assert.Equal(0.8f, r.Player.Volume, 3);
        Assert.Equal(0.8f, volume.Value, 3);
        r.Key(KeyCode.UpArrow);
        r.Key(KeyCode.UpArrow);
        r.Key(KeyCode.UpArrow);
        Assert.Equal(1f, r.Player.Volume, 3);   // no louder than the film itself

        // The picture that changes sits on the button's "Icon" child, not on the button itself.
        var mute = r.Object("MuteButton").Transform.Find("Icon")!.GameObject.GetComponent<Image>()!;
        var controls = r.World.FindObjectOfType<VideoDesktopControls>()!;
        r.Key(KeyCode.M);
        Assert.True(r.Player.Muted);
        Assert.Same(controls.mutedSprite, mute.Sprite);
        r.Key(KeyCode.M);
        Assert.False(r.Player.Muted);
        Assert.Same(controls.soundSprite, mute.Sprite);

        // Setting Value tells the slider's listeners, unlike SetValueWithoutNotify, so the
        // player's volume follows without a frame being stepped.
        volume.Value = 0.3f;                    // the user drags the volume slider
        Assert.Equal(0.3f, r.Player.Volume, 3);
    }

    [LibVlcFact]
    public void A_film_the_server_does_not_have_shows_the_error_card_with_a_way_back_and_logs_why()
    {
        // This catalogue gives W3 a video address but writes no file for it, so the server answers
        // the request with 404.
        var catalogue = new TestCatalogue("video-missing");
        using var r = new VideoSceneRig(catalogue.Json, catalogue.Url);
        // The history is set as if the viewer had gone from the menu to the place page. Back uses
        // the current scene entry as its target, because the video scene does not record itself.
        Settings.SetString(StoredKeys.PreviousScene, SceneNames.MainMenu);
        Settings.SetString(StoredKeys.CurrentScene, SceneNames.PlacePage);
        r.Open("worldheritage", 3); // its film is named in the catalogue but not on the server

        // Opening and failing happen in real time, so the wait is given more than the usual 15 s.
        Assert.True(r.Until(() => r.Source.Failed, 20), "the failure is reported");
        Assert.True(r.Object("errorPanel").ActiveInHierarchy);
        var text = r.Object("errorText").GetComponent<Label>()!.Text;
        Assert.Contains("cannot be played", text);
        Assert.Contains("404", text);
        Assert.Contains("Video: ", r.T.LogText);
        Assert.False(r.Object("bufferingIndicator").ActiveInHierarchy);
        Assert.True(r.World.GetOrAddService<ScreenSettings>().CursorVisible, "the cursor stays for the card's button");

        // Taps the button at its place on screen instead of calling its handler, so the card must
        // be laid out and able to receive input.
        r.Tap(r.ScreenPoint(r.Object("ErrorBackButton")));
        Assert.True(r.Until(() => r.World.Scenes.ActiveScene.Name == SceneNames.PlacePage, 10), "Back returns to the place page");
        // Gives the place page another frame before the history is read, so that what it does on
        // opening is included.
        r.Frame();
        // As it was before the film opened: the place page's own Back leads to the menu, not into the film.
        Assert.Equal((SceneNames.MainMenu, SceneNames.PlacePage), (Settings.GetString(StoredKeys.PreviousScene), Settings.GetString(StoredKeys.CurrentScene)));
    }

    [LibVlcFact]
    public void A_place_without_a_film_of_its_own_plays_the_intro_clip()
    {
        var catalogue = new TestCatalogue("video-fallback", root =>
        {
            // Replaces W3's film with a list whose one entry is empty: the video key is present,
            // but it holds no address to play.
            root["menu"]!["worldheritage"]![3]!["video"] = new System.Text.Json.Nodes.JsonArray(new System.Text.Json.Nodes.JsonObject());
            return root;
        });
        using var r = new VideoSceneRig(catalogue.Json, catalogue.Url, VideoSceneRig.DemoIntro);
        r.Open("worldheritage", 3);
        Assert.Equal(VideoSceneRig.DemoIntro, r.Source.FilmUrl);
        // Only the film is borrowed; the title still belongs to the chosen place.
        Assert.Equal("W3", r.Object("titleText").GetComponent<Label>()!.Text);
        r.UntilPlaying();
    }

    [LibVlcFact]
    public void The_buffering_card_shows_while_the_film_is_slow_to_come_and_goes_once_pictures_flow()
    {
        using var r = new VideoSceneRig();
        var server = SmallDemoContent.Folder.Server;
        // Asks the scene's own selection method which film the first place uses, with both other
        // addresses left empty, so the fault is set on the file that Open will request. The server
        // takes the path without scheme and host.
        string path = new Uri(VideoSource.Choose(Engine.Services.Json.JsonNode.Parse(VideoSceneRig.DemoCatalogue)["menu"]["worldheritage"][0], "", "").Url).AbsolutePath;
        // The fault must be in place before the scene opens. The server is shared with other
        // tests, so the finally block removes it even when an assertion fails.
        server.SetFault(path, Content.Server.ContentFault.Slow(TimeSpan.FromSeconds(1.5)));
        try
        {
            r.Open("worldheritage", 0);
            // Half a second is well inside the 1.5 s delay, so the film is still on its way when
            // the card is checked.
            r.Wall(0.5);
            // The search includes inactive objects, and the reference is kept because the card is
            // looked at again after it has been hidden.
            var card = r.World.AllObjects(true).First(o => o.Name == "bufferingIndicator");
            Assert.True(card.ActiveInHierarchy, "the card shows while the film opens");
            Assert.Equal("Loading the film…", card.Transform.Find("BufferingText")!.GameObject.GetComponent<Label>()!.Text);
            r.UntilPlaying();
            Assert.True(r.Until(() => !card.ActiveInHierarchy, 3), "the card goes once pictures flow");
            r.Slider.PlayPauseToggle();
            // No new pictures are due during this pause, which must not be taken for a film that
            // has run dry.
            r.Wall(1);
            Assert.False(card.ActiveInHierarchy, "a paused film is not waiting for anything");
        }
        finally { server.ClearFault(path); }
    }

    [LibVlcFact]
    public void Leaving_before_the_end_lets_the_screen_sleep_and_shows_the_cursor_again()
    {
        using var r = new VideoSceneRig();
        // Esc leads to the scene stored here.
        Settings.SetString(StoredKeys.CurrentScene, SceneNames.MainMenu);
        r.Open("worldheritage", 0);
        r.UntilPlaying();
        // These are 270 frames stepped without a pause: enough for the four-second idle limit on
        // the test clock, while far less real time is expected to pass, so the film has not
        // reached its end and the screen is still kept awake.
        r.Seconds(4.5);                         // idle: the panel and the cursor hide
        Assert.False(r.World.GetOrAddService<ScreenSettings>().CursorVisible);
        Assert.True(r.World.GetOrAddService<ScreenSettings>().KeepAwake);

        r.Key(KeyCode.Escape);
        Assert.True(r.Until(() => r.World.Scenes.ActiveScene.Name == SceneNames.MainMenu, 10), "Esc goes back to the menu");
        // The screen settings are a service of the world and outlive the scene, so leaving has to
        // put back both the sleep setting and the cursor.
        Assert.False(r.World.GetOrAddService<ScreenSettings>().KeepAwake);
        Assert.True(r.World.GetOrAddService<ScreenSettings>().CursorVisible);
    }
    [LibVlcFact]
    public void The_film_keeps_its_shape_in_any_window_letterboxed_or_pillarboxed_and_centred()
    {
        using var r = new VideoSceneRig();
        r.Open("worldheritage", 0);
        r.UntilPlaying();
        var screen = (RectTransform)r.Object("VideoScreen").Transform;
        var room = (RectTransform)screen.Parent!;
        var texture = r.Player.Texture!;
        // The expected shape comes from the film's own texture, so the test does not depend on the
        // size of the demo films.
        float aspect = texture.Width / (float)texture.Height;
        // Window shapes of about 1.78, 1 and 2.67 to one, so the room around the film goes from
        // square to very wide.
        foreach (var (w, h) in new[] { (1280, 720), (1000, 1000), (1600, 600) })
        {
            r.World.ScreenWidth = w;
            r.World.ScreenHeight = h;
            // Two frames pass after the resize so that the layout can follow before the rectangles
            // are read.
            r.Frame();
            r.Frame();
            var film = screen.Rect;
            var all = room.Rect;
            Assert.Equal(aspect, film.Width / film.Height, 2);
            Assert.True(film.Width <= all.Width + 1 && film.Height <= all.Height + 1, $"{w}x{h}: {film} inside {all}");
            // Fitting inside would also hold for a tiny film, so at least one side must match the
            // room's to within 1.5 units.
            Assert.True(Math.Abs(film.Width - all.Width) < 1.5f || Math.Abs(film.Height - all.Height) < 1.5f, $"{w}x{h}: fills one side");
            // Each rectangle is in its own object's local space, so both centres are converted to
            // a common space before they are subtracted.
            var centre = screen.TransformPoint(new System.Numerics.Vector3(film.Center, 0)) - room.TransformPoint(new System.Numerics.Vector3(all.Center, 0));
            Assert.True(centre.Length() < 1.5f, $"{w}x{h}: centred (off by {centre})");
        }
    }
    /// <summary>
    /// Covers the ending that the slider's threshold cannot reveal. The backend is replaced, so an
    /// ordinary fact is enough and nothing waits on real time.
    /// </summary>
    [Fact]
    public void A_clip_too_short_to_pass_the_end_threshold_still_ends_once_and_lets_the_screen_sleep()
    {
        // 24 frames: the last one is 23/24 = 0.958 of the count, below the 0.98 that marks the end.
        using var r = new VideoSceneRig();
        // The factory has to be replaced before Open, since the scene's player gets its backend
        // from it.
        r.World.GetOrAddService<Engine.Services.Video.VideoSystem>().BackendFactory = _ => new Engine.Services.Video.ClockedFramesBackend(24, 24);
        r.Open("worldheritage", 0);
        r.Seconds(0.5);
        Assert.True(r.Player.IsPlaying);
        Assert.True(Awake(r));
        // Together with the first half second this makes 1.5 s, which is past the end of the clip.
        r.Seconds(1);
        Assert.True(r.Player.IsEnded);
        // The slider never got past the threshold, so the ending must have been noticed through
        // the player's own state.
        Assert.True(r.Tracking.Value < VideoSlider.EndThreshold, $"slider at {r.Tracking.Value}");
        Assert.False(Awake(r));
        // Another 60 frames at rest, in which a repeated message would raise the count above one.
        r.Seconds(1);
        Assert.Equal(1, r.T.LogCount("VideoEnded"));
        Assert.Same(r.Slider.playSprite, r.Slider.playPauseImage!.Sprite);
    }
}
