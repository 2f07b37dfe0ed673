using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace HeritageTour.Engine.Core;

/// <summary>Copies object trees; provided by the serialisation layer so that copies go through the scene file format.</summary>
public interface IObjectCloner
{
    GameObject Clone(GameObject original, Transform? parent, bool worldPositionStays);

    /// <summary>Readies copies of these templates ahead of need (in the background); copying works the same without it.</summary>
    Task PrepareCopies(IEnumerable<GameObject?> templates) => Task.CompletedTask;
}

/// <summary>
/// One running engine: its scenes, objects, clock, step-wise tasks and log. Frames are stepped by a
/// host (windowed or headless) or by a test. Everything here runs on one thread.
/// </summary>
public sealed class World : IDisposable
{
    static readonly AsyncLocal<World?> CurrentWorld = new();

    readonly List<Behaviour> _starting = [];
    readonly CallList _update = new(CallKind.Update);
    readonly CallList _late = new(CallKind.LateUpdate);
    readonly CallList _fixed = new(CallKind.FixedUpdate);
    readonly List<object> _destroyQueue = [];
    readonly List<(double At, object Target)> _delayedDestroy = [];
    readonly List<Behaviour> _deferredAwake = [];
    readonly Dictionary<Type, object> _services = [];
    readonly List<Action> _afterFixedStep = [];
    readonly List<Action> _beforeSceneChange = [];
    readonly System.Collections.Concurrent.ConcurrentQueue<Action> _mainThreadWork = new();
    int _deferDepth;
    int _order;
    int _removedSinceCompact;
    Scene? _creationScene;

    public World(IClock? clock = null, ILoggerFactory? loggerFactory = null)
    {
        Clock = clock ?? new TestClock();
        Time = new FrameTime();
        LogSink = new MemoryLogSink();
        LogSink.FrameSource = () => Time.FrameCount;
        var factory = loggerFactory ?? NullLoggerFactory.Instance;
        var category = AppIdentity.Current.LogCategory;
        Logger = new TeeLogger(factory.CreateLogger(category), LogSink.CreateLogger(category));
        Scheduler = new Scheduler(this);
        Current = this;
        Scenes = new SceneSystem(this);
        Index = new ObjectIndex(Scenes);
    }

    /// <summary>Objects by name and components by type, for the lookups below.</summary>
    internal ObjectIndex Index { get; }

    /// <summary>The world the calling code belongs to (per logical flow, so parallel tests keep their own).</summary>
    public static World Current
    {
        get => CurrentWorld.Value ?? throw new InvalidOperationException("No world is running on this flow");
        set => CurrentWorld.Value = value;
    }

    public static World? CurrentOrNull => CurrentWorld.Value;

    public IClock Clock { get; set; }
    public FrameTime Time { get; }
    public Scheduler Scheduler { get; }
    public SceneSystem Scenes { get; }
    public ILogger Logger { get; }
    public MemoryLogSink LogSink { get; }
    public IObjectCloner? Cloner { get; set; }

    /// <summary>Pixel size of the window (or of the headless screen).</summary>
    public int ScreenWidth { get; set; } = 1280;
    public int ScreenHeight { get; set; } = 720;

    /// <summary>Set when something asked the app to end (a script's quit, the window closing).</summary>
    public bool QuitRequested { get; set; }
    public int ExitCode { get; set; }

    // ---- services ----

    public void SetService<T>(T service) where T : class => _services[typeof(T)] = service;
    public T? GetService<T>() where T : class => _services.TryGetValue(typeof(T), out var s) ? (T)s : null;
    public T RequireService<T>() where T : class =>
        GetService<T>() ?? throw new InvalidOperationException($"{typeof(T).Name} is not available in this world");

    /// <summary>The world's <typeparamref name="T"/>, made by the type itself and registered on first use.</summary>
    public T GetOrAddService<T>() where T : class, IWorldService<T>
    {
        // Read every frame by input and interface code: the lookup allocates nothing.
        if (GetService<T>() is { } existing) return existing;
        var made = T.Create(this);
        SetService(made);
        return made;
    }

