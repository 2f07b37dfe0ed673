using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;
using System.Runtime.ExceptionServices;
using HeritageTour.Engine.Core;

namespace HeritageTour.Engine.Serialization;

/// <summary>One saved field or property of a component, transform or plain nested value.</summary>
internal sealed class MemberAccessor
{
    // Reflection serves the first uses; members used often (templates copied again and again) get
    // compiled accessors, which are many times faster but cost a compile each.
    const int CompileAfterUses = 16;

    readonly FieldInfo? _field;
    readonly PropertyInfo? _property;
    Func<object, object?>? _get;
    Action<object, object?>? _set;
    int _uses;

    public MemberAccessor(FieldInfo field, string name, ValueCodec codec) : this(name, field.FieldType, codec) => _field = field;
    public MemberAccessor(PropertyInfo property, ValueCodec codec) : this(property.Name, property.PropertyType, codec) => _property = property;

    MemberAccessor(string name, Type type, ValueCodec codec)
    {
        Name = name;
        Type = type;
        Codec = codec;
        Utf8Name = System.Text.Encoding.UTF8.GetBytes(name);
        EncodedName = System.Text.Json.JsonEncodedText.Encode(name, System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping);
    }

    public string Name { get; }
    /// <summary>The property behind this member, when it is one.</summary>
    public PropertyInfo? Property => _property;
    public byte[] Utf8Name { get; }
    public System.Text.Json.JsonEncodedText EncodedName { get; }
    public Type Type { get; }
    public ValueCodec Codec { get; }

    // Worked out on first use (a copy asks for it once per member of every object it makes, so no cast here).
    DirectMemberCopy? _directCopy;
    volatile bool _directCopyKnown;

    /// <summary>The typed copy of this member, where its values can be copied so; null otherwise.</summary>
    public DirectMemberCopy? DirectCopy
    {
        get
        {
            if (_directCopyKnown) return _directCopy;
            var d = _property != null ? DirectMemberCopy.For(_property, Codec) : null;
            _directCopy = d;
            _directCopyKnown = true;
            return d;
        }
    }

    public object? Get(object target)
    {
        if (_get != null) return _get(target);
        Count();
        try { return _field != null ? _field.GetValue(target) : _property!.GetValue(target); }
        catch (TargetInvocationException ex) when (ex.InnerException != null) { ExceptionDispatchInfo.Capture(ex.InnerException).Throw(); throw; }
    }

    public void Set(object target, object? value)
    {
        if (_set != null) { _set(target, value); return; }
        Count();
        try
        {
            if (_field != null) _field.SetValue(target, value);
            else _property!.SetValue(target, value);
        }
        catch (TargetInvocationException ex) when (ex.InnerException != null) { ExceptionDispatchInfo.Capture(ex.InnerException).Throw(); throw; }
    }

    bool TypedPropertyAccessors()
    {
        var p = _property!;
        var owner = p.DeclaringType;
        if (owner == null || owner.IsValueType || owner.ContainsGenericParameters || p.GetMethod is not { IsStatic: false } get || p.SetMethod is not { } set
            || p.PropertyType.IsByRefLike || p.PropertyType.IsPointer)
            return false;
        try
        {
            object accessors = Activator.CreateInstance(typeof(BoxedProperty<,>).MakeGenericType(owner, p.PropertyType), get, set)!;
            _get = (Func<object, object?>)Delegate.CreateDelegate(typeof(Func<object, object?>), accessors, "Get");
            _set = (Action<object, object?>)Delegate.CreateDelegate(typeof(Action<object, object?>), accessors, "Set");
            return true;
        }
        catch (Exception) { return false; } // an unusual property: reflection and the compiled road serve it
    }

    void Count()
    {
        // A property of a class gets typed accessors at once: they cost no compile.
        if (++_uses == 1 && _property != null && TypedPropertyAccessors()) return;
        if (_uses == CompileAfterUses) CompileAccessors();
    }

    /// <summary>Readies fast accessors before the member is first used (safe on a worker: reflection and compiling only).</summary>
    public void PrepareAccessors()
    {
        if (_get != null) return;
        if (_property != null && TypedPropertyAccessors()) return;
        CompileAccessors();
    }

    void CompileAccessors()
    {
        var owner = (_field?.DeclaringType ?? _property!.DeclaringType)!;
        var target = Expression.Parameter(typeof(object), "target");
        var value = Expression.Parameter(typeof(object), "value");
        Expression member = _field != null ? Expression.Field(Expression.Convert(target, owner), _field) : Expression.Property(Expression.Convert(target, owner), _property!);
        _get = Expression.Lambda<Func<object, object?>>(Expression.Convert(member, typeof(object)), target).Compile();
        // A struct is set through its box, which a compiled setter would only copy; those keep reflection.
        if (!owner.IsValueType)
            _set = Expression.Lambda<Action<object, object?>>(Expression.Assign(member, Expression.Convert(value, Type)), target, value).Compile();
    }
}

