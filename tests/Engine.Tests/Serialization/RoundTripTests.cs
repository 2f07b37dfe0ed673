/*
 * Checks that object trees and scenes survive being written to JSON text and read back. A typical
 * test builds objects in a Fixture's world, calls f.Serializer.Write, and either parses the text
 * to check its layout or passes it to f.Serializer.Read and compares the new objects with the old.
 * References are the delicate part: inside the tree they must point to the copy's own objects,
 * known assets must become paths, and other outside objects must become null with a logged
 * warning. The last test sets this against Component.Instantiate, which keeps references that text
 * cannot hold.
 */
using System.Numerics;
using System.Text.Json;
using HeritageTour.Engine.Core;
using HeritageTour.Engine.Rendering;

namespace HeritageTour.Engine.Tests.Serialization;

public class RoundTripTests
{
    [Fact]
    public void A_tree_written_and_read_back_is_the_same_tree()
    {
        using var f = new Fixture();
        var site = f.BuildSite();
        var text = f.Serializer.Write(site);

        // The copy is read into the same scene, beside the original. A reference that wrongly
        // still led to the original would therefore look alive, which is why the comparisons below
        // go through a map of pairs.
        var result = f.Serializer.Read(text, f.Active, "site");
        var copy = Assert.Single(result.Roots);
        Assert.Empty(result.Warnings);
        Assert.NotSame(site, copy);

        // The map leads from each original object to its counterpart. SameValues needs it because
        // a reference inside the tree is right when it points to the counterpart, not when it
        // equals the original reference.
        var map = TreeAssert.Pair(site, copy);
        TreeAssert.SameValues(site.GetComponent<Everything>()!, copy.GetComponent<Everything>()!, map);
        var shrine = site.Transform.Find("Hall/Shrine")!.GameObject;
        TreeAssert.SameValues(shrine.GetComponent<Everything>()!, ((GameObject)map[shrine]).GetComponent<Everything>()!, map);

        // The hall uses a derived transform, so the file has to carry the transform's type; a
        // plain Transform would lose the anchors, pivot and size compared below.
        var panel = Assert.IsType<PanelTransform>(copy.Transform.Find("Hall"));
        var original = (PanelTransform)site.Transform.Find("Hall")!;
        Assert.Equal((original.AnchorMin, original.AnchorMax, original.Pivot, original.SizeDelta), (panel.AnchorMin, panel.AnchorMax, panel.Pivot, panel.SizeDelta));
        Assert.Equal(7, copy.GetComponentInChildren<Probe>(true)!.Value);

        // Reading back and writing again gives the same text: nothing is lost or reordered either way.
        Assert.Equal(text, f.Serializer.Write(copy));
    }

    [Fact]
    public void References_are_written_as_ids_component_positions_and_asset_paths()
    {
        using var f = new Fixture();
        var site = f.BuildSite();
        var root = Fixture.Parse(f.Serializer.Write(site)).GetProperty("objects")[0];
        var fields = root.GetProperty("components")[0].GetProperty("fields");

        var hall = root.GetProperty("children")[0];
        var shrine = hall.GetProperty("children")[0];
        // The ids are taken from the output itself, so the test fixes how references are written
        // without fixing how ids are numbered.
        int hallId = hall.GetProperty("id").GetInt32(), shrineId = shrine.GetProperty("id").GetInt32();
        Assert.Equal($$"""{"ref":{{shrineId}}}""", Compact(fields.GetProperty("Other")));
        Assert.Equal($$"""{"ref":{{hallId}}}""", Compact(fields.GetProperty("OtherTransform")));
        // A component reference adds the position in the target's "components" list, counted from
        // 0, so 1 means the second component listed there. A transform reference needs no
        // position, as the line above shows: the id is enough.
        Assert.Equal($$"""{"ref":{{hallId}},"component":1}""", Compact(fields.GetProperty("OtherMarker")));
        Assert.Equal("""{"asset":"Images/arrow-icon3"}""", Compact(fields.GetProperty("Picture")));
        // Icon is a sprite, yet it is saved as a plain asset path just like a texture. The field's
        // type tells the reader which of the two to load.
        Assert.Equal("""{"asset":"Images/arrow"}""", Compact(fields.GetProperty("Icon")));
        Assert.Equal("""{"asset":"Prefabs/Pin"}""", Compact(fields.GetProperty("Prefab")));
        Assert.Equal("HeritageTour.Engine.Tests.Serialization.PanelTransform", hall.GetProperty("transform").GetProperty("type").GetString());
    }

    /// <summary>
    /// Serialising the element again drops any indentation, so the expected strings hold however
    /// the file is laid out.
    /// </summary>
    static string Compact(JsonElement e) => JsonSerializer.Serialize(e);