    /// <summary>The world's <typeparamref name="T"/>, made by <paramref name="create"/> and registered on first use.</summary>
    public T GetOrAddService<T>(Func<T> create) where T : class
    {
        if (GetService<T>() is { } existing) return existing;
        var made = create();
        SetService(made);
        return made;
    }

    int _frameThread = Environment.CurrentManagedThreadId;

    /// <summary>True on the thread that runs this world's frames (the one that made it, until a frame runs).</summary>
    public bool OnFrameThread => Environment.CurrentManagedThreadId == _frameThread;

    /// <summary>Makes the calling thread this world's frame thread (and its flow's current world) before its first frame, for a world made on a worker.</summary>
    public void RunOnThisThread()
    {
        Current = this;
        _frameThread = Environment.CurrentManagedThreadId;
    }

    /// <summary>
    /// Queues work from any thread to run on the main thread at the start of the next frame's update
    /// (before Start and Update). Background downloads report back through this.
    /// </summary>
    public void Post(Action work) => _mainThreadWork.Enqueue(work);

    /// <summary>Runs the queued main-thread work now; a failing item is logged and the rest still run.</summary>
    public void RunPostedWork()
    {
        // Bounded by the count at entry so work that posts more work cannot starve the frame.
        for (int n = _mainThreadWork.Count; n > 0 && _mainThreadWork.TryDequeue(out var work); n--)
        {
            try { work(); }
            catch (Exception e) { Log.Error($"Posted work failed: {e}"); }
        }
    }

    /// <summary>Runs after the FixedUpdate calls of every physics step (the physics simulation hooks in here).</summary>
    public void AddFixedStepHook(Action hook) => _afterFixedStep.Add(hook);

    /// <summary>
    /// Runs at the end of every frame, after destruction and before a requested scene change: a service
    /// hands over there what its workers finished during the frame, so a scene change that a result
    /// asks for happens at this frame's end rather than the next one's.
    /// </summary>
    public void AddBeforeSceneChangeHook(Action hook) => _beforeSceneChange.Add(hook);

    // ---- frame ----

    /// <summary>Runs a whole frame without hooks: the world's phases of <see cref="FrameLoop.Phases"/> (nothing drawn).</summary>
    public void Step()
    {
        foreach (var phase in FrameLoop.Phases) RunPhase(phase);
    }

