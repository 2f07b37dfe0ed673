/*
 * Holds the world's indexed lookups by name, path and type against a plain walk over its objects.
 * WalkFind and WalkFindAll work out the expected answer, and AssertSameAsWalk compares it with the
 * world's own after each random edit. Results are compared by reference and in order, because many
 * objects share a name and the first in walk order must win. Two further tests cover templates
 * kept in the asset scene and the memory that lookups allocate.
 */
using HeritageTour.Engine.Core;

namespace HeritageTour.Engine.Tests.Core;

/// <summary>
/// Name and type lookups answer from an index instead of walking the world. The walk itself
/// (<see cref="World.AllObjects"/>) is kept, so these tests hold every lookup against what a walk
/// finds, after random edits of the kinds that move an object in lookup order or out of it.
/// </summary>
public class LookupIndexTests
{
    /// <summary>
    /// These types make one component match several lookups: an IndexedSubProbe is found as itself,
    /// as an IndexedProbe and as an IIndexMarked. IndexedPlain shares only the interface and has no
    /// Enabled switch.
    /// </summary>
    public interface IIndexMarked { }
    public class IndexedProbe : Behaviour, IIndexMarked { }
    public class IndexedSubProbe : IndexedProbe { }
    public class IndexedPlain : Component, IIndexMarked { }

    /// <summary>
    /// Five names for forty or more objects make duplicates the rule, so a lookup that ignores the
    /// order soon gives a wrong answer.
    /// </summary>
    static readonly string[] Names = ["A", "B", "C", "Card", "Text"];

    /// <summary>
    /// The expected answer for Find. "/Card/Text" splits into "Card", which must be a root, and
    /// "Text", looked up below it. If the path fails under one "Card", the next one is tried.
    /// </summary>
    static GameObject? WalkFind(World w, string name)
    {
        if (!name.Contains('/')) return w.AllObjects().FirstOrDefault(o => o.Name == name);
        bool rootOnly = name.StartsWith('/');
        var parts = (rootOnly ? name[1..] : name).Split('/', 2);
        foreach (var o in w.AllObjects())
        {
            if (o.Name != parts[0] || (rootOnly && o.Transform.Parent != null)) continue;
            var t = parts.Length > 1 ? o.Transform.Find(parts[1]) : o.Transform;
            // The target is reached through its parent and not by the walk, so its activity needs
            // a check of its own.
            if (t != null && t.GameObject.ActiveInHierarchy) return t.GameObject;
        }
        return null;
    }

    /// <summary>
    /// Lists matches in walk order, then component order. Without includeInactive, disabled
    /// behaviours drop out; other components pass this test, as they can't be disabled.
    /// </summary>
    static List<T> WalkFindAll<T>(World w, bool includeInactive) where T : class =>
        w.AllObjects(includeInactive).SelectMany(o => o.Components)
            .Where(c => c is T && !c.IsDestroyed && (includeInactive || c is not Behaviour { Enabled: false }))
            .Cast<T>().ToList();

    static void AssertSameAsWalk(World w, string step)
    {
        foreach (var n in Names)
            Assert.True(ReferenceEquals(WalkFind(w, n), w.Find(n)), $"Find(\"{n}\") after {step}");
        foreach (var path in new[] { "A/B", "Card/Text", "/A", "/Card/Text", "B/C/Text", "A/", "Nothing/Text" })
            Assert.True(ReferenceEquals(WalkFind(w, path), w.Find(path)), $"Find(\"{path}\") after {step}");
        foreach (var inactive in new[] { false, true })
        {
            Check<IndexedProbe>(w, inactive, step);
            Check<IndexedSubProbe>(w, inactive, step);
            Check<IIndexMarked>(w, inactive, step);
            Check<IndexedPlain>(w, inactive, step);
            Check<Transform>(w, inactive, step);
        }
    }

