/*
 * Steps small behaviours by hand in a headless TourWorld and reads what they leave behind: a
 * label's text, an object found by name, or the world's shared SleepTimeout. Apart from the table
 * of rates, a test builds its own world, attaches or installs the behaviour, runs frames with Step
 * or StepSeconds and then asserts. The readout, the screen keeper and the menu scene all act on
 * the one sleep setting, so several tests check who wins and what is put back afterwards.
 */
using HeritageTour.Behaviours;
using HeritageTour.Engine.Core;
using HeritageTour.Engine.Input;
using HeritageTour.Engine.Services;
using HeritageTour.Engine.Services.Platform;
using HeritageTour.Engine.Ui;
using HeritageTour.Tests.Support;

namespace HeritageTour.Tests.Behaviours;

/// <summary>The screen-sleep keeper, the frame-rate readout and its F2 toggle, and the Devanagari label.</summary>
public class UtilityBehaviourTests
{
    /// <summary>
    /// GetOrAddService creates the settings on first use, so this also reads a world in which
    /// nothing has touched them yet.
    /// </summary>
    static int Sleep(TourWorld t) => t.World.GetOrAddService<ScreenSettings>().SleepTimeout;

    /// <summary>
    /// The result is 1 / seconds rounded up: 0.3333 s gives 3.0003 and shows 4. The 0.02 row guards
    /// the precision: as a float it lies just under 0.02, so a quotient taken in double would be
    /// 50.000001 and round up to 51. A zero frame time gives null instead of a division by zero.
    /// </summary>
    [Theory]
    [InlineData(0.034, "30")] // ⌈29.41⌉
    [InlineData(0.016, "63")] // ⌈62.5⌉
    [InlineData(0.02, "50")]  // stored as 0.0199999995 s, still exactly 50 a second
    [InlineData(1.0 / 60, "60")]
    [InlineData(0.1, "10")]
    [InlineData(0.3333, "4")]
    [InlineData(0.0, null)]
    public void The_rate_is_one_frame_rounded_up(double seconds, string? shown) =>
        Assert.Equal(shown, FramePerSecondDisplay.Rate((float)seconds));

    [Fact]
    public void The_readout_follows_the_frame_time_about_ten_times_a_second_and_keeps_the_screen_on()
    {
        using var t = new TourWorld();
        var clock = (TestClock)t.World.Clock;
        clock.FrameSeconds = 0.034;
        var label = DefaultControls.CreateLabel(DefaultControls.CreateCanvas(t.World).RectTransform, "Fps", "", 14);
        new GameObject(t.World, "Readout").AddComponent<FramePerSecondDisplay>().fpsText = label;
        t.World.StepSeconds(0.5);
        Assert.Equal(SleepTimeout.NeverSleep, Sleep(t));
        Assert.Equal("30", label.Text);

        // A new frame time shows at the end of the running 0.1 s wait, not at once.
        clock.FrameSeconds = 0.016;
        // A single 16 ms frame, so the text still comes from the 34 ms frames: 1 / 0.034 = 29.41,
        // shown as 30.
        t.World.Step();
        Assert.Equal("30", label.Text);
        // 0.11 s is longer than one whole wait, so a refresh must fall inside it wherever the
        // running wait stood.
        t.World.StepSeconds(0.11);
        Assert.Equal("63", label.Text);
    }

    [Theory]
    [InlineData(true, SleepTimeout.SystemSetting, SleepTimeout.NeverSleep)]
    [InlineData(false, SleepTimeout.NeverSleep, SleepTimeout.SystemSetting)] // gives the desktop back its setting after a scene that kept the screen on
    [InlineData(false, SleepTimeout.SystemSetting, SleepTimeout.SystemSetting)]
    public void The_screen_keeper_sets_the_sleep_setting_before_its_first_frame(bool neverSleep, int before, int after)
    {
        using var t = new TourWorld();
        t.World.GetOrAddService<ScreenSettings>().SleepTimeout = before;
        new GameObject(t.World, "Keeper").AddComponent<ScreenAwakeManager>().neverSleep = neverSleep;
        // Adding the component must leave the setting alone. The field is assigned after
        // AddComponent returns, so a keeper that acted at once would use the field's default.
        Assert.Equal(before, Sleep(t));
        t.World.Step();
        Assert.Equal(after, Sleep(t));
    }

    [Fact]
    public void Leaving_a_tour_for_the_menu_lets_the_screen_sleep_again()
    {
        using var t = new TourWorld();
        t.World.GetOrAddService<ScreenSettings>().SleepTimeout = SleepTimeout.NeverSleep; // a panorama kept it on
        t.Load(SceneNames.MainMenu);
        t.World.Step();
        Assert.Equal(SleepTimeout.SystemSetting, Sleep(t));
    }

