using System.Reflection;
using HeritageTour.Engine.Core;
using HeritageTour.Engine.Rendering;

namespace HeritageTour.Engine.Serialization;

/// <summary>
/// Copies one property whose values a copy simply shares (numbers, texts, vectors, colours, enums) or
/// keeps as the same asset, from an original straight to its copy through typed delegates: no boxing
/// and no reflection per value. A menu copies its card template thousands of times in one frame.
/// Failures are worded as the general road words them.
/// </summary>
internal abstract class DirectMemberCopy
{
    public abstract void Copy(object source, object target, MemberAccessor member, CopyContext ctx, GameObject? where);

    /// <summary>The typed copy for a property, or null where the general road must serve (fields, structs, values copied deeply).</summary>
    public static DirectMemberCopy? For(PropertyInfo property, ValueCodec codec)
    {
        var owner = property.DeclaringType;
        var get = property.GetMethod;
        var set = property.SetMethod;
        if (owner == null || owner.IsValueType || get == null || set == null || get.IsStatic) return null;
        var valueType = property.PropertyType;
        if (owner.ContainsGenericParameters || valueType.IsByRefLike || valueType.IsPointer) return null;
        try
        {
            if (codec.SharesCopies)
                return (DirectMemberCopy)Activator.CreateInstance(typeof(PropertyCopy<,>).MakeGenericType(owner, valueType), get, set)!;
            // A small settings struct (a control's tints) is copied member by member, typed as well.
            if (codec is PlainCodec && valueType.IsValueType && StructCopy.For(valueType) is { } plan)
                return (DirectMemberCopy)Activator.CreateInstance(typeof(StructPropertyCopy<,>).MakeGenericType(owner, valueType), get, set, plan)!;
        }
        catch (Exception) { } // an unusual member shape: the general road copies it
        return null;
    }

    /// <summary>What the general road says when a value nests past the format's limit.</summary>
    protected static bool TooDeep(CopyContext ctx, Type type, out string message)
    {
        message = "";
        if (ctx.Depth < WriteContext.MaxNesting) return false;
        ctx.Warnings.Add($"values nest deeper than {WriteContext.MaxNesting} levels (a {type.Name} holding itself?); the rest is copied as null");
        message = $"values nest deeper than {WriteContext.MaxNesting} levels";
        return true;
    }
}

/// <summary>A struct's typed copy: a fresh instance with each saved property set from the original's, in member order.</summary>
internal abstract class StructCopy
{
    static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, StructCopy?> Plans = new();

    /// <summary>A plan for structs whose saved members are all properties holding shared values; null for any other.</summary>
    public static StructCopy? For(Type type) => Plans.GetOrAdd(type, static t =>
    {
        var members = MemberModel.For(t);
        foreach (var m in members)
            if (m.Property is not { GetMethod: { IsStatic: false }, SetMethod: not null } || !m.Codec.SharesCopies || m.Type.IsByRefLike) return null;
        try { return (StructCopy)Activator.CreateInstance(typeof(StructCopy<>).MakeGenericType(t), [members])!; }
        catch (Exception) { return null; } // an unusual member shape: the general road copies it
    });
}

internal sealed class StructCopy<T> : StructCopy where T : struct
{
    readonly StructMember<T>[] _members;

    public StructCopy(MemberAccessor[] members)
    {
        _members = new StructMember<T>[members.Length];
        for (int i = 0; i < members.Length; i++)
        {
            var p = members[i].Property!;
            _members[i] = (StructMember<T>)Activator.CreateInstance(typeof(StructProperty<,>).MakeGenericType(typeof(T), p.PropertyType), members[i])!;
        }
    }

    /// <summary>Throws <see cref="ShapeException"/> where the general road would (a struct that cannot be made).</summary>
    public T Copy(in T from, CopyContext ctx)
    {
        T to;
        try { to = new T(); }
        catch (Exception ex) { throw new ShapeException($"a {typeof(T).Name} could not be created: {(ex as TargetInvocationException)?.InnerException?.Message ?? ex.Message}"); }
        ctx.Depth++;
        try
        {
            foreach (var m in _members) m.Copy(in from, ref to, ctx);
        }
        finally { ctx.Depth--; }
        return to;
    }
}

