using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.CompilerServices;
using HeritageTour.Engine.Core;

namespace HeritageTour.Engine.Serialization;

/// <summary>
/// Readies the copy of templates before it is needed: works out each component type's saved members
/// and their typed copies, and compiles the code a copy runs, on a worker. The first copies of a
/// template otherwise pay for all of it inside the frame that makes them (most of a menu of a thousand
/// cards). Only the thread-safe parts run on the worker; nothing of the world is touched there.
/// </summary>
internal static class CopyPreparation
{
    static readonly ConcurrentDictionary<Type, Task> Prepared = new();

    /// <summary>Starts readying copies of <paramref name="templates"/>; the task ends when all of it is ready.</summary>
    public static Task Prepare(IEnumerable<GameObject?> templates)
    {
        // The types are collected here, on the main thread; the worker only reflects over them.
        var types = new HashSet<Type>();
        foreach (var t in templates) if (t is { IsDestroyed: false }) Collect(t, types);
        var tasks = new List<Task>();
        foreach (var type in types) tasks.Add(Prepared.GetOrAdd(type, static t => Task.Run(() => PrepareType(t))));
        tasks.Add(Prepared.GetOrAdd(typeof(GraphCopier), static _ => Task.Run(PrepareCopier)));
        return Task.WhenAll(tasks);
    }

    static void Collect(GameObject go, HashSet<Type> into)
    {
        foreach (var c in go.ComponentList) into.Add(c.GetType());
        foreach (var child in go.Transform.ChildList) Collect(child.GameObject, into);
    }

    static void PrepareType(Type type)
    {
        foreach (var m in MemberModel.For(type))
        {
            if (m.DirectCopy is { } direct) Compile(direct.GetType());
            else m.PrepareAccessors();
        }
        for (var t = type; t != null && t != typeof(object); t = t.BaseType) Compile(t);
    }

    static void PrepareCopier()
    {
        foreach (var t in new[] { typeof(GraphCopier), typeof(CopyContext), typeof(GraphCopier.ObjectRead), typeof(SceneObjectCloner),
                     typeof(GameObject), typeof(Transform), typeof(World), typeof(ObjectIndex), typeof(Scene) })
            Compile(t);
    }

    /// <summary>Compiles the type's own methods and constructors (a method already compiled costs nothing).</summary>
    static void Compile(Type type)
    {
        if (type.ContainsGenericParameters) return;
        const BindingFlags all = BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        var instantiation = type.IsGenericType ? type.GetGenericArguments().Select(a => a.TypeHandle).ToArray() : null;
        foreach (var m in type.GetMethods(all).Cast<MethodBase>().Concat(type.GetConstructors(all)))
        {
            if (m.IsAbstract || m.ContainsGenericParameters || (m.MethodImplementationFlags & MethodImplAttributes.InternalCall) != 0) continue;
            try
            {
                if (instantiation != null) RuntimeHelpers.PrepareMethod(m.MethodHandle, instantiation);
                else RuntimeHelpers.PrepareMethod(m.MethodHandle);
            }
            catch (Exception) { } // compiled on first call instead
        }
    }
}
