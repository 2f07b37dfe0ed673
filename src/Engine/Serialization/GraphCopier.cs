using System.Numerics;
using System.Reflection;
using HeritageTour.Engine.Core;

namespace HeritageTour.Engine.Serialization;

/// <summary>
/// Copies an object tree member by member, giving what writing it to the scene format and reading it
/// back gives (the same saved members, the same order of creation, of field setting and of waking, the
/// same references: into the copy inside the tree, kept outside it) without the text in between. A
/// menu instantiates thousands of cards, and the text road cost most of the build.
/// </summary>
internal static class GraphCopier
{
    // One copy's state, kept between copies so that copying a card thousands of times allocates little
    // beyond the card itself; a copy started while another runs (from a setter) gets its own.
    [ThreadStatic] static CopyContext? t_spare;

    /// <summary>Call inside the world's Construct scope so nothing wakes half-built.</summary>
    public static GameObject Copy(World world, GameObject original, Transform? parent, Scene scene)
    {
        var ctx = t_spare ?? new CopyContext();
        t_spare = null;
        try { return Copy(world, original, parent, scene, ctx); }
        finally
        {
            ctx.Reset();
            t_spare = ctx;
        }
    }

    static GameObject Copy(World world, GameObject original, Transform? parent, Scene scene, CopyContext ctx)
    {
        ctx.Begin(original);
        // Everything is read before anything is made, as writing the text did: making objects can run
        // layout that moves the original, and a copy must show the original as it was when asked for.
        // A template waiting in the store is out of every layout, so its members are read as they are set.
        var plan = Read(original, ctx, stream: original.Scene.Kind == SceneKind.Assets);
        GameObject? root = null;
        try
        {
            root = Create(plan, world, scene, parent, ctx);
            Transform.HoldPlacement();
            try { foreach (var pair in ctx.Pairs) Fill(pair, ctx); }
            finally { Transform.ReleasePlacement(); }
        }
        catch (Exception ex) when (ex is not SceneFormatException)
        {
            // Never leave half a tree behind: nothing has woken yet, so the objects just go.
            if (root != null) world.DestroyImmediate(root);
            throw new SceneFormatException($"{ctx.Source} failed while its objects were created: {ex.Message}", ex);
        }
        if (ctx.Errors.Count > 0 || ctx.Warnings.Count > 0)
        {
            foreach (var e in ctx.Errors) Log.Error(world, $"{ctx.Source}: {e}");
            foreach (var w in ctx.Warnings) Log.Warning(world, $"{ctx.Source}: {w}");
        }
        return root;
    }

    /// <summary>One object as read: its own values, its transform's and components' members, its children.</summary>
    internal sealed class ObjectRead
    {
        public GameObject From = null!;
        public string Name = "", Tag = "";
        public bool Active;
        public Type TransformType = typeof(Transform);
        public Vector3 Position, Scale;
        public Quaternion Rotation;
        public MemberValues? TransformMembers;
        /// <summary>Members are read from the original while the copy's are set, not beforehand.</summary>
        public bool Streamed;
        public readonly List<(Type Type, bool Disabled, MemberValues Members)> Components = [];
        public readonly List<ObjectRead> Children = [];
        /// <summary>The copy's components in the original's order (null where one could not be added); kept for the next copy of the same shape.</summary>
        public Component?[] Made = [];

        public void Clear()
        {
            From = null!;
            TransformMembers = null;
            Components.Clear();
            Children.Clear();
            Array.Clear(Made);
        }
    }

    /// <summary>Members' values as read, in member order; a member whose getter threw is marked left out.</summary>
    internal readonly record struct MemberValues(MemberAccessor[] Members, object?[] Values, bool[] LeftOut);

    static ObjectRead Read(GameObject go, CopyContext ctx, bool stream)
    {
        var t = go.Transform;
        var read = ctx.NewRead();
        read.From = go;
        read.Name = go.Name;
        read.Tag = go.Tag;
        read.Active = go.ActiveSelf;
        read.TransformType = t.GetType();
        read.Position = t.LocalPosition;
        read.Rotation = t.LocalRotation;
        read.Scale = t.LocalScale;
        read.Streamed = stream;
        if (read.TransformType != typeof(Transform) && !stream) read.TransformMembers = ReadMembers(t, ctx, go);
        var list = go.ComponentList;
        for (int i = 1; i < list.Count; i++)
        {
            var c = list[i];
            read.Components.Add((c.GetType(), c is Behaviour { Enabled: false }, stream ? default : ReadMembers(c, ctx, go)));
        }
        foreach (var child in t.ChildList)
            if (!child.GameObject.IsDestroyed) read.Children.Add(Read(child.GameObject, ctx, stream));
        return read;
    }

