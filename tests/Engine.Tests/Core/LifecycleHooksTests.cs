using HeritageTour.Engine.Core;

namespace HeritageTour.Engine.Tests.Core;

/// <summary>
/// The world calls only the lifecycle methods a behaviour's type overrides, and a type without Start or
/// frame calls never enters the start pass. None of that may change what the others see or when.
/// </summary>
public class LifecycleHooksTests
{
    /// <summary>Overrides nothing at all (a plain picture or caption, as far as the world is concerned).</summary>
    sealed class Bare : Behaviour { }

    sealed class UpdateOnly : Behaviour
    {
        public List<string> Journal = [];
        protected internal override void Update() => Journal.Add($"{Name}:Update@{GameObject.World.Time.FrameCount}");
    }

    sealed class EnableOnly : Behaviour
    {
        public List<string> Journal = [];
        protected internal override void OnEnable() => Journal.Add($"{Name}:OnEnable");
        protected internal override void OnDisable() => Journal.Add($"{Name}:OnDisable");
    }

    sealed class StartOnly : Behaviour
    {
        public List<string> Journal = [];
        protected internal override void Start() => Journal.Add($"{Name}:Start");
    }

    /// <summary>Derives from a type that overrides: what its base overrides counts as its own.</summary>
    class BaseWithAwake : Behaviour
    {
        public List<string> Journal = [];
        protected internal override void Awake() => Journal.Add($"{Name}:Awake");
    }

    sealed class DerivedQuiet : BaseWithAwake { }

    static T Make<T>(World w, string name, List<string> j, Transform? parent = null) where T : Behaviour, new()
    {
        var go = new GameObject(w, name);
        if (parent != null) go.Transform.SetParent(parent, false);
        var b = go.AddComponent<T>();
        switch (b)
        {
            case LifeProbe p: p.Journal = j; break;
            case UpdateOnly u: u.Journal = j; break;
            case EnableOnly e: e.Journal = j; break;
            case StartOnly s: s.Journal = j; break;
            case BaseWithAwake a: a.Journal = j; break;
        }
        return b;
    }

    [Fact]
    public void Types_that_override_some_methods_get_exactly_those_in_the_order_a_full_probe_gets_them()
    {
        using var w = TestWorld.New();
        var j = new List<string>();
        var root = new GameObject(w, "Root");
        using (w.Construct())
        {
            Make<LifeProbe>(w, "P1", j, root.Transform);
            Make<Bare>(w, "B", j, root.Transform);
            Make<EnableOnly>(w, "E", j, root.Transform);
            Make<StartOnly>(w, "S", j, root.Transform);
            Make<UpdateOnly>(w, "U", j, root.Transform);
            Make<DerivedQuiet>(w, "D", j, root.Transform);
            Make<LifeProbe>(w, "P2", j, root.Transform);
        }
        w.Step();
        Assert.Equal(new[]
        {
            "P1:Awake", "P1:OnEnable", "E:OnEnable", "D:Awake", "P2:Awake", "P2:OnEnable",
            "P1:Start", "S:Start", "P2:Start",
            "P1:Update", "U:Update@1", "P2:Update",
            "P1:LateUpdate", "P2:LateUpdate",
        }, j);

        // Off and on again: the disables and enables in tree order, no second Awake or Start.
        j.Clear();
        root.SetActive(false);
        root.SetActive(true);
        Assert.Equal(["P1:OnDisable", "E:OnDisable", "P2:OnDisable", "P1:OnEnable", "E:OnEnable", "P2:OnEnable"], j);
        j.Clear();
        w.DestroyImmediate(root);
        Assert.Equal(["P1:OnDisable", "E:OnDisable", "P2:OnDisable", "P1:OnDestroy", "P2:OnDestroy"], j);
    }

    public static TheoryData<string> SwitchedOnLater => new() { "disabled", "inactive object", "inactive parent" };

