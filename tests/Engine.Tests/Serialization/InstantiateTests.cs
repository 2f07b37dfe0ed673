/*
 * Tests what World.Instantiate and Component.Instantiate promise about a copy: where it lands,
 * which references are remapped, and when its components wake. Probe components count their Awake,
 * Enable, Start and Update calls and note the field values seen at Awake, which lets the tests
 * check order as well as outcome. Originals are live objects or templates, and templates must stay
 * asleep in the asset scene. The last test makes 200 copies, prints the time taken and then checks
 * each copy's structure.
 */
using System.Diagnostics;
using System.Numerics;
using HeritageTour.Engine.Core;
using HeritageTour.Engine.Serialization;
using HeritageTour.Engine.Services;
using Xunit.Abstractions;

namespace HeritageTour.Engine.Tests.Serialization;

/// <summary>
/// xUnit creates a new instance for each test and passes in the output helper; just the timing test
/// writes to it.
/// </summary>
public class InstantiateTests(ITestOutputHelper output)
{
    [Fact]
    public void A_copy_under_a_parent_is_its_last_child_with_inner_references_remapped_and_outer_ones_kept()
    {
        using var f = new Fixture();
        var outside = new GameObject(f.World, "Outside");
        var site = f.BuildSite(outside);
        var list = new GameObject(f.World, "List");
        // Takes index 0, so finding the copy at index 1 shows that it was added at the end.
        new GameObject(f.World, "Header").Transform.SetParent(list.Transform);

        var copy = Component.Instantiate(site, list.Transform);

        Assert.Same(copy.Transform, list.Transform.GetChild(1));
        Assert.Equal("Site", copy.Name);
        var map = TreeAssert.Pair(site, copy);
        TreeAssert.SameValues(site.GetComponent<Everything>()!, copy.GetComponent<Everything>()!, map);
        var shrine = site.Transform.Find("Hall/Shrine")!.GameObject;
        var shrineCopy = copy.Transform.Find("Hall/Shrine")!.GameObject;
        TreeAssert.SameValues(shrine.GetComponent<Everything>()!, shrineCopy.GetComponent<Everything>()!, map);
        Assert.Same(outside, shrineCopy.GetComponent<Everything>()!.Other);
        // The root's Other pointed at the original Shrine, inside the copied tree, so it must now
        // point at the copied one. The outside object and the Prefab asset are not part of the
        // tree and stay shared.
        Assert.Same(shrineCopy, copy.GetComponent<Everything>()!.Other);
        Assert.Same(site.GetComponent<Everything>()!.Prefab, copy.GetComponent<Everything>()!.Prefab);
        // An ordinary tree must copy without a single warning.
        Assert.DoesNotContain(f.World.LogSink.Snapshot(), e => e.Level >= Microsoft.Extensions.Logging.LogLevel.Warning);
    }

