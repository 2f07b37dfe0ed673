/*
 * Drives animator controllers on a small UI panel and checks both the reported state and the
 * values the tweens write. Panel builds a world, attaches the controller and steps once. The tests
 * then set triggers or call Play, advance simulated time by a chosen number of seconds, and read
 * the result through State and the panel's own components. Expected values come from elapsed time
 * divided by tween length, with ranges where a whole number of frames may not land exactly.
 */
using System.Numerics;
using HeritageTour.Engine.Core;
using HeritageTour.Engine.Ui;

namespace HeritageTour.Engine.Tests.Ui;

public class AnimatorTests
{
    /// <summary>
    /// The caller owns the returned world and has to dispose it, which is why the tests bind it to
    /// a using variable.
    /// </summary>
    static (UiWorld Ui, Animator Animator, RectTransform Panel) Panel(AnimatorController controller, Vector2? position = null)
    {
        var ui = new UiWorld();
        var panel = ui.Image(ui.Canvas(), "Panel", new Vector2(400, 300), position).RectTransform;
        var animator = panel.GameObject.AddComponent<Animator>();
        animator.Controller = controller;
        // This step lets the controller's first state take effect, so tests can read hidden values
        // such as alpha 0 without stepping themselves.
        ui.World.Step();
        return (ui, animator, panel);
    }

    static AnimatorStateInfo State(Animator a) => a.GetCurrentAnimatorStateInfo(0);

    [Fact]
    public void A_fading_panel_shows_on_its_trigger_and_only_then_takes_clicks()
    {
        var (ui, animator, panel) = Panel(PanelAnimations.FadeInOut(duration: 0.25f));
        using var _ = ui;
        var (_, clicks) = ui.Button(panel, "Ok", new Vector2(100, 50));
        var group = panel.GetComponent<CanvasGroup>()!;
        Assert.Equal((0f, false), (group.Alpha, group.BlocksRaycasts));
        Assert.True(State(animator).IsTag(PanelAnimations.HiddenTag));
        // The button sits at the panel's centre, which is this screen point, so a miss here comes
        // from the group blocking clicks and not from aim.
        ui.Click(new Vector2(640, 360));
        Assert.Equal(0, clicks.Count);

        animator.SetTrigger(PanelAnimations.ShowTrigger);
        ui.World.StepSeconds(0.1);
        var info = State(animator);
        Assert.True(info.IsTag("1") && info.IsName("Shown") && info.IsName("Base Layer.Shown"));
        Assert.False(info.IsName("Hidden"));
        // 0.1 s of the 0.25 s fade is about 0.4 of the way, and the wide range tolerates frame
        // rounding.
        Assert.InRange(group.Alpha, 0.1f, 0.95f);
        Assert.InRange(info.NormalizedTime, 0.2f, 0.6f);

        ui.World.StepSeconds(0.3);
        Assert.Equal(1f, group.Alpha);
        Assert.True(State(animator).NormalizedTime >= 1f);
        // The transition consumed the trigger; left set, it could fire again later.
        Assert.False(animator.IsTriggerSet(PanelAnimations.ShowTrigger));
        ui.Click(new Vector2(640, 360));
        Assert.Equal(1, clicks.Count);
    }

    [Theory]
    [InlineData(false, "Hidden")]
    [InlineData(true, "Shown")]
    public void A_trigger_that_could_not_fire_stays_set_until_used_or_reset(bool reset, string finalState)
    {
        var (ui, animator, _) = Panel(PanelAnimations.FadeInOut());
        using var _ = ui;
        animator.SetTrigger(PanelAnimations.HideTrigger); // already hidden: nothing to do yet
        ui.World.Step();
        Assert.True(State(animator).IsName("Hidden"));
        Assert.True(animator.IsTriggerSet(PanelAnimations.HideTrigger));

        animator.SetTrigger(PanelAnimations.ShowTrigger);
        ui.World.Step();
        Assert.True(State(animator).IsName("Shown"));
        // The leftover Hide trigger becomes usable once the panel is Shown. Without the reset, the
        // next step spends it and returns to Hidden; with the reset, the panel stays Shown. Both
        // routes end with the trigger clear.
        if (reset) animator.ResetTrigger(PanelAnimations.HideTrigger);
        ui.World.Step();
        Assert.True(State(animator).IsName(finalState));
        Assert.False(animator.IsTriggerSet(PanelAnimations.HideTrigger));
    }