    [Theory]
    [MemberData(nameof(SwitchedOnLater))]
    public void A_behaviour_switched_on_later_gets_its_calls_from_then_as_before(string how)
    {
        using var w = TestWorld.New();
        var j = new List<string>();
        var parent = new GameObject(w, "Parent");
        var update = Make<UpdateOnly>(w, "U", j, parent.Transform);
        var enable = Make<EnableOnly>(w, "E", j, parent.Transform);
        var bare = Make<Bare>(w, "B", j, parent.Transform);
        var probe = Make<LifeProbe>(w, "P", j, parent.Transform);
        var all = new Behaviour[] { update, enable, bare, probe };
        j.Clear();
        switch (how)
        {
            case "disabled": foreach (var b in all) b.Enabled = false; break;
            case "inactive object": foreach (var b in all) b.GameObject.SetActive(false); break;
            default: parent.SetActive(false); break;
        }
        j.Clear();
        w.Step(); w.Step();
        Assert.Empty(j);

        switch (how)
        {
            case "disabled": foreach (var b in all) b.Enabled = true; break;
            case "inactive object": foreach (var b in all) b.GameObject.SetActive(true); break;
            default: parent.SetActive(true); break;
        }
        Assert.Equal(["E:OnEnable", "P:OnEnable"], j);
        j.Clear();
        w.Step();
        Assert.Equal(["P:Start", "U:Update@3", "P:Update", "P:LateUpdate"], j);
        Assert.All(all, b => Assert.True(b.AwakeCalled));
    }

    [Fact]
    public void One_created_by_an_update_is_first_called_in_the_next_frame_even_without_a_start()
    {
        using var w = TestWorld.New();
        var j = new List<string>();
        var maker = w.Add<LifeProbe>("Maker", []);
        UpdateOnly? made = null;
        maker.OnUpdate = _ => made ??= Make<UpdateOnly>(w, "Made", j);
        w.Step();
        Assert.NotNull(made);
        Assert.Empty(j); // listed after this frame's update began, and its start pass is the next frame's
        w.Step();
        Assert.Equal(["Made:Update@2"], j);
    }

    [Fact]
    public void Thousands_of_behaviours_without_start_or_frame_calls_leave_the_start_pass_empty()
    {
        using var w = TestWorld.New();
        var j = new List<string>();
        var grid = new GameObject(w, "Grid");
        using (w.Construct())
        {
            for (int i = 0; i < 2000; i++)
            {
                var card = new GameObject(w, $"Card{i}");
                card.Transform.SetParent(grid.Transform, false);
                card.AddComponent<Bare>();
                card.AddComponent<EnableOnly>().Journal = j;
            }
        }
        var updating = Make<UpdateOnly>(w, "U", j);
        Assert.Equal(1, w.StartsWaiting);
        Assert.Equal(2000, j.Count); // every OnEnable still ran
        w.Step();
        Assert.Equal(0, w.StartsWaiting);
        Assert.Equal("U:Update@1", j[^1]);
    }

    /// <summary>Adds a component and a child to its own object when enabled.</summary>
    sealed class Grower : Behaviour
    {
        public List<string> Journal = [];
        public int Grown;
        protected internal override void OnEnable()
        {
            Journal.Add($"{Name}:OnEnable");
            if (Grown++ > 0) return;
            using var wiring = GameObject.World.Construct(); // the probes get their journal before they wake
            GameObject.AddComponent<LifeProbe>().Journal = Journal;
            var child = new GameObject(GameObject.World, "Child");
            child.Transform.SetParent(Transform, false);
            child.AddComponent<LifeProbe>().Journal = Journal;
        }
    }

    [Fact]
    public void What_an_enable_adds_during_an_activation_walk_wakes_once()
    {
        using var w = TestWorld.New();
        var j = new List<string>();
        var parent = new GameObject(w, "Parent");
        parent.SetActive(false);
        var go = new GameObject(w, "G");
        go.Transform.SetParent(parent.Transform, false);
        go.AddComponent<Grower>().Journal = j;
        parent.SetActive(true);
        // The probe on G and the child wake as they are added (G is active by then), and the walk,
        // going over what G had when it got there, does not wake them a second time.
        Assert.Equal(["G:OnEnable", "G:Awake", "G:OnEnable", "Child:Awake", "Child:OnEnable"], j);
        j.Clear();
        parent.SetActive(false);
        parent.SetActive(true);
        Assert.Equal(["G:OnDisable", "Child:OnDisable", "G:OnEnable", "G:OnEnable", "Child:OnEnable"], j);
    }
}