    [Fact]
    public void The_copy_wakes_once_after_all_its_fields_are_set_and_the_original_does_not_wake_again()
    {
        using var f = new Fixture();
        var original = new GameObject(f.World, "Card");
        var child = new GameObject(f.World, "Badge");
        child.Transform.SetParent(original.Transform);
        // The partner sits on a child, so the root's Awake can see its 9 only if the whole tree
        // was filled in before anything woke.
        var partner = child.AddComponent<Probe>();
        partner.Value = 9;
        var probe = original.AddComponent<Probe>();
        probe.Value = 5;
        probe.Partner = partner;
        probe.Target = child;

        var copy = f.World.Instantiate(original);
        var copied = copy.GetComponent<Probe>()!;
        // Read before any Step: Awake and Enable have already run when Instantiate returns, while
        // Start and Update wait for the frames below.
        Assert.Equal((1, 1), (copied.Awakes, copied.Enables));
        Assert.Equal((5, 9), (copied.ValueAtAwake, copied.PartnerValueAtAwake));
        Assert.Same(copy.Transform.GetChild(0).GameObject, copied.TargetAtAwake);
        Assert.Same(copy.Transform.GetChild(0).GetComponent<Probe>(), copied.Partner);

        f.World.Step();
        f.World.Step();
        // Start is 1 after two steps, and the original's Awake and Enable counts are still 1, so
        // copying did not touch them.
        Assert.Equal((1, 1, 1), (probe.Awakes, probe.Enables, probe.Starts));
        Assert.Equal((1, 1, 2), (copied.Awakes, copied.Starts, copied.Updates));
        Assert.Same(f.Active, copy.Scene);
        // A copy without a parent is appended as the last root of the active scene.
        Assert.Same(copy, f.Active.RootObjects[^1]);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void World_position_stays_or_local_values_stay(bool worldPositionStays)
    {
        using var f = new Fixture();
        var holder = new GameObject(f.World, "Holder");
        holder.Transform.LocalPosition = new(5, 5, 5);
        holder.Transform.LocalEulerAngles = new(0, 45, 0);
        var original = new GameObject(f.World, "Pin");
        original.Transform.SetParent(holder.Transform, false);
        original.Transform.LocalPosition = new(1, 2, 3);
        original.Transform.LocalEulerAngles = new(10, 0, 0);
        original.Transform.LocalScale = new(3, 3, 3);

        var parent = new GameObject(f.World, "Parent");
        parent.Transform.LocalPosition = new(-10, 0, 2);
        parent.Transform.LocalEulerAngles = new(0, 90, 0);
        // Scaled by 2, so a copy that keeps its world scale of 3 needs a local scale of 1.5, while
        // the other case keeps 3. The scales are uniform, so the turned parents cause no shear.
        parent.Transform.LocalScale = new(2, 2, 2);

        var copy = f.World.Instantiate(original, parent.Transform, worldPositionStays).Transform;
        Assert.Same(parent.Transform, copy.Parent);
        if (worldPositionStays)
        {
            Near(original.Transform.Position, copy.Position);
            // A quaternion and its negative are the same rotation, so the absolute dot product is
            // compared with 1.
            Assert.True(MathF.Abs(Quaternion.Dot(original.Transform.Rotation, copy.Rotation)) > 0.99999f);
            Near(original.Transform.LossyScale, copy.LossyScale);
        }
        else
        {
            // Local values are handed over rather than recomputed through a parent, so they are
            // compared without a tolerance.
            Assert.Equal(original.Transform.LocalPosition, copy.LocalPosition);
            Assert.Equal(original.Transform.LocalRotation, copy.LocalRotation);
            Assert.Equal(original.Transform.LocalScale, copy.LocalScale);
        }
    }

    [Fact]
    public void Without_a_parent_the_copy_goes_to_the_top_level_at_the_original_world_pose()
    {
        using var f = new Fixture();
        var holder = new GameObject(f.World, "Holder");
        holder.Transform.LocalPosition = new(5, 0, 0);
        holder.Transform.LocalEulerAngles = new(0, 90, 0);
        var original = new GameObject(f.World, "Pin");
        original.Transform.SetParent(holder.Transform, false);
        // Two units along the holder's z, which a yaw of 90° turns to +x: the world position is
        // (7, 0, 0), and the copy must stand there with no holder above it.
        original.Transform.LocalPosition = new(0, 0, 2);

        var copy = f.World.Instantiate(original);
        Assert.Null(copy.Transform.Parent);
        Assert.Same(copy, f.Active.RootObjects[^1]);
        Near(original.Transform.Position, copy.Transform.Position);
    }

    /// <summary>
    /// Allows a distance of 0.0001, because world poses pass through rotation and scale arithmetic
    /// and pick up rounding.
    /// </summary>
    static void Near(Vector3 expected, Vector3 actual) => Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"{expected} vs {actual}");

