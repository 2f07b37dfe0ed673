/*
 * Plays a controller's first layer as a tween state machine on one object. Entering a state
 * resolves its tweens to live components and captures their start values; each Update then
 * advances the state clock, writes the tweened values and tests the transitions. Apply does the
 * writing, and it depends on Enter having filled the running list and reset the clock first.
 * Triggers are held in a set shared by the public setters and the transition test, which removes
 * the one it uses.
 */
using System.Numerics;
using HeritageTour.Engine.Core;

namespace HeritageTour.Engine.Ui;

/// <summary>How a tween moves between its ends (quadratic ease curves).</summary>
public enum TweenEase { Linear, EaseIn, EaseOut, EaseInOut }

/// <summary>Which clock an animator runs on.</summary>
public enum AnimatorUpdateMode { Normal, UnscaledTime }

/// <summary>
/// Plays an <see cref="AnimatorController"/> on its object: triggers move it between states, and each
/// state tweens its properties from their current values (a finished tween stops writing). A trigger stays set until a transition uses
/// it (so a trigger that could not fire yet fires later); <see cref="ResetTrigger"/> clears it.
/// Runs in Update with scaled time unless told otherwise.
/// </summary>
public sealed class Animator : Behaviour
{
    /// <summary>
    /// Per-entry playback record of one tween. It lives here because controllers are reusable, so
    /// several animators may play the same AnimatorTween object at once.
    /// </summary>
    struct Running
    {
        public AnimatorTween Tween;
        public object? Target;
        /// <summary>
        /// Value read when the state was entered, not when the delay ran out; flags and shorter
        /// vectors leave the spare components at zero.
        /// </summary>
        public Vector4 From;
        public bool Started;
        public bool Done;
    }

    readonly HashSet<string> _triggers = new(StringComparer.Ordinal);
    readonly List<Running> _running = [];
    AnimatorController? _controller;
    AnimatorState? _state;
    /// <summary>
    /// Seconds spent in the current state, already scaled by both speeds; Enter resets it to zero.
    /// </summary>
    float _time;

    public AnimatorController? Controller
    {
        get => _controller;
        set
        {
            // Assigning the same controller again must not restart the current state or drop
            // pending triggers.
            if (ReferenceEquals(_controller, value)) return;
            _controller = value;
            _state = null;
            _running.Clear();
            _triggers.Clear();
            // An inactive animator is left without a state, and OnEnable enters the default one
            // later.
            if (IsActiveAndEnabled) EnterDefault();
        }
    }

    public float Speed { get; set; } = 1f;
    public AnimatorUpdateMode UpdateMode { get; set; }
    /// <summary>Keeps the current state across being disabled; otherwise enabling starts again from the default state.</summary>
    public bool KeepStateOnDisable { get; set; }

    public bool HasController => _controller != null;

    /// <summary>
    /// FNV-1a style hash taken over UTF-16 code units, so equal names give equal values on every
    /// run, unlike string.GetHashCode. AnimatorStateInfo's hashes come from here, so changing it
    /// changes them too.
    /// </summary>
    public static int StringToHash(string name)
    {
        unchecked
        {
            uint h = 2166136261;
            foreach (char c in name) { h ^= c; h *= 16777619; }
            return (int)h;
        }
    }

    public void SetTrigger(string name)
    {
        // Refusing undeclared names keeps the set limited to triggers the controller listed when
        // they were set.
        if (!Known(name)) return;
        _triggers.Add(name);
    }

    public void ResetTrigger(string name) => _triggers.Remove(name);

    /// <summary>Whether a trigger is set and not yet used by a transition.</summary>
    public bool IsTriggerSet(string name) => _triggers.Contains(name);

    bool Known(string name)
    {
        if (_controller == null) { Log.Warning($"Animator on '{SafeName}' has no controller; trigger '{name}' ignored"); return false; }
        if (_controller.Triggers.Contains(name)) return true;
        Log.Warning($"Parameter '{name}' does not exist (animator on '{SafeName}')");
        return false;
    }

