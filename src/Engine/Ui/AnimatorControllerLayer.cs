namespace HeritageTour.Engine.Ui;

/// <summary>One state machine of a controller: its states, any-state transitions and default state.</summary>
public sealed class AnimatorControllerLayer
{
    public string Name { get; set; } = "Base Layer";
    public List<AnimatorState> States { get; set; } = [];
    /// <summary>Transitions that may fire from whatever state is current; checked before the current state's own.</summary>
    public List<AnimatorTransition> AnyStateTransitions { get; set; } = [];
    /// <summary>The state entered when the animator starts; the first state when empty.</summary>
    public string DefaultState { get; set; } = "";

    public AnimatorState? FindState(string name)
    {
        foreach (var s in States) if (s.Name == name) return s;
        return null;
    }
}