    [Fact]
    public void Copying_a_template_wakes_the_copy_but_never_the_template()
    {
        using var f = new Fixture();
        f.Resources.RegisterTemplate("Prefabs/Thumb", root =>
        {
            root.AddComponent<Probe>().Value = 3;
            var label = new GameObject(root.World, "Label");
            label.Transform.SetParent(root.Transform);
            label.AddComponent<Marker>().Label = "name";
        });
        var template = Resources.Load("Prefabs/Thumb")!;
        var list = new GameObject(f.World, "List");

        var a = Component.Instantiate(template, list.Transform);
        // Given a component, Instantiate copies the whole object and returns the matching
        // component of the copy.
        var b = Component.Instantiate(template.GetComponent<Probe>()!, list.Transform);
        f.World.StepSeconds(0.1);

        var kept = template.GetComponent<Probe>()!;
        // The four zeros come after stepping the world, so they also show that the template isn't
        // updated along with live objects.
        Assert.Equal((0, 0, 0, 0), (kept.Awakes, kept.Enables, kept.Starts, kept.Updates));
        Assert.Same(f.World.AssetScene, template.Scene);
        Assert.Same(b.GameObject, list.Transform.GetChild(1).GameObject);
        foreach (var copy in new[] { a.GetComponent<Probe>()!, b })
        {
            Assert.Equal((1, 1, 3), (copy.Awakes, copy.Starts, copy.ValueAtAwake));
            // The number of frames in 0.1 seconds is left open, so any positive count will do.
            Assert.True(copy.Updates > 0);
        }
        // Two, not three: the search must leave out the template's own Probe.
        Assert.Equal(2, f.World.FindObjectsOfType<Probe>().Count);
    }

    [Fact]
    public void Inactive_objects_and_disabled_behaviours_are_copied_as_they_are()
    {
        using var f = new Fixture();
        var original = new GameObject(f.World, "Dialog");
        original.AddComponent<Probe>();
        var disabled = new GameObject(f.World, "Disabled");
        disabled.Transform.SetParent(original.Transform);
        disabled.AddComponent<Probe>().Enabled = false;
        // Switched off only after its Probe was added, so the original has lived while active; the
        // copy starts inactive and must not wake.
        original.SetActive(false);

        var copy = f.World.Instantiate(original);
        f.World.Step();
        var top = copy.GetComponent<Probe>()!;
        Assert.False(copy.ActiveSelf);
        Assert.Equal(0, top.Awakes);

        copy.SetActive(true);
        f.World.Step();
        var inner = copy.Transform.GetChild(0).GetComponent<Probe>()!;
        Assert.Equal((1, 1, 1), (top.Awakes, top.Enables, top.Starts));
        Assert.False(inner.Enabled);
        // Awake follows the object becoming active, even for a disabled behaviour; Enable and
        // Start also need the behaviour itself to be enabled.
        Assert.Equal((1, 0, 0), (inner.Awakes, inner.Enables, inner.Starts));
    }

    [Fact]
    public void Copies_need_no_registration_although_files_do()
    {
        using var f = new Fixture(registerTestTypes: false);
        var original = new GameObject(f.World, "Unlisted");
        original.AddComponent<Probe>().Value = 4;

        var copy = f.World.Instantiate(original);
        Assert.Equal(4, copy.GetComponent<Probe>()!.ValueAtAwake);
        // The same object fails on the way through text, because the reader looks component types
        // up by registration and this fixture registered none from the tests.
        Assert.Throws<SceneFormatException>(() => f.Serializer.Read(f.Serializer.Write(original), f.Active));
    }

