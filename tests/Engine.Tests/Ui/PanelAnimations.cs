using System.Numerics;
using HeritageTour.Engine.Ui;

namespace HeritageTour.Engine.Tests.Ui;

/// <summary>
/// Ready-made controllers for panels that come and go: states "Shown" (tag "1") and "Hidden" (tag "2"),
/// reached from any state by the triggers "Show" and "Hide". The default state is entered at its end.
/// </summary>
public static class PanelAnimations
{
    public const string ShownState = "Shown", HiddenState = "Hidden";
    public const string ShownTag = "1", HiddenTag = "2";
    public const string ShowTrigger = "Show", HideTrigger = "Hide";

    /// <summary>Slides between an on-screen and an off-screen anchored position.</summary>
    public static AnimatorController SlideInOut(Vector2 shownPosition, Vector2 hiddenPosition, float duration = 0.3f, bool startShown = false)
    {
        var c = Base(startShown, "Slide");
        c.Layers[0].FindState(ShownState)!.Tweens.Add(AnimatorTween.AnchoredPosition(shownPosition, duration));
        c.Layers[0].FindState(HiddenState)!.Tweens.Add(AnimatorTween.AnchoredPosition(hiddenPosition, duration, TweenEase.EaseIn));
        return c;
    }

    /// <summary>Fades a canvas group in and out; hidden panels let the pointer through.</summary>
    public static AnimatorController FadeInOut(float duration = 0.25f, bool startShown = false) => Base(startShown, "Fade", duration);

    /// <summary>Fades while growing from (or shrinking to) a slightly smaller scale.</summary>
    public static AnimatorController ShowHide(float duration = 0.2f, bool startShown = false, float hiddenScale = 0.9f)
    {
        var c = Base(startShown, "ShowHide", duration);
        c.Layers[0].FindState(ShownState)!.Tweens.Add(AnimatorTween.Scale(Vector3.One, duration));
        c.Layers[0].FindState(HiddenState)!.Tweens.Add(AnimatorTween.Scale(new Vector3(hiddenScale, hiddenScale, 1), duration, TweenEase.EaseIn));
        return c;
    }

    static AnimatorController Base(bool startShown, string name, float fade = -1)
    {
        var c = new AnimatorController { Name = name, SnapDefaultState = true };
        var shown = c.AddState(ShownState, ShownTag);
        var hidden = c.AddState(HiddenState, HiddenTag);
        shown.Tweens.Add(AnimatorTween.BlocksRaycasts(true));
        shown.Tweens.Add(AnimatorTween.Interactable(true));
        hidden.Tweens.Add(AnimatorTween.BlocksRaycasts(false));
        hidden.Tweens.Add(AnimatorTween.Interactable(false));
        if (fade >= 0)
        {
            shown.Tweens.Add(AnimatorTween.Alpha(1, fade));
            hidden.Tweens.Add(AnimatorTween.Alpha(0, fade, TweenEase.EaseIn));
        }
        c.Layers[0].DefaultState = startShown ? ShownState : HiddenState;
        c.AddAnyStateTransition(ShownState, ShowTrigger, canTransitionToSelf: false);
        c.AddAnyStateTransition(HiddenState, HideTrigger, canTransitionToSelf: false);
        return c;
    }
}
