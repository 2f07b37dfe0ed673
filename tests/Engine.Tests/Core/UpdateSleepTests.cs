using HeritageTour.Engine.Core;

namespace HeritageTour.Engine.Tests.Core;

/// <summary>A probe whose Update can be put to sleep from a test.</summary>
public class SleepyProbe : LifeProbe
{
    public void Sleep() => SleepUpdate();
}

public class UpdateSleepTests
{
    static (World World, List<string> Journal, SleepyProbe[] Probes) Three()
    {
        var w = TestWorld.New();
        var j = new List<string>();
        var probes = new[] { "A", "B", "C" }.Select(n => w.Add<SleepyProbe>(n, j)).ToArray();
        w.Step(); // started
        j.Clear();
        return (w, j, probes);
    }

    static List<string> Updates(List<string> journal) => journal.Where(e => e.EndsWith(":Update", StringComparison.Ordinal)).ToList();

    [Fact]
    public void A_sleeping_update_is_skipped_and_called_again_in_its_old_place_once_woken()
    {
        var (w, j, p) = Three();
        using var _ = w;
        p[1].Sleep();
        w.Step();
        Assert.Equal(["A:Update", "C:Update"], Updates(j));
        Assert.True(p[1].UpdateAsleep);
        // Late update is not part of the sleep.
        Assert.Contains("B:LateUpdate", j);

        j.Clear();
        p[1].WakeUpdate();
        w.Step();
        Assert.Equal(["A:Update", "B:Update", "C:Update"], Updates(j));
        Assert.False(p[1].UpdateAsleep);
    }

    [Theory]
    // Woken by a behaviour called before it: called in the same pass, as a poll of its own would have seen it.
    [InlineData(2, 0, new[] { "A:Update", "B:Update", "C:Update", "A:Update", "B:Update", "C:Update" })]
    // Woken by one called after it: its place has gone by, so the next frame.
    [InlineData(0, 2, new[] { "B:Update", "C:Update", "A:Update", "B:Update", "C:Update" })]
    public void A_wake_during_the_pass_lands_in_this_frame_or_the_next_by_place(int sleeper, int waker, string[] expected)
    {
        var (w, j, p) = Three();
        using var _ = w;
        p[sleeper].Sleep();
        w.Step(); // frame 1: the sleeper is skipped
        bool done = false;
        p[waker].OnUpdate = _ => { if (!done) { done = true; p[sleeper].WakeUpdate(); } };
        j.Clear();
        w.Step(); // frame 2: woken inside the pass
        w.Step(); // frame 3
        Assert.Equal(expected, Updates(j));
    }

    [Fact]
    public void Enabling_again_wakes_and_a_sleeper_keeps_its_place_through_a_compaction_of_the_list()
    {
        var (w, j, p) = Three();
        using var _ = w;
        p[1].Sleep();
        p[1].Enabled = false;
        p[1].Enabled = true; // a sleep lasts until woken or enabled again
        w.Step();
        Assert.Equal(["A:Update", "B:Update", "C:Update"], Updates(j));

        // Sleep, then make many others go so the world closes the gaps in its lists.
        p[1].Sleep();
        var crowd = Enumerable.Range(0, 200).Select(i => w.Add<SleepyProbe>("X" + i)).ToList();
        w.Step();
        foreach (var c in crowd) w.DestroyImmediate(c.GameObject);
        w.Step(); // the end of this frame compacts
        var late = w.Add<SleepyProbe>("D", j);
        w.Step();
        j.Clear();
        w.Step();
        Assert.Equal(["A:Update", "C:Update", "D:Update"], Updates(j));
        p[1].WakeUpdate();
        j.Clear();
        w.Step();
        Assert.Equal(["A:Update", "B:Update", "C:Update", "D:Update"], Updates(j));
        Assert.False(late.UpdateAsleep);
    }

    [Fact]
    public void A_sleeper_that_goes_is_gone_and_waking_it_afterwards_does_nothing()
    {
        var (w, j, p) = Three();
        using var _ = w;
        p[1].Sleep();
        w.DestroyImmediate(p[1].GameObject);
        p[1].WakeUpdate();
        w.Step();
        Assert.Equal(["A:Update", "C:Update"], Updates(j));
    }

    [Fact]
    public void A_wake_list_wakes_all_its_sleepers_once_and_lists_each_once()
    {
        var (w, j, p) = Three();
        using var _ = w;
        var list = new UpdateWakeList();
        for (int i = 0; i < 5; i++) { list.Sleep(p[0]); list.Sleep(p[2]); }
        Assert.Equal(2, list.Count);
        w.Step();
        Assert.Equal(["B:Update"], Updates(j));

        // A sleeper put back to sleep while the list wakes waits for the next wake.
        p[0].OnUpdate = me => list.Sleep(me);
        list.WakeAll();
        Assert.Equal(0, list.Count);
        j.Clear();
        w.Step();
        Assert.Equal(["A:Update", "B:Update", "C:Update"], Updates(j));
        j.Clear();
        w.Step();
        Assert.Equal(["B:Update", "C:Update"], Updates(j));
        Assert.Equal(1, list.Count);

        // One that moved on to another list is left to that one.
        var other = new UpdateWakeList();
        p[0].OnUpdate = null;
        other.Sleep(p[0]);
        list.WakeAll();
        Assert.True(p[0].UpdateAsleep);
        other.WakeAll();
        Assert.False(p[0].UpdateAsleep);
    }

    [Theory]
    [InlineData("reparent")]
    [InlineData("sibling move")]
    [InlineData("deactivate another")]
    [InlineData("destroy another")]
    public void A_change_of_the_hierarchy_wakes_its_waiters(string change)
    {
        var (w, j, p) = Three();
        using var _ = w;
        var a = new GameObject(w, "Parent");
        var b = new GameObject(w, "Other");
        b.Transform.SetParent(a.Transform);
        var c = new GameObject(w, "Third");
        c.Transform.SetParent(a.Transform);
        w.HierarchyWaiters.Sleep(p[1]);
        w.Step();
        Assert.True(p[1].UpdateAsleep);
        switch (change)
        {
            case "reparent": b.Transform.SetParent(null); break;
            case "sibling move": c.Transform.SetAsFirstSibling(); break;
            case "deactivate another": b.SetActive(false); break;
            case "destroy another": w.DestroyImmediate(b); break;
        }
        Assert.False(p[1].UpdateAsleep);
        j.Clear();
        w.Step();
        Assert.Contains("B:Update", j);
    }
}