    static MemberValues ReadMembers(object source, CopyContext ctx, GameObject? where)
    {
        var members = MemberModel.For(source.GetType());
        var values = new object?[members.Length];
        var leftOut = new bool[members.Length];
        for (int i = 0; i < members.Length; i++)
        {
            try { values[i] = members[i].Get(source); }
            catch (Exception ex)
            {
                leftOut[i] = true;
                ctx.Warn(where, source, members[i], $"could not be read and was left out: {ex.Message}");
            }
        }
        return new MemberValues(members, values, leftOut);
    }

    static GameObject Create(ObjectRead from, World world, Scene scene, Transform? parent, CopyContext ctx)
    {
        // The object is made with its kind of transform at once rather than with a plain one replaced after.
        Transform? transform = null;
        if (from.TransformType != typeof(Transform))
        {
            try { transform = (Transform)Activator.CreateInstance(from.TransformType)!; }
            catch (Exception ex) { ctx.Errors.Add($"'{ctx.PathOf(from.From)}': its {from.TransformType.Name} could not be created: {Inner(ex).Message}"); }
        }
        var go = new GameObject(world, from.Name, scene, transform) { Tag = from.Tag };
        if (parent != null) go.Transform.SetParent(parent, false);
        go.Transform.SetLocalValues(from.Position, Rotation(from.Rotation, ctx, from.From), from.Scale);

        int count = from.Components.Count;
        if (from.Made.Length != count) from.Made = new Component?[count];
        var made = from.Made;
        ctx.Add(from, go, made);
        go.ReserveComponents(count);
        for (int i = 0; i < count; i++)
        {
            var type = from.Components[i].Type;
            try { made[i] = go.AddComponent(type); }
            catch (Exception ex) { ctx.Errors.Add($"'{ctx.PathOf(from.From)}': {type.Name} could not be added: {Inner(ex).Message}"); }
        }

        go.Transform.ReserveChildren(from.Children.Count);
        foreach (var child in from.Children) Create(child, world, scene, go.Transform, ctx);

        if (!from.Active) go.SetActive(false);
        return go;
    }

    /// <summary>Rotations are kept bit for bit when of unit length; others are normalised, and an unusable one is left at rest.</summary>
    static Quaternion Rotation(Quaternion q, CopyContext ctx, GameObject where)
    {
        var len2 = q.LengthSquared();
        if (!float.IsFinite(len2) || len2 < 1e-12f)
        {
            ctx.Warnings.Add($"'{ctx.PathOf(where)}': transform localRotation: the rotation is not a usable quaternion");
            return Quaternion.Identity;
        }
        return MathF.Abs(len2 - 1f) > 1e-5f ? Quaternion.Normalize(q) : q;
    }

    static void Fill(CopyContext.Pair pair, CopyContext ctx)
    {
        var (from, to, made) = pair;
        if (from.Streamed)
        {
            FillStreamed(from, to, made, ctx);
            return;
        }
        if (from.TransformMembers is { } tm && to.Transform.GetType() == from.TransformType)
            SetMembers(tm, to.Transform, ctx, from.From);
        for (int i = 0; i < from.Components.Count; i++)
        {
            var c = made[i];
            if (c == null) continue;
            var (_, disabled, members) = from.Components[i];
            if (disabled) ((Behaviour)c).Enabled = false; // before the fields, as a file lists it
            SetMembers(members, c, ctx, from.From);
        }
    }

    /// <summary>The same as <see cref="Fill"/>, reading each member of the original just before it is set.</summary>
    static void FillStreamed(ObjectRead from, GameObject to, Component?[] made, CopyContext ctx)
    {
        var source = from.From.Transform;
        if (from.TransformType != typeof(Transform) && to.Transform.GetType() == from.TransformType)
            CopyMembers(source, to.Transform, MemberModel.For(from.TransformType), ctx, from.From);
        var list = from.From.ComponentList;
        for (int i = 0; i < made.Length && i + 1 < list.Count; i++)
        {
            var c = made[i];
            if (c == null) continue;
            if (from.Components[i].Disabled) ((Behaviour)c).Enabled = false; // before the fields, as a file lists it
            CopyMembers(list[i + 1], c, MemberModel.For(c.GetType()), ctx, from.From);
        }
    }

