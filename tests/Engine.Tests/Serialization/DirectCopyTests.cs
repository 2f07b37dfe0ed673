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
    public int Unreadable { get => throw new InvalidOperationException("not now"); set { } }
    public NestedLink? Deep;
    public List<Marker?> Markers = [];
}

/// <summary>Instantiate copies member by member; the text road it replaced stays as the measure of what a copy must be.</summary>
public class DirectCopyTests
{
    static (GameObject Text, GameObject Direct, string TextLog, string DirectLog) BothRoads(Fixture f, GameObject original, Transform? parent)
    {
        var cloner = (SceneObjectCloner)f.World.Cloner!;
        int mark = f.World.LogSink.Snapshot().Count;
        string Log()
        {
            var lines = f.World.LogSink.Snapshot().Skip(mark).Where(e => e.Level >= LogLevel.Warning).Select(e => e.Message).ToList();
            mark += f.World.LogSink.Snapshot().Count - mark;
            return string.Join("\n", lines);
        }
        cloner.ThroughText = true;
        var text = f.World.Instantiate(original, parent);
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
        f.World.Destroy(leaving);
        var gone = new GameObject(f.World, "Gone");
        gone.Transform.SetParent(site.Transform, false);
        var hall = site.Transform.Find("Hall")!.GameObject;
        var awkward = hall.AddComponent<Awkward>();
        var removed = site.AddComponent<Marker>();
        var outsideMarker = outside.AddComponent<Marker>();
        awkward.Markers = [hall.GetComponent<Marker>(), removed, outsideMarker, null];
        NestedLink? chain = null;
        for (int i = 30; i > 0; i--) chain = new NestedLink { Level = i, Next = chain };
        awkward.Deep = chain;
        f.World.DestroyImmediate(gone);
        f.World.Destroy(removed);
        f.World.EndFrame(); // the marker goes; "Leaving" too, so it is pending again below
        leaving = new GameObject(f.World, "Leaving");
        leaving.Transform.SetParent(site.Transform, false);
        f.World.Destroy(leaving);

        var list = new GameObject(f.World, "List");
        var (text, direct, textLog, directLog) = BothRoads(f, site, list.Transform);

        Assert.Equal(f.Serializer.Write(text), f.Serializer.Write(direct));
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
        Assert.Equal(24, Depth(b.Deep));
        Assert.True(Lines(textLog) == Lines(directLog), $"text road:\n{textLog}\ndirect:\n{directLog}");
        Assert.Contains("Unreadable: could not be read", directLog);
    }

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
        var original = fromTemplate ? f.Resources.LoadTemplate("Prefabs/Pin")! : site.Transform.Find("Hall")!.GameObject;
        var (text, direct, _, _) = BothRoads(f, original, null);
        Assert.Equal(f.Serializer.Write(text), f.Serializer.Write(direct));
        Assert.Equal(text.Transform.Position, direct.Transform.Position);
        Assert.Equal(text.Transform.Rotation, direct.Transform.Rotation);
        Assert.Same(text.Scene, direct.Scene);
        Assert.Null(direct.Transform.Parent);
    }
}
