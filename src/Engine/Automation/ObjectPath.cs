using HeritageTour.Engine.Core;

namespace HeritageTour.Engine.Automation;

/// <summary>
/// An object named the way scripts name them: "A/B/C" picks children by name below the first object
/// called A anywhere; a segment "#N" picks child N (0-based) whatever its name.
/// </summary>
public sealed class ObjectPath
{
    /// <summary>One step: a child name, or (Name null) a child index.</summary>
    public readonly record struct Segment(string? Name, int Index);

    readonly Segment[] _segments;

    ObjectPath(string text, Segment[] segments)
    {
        Text = text;
        _segments = segments;
    }

    public string Text { get; }
    public IReadOnlyList<Segment> Segments => _segments;

    public static bool TryParse(string text, out ObjectPath path, out string error)
    {
        path = null!;
        error = "";
        if (string.IsNullOrEmpty(text)) { error = "the object name is empty"; return false; }
        var parts = text.Split('/');
        var segs = new Segment[parts.Length];
        for (int i = 0; i < parts.Length; i++)
        {
            var p = parts[i];
            if (p.Length == 0) { error = $"'{text}' has an empty name between slashes"; return false; }
            if (p[0] == '#' && p.Length > 1 && p[1..].All(char.IsAsciiDigit))
            {
                if (i == 0) { error = $"'{text}' starts with a child index; the first part must be a name"; return false; }
                if (!int.TryParse(p.AsSpan(1), out var index)) { error = $"'{p}' is too large a child index"; return false; }
                segs[i] = new Segment(null, index);
            }
            else if (p[0] == '#' && i > 0) { error = $"'{p}' is not a child index (write #0, #1, ...)"; return false; }
            else segs[i] = new Segment(p, 0);
        }
        path = new ObjectPath(text, segs);
        return true;
    }

    /// <summary>The first object matching the path in lookup order; with includeInactive false, only one active in the hierarchy.</summary>
    public GameObject? Find(World world, bool includeInactive)
    {
        var first = _segments[0].Name;
        foreach (var o in world.AllObjects(includeInactive))
        {
            if (o.Name != first || o.IsDestroyPending) continue;
            var found = Walk(o.Transform, 1, includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    GameObject? Walk(Transform at, int segment, bool includeInactive)
    {
        if (segment == _segments.Length)
            return includeInactive || at.GameObject.ActiveInHierarchy ? at.GameObject : null;
        var s = _segments[segment];
        if (s.Name == null)
            return s.Index < at.ChildCount ? Walk(at.GetChild(s.Index), segment + 1, includeInactive) : null;
        // Several children may share a name; take the first through which the rest of the path resolves.
        foreach (var child in at.Children.ToArray())
        {
            if (child.GameObject.Name != s.Name || child.GameObject.IsDestroyPending) continue;
            if (!includeInactive && !child.GameObject.ActiveSelf) continue;
            var found = Walk(child, segment + 1, includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public override string ToString() => Text;
}
