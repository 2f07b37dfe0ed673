namespace HeritageTour.Engine.Ui;

/// <summary>A reusable state machine that animators play. Only the first layer is evaluated.</summary>
public sealed class AnimatorController
{
    public string Name { get; set; } = "";
    public List<AnimatorControllerLayer> Layers { get; set; } = [new AnimatorControllerLayer()];
    /// <summary>The triggers the controller knows; setting any other logs a warning.</summary>
    public List<string> Triggers { get; set; } = [];
    /// <summary>Enters the default state already at its end (a panel that starts hidden does not fade out first).</summary>
    public bool SnapDefaultState { get; set; }

    AnimatorControllerLayer Base => Layers.Count > 0 ? Layers[0] : AddLayer();

    AnimatorControllerLayer AddLayer() { var l = new AnimatorControllerLayer(); Layers.Add(l); return l; }

    public AnimatorState AddState(string name, string tag = "")
    {
        var s = new AnimatorState { Name = name, Tag = tag };
        Base.States.Add(s);
        if (string.IsNullOrEmpty(Base.DefaultState)) Base.DefaultState = name;
        return s;
    }

    public AnimatorTransition AddAnyStateTransition(string destination, string trigger, bool canTransitionToSelf = true)
    {
        var t = new AnimatorTransition { DestinationState = destination, Trigger = trigger, CanTransitionToSelf = canTransitionToSelf };
        Base.AnyStateTransitions.Add(t);
        AddTrigger(trigger);
        return t;
    }

    public void AddTrigger(string name)
    {
        if (!string.IsNullOrEmpty(name) && !Triggers.Contains(name)) Triggers.Add(name);
    }
}
