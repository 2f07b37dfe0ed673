using System.Numerics;

namespace HeritageTour.Engine.Core;

/// <summary>
/// Position, rotation and scale of an object relative to its parent, and the ordered list of its children.
/// Axes: x right, y up, z forward. Positive pitch (about x) looks down, positive yaw (about y) turns
/// clockwise seen from above; Euler angles apply roll, then pitch, then yaw.
/// </summary>
public class Transform : Component
{
    // Interface trees hold tens of thousands of transforms, nearly all without rotation or scale of their
    // own and without children: what only some of them need is kept aside, made when first needed.
    Vector3 _localPosition;
    Transform? _parent;
    List<Transform>? _children;
    TransformPose? _pose;
    // The world placement while it is a plain scale and shift (nothing here or above is rotated):
    // the world matrix is then these six numbers, and the full one lives in the pose only when needed.
    Vector3 _worldScale = Vector3.One;
    Vector3 _worldPosition;
    Flags _flags = Flags.Dirty;

    [Flags]
    enum Flags : byte { Dirty = 1, Held = 2, WorldFull = 4 }

    static readonly List<Transform> NoChildren = [];

    /// <summary>The children in order, for reading; a transform without children shares one empty list (never change it).</summary>
    internal List<Transform> ChildList => _children ?? NoChildren;

    /// <summary>The children in order, for changing; made on first use.</summary>
    internal List<Transform> OwnChildList => _children ??= [];

    bool DirtyFlag
    {
        get => (_flags & Flags.Dirty) != 0;
        set => _flags = value ? _flags | Flags.Dirty : _flags & ~Flags.Dirty;
    }

    bool HeldFlag
    {
        get => (_flags & Flags.Held) != 0;
        set => _flags = value ? _flags | Flags.Held : _flags & ~Flags.Held;
    }

    Quaternion _localRotation => _pose?.LocalRotation ?? Quaternion.Identity;
    Vector3 _localScale => _pose?.LocalScale ?? Vector3.One;

    /// <summary>
    /// Bumped whenever any object anywhere changes parent, sibling order or activation, or leaves with its
    /// object: per-frame checks of a structure (a layout group's children, the groups above a control)
    /// compare it and skip their walk while it stays the same.
    /// </summary>
    internal static int StructureEpoch;

    /// <summary>Bumped whenever this transform or an ancestor changes; caches elsewhere compare it.</summary>
    public int Version { get; private set; }

    public Transform? Parent => _parent;
    public int ChildCount => ChildList.Count;
    public IReadOnlyList<Transform> Children => ChildList;
    public Transform Root { get { var t = this; while (t._parent != null) t = t._parent; return t; } }

    public Transform GetChild(int index) =>
        index >= 0 && index < ChildList.Count ? ChildList[index]
            : throw new ArgumentOutOfRangeException(nameof(index), $"'{GameObject.Name}' has {ChildList.Count} children, no child {index}");

    /// <summary>The first direct child with that name, or a path "A/B" of names below this one; null when absent.</summary>
    public Transform? Find(string path)
    {
        var t = this;
        foreach (var part in path.Split('/'))
        {
            Transform? next = null;
            foreach (var c in t.ChildList)
                if (c.GameObject.Name == part) { next = c; break; }
            if (next == null) return null;
            t = next;
        }
        return t;
    }

    int _siblingSlot = -1;

    // A copy sets an element's values one by one: rather than placing the element after each of them
    // (interface transforms place themselves at once), it is placed once, when the copy is complete.
    [ThreadStatic] static int t_placementHeld;
    [ThreadStatic] static List<Transform>? t_held;

    [ThreadStatic] static int t_release;

    /// <summary>Counts the releases of held placements: a transform placed in the current one may be taken as up to date by its children.</summary>
    private protected static int PlacementRelease => t_release;

    /// <summary>True while a copy holds back the placement that a change of values does at once.</summary>
    private protected static bool PlacementHeld => t_placementHeld > 0;

    /// <summary>Remembers a transform to place when the hold ends (once, however often it changed).</summary>
    private protected static void Hold(Transform t)
    {
        if (t.HeldFlag) return;
        t.HeldFlag = true;
        (t_held ??= []).Add(t);
    }

