/*
 * Checks that Instantiate's direct, member-by-member copy gives the same result as the older route
 * of writing an object to scene text and reading it back. BothRoads copies one original twice in
 * the same world, flipping the cloner's ThroughText switch between the copies, and returns both
 * with the warnings each produced. The tests then compare serialized text, live member values,
 * references and the number of warnings. The originals are deliberately awkward: throwing getters,
 * overlong nesting, dying objects and freed assets.
 */
using System.Numerics;
using HeritageTour.Engine.Rendering;
using HeritageTour.Engine.Core;
using HeritageTour.Engine.Serialization;
using Microsoft.Extensions.Logging;

namespace HeritageTour.Engine.Tests.Serialization;

/// <summary>A nested value that can hold itself, for the nesting limit.</summary>
public sealed class NestedLink
{
    public int Level;
    public NestedLink? Next;
}

/// <summary>Members the copy must treat as the scene format does: one that cannot be read, one nested past the limit.</summary>
public sealed class Awkward : Behaviour
{
    public int Fine = 3;
    /// <summary>
    /// The getter throws, so a copy has to report this member and carry on with the others.
    /// </summary>
    public int Unreadable { get => throw new InvalidOperationException("not now"); set { } }
    public NestedLink? Deep;
    public List<Marker?> Markers = [];
}

/// <summary>Instantiate copies member by member; the text road it replaced stays as the measure of what a copy must be.</summary>
public class DirectCopyTests
{
    /// <summary>
    /// Copies the original under the same parent through text first, then directly, and leaves
    /// ThroughText off. Each log holds the messages at Warning or above raised by its own copy,
    /// joined by newlines.
    /// </summary>
    static (GameObject Text, GameObject Direct, string TextLog, string DirectLog) BothRoads(Fixture f, GameObject original, Transform? parent)
    {
        var cloner = (SceneObjectCloner)f.World.Cloner!;
        // Entries logged before this point, while the original was being built, are skipped.
        int mark = f.World.LogSink.Snapshot().Count;
        string Log()
        {
            var lines = f.World.LogSink.Snapshot().Skip(mark).Where(e => e.Level >= LogLevel.Warning).Select(e => e.Message).ToList();
            // Moves the mark to the current end of the log, so that the next call returns only
            // what came later.
            mark += f.World.LogSink.Snapshot().Count - mark;
            return string.Join("\n", lines);
        }
        cloner.ThroughText = true;
        var text = f.World.Instantiate(original, parent);
        // Has to be read before the second copy starts, or the direct road's warnings would be
        // counted here too.
        var textLog = Log();
        cloner.ThroughText = false;
        var direct = f.World.Instantiate(original, parent);
        return (text, direct, textLog, Log());
    }

