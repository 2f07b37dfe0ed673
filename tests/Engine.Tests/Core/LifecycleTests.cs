using HeritageTour.Engine.Core;

namespace HeritageTour.Engine.Tests.Core;

public class LifecycleTests
{
    [Fact]
    public void Two_objects_created_in_one_frame_wake_then_start_then_update_in_creation_order()
    {
        using var w = TestWorld.New(0.02);
        var j = new List<string>();
        using (w.Construct())
        {
            var a = new GameObject(w, "A").AddComponent<LifeProbe>(); a.Journal = j; a.RecordFixed = true;
            var b = new GameObject(w, "B").AddComponent<LifeProbe>(); b.Journal = j; b.RecordFixed = true;
        }
        w.Step();
        Assert.Equal(new[]
        {
            "A:Awake", "A:OnEnable", "B:Awake", "B:OnEnable",
            "A:Start", "B:Start",
            "A:FixedUpdate", "B:FixedUpdate",
            "A:Update", "B:Update",
            "A:LateUpdate", "B:LateUpdate",
        }, j);
    }

    [Fact]
    public void Start_runs_after_every_awake_of_a_scene_load_and_before_the_first_update()
    {
        using var w = TestWorld.New();
        var j = new List<string>();
        w.Scenes.RegisterBuiltIn("Two", scene =>
        {
            for (int i = 0; i < 3; i++)
            {
                var p = new GameObject(w, $"P{i}").AddComponent<LifeProbe>();
                p.Journal = j;
            }
        });
        w.Scenes.LoadScene("Two");
        w.Step(); // the load happens at the end of this frame
        Assert.Equal(new[] { "P0:Awake", "P0:OnEnable", "P1:Awake", "P1:OnEnable", "P2:Awake", "P2:OnEnable" }, j);
        w.Step();
        var firstStart = j.IndexOf("P0:Start");
        Assert.True(firstStart > j.LastIndexOf("P2:Awake"));
        Assert.True(j.IndexOf("P2:Start") < j.IndexOf("P0:Update"));
    }

    [Fact]
    public void Fields_set_inside_a_construction_scope_are_seen_by_awake()
    {
        using var w = TestWorld.New();
        string? seen = null;
        using (w.Construct())
        {
            var p = new GameObject(w, "X").AddComponent<LifeProbe>();
            p.Label = "wired";
            p.Journal = new List<string>();
            p.OnUpdate = _ => { };
            seen = p.Label;
            Assert.Empty(p.Journal); // not awake yet
        }
        Assert.Equal("wired", seen);
    }

    [Fact]
    public void A_destroyed_object_is_found_until_the_end_of_the_frame_and_gets_no_further_update()
    {
        using var w = TestWorld.New();
        var j = new List<string>();
        var victim = w.Add<LifeProbe>("Victim", j);
        var killer = w.Add<LifeProbe>("Killer", new List<string>());
        w.Step();
        GameObject? foundAfterDestroy = null;
        killer.OnUpdate = _ =>
        {
            Component.Destroy(victim.GameObject);
            foundAfterDestroy = GameObject.Find("Victim");
            killer.OnUpdate = null;
        };
        j.Clear();
        w.Update();
        Assert.Same(victim.GameObject, foundAfterDestroy);
        Assert.Same(victim.GameObject, w.Find("Victim"));
        w.EndFrame();
        Assert.Null(w.Find("Victim"));
        Assert.True(victim.IsDestroyed);
        w.Step();
        Assert.DoesNotContain("Victim:LateUpdate", j);
        Assert.Equal(new[] { "Victim:Update", "Victim:OnDisable", "Victim:OnDestroy" }, j);
    }