    /// <summary>Places a held transform; interface transforms lay themselves out.</summary>
    private protected virtual void PlaceHeld() { }

    /// <summary>Holds back placements until <see cref="ReleasePlacement"/>; reads of a rectangle in between still place it first.</summary>
    internal static void HoldPlacement() => t_placementHeld++;

    /// <summary>Ends a <see cref="HoldPlacement"/>; the last one places every transform held meanwhile, in the order they changed.</summary>
    internal static void ReleasePlacement()
    {
        if (--t_placementHeld > 0 || t_held is not { Count: > 0 } held) return;
        t_release++;
        for (int i = 0; i < held.Count; i++)
        {
            var t = held[i];
            t.HeldFlag = false;
            if (!t.IsDestroyed) t.PlaceHeld();
        }
        held.Clear();
    }

    /// <summary>
    /// The position among its siblings (or among its scene's top-level objects), remembered between
    /// calls and checked before use, so lookups can rank objects under a parent of thousands cheaply.
    /// </summary>
    internal int SiblingOrder()
    {
        var p = _parent;
        if (p == null) return GameObject.Scene.IndexOfRoot(GameObject);
        var list = p.ChildList;
        if ((uint)_siblingSlot < (uint)list.Count && list[_siblingSlot] == this) return _siblingSlot;
        for (int i = 0; i < list.Count; i++) list[i]._siblingSlot = i;
        return _siblingSlot;
    }

    /// <summary>Makes room for this many more children (a copy knows how many it will add).</summary>
    internal void ReserveChildren(int more)
    {
        if (more > 0) OwnChildList.EnsureCapacity(ChildList.Count + more);
    }

    public int GetSiblingIndex() => _parent?.ChildList.IndexOf(this) ?? GameObject.Scene.IndexOfRoot(GameObject);

    public void SetSiblingIndex(int index)
    {
        if (_parent == null) { GameObject.Scene.MoveRoot(GameObject, index); return; }
        var list = _parent.OwnChildList;
        list.Remove(this);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
        GameObject.World.HierarchyChanged();
        OnHierarchyChanged();
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    public bool IsChildOf(Transform other)
    {
        for (var t = this; t != null; t = t._parent) if (t == other) return true;
        return false;
    }

    /// <summary>Moves this object under another parent (null: the scene's top level), as its last child.</summary>
    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (newParent == _parent) return;
        if (newParent != null && newParent.IsChildOf(this))
            throw new InvalidOperationException($"'{GameObject.Name}' cannot become a child of its own descendant '{newParent.GameObject.Name}'");

        Vector3 worldPos = default; Quaternion worldRot = default; Vector3 lossy = default;
        if (worldPositionStays) { worldPos = Position; worldRot = Rotation; lossy = LossyScale; }

        var go = GameObject;
        bool wasActive = go.ActiveInHierarchy;
        var oldScene = go.Scene;
        if (_parent != null) { _parent.OwnChildList.Remove(this); _parent.GameObject.CountRendererItems(-go.RendererItems); }
        else go.Scene.RemoveRoot(go);

        _parent = newParent;
        if (newParent != null)
        {
            newParent.OwnChildList.Add(this);
            newParent.GameObject.CountRendererItems(go.RendererItems);
            go.SetSceneRecursive(newParent.GameObject.Scene);
        }
        else
        {
            // Leaving the template store puts the object in the scene being built (or the active one).
            var scene = go.Scene.Kind == SceneKind.Assets ? go.World.CreationScene : go.Scene;
            go.SetSceneRecursive(scene);
            scene.AddRoot(go);
        }

        if (worldPositionStays)
        {
            var pr = _parent?.Rotation ?? Quaternion.Identity;
            var ps = _parent?.LossyScale ?? Vector3.One;
            StoreRotation(Quaternion.Normalize(Quaternion.Inverse(pr) * worldRot));
            StoreScale(new Vector3(Div(lossy.X, ps.X), Div(lossy.Y, ps.Y), Div(lossy.Z, ps.Z)));
            _localPosition = _parent == null ? worldPos : _parent.InverseTransformPoint(worldPos);
        }
        MarkDirty();
        OnLocalChanged();
        go.World.HierarchyChanged();
        OnHierarchyChanged();
        if (oldScene.Kind == SceneKind.Assets && go.Scene.Kind != SceneKind.Assets) go.World.AdoptFromAssets(go);
        else go.World.OnActivationMaybeChanged(go, wasActive);
    }

