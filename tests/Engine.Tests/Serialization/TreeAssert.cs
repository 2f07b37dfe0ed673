/*
 * Compares an object tree with its copy in two stages. Pair walks both trees in step, checks their
 * shape and returns a map from each original object and component to its counterpart. SameValues
 * then takes that map to compare two Everything components, because a reference inside the tree
 * must point at the copy and not at the original. Pair therefore has to run first, on roots that
 * cover the objects referred to.
 */
using HeritageTour.Engine.Core;

namespace HeritageTour.Engine.Tests.Serialization;

internal static class TreeAssert
{
    /// <summary>Walks two trees side by side, checking their shape, and maps each original object and component to its copy.</summary>
    internal static Dictionary<object, object> Pair(GameObject a, GameObject b, Dictionary<object, object>? map = null)
    {
        // The outermost call creates the map and the recursive calls add to it. Keys are compared
        // by identity, so two objects that count as equal still get separate entries.
        map ??= new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        Assert.Equal(a.Name, b.Name);
        Assert.Equal(a.Tag, b.Tag);
        Assert.Equal(a.ActiveSelf, b.ActiveSelf);
        // Also proves the component lists equally long and of the same types in the same order,
        // which the indexing and the cast to Behaviour below rely on.
        Assert.Equal(a.Components.Select(c => c.GetType()), b.Components.Select(c => c.GetType()));
        Assert.Equal(a.Transform.LocalPosition, b.Transform.LocalPosition);
        Assert.Equal(a.Transform.LocalRotation, b.Transform.LocalRotation);
        Assert.Equal(a.Transform.LocalScale, b.Transform.LocalScale);
        // Checked before the recursion, so GetChild is not asked for a child the copy lacks and an
        // extra child is noticed.
        Assert.Equal(a.Transform.ChildCount, b.Transform.ChildCount);
        map[a] = b;
        for (int i = 0; i < a.Components.Count; i++)
        {
            map[a.Components[i]] = b.Components[i];
            if (a.Components[i] is Behaviour ba) Assert.Equal(ba.Enabled, ((Behaviour)b.Components[i]).Enabled);
        }
        for (int i = 0; i < a.Transform.ChildCount; i++) Pair(a.Transform.GetChild(i).GameObject, b.Transform.GetChild(i).GameObject, map);
        return map;
    }

    /// <summary>
    /// An original found in the map gives its copy. Null, or an object outside the tree, comes back
    /// unchanged, so the caller's Assert.Same then demands the very same object.
    /// </summary>
    static object? Mapped(Dictionary<object, object> map, object? original) =>
        original != null && map.TryGetValue(original, out var copy) ? copy : original;

    /// <summary>Every saved member of the copy equals the original's; references inside the tree point at the copies.</summary>
    internal static void SameValues(Everything a, Everything b, Dictionary<object, object> map)
    {
        Assert.Equal(a.Flag, b.Flag);
        Assert.Equal(a.Small, b.Small);
        Assert.Equal(a.Short, b.Short);
        Assert.Equal(a.Count, b.Count);
        Assert.Equal(a.Big, b.Big);
        Assert.Equal(a.Huge, b.Huge);
        Assert.Equal(a.Speed, b.Speed);
        Assert.Equal(a.Precise, b.Precise);
        Assert.Equal(a.Money, b.Money);
        Assert.Equal(a.Letter, b.Letter);
        Assert.Equal(a.Title, b.Title);
        Assert.Equal(a.Mood, b.Mood);
        Assert.Equal(a.Days, b.Days);
        Assert.Equal(a.V2, b.V2);
        Assert.Equal(a.V3, b.V3);
        Assert.Equal(a.V4, b.V4);
        Assert.Equal(a.Q, b.Q);
        Assert.Equal(a.Tint, b.Tint);
        Assert.Equal(a.Area, b.Area);
        // xUnit compares collections element by element, so the copy may be a different array or
        // list with equal contents.
        Assert.Equal(a.Numbers, b.Numbers);
        Assert.Equal(a.Words, b.Words);
        Assert.Equal(a.Route, b.Route);
        // Settings is a struct without its own Equals, so equality goes field by field.
        Assert.Equal(a.Settings, b.Settings);
        Assert.Equal(a.Maybe, b.Maybe);
        Assert.Equal(a.Hidden, b.Hidden);
        Assert.Equal(a.SecretValue, b.SecretValue);
        Assert.Equal(a.AutoBacked, b.AutoBacked);
        Assert.Same(Mapped(map, a.Other), b.Other);
        Assert.Same(Mapped(map, a.OtherTransform), b.OtherTransform);
        Assert.Same(Mapped(map, a.OtherMarker), b.OtherMarker);
        // Each element is mapped before comparing, in order. A null group gives null on both
        // sides, which differs from an empty list.
        Assert.Equal(a.Group?.Select(g => Mapped(map, g)), b.Group?.Cast<object>());
        // Assets are compared by identity without the map: the copy must share the original's
        // texture, sprite and prefab.
        Assert.Same(a.Picture, b.Picture);
        Assert.Same(a.Icon, b.Icon);
        Assert.Same(a.Prefab, b.Prefab);
        // A null OnClick gives a null count and an empty one gives 0, so the two do not pass as
        // equal. Equal counts also keep the loop within both lists.
        Assert.Equal(a.OnClick?.Calls.Count, b.OnClick?.Calls.Count);
        for (int i = 0; i < (a.OnClick?.Calls.Count ?? 0); i++)
        {
            var (ca, cb) = (a.OnClick!.Calls[i], b.OnClick!.Calls[i]);
            Assert.Same(Mapped(map, ca.Target), cb.Target);
            Assert.Equal(ca.Method, cb.Method);
            Assert.Equal(ca.Args, cb.Args);
        }
        // Left out on purpose: not saved, so the copy has its own defaults.
        Assert.Equal(0, b.Transient);
        Assert.Equal(0, b.Skipped);
        Assert.Null(b.Callback);
    }
}
