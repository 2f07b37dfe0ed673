/*
 * Writes, copies and reads a nested value member by member, with the member list for its type
 * taken from MemberModel. Write, Copy and Read follow one path: deal with null, test ctx.Depth
 * against the nesting limit, then raise the depth while the members are handled. That counter is
 * what ends the recursion when a value holds itself. Copy and Read fill a new instance and report
 * one that cannot be created as a ShapeException.
 */
using System.Reflection;
using System.Text.Json;

namespace HeritageTour.Engine.Serialization;

/// <summary>A nested class or struct of the app's own (a settings block, an event's bindings), saved by value.</summary>
sealed class PlainCodec(Type type) : ValueCodec
{
    public override void Write(Utf8JsonWriter w, object? value, WriteContext ctx)
    {
        if (value == null) { w.WriteNullValue(); return; }
        // Tested before the increment: a value met at MaxNesting - 1 is still written in full, and
        // one nested directly inside it becomes null.
        if (ctx.Depth >= WriteContext.MaxNesting)
        {
            ctx.Warn($"values nest deeper than {WriteContext.MaxNesting} levels (a {type.Name} holding itself?); the rest is written as null");
            w.WriteNullValue();
            return;
        }
        ctx.Depth++;
        // The finally restores the depth even when a member throws, so later siblings are not
        // counted as deeper than they are.
        try { WriteMembers(w, value, MemberModel.For(type), ctx); }
        finally { ctx.Depth--; }
    }

    public override bool SharesCopies => false;

    public override object? Copy(object? value, CopyContext ctx)
    {
        if (value == null) return null;
        if (ctx.Depth >= WriteContext.MaxNesting)
        {
            // As a file would hold it: nothing past the limit, which a class takes as null and a struct refuses.
            ctx.Warnings.Add($"values nest deeper than {WriteContext.MaxNesting} levels (a {type.Name} holding itself?); the rest is copied as null");
            if (type.IsValueType) throw new ShapeException($"values nest deeper than {WriteContext.MaxNesting} levels");
            return null;
        }
        object instance;
        try { instance = MemberModel.CreatePlain(type); }
        catch (Exception ex) { throw new ShapeException($"a {type.Name} could not be created: {(ex as TargetInvocationException)?.InnerException?.Message ?? ex.Message}"); }
        ctx.Depth++;
        try { GraphCopier.CopyMembers(value, instance, MemberModel.For(type), ctx); }
        finally { ctx.Depth--; }
        return instance;
    }

    public override object? Read(JsonElement e, ReadContext ctx)
    {
        // A null for a struct falls through and is refused by the next check. For a class this
        // comes before the depth test, so the null that Write leaves at the limit reads back.
        if (e.ValueKind == JsonValueKind.Null && !type.IsValueType) return null;
        if (e.ValueKind != JsonValueKind.Object) throw ShapeException.Expected($"an object ({type.Name})", e);
        if (ctx.Depth >= WriteContext.MaxNesting) throw new ShapeException($"values nest deeper than {WriteContext.MaxNesting} levels");
        object instance;
        try { instance = MemberModel.CreatePlain(type); }
        catch (Exception ex) { throw new ShapeException($"a {type.Name} could not be created: {(ex as TargetInvocationException)?.InnerException?.Message ?? ex.Message}"); }
        ctx.Depth++;
        try { ReadMembers(instance, MemberModel.For(type), e, ctx); }
        finally { ctx.Depth--; }
        return instance;
    }
}
