/*
 * Checks how a world swaps scenes and how lookups walk its objects. WithScenes registers two
 * scenes whose single probe writes entries such as "InFirst:OnDestroy" into a list shared with the
 * test. LoadScene and LoadSceneAsync only ask for a load; the swap comes while the world is
 * stepped, so a test steps it before it expects a new ActiveScene. Clearing the list between steps
 * narrows the later asserts to the frames that follow.
 */
using HeritageTour.Engine.Core;

namespace HeritageTour.Engine.Tests.Core;

public class SceneTests
{
    /// <summary>
    /// The order of registration gives the list positions that LoadScene(int) takes: "First" is 0
    /// and "Second" is 1.
    /// </summary>
    static World WithScenes(List<string> journal)
    {
        var w = TestWorld.New();
        w.Scenes.RegisterBuiltIn("First", _ => new GameObject(w, "InFirst").AddComponent<LifeProbe>().Journal = journal);
        w.Scenes.RegisterBuiltIn("Second", _ => new GameObject(w, "InSecond").AddComponent<LifeProbe>().Journal = journal);
        return w;
    }

    [Fact]
    public void A_load_replaces_the_scene_at_the_end_of_the_frame_and_survivors_keep_running()
    {
        var j = new List<string>();
        using var w = WithScenes(j);
        w.Scenes.LoadScene("First");
        w.Step();
        var keeper = w.Add<LifeProbe>("Keeper", j);
        // Marked before the second load is asked for, so that the swap finds the keeper already
        // outside the scene it tears down.
        Component.DontDestroyOnLoad(keeper.GameObject);
        w.Step();

        w.Scenes.LoadScene(1); // by list position
        // Update and EndFrame are called apart here instead of through Step, to look at the world
        // between them: the load is pending, yet the old scene must still be whole.
        w.Update();
        Assert.Equal("First", w.Scenes.ActiveScene.Name);
        Assert.NotNull(w.Find("InFirst"));
        w.EndFrame();
        Assert.Equal("Second", w.Scenes.ActiveScene.Name);
        Assert.Null(w.Find("InFirst"));
        Assert.NotNull(w.Find("InSecond"));
        Assert.Contains("InFirst:OnDestroy", j);
        Assert.Contains("InSecond:Start", j); // started as it was built, before its first frame
        // With the load's own entries gone, another InSecond:Start after this would mean that the
        // probe was started twice.
        j.Clear();
        w.Step();
        Assert.Contains("Keeper:Update", j);
        Assert.Contains("InSecond:Update", j);
        Assert.DoesNotContain("InSecond:Start", j);
        Assert.DoesNotContain("Keeper:OnDestroy", j);
    }

    [Fact]
    public void An_asynchronous_load_reports_point_nine_before_it_completes()
    {
        var j = new List<string>();
        using var w = WithScenes(j);
        var op = w.Scenes.LoadSceneAsync("Second")!;
        // One sample per frame, because the stop at 0.9 is passed on the way and the end state
        // alone would not show it.
        var seen = new List<(float Progress, bool Done, string Scene)>();
        for (int i = 0; i < 4; i++)
        {
            w.Step();
            seen.Add((op.Progress, op.IsDone, w.Scenes.ActiveScene.Name));
        }
        Assert.Contains(seen, s => s is { Progress: 0.9f, Done: false } && s.Scene != "Second");
        Assert.Equal((1f, true, "Second"), seen[^1]);
    }

    [Fact]
    public void An_asynchronous_load_waits_at_point_nine_while_activation_is_held()
    {
        var j = new List<string>();
        using var w = WithScenes(j);
        var op = w.Scenes.LoadSceneAsync("First")!;
        // Held before the first step, as the load would otherwise run through; the test above sees
        // it complete within four steps, so ten leave no doubt that it is waiting.
        op.AllowSceneActivation = false;
        for (int i = 0; i < 10; i++) w.Step();
        Assert.Equal(0.9f, op.Progress);
        Assert.False(op.IsDone);
        op.AllowSceneActivation = true;
        w.Step();
        Assert.True(op.IsDone);
        Assert.Equal("First", w.Scenes.ActiveScene.Name);
    }

