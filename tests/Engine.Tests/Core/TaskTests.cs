/*
 * Checks when coroutines run within a frame, what makes them stop and how the scheduler counts
 * them. A task is started on a component, runs at once up to its first yield and is then resumed
 * by the world's steps. Most tests write to a list or note the frame number from inside the task,
 * then compare that with what the steps should have produced. The last two start thousands of
 * tasks so that many end, or are stopped, within the same pass.
 */
using System.Collections;
using HeritageTour.Engine.Core;

namespace HeritageTour.Engine.Tests.Core;

public class TaskTests
{
    /// <summary>
    /// Yields the given object once and calls done on resumption, so done marks the moment the wait
    /// ended. A null yield waits for the next frame.
    /// </summary>
    static IEnumerator WaitThen(object? yield, Action done)
    {
        yield return yield;
        done();
    }

    /// <summary>
    /// At 60 frames a second 0.2 s is 12 frames and 1 s is 60. A wait of zero still costs one
    /// frame, since a yield is not resumed in the call that started the task.
    /// </summary>
    [Theory]
    [InlineData(0.0, 1)]
    [InlineData(0.2, 12)]
    [InlineData(1.0, 60)]
    public void Waits_in_seconds_resume_on_the_expected_frame_at_sixty_fps(double seconds, int framesLater)
    {
        using var w = TestWorld.New(1.0 / 60.0);
        var host = w.Add<TaskHost>("Host");
        w.Step();
        int startFrame = w.Time.FrameCount;
        int? resumedAt = null;
        host.StartCoroutine(WaitThen(new WaitForSeconds((float)seconds), () => resumedAt = w.Time.FrameCount));
        // Ends as soon as the task resumes; the limit of 100 frames, above the longest case of 60,
        // turns a wait that never ends into a failed assert instead of a hang.
        for (int i = 0; i < 100 && resumedAt == null; i++) w.Step();
        Assert.Equal(startFrame + framesLater, resumedAt);
    }

    [Fact]
    public void Waits_scale_with_time_scale_but_realtime_waits_do_not()
    {
        using var w = TestWorld.New(1.0 / 60.0);
        var host = w.Add<TaskHost>("Host");
        // At half speed each frame adds 1/120 s of scaled time, so 0.5 s takes 60 frames, while
        // the realtime wait takes 0.5 × 60 = 30. Both tasks start before the first step, so the
        // frame numbers need no offset.
        w.Time.TimeScale = 0.5f;
        int? scaled = null, real = null;
        host.StartCoroutine(WaitThen(new WaitForSeconds(0.5f), () => scaled = w.Time.FrameCount));
        host.StartCoroutine(WaitThen(new WaitForSecondsRealtime(0.5f), () => real = w.Time.FrameCount));
        for (int i = 0; i < 100; i++) w.Step();
        Assert.Equal(60, scaled);
        Assert.Equal(30, real);
    }

    [Fact]
    public void A_task_runs_at_once_up_to_its_first_yield_and_next_frame_yields_resume_after_update()
    {
        using var w = TestWorld.New();
        var j = new List<string>();
        var p = w.Add<LifeProbe>("P", j);
        w.Step();
        j.Clear();
        IEnumerator Steps()
        {
            j.Add("task:1");
            yield return null;
            j.Add("task:2");
        }
        p.StartCoroutine(Steps());
        // No step has run since the start, so this entry comes from StartCoroutine itself.
        Assert.Equal(new[] { "task:1" }, j);
        w.Step();
        Assert.Equal(new[] { "task:1", "P:Update", "task:2", "P:LateUpdate" }, j);
    }

    [Fact]
    public void End_of_frame_waits_run_after_every_update_and_late_update()
    {
        using var w = TestWorld.New();
        var j = new List<string>();
        var a = w.Add<LifeProbe>("A", j);
        w.Add<LifeProbe>("B", j);
        w.Step();
        j.Clear();
        a.OnUpdate = self =>
        {
            // Cleared first so that the task is started in this one update and not again in later
            // frames.
            self.OnUpdate = null;
            self.StartCoroutine(WaitThen(WaitForEndOfFrame.Instance, () => j.Add("eof")));
        };
        w.Update();
        // Update alone must not release the wait; only EndFrame below does.
        Assert.DoesNotContain("eof", j);
        w.EndFrame();
        Assert.Equal(new[] { "A:Update", "B:Update", "A:LateUpdate", "B:LateUpdate", "eof" }, j);
    }