    static float Div(float a, float b) => b == 0 ? a : a / b;

    /// <summary>Called when parent or sibling order changes; layout caches hook it.</summary>
    protected virtual void OnHierarchyChanged() { }

    /// <summary>Called when this transform's own values or parent change (not an ancestor's); culling caches hook it.</summary>
    private protected virtual void OnLocalChanged() { }

    // ---- local values ----

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set { if (_localPosition != value) { _localPosition = value; MarkDirty(); OnLocalChanged(); } }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set { StoreRotation(Quaternion.Normalize(value)); MarkDirty(); OnLocalChanged(); }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set { if (_localScale != value) { StoreScale(value); MarkDirty(); OnLocalChanged(); } }
    }

    /// <summary>Local rotation as Euler angles in degrees, each read back in [0, 360).</summary>
    public Vector3 LocalEulerAngles
    {
        get => MathUtil.ToEuler(_localRotation);
        set => LocalRotation = MathUtil.Euler(value);
    }

    // ---- world values ----

    public Matrix4x4 LocalToWorldMatrix
    {
        get
        {
            Refresh();
            if ((_flags & Flags.WorldFull) != 0) return _pose!.World;
            var s = _worldScale;
            var p = _worldPosition;
            return new Matrix4x4(s.X, 0, 0, 0, 0, s.Y, 0, 0, 0, 0, s.Z, 0, p.X, p.Y, p.Z, 1);
        }
    }

    public Matrix4x4 WorldToLocalMatrix
    {
        get { Matrix4x4.Invert(LocalToWorldMatrix, out var inv); return inv; }
    }

    public Vector3 Position
    {
        get { Refresh(); return (_flags & Flags.WorldFull) != 0 ? _pose!.World.Translation : _worldPosition; }
        set => LocalPosition = _parent == null ? value : _parent.InverseTransformPoint(value);
    }

    public Quaternion Rotation
    {
        get { Refresh(); return (_flags & Flags.WorldFull) != 0 ? _pose!.WorldRotation : Quaternion.Identity; }
        set => LocalRotation = _parent == null ? value : Quaternion.Inverse(_parent.Rotation) * value;
    }

    public Vector3 EulerAngles
    {
        get => MathUtil.ToEuler(Rotation);
        set => Rotation = MathUtil.Euler(value);
    }

    /// <summary>World scale, ignoring any skew from rotated, non-uniformly scaled parents.</summary>
    public Vector3 LossyScale
    {
        get
        {
            var s = _localScale;
            for (var p = _parent; p != null; p = p._parent) s *= p._localScale;
            return s;
        }
    }

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, LocalToWorldMatrix);
    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, WorldToLocalMatrix);
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);
    public Vector3 InverseTransformDirection(Vector3 world) => Vector3.Transform(world, Quaternion.Inverse(Rotation));

    public void Translate(Vector3 delta, bool worldSpace = false) =>
        Position += worldSpace ? delta : TransformDirection(delta);

    /// <summary>Turns by Euler angles in degrees about the object's own axes (or the world's).</summary>
    public void Rotate(Vector3 eulerDegrees, bool worldSpace = false)
    {
        var q = MathUtil.Euler(eulerDegrees);
        if (worldSpace) Rotation = q * Rotation;
        else LocalRotation = _localRotation * q;
    }

    /// <summary>Turns about an axis through a world point.</summary>
    public void RotateAround(Vector3 point, Vector3 axis, float degrees)
    {
        var q = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degrees * MathF.PI / 180f);
        Position = point + Vector3.Transform(Position - point, q);
        Rotation = q * Rotation;
    }

    /// <summary>Points the forward axis at a world position, keeping up as close to the given up as possible.</summary>
    public void LookAt(Vector3 worldTarget, Vector3? worldUp = null)
    {
        var dir = worldTarget - Position;
        if (dir.LengthSquared() < 1e-12f) return;
        Rotation = MathUtil.LookRotation(dir, worldUp ?? Vector3.UnitY);
    }

    public void LookAt(Transform target) => LookAt(target.Position);

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    void MarkDirty()
    {
        // A transform is brought up to date only after its parent (Refresh reads the parent's matrix), so
        // one that is out of date has everything beneath out of date too, and no cache has seen its
        // version since: nothing more to mark. A scroll thus marks the few cards on screen, not the
        // thousands nobody has looked at since the last step.
        if (DirtyFlag) return;
        DirtyFlag = true;
        Version++;
        MarkChildrenDirty();
    }

    void MarkChildrenDirty()
    {
        foreach (var c in ChildList) c.MarkDirty();
    }

    void Refresh()
    {
        if (!DirtyFlag) return;
        var parent = _parent;
        bool parentFull = false;
        if (parent != null) { parent.Refresh(); parentFull = (parent._flags & Flags.WorldFull) != 0; }
        var rotation = _localRotation;
        if (!parentFull && IsIdentity(rotation))
        {
            // No rotation here or above: the product of the matrices is a scale and a shift, worked out
            // here with the same roundings the full product has.
            var s = _localScale;
            if (parent == null) { _worldScale = s; _worldPosition = _localPosition; }
            else
            {
                var ps = parent._worldScale;
                _worldScale = s * ps;
                _worldPosition = _localPosition * ps + parent._worldPosition;
            }
            _flags &= ~Flags.WorldFull;
        }
        else
        {
            var pose = _pose ??= new TransformPose();
            var local = Matrix4x4.CreateScale(pose.LocalScale) * Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(_localPosition);
            if (parent != null)
            {
                pose.World = local * parent.LocalToWorldMatrix;
                pose.WorldRotation = Quaternion.Normalize(parent.Rotation * rotation);
            }
            else
            {
                pose.World = local;
                pose.WorldRotation = rotation;
            }
            _flags |= Flags.WorldFull;
        }
        DirtyFlag = false;
    }

    /// <summary>Bit for bit the identity (a rotation read back from a file keeps even a negative zero).</summary>
    static bool IsIdentity(Quaternion q) =>
        BitConverter.SingleToInt32Bits(q.X) == 0 && BitConverter.SingleToInt32Bits(q.Y) == 0
        && BitConverter.SingleToInt32Bits(q.Z) == 0 && BitConverter.SingleToInt32Bits(q.W) == 0x3F800000;

    static bool IsOne(Vector3 v) =>
        BitConverter.SingleToInt32Bits(v.X) == 0x3F800000 && BitConverter.SingleToInt32Bits(v.Y) == 0x3F800000
        && BitConverter.SingleToInt32Bits(v.Z) == 0x3F800000;

    void StoreRotation(Quaternion q)
    {
        if (_pose == null && IsIdentity(q)) return;
        (_pose ??= new TransformPose()).LocalRotation = q;
    }

    void StoreScale(Vector3 s)
    {
        if (_pose == null && IsOne(s)) return;
        (_pose ??= new TransformPose()).LocalScale = s;
    }

    /// <summary>Copies the local values of another transform (used when one transform replaces another).</summary>
    internal void CopyLocalFrom(Transform other)
    {
        _localPosition = other._localPosition;
        StoreRotation(other._localRotation);
        StoreScale(other._localScale);
        MarkDirty();
        OnLocalChanged();
    }

    internal void AttachParentRaw(Transform? parent) { _parent = parent; GameObject.World.HierarchyChanged(); MarkDirty(); OnLocalChanged(); OnParentSwapped(); }

    /// <summary>Called when the parent was swapped for another object in its place (its transform replaced by one of another kind).</summary>
    private protected virtual void OnParentSwapped() { }

    /// <summary>Sets the local values exactly as given, without renormalising (saved objects read back bit for bit).</summary>
    internal void SetLocalValues(Vector3 position, Quaternion rotation, Vector3 scale)
    {
        _localPosition = position;
        StoreRotation(rotation);
        StoreScale(scale);
        MarkDirty();
        OnLocalChanged();
    }
}

/// <summary>What a transform needs only when it or something above it is rotated or scaled.</summary>
sealed class TransformPose
{
    public Quaternion LocalRotation = Quaternion.Identity;
    public Vector3 LocalScale = Vector3.One;
    /// <summary>The world matrix and rotation, when they are more than a scale and a shift.</summary>
    public Matrix4x4 World;
    public Quaternion WorldRotation;
}