    [Fact]
    public void F2_shows_the_readout_in_any_scene_and_a_hidden_one_does_not_keep_the_screen_on()
    {
        using var t = new TourWorld();
        // Installed before any scene is loaded, since the toggle has to outlive the scenes.
        var toggle = FrameRateToggle.Install(t.World);
        t.Load(SceneNames.PlacePage);
        t.World.StepSeconds(0.5);
        Assert.False(toggle.Shown);
        Assert.Null(GameObject.Find(FrameRateToggle.ReadoutName));
        Assert.Equal(SleepTimeout.SystemSetting, Sleep(t));

        t.Key(KeyCode.F2);
        t.World.StepSeconds(0.3);
        Assert.True(toggle.Shown);
        // Any whole number passes, because this test does not set the clock's frame time itself.
        Assert.Matches("^[0-9]+$", GameObject.Find("FpsText")!.GetComponent<Label>()!.Text);
        Assert.Equal(SleepTimeout.NeverSleep, Sleep(t));

        // It stays through a scene change.
        t.Load(SceneNames.MainMenu);
        t.World.StepSeconds(0.3);
        Assert.NotNull(GameObject.Find(FrameRateToggle.ReadoutName));

        t.Key(KeyCode.F2);
        t.World.Step();
        Assert.False(toggle.Shown);
        Assert.Null(GameObject.Find(FrameRateToggle.ReadoutName));
        Assert.Equal(SleepTimeout.SystemSetting, Sleep(t)); // back to what the menu asks for
    }

    [Fact]
    public void Hiding_the_readout_in_a_scene_that_keeps_the_screen_on_leaves_it_on()
    {
        using var t = new TourWorld();
        var toggle = FrameRateToggle.Install(t.World);
        // The assignment sits inside the builder, so neverSleep is set before the keeper's first
        // frame.
        t.World.Scenes.RegisterBuiltIn("Watched", _ => new GameObject(t.World, "Keeper").AddComponent<ScreenAwakeManager>().neverSleep = true);
        t.Load("Watched");
        t.World.Step();
        // The first call shows the readout and the second hides it. Both want the screen on, so
        // hiding must put back what the keeper asked for; a plain reset to SystemSetting would
        // fail the last assertion.
        toggle.Toggle();
        t.World.Step();
        toggle.Toggle();
        t.World.Step();
        Assert.Equal(SleepTimeout.NeverSleep, Sleep(t));
    }

    [Fact]
    public void The_Devanagari_label_spells_Lumbini_code_point_by_code_point()
    {
        using var t = new TourWorld();
        var label = DefaultControls.CreateLabel(DefaultControls.CreateCanvas(t.World).RectTransform, "Deva", "", 30);
        // The label is created with empty text, so whatever it shows after the frame was written
        // by this behaviour.
        label.GameObject.AddComponent<DevanagariTestLabel>();
        t.World.Step();
        Assert.Equal("लुम्बिनी", label.Text);
        // These characters each fit one UTF-16 unit, so a char equals a code point here. The list
        // makes the stored order visible: the vowel sign 0x093F follows its consonant 0x092C
        // although it is drawn before it.
        Assert.Equal([0x0932, 0x0941, 0x092E, 0x094D, 0x092C, 0x093F, 0x0928, 0x0940], label.Text.Select(c => (int)c));
    }

    [Fact]
    public void A_scene_file_that_carries_the_empty_behaviours_loads_unchanged()
    {
        using var t = new TourWorld();
        // The template has to be registered before Resources.Load asks for it by the same path.
        Resources.Registry!.RegisterTemplateJson("Test/Carrier", """
            {"format": 1, "name": "Carrier", "objects": [{"id": 1, "name": "Carrier", "components": [
              {"type": "ImageTexture"}, {"type": "NewBehaviourScript"}, {"type": "Image"}]}]}
            """);
        var copy = Component.Instantiate(Resources.Load("Test/Carrier")!);
        t.World.StepSeconds(0.1);
        Assert.NotNull(copy.GetComponent<ImageTexture>());
        Assert.NotNull(copy.GetComponent<NewBehaviourScript>());
        Assert.NotNull(copy.GetComponent<Image>());
        // Loading the template and running its frames may log information, but nothing at Warning
        // or above.
        Assert.DoesNotContain(t.World.LogSink.Snapshot(), e => e.Level >= Microsoft.Extensions.Logging.LogLevel.Warning);
    }
}