    public static TheoryData<string> Stoppers => new() { "destroy", "deactivate", "deactivate-parent" };

    [Theory]
    [MemberData(nameof(Stoppers))]
    public void A_task_stops_with_its_object(string how)
    {
        using var w = TestWorld.New();
        var parent = new GameObject(w, "Parent");
        var host = new GameObject(w, "Host").AddComponent<TaskHost>();
        host.Transform.SetParent(parent.Transform);
        int ticks = 0;
        // Counts its runs without ever ending, so the counter stands still only if something stops
        // the task: 1 at the start, then one more for each step.
        IEnumerator Forever() { while (true) { ticks++; yield return null; } }
        host.StartCoroutine(Forever());
        w.Step();
        w.Step();
        int before = ticks;
        switch (how)
        {
            case "destroy": Component.Destroy(host.GameObject); break;
            case "deactivate": host.GameObject.SetActive(false); break;
            default: parent.SetActive(false); break;
        }
        w.Step();
        w.Step();
        // One further run after the stop is tolerated; two steps have passed, so a task still
        // alive would have added two.
        Assert.InRange(ticks, before, before + 1);
        int settled = ticks;
        // Switches on again whichever object was switched off. A destroyed host has nothing to
        // bring back.
        if (how != "destroy") { (how == "deactivate" ? host.GameObject : parent).SetActive(true); }
        w.Step(); w.Step();
        Assert.Equal(settled, ticks); // a deactivated task does not come back with its object
    }

    [Fact]
    public void Wait_until_pending_operation_and_nested_task()
    {
        using var w = TestWorld.New();
        var host = w.Add<TaskHost>("Host");
        bool flag = false;
        var op = new ManualOp();
        var order = new List<string>();
        // Used in two ways below: started as a task of its own that Outer waits for, and yielded
        // as a bare enumerator that runs as part of Outer.
        IEnumerator Inner() { yield return new WaitUntil(() => flag); order.Add("inner"); }
        IEnumerator Outer()
        {
            yield return host.StartCoroutine(Inner());
            order.Add("after-inner");
            yield return op;
            order.Add("after-op");
            yield return Inner(); // nested enumerator, flag already set
            order.Add("end");
        }
        host.StartCoroutine(Outer());
        for (int i = 0; i < 5; i++) w.Step();
        Assert.Empty(order);
        // One step must now carry both tasks on: Inner ends, and Outer resumes in that same step
        // instead of a frame later.
        flag = true;
        w.Step();
        Assert.Equal(new[] { "inner", "after-inner" }, order);
        // The operation is still pending in this step, so Outer stays where it is.
        w.Step();
        op.IsDone = true;
        // Two steps: the operation releases Outer, which then enters the nested Inner, and that
        // has a wait of its own to get through although the flag is set.
        w.Step();
        w.Step();
        Assert.Equal(new[] { "inner", "after-inner", "after-op", "inner", "end" }, order);
    }

    [Fact]
    public void A_failing_task_is_logged_and_stopped()
    {
        using var w = TestWorld.New();
        var host = w.Add<TaskHost>("Host");
        // Throws on resumption, inside Step and not inside StartCoroutine. The exception must not
        // come out of Step, or the test would end there.
        IEnumerator Bad() { yield return null; throw new InvalidOperationException("task broke"); }
        var co = host.StartCoroutine(Bad());
        w.Step(); w.Step();
        Assert.False(co.IsRunning);
        Assert.True(w.LogSink.Contains("task broke"));
    }

    /// <summary>
    /// An operation that ends only when the test says so.
    /// </summary>
    sealed class ManualOp : IPendingOperation { public bool IsDone { get; set; } }