internal abstract class StructMember<T> where T : struct
{
    public abstract void Copy(in T from, ref T to, CopyContext ctx);
}

internal sealed class StructProperty<T, TValue> : StructMember<T> where T : struct
{
    delegate TValue Getter(ref T owner);
    delegate void Setter(ref T owner, TValue value);

    static readonly bool MayBeTexture = typeof(TValue).IsAssignableFrom(typeof(Texture)) || typeof(Texture).IsAssignableFrom(typeof(TValue));
    readonly MemberAccessor _member;
    readonly Getter _get;
    readonly Setter _set;

    public StructProperty(MemberAccessor member)
    {
        _member = member;
        _get = member.Property!.GetMethod!.CreateDelegate<Getter>();
        _set = member.Property!.SetMethod!.CreateDelegate<Setter>();
    }

    public override void Copy(in T from, ref T to, CopyContext ctx)
    {
        TValue value;
        var source = from;
        try { value = _get(ref source); }
        catch (Exception ex)
        {
            ctx.Warn(null, source, _member, $"could not be read and was left out: {ex.Message}");
            return;
        }
        if (MayBeTexture && value is Texture { IsDisposed: true }) value = default!;
        try { _set(ref to, value); }
        catch (Exception ex) { ctx.Warn(null, to, _member, $"setting it failed: {ex.Message}"); }
    }
}

/// <summary>A property holding a small struct, copied through its typed plan.</summary>
internal sealed class StructPropertyCopy<TOwner, T>(MethodInfo get, MethodInfo set, StructCopy plan) : DirectMemberCopy where TOwner : class where T : struct
{
    readonly Func<TOwner, T> _get = get.CreateDelegate<Func<TOwner, T>>();
    readonly Action<TOwner, T> _set = set.CreateDelegate<Action<TOwner, T>>();
    readonly StructCopy<T> _plan = (StructCopy<T>)plan;

    public override void Copy(object source, object target, MemberAccessor member, CopyContext ctx, GameObject? where)
    {
        T value;
        try { value = _get((TOwner)source); }
        catch (Exception ex)
        {
            ctx.Warn(where, source, member, $"could not be read and was left out: {ex.Message}");
            return;
        }
        T copy;
        try
        {
            if (TooDeep(ctx, typeof(T), out var message)) throw new ShapeException(message);
            copy = _plan.Copy(in value, ctx);
        }
        catch (ShapeException ex) { ctx.Warn(where, target, member, ex.Message); return; }
        try { _set((TOwner)target, copy); }
        catch (Exception ex) { ctx.Warn(where, target, member, $"setting it failed: {ex.Message}"); }
    }
}

/// <summary>A property's value read from the original and set on the copy, typed.</summary>
internal sealed class PropertyCopy<TOwner, TValue>(MethodInfo get, MethodInfo set) : DirectMemberCopy where TOwner : class
{
    readonly Func<TOwner, TValue> _get = get.CreateDelegate<Func<TOwner, TValue>>();
    readonly Action<TOwner, TValue> _set = set.CreateDelegate<Action<TOwner, TValue>>();
    // Copies share their assets, but a texture freed meanwhile is copied as none, as a file would hold it.
    static readonly bool MayBeTexture = typeof(TValue).IsAssignableFrom(typeof(Texture)) || typeof(Texture).IsAssignableFrom(typeof(TValue));

    public override void Copy(object source, object target, MemberAccessor member, CopyContext ctx, GameObject? where)
    {
        TValue value;
        try { value = _get((TOwner)source); }
        catch (Exception ex)
        {
            ctx.Warn(where, source, member, $"could not be read and was left out: {ex.Message}");
            return;
        }
        if (MayBeTexture && value is Texture { IsDisposed: true }) value = default!;
        try { _set((TOwner)target, value); }
        catch (Exception ex) { ctx.Warn(where, target, member, $"setting it failed: {ex.Message}"); }
    }
}