    [Fact]
    public void Tweens_start_from_the_current_value()
    {
        var (ui, animator, panel) = Panel(PanelAnimations.SlideInOut(Vector2.Zero, new Vector2(0, -500), duration: 0.4f));
        using var _ = ui;
        Assert.Equal(new Vector2(0, -500), panel.AnchoredPosition);
        // Moving the panel by hand separates the two possible starting points: from -100 the
        // halfway value is -25, while from the hidden position of -500 it would be -125.
        panel.AnchoredPosition = new Vector2(0, -100);
        animator.SetTrigger("Show");
        ui.World.StepSeconds(0.2);
        // Half way with an ease-out is three quarters of the distance from where it was.
        Assert.InRange(panel.AnchoredPosition.Y, -30f, -20f);
        ui.World.StepSeconds(0.3);
        Assert.Equal(Vector2.Zero, panel.AnchoredPosition);
    }

    [Fact]
    public void Exit_time_transitions_follow_on_without_a_trigger()
    {
        var c = new AnimatorController();
        var intro = c.AddState("Intro", "intro");
        intro.Tweens.Add(AnimatorTween.Scale(new Vector3(2, 2, 1), 0.5f, TweenEase.Linear));
        // Exit time counts lengths of the state, so 1 means after the full 0.5 s; with no trigger,
        // time alone moves it on.
        intro.AddTransition("Idle", trigger: null, hasExitTime: true, exitTime: 1f);
        var idle = c.AddState("Idle", "idle");
        idle.Tweens.Add(AnimatorTween.Color(Color.Red, 0.1f));
        idle.AddTransition("Intro", trigger: "Again", hasExitTime: true, exitTime: 2f);
        c.AddTrigger("Again");

        var (ui, animator, panel) = Panel(c);
        using var _ = ui;
        // Half of a linear 0.5 s tween takes the scale from 1 to about 1.5.
        ui.World.StepSeconds(0.25);
        Assert.True(State(animator).IsTag("intro"));
        Assert.InRange(panel.LocalScale.X, 1.4f, 1.6f);
        // About 0.55 s have now passed, so Idle has been running for roughly 0.05 s. It has no
        // scale tween, so the scale stays where Intro left it.
        ui.World.StepSeconds(0.3);
        Assert.True(State(animator).IsTag("idle"));
        Assert.Equal(new Vector3(2, 2, 1), panel.LocalScale);

        // The way back needs both its trigger and its exit time (two lengths of the idle state).
        animator.SetTrigger("Again");
        // Idle is now at about 0.15 s, short of its exit time of 2 x 0.1 s, so the trigger waits.
        // The next 0.2 s carry it past that point.
        ui.World.StepSeconds(0.1);
        Assert.True(State(animator).IsTag("idle"));
        ui.World.StepSeconds(0.2);
        Assert.True(State(animator).IsTag("intro"));
        Assert.Equal(Color.Red, panel.GetComponent<Image>()!.Color);
    }

    [Theory]
    [InlineData(AnimatorUpdateMode.Normal, false)]
    [InlineData(AnimatorUpdateMode.UnscaledTime, true)]
    public void Animations_run_on_scaled_time_unless_told_otherwise(AnimatorUpdateMode mode, bool moves)
    {
        var (ui, animator, panel) = Panel(PanelAnimations.ShowHide(duration: 0.2f));
        using var _ = ui;
        animator.UpdateMode = mode;
        ui.World.Time.TimeScale = 0;
        animator.SetTrigger("Show");
        ui.World.StepSeconds(0.5);
        // With time scale 0 the scaled animator must not reach its end values, while the unscaled
        // one finishes its 0.2 s well within the half second.
        Assert.Equal(moves, panel.GetComponent<CanvasGroup>()!.Alpha == 1f);
        Assert.Equal(moves, panel.LocalScale == Vector3.One);
    }

    [Fact]
    public void Play_jumps_to_a_state_and_unknown_names_are_reported()
    {
        var (ui, animator, panel) = Panel(PanelAnimations.FadeInOut());
        using var _ = ui;
        // Normalized time 1 asks for the end of the state, and the alpha is checked without a step
        // in between, so Play has to apply the values itself.
        animator.Play("Shown", 0, 1f);
        Assert.Equal(1f, panel.GetComponent<CanvasGroup>()!.Alpha);
        Assert.True(State(animator).IsTag("1"));

        animator.SetTrigger("Open");
        // Unknown names are expected to reach the log instead of throwing, and to leave the
        // current state alone.
        animator.Play("Nowhere");
        Assert.True(ui.World.LogSink.Contains("Parameter 'Open' does not exist"));
        Assert.True(ui.World.LogSink.Contains("no state 'Nowhere'"));
        Assert.True(State(animator).IsName("Shown"));
    }
}
