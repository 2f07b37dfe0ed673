using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace HeritageTour.Engine.Core;

/// <summary>
/// A component with per-frame code. The engine calls Awake when it is created (or first activated),
/// OnEnable/OnDisable as it turns on and off, Start before its first frame, FixedUpdate per physics
/// step, Update and LateUpdate per frame, and OnDestroy when it goes.
/// </summary>
public abstract class Behaviour : Component
{
    bool _enabled = true;

    internal bool AwakeCalled;
    internal bool StartCalled;
    internal bool EnabledCalled; // OnEnable has run and OnDisable has not since
    internal int Order; // creation order, for stable call order
    internal readonly BehaviourHooks Hooks;
    internal int UpdateSlot = -1, LateSlot = -1, FixedSlot = -1; // places in the world's call lists
    internal UpdateWakeList? WaitingIn; // the wake list this behaviour was last put to sleep in

    protected Behaviour() { Hooks = BehaviourHooks.For(GetType()); }

    /// <summary>A disabled behaviour gets no Start, Update, LateUpdate or FixedUpdate.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (!IsDestroyed) GameObject.World.OnBehaviourEnabledChanged(this);
        }
    }

    /// <summary>True while the frame loop skips this behaviour's Update (see <see cref="SleepUpdate"/>).</summary>
    public bool UpdateAsleep { get; internal set; }

    /// <summary>
    /// Stops the Update calls until <see cref="WakeUpdate"/> or until the behaviour is enabled again: for an
    /// Update that only watches for something which can also tell it when it happens, so waiting costs
    /// the frame nothing. The behaviour keeps its place in the call order.
    /// </summary>
    protected void SleepUpdate()
    {
        if (IsAttached) GameObject.World.SetUpdateAsleep(this, true);
    }

    /// <summary>Has Update called again from the next pass over this behaviour (later in this frame if it has not come yet).</summary>
    public void WakeUpdate()
    {
        if (UpdateAsleep && IsAttached) GameObject.World.SetUpdateAsleep(this, false);
    }

    /// <summary>Enabled and on an object that is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => _enabled && !IsDestroyed && GameObject.ActiveInHierarchy;

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }

    /// <summary>Starts a step-wise task: it runs now up to its first yield, then is resumed once per frame after Update.</summary>
    public Coroutine StartCoroutine(IEnumerator routine) => GameObject.World.Scheduler.Start(this, routine);

    public void StopCoroutine(Coroutine? coroutine) { if (coroutine != null) GameObject.World.Scheduler.Stop(coroutine); }

    public void StopAllCoroutines() => GameObject.World.Scheduler.StopAll(this);

    /// <summary>Calls a method by name after a delay, as the scene authors' bindings do.</summary>
    public void Invoke(string methodName, float delaySeconds)
    {
        var m = GetType().GetMethod(methodName, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes)
                ?? throw new MissingMethodException(GetType().Name, methodName);
        StartCoroutine(InvokeLater(m, delaySeconds));
    }

    IEnumerator InvokeLater(MethodInfo m, float delay)
    {
        yield return new WaitForSeconds(delay);
        m.Invoke(this, null);
    }
}

/// <summary>
/// Which lifecycle methods a behaviour type overrides, so the world only calls the ones that do
/// something: a menu of thousands of cards adds tens of thousands of pictures and captions at once,
/// and most of them have nothing to do at Start, or at all between frames.
/// </summary>
internal sealed class BehaviourHooks
{
    static readonly ConcurrentDictionary<Type, BehaviourHooks> Cache = new();

    public bool Update, LateUpdate, FixedUpdate;
    public bool Awake, OnEnable, Start, OnDisable, OnDestroy;

    /// <summary>
    /// Whether the start pass has anything to do for it: call Start, or let its frame calls begin (they
    /// wait for the pass, so that one added during a frame is first called in the next). A behaviour
    /// with neither never enters the pass.
    /// </summary>
    public bool NeedsStart => Start || Update || LateUpdate || FixedUpdate;

    public static BehaviourHooks For(Type t) => Cache.GetOrAdd(t, static type => new BehaviourHooks
    {
        Update = Overrides(type, nameof(Behaviour.Update)),
        LateUpdate = Overrides(type, nameof(Behaviour.LateUpdate)),
        FixedUpdate = Overrides(type, nameof(Behaviour.FixedUpdate)),
        Awake = Overrides(type, nameof(Behaviour.Awake)),
        OnEnable = Overrides(type, nameof(Behaviour.OnEnable)),
        Start = Overrides(type, nameof(Behaviour.Start)),
        OnDisable = Overrides(type, nameof(Behaviour.OnDisable)),
        OnDestroy = Overrides(type, nameof(Behaviour.OnDestroy)),
    });

    static bool Overrides(Type type, string name)
    {
        var m = type.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes);
        return m != null && m.DeclaringType != typeof(Behaviour);
    }
}