    [Fact]
    public void Output_is_deterministic_and_keeps_member_order()
    {
        using var f = new Fixture();
        var go = new GameObject(f.World, "Ordered");
        var o = go.AddComponent<Ordered>();
        (o.Zeta, o.Alpha, o.Mid, o.First) = (1, 2, 3, 4);
        var text = f.Serializer.Write(go);
        // Writing an unchanged object twice must give identical text, so ids or ordering may not
        // depend on earlier writes.
        Assert.Equal(text, f.Serializer.Write(go));

        var obj = Fixture.Parse(text).GetProperty("objects")[0];
        // EnumerateObject follows the order in the text, so this fixes the key order itself, not
        // just which keys are present.
        Assert.Equal(["id", "name", "tag", "active", "transform", "components", "children"], obj.EnumerateObject().Select(p => p.Name));
        Assert.Equal(["localPosition", "localRotation", "localScale"], obj.GetProperty("transform").EnumerateObject().Select(p => p.Name));
        // Base class first; within a class fields, then properties, as declared.
        var fields = obj.GetProperty("components")[0].GetProperty("fields");
        Assert.Equal(["Zeta", "Alpha", "Mid", "First"], fields.EnumerateObject().Select(p => p.Name));
    }

    /// <summary>
    /// Values that expose lossy formatting: a third has no short decimal form, Epsilon is the
    /// smallest positive float, and 16777217 is one more than 2 to the 24th, which a float already
    /// rounds to 16777216. The last three are not legal JSON numbers and need another form.
    /// </summary>
    public static TheoryData<float> Floats => new()
    {
        0.1f, 1f / 3f, -0f, float.Epsilon, float.MaxValue, float.MinValue, 1e-30f, 16777217f, float.NaN, float.PositiveInfinity, float.NegativeInfinity,
    };

    [Theory]
    [MemberData(nameof(Floats))]
    public void Floats_come_back_bit_for_bit(float value)
    {
        using var f = new Fixture();
        var go = new GameObject(f.World, "F");
        // The middle part carries the negated value, so each case also tests its opposite: -0
        // gives +0 here, and MaxValue gives MinValue.
        go.Transform.LocalPosition = new Vector3(value, -value, value);
        go.AddComponent<Everything>().Speed = value;
        go.GetComponent<Everything>()!.V3 = new Vector3(value, 1, value);

        var copy = f.Serializer.Read(f.Serializer.Write(go), f.Active).Roots[0];
        var e = copy.GetComponent<Everything>()!;
        AssertSameFloat(value, e.Speed);
        AssertSameFloat(value, e.V3.X);
        AssertSameFloat(-value, copy.Transform.LocalPosition.Y);
    }

    // NaN is saved as "NaN", so only its NaN-ness comes back; every other value (-0 included) keeps its bits.
    static void AssertSameFloat(float expected, float actual)
    {
        // Comparing bits matters for zero: -0 and 0 are equal as floats but differ in the sign
        // bit. NaN needs its own branch because several bit patterns count as NaN.
        if (float.IsNaN(expected)) Assert.True(float.IsNaN(actual));
        else Assert.Equal(BitConverter.SingleToInt32Bits(expected), BitConverter.SingleToInt32Bits(actual));
    }

    [Fact]
    public void Rotations_come_back_exactly()
    {
        using var f = new Fixture();
        // The fixed seed gives the same fifty rotations on each run, so a failure can be repeated.
        var rng = new Random(5);
        var go = new GameObject(f.World, "R");
        var children = new List<Transform>();
        for (int i = 0; i < 50; i++)
        {
            var c = new GameObject(f.World, "c" + i);
            c.Transform.SetParent(go.Transform, false);
            c.Transform.LocalEulerAngles = new(rng.NextSingle() * 360, rng.NextSingle() * 360, rng.NextSingle() * 360);
            children.Add(c.Transform);
        }
        var copy = f.Serializer.Read(f.Serializer.Write(go), f.Active).Roots[0];
        // No tolerance is allowed. Saving Euler angles and converting them back would round the
        // quaternion's parts and fail here.
        for (int i = 0; i < 50; i++) Assert.Equal(children[i].LocalRotation, copy.Transform.GetChild(i).LocalRotation);
    }

    [Fact]
    public void A_scene_keeps_its_top_level_order_and_is_read_into_another_world()
    {
        string text;
        // The first world is disposed before the second is made, so the text is all that passes
        // between them.
        using (var f = new Fixture())
        {
            foreach (var name in new[] { "Camera", "Guide", "Canvas" }) new GameObject(f.World, name);
            text = f.Serializer.Write(f.Active);
        }
        using var g = new Fixture();
        var result = g.Serializer.Read(text, g.Active);
        Assert.Equal(["Camera", "Guide", "Canvas"], g.Active.RootObjects.Select(o => o.Name));
        // The test gives the scene no name, and the read result still reports one.
        Assert.Equal("Untitled", result.Name);
    }

