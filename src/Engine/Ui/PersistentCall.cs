using System.Reflection;
using HeritageTour.Engine.Core;
using HeritageTour.Engine.Serialization;

namespace HeritageTour.Engine.Ui;

/// <summary>The kind of the one argument a <see cref="PersistentCall"/> passes.</summary>
public enum CallArgument { None, String, Int, Float, Bool, Object }

/// <summary>
/// A click binding saved with a scene: a method of a component in the same file, called with at most
/// one fixed argument. Only public instance void methods of component types that scene files may name
/// can be bound (see <see cref="PersistentCalls.Bind"/>); the binding is data, never code.
/// </summary>
public sealed class PersistentCall
{
    /// <summary>The component whose method runs.</summary>
    public Component? Target { get; set; }
    /// <summary>The method's name.</summary>
    public string Method { get; set; } = "";
    /// <summary>Which of the argument values is passed (none for a method without parameters).</summary>
    public CallArgument Argument { get; set; }
    public string StringArgument { get; set; } = "";
    public int IntArgument { get; set; }
    public float FloatArgument { get; set; }
    public bool BoolArgument { get; set; }
    /// <summary>An object of the same file; a component parameter gets that object's component of its type.</summary>
    public Component? ObjectArgument { get; set; }

    public override string ToString() => $"{Target?.GetType().Name ?? "(none)"}.{Method}({Argument})";
}

/// <summary>Checks saved click bindings and turns the acceptable ones into calls.</summary>
public static class PersistentCalls
{
    static readonly HashSet<Type> EngineBases = [typeof(object), typeof(Component), typeof(Behaviour)];

    /// <summary>
    /// The call a binding makes, or null with the reason it is refused: no target, a type scene files may
    /// not name, no public instance void method of that name declared by the component's own type (not
    /// the engine's base classes, not an accessor), a parameter other than string, int, float, bool or an
    /// object reference, or an argument of the wrong kind.
    /// </summary>
    public static Action? Bind(PersistentCall call, ComponentTypeRegistry? types, out string error)
    {
        error = "";
        var target = call.Target;
        if (target == null) { error = $"no target for '{call.Method}'"; return null; }
        var type = target.GetType();
        if (types != null && !types.IsAllowed(type)) { error = $"type {type.FullName} may not be bound"; return null; }
        var candidates = type.GetMethods(BindingFlags.Instance | BindingFlags.Public)
            .Where(m => m.Name == call.Method && !m.IsSpecialName && !m.IsGenericMethodDefinition && m.ReturnType == typeof(void)
                        && m.DeclaringType != null && !EngineBases.Contains(m.DeclaringType) && typeof(Component).IsAssignableFrom(m.DeclaringType))
            .ToList();
        if (candidates.Count == 0) { error = $"{type.Name} has no public void method '{call.Method}'"; return null; }
        foreach (var m in candidates)
        {
            var ps = m.GetParameters();
            if (call.Argument == CallArgument.None)
            {
                if (ps.Length == 0) return () => Invoke(m, target, []);
                continue;
            }
            if (ps.Length != 1) continue;
            var p = ps[0].ParameterType;
            switch (call.Argument)
            {
                case CallArgument.String when p == typeof(string): { var v = call.StringArgument; return () => Invoke(m, target, [v]); }
                case CallArgument.Int when p == typeof(int): { var v = call.IntArgument; return () => Invoke(m, target, [v]); }
                case CallArgument.Float when p == typeof(float): { var v = call.FloatArgument; return () => Invoke(m, target, [v]); }
                case CallArgument.Bool when p == typeof(bool): { var v = call.BoolArgument; return () => Invoke(m, target, [v]); }
                case CallArgument.Object when p == typeof(GameObject) || typeof(Component).IsAssignableFrom(p):
                    {
                        var arg = call.ObjectArgument;
                        if (arg == null) { error = $"'{call.Method}' needs an object argument"; return null; }
                        object? value = p == typeof(GameObject) ? arg.GameObject : p.IsInstanceOfType(arg) ? arg : arg.GameObject.GetComponent(p);
                        if (value == null) { error = $"'{arg.GameObject.Name}' has no {p.Name} for '{call.Method}'"; return null; }
                        return () => Invoke(m, target, [value]);
                    }
            }
        }
        error = $"{type.Name}.{call.Method} takes no {(call.Argument == CallArgument.None ? "empty argument list" : call.Argument.ToString().ToLowerInvariant() + " argument")}";
        return null;
    }

    static void Invoke(MethodInfo m, Component target, object?[] args)
    {
        if (target.IsDestroyed) return;
        try { m.Invoke(target, args); }
        catch (TargetInvocationException ex) when (ex.InnerException != null)
        {
            Log.Error($"Click binding {target.GetType().Name}.{m.Name} on '{target.GameObject.Name}' failed: {ex.InnerException.Message}", ex.InnerException);
        }
    }
}
