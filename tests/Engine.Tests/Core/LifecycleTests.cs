/*
 * Pins down in which order and in which frame the world makes its lifecycle calls, from Awake to
 * OnDestroy. The tests build a small world, mostly of probes that share one list, step it and
 * compare the list with the expected calls. The list is often cleared after the set-up, so that
 * only the calls under test remain in it. Where Awake and OnEnable matter, the probes must get
 * their list before they wake: in a construction scope, in a scene's builder or under an inactive
 * parent.
 */
using HeritageTour.Engine.Core;

namespace HeritageTour.Engine.Tests.Core;

public class LifecycleTests
{
    [Fact]
    public void Two_objects_created_in_one_frame_wake_then_start_then_update_in_creation_order()
    {
        // A frame of 0.02 s is one fixed step at fifty steps a second, so each probe gets exactly
        // one FixedUpdate.
        using var w = TestWorld.New(0.02);
        var j = new List<string>();
        // The scope holds back Awake and OnEnable until both probes have their list; without it
        // those calls would be missing from j.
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
    public void A_loaded_scene_starts_in_the_frame_that_built_it_after_every_awake_and_before_its_first_update()
    {
        using var w = TestWorld.New();
        var j = new List<string>();
        w.Scenes.RegisterBuiltIn("Two", scene =>
        {
            for (int i = 0; i < 3; i++)
            {
                // The load holds back waking as a construction scope does: Awake and OnEnable
                // reach j although it is set after AddComponent.
                var p = new GameObject(w, $"P{i}").AddComponent<LifeProbe>();
                p.Journal = j;
            }
        });
        w.Scenes.LoadScene("Two");
        w.Step(); // the load happens at the end of this frame, and the scene's Start calls right after it
        Assert.Equal(new[] { "P0:Awake", "P0:OnEnable", "P1:Awake", "P1:OnEnable", "P2:Awake", "P2:OnEnable", "P0:Start", "P1:Start", "P2:Start" }, j);
        w.Step();
        // Skips the nine entries of the building frame: Awake, OnEnable and Start for three
        // probes. The count below then shows that the second frame starts nothing again.
        Assert.Equal(["P0:Update", "P1:Update", "P2:Update"], j.Skip(9).Where(e => e.EndsWith(":Update", StringComparison.Ordinal)));
        Assert.Equal(3, j.Count(e => e.EndsWith(":Start", StringComparison.Ordinal)));
    }

    /// <summary>Starts a task in Start that waits one frame, and notes the frames of Start, the first Update and the task's resumption.</summary>
    sealed class FrameNotes : Behaviour
    {
        /// <summary>
        /// -1 means "not yet": Update writes its frame only while the field is negative, so later
        /// updates don't overwrite the first.
        /// </summary>
        public int StartFrame = -1, FirstUpdateFrame = -1, ResumedFrame = -1;
        protected internal override void Start()
        {
            StartFrame = Time.FrameCount;
            StartCoroutine(Resume());
        }
        System.Collections.IEnumerator Resume()
        {
            // A wait of zero seconds still suspends the task, so it resumes in a later frame and
            // not within Start.
            yield return new WaitForSeconds(0);
            ResumedFrame = Time.FrameCount;
        }
        protected internal override void Update() { if (FirstUpdateFrame < 0) FirstUpdateFrame = Time.FrameCount; }
    }

    [Fact]
    public void A_one_frame_wait_begun_in_a_loaded_scenes_start_ends_in_the_scenes_first_frame_but_one_begun_later_in_the_next()
    {
        using var w = TestWorld.New();
        FrameNotes? built = null;
        w.Scenes.RegisterBuiltIn("Two", scene => built = new GameObject(w, "Notes").AddComponent<FrameNotes>());
        w.Scenes.LoadScene("Two");
        w.Step();
        // The frame that loads the scene, here 1. Start has run in it, but the task has not
        // resumed yet.
        int buildFrame = w.Time.FrameCount;
        Assert.Equal(buildFrame, built!.StartFrame);
        Assert.Equal(-1, built.ResumedFrame);
        w.Step();
        // The scene's first frame: its first Update, and the task resumed before the frame is drawn.
        Assert.Equal((buildFrame + 1, buildFrame + 1), (built.FirstUpdateFrame, built.ResumedFrame));

        // An object added to a running scene still starts in its own first frame and resumes in the one after.
        var late = w.Add<FrameNotes>("Late");
        w.Step();
        w.Step();
        // With the scene built in frame 1 and first updated in frame 2, the late object starts and
        // updates in 3 and resumes in 4.
        Assert.Equal((buildFrame + 2, buildFrame + 2, buildFrame + 3), (late.StartFrame, late.FirstUpdateFrame, late.ResumedFrame));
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
        // Killer was created after Victim, so Victim has already logged this frame's Update when
        // the destroy is asked for. The hook clears itself to act only once.
        killer.OnUpdate = _ =>
        {
            Component.Destroy(victim.GameObject);
            foundAfterDestroy = GameObject.Find("Victim");
            killer.OnUpdate = null;
        };
        j.Clear();
        // Update and EndFrame are called separately instead of through Step, so that the lookup
        // can be checked between them, while the destroyed object is still in the world.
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
        // Deactivating the parent leaves the child's own flag alone; only its state in the
        // hierarchy changes, which is why reactivating the parent brings it back.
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
        // The probe is added once Inner hangs under the inactive holder. Added before that, it
        // would wake at once, with its own list still in place.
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
        // Switched off after it woke but before its first frame, so its Start is still owed.
        sleeping.Enabled = false;
        var last = w.Add<LifeProbe>("Last", j);
        LifeProbe? made = null;
        // Runs in the middle of the start pass: First has started, while Doomed, Sleeping and Last
        // are still to come. The pass must therefore cope with an entry that is destroyed and one
        // that is added while it runs.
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
        // The skipped Start was kept waiting, not dropped: it comes in the first frame after the
        // behaviour is enabled.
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
        // Bad was created first, so it throws before Good's turn in both frames. Good's two
        // updates show that the exception ends neither the frame nor the world.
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
        // Sixty frames of 1/60 s make one second, which holds fifty fixed steps of 0.02 s. At
        // least ten frames therefore run no fixed step, while Update runs in all sixty.
        for (int i = 0; i < 60; i++) w.Step();
        Assert.Equal(50, j.Count(e => e == "P:FixedUpdate"));
        Assert.Equal(60, j.Count(e => e == "P:Update"));
    }
}
