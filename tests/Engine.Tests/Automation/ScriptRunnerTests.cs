/*
 * Runs short automation scripts against a small test world and checks how they end: exit code,
 * failure text and frames used. Most tests fill an AutomationRig with objects and call its Run,
 * which hands back the finished ScriptRunner. Probe components in the world write log lines or one
 * string per frame, and LoggedAt gives the frame numbers of a log line, so effects can be pinned
 * to a frame. Two tests use the runner directly: the script is parsed, attached to the world, then
 * driven by RunToEnd or by a hand-written loop of BeforeFrame, input BeginFrame and world Step.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using HeritageTour.Engine.Automation;
using HeritageTour.Engine.Core;
using HeritageTour.Engine.Input;
using HeritageTour.Engine.Services;

namespace HeritageTour.Engine.Tests.Automation;

public class ScriptRunnerTests
{
    // ---- timing ----

    [Theory]
    [InlineData("wait 1", 60, 1f, 60)]
    [InlineData("wait 0.5", 30, 1f, 15)]
    [InlineData("wait 0.1", 60, 1f, 6)]
    [InlineData("wait 0", 60, 1f, 0)]
    [InlineData("frames 7", 60, 1f, 7)]
    [InlineData("wait 2\nframes 3", 60, 1f, 123)]
    [InlineData("wait 1", 60, 0f, 60)]     // a paused app still lets a script wait
    [InlineData("wait 1", 60, 0.5f, 60)]
    public void Waits_run_the_expected_number_of_frames(string script, int fps, float timeScale, int frames)
    {
        // The expected count is seconds times frame rate, so 0.1 s at 60 fps is 6 frames, and
        // "wait 2" plus "frames 3" is 120 + 3 = 123. The last two rows change the time scale but
        // still expect 60, which holds only if waits are measured in unscaled time.
        using var rig = new AutomationRig(fps);
        rig.World.Time.TimeScale = timeScale;
        var runner = rig.Run(script);
        // Comparing the pair puts the failure text into the assertion message, so a broken script
        // shows its reason and not just a wrong exit code.
        Assert.Equal((0, null), (runner.ExitCode, runner.Failure));
        Assert.Equal(frames, rig.World.Time.FrameCount);
    }

    [Fact]
    public void A_script_still_running_after_the_frame_budget_fails_on_its_line()
    {
        using var rig = new AutomationRig();
        var runner = rig.Run("frames 1\nwait 100", maxFrames: 10);
        Assert.Equal("line 2: wait 100: still running after 10 frames", runner.Failure);
        Assert.Equal(1, runner.ExitCode);
    }

    // ---- tap ----

    [Fact]
    public void Tap_presses_a_3d_object_through_the_main_camera_then_releases_on_the_next_frame()
    {
        using var rig = new AutomationRig();
        rig.MainCamera();
        // The statue stands off centre and the decoy on the other side at the same depth, so the
        // ray hits the right one only if the object's position is really projected to the screen.
        var statue = rig.Object("Statue", position: new Vector3(2, 1, 10));
        statue.AddComponent<RayProbe>();
        statue.AddComponent<FingerProbe>();
        rig.Object("Decoy", position: new Vector3(-3, 0, 10)).AddComponent<RayProbe>();

        // The release must have been handled before the next line runs.
        var runner = rig.Run("tap Statue\nexpect-log finger 10 Ended\nexpect-log ray hit Statue");

        Assert.Equal((0, null), (runner.ExitCode, runner.Failure));
        // The press and the ray hit must share a frame and the release must come one frame later.
        // The total of 2 frames then shows that a tap costs exactly those two and that the
        // expect-log lines cost none.
        var began = Assert.Single(rig.LoggedAt("finger 10 Began"));
        Assert.Equal([began], rig.LoggedAt("ray hit Statue"));
        Assert.Equal([began + 1], rig.LoggedAt("finger 10 Ended"));
        Assert.Empty(rig.LoggedAt("ray hit Decoy"));
        Assert.Equal(2, rig.World.Time.FrameCount);
    }

    [Theory]
    [InlineData("tap Behind", "line 1: tap Behind: it has no place on screen (not in front of the main camera, or no locator knows it)")]
    [InlineData("tap Hidden", "line 1: tap Hidden: it is inactive")]
    [InlineData("tap Nobody", "line 1: tap Nobody: not found")]
    [InlineData("tap FarLeft", "line 1: tap FarLeft: it is off screen at (-")]
    public void Tap_fails_for_objects_it_cannot_press(string line, string failureStart)
    {
        // One scene serves the four cases. Behind has a negative depth, Hidden is in view but
        // switched off, and FarLeft at x = -100 and depth 10 projects to a negative screen x. Its
        // exact coordinates are not pinned, hence the comparison by prefix.
        using var rig = new AutomationRig();
        rig.MainCamera();
        rig.Object("Behind", position: new Vector3(0, 0, -5));
        rig.Object("Hidden", position: new Vector3(0, 0, 5)).SetActive(false);
        rig.Object("FarLeft", position: new Vector3(-100, 0, 10));

        var runner = rig.Run(line);

        Assert.StartsWith(failureStart, runner.Failure);
        Assert.Equal(1, runner.ExitCode);
        // A failure must reach the world as exit code 1 together with a quit request, and it must
        // not leave the pointer pressed.
        Assert.Equal((1, true), (rig.World.ExitCode, rig.World.QuitRequested));
        Assert.False(rig.Input.PointerHeld);
    }

    [Fact]
    public void Tap_without_a_main_camera_cannot_place_a_3d_object()
    {
        using var rig = new AutomationRig();
        // The statue would be in front of a camera at the origin, as other tests set one up;
        // leaving out MainCamera is the only reason this tap fails.
        rig.Object("Statue", position: new Vector3(0, 0, 5));
        Assert.StartsWith("line 1: tap Statue: it has no place on screen", rig.Run("tap Statue").Failure);
    }

    [Theory]
    [InlineData("Menu/#2", "Third")]
    [InlineData("Menu/Second", "Second")]
    [InlineData("Second", "Second")]
    [InlineData("Root/Menu/#0", "First")]
    public void Tap_presses_interface_objects_by_their_rectangle(string path, string pressed)
    {
        using var rig = new AutomationRig();
        rig.MainCamera();
        // With this locator registered, an object that has a ScreenRect is placed by its rectangle
        // and not by its position in the world.
        rig.World.GetOrAddService<CompositeScreenLocator>().Add(new ScreenRectLocator());
        var root = rig.Object("Root");
        var menu = rig.Object("Menu", root);
        string[] names = ["First", "Second", "Third"];
        for (int i = 0; i < names.Length; i++)
        {
            // In front of the camera too, so the camera's projection would place them all at the centre.
            var item = rig.Object(names[i], menu, new Vector3(0, 0, 5));
            // The rectangles cover x from 100 to 250, 300 to 450 and 500 to 650, so they never
            // overlap and a tap at the centre of one, such as x = 575 for Third, can press only
            // that one.
            item.AddComponent<ScreenRect>().Rect = new Rect(100 + 200 * i, 50, 150, 40);
            item.AddComponent<RectButton>();
        }

        var runner = rig.Run($"tap {path}\nexpect-log pressed {pressed}");

        Assert.Equal((0, null), (runner.ExitCode, runner.Failure));
        // The script has already checked which button was pressed; this adds that no other button
        // was pressed as well.
        Assert.Single(rig.World.LogSink.Snapshot(), e => e.Message.StartsWith("pressed "));
    }

    // ---- object paths ----

    public static TheoryData<string, bool, string?> PathCases => new()
    {
        { "Panel/Item", false, "A" },        // the first Panel is inactive: the second one's first Item
        { "Panel/Item", true, "hidden item" },
        { "Panel/#2", false, "other" },
        { "Panel/#1", false, "B" },
        { "List/#2", false, "Z" },           // the first name is found anywhere, however deep
        { "Root/Panel/#0", false, "A" },
        { "Panel/Other/Leaf", false, "leaf" },
        { "Panel/Item/Tip", false, "tip" },  // only the second Item has a Tip
        { "Item/Leaf", false, null },
        { "List/#3", false, null },
        { "Ghost", true, null },
        { "Panel/Item/Item", false, null },
        { "Shared", false, "second shared" }, // first Shared is inactive
        { "Shared", true, "first shared" },
    };

    /// <summary>
    /// A path's first name may match anywhere in the world, and each later part selects among the
    /// children of what was matched, by name or by zero-based "#n". A match that leads nowhere is
    /// dropped and the next one tried: "Panel/Item/Tip" passes over the inactive Panel, then Item
    /// A, which has no Tip, and ends at the Tip under Item B. An expected tag of null means that
    /// nothing may match.
    /// </summary>
    [Theory]
    [MemberData(nameof(PathCases))]
    public void Object_paths_pick_children_by_name_and_index(string path, bool includeInactive, string? expectedTag)
    {
        using var rig = new AutomationRig();
        GameObject Make(string name, GameObject? parent, string tag)
        {
            var go = rig.Object(name, parent);
            // Several objects share a name on purpose, so the tag is what tells the assertion
            // which of them was found.
            go.Tag = tag;
            return go;
        }
        var root = Make("Root", null, "root");
        var hidden = Make("Panel", root, "hidden panel");
        Make("Item", hidden, "hidden item");
        // Only the Panel is switched off, not its Item. The Item counts as inactive through its
        // parent, which is why "Panel/Item" gives "A" normally and "hidden item" when inactive
        // objects are included.
        hidden.SetActive(false);
        var panel = Make("Panel", root, "panel");
        Make("Item", panel, "A");
        var b = Make("Item", panel, "B");
        Make("Tip", b, "tip");
        var other = Make("Other", panel, "other");
        Make("Leaf", other, "leaf");
        // List sits below another root, so the "List/#2" case has to find its first name below the
        // top level.
        var another = Make("Another", null, "another");
        var list = Make("List", another, "list");
        foreach (var n in new[] { "X", "Y", "Z" }) Make(n, list, n);
        Make("Shared", null, "first shared").SetActive(false);
        Make("Shared", null, "second shared");

        Assert.True(ObjectPath.TryParse(path, out var p, out _));
        // Find gives null when nothing matches, and the null-conditional access carries that
        // through to compare equal with an expected null.
        Assert.Equal(expectedTag, p.Find(rig.World, includeInactive)?.Tag);
    }

    // ---- click ----

    [Fact]
    public void Click_reaches_the_button_directly_and_its_effect_is_seen_by_the_next_line()
    {
        using var rig = new AutomationRig();
        // SecondRoot is created only by this scene's builder, so finding it active proves that the
        // scene was really loaded and not just named as active.
        rig.World.Scenes.RegisterBuiltIn("Second", _ => rig.Object("SecondRoot"));
        rig.MainCamera();
        rig.World.GetOrAddService<CompositeScreenLocator>().Add(new ScreenRectLocator());
        var door = rig.Object("Door");
        door.AddComponent<ScreenRect>().Rect = new Rect(0, 0, 100, 100);
        door.AddComponent<ClickTarget>().LoadsScene = "Second";
        // A cover over the door takes any pointer press; a click goes through it.
        var cover = rig.Object("Cover");
        cover.AddComponent<ScreenRect>().Rect = new Rect(0, 0, 200, 200);
        cover.AddComponent<RectButton>();

        var runner = rig.Run("click Door\nexpect-scene Second\nexpect-log clicked Door\nexpect-active SecondRoot");

        Assert.Equal((0, null), (runner.ExitCode, runner.Failure));
        Assert.Empty(rig.LoggedAt("pressed Cover"));
    }

    [Theory]
    [InlineData("click Plain", "line 1: click Plain: it has no clickable component")]
    [InlineData("click Jammed", "line 1: click Jammed: its click threw InvalidOperationException: jammed")]
    [InlineData("click Off", "line 1: click Off: it is inactive")]
    public void Click_fails_without_a_working_button(string line, string failure)
    {
        // Each object isolates one reason to fail. Off does have a ClickTarget, so its inactive
        // state is all that can stop it, and Jammed shows that an exception thrown by a click
        // becomes the script's failure text, with its type and message, and does not escape from
        // the runner.
        using var rig = new AutomationRig();
        rig.Object("Plain");
        rig.Object("Jammed").AddComponent<ClickTarget>().Jams = true;
        var off = rig.Object("Off");
        off.AddComponent<ClickTarget>();
        off.SetActive(false);

        Assert.Equal(failure, rig.Run(line).Failure);
    }

    // ---- drag ----

    [Fact]
    public void Drag_presses_at_the_start_moves_evenly_and_releases_at_the_end()
    {
        using var rig = new AutomationRig();
        var rec = rig.Object("rec").AddComponent<Recorder>();
        // Each frame becomes one row of four fields split by spaces: x, y, pointer flags and touch
        // phase. The flags are D for down, H for held and U for up. Formatting and parsing both
        // use the invariant culture, so a decimal comma on the test machine cannot break the
        // numbers.
        rec.Read = () =>
        {
            var s = rig.Input;
            // The dash keeps the fourth field filled in frames without a mouse touch, so a row's
            // phase can be read at index 3.
            var finger = s.Touches.Where(t => t.FingerId == InputState.MouseFingerId).Select(t => t.Phase.ToString()).FirstOrDefault() ?? "-";
            return string.Create(CultureInfo.InvariantCulture,
                $"{s.PointerPosition.X:0.###} {s.PointerPosition.Y:0.###} {(s.PointerDown ? "D" : "")}{(s.PointerHeld ? "H" : "")}{(s.PointerUp ? "U" : "")} {finger}");
        };

        var runner = rig.Run("drag 0.1 0.5 0.9 0.25 0.5");
        Assert.Equal((0, null), (runner.ExitCode, runner.Failure));

        var rows = rec.Frames.Select(f => f.Split(' ')).ToArray();
        // The release row carries U without H, so this keeps the press and the moves and leaves
        // the release out.
        var held = rows.Where(r => r[2].Contains('H')).Select(r => new Vector2(float.Parse(r[0], CultureInfo.InvariantCulture), float.Parse(r[1], CultureInfo.InvariantCulture))).ToArray();
        // The script gives positions as fractions of the 1280 by 720 screen: 0.1 and 0.5 become
        // 128 and 360, 0.9 and 0.25 become 1152 and 180.
        Vector2 start = new(128, 360), end = new(1152, 180);

        Assert.Equal("DH", rows[0][2]);
        Assert.Equal("Began", rows[0][3]);
        Assert.Equal(31, held.Length);                    // press, 29 moves over 0.5 s, the end point
        Assert.Equal(start, held[0]);
        Assert.Equal(end, held[^1]);
        // 31 held positions have 30 gaps between them, each about 34.13 pixels right and 6 down in
        // y. The tolerance of 0.01 absorbs the rounding to three decimals in the recorded rows.
        var step = (end - start) / 30;
        for (int i = 1; i < held.Length; i++)
            Assert.True(Vector2.Distance(held[i] - held[i - 1], step) < 0.01f, $"step {i}: {held[i] - held[i - 1]}");
        // Row 0 is the press and row 31 the release, so the 30 rows between them must all report
        // movement.
        Assert.All(rows.Skip(1).Take(30), r => Assert.Equal("Moved", r[3]));

        var release = rows[^1];
        // The pointer is released exactly where the drag ended, one frame after it got there. That
        // frame brings the total to 1 press, 30 moves and 1 release.
        Assert.Equal(["1152", "180", "U", "Ended"], release);
        Assert.Equal(32, rows.Length);
    }

    // ---- press ----

    [Theory]
    [InlineData("F11", KeyCode.F11)]
    [InlineData("Escape", KeyCode.Escape)]
    [InlineData("space", KeyCode.Space)]
    public void Press_holds_the_key_for_exactly_one_frame(string name, KeyCode key)
    {
        using var rig = new AutomationRig();
        var rec = rig.Object("rec").AddComponent<Recorder>();
        // The flags for one frame are D when the key went down, H while it is held and U when it
        // came up; an empty string means that the key is idle.
        rec.Read = () => $"{(rig.Input.GetKeyDown(key) ? "D" : "")}{(rig.Input.GetKey(key) ? "H" : "")}{(rig.Input.GetKeyUp(key) ? "U" : "")}";

        var runner = rig.Run($"frames 2\npress {name}\nframes 1");

        Assert.Equal((0, null), (runner.ExitCode, runner.Failure));
        // The two empty entries come from "frames 2". The press then takes two frames, one held
        // and one for the key coming up, and "frames 1" adds the last idle one.
        Assert.Equal(["", "", "DH", "U", ""], rec.Frames);
    }

    // ---- screenshot ----

    [Fact]
    public void Screenshot_without_a_window_fails()
    {
        // Two ways of having nothing to capture must give the same message: the rig as it comes,
        // and a renderer whose save callback answers false.
        using var rig = new AutomationRig();
        Assert.Equal("line 1: screenshot shot.png: screenshot needs a window", rig.Run("screenshot shot.png").Failure);

        using var headless = new AutomationRig();
        var cannot = new FileRenderer(_ => false);
        Assert.Equal("line 2: screenshot shot.png: screenshot needs a window",
            headless.Run("frames 1\nscreenshot shot.png", configure: r => r.Renderer = cannot).Failure);
    }

    [Fact]
    public void Screenshot_is_saved_by_the_renderer_after_a_frame_was_drawn()
    {
        using var rig = new AutomationRig();
        var dir = Path.Combine(Path.GetTempPath(), "ht-shot-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The callback writes two bytes only, because the checks ask whether the file exists
            // and not whether it is a valid image.
            var renderer = new FileRenderer(p => { File.WriteAllBytes(p, [0x89, 0x50]); return true; }) { World = rig.World };
            rig.World.SetService<HeritageTour.Engine.Rendering.IRenderer>(renderer);
            // Neither folder exists yet, and File.WriteAllBytes does not create folders, so they
            // must have been made by the time the callback runs.
            var file = Path.Combine(dir, "sub", "home.png");

            var runner = rig.Run($"screenshot {file}");

            Assert.Equal((0, null), (runner.ExitCode, runner.Failure));
            Assert.True(File.Exists(file));
            // The screenshot is the script's first line, yet it must wait until one frame has been
            // drawn, or there would be no picture to save.
            Assert.Equal(1, renderer.FramesWhenSaved);

            // This renderer reports success without writing anything. The runner must look for the
            // file itself, or a script would pass with its screenshot missing.
            var liar = new FileRenderer(_ => true);
            using var other = new AutomationRig();
            var missing = Path.Combine(dir, "never.png");
            Assert.Equal($"line 1: screenshot {missing}: the renderer reported saving it, but there is no file at {missing}",
                other.Run($"screenshot {missing}", configure: r => r.Renderer = liar).Failure);
        }
        finally
        {
            // Directory.Delete throws when the folder is missing, which can happen if the test
            // failed before the folder was made, and that would hide the real error.
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }

    // ---- expectations ----

    static void BuildPanel(AutomationRig rig)
    {
        // Builds the scene shared by the expectation cases: an active Panel with a titled label
        // and a List of three rows, and an inactive Popup with one label below it. The counts and
        // texts in the cases depend on exactly this tree.
        var panel = rig.Object("Panel");
        rig.Object("Title", panel).AddComponent<TextLabel>().Text = "Welcome";
        var list = rig.Object("List", panel);
        for (int i = 0; i < 3; i++) rig.Object($"Row{i}", list);
        var popup = rig.Object("Popup");
        rig.Object("Msg", popup).AddComponent<TextLabel>().Text = "Bye";
        // Switching off the parent is enough to make Msg inactive too. The cases expect "it is
        // inactive" for both and not "not found", so expectations must look up inactive objects as
        // well.
        popup.SetActive(false);
        // Only "language" is set, which leaves "volume" free for the case of a missing setting.
        rig.World.SetService<ISettingsReader>(new DictionarySettings(new() { ["language"] = "ne" }));
        // Log.Info takes no world, so the current one has to be set first for the line to land in
        // this rig's log. It must stay the only line, as a case expects "no line of 1".
        World.Current = rig.World;
        Log.Info("booted");
    }

    [Theory]
    [InlineData("expect-scene Untitled", null)]
    [InlineData("expect-scene Home", "active scene is 'Untitled'")]
    [InlineData("expect-log booted", null)]
    [InlineData("expect-log exploded", "no line of 1 contains it (last: 'booted')")]
    [InlineData("expect-active Panel/Title", null)]
    [InlineData("expect-active Popup", "it is inactive")]
    [InlineData("expect-active Popup/Msg", "it is inactive")]
    [InlineData("expect-active Ghost", "not found")]
    [InlineData("expect-inactive Popup", null)]
    [InlineData("expect-inactive Popup/#0", null)]
    [InlineData("expect-inactive Panel", "it is active")]
    [InlineData("expect-inactive Ghost", "not found")]
    [InlineData("expect-children Panel/List 3", null)]
    [InlineData("expect-children Panel/List 2", "it has 3 children")]
    [InlineData("expect-children Popup 1", null)]
    [InlineData("expect-children Panel/List/#0 1", "it has 0 children")]
    [InlineData("expect-children Ghost 0", "not found")]
    [InlineData("expect-text Panel/Title Welcome", null)]
    [InlineData("expect-text Panel Welcome", null)]
    [InlineData("expect-text Panel/Title Hello there", "text is 'Welcome'")]
    [InlineData("expect-text Panel/List Welcome", "it has no text label, nor do its children")]
    [InlineData("expect-text Popup Bye", null)]
    [InlineData("expect-setting language ne", null)]
    [InlineData("expect-setting language en", "'language' is 'ne'")]
    [InlineData("expect-setting volume 3", "'volume' is not set")]
    public void Expectations_pass_or_say_what_was_found(string line, string? found)
    {
        using var rig = new AutomationRig();
        BuildPanel(rig);
        var runner = rig.Run(line);
        Assert.Equal(found == null ? null : $"line 1: {line}: {found}", runner.Failure);
        Assert.Equal(found == null ? 0 : 1, runner.ExitCode);
        // Expectations are judged at once and do not use up frames, so adding one to a script does
        // not shift the timing of later lines.
        Assert.Equal(0, rig.World.Time.FrameCount);
    }

    [Fact]
    public void Settings_expectations_fail_when_the_app_has_no_settings()
    {
        // No settings service is registered here, which must read differently from a service that
        // lacks the key ("'volume' is not set").
        using var rig = new AutomationRig();
        Assert.Equal("line 1: expect-setting language ne: no settings are available", rig.Run("expect-setting language ne").Failure);
    }

    // ---- waiting for things ----

    sealed class LateStarter : Behaviour
    {
        /// <summary>
        /// Logs at 0.5 s and changes the scene at 0.75 s, about frames 30 and 45 at 60 fps. The gap
        /// gives the script a moment when the line is logged but the old scene is still active.
        /// </summary>
        protected internal override void Start() => StartCoroutine(Later());
        IEnumerator Later()
        {
            yield return new WaitForSeconds(0.5f);
            Log.Info("tour data ready");
            yield return new WaitForSeconds(0.25f);
            SceneManager.LoadScene("Map");
        }
    }

    [Fact]
    public void Wait_until_continues_as_soon_as_the_log_line_and_scene_appear()
    {
        using var rig = new AutomationRig();
        rig.World.Scenes.RegisterBuiltIn("Map", _ => { });
        rig.Object("Loader").AddComponent<LateStarter>();

        // The last word of a wait-until line is its time limit in seconds and the words before it
        // are the text to wait for, here "tour data ready" with 1 s. Checking for Untitled in
        // between fails if the first wait runs on into the scene change.
        var runner = rig.Run("wait-until-log tour data ready 1\nexpect-scene Untitled\nwait-until-scene Map 1\nexpect-scene Map");

        Assert.Equal((0, null), (runner.ExitCode, runner.Failure));
        var logged = Assert.Single(rig.LoggedAt("tour data ready"));
        Assert.InRange(rig.World.Time.FrameCount, 45, 47); // 0.75 s plus the scene change at the frame's end
        Assert.InRange(logged, 30, 31);
    }

    sealed class Countdown : Behaviour
    {
        /// <summary>
        /// Must be assigned before Start runs, because the coroutine writes to it straight away.
        /// </summary>
        public TextLabel? label;
        protected internal override void Start() => StartCoroutine(Count());
        IEnumerator Count()
        {
            // The label reads "3 left" at 0 s, "2 left" at 0.25 s, "1 left" at 0.5 s and "0 left"
            // at 0.75 s, so each text stays for about 15 frames.
            for (int i = 3; i >= 0; i--)
            {
                label!.Text = $"{i} left";
                yield return new WaitForSeconds(0.25f);
            }
        }
    }

    [Fact]
    public void Wait_until_text_continues_in_the_frame_the_label_reads_the_text()
    {
        using var rig = new AutomationRig();
        var label = rig.Object("Clock").AddComponent<TextLabel>();
        rig.Object("Counter").AddComponent<Countdown>().label = label;

        // The text is "1 left" and the limit 2 s. The expect-text line passes only if the script
        // goes on while that text is still showing.
        var runner = rig.Run("wait-until-text Clock 1 left 2\nexpect-text Clock 1 left");

        Assert.Equal((0, null), (runner.ExitCode, runner.Failure));
        Assert.InRange(rig.World.Time.FrameCount, 30, 32); // two quarter-second steps at 60 frames a second
    }

    [Theory]
    [InlineData("wait-until-text Ghost ready 0.25", "line 1: wait-until-text Ghost ready 0.25: text is still '(no such label)' after 0.25 s", 15)]
    [InlineData("wait-until-log never 0.25", "line 1: wait-until-log never 0.25: not logged within 0.25 s; nothing was logged", 15)]
    [InlineData("wait-until-scene Nowhere 0.5", "line 1: wait-until-scene Nowhere 0.5: active scene is still 'Untitled' after 0.5 s", 30)]
    public void Wait_until_fails_when_the_time_runs_out(string line, string failure, int frames)
    {
        // The limits become frames at 60 fps: 0.25 s is 15 and 0.5 s is 30. An unknown label is no
        // immediate failure, since it may still appear, so the Ghost case also uses its full time
        // before it reports.
        using var rig = new AutomationRig();
        var runner = rig.Run(line);
        Assert.Equal(failure, runner.Failure);
        Assert.Equal(frames, rig.World.Time.FrameCount);
    }

    // ---- ending ----

    [Fact]
    public void Quit_ends_with_success_and_runs_nothing_after_it()
    {
        using var rig = new AutomationRig();
        // QuitWhenFinished is off, so the quit request can only come from the quit line. The line
        // after it would fail if it ran, which makes exit code 0 the proof that it did not. Quit
        // itself takes no frame, so the count stays at 2.
        var runner = rig.Run("frames 2\nquit\nexpect-scene Nowhere", configure: r => r.QuitWhenFinished = false);
        Assert.Equal((true, 0, null), (runner.Finished, runner.ExitCode, runner.Failure));
        Assert.Equal((true, 0), (rig.World.QuitRequested, rig.World.ExitCode));
        Assert.Equal(2, rig.World.Time.FrameCount);
    }

    [Fact]
    public void Ending_without_quit_asks_the_app_to_quit_only_when_told_to()
    {
        using var rig = new AutomationRig();
        Assert.Equal(0, rig.Run("frames 1").ExitCode);
        Assert.True(rig.World.QuitRequested);

        using var staying = new AutomationRig();
        // With the option off the runner still finishes with its exit code, but the world is left
        // running for whoever hosts it.
        var runner = staying.Run("frames 1", configure: r => r.QuitWhenFinished = false);
        Assert.Equal((true, 0), (runner.Finished, runner.ExitCode));
        Assert.False(staying.World.QuitRequested);
    }

    [Fact]
    public void A_failure_names_its_line_and_stops_the_script()
    {
        using var rig = new AutomationRig();
        rig.Object("Door").AddComponent<ClickTarget>();
        const string script = """
            # smoke test
            expect-scene Untitled

            click Door
            expect-active Missing
            click Door
            """;

        var runner = rig.Run(script);

        Assert.Equal("line 5: expect-active Missing: not found", runner.Failure);
        // Current stays on the failing command after the script has ended, so a caller can still
        // ask where it stopped.
        Assert.Equal(5, runner.Current!.Line);
        Assert.Equal((1, 1), (runner.ExitCode, rig.World.ExitCode));
        Assert.Single(rig.LoggedAt("clicked Door"));
        Assert.Single(rig.LoggedAt("Script failed: line 5: expect-active Missing: not found"));
    }

    [Fact]
    public void Syntax_errors_are_all_reported_before_anything_runs()
    {
        using var rig = new AutomationRig();
        rig.Object("Door").AddComponent<ClickTarget>();
        var runner = ScriptRunner.FromText("click Door\nwait x\n\nfrobnicate now");

        runner.Attach(rig.World);

        Assert.True(runner.Finished);
        Assert.Equal(1, runner.ExitCode);
        Assert.Equal("line 2: wait x: 'x' is not a number of seconds\nline 4: frobnicate now: unknown command 'frobnicate'", runner.Failure);
        // Attach has already finished the runner, so this must return without stepping a frame.
        // The input override must not be set either, or the live input would stay shut out by a
        // script that never ran.
        runner.RunToEnd();
        Assert.Empty(rig.LoggedAt("clicked Door"));
        Assert.Equal(0, rig.World.Time.FrameCount);
        Assert.Null(rig.Input.Override);
    }

    [Fact]
    public void The_live_mouse_and_keys_are_ignored_while_a_script_runs()
    {
        using var rig = new AutomationRig();
        // The pointer and the W key are already held when the script starts, so any leak of live
        // input would show in the first recorded frame.
        rig.Live.PressPointer(new Vector2(5, 5));
        rig.Live.HoldKey(KeyCode.W);
        var rec = rig.Object("rec").AddComponent<Recorder>();
        rec.Read = () => $"{(rig.Input.PointerHeld ? "H" : "-")}{(rig.Input.GetKey(KeyCode.W) ? "W" : "-")}{rig.Input.TouchCount}";

        var runner = rig.Run("frames 3", configure: r => r.QuitWhenFinished = false);
        Assert.Equal(0, runner.ExitCode);
        // "--0" means no pointer, no W key and no touches, although both are still held on the
        // live device.
        Assert.Equal(["--0", "--0", "--0"], rec.Frames);

        // Once the script has ended, the next BeginFrame reads the live device again. It has to
        // come before Step so that the recorder sees the new state; "HW1" also shows that the held
        // pointer counts as one touch.
        rig.Input.BeginFrame();
        rig.World.Step();
        Assert.Equal("HW1", rec.Frames[^1]);
    }

    [Fact]
    public void A_host_calling_before_frame_twice_per_frame_gets_the_same_timing()
    {
        using var rig = new AutomationRig();
        rig.MainCamera();
        rig.Object("Statue", position: new Vector3(0, 0, 4)).AddComponent<FingerProbe>();
        var runner = ScriptRunner.FromText("tap Statue\npress A\nwait 0.5");
        runner.Attach(rig.World);

        // The limit of 1000 rounds keeps a runner that never finishes from hanging the test run.
        for (int i = 0; i < 1000 && !runner.Finished; i++)
        {
            // The repeated call must change nothing until a frame has been stepped. If it moved
            // the script on, a press could be released before any frame saw it, or a wait would
            // end early.
            runner.BeforeFrame();
            runner.BeforeFrame();
            // The runner can finish inside BeforeFrame. Stepping once more after that would add a
            // frame and break the exact count below.
            if (runner.Finished) break;
            rig.Input.BeginFrame();
            rig.World.Step();
        }

        Assert.Equal((0, null), (runner.ExitCode, runner.Failure));
        Assert.Equal([1], rig.LoggedAt("finger 10 Began"));
        Assert.Equal([2], rig.LoggedAt("finger 10 Ended"));
        // The tap takes 2 frames, the key press 2 and half a second at 60 fps takes 30, which
        // makes 34.
        Assert.Equal(2 + 2 + 30, rig.World.Time.FrameCount);
    }

    sealed class QuitAtFrame : Behaviour
    {
        public int Frame;
        protected internal override void Update()
        {
            // Sets the request directly on the world, as an app closing itself would, without
            // going through the runner.
            if (Time.FrameCount == Frame) GameObject.World.QuitRequested = true;
        }
    }

    [Fact]
    public void The_app_quitting_before_the_end_fails_the_script_but_a_last_quit_button_does_not()
    {
        using var rig = new AutomationRig();
        rig.Object("quitter").AddComponent<QuitAtFrame>().Frame = 3;
        // The script needs 10 frames but the app quits in frame 3, so the line in progress takes
        // the blame and no further frame is stepped.
        var runner = rig.Run("frames 10\nexpect-scene Untitled");
        Assert.Equal("line 1: frames 10: the app quit before the script ended", runner.Failure);
        Assert.Equal(3, rig.World.Time.FrameCount);

        using var other = new AutomationRig();
        other.Object("Exit").AddComponent<ClickTarget>().Quits = true;
        // Here the quit is caused by the script's own last line. Nothing is left to run, so the
        // request counts as a normal end.
        var done = other.Run("click Exit");
        Assert.Equal((0, null), (done.ExitCode, done.Failure));
    }
}
