namespace HeritageTour.Engine.Ui;

/// <summary>A named state: tweens it plays on entry and the transitions out of it.</summary>
public sealed class AnimatorState
{
    public string Name { get; set; } = "";
    public string Tag { get; set; } = "";
    public float Speed { get; set; } = 1f;
    public List<AnimatorTween> Tweens { get; set; } = [];
    public List<AnimatorTransition> Transitions { get; set; } = [];

    /// <summary>Seconds until its last tween ends (1 for a state without tweens, so exit times still mean something).</summary>
    public float Length
    {
        get
        {
            float len = 0;
            foreach (var t in Tweens) len = MathF.Max(len, t.End);
            return len > 0 ? len : 1f;
        }
    }

    /// <summary>Adds a transition to another state on a trigger.</summary>
    public AnimatorTransition AddTransition(string destination, string? trigger, bool hasExitTime = false, float exitTime = 1f)
    {
        var t = new AnimatorTransition { DestinationState = destination, Trigger = trigger, HasExitTime = hasExitTime, ExitTime = exitTime };
        Transitions.Add(t);
        return t;
    }
}
