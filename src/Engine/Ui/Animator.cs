using System.Numerics;
using HeritageTour.Engine.Core;

namespace HeritageTour.Engine.Ui;

/// <summary>What an animator state moves.</summary>
public enum TweenProperty
{
    /// <summary>A rectangle's anchored position (x, y).</summary>
    AnchoredPosition,
    /// <summary>A canvas group's alpha (x); a group is added when the object has none.</summary>
    CanvasGroupAlpha,
    /// <summary>A canvas group's interactable flag (x above 0.5 is on), set when the tween starts.</summary>
    CanvasGroupInteractable,
    /// <summary>A canvas group's blocks-raycasts flag (x above 0.5 is on), set when the tween starts.</summary>
    CanvasGroupBlocksRaycasts,
    /// <summary>The transform's local scale (x, y, z).</summary>
    LocalScale,
    /// <summary>A graphic's colour (r, g, b, a).</summary>
    GraphicColor,
    /// <summary>The transform's local position (x, y, z): 3D objects such as a globe that zooms in.</summary>
    LocalPosition,
}

/// <summary>How a tween moves between its ends (quadratic ease curves).</summary>
public enum TweenEase { Linear, EaseIn, EaseOut, EaseInOut }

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

/// <summary>What an animator layer is doing: its current state and how far through it.</summary>
public readonly struct AnimatorStateInfo(string name, string layer, string tag, float normalizedTime, float length, float speed)
{
    public string Name { get; } = name;
    public string Tag { get; } = tag;
    /// <summary>Time in the state divided by its length; keeps counting past 1.</summary>
    public float NormalizedTime { get; } = normalizedTime;
    public float Length { get; } = length;
    public float Speed { get; } = speed;
    public int ShortNameHash => Animator.StringToHash(Name);
    public int FullPathHash => Animator.StringToHash(_layer + "." + Name);
    public int TagHash => Animator.StringToHash(Tag);

    readonly string _layer = layer;

    /// <summary>True for the state's name or its full path "Layer.State".</summary>
    public bool IsName(string name) => name == Name || (name.Length == _layer.Length + 1 + Name.Length && name.StartsWith(_layer, StringComparison.Ordinal) && name[_layer.Length] == '.' && name.EndsWith(Name, StringComparison.Ordinal));

    public bool IsTag(string tag) => tag == Tag;
}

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
    struct Running
    {
        public AnimatorTween Tween;
        public object? Target;
        public Vector4 From;
        public bool Started;
        public bool Done;
    }

    readonly HashSet<string> _triggers = new(StringComparer.Ordinal);
    readonly List<Running> _running = [];
    AnimatorController? _controller;
    AnimatorState? _state;
    float _time;

    public AnimatorController? Controller
    {
        get => _controller;
        set
        {
            if (ReferenceEquals(_controller, value)) return;
            _controller = value;
            _state = null;
            _running.Clear();
            _triggers.Clear();
            if (IsActiveAndEnabled) EnterDefault();
        }
    }

    public float Speed { get; set; } = 1f;
    public AnimatorUpdateMode UpdateMode { get; set; }
    /// <summary>Keeps the current state across being disabled; otherwise enabling starts again from the default state.</summary>
    public bool KeepStateOnDisable { get; set; }

    public bool HasController => _controller != null;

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
        if (layerIndex != 0 || _state == null || layer == null) return new AnimatorStateInfo("", layer?.Name ?? "", "", 0, 0, 0);
        float len = _state.Length;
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
        var state = layer.FindState(layer.DefaultState) ?? layer.States[0];
        Enter(state);
        if (_controller!.SnapDefaultState) { _time = state.Length; Apply(); }
    }

    protected internal override void Update()
    {
        if (_controller == null || _state == null) return;
        var t = GameObject.World.Time;
        float dt = (UpdateMode == AnimatorUpdateMode.UnscaledTime ? t.UnscaledDeltaTime : t.DeltaTime) * Speed * _state.Speed;
        _time += dt;
        // The current state is brought to this moment before it may be left, so a state left at its
        // exit time has reached its ends; the next state starts from there.
        Apply();
        var layer = Layer!;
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
            if (tr.HasExitTime && normalized < tr.ExitTime) continue;
            var dest = Layer!.FindState(tr.DestinationState);
            if (dest == null) continue;
            if (fromAnyState && !tr.CanTransitionToSelf && ReferenceEquals(dest, _state)) continue;
            if (hasTrigger) _triggers.Remove(tr.Trigger!);
            Enter(dest);
            return true;
        }
        return false;
    }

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
            if (_time < tw.Delay && !r.Started) continue;
            float u = tw.Duration > 0 ? Math.Clamp((_time - tw.Delay) / tw.Duration, 0f, 1f) : 1f;
            float e = Ease(tw.Ease, u);
            var v = Vector4.Lerp(r.From, tw.Target, e);
            switch (tw.Property)
            {
                case TweenProperty.AnchoredPosition: ((RectTransform)r.Target!).AnchoredPosition = new Vector2(v.X, v.Y); break;
                case TweenProperty.CanvasGroupAlpha: ((CanvasGroup)r.Target!).Alpha = v.X; break;
                case TweenProperty.CanvasGroupInteractable: ((CanvasGroup)r.Target!).Interactable = tw.Target.X > 0.5f; break;
                case TweenProperty.CanvasGroupBlocksRaycasts: ((CanvasGroup)r.Target!).BlocksRaycasts = tw.Target.X > 0.5f; break;
                case TweenProperty.LocalScale: ((Transform)r.Target!).LocalScale = new Vector3(v.X, v.Y, v.Z); break;
                case TweenProperty.LocalPosition: ((Transform)r.Target!).LocalPosition = new Vector3(v.X, v.Y, v.Z); break;
                case TweenProperty.GraphicColor: ((Graphic)r.Target!).Color = new Color(v.X, v.Y, v.Z, v.W); break;
            }
            r.Started = true;
            r.Done = u >= 1f;
            _running[i] = r;
        }
    }

    static float Ease(TweenEase ease, float u) => ease switch
    {
        TweenEase.EaseIn => u * u,
        TweenEase.EaseOut => 1 - (1 - u) * (1 - u),
        TweenEase.EaseInOut => u < 0.5f ? 2 * u * u : 1 - 2 * (1 - u) * (1 - u),
        _ => u,
    };
}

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
