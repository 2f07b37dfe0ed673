/*
 * Checks the rotation convention, reparenting and the world matrices of a transform tree. The
 * simple tests set local or world values and compare positions and directions with numbers worked
 * out by hand. Two larger ones rebuild each expected matrix from scale, rotation and translation,
 * in that order, then multiply by the parent's on the right, as System.Numerics uses row vectors.
 * They alternate reads with changes because world values are cached: a change that fails to reach
 * a transform read earlier shows up as a stale result.
 */
using System.Numerics;
using HeritageTour.Engine.Core;

namespace HeritageTour.Engine.Tests.Core;

public class TransformTests
{
    /// <summary>
    /// Compares by distance, since sines and cosines leave small rounding errors in the components.
    /// </summary>
    static void Near(Vector3 expected, Vector3 actual, float tol = 1e-4f)
    {
        Assert.True(Vector3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");
    }

    /// <summary>
    /// Each row gives pitch, yaw and roll in degrees and the forward direction expected. For pitch
    /// 30 that is (0, -sin 30, cos 30) = (0, -0.5, 0.866).
    /// </summary>
    [Theory]
    [InlineData(0f, 90f, 0f, 1f, 0f, 0f)]   // positive yaw turns clockwise seen from above: forward swings to +x (right)
    [InlineData(0f, -90f, 0f, -1f, 0f, 0f)]
    [InlineData(30f, 0f, 0f, 0f, -0.5f, 0.8660254f)] // positive pitch looks down
    [InlineData(0f, 180f, 0f, 0f, 0f, -1f)]
    public void Euler_angles_follow_the_convention(float pitch, float yaw, float roll, float fx, float fy, float fz)
    {
        using var w = TestWorld.New();
        var go = new GameObject(w, "T");
        go.Transform.EulerAngles = new Vector3(pitch, yaw, roll);
        Near(new Vector3(fx, fy, fz), go.Transform.Forward);
    }

    [Fact]
    public void Roll_applies_before_pitch_and_pitch_before_yaw()
    {
        // The two orders give different answers here: yaw first would swing forward to +x, where a
        // pitch about x leaves it, giving (1, 0, 0) instead of (0, -1, 0).
        var q = MathUtil.Euler(90, 90, 0);
        // Pitch 90 looks straight down; the later yaw then spins about world up, so forward stays down.
        Near(new Vector3(0, -1, 0), Vector3.Transform(Vector3.UnitZ, q));
        // Up was turned forward by the pitch, then right by the yaw.
        Near(new Vector3(1, 0, 0), Vector3.Transform(Vector3.UnitY, q));
        var r = MathUtil.Euler(0, 0, 90);
        Near(new Vector3(-1, 0, 0), Vector3.Transform(Vector3.UnitY, r)); // positive roll tips up towards -x
    }

    /// <summary>
    /// Takes in negative angles, one beyond a full turn (400 reads as 40) and one just below zero,
    /// where wrapping into the range is most delicate.
    /// </summary>
    [Theory]
    [InlineData(10f, 20f, 30f)]
    [InlineData(-10f, -20f, -30f)]
    [InlineData(0f, 359.5f, 0f)]
    [InlineData(45f, 400f, 0f)]
    [InlineData(80f, 200f, 10f)]
    [InlineData(0f, -0.0001f, 0f)]
    public void Euler_angles_read_back_in_0_to_360_and_describe_the_same_rotation(float x, float y, float z)
    {
        var q = MathUtil.Euler(x, y, z);
        var e = MathUtil.ToEuler(q);
        foreach (var a in new[] { e.X, e.Y, e.Z }) Assert.InRange(a, 0f, 359.99999f);
        var back = MathUtil.Euler(e);
        // Compares rotations and not angles, because different triples can describe the same one.
        // The absolute value is needed as q and -q are the same rotation, with a dot product of
        // -1.
        Assert.True(MathF.Abs(Quaternion.Dot(q, back)) > 0.99999f, $"{e} is not the same rotation");
    }

    [Fact]
    public void Reparenting_keeps_or_drops_the_world_position()
    {
        using var w = TestWorld.New();
        var parent = new GameObject(w, "P");
        // Position, rotation and scale all differ from the defaults, so leaving any of them out of
        // the conversion changes the results below.
        parent.Transform.Position = new Vector3(10, 0, 0);
        parent.Transform.EulerAngles = new Vector3(0, 90, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);

        var kept = new GameObject(w, "Kept");
        kept.Transform.Position = new Vector3(1, 2, 3);
        kept.Transform.SetParent(parent.Transform, worldPositionStays: true);
        Near(new Vector3(1, 2, 3), kept.Transform.Position);
        // The parent faces +x, so the child's local rotation must have been changed to keep it
        // facing world +z.
        Near(Vector3.UnitZ, kept.Transform.Forward);

        var local = new GameObject(w, "Local");
        local.Transform.Position = new Vector3(1, 0, 0);
        // With false the local values stay and the world position changes: (1, 0, 0) is now read
        // in the parent's space.
        local.Transform.SetParent(parent.Transform, worldPositionStays: false);
        Near(new Vector3(1, 0, 0), local.Transform.LocalPosition);
        // Local +x of a parent yawed 90 degrees points to world -z, scaled by 2.
        Near(new Vector3(10, 0, -2), local.Transform.Position);

        // A move of the parent alone must carry the child along: the same offset of (0, 0, -2),
        // now from (0, 5, 0).
        parent.Transform.Position = new Vector3(0, 5, 0);
        Near(new Vector3(0, 5, -2), local.Transform.Position);
        Assert.Same(local.Transform, parent.Transform.GetChild(1));

        // Without the second argument the world position is kept. A transform without a parent
        // goes back among the roots of the active scene.
        local.Transform.SetParent(null);
        Assert.Contains(local, w.Scenes.ActiveScene.RootObjects);
        Near(new Vector3(0, 5, -2), local.Transform.Position);
    }

    /// <summary>
    /// A loop of parents would leave any walk up the tree without an end, so the attempt has to be
    /// refused.
    /// </summary>
    [Fact]
    public void A_parent_cannot_become_a_child_of_its_descendant()
    {
        using var w = TestWorld.New();
        var a = new GameObject(w, "A");
        var b = new GameObject(w, "B");
        b.Transform.SetParent(a.Transform);
        Assert.Throws<InvalidOperationException>(() => a.Transform.SetParent(b.Transform));
    }

    [Fact]
    public void Look_at_points_forward_at_the_target()
    {
        using var w = TestWorld.New();
        var go = new GameObject(w, "Eye");
        // Set before LookAt, which takes the direction from the current position: (5, 1, 5) - (0,
        // 1, 0) = (5, 0, 5), a yaw of 45 degrees with no pitch.
        go.Transform.Position = new Vector3(0, 1, 0);
        go.Transform.LookAt(new Vector3(5, 1, 5));
        Near(Vector3.Normalize(new Vector3(1, 0, 1)), go.Transform.Forward);
        Assert.Equal(45f, go.Transform.EulerAngles.Y, 3);
    }

    [Fact]
    public void World_matrices_stay_right_whatever_is_read_when_after_moves_anywhere_in_a_tree()
    {
        // Moves mark only what has been read since; reads at random depths in between must still see
        // every ancestor's latest move, and the cached inverse the interface uses must follow.
        foreach (int seed in new[] { 1, 2, 3, 4 })
        {
            using var w = TestWorld.New();
            // A fixed seed makes each run the same, so the seed and step in a failure message are
            // enough to repeat it.
            var rng = new Random(seed);
            var nodes = new List<Transform>();
            for (int i = 0; i < 40; i++)
            {
                var go = new GameObject(w, "N" + i);
                // Every third node gets a RectTransform, so both kinds are mixed as parents and
                // children. The returned component is kept, as it takes the place of the object's
                // first transform.
                var t = i % 3 == 0 ? go.AddComponent<HeritageTour.Engine.Ui.RectTransform>() : (Transform)go.Transform;
                // The parent is picked from nodes already in the list, so no loop can arise and
                // all nodes start out under node 0.
                if (i > 0) t.SetParent(nodes[rng.Next(nodes.Count)], false);
                nodes.Add(t);
            }
            // Works from local values up to the root and reads no world matrix, so computing the
            // expected result cannot refresh a cache and hide a stale one.
            Matrix4x4 Expected(Transform t)
            {
                var local = Matrix4x4.CreateScale(t.LocalScale) * Matrix4x4.CreateFromQuaternion(t.LocalRotation) * Matrix4x4.CreateTranslation(t.LocalPosition);
                return t.Parent == null ? local : local * Expected(t.Parent);
            }
            for (int step = 0; step < 2000; step++)
            {
                var t = nodes[rng.Next(nodes.Count)];
                // Four of the five choices change something and one reads, so several moves
                // usually pile up between reads and many transforms stay unread for long.
                switch (rng.Next(5))
                {
                    case 0: t.LocalPosition = new Vector3(rng.Next(-9, 10), rng.Next(-9, 10), rng.Next(-9, 10)); break;
                    case 1: t.LocalRotation = MathUtil.Euler(rng.Next(360), rng.Next(360), 0); break;
                    // Factors are drawn from 1 to 3 for x and 1 to 2 for z, never 0, which would
                    // leave the matrix without an inverse.
                    case 2: t.LocalScale = new Vector3(1 + rng.Next(3), 1, 1 + rng.Next(2)); break;
                    case 3:
                        var p = nodes[rng.Next(nodes.Count)];
                        // Skips t itself and anything below it, for which SetParent would throw.
                        // The last draw picks at random whether the world position is kept.
                        if (p != t && !p.IsChildOf(t)) t.SetParent(p, rng.Next(2) == 0);
                        break;
                    default:
                        var want = Expected(t);
                        var got = t.LocalToWorldMatrix;
                        Assert.True(Near(want, got), $"seed {seed} step {step}: {t.GameObject.Name} is at {got.Translation}, expected {want.Translation}");
                        // Only RectTransform offers the cached inverse, so it is compared on those
                        // nodes alone, with the inverse of the expected matrix and not of the one
                        // just read.
                        if (t is HeritageTour.Engine.Ui.RectTransform rt)
                        {
                            Matrix4x4.Invert(want, out var inverse);
                            Assert.True(Near(inverse, rt.CachedWorldToLocal), $"seed {seed} step {step}: stale inverse on {t.GameObject.Name}");
                        }
                        break;
                }
            }
        }
    }

    /// <summary>
    /// The first three chains have no turns and differ in scale, the third with negative factors;
    /// the last two have a turn at the top and in the middle.
    /// </summary>
    [Theory]
    // Chains of (position, scale, turned about z by degrees) from the top down.
    [InlineData("0.1,0.2,0 1,1,1 0|3.3,-7.7,0.5 1,1,1 0|0.35,0.65,0 1,1,1 0")]
    [InlineData("640,360,0 0.833,0.833,1 0|-12.5,40.25,0 1,1,1 0|7,3,0 2,0.5,1 0")]
    [InlineData("1,2,3 -1,1,1 0|0.7,0.3,-0.9 3,-2,0.5 0|0.1,0.1,0.1 1,1,1 0")]
    [InlineData("5,0,0 1,1,1 30|1,2,0 2,2,2 0|0.5,0.25,0 1,1,1 0")]
    [InlineData("5,0,0 1,1,1 0|1,2,0 2,2,2 -90|0.5,0.25,0 1,1,1 0")]
    public void The_world_matrix_is_the_product_of_the_local_ones_bit_for_bit(string chain)
    {
        // Unturned chains keep their world placement as a scale and a shift, not a matrix: it must come
        // out exactly as the matrix product would, and a turn anywhere above must take effect below.
        using var w = TestWorld.New();
        Transform? parent = null;
        var all = new List<Transform>();
        foreach (var link in chain.Split('|'))
        {
            var parts = link.Split(' ');
            var t = new GameObject(w, "L" + all.Count).Transform;
            // Attached before its local values are set, and with false, so the values from the
            // text stay local ones. The first link gets a null parent and stays a root.
            t.SetParent(parent, false);
            t.LocalPosition = V(parts[0]);
            t.LocalScale = V(parts[1]);
            // The text gives degrees and the quaternion needs radians. The invariant culture keeps
            // the decimal point readable on a machine set to another language.
            t.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, float.Parse(parts[2], System.Globalization.CultureInfo.InvariantCulture) * MathF.PI / 180f);
            all.Add(t);
            parent = t;
        }
        void Check(string when)
        {
            foreach (var t in all)
            {
                var local = Matrix4x4.CreateScale(t.LocalScale) * Matrix4x4.CreateFromQuaternion(t.LocalRotation) * Matrix4x4.CreateTranslation(t.LocalPosition);
                // Multiplies by the parent's finished world matrix instead of the whole chain
                // anew: float products grouped differently can differ in their last bits, and the
                // comparison below is exact. The parent was checked one turn earlier in this loop.
                var want = t.Parent == null ? local : local * t.Parent.LocalToWorldMatrix;
                Assert.True(want == t.LocalToWorldMatrix, $"{when}: {t.GameObject.Name} has {t.LocalToWorldMatrix}, the product is {want}");
                Assert.Equal(want.Translation, t.Position);
            }
        }
        Check("as built");
        // Turn the top, read, and turn it back: everything below follows both ways.
        var top = all[0];
        var before = all[^1].Position;
        // The check above has read every world matrix, so this turn meets filled caches all the
        // way down.
        top.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.5f);
        Check("top turned");
        Assert.NotEqual(before, all[^1].Position);
        top.LocalRotation = Quaternion.Identity;
        // All turns are cleared, including those a chain started with, so this ends in an unturned
        // chain and not always in the first state.
        foreach (var t in all.Skip(1)) t.LocalRotation = Quaternion.Identity;
        Check("turned back");
        // Holds for the chain with negative scales too: mirroring must not be reported as a
        // rotation.
        Assert.Equal(Quaternion.Identity, all[^1].Rotation);
    }

    [Fact]
    public void Childless_transforms_do_not_share_what_one_of_them_is_given()
    {
        // Leaves share one empty child list until they get a child; giving one a child, replacing a
        // leaf's transform or destroying a child must never show up under another leaf.
        using var w = TestWorld.New();
        var a = new GameObject(w, "A").Transform;
        var b = new GameObject(w, "B").Transform;
        var c = new GameObject(w, "C").Transform;
        new GameObject(w, "child").Transform.SetParent(a, false);
        var replaced = new GameObject(w, "R");
        // Puts a new transform in place of a childless one, which must not disturb the empty list
        // the other leaves use.
        replaced.AddComponent<HeritageTour.Engine.Ui.RectTransform>();
        Assert.Equal(1, a.ChildCount);
        Assert.Equal(0, b.ChildCount);
        Assert.Empty(c.Children);
        // Moving the only child empties a's list and gives b its first entry; c must see neither.
        a.GetChild(0).SetParent(b, false);
        Assert.Equal(0, a.ChildCount);
        Assert.Equal("child", b.GetChild(0).GameObject.Name);
        Assert.Empty(c.Children);
        // Walks the list as well, because a count of zero does not prove that enumerating it
        // yields nothing.
        foreach (var t in c.Children) Assert.Fail($"{t} under a leaf");
    }

    /// <summary>
    /// Reads "x,y,z" with a decimal point; fewer than three numbers end in an index error.
    /// </summary>
    static Vector3 V(string text)
    {
        var n = text.Split(',').Select(x => float.Parse(x, System.Globalization.CultureInfo.InvariantCulture)).ToArray();
        return new Vector3(n[0], n[1], n[2]);
    }

    /// <summary>
    /// The tolerance grows with the expected entry: 0.01 around 0 but 1.01 around 100. Scales
    /// multiply down a deep tree, so the rounding errors grow with the values.
    /// </summary>
    static bool Near(Matrix4x4 a, Matrix4x4 b)
    {
        for (int r = 0; r < 4; r++)
            for (int c = 0; c < 4; c++)
                if (MathF.Abs(a[r, c] - b[r, c]) > 1e-2f * (1 + MathF.Abs(a[r, c]))) return false;
        return true;
    }
}