    static void SetMembers(MemberValues read, object target, CopyContext ctx, GameObject where)
    {
        var (members, values, leftOut) = read;
        for (int i = 0; i < members.Length; i++)
            if (!leftOut[i]) SetMember(members[i], values[i], target, ctx, where);
    }

    static void SetMember(MemberAccessor m, object? value, object target, CopyContext ctx, GameObject? where)
    {
        object? copy;
        try { copy = m.Codec.Copy(value, ctx); }
        catch (ShapeException ex) { ctx.Warn(where, target, m, ex.Message); return; }
        try { m.Set(target, copy); }
        catch (Exception ex) { ctx.Warn(where, target, m, $"setting it failed: {ex.Message}"); }
    }

    /// <summary>A nested plain value's members, each on its own: one that cannot be read, copied or set is left out with a warning.</summary>
    internal static void CopyMembers(object source, object target, MemberAccessor[] members, CopyContext ctx, GameObject? where = null)
    {
        foreach (var m in members)
        {
            if (m.DirectCopy is { } direct)
            {
                direct.Copy(source, target, m, ctx, where);
                continue;
            }
            object? value;
            try { value = m.Get(source); }
            catch (Exception ex)
            {
                ctx.Warn(where, source, m, $"could not be read and was left out: {ex.Message}");
                continue;
            }
            SetMember(m, value, target, ctx, where);
        }
    }

    static Exception Inner(Exception ex) => ex is TargetInvocationException { InnerException: { } inner } ? inner : ex;
}

/// <summary>State of one direct copy: which copied object stands for which original, and the warnings so far. Reused from copy to copy.</summary>
internal sealed class CopyContext
{
    public readonly record struct Pair(GraphCopier.ObjectRead From, GameObject To, Component?[] Made);

    readonly Dictionary<GameObject, int> _index = new(ReferenceEqualityComparer.Instance);
    public readonly List<Pair> Pairs = [];
    public readonly List<string> Warnings = [];
    public readonly List<string> Errors = [];
    public int Depth;
    GameObject _top = null!;
    string? _source;
    // What was read of each object, kept for the next copy (a template's card has the same shape each time).
    readonly List<GraphCopier.ObjectRead> _reads = [];
    int _readsUsed;

    /// <summary>"Copy of 'Name'", as the log lines of this copy begin.</summary>
    public string Source => _source ??= $"Copy of '{_top.Name}'";

    public void Begin(GameObject top) => _top = top;

    /// <summary>Lets go of everything the last copy held (its objects must not be kept alive by the pool).</summary>
    public void Reset()
    {
        for (int i = 0; i < _readsUsed; i++) _reads[i].Clear();
        _readsUsed = 0;
        _index.Clear();
        Pairs.Clear();
        Warnings.Clear();
        Errors.Clear();
        Depth = 0;
        _top = null!;
        _source = null;
    }

    public GraphCopier.ObjectRead NewRead()
    {
        if (_readsUsed == _reads.Count) _reads.Add(new GraphCopier.ObjectRead());
        return _reads[_readsUsed++];
    }

    public void Add(GraphCopier.ObjectRead from, GameObject to, Component?[] made)
    {
        _index[from.From] = Pairs.Count;
        Pairs.Add(new Pair(from, to, made));
    }

    /// <summary>The copy standing for an original inside the copied tree; false for objects outside it.</summary>
    public bool TryMap(GameObject original, out GameObject copy, out Component?[] made)
    {
        if (_index.TryGetValue(original, out var i))
        {
            (_, copy, made) = Pairs[i];
            return true;
        }
        copy = null!;
        made = null!;
        return false;
    }

    /// <summary>"Site/Hall/Shrine", from the top of the copied tree.</summary>
    public string PathOf(GameObject go)
    {
        var path = go.Name;
        if (go == _top) return path;
        for (var t = go.Transform.Parent; t != null; t = t.Parent)
        {
            path = t.GameObject.Name + "/" + path;
            if (t.GameObject == _top) break;
        }
        return path;
    }

    public void Warn(GameObject? where, object owner, MemberAccessor member, string message) =>
        Warnings.Add(where == null ? $"{owner.GetType().Name}.{member.Name}: {message}" : $"'{PathOf(where)}' {owner.GetType().Name}.{member.Name}: {message}");
}