    static void Check<T>(World w, bool inactive, string step) where T : class
    {
        var all = WalkFindAll<T>(w, inactive);
        Assert.True(ReferenceEquals(all.FirstOrDefault(), w.FindObjectOfType<T>(inactive)), $"FindObjectOfType<{typeof(T).Name}>({inactive}) after {step}");
        Assert.True(all.SequenceEqual(w.FindObjectsOfType<T>(inactive)), $"FindObjectsOfType<{typeof(T).Name}>({inactive}) after {step}");
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void Lookups_match_a_walk_of_the_world_through_random_edits(int seed)
    {
        // A fixed seed repeats the same edits, so the step number in a failure message leads back
        // to the same state.
        var rng = new Random(seed);
        using var w = TestWorld.New();
        // The object this scene builds is not added to live, so edits don't pick it, but the
        // lookups must still find it.
        w.Scenes.RegisterBuiltIn("Menu", s => new GameObject(w, "A").AddComponent<IndexedProbe>());
        var live = new List<GameObject>();
        GameObject Pick() => live[rng.Next(live.Count)];

        for (int i = 0; i < 40; i++) live.Add(new GameObject(w, Names[rng.Next(Names.Length)]));
        for (int step = 0; step < 600; step++)
        {
            // Destroying a parent or loading a scene can remove several objects at once. They are
            // dropped here and the list refilled below ten, so Pick always has an object to
            // return.
            live.RemoveAll(o => o.IsDestroyed);
            if (live.Count < 10) for (int i = 0; i < 10; i++) live.Add(new GameObject(w, Names[rng.Next(Names.Length)]));
            var o = Pick();
            // Names the case drawn for the failure message, even when its inner draw or condition
            // left the world unchanged.
            string what;
            switch (rng.Next(13))
            {
                case 0:
                    var made = new GameObject(w, Names[rng.Next(Names.Length)]);
                    made.Transform.SetParent(Pick().Transform);
                    live.Add(made);
                    what = "an object made under a parent";
                    break;
                case 1: o.Name = Names[rng.Next(Names.Length)]; what = "a rename"; break;
                case 2:
                    var p = Pick();
                    // An object can't go under itself or its own descendant, so such a draw is
                    // skipped.
                    if (p == o || p.Transform.IsChildOf(o.Transform)) { what = "nothing"; break; }
                    o.Transform.SetParent(rng.Next(4) == 0 ? null : p.Transform);
                    what = "a reparent";
                    break;
                // Draws -1 to 3, which includes a negative index and often one past the last
                // sibling.
                case 3: o.Transform.SetSiblingIndex(rng.Next(-1, 4)); what = "a sibling move"; break;
                case 4: o.SetActive(!o.ActiveSelf); what = "an activation change"; break;
                case 5: w.DestroyImmediate(o); what = "an immediate destroy"; break;
                // Unlike the case above, the object stays findable until a later step ends the
                // frame.
                case 6: w.Destroy(o); what = "a destroy asked for"; break;
                case 7:
                    if (rng.Next(2) == 0) o.AddComponent<IndexedProbe>(); else if (rng.Next(2) == 0) o.AddComponent<IndexedSubProbe>(); else o.AddComponent<IndexedPlain>();
                    what = "a component added";
                    break;
                case 8:
                    if (o.GetComponent<IndexedProbe>() is { } probe) probe.Enabled = !probe.Enabled;
                    what = "a behaviour switched";
                    break;
                case 9:
                    // Index 0 is left alone. With three components the draw is 1 or 2; with one,
                    // Next(1, 1) would give 1, which is out of range.
                    if (o.Components.Count > 1) w.Destroy(o.Components[rng.Next(1, o.Components.Count)]);
                    what = "a component destroyed";
                    break;
                case 10:
                    if (o.Transform.Parent == null && rng.Next(4) == 0) w.DontDestroyOnLoad(o);
                    what = "a survivor";
                    break;
                case 11:
                    // One step in 13 × 30 = 390 on average asks for a load, which then happens at
                    // the end of the next frame.
                    if (rng.Next(30) == 0) w.Scenes.LoadScene("Menu");
                    what = "a scene load";
                    break;
                default: w.Step(); what = "a frame"; break;
            }
            AssertSameAsWalk(w, $"step {step}: {what}");
        }
    }

    [Fact]
    public void A_template_waiting_in_the_store_is_never_found()
    {
        using var w = TestWorld.New();
        var template = new GameObject(w, "Card", w.AssetScene);
        template.AddComponent<IndexedProbe>();
        Assert.Null(w.Find("Card"));
        Assert.Null(w.FindObjectOfType<IndexedProbe>(includeInactive: true));

        var shown = new GameObject(w, "Card");
        Assert.Same(shown, w.Find("Card"));
        template.Transform.SetParent(shown.Transform); // out of the store into the scene: now it counts
        // Both objects are now named "Card" and both count, but the parent comes before its child
        // in lookup order.
        Assert.Same(shown, w.Find("Card"));
        Assert.Same(template, w.Find("Card/Card"));
        Assert.Same(template.GetComponent<IndexedProbe>(), w.FindObjectOfType<IndexedProbe>());
    }

    [Fact]
    public void Lookups_in_a_large_world_allocate_nothing()
    {
        using var w = TestWorld.New();
        var grid = new GameObject(w, "Grid");
        for (int i = 0; i < 5000; i++)
        {
            var card = new GameObject(w, "Card");
            card.Transform.SetParent(grid.Transform);
            new GameObject(w, "Text").Transform.SetParent(card.Transform);
        }
        var panel = new GameObject(w, "MenuPanel");
        var probe = panel.AddComponent<IndexedProbe>();
        w.Step();

        // Warm: the first lookup of a type builds its list of matching types.
        w.FindObjectOfType<IndexedProbe>();
        w.FindObjectOfType<IIndexMarked>();
        w.Find("Grid/Card/Text");
        // Counts this thread only, so tests running on other threads don't disturb the figure.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++)
        {
            Assert.Same(panel, w.Find("MenuPanel"));
            Assert.Same(probe, w.FindObjectOfType<IndexedProbe>());
            Assert.Same(probe, w.FindObjectOfType<IIndexMarked>());
            Assert.NotNull(w.Find("Grid/Card/Text"));
            // A miss must be free as well; a walk would have to pass all 10,002 objects to find
            // nothing.
            Assert.Null(w.Find("Nobody"));
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // The first card wins among 5,000 of the same name, also once the order changes.
        var last = grid.Transform.GetChild(4999);
        // Moving the card from index 4999 to 0 also moves its "Text" ahead of the others, so both
        // names must get a new first match.
        last.SetAsFirstSibling();
        Assert.Same(last.GameObject, w.Find("Card"));
        Assert.Same(last.GetChild(0).GameObject, w.Find("Text"));
    }
}