    [Fact]
    public void Tasks_waiting_for_another_carry_on_in_the_step_it_ends_however_many_end_beside_it()
    {
        using var w = TestWorld.New();
        var host = w.Add<TaskHost>("Host");
        var order = new List<string>();
        bool xGo = false, yGo = false;
        IEnumerator Until(string name, Func<bool> go) { yield return new WaitUntil(go); order.Add($"{name} ends@{w.Time.FrameCount}"); }
        IEnumerator Short() { yield return null; }
        Coroutine? x = null, y = null;
        // The waiters come first in the list, so only the end of what they wait for can resume them in that step.
        IEnumerator WaitX(string name, bool thenY)
        {
            // Lets a frame pass before x is read: the waiters start while x is still null, and the
            // captured variable is filled in before the first step.
            yield return null;
            yield return x;
            order.Add($"{name} after X@{w.Time.FrameCount}");
            if (!thenY) yield break;
            yield return y;
            order.Add($"{name} after Y@{w.Time.FrameCount}");
        }
        host.StartCoroutine(WaitX("A", thenY: true));
        var stopped = host.StartCoroutine(WaitX("S", thenY: false));
        host.StartCoroutine(WaitX("B", thenY: false));
        x = host.StartCoroutine(Until("X", () => xGo));
        y = host.StartCoroutine(Until("Y", () => yGo));
        // Thousands of tasks without waiters end in the same steps as X and Y.
        for (int i = 0; i < 3000; i++) host.StartCoroutine(Short());
        w.Step();
        // S is stopped while it waits for X, so "S after X" must be missing from the list below,
        // and its removal must not cost A or B their wake.
        host.StopCoroutine(stopped);
        for (int i = 0; i < 3000; i++) host.StartCoroutine(Short());
        xGo = true;
        w.Step();
        // A and B resume in the order in which they began to wait, within frame 2 in which X ends.
        // A then waits for Y and is let go in frame 3 in the same way.
        Assert.Equal(["X ends@2", "A after X@2", "B after X@2"], order);
        order.Clear();
        yGo = true;
        w.Step();
        Assert.Equal(["Y ends@3", "A after Y@3"], order);
        Assert.Equal(0, w.Scheduler.Count);
    }

    [Fact]
    public void Thousands_of_tasks_ending_and_stopped_in_one_pass_each_run_as_told_and_the_count_follows()
    {
        // Ended tasks leave the list in one sweep after the pass; meanwhile none may run again, and a
        // task stopped (or whose owner stops all) before its turn in the pass must not run.
        using var w = TestWorld.New();
        var a = w.Add<TaskHost>("A");
        var b = w.Add<TaskHost>("B");
        w.Step();
        var runs = new int[3000];
        var tasks = new Coroutine[3000];
        // The start makes the first run and the next pass the second, so a final count of 1 means
        // stopped in time and 2 means run to its end.
        IEnumerator Twice(int i) { runs[i]++; yield return null; runs[i]++; }
        // The first task of the next pass stops one of A's and every task of B.
        var killer = a.StartCoroutine(WaitThen(null, () => { a.StopCoroutine(tasks[2996]); b.StopAllCoroutines(); }));
        for (int i = 0; i < 3000; i++) tasks[i] = (i % 2 == 0 ? a : b).StartCoroutine(Twice(i));
        // The 3000 tasks and the killer. A stopped task leaves the count at once, without waiting
        // for a step, as the next assert shows.
        Assert.Equal(3001, w.Scheduler.Count);
        a.StopCoroutine(tasks[2998]);
        Assert.Equal(3000, w.Scheduler.Count);
        w.Step();
        Assert.Equal(0, w.Scheduler.Count);
        for (int i = 0; i < 3000; i++)
        {
            // Odd tasks belong to B and are stopped by the killer, as is 2996; 2998 was stopped
            // before the pass. Those ran once, at their start, and the other even ones twice.
            int expected = i % 2 == 1 || i is 2996 or 2998 ? 1 : 2;
            Assert.True(runs[i] == expected, $"task {i} ran {runs[i]} times, expected {expected}");
            Assert.False(tasks[i].IsRunning);
        }
        Assert.False(killer.IsRunning);
        // One more step on an empty scheduler: an ended task that was left in the list would show
        // up as a third run of task 0.
        w.Step();
        Assert.Equal(0, w.Scheduler.Count);
        Assert.Equal(2, runs[0]);
    }
}