/// <summary>Boxing accessors over a property's own typed getter and setter (delegates, no compile).</summary>
internal sealed class BoxedProperty<TOwner, TValue>(MethodInfo get, MethodInfo set) where TOwner : class
{
    readonly Func<TOwner, TValue> _get = get.CreateDelegate<Func<TOwner, TValue>>();
    readonly Action<TOwner, TValue> _set = set.CreateDelegate<Action<TOwner, TValue>>();

    public object? Get(object target) => _get((TOwner)target);

    // A null given for a value type sets its default, as reflection does.
    public void Set(object target, object? value) => _set((TOwner)target, value is null ? default! : (TValue)value);
}

/// <summary>
/// Which members of a type are saved: public fields and public read/write properties, plus non-public
/// ones marked [SerializeField], minus [NonSerialized] and [DontSerialize] ones and members of types
/// that cannot be saved. Base-class members come first; within a class, fields then properties, each in
/// declaration order. Members of the engine's own Component, Behaviour and Transform are written by the
/// scene format itself (name, transform values, enabled) and are left out here.
/// </summary>
internal static class MemberModel
{
    static readonly ConcurrentDictionary<Type, MemberAccessor[]> Cache = new();
    const BindingFlags Declared = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    /// <summary>Members of a component (or of a transform subclass) beyond what the engine's base classes hold.</summary>
    public static MemberAccessor[] For(Type type) => Cache.GetOrAdd(type, Build);

    static MemberAccessor[] Build(Type type)
    {
        var chain = new List<Type>();
        for (var t = type; t != null && !IsStop(t); t = t.BaseType) chain.Add(t);
        chain.Reverse();

        var members = new List<MemberAccessor>();
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var t in chain)
        {
            foreach (var f in t.GetFields(Declared).OrderBy(f => f.MetadataToken))
            {
                if (f.IsStatic || f.IsInitOnly || f.IsLiteral || f.IsDefined(typeof(NonSerializedAttribute)) || f.IsDefined(typeof(DontSerializeAttribute))) continue;
                var name = f.Name;
                bool marked = f.IsDefined(typeof(SerializeFieldAttribute));
                if (!f.IsPublic && !marked) continue;
                // [field: SerializeField] on an auto-property: save it under the property's name.
                if (name.StartsWith('<') && name.EndsWith(">k__BackingField", StringComparison.Ordinal)) name = name[1..name.IndexOf('>')];
                var codec = ValueCodec.For(f.FieldType);
                if (codec == null || !names.Add(name)) continue;
                members.Add(new MemberAccessor(f, name, codec));
            }
            foreach (var p in t.GetProperties(Declared).OrderBy(p => p.MetadataToken))
            {
                if (p.GetIndexParameters().Length > 0 || p.PropertyType.IsByRef || p.IsDefined(typeof(DontSerializeAttribute))) continue;
                var get = p.GetMethod;
                var set = p.SetMethod;
                if (get == null || set == null || get.IsStatic) continue;
                bool marked = p.IsDefined(typeof(SerializeFieldAttribute));
                if (!marked && !(get.IsPublic && set.IsPublic)) continue;
                var codec = ValueCodec.For(p.PropertyType);
                if (codec == null || !names.Add(p.Name)) continue;
                members.Add(new MemberAccessor(p, codec));
            }
        }
        return members.ToArray();
    }

    static bool IsStop(Type t) =>
        t == typeof(object) || t == typeof(ValueType) || t == typeof(Component) || t == typeof(Behaviour) || t == typeof(Transform);

    static readonly ConcurrentDictionary<Assembly, bool> BuiltOnEngine = new();

    /// <summary>
    /// Nested plain values must be classes or structs of code built on the engine (the engine, the app,
    /// its tests), never framework or third-party types whose insides are not meant to be saved.
    /// </summary>
    public static bool IsPlainType(Type t)
    {
        if (t.IsAbstract || t.IsInterface || t.IsArray || t.IsPrimitive || t.IsEnum || t.IsPointer || t.IsByRef || t.IsByRefLike
            || t.ContainsGenericParameters || typeof(Delegate).IsAssignableFrom(t)
            || typeof(Component).IsAssignableFrom(t) || t == typeof(GameObject))
            return false;
        if (!t.IsValueType && t.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) == null)
            return false;
        return BuiltOnEngine.GetOrAdd(t.Assembly, static a =>
        {
            var engine = typeof(Component).Assembly;
            if (a == engine) return true;
            var engineName = engine.GetName().Name;
            return a.GetReferencedAssemblies().Any(r => r.Name == engineName);
        });
    }

    /// <summary>A fresh instance of a plain type, with its own field initialisers applied.</summary>
    public static object CreatePlain(Type t) => t.IsValueType ? Activator.CreateInstance(t)! : Activator.CreateInstance(t, nonPublic: true)!;
}