    [Fact]
    public void The_direct_copy_is_the_copy_the_text_road_makes()
    {
        using var f = new Fixture();
        var outside = new GameObject(f.World, "Outside");
        var site = f.BuildSite(outside);
        // What a live card can hold: a child on its way out, a reference to a removed component,
        // a member that throws, values nested past the limit, a list of references in and out of the tree.
        var leaving = new GameObject(f.World, "Leaving");
        leaving.Transform.SetParent(site.Transform, false);
        // Destroy only marks the object; it goes at EndFrame. DestroyImmediate, used on "Gone"
        // below, takes effect at once.
        f.World.Destroy(leaving);
        var gone = new GameObject(f.World, "Gone");
        gone.Transform.SetParent(site.Transform, false);
        var hall = site.Transform.Find("Hall")!.GameObject;
        var awkward = hall.AddComponent<Awkward>();
        var removed = site.AddComponent<Marker>();
        var outsideMarker = outside.AddComponent<Marker>();
        // Four cases in one list: a marker inside the tree, which must be remapped to the copy's
        // own; one removed before copying, which must become null; one outside, which must stay
        // the same object; and a plain null.
        awkward.Markers = [hall.GetComponent<Marker>(), removed, outsideMarker, null];
        NestedLink? chain = null;
        // Built from the tail backwards, so the head has Level 1 and the chain is 30 links long,
        // more than the copy will follow.
        for (int i = 30; i > 0; i--) chain = new NestedLink { Level = i, Next = chain };
        awkward.Deep = chain;
        f.World.DestroyImmediate(gone);
        f.World.Destroy(removed);
        f.World.EndFrame(); // the marker goes; "Leaving" too, so it is pending again below
        // A fresh pending child, since EndFrame has already taken the first one. It is still
        // attached when the copies are made.
        leaving = new GameObject(f.World, "Leaving");
        leaving.Transform.SetParent(site.Transform, false);
        f.World.Destroy(leaving);

        var list = new GameObject(f.World, "List");
        var (text, direct, textLog, directLog) = BothRoads(f, site, list.Transform);

        Assert.Equal(f.Serializer.Write(text), f.Serializer.Write(direct));
        // Pairs the objects of the two copies, so that a reference into one tree can be matched
        // with its counterpart in the other.
        var map = TreeAssert.Pair(text, direct);
        TreeAssert.SameValues(text.GetComponent<Everything>()!, direct.GetComponent<Everything>()!, map);
        var shrine = "Hall/Shrine";
        TreeAssert.SameValues(text.Transform.Find(shrine)!.GetComponent<Everything>()!, direct.Transform.Find(shrine)!.GetComponent<Everything>()!, map);
        Assert.Same(outside, direct.Transform.Find(shrine)!.GetComponent<Everything>()!.Other);

        var a = text.Transform.Find("Hall")!.GetComponent<Awkward>()!;
        var b = direct.Transform.Find("Hall")!.GetComponent<Awkward>()!;
        Assert.Equal(3, b.Fine);
        Assert.Same(direct.Transform.Find("Hall")!.GetComponent<Marker>(), b.Markers[0]);
        Assert.Equal([null, outsideMarker, null], b.Markers.Skip(1));
        Assert.Equal(a.Markers.Skip(1), b.Markers.Skip(1));
        Assert.Equal(Depth(a.Deep), Depth(b.Deep));
        // Both roads cut the 30 links to 24. Comparing the two depths alone would also pass if
        // neither cut anything, so the number is pinned.
        Assert.Equal(24, Depth(b.Deep));
        // Only the number of warnings has to agree. Lines gives 0 for an empty log, where Split
        // alone would give one piece.
        Assert.True(Lines(textLog) == Lines(directLog), $"text road:\n{textLog}\ndirect:\n{directLog}");
        Assert.Contains("Unreadable: could not be read", directLog);
    }

    /// <summary>
    /// Counts links until null, so it needs a chain without a loop.
    /// </summary>
    static int Depth(NestedLink? c)
    {
        int n = 0;
        for (; c != null; c = c.Next) n++;
        return n;
    }

    /// <summary>The warnings' count and gist; the two roads word where they are differently.</summary>
    static int Lines(string log) => log.Length == 0 ? 0 : log.Split('\n').Length;

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_template_copied_at_the_top_level_lands_where_the_text_road_puts_it(bool fromTemplate)
    {
        using var f = new Fixture();
        var site = f.BuildSite();
        // Hall sits under a moved, turned and scaled Site, so at the top level its world pose
        // differs from its local values; the Pin template covers the case of an original from the
        // store.
        var original = fromTemplate ? f.Resources.LoadTemplate("Prefabs/Pin")! : site.Transform.Find("Hall")!.GameObject;
        var (text, direct, _, _) = BothRoads(f, original, null);
        Assert.Equal(f.Serializer.Write(text), f.Serializer.Write(direct));
        Assert.Equal(text.Transform.Position, direct.Transform.Position);
        Assert.Equal(text.Transform.Rotation, direct.Transform.Rotation);
        Assert.Same(text.Scene, direct.Scene);
        Assert.Null(direct.Transform.Parent);
    }