    /// <summary>Runs frames until the condition holds or the frame budget runs out; true when it held.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames = 100_000)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Step();
        }
        return condition();
    }

    /// <summary>Runs frames covering this many seconds of the clock's frame time.</summary>
    public void StepSeconds(double seconds)
    {
        var end = Time.UnscaledTimeExact + seconds - 1e-9;
        while (Time.UnscaledTimeExact < end) Step();
    }

    /// <summary>Everything of a frame before drawing: the world's phases from Start to LateUpdate.</summary>
    public void Update()
    {
        for (var phase = FramePhase.Start; phase <= FramePhase.LateUpdate; phase++) RunPhase(phase);
    }

    /// <summary>After drawing: end-of-frame tasks, destruction, then any requested scene change.</summary>
    public void EndFrame() => RunPhase(FramePhase.EndOfFrame);

    /// <summary>Runs the world's part of one phase of the frame (nothing for the hooks' phases, input and drawing).</summary>
    public void RunPhase(FramePhase phase)
    {
        Current = this;
        _frameThread = Environment.CurrentManagedThreadId;
        switch (phase)
        {
            case FramePhase.Start:
                Time.Advance(Clock.NextFrameSeconds());
                RunPostedWork();
                RunStarts();
                break;
            case FramePhase.FixedSteps:
                RunFixedSteps();
                break;
            case FramePhase.Update:
                Call(_update, static b => b.Update(), "Update");
                break;
            case FramePhase.Tasks:
                Scheduler.ResumeAfterUpdate();
                break;
            case FramePhase.LateUpdate:
                Call(_late, static b => b.LateUpdate(), "LateUpdate");
                break;
            case FramePhase.EndOfFrame:
                Scheduler.ResumeEndOfFrame();
                for (int i = _delayedDestroy.Count - 1; i >= 0; i--)
                    if (_delayedDestroy[i].At <= Time.TimeExact + 1e-7) { Destroy(_delayedDestroy[i].Target); _delayedDestroy.RemoveAt(i); }
                ProcessDestroyQueue();
                foreach (var hook in _beforeSceneChange)
                {
                    try { hook(); }
                    catch (Exception ex) { Log.Error($"Work before the scene change failed: {ex.Message}", ex); }
                }
                int loads = Scenes.LoadCount;
                Scenes.EndOfFrame();
                // A scene built now starts now, before its first frame as ever, but so that what its Start
                // calls begin (a task's first wait of a frame, say) is under way by the time that frame is drawn.
                if (Scenes.LoadCount != loads) RunStarts();
                if (_removedSinceCompact > 64) Compact();
                break;
        }
    }

    /// <summary>How often "falling behind" is said at most, in seconds of the unscaled clock.</summary>
    const double BehindWarningInterval = 15;
    double _behindWarnedAt = double.NegativeInfinity;
    int _behindUnreported;

    void RunFixedSteps()
    {
        int steps = 0;
        Time.InFixedStep = true;
        while (Time.FixedAccumulator >= Time.FixedDeltaTime - 1e-9 && Time.FixedDeltaTime > 0)
        {
            Time.FixedAccumulator -= Time.FixedDeltaTime;
            if (++steps > FrameTime.MaxFixedStepsPerFrame)
            {
                // Give up catching up rather than spiralling; the simulation just runs slow.
                Time.FixedAccumulator = 0;
                WarnFallingBehind();
                break;
            }
            Call(_fixed, static b => b.FixedUpdate(), "FixedUpdate");
            foreach (var hook in _afterFixedStep)
            {
                try { hook(); }
                catch (Exception ex) { Log.Error($"A physics step failed: {ex.Message}", ex); }
            }
        }
        Time.InFixedStep = false;
    }

    /// <summary>A slow machine falls behind every frame: say so once, then at most every 15 s with how often it happened.</summary>
    void WarnFallingBehind()
    {
        _behindUnreported++;
        if (Time.UnscaledTimeExact - _behindWarnedAt < BehindWarningInterval) return;
        bool first = double.IsNegativeInfinity(_behindWarnedAt);
        Log.Warning(first
            ? "Physics steps are falling behind; dropping the backlog"
            : $"Physics steps are falling behind; dropping the backlog ({_behindUnreported} frames in the last {BehindWarningInterval:0} s)");
        _behindWarnedAt = Time.UnscaledTimeExact;
        _behindUnreported = 0;
    }

    bool _runningStarts;

    /// <summary>Behaviours waiting for a start pass (those whose type has neither Start nor frame calls never wait).</summary>
    internal int StartsWaiting => _starting.Count;

    void RunStarts()
    {
        // Index loop: objects created inside Start get their Start in this same pass. The ones still
        // waiting (inactive, disabled) are moved down in one sweep rather than each started one being
        // removed from the front: a menu of thousands of cards starts them all in one frame.
        int kept = 0;
        _runningStarts = true;
        try
        {
            for (int i = 0; i < _starting.Count; i++)
            {
                var b = _starting[i];
                if (b.IsDestroyed || b.StartCalled) continue;
                if (!b.IsActiveAndEnabled || b.IsDestroyPending) { _starting[kept++] = b; continue; }
                b.StartCalled = true;
                if (b.Hooks.Start) Safe(b, static x => x.Start(), "Start");
            }
        }
        finally
        {
            _starting.RemoveRange(kept, _starting.Count - kept);
            _runningStarts = false;
        }
    }

    void Call(CallList list, Action<Behaviour> call, string what)
    {
        int count = list.Count; // behaviours added during this phase wait for the next frame
        for (int i = 0; i < count; i++)
        {
            var b = list.AwakeAt(i);
            if (b == null || !b.StartCalled || b.IsDestroyPending || !b.IsActiveAndEnabled) continue;
            Safe(b, call, what);
        }
    }

    void Safe(Behaviour b, Action<Behaviour> call, string? what)
    {
        try { call(b); }
        catch (Exception ex)
        {
            Log.Error($"{b.GetType().Name} on '{SafeName(b)}' threw in {what ?? "a frame call"}: {ex.Message}", ex);
        }
    }

    void CallOnDisable(Behaviour b) { if (b.Hooks.OnDisable) Safe(b, static x => x.OnDisable(), "OnDisable"); }
    void CallOnDestroy(Behaviour b) { if (b.Hooks.OnDestroy) Safe(b, static x => x.OnDestroy(), "OnDestroy"); }

    static string SafeName(Component c) { try { return c.Name; } catch { return "?"; } }

    void Compact()
    {
        _update.Compact();
        _late.Compact();
        _fixed.Compact();
        _removedSinceCompact = 0;
    }

    /// <summary>Stops or resumes a behaviour's Update calls; it keeps its place in the call order meanwhile.</summary>
    internal void SetUpdateAsleep(Behaviour b, bool asleep)
    {
        if (b.UpdateAsleep == asleep) return;
        b.UpdateAsleep = asleep;
        if (b.Hooks.Update) _update.SetAwake(b, !asleep);
    }

    /// <summary>
    /// Behaviours sleeping until the hierarchy changes: an object moves to another parent or place among
    /// its siblings, is switched on or off, or goes; the interface also counts changes of the canvas groups
    /// above an object (what decides whether the controls beneath may be used).
    /// </summary>
    internal UpdateWakeList HierarchyWaiters { get; } = new();

    /// <summary>Says that the hierarchy changed (see <see cref="HierarchyWaiters"/>).</summary>
    internal void HierarchyChanged()
    {
        Transform.StructureEpoch++;
        HierarchyWaiters.WakeAll();
    }

    // ---- creation and activation ----

    /// <summary>
    /// Holds back Awake and OnEnable of behaviours added inside the scope (and puts new objects in the
    /// given scene), so that a scene or template is wired up completely before any of it wakes.
    /// </summary>
    public IDisposable Construct(Scene? scene = null) => new ConstructScope(this, scene);

    sealed class ConstructScope : IDisposable
    {
        readonly World _w;
        readonly Scene? _prevScene;
        bool _done;
        public ConstructScope(World w, Scene? scene)
        {
            _w = w;
            _prevScene = w._creationScene;
            if (scene != null) w._creationScene = scene;
            w._deferDepth++;
        }
        public void Dispose()
        {
            if (_done) return;
            _done = true;
            _w._creationScene = _prevScene;
            if (--_w._deferDepth == 0) _w.FlushDeferred();
        }
    }

    /// <summary>The scene new objects go into: the one being constructed, else the active scene.</summary>
    internal Scene CreationScene => _creationScene ?? Scenes.ActiveScene;

    internal Scene AssetScene => Scenes.Assets;

    void FlushDeferred()
    {
        // Index loop: Awake may add further behaviours, which are then woken in turn.
        for (int i = 0; i < _deferredAwake.Count; i++) Wake(_deferredAwake[i]);
        _deferredAwake.Clear();
    }

    internal void OnBehaviourAdded(Behaviour b)
    {
        b.Order = _order++;
        if (b.GameObject.Scene.Kind == SceneKind.Assets) return; // templates never run
        if (b.Hooks.Update) _update.Add(b);
        if (b.Hooks.LateUpdate) _late.Add(b);
        if (b.Hooks.FixedUpdate) _fixed.Add(b);
        if (b.Hooks.NeedsStart) _starting.Add(b);
        if (_deferDepth > 0) _deferredAwake.Add(b);
        else Wake(b);
    }

    void Wake(Behaviour b)
    {
        if (b.IsDestroyed || !b.GameObject.ActiveInHierarchy) return; // woken when first activated
        bool awoke = false; // only code run here can have switched the object off since the check above
        if (!b.AwakeCalled)
        {
            b.AwakeCalled = true;
            if (b.Hooks.Awake) { awoke = true; Safe(b, static x => x.Awake(), "Awake"); }
        }
        if (b.Enabled && !b.EnabledCalled && !b.IsDestroyed && (!awoke || b.GameObject.ActiveInHierarchy))
        {
            b.EnabledCalled = true;
            if (b.UpdateAsleep) SetUpdateAsleep(b, false); // a sleep of Update lasts until woken or enabled again
            if (b.Hooks.OnEnable) Safe(b, static x => x.OnEnable(), "OnEnable");
        }
    }

    /// <summary>Moves a template-store object's behaviours into the running world (after it is reparented out of the store).</summary>
    internal void AdoptFromAssets(GameObject root)
    {
        foreach (var b in root.GetComponentsInChildren<Behaviour>(true))
        {
            if (b.Hooks.Update) _update.Add(b);
            if (b.Hooks.LateUpdate) _late.Add(b);
            if (b.Hooks.FixedUpdate) _fixed.Add(b);
            if (b.Hooks.NeedsStart) _starting.Add(b);
            if (_deferDepth > 0) _deferredAwake.Add(b); else Wake(b);
        }
    }

    internal void OnBehaviourEnabledChanged(Behaviour b)
    {
        if (b.GameObject.Scene.Kind == SceneKind.Assets) return;
        if (b.Enabled)
        {
            if (_deferDepth > 0 && !b.AwakeCalled) return;
            Wake(b);
            if (b.Hooks.NeedsStart && !b.StartCalled && !_starting.Contains(b)) _starting.Add(b);
        }
        else if (b.EnabledCalled)
        {
            b.EnabledCalled = false;
            CallOnDisable(b);
        }
    }

    internal void OnActivationMaybeChanged(GameObject go, bool wasActive)
    {
        bool now = go.ActiveInHierarchy;
        if (now == wasActive || go.Scene.Kind == SceneKind.Assets) return;
        if (now)
        {
            if (_deferDepth > 0) { QueueSubtree(go); return; }
            ActivateSubtree(go);
        }
        else DeactivateSubtree(go);
    }

    void QueueSubtree(GameObject go)
    {
        foreach (var c in go.ComponentList) if (c is Behaviour b && !_deferredAwake.Contains(b)) _deferredAwake.Add(b);
        foreach (var child in go.Transform.ChildList) if (child.GameObject.ActiveSelf) QueueSubtree(child.GameObject);
    }

    // The walks below go over the components and children each object had when the walk reached it
    // (what OnEnable or OnDisable adds or moves meanwhile is not visited), copied into pooled arrays:
    // switching a menu of thousands of cards on or off allocates nothing per object.

    void ActivateSubtree(GameObject go)
    {
        var comps = Snapshot(go.ComponentList, out int count);
        try
        {
            for (int i = 0; i < count; i++)
                if (comps[i] is Behaviour b && !b.IsDestroyed) Wake(b);
        }
        finally { Release(comps, count); }
        var children = Snapshot(go.Transform.ChildList, out count);
        try
        {
            for (int i = 0; i < count; i++)
                if (children[i].GameObject.ActiveSelf) ActivateSubtree(children[i].GameObject);
        }
        finally { Release(children, count); }
    }

    void DeactivateSubtree(GameObject go)
    {
        var comps = Snapshot(go.ComponentList, out int count);
        try
        {
            for (int i = 0; i < count; i++)
            {
                if (comps[i] is not Behaviour b) continue;
                Scheduler.StopAll(b); // tasks stop with their object
                if (b.EnabledCalled)
                {
                    b.EnabledCalled = false;
                    CallOnDisable(b);
                }
            }
        }
        finally { Release(comps, count); }
        var children = Snapshot(go.Transform.ChildList, out count);
        try
        {
            for (int i = 0; i < count; i++)
                if (children[i].GameObject.ActiveSelf) DeactivateSubtree(children[i].GameObject);
        }
        finally { Release(children, count); }
    }

    static T[] Snapshot<T>(List<T> list, out int count)
    {
        count = list.Count;
        if (count == 0) return [];
        var copy = System.Buffers.ArrayPool<T>.Shared.Rent(count);
        list.CopyTo(copy);
        return copy;
    }

    static Component[] Snapshot(ComponentArray list, out int count)
    {
        count = list.Count;
        if (count == 0) return [];
        var copy = System.Buffers.ArrayPool<Component>.Shared.Rent(count);
        list.CopyTo(copy);
        return copy;
    }

    static void Release<T>(T[] copy, int count)
    {
        if (count == 0) return;
        Array.Clear(copy, 0, count); // the pool must not keep objects alive
        System.Buffers.ArrayPool<T>.Shared.Return(copy);
    }

    // ---- destruction ----

    public void Destroy(object? target, float delaySeconds = 0f)
    {
        if (target == null) return;
        if (delaySeconds > 0) { _delayedDestroy.Add((Time.TimeExact + delaySeconds, target)); return; }
        switch (target)
        {
            case GameObject go:
                if (go.IsDestroyPending || go.IsDestroyed) return;
                MarkPending(go);
                _destroyQueue.Add(go);
                break;
            case Transform:
                Log.Error("A transform cannot be destroyed on its own; destroy its object instead");
                break;
            case Component c:
                if (c.IsDestroyPending || c.IsDestroyed) return;
                c.IsDestroyPending = true;
                _destroyQueue.Add(c);
                break;
            case IDisposable d:
                d.Dispose();
                break;
        }
    }

    static void MarkPending(GameObject go)
    {
        go.IsDestroyPending = true;
        foreach (var c in go.ComponentList) c.IsDestroyPending = true;
        foreach (var child in go.Transform.ChildList) MarkPending(child.GameObject);
    }

    void ProcessDestroyQueue()
    {
        // Index loop: OnDestroy may destroy more.
        for (int i = 0; i < _destroyQueue.Count; i++)
        {
            switch (_destroyQueue[i])
            {
                case GameObject go: DestroyImmediate(go); break;
                case Component c: RemoveComponent(c); break;
            }
        }
        _destroyQueue.Clear();
    }

    /// <summary>Destroys at once: OnDisable and OnDestroy run now, and the object leaves its scene.</summary>
    public void DestroyImmediate(GameObject go)
    {
        if (go.IsDestroyed) return;
        var all = new List<GameObject>();
        Collect(go, all);
        foreach (var o in all) o.IsDestroyPending = true;
        foreach (var o in all)
            foreach (var c in o.ComponentList)
                if (c is Behaviour b && b.EnabledCalled)
                {
                    b.EnabledCalled = false;
                    CallOnDisable(b);
                }
        foreach (var o in all)
        {
            Scheduler.StopAllOf(o);
            foreach (var c in o.ComponentList)
            {
                if (c is Behaviour b && b.AwakeCalled) CallOnDestroy(b);
            }
        }
        foreach (var o in all)
        {
            foreach (var c in o.ComponentList)
            {
                c.IsDestroyed = true;
                c.IsDestroyPending = true;
                Index.RemoveComponent(c);
                if (c is Behaviour b) Unlist(b);
                if (c is IDisposable d) { try { d.Dispose(); } catch (Exception ex) { Log.Error($"Freeing {c.GetType().Name} failed", ex); } }
            }
            o.IsDestroyed = true;
            Index.RemoveObject(o);
        }
        var parent = go.Transform.Parent;
        if (parent != null) { parent.OwnChildList.Remove(go.Transform); parent.GameObject.CountRendererItems(-go.RendererItems); }
        else go.Scene.RemoveRoot(go);
        HierarchyChanged();
    }

    static void Collect(GameObject go, List<GameObject> into)
    {
        into.Add(go);
        foreach (var child in go.Transform.ChildList) Collect(child.GameObject, into);
    }

    void RemoveComponent(Component c)
    {
        if (c.IsDestroyed) return;
        if (c is Behaviour b)
        {
            Scheduler.StopAll(b);
            if (b.EnabledCalled) { b.EnabledCalled = false; CallOnDisable(b); }
            if (b.AwakeCalled) CallOnDestroy(b);
            Unlist(b);
        }
        c.IsDestroyed = true;
        if (c.SeenByRendererWalk) c.GameObject.CountRendererItems(-1);
        Index.RemoveComponent(c);
        if (c is IDisposable d) d.Dispose();
        c.GameObject.RemoveComponent(c);
    }

    void Unlist(Behaviour b)
    {
        if (b.Hooks.Update) _update.Remove(b);
        if (b.Hooks.LateUpdate) _late.Remove(b);
        if (b.Hooks.FixedUpdate) _fixed.Remove(b);
        // During the start pass a destroyed behaviour is dropped by the pass itself.
        if (!_runningStarts) _starting.Remove(b);
        _removedSinceCompact++;
    }

    public void DontDestroyOnLoad(GameObject go)
    {
        var root = go.Transform.Root.GameObject;
        if (root.Scene.Kind != SceneKind.Normal || root.IsDestroyPending) return;
        root.Scene.RemoveRoot(root);
        root.SetSceneRecursive(Scenes.Survivors);
        Scenes.Survivors.AddRoot(root);
    }

    // ---- copies ----

    public GameObject Instantiate(GameObject original, Transform? parent = null, bool worldPositionStays = false)
    {
        var cloner = Cloner ?? throw new InvalidOperationException("No object cloner is installed in this world");
        return cloner.Clone(original, parent, worldPositionStays);
    }

    // ---- lookups ----

    /// <summary>Every object of the loaded scenes in lookup order (survivors, then scenes; depth first).</summary>
    public IEnumerable<GameObject> AllObjects(bool includeInactive = false)
    {
        foreach (var scene in Scenes.LookupOrder)
            foreach (var root in scene.RootList.ToArray())
                foreach (var o in Walk(root, includeInactive))
                    yield return o;
    }

    static IEnumerable<GameObject> Walk(GameObject go, bool includeInactive)
    {
        if (go.IsDestroyed) yield break;
        if (!includeInactive && !go.ActiveSelf) yield break;
        yield return go;
        foreach (var child in go.Transform.ChildList.ToArray())
            foreach (var o in Walk(child.GameObject, includeInactive))
                yield return o;
    }

    /// <summary>
    /// The first active object with that name in lookup order, or for "A/B/C" the object C found down
    /// from the first active A that has it ("/A/..." : A at the top level). Looks only at objects of
    /// that name, never walks the world, and allocates nothing.
    /// </summary>
    public GameObject? Find(string name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        return name.Contains('/') ? Index.FindPath(name) : Index.Find(name);
    }

    public List<GameObject> FindGameObjectsWithTag(string tag)
    {
        var list = new List<GameObject>();
        foreach (var o in AllObjects()) if (o.Tag == tag) list.Add(o);
        return list;
    }

    /// <summary>The first component of a type in lookup order (active and enabled unless asked otherwise); looks only at components of matching types and allocates nothing.</summary>
    public T? FindObjectOfType<T>(bool includeInactive = false) where T : class => Index.FindObjectOfType<T>(includeInactive);

    public List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class => Index.FindObjectsOfType<T>(includeInactive);

    public void Dispose()
    {
        foreach (var scene in Scenes.LookupOrder.ToArray())
            foreach (var root in scene.RootList.ToArray()) DestroyImmediate(root);
        foreach (var root in Scenes.Assets.RootList.ToArray()) DestroyImmediate(root);
        foreach (var s in _services.Values) if (s is IDisposable d) d.Dispose();
        _services.Clear();
    }

    sealed class TeeLogger(ILogger a, ILogger b) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
        public bool IsEnabled(LogLevel logLevel) => a.IsEnabled(logLevel) || b.IsEnabled(logLevel);
        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            a.Log(logLevel, eventId, state, exception, formatter);
            b.Log(logLevel, eventId, state, exception, formatter);
        }
    }
}