    [Fact]
    public void Outside_objects_in_a_file_become_asset_paths_or_null_with_a_warning()
    {
        using var f = new Fixture();
        var (_, _, prefab) = f.AddAssets();
        var stranger = new GameObject(f.World, "Stranger");
        var go = new GameObject(f.World, "Holder");
        var e = go.AddComponent<Everything>();
        // Three references that leave the tree: a plain scene object, a registered prefab and an
        // unregistered sprite. Only the prefab has a path to be saved under.
        e.Other = stranger;
        e.Prefab = prefab;
        e.Icon = new Sprite(Texture.Solid(1, 1, Color.White)); // made at run time, known to no registry

        var fields = Fixture.Parse(f.Serializer.Write(go)).GetProperty("objects")[0].GetProperty("components")[0].GetProperty("fields");
        Assert.Equal(JsonValueKind.Null, fields.GetProperty("Other").ValueKind);
        Assert.Equal(JsonValueKind.Null, fields.GetProperty("Icon").ValueKind);
        Assert.Equal("Prefabs/Pin", fields.GetProperty("Prefab").GetProperty("asset").GetString());
        // The warning names the object, the component type and the field, enough to find the lost
        // reference by hand.
        Assert.True(f.World.LogSink.Contains("'Holder' Everything.Other: refers to 'Stranger'"));
        Assert.True(f.World.LogSink.Contains("'Holder' Everything.Icon: holds a Sprite"));
    }

    [Fact]
    public void Values_that_hold_themselves_are_cut_off_instead_of_looping()
    {
        using var f = new Fixture();
        var go = new GameObject(f.World, "Loop");
        var head = new Chain { Value = 1 };
        // Two links that point at each other. A writer following them without a depth limit would
        // never finish.
        head.Next = new Chain { Value = 2, Next = head };
        go.AddComponent<ChainHolder>().Head = head;

        var copy = f.Serializer.Read(f.Serializer.Write(go), f.Active).Roots[0].GetComponent<ChainHolder>()!;
        Assert.True(f.World.LogSink.Contains("nest deeper"));
        int depth = 0;
        // The cycle comes back unrolled into a finite chain whose values alternate: depth 0 gives
        // 0 % 2 + 1 = 1, depth 1 gives 2, depth 2 gives 1 again.
        for (var c = copy.Head; c != null; c = c.Next) { Assert.Equal(depth % 2 + 1, c.Value); depth++; }
        // At least both real links must survive, and the chain must end by 64. The exact limit is
        // left open, so it may change within that range.
        Assert.InRange(depth, 2, 64);
    }

    [Fact]
    public void Engine_components_round_trip_and_runtime_pictures_stay_shared_in_copies()
    {
        // The test assembly is left unregistered, which shows that the engine's own components are
        // known to the serializer without it.
        using var f = new Fixture(registerTestTypes: false);
        var go = new GameObject(f.World, "Main Camera") { Tag = "MainCamera" };
        var cam = go.AddComponent<Camera>();
        cam.FieldOfView = 42.5f;
        cam.ClearFlags = CameraClear.Nothing;
        cam.BackgroundColor = new Color(0.1f, 0.2f, 0.3f, 1);
        cam.ViewportRect = new Rect(0.5f, 0, 0.5f, 1);
        // A texture made at run time has no asset path, so the text can only hold null for it, and
        // the log must say so.
        cam.TargetTexture = new RenderTexture(64, 32);

        var text = f.Serializer.Write(go);
        Assert.Contains("\"HeritageTour.Engine.Rendering.Camera\"", text);
        Assert.True(f.World.LogSink.Contains("'Main Camera' Camera.TargetTexture: holds a RenderTexture that is not a known asset"));
        var read = f.Serializer.Read(text, f.Active).Roots[0].GetComponent<Camera>()!;
        Assert.Equal((42.5f, CameraClear.Nothing, cam.BackgroundColor, cam.ViewportRect), (read.FieldOfView, read.ClearFlags, read.BackgroundColor, read.ViewportRect));
        Assert.Null(read.TargetTexture);

        var copy = Component.Instantiate(cam);
        // Instantiate copies within the running world, so it can share the very texture that the
        // file had to drop.
        Assert.Same(cam.TargetTexture, copy.TargetTexture);
        Assert.Equal(42.5f, copy.FieldOfView);
    }
}