    string SafeName => IsDestroyed ? "?" : Name;

    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layerIndex)
    {
        var layer = _controller != null && layerIndex >= 0 && layerIndex < _controller.Layers.Count ? _controller.Layers[layerIndex] : null;
        // Only layer 0 is ever played, so another valid index gives a blank state that still
        // carries the layer's name, and an invalid index gives blanks throughout.
        if (layerIndex != 0 || _state == null || layer == null) return new AnimatorStateInfo("", layer?.Name ?? "", "", 0, 0, 0);
        float len = _state.Length;
        // Length is 1 for a state without tweens, which keeps this division finite.
        return new AnimatorStateInfo(_state.Name, layer.Name, _state.Tag, _time / len, len, _state.Speed);
    }

    public bool HasState(int layerIndex, string stateName) =>
        _controller != null && layerIndex >= 0 && layerIndex < _controller.Layers.Count && _controller.Layers[layerIndex].FindState(stateName) != null;

    /// <summary>Jumps to a state now (from the current values) at a normalised time, applying it at once.</summary>
    public void Play(string stateName, int layer = 0, float normalizedTime = 0f)
    {
        var state = Layer?.FindState(stateName);
        if (state == null) { Log.Warning($"Animator on '{SafeName}' has no state '{stateName}'"); return; }
        Enter(state);
        // Must follow Enter, which zeroes the clock. Normalised time 0.5 in a state 0.4 seconds
        // long starts at 0.2; negative values start at 0.
        _time = Math.Max(0f, normalizedTime) * state.Length;
        Apply();
    }

    AnimatorControllerLayer? Layer => _controller != null && _controller.Layers.Count > 0 ? _controller.Layers[0] : null;

    protected internal override void OnEnable()
    {
        if (_state == null || !KeepStateOnDisable) EnterDefault();
    }

    protected internal override void OnDisable()
    {
        if (!KeepStateOnDisable) _triggers.Clear();
    }

    void EnterDefault()
    {
        var layer = Layer;
        if (layer == null || layer.States.Count == 0) { _state = null; _running.Clear(); return; }
        // A default name that matches no state falls back to the first one.
        var state = layer.FindState(layer.DefaultState) ?? layer.States[0];
        Enter(state);
        // At the full length each tween has reached its end, so the targets are written at once
        // with no visible motion.
        if (_controller!.SnapDefaultState) { _time = state.Length; Apply(); }
    }

    protected internal override void Update()
    {
        if (_controller == null || _state == null) return;
        var t = GameObject.World.Time;
        // Both speeds multiply: a 0.02 s frame at animator speed 2 and state speed 0.5 adds 0.02
        // s.
        float dt = (UpdateMode == AnimatorUpdateMode.UnscaledTime ? t.UnscaledDeltaTime : t.DeltaTime) * Speed * _state.Speed;
        _time += dt;
        // The current state is brought to this moment before it may be left, so a state left at its
        // exit time has reached its ends; the next state starts from there.
        Apply();
        var layer = Layer!;
        // Any-state transitions win, and the short circuit allows at most one change per Update.
        // The second Apply writes the new state at time zero, so undelayed zero-duration tweens
        // take effect in this same frame.
        if (TryTransitions(layer.AnyStateTransitions, true) || TryTransitions(_state.Transitions, false)) Apply();
    }

    bool TryTransitions(List<AnimatorTransition> transitions, bool fromAnyState)
    {
        float normalized = _time / _state!.Length;
        for (int i = 0; i < transitions.Count; i++)
        {
            var tr = transitions[i];
            bool hasTrigger = !string.IsNullOrEmpty(tr.Trigger);
            if (!hasTrigger && !tr.HasExitTime) continue; // would fire every frame
            if (hasTrigger && !_triggers.Contains(tr.Trigger!)) continue;
            // With a trigger as well, the trigger stays set while waiting here. Exit time 1 in a
            // 0.25 s state holds until the clock reaches 0.25.
            if (tr.HasExitTime && normalized < tr.ExitTime) continue;
            var dest = Layer!.FindState(tr.DestinationState);
            if (dest == null) continue;
            if (fromAnyState && !tr.CanTransitionToSelf && ReferenceEquals(dest, _state)) continue;
            // Consumed only after every check has passed, so a transition that is skipped leaves
            // the trigger for another one or a later frame.
            if (hasTrigger) _triggers.Remove(tr.Trigger!);
            Enter(dest);
            return true;
        }
        return false;
    }

    /// <summary>
    /// Captures all start values before any tween writes, so interrupting a half-finished state
    /// continues smoothly from what is on screen. Tweens whose target cannot be resolved are left
    /// out.
    /// </summary>
    void Enter(AnimatorState state)
    {
        _state = state;
        _time = 0;
        _running.Clear();
        foreach (var tween in state.Tweens)
        {
            var target = Resolve(tween);
            if (target == null) continue;
            _running.Add(new Running { Tween = tween, Target = target, From = Read(tween.Property, target) });
        }
    }

    object? Resolve(AnimatorTween tween)
    {
        var t = string.IsNullOrEmpty(tween.Path) ? Transform : Transform.Find(tween.Path);
        if (t == null) { Log.Warning($"Animator on '{SafeName}': no child '{tween.Path}'"); return null; }
        var go = t.GameObject;
        switch (tween.Property)
        {
            case TweenProperty.AnchoredPosition:
                return UiNodes.RectOf(go);
            case TweenProperty.CanvasGroupAlpha or TweenProperty.CanvasGroupInteractable or TweenProperty.CanvasGroupBlocksRaycasts:
                // The group is added on demand, so a fade needs no preparation of the object.
                return UiNodes.Find<CanvasGroup>(go) ?? go.AddComponent<CanvasGroup>();
            case TweenProperty.LocalScale or TweenProperty.LocalPosition:
                return t;
            case TweenProperty.GraphicColor:
                var g = UiNodes.Find<Graphic>(go);
                if (g == null) Log.Warning($"Animator on '{SafeName}': '{go.Name}' has no graphic to colour");
                return g;
            default:
                return null;
        }
    }

    static Vector4 Read(TweenProperty p, object target) => p switch
    {
        TweenProperty.AnchoredPosition => new Vector4(((RectTransform)target).AnchoredPosition, 0, 0),
        TweenProperty.CanvasGroupAlpha => new Vector4(((CanvasGroup)target).Alpha, 0, 0, 0),
        TweenProperty.CanvasGroupInteractable => new Vector4(((CanvasGroup)target).Interactable ? 1 : 0, 0, 0, 0),
        TweenProperty.CanvasGroupBlocksRaycasts => new Vector4(((CanvasGroup)target).BlocksRaycasts ? 1 : 0, 0, 0, 0),
        TweenProperty.LocalScale => new Vector4(((Transform)target).LocalScale, 0),
        TweenProperty.LocalPosition => new Vector4(((Transform)target).LocalPosition, 0),
        TweenProperty.GraphicColor => ToVector(((Graphic)target).Color),
        _ => default,
    };

    static Vector4 ToVector(Color c) => new(c.R, c.G, c.B, c.A);

    void Apply()
    {
        for (int i = 0; i < _running.Count; i++)
        {
            var r = _running[i];
            var tw = r.Tween;
            // A finished tween lets go, so code may move what it animated until the next state.
            if (r.Done || r.Target is Component { IsDestroyed: true }) continue;
            // Until its delay passes a tween writes nothing. Once started it keeps writing even if
            // a negative speed takes the clock back below the delay, where progress clamps to 0.
            if (_time < tw.Delay && !r.Started) continue;
            // With delay 0.1 and duration 0.2, time 0.2 gives 0.5; ease-out turns that into 0.75,
            // so a move from 0 to 10 stands at 7.5. A zero or negative duration finishes on its
            // first write.
            float u = tw.Duration > 0 ? Math.Clamp((_time - tw.Delay) / tw.Duration, 0f, 1f) : 1f;
            float e = Ease(tw.Ease, u);
            var v = Vector4.Lerp(r.From, tw.Target, e);
            switch (tw.Property)
            {
                case TweenProperty.AnchoredPosition: ((RectTransform)r.Target!).AnchoredPosition = new Vector2(v.X, v.Y); break;
                case TweenProperty.CanvasGroupAlpha: ((CanvasGroup)r.Target!).Alpha = v.X; break;
                // Flags do not blend: they take the target on the first write, whatever the
                // progress.
                case TweenProperty.CanvasGroupInteractable: ((CanvasGroup)r.Target!).Interactable = tw.Target.X > 0.5f; break;
                case TweenProperty.CanvasGroupBlocksRaycasts: ((CanvasGroup)r.Target!).BlocksRaycasts = tw.Target.X > 0.5f; break;
                case TweenProperty.LocalScale: ((Transform)r.Target!).LocalScale = new Vector3(v.X, v.Y, v.Z); break;
                case TweenProperty.LocalPosition: ((Transform)r.Target!).LocalPosition = new Vector3(v.X, v.Y, v.Z); break;
                case TweenProperty.GraphicColor: ((Graphic)r.Target!).Color = new Color(v.X, v.Y, v.Z, v.W); break;
            }
            r.Started = true;
            r.Done = u >= 1f;
            // Running is a struct, so the changed copy has to be stored back or Started and Done
            // would be lost.
            _running[i] = r;
        }
    }

    /// <summary>
    /// Each curve maps 0 to 0 and 1 to 1; the two halves of EaseInOut meet at 0.5.
    /// </summary>
    static float Ease(TweenEase ease, float u) => ease switch
    {
        TweenEase.EaseIn => u * u,
        TweenEase.EaseOut => 1 - (1 - u) * (1 - u),
        TweenEase.EaseInOut => u < 0.5f ? 2 * u * u : 1 - 2 * (1 - u) * (1 - u),
        _ => u,
    };
}
