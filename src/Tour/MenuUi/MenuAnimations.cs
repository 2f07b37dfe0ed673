using System.Numerics;
using HeritageTour.Engine.Core;
using HeritageTour.Engine.Ui;

namespace HeritageTour.MenuUi;

/// <summary>
/// The animations of the menu's panels: shown (state tag "1") and hidden (state tag "2") states
/// reached by the triggers "show" and "hide", and the intro panels' "skip".
/// </summary>
public static class MenuAnimations
{
    public const string ShownTag = "1", HiddenTag = "2";

    /// <summary>A panel that fades (and slides a little) between hidden and shown.</summary>
    public static AnimatorController Panel(Vector2 shownPosition, Vector2 hiddenPosition, float duration = 0.3f, bool startShown = false)
    {
        var c = new AnimatorController { Name = "Panel", SnapDefaultState = true };
        var shown = c.AddState("Shown", ShownTag);
        var hidden = c.AddState("Hidden", HiddenTag);
        shown.Tweens.Add(AnimatorTween.AnchoredPosition(shownPosition, duration));
        shown.Tweens.Add(AnimatorTween.Alpha(1, duration));
        shown.Tweens.Add(AnimatorTween.BlocksRaycasts(true));
        shown.Tweens.Add(AnimatorTween.Interactable(true));
        hidden.Tweens.Add(AnimatorTween.AnchoredPosition(hiddenPosition, duration, TweenEase.EaseIn));
        hidden.Tweens.Add(AnimatorTween.Alpha(0, duration, TweenEase.EaseIn));
        hidden.Tweens.Add(AnimatorTween.BlocksRaycasts(false));
        hidden.Tweens.Add(AnimatorTween.Interactable(false));
        c.Layers[0].DefaultState = startShown ? "Shown" : "Hidden";
        c.AddAnyStateTransition("Shown", "show", canTransitionToSelf: false);
        c.AddAnyStateTransition("Hidden", "hide", canTransitionToSelf: false);
        return c;
    }

    /// <summary>An intro panel that is shown until "skip" fades it out and lets the pointer through.</summary>
    public static AnimatorController Skippable(float duration = 0.6f)
    {
        var c = new AnimatorController { Name = "Intro", SnapDefaultState = true };
        var playing = c.AddState("Playing", ShownTag);
        playing.Tweens.Add(AnimatorTween.Alpha(1, 0.4f));
        var skipped = c.AddState("Skipped", HiddenTag);
        skipped.Tweens.Add(AnimatorTween.Alpha(0, duration, TweenEase.EaseIn));
        skipped.Tweens.Add(AnimatorTween.BlocksRaycasts(false));
        skipped.Tweens.Add(AnimatorTween.Interactable(false));
        c.Layers[0].DefaultState = "Playing";
        c.AddAnyStateTransition("Skipped", "skip", canTransitionToSelf: false);
        return c;
    }

    /// <summary>A panel that comes in on "show" (and, for the main canvas, "menu_show") and never leaves.</summary>
    public static AnimatorController Reveal(string trigger, string path, float duration = 0.5f, float delay = 0f)
    {
        var c = new AnimatorController { Name = "Reveal", SnapDefaultState = true };
        var before = c.AddState("Before", HiddenTag);
        before.Tweens.Add(AnimatorTween.Alpha(0, 0, path: path));
        before.Tweens.Add(AnimatorTween.BlocksRaycasts(false, path));
        var after = c.AddState("After", ShownTag);
        after.Tweens.Add(new AnimatorTween { Property = TweenProperty.CanvasGroupAlpha, Target = new Vector4(1, 0, 0, 0), Duration = duration, Delay = delay, Path = path });
        after.Tweens.Add(AnimatorTween.BlocksRaycasts(true, path));
        c.Layers[0].DefaultState = "Before";
        c.AddAnyStateTransition("After", trigger, canTransitionToSelf: false);
        return c;
    }

    /// <summary>The globe: it turns in place, zooms towards the viewer on "globe_zoom" and sinks away on "menu_show".</summary>
    public static AnimatorController Globe(Vector3 start, Vector3 zoomed, Vector3 away)
    {
        var c = new AnimatorController { Name = "Globe", SnapDefaultState = true };
        c.AddState("Idle").Tweens.Add(AnimatorTween.LocalPosition(start, 0));
        c.AddState("Zoom").Tweens.Add(AnimatorTween.LocalPosition(zoomed, 4f));
        c.AddState("Menu").Tweens.Add(AnimatorTween.LocalPosition(away, 1.2f));
        c.Layers[0].DefaultState = "Idle";
        c.AddAnyStateTransition("Zoom", "globe_zoom", canTransitionToSelf: false);
        c.AddAnyStateTransition("Menu", "menu_show", canTransitionToSelf: false);
        return c;
    }

    /// <summary>A round button's press: on "press" the part at <paramref name="path"/> dips to 88 % and springs back.</summary>
    public static AnimatorController Press(string path)
    {
        var c = new AnimatorController { Name = "Press", SnapDefaultState = true };
        c.AddState("Rest").Tweens.Add(AnimatorTween.Scale(Vector3.One, 0.14f, path: path));
        var pressed = c.AddState("Pressed");
        pressed.Tweens.Add(AnimatorTween.Scale(new Vector3(0.88f, 0.88f, 1), 0.08f, path: path));
        pressed.AddTransition("Rest", null, hasExitTime: true);
        c.Layers[0].DefaultState = "Rest";
        c.AddAnyStateTransition("Pressed", "press");
        return c;
    }

    /// <summary>A controller that only accepts the given triggers (objects that others fire at but that need no motion).</summary>
    public static AnimatorController Still(params string[] triggers)
    {
        var c = new AnimatorController { Name = "Still", SnapDefaultState = true };
        c.AddState("Idle");
        c.Layers[0].DefaultState = "Idle";
        foreach (var t in triggers) c.AddAnyStateTransition("Idle", t);
        return c;
    }
}
