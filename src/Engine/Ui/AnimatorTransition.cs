namespace HeritageTour.Engine.Ui;

/// <summary>A change from one state to another: on a trigger, at an exit time, or both.</summary>
public sealed class AnimatorTransition
{
    public string DestinationState { get; set; } = "";
    /// <summary>Trigger that must be set; null or empty for none (then an exit time is needed).</summary>
    public string? Trigger { get; set; }
    public bool HasExitTime { get; set; }
    /// <summary>Normalised time of the source state from which the transition may fire.</summary>
    public float ExitTime { get; set; } = 1f;
    /// <summary>Whether an any-state transition may restart the state it leads to.</summary>
    public bool CanTransitionToSelf { get; set; } = true;
}
