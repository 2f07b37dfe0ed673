/*
 * Gives the tests a behaviour that writes its lifecycle calls into a list, and a world that runs
 * on a test clock. Probes sharing one list show the order of calls across objects, so a test steps
 * the world and compares the list with what it expects.
 */
using HeritageTour.Engine.Core;

namespace HeritageTour.Engine.Tests.Core;

/// <summary>Records every lifecycle call into a shared journal as "name:Call".</summary>
public class LifeProbe : Behaviour
{
    public List<string> Journal = [];
    public string Label = "";
    public Action<LifeProbe>? OnUpdate;
    public bool RecordFixed;

    string Id => Label.Length > 0 ? Label : Name;
    protected internal override void Awake() => Journal.Add($"{Id}:Awake");
    protected internal override void OnEnable() => Journal.Add($"{Id}:OnEnable");
    protected internal override void Start() => Journal.Add($"{Id}:Start");
    protected internal override void FixedUpdate() { if (RecordFixed) Journal.Add($"{Id}:FixedUpdate"); }
    protected internal override void Update() { Journal.Add($"{Id}:Update"); OnUpdate?.Invoke(this); }
    protected internal override void LateUpdate() => Journal.Add($"{Id}:LateUpdate");
    protected internal override void OnDisable() => Journal.Add($"{Id}:OnDisable");
    protected internal override void OnDestroy() => Journal.Add($"{Id}:OnDestroy");
}

/// <summary>A behaviour that only runs tasks.</summary>
public class TaskHost : Behaviour { }

public static class TestWorld
{
    public static World New(double frame = 1.0 / 60.0) => new(new TestClock(frame));

    public static T Add<T>(this World w, string name, List<string>? journal = null) where T : Behaviour, new()
    {
        var go = new GameObject(w, name);
        var b = go.AddComponent<T>();
        // The list is set after AddComponent returns, so an active object outside a construction
        // scope has already logged its Awake and OnEnable to its own list.
        if (b is LifeProbe p && journal != null) p.Journal = journal;
        return b;
    }
}