    [Fact]
    public void A_copy_under_a_template_stays_in_the_template_store_asleep()
    {
        using var f = new Fixture();
        f.Resources.RegisterTemplate("Prefabs/Pin", root => root.AddComponent<Probe>());
        f.Resources.RegisterTemplate("Prefabs/Board", root =>
        {
            // Copies made while a template is being built take on its scene, the asset scene, and
            // must not wake there.
            Component.Instantiate(Resources.Load("Prefabs/Pin")!, root.Transform);
            Component.Instantiate(Resources.Load("Prefabs/Pin")!, root.Transform);
        });
        var board = Resources.Load("Prefabs/Board")!;
        Assert.Equal(2, board.Transform.ChildCount);
        Assert.All(board.GetComponentsInChildren<Probe>(true), p => Assert.Equal(0, p.Awakes));
        Assert.All(board.Transform.Children, c => Assert.Same(f.World.AssetScene, c.GameObject.Scene));

        // Copying the finished board into the live world wakes both nested Probes, once each.
        var live = Component.Instantiate(board);
        Assert.All(live.GetComponentsInChildren<Probe>(), p => Assert.Equal(1, p.Awakes));
    }

    [Fact]
    public void A_destroyed_object_cannot_be_copied()
    {
        using var f = new Fixture();
        var go = new GameObject(f.World, "Gone");
        // Immediate, so the object is already gone when Instantiate is called; a deferred Destroy
        // would leave it alive until the end of the frame.
        f.World.DestroyImmediate(go);
        Assert.Throws<ArgumentException>(() => f.World.Instantiate(go));
    }

    [Fact]
    public void Two_hundred_thumbnails_from_a_ten_object_template()
    {
        using var f = new Fixture();
        f.AddAssets();
        f.Resources.RegisterTemplate("Prefabs/Thumbnail", root =>
        {
            var e = root.AddComponent<Everything>();
            Fixture.Fill(e, 1);
            e.Picture = f.Resources.LoadTexture("Images/arrow-icon3");
            var pieces = new List<GameObject>();
            for (int i = 0; i < 9; i++)
            {
                var piece = new GameObject(root.World, $"Piece{i}");
                // Pieces 0 to 2 hang under the root, later ones under pieces[i % 3]: piece 4 goes
                // under 1 and piece 8 under 2. With the root that makes ten objects on three
                // levels.
                piece.Transform.SetParent((i < 3 ? root : pieces[i % 3]).Transform, false);
                piece.AddComponent<Marker>().Label = $"piece {i}";
                pieces.Add(piece);
            }
            // References to the deepest pieces, so each thumbnail can be checked for pointing at
            // its own pieces and not the template's.
            e.Other = pieces[8];
            e.OtherMarker = pieces[4].GetComponent<Marker>();
        });
        var template = Resources.Load("Prefabs/Thumbnail")!;
        var list = new GameObject(f.World, "Content");

        // Made outside the timed stretch, which is why 201 children are expected below.
        Component.Instantiate(template, list.Transform); // warm up reflection caches
        var clock = Stopwatch.StartNew();
        for (int i = 0; i < 200; i++) Component.Instantiate(template, list.Transform);
        clock.Stop();
        // Total milliseconds × 1000 µs ÷ 200 copies is the factor 5. The time is only printed; no
        // assertion depends on it, so a slow machine can't fail the test.
        output.WriteLine($"200 copies of a 10-object template: {clock.Elapsed.TotalMilliseconds:F1} ms ({clock.Elapsed.TotalMilliseconds * 5:F0} µs each)");

        Assert.Equal(201, list.Transform.ChildCount);
        // Late copies go through the compiled member accessors; they must match the template just the same.
        var last = list.Transform.GetChild(200).GameObject;
        TreeAssert.SameValues(template.GetComponent<Everything>()!, last.GetComponent<Everything>()!, TreeAssert.Pair(template, last));
        // Goes through the early copies as well as the late ones, so a change of copying method
        // partway can't hide a wrong reference.
        foreach (var thumb in list.Transform.Children)
        {
            var e = thumb.GetComponent<Everything>()!;
            Assert.Equal(10, thumb.GetComponentsInChildren<Transform>().Count);
            Assert.Same(thumb.Find("Piece2/Piece8")!.GameObject, e.Other);
            Assert.Same(thumb.Find("Piece1/Piece4")!.GetComponent<Marker>(), e.OtherMarker);
        }
    }
}