    [Fact]
    public void An_unknown_scene_is_an_error_and_changes_nothing()
    {
        var j = new List<string>();
        using var w = WithScenes(j);
        w.Scenes.LoadScene("First");
        w.Step();
        Assert.False(w.Scenes.LoadScene("Nowhere"));
        Assert.Null(w.Scenes.LoadSceneAsync("Nowhere"));
        // Gives a load queued by mistake the frame it would need to take effect before the active
        // scene is checked.
        w.Step();
        Assert.Equal("First", w.Scenes.ActiveScene.Name);
        Assert.True(w.LogSink.Contains("Nowhere"));
    }

    [Fact]
    public void Lookups_search_survivors_first_skip_inactive_and_go_depth_first()
    {
        var j = new List<string>();
        using var w = WithScenes(j);
        w.Scenes.LoadScene("First");
        w.Step();
        var a = new GameObject(w, "Same") { Tag = "start" };
        var aChild = new GameObject(w, "Deep") { Tag = "start" };
        aChild.Transform.SetParent(a.Transform);
        var b = new GameObject(w, "Same") { Tag = "start" };
        // Created last but expected first, so the order cannot come from creation alone.
        var survivor = new GameObject(w, "Same") { Tag = "start" };
        w.DontDestroyOnLoad(survivor);
        var hidden = new GameObject(w, "Hidden");
        hidden.SetActive(false);

        Assert.Same(survivor, w.Find("Same"));
        Assert.Null(w.Find("Hidden"));
        // Depth first puts aChild ahead of b; going level by level would give a, b, aChild.
        Assert.Equal(new[] { survivor, a, aChild, b }, w.FindGameObjectsWithTag("start"));
        // The survivor is also called "Same" but has no child "Deep", so the path search must go
        // on to a instead of giving up at the first match.
        Assert.Same(aChild, w.Find("Same/Deep"));

        var first = w.FindObjectOfType<LifeProbe>();
        Assert.Equal("InFirst", first!.Name);
        w.Find("InFirst")!.SetActive(false);
        Assert.Null(w.FindObjectOfType<LifeProbe>());
        Assert.NotNull(w.FindObjectOfType<LifeProbe>(includeInactive: true));
    }

    [Fact]
    public void Components_on_an_object_and_its_children_come_depth_first()
    {
        using var w = TestWorld.New();
        var root = new GameObject(w, "R");
        root.AddComponent<LifeProbe>().Label = "r";
        var c1 = new GameObject(w, "C1"); c1.Transform.SetParent(root.Transform);
        var c11 = new GameObject(w, "C11"); c11.Transform.SetParent(c1.Transform);
        var c2 = new GameObject(w, "C2"); c2.Transform.SetParent(root.Transform);
        // Probes are added in the order c11, c2, c1, so the expected r, c1, c11, c2 can only
        // follow the tree.
        c11.AddComponent<LifeProbe>().Label = "c11";
        c2.AddComponent<LifeProbe>().Label = "c2";
        c1.AddComponent<LifeProbe>().Label = "c1";
        Assert.Equal(new[] { "r", "c1", "c11", "c2" }, root.GetComponentsInChildren<LifeProbe>().Select(p => p.Label));
        // Also hides c11, whose own active flag is untouched, because its parent is off.
        c1.SetActive(false);
        Assert.Equal(new[] { "r", "c2" }, root.GetComponentsInChildren<LifeProbe>().Select(p => p.Label));
        Assert.Equal(4, root.GetComponentsInChildren<LifeProbe>(includeInactive: true).Count);
        Assert.Same(c2.Transform, root.Transform.GetChild(1));
    }
}
