using System.Numerics;
using HeritageTour.Engine.Core;

namespace HeritageTour.Engine.Ui;

/// <summary>Moves one property of the animated object (or of a child, by path) from wherever it is to a target.</summary>
public sealed class AnimatorTween
{
    /// <summary>Path of a child below the animator's object ("A/B"); empty for the object itself.</summary>
    public string Path { get; set; } = "";
    public TweenProperty Property { get; set; }
    /// <summary>The value reached at the end: position in x, y; scale in x, y, z; colour as r, g, b, a; alpha and flags in x.</summary>
    public Vector4 Target { get; set; }
    public float Duration { get; set; } = 0.25f;
    public float Delay { get; set; }
    public TweenEase Ease { get; set; } = TweenEase.EaseOut;

    public static AnimatorTween AnchoredPosition(Vector2 to, float duration, TweenEase ease = TweenEase.EaseOut, string path = "") =>
        new() { Property = TweenProperty.AnchoredPosition, Target = new Vector4(to, 0, 0), Duration = duration, Ease = ease, Path = path };

    public static AnimatorTween Alpha(float to, float duration, TweenEase ease = TweenEase.EaseOut, string path = "") =>
        new() { Property = TweenProperty.CanvasGroupAlpha, Target = new Vector4(to, 0, 0, 0), Duration = duration, Ease = ease, Path = path };

    public static AnimatorTween Scale(Vector3 to, float duration, TweenEase ease = TweenEase.EaseOut, string path = "") =>
        new() { Property = TweenProperty.LocalScale, Target = new Vector4(to, 0), Duration = duration, Ease = ease, Path = path };

    public static AnimatorTween LocalPosition(Vector3 to, float duration, TweenEase ease = TweenEase.EaseInOut, string path = "") =>
        new() { Property = TweenProperty.LocalPosition, Target = new Vector4(to, 0), Duration = duration, Ease = ease, Path = path };

    public static AnimatorTween Color(Color to, float duration, TweenEase ease = TweenEase.EaseOut, string path = "") =>
        new() { Property = TweenProperty.GraphicColor, Target = new Vector4(to.R, to.G, to.B, to.A), Duration = duration, Ease = ease, Path = path };

    public static AnimatorTween Interactable(bool on, string path = "") =>
        new() { Property = TweenProperty.CanvasGroupInteractable, Target = new Vector4(on ? 1 : 0, 0, 0, 0), Duration = 0, Path = path };

    public static AnimatorTween BlocksRaycasts(bool on, string path = "") =>
        new() { Property = TweenProperty.CanvasGroupBlocksRaycasts, Target = new Vector4(on ? 1 : 0, 0, 0, 0), Duration = 0, Path = path };

    internal float End => Delay + Math.Max(0f, Duration);
}