    [Fact]
    public void Deactivation_disables_the_subtree_and_reactivation_enables_it_without_a_second_awake()
    {
        using var w = TestWorld.New();
        var j = new List<string>();
        var parent = w.Add<LifeProbe>("Parent", j);
        var child = new GameObject(w, "Child");
        child.Transform.SetParent(parent.Transform);
        child.AddComponent<LifeProbe>().Journal = j;
        w.Step();
        j.Clear();
        parent.GameObject.SetActive(false);
        Assert.False(child.ActiveInHierarchy);
        Assert.True(child.ActiveSelf);
        Assert.Equal(new[] { "Parent:OnDisable", "Child:OnDisable" }, j);
        w.Step();
        Assert.Equal(2, j.Count); // no updates while inactive
        j.Clear();
        parent.GameObject.SetActive(true);
        Assert.Equal(new[] { "Parent:OnEnable", "Child:OnEnable" }, j);
    }

    [Fact]
    public void An_object_created_inactive_wakes_on_first_activation()
    {
        using var w = TestWorld.New();
        var j = new List<string>();
        var holder = new GameObject(w, "Holder");
        holder.SetActive(false);
        var inner = new GameObject(w, "Inner");
        inner.Transform.SetParent(holder.Transform);
        inner.AddComponent<LifeProbe>().Journal = j;
        w.Step();
        Assert.Empty(j);
        holder.SetActive(true);
        Assert.Equal(new[] { "Inner:Awake", "Inner:OnEnable" }, j);
        w.Step();
        Assert.Contains("Inner:Start", j);
    }

    /// <summary>Runs an action from Start, once.</summary>
    public sealed class StartHook : Behaviour
    {
        public Action? OnStart;
        protected internal override void Start() => OnStart?.Invoke();
    }

    [Fact]
    public void One_start_pass_starts_in_order_what_it_can_and_leaves_the_rest_waiting()
    {
        using var w = TestWorld.New();
        var j = new List<string>();
        var first = w.Add<LifeProbe>("First", j);
        var hook = w.Add<StartHook>("Hook");
        var doomed = w.Add<LifeProbe>("Doomed", j);
        var sleeping = w.Add<LifeProbe>("Sleeping", j);
        sleeping.Enabled = false;
        var last = w.Add<LifeProbe>("Last", j);
        LifeProbe? made = null;
        hook.OnStart = () =>
        {
            w.DestroyImmediate(doomed.GameObject); // later in the same pass: never starts
            made = w.Add<LifeProbe>("Made", j);     // made in the pass: starts in it, after the rest
        };
        w.Step();
        Assert.Equal(["First:Start", "Last:Start", "Made:Start"], j.Where(e => e.EndsWith(":Start")));
        Assert.True(made!.StartCalled);
        j.Clear();
        w.Step();
        Assert.DoesNotContain(j, e => e.EndsWith(":Start"));
        sleeping.Enabled = true;
        w.Step();
        Assert.Equal(["Sleeping:Start"], j.Where(e => e.EndsWith(":Start")));
        Assert.True(first.StartCalled && last.StartCalled);
    }

    [Fact]
    public void A_throwing_behaviour_is_logged_and_the_others_keep_running()
    {
        using var w = TestWorld.New();
        var bad = w.Add<LifeProbe>("Bad", new List<string>());
        bad.OnUpdate = _ => throw new InvalidOperationException("boom");
        var j = new List<string>();
        w.Add<LifeProbe>("Good", j);
        w.Step();
        w.Step();
        Assert.Equal(2, j.Count(e => e == "Good:Update"));
        Assert.True(w.LogSink.Contains("boom"));
    }

    [Fact]
    public void Fixed_steps_follow_scaled_time_in_fifty_hertz_steps()
    {
        using var w = TestWorld.New(1.0 / 60.0);
        var j = new List<string>();
        w.Add<LifeProbe>("P", j).RecordFixed = true;
        for (int i = 0; i < 60; i++) w.Step();
        Assert.Equal(50, j.Count(e => e == "P:FixedUpdate"));
        Assert.Equal(60, j.Count(e => e == "P:Update"));
    }
}