    [Fact]
    public void A_template_in_the_store_copies_its_properties_as_the_text_road_does()
    {
        using var f = new Fixture();
        var (picture, icon, _) = f.AddAssets();
        var freed = Texture.Solid(2, 2, Color.Blue);
        f.Resources.RegisterTexture("Images/freed", freed);
        f.Resources.RegisterTemplate("Prefabs/Kinds", root =>
        {
            var child = new GameObject(root.World, "Child", root.Scene);
            child.Transform.SetParent(root.Transform, false);
            // The root gets the base type and the child a derived one, both filled through the
            // base type, so the copy has to go by the runtime type.
            foreach (var k in new PropertyKinds[] { root.AddComponent<PropertyKinds>(), child.AddComponent<PropertyKindsShaded>() })
            {
                k.Count = 42;
                k.Speed = -0.25f;
                k.Title = "स्तूप \"quoted\"";
                k.Mood = Mood.Closed;
                k.Offset = new(1f / 3f, -7);
                k.Turn = Quaternion.Normalize(new(0.1f, 0.2f, 0.3f, 0.9f));
                k.Tint = new Color(0.2f, 0.4f, 0.6f, 0.8f);
                k.Area = new Rect(-10, 20.5f, 300, 40);
                k.Maybe = 9;
                k.Picture = picture;
                k.Freed = freed;
                k.Icon = icon;
                k.Shade = "grey";
                k.SetHidden(11);
                k.Numbers = [3, 1, 4];
                k.Settings = new Settings { Volume = 0.5f, Title = "loud", Offset = new(2, 3) };
                k.Tints = new Tints(new Color(0.1f, 0.2f, 0.3f, 1), 0.25f);
                k.Fussy = new Fussy { Kept = 8 };
                // The child's own Partner is the child itself, so a self-reference is covered as
                // well.
                k.Partner = child;
            }
        });
        var template = f.Resources.LoadTemplate("Prefabs/Kinds")!;
        // Freed only after the template refers to it, so the copies meet a reference to a disposed
        // texture; it must arrive as null.
        freed.Dispose();
        var list = new GameObject(f.World, "List");
        var (text, direct, textLog, directLog) = BothRoads(f, template, list.Transform);

        Assert.Equal(f.Serializer.Write(text), f.Serializer.Write(direct));
        foreach (var (a, b) in new[] { (text.GetComponent<PropertyKinds>()!, direct.GetComponent<PropertyKinds>()!),
                     (text.Transform.GetChild(0).GetComponent<PropertyKinds>()!, direct.Transform.GetChild(0).GetComponent<PropertyKinds>()!) })
        {
            // The runtime type leads the tuple, so a child copied as the base type would fail even
            // with equal values.
            Assert.Equal((a.GetType(), a.Count, a.Speed, a.Title, a.Mood, a.Offset, a.Turn, a.Tint, a.Area, a.Maybe, a.Shade, a.HiddenValue),
                (b.GetType(), b.Count, b.Speed, b.Title, b.Mood, b.Offset, b.Turn, b.Tint, b.Area, b.Maybe, b.Shade, b.HiddenValue));
            Assert.Same(picture, b.Picture);
            Assert.Same(icon, b.Icon);
            Assert.Null(b.Freed);
            Assert.Equal(a.Numbers, b.Numbers);
            Assert.Equal(a.Settings.Title, b.Settings.Title);
            Assert.Equal(new Tints(new Color(0.1f, 0.2f, 0.3f, 1), 0.25f), b.Tints);
            Assert.Equal(a.Fussy.Kept, b.Fussy.Kept);
            Assert.Equal(8, b.Fussy.Kept);
            // The reference must lead into the direct copy's own tree, not back to the template's
            // child.
            Assert.Same(direct.Transform.GetChild(0).GameObject, b.Partner);
            // Exactly one entry is expected, so a second recorded step fails just as a different
            // order would.
            Assert.Equal(["Last after 42"], b.SetOrder);
        }
        Assert.Equal(42, direct.GetComponent<PropertyKinds>()!.Count);
        // The fill assigned plain "grey", yet the derived type's copy must read "grey!!". The
        // tuple comparison above already holds the text road to the same value.
        Assert.Equal("grey!!", direct.Transform.GetChild(0).GetComponent<PropertyKinds>()!.Shade);
        Assert.True(Lines(textLog) == Lines(directLog), $"text road:\n{textLog}\ndirect:\n{directLog}");
        // Matching counts say nothing about content, so the direct road's own wording is checked,
        // including the object's path and the member inside a nested value.
        Assert.Contains("PropertyKinds.Broken: could not be read and was left out: no reading now", directLog);
        Assert.Contains("PropertyKinds.Refused: setting it failed: no writing now", directLog);
        Assert.Contains("'Kinds/Child' PropertyKindsShaded.Broken", directLog);
        Assert.Contains("Fussy.Unreadable: could not be read and was left out: inner not now", directLog);
    }
}
