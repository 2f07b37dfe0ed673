/*
 * Turns scene JSON into live objects by way of a tree of ObjectPlans. Parse walks the document,
 * resolves the type names and collects structural errors, then returns a ParsedScene whose plans
 * still point into the JSON, so it may be disposed only after Build. Build runs Create over all
 * the trees, which records the new objects in the plans and in ctx.ById, and then Fill, which
 * needs those records to resolve references. A broken structure stops the load with a
 * SceneFormatException, whereas a component that cannot be added goes into the errors list and a
 * bad pose or flag becomes a warning.
 */
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using HeritageTour.Engine.Core;

namespace HeritageTour.Engine.Serialization;

/// <summary>Finds the component type a file names; false with a reason when the name is not allowed.</summary>
internal delegate bool TypeResolver(string name, out Type type, out string error);

/// <summary>One object of a parsed file, and what it became once built.</summary>
internal sealed class ObjectPlan
{
    /// <summary>
    /// A view into the ParsedScene's document, unusable once that is disposed; the same holds for
    /// Transform and the nodes in Components.
    /// </summary>
    public JsonElement Node;
    public ObjectPlan? Parent;
    /// <summary>
    /// The default stays when the file gives no name or one that is not a text.
    /// </summary>
    public string Name = "GameObject";
    /// <summary>
    /// Null when the file gives no id; no "ref" can then lead to this object.
    /// </summary>
    public int? Id;
    /// <summary>
    /// Cached at first use, so Name and Parent must be final before anything asks for Path.
    /// </summary>
    string? _path;
    /// <summary>"Site/Hall/Shrine", for messages.</summary>
    public string Path => _path ??= Parent == null ? Name : Parent.Path + "/" + Name;
    /// <summary>
    /// Null when the file names no transform type; the object then keeps the transform it was
    /// created with.
    /// </summary>
    public Type? TransformType;
    public JsonElement? Transform;
    /// <summary>
    /// In file order. A refused entry is an error that stops the load, so in a plan that reaches
    /// Build the positions match those in the file.
    /// </summary>
    public readonly List<(Type Type, JsonElement Node)> Components = [];
    public readonly List<ObjectPlan> Children = [];
    /// <summary>
    /// Null until Create has run for this plan.
    /// </summary>
    public GameObject? Object;
    /// <summary>
    /// Parallel to Components once Create has run; a null slot marks a component that could not be
    /// added.
    /// </summary>
    public Component?[] Created = [];
}

/// <summary>A file checked for structure and types, ready to be built. Owns the parsed JSON.</summary>
internal sealed class ParsedScene(JsonDocument document, string source, string name, List<ObjectPlan> roots, List<string> warnings) : IDisposable
{
    public string Source { get; } = source;
    public string Name { get; } = name;
    public List<ObjectPlan> Roots { get; } = roots;
    public List<string> Warnings { get; } = warnings;
    public void Dispose() => document.Dispose();
}

/// <summary>
/// Reads the scene file format in two steps: <see cref="Parse"/> checks the whole file (JSON, format,
/// structure, every type name) and fails before anything exists; <see cref="Build"/> then creates the
/// objects and components, and only once all exist sets their fields, so references resolve in any order.
/// </summary>
internal static class SceneReader
{
    /// <summary>Files may be written by hand: comments and trailing commas are fine.</summary>
    public static readonly JsonDocumentOptions FileOptions = new()
    {
        AllowTrailingCommas = true,
        CommentHandling = JsonCommentHandling.Skip,
        MaxDepth = 512,
    };

    /// <summary>In-memory copies are always strict JSON written by the engine itself.</summary>
    public static readonly JsonDocumentOptions CopyOptions = new() { MaxDepth = 512 };

    /// <summary>
    /// Keeps the message readable: 11 errors are shown as the first 8 followed by "and 3 more".
    /// </summary>
    const int MaxListedErrors = 8;

    /// <summary>
    /// Null options mean a file from outside, read leniently and with its texts checked; a caller
    /// that passes options skips that check. The document reads from the given memory without
    /// copying it, so the bytes must not change until the ParsedScene is disposed.
    /// </summary>
    public static ParsedScene Parse(ReadOnlyMemory<byte> utf8, string source, TypeResolver resolve, JsonDocumentOptions? options = null)
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(utf8, options ?? FileOptions); }
        catch (JsonException ex) { throw new SceneFormatException($"{source} is not valid JSON: {ex.Message}", ex); }
        // The document defers decoding its texts; a file's bad text would otherwise fail deep inside the build.
        if (options == null)
        {
            // The later try block that disposes the document has not been entered yet, so a
            // failure here has to release it itself.
            try { CheckTexts(utf8.Span, source); }
            catch { doc.Dispose(); throw; }
        }
        try
        {
            // Problems inside the object tree are collected and not thrown, so one attempt reports
            // many of them.
            var errors = new List<string>();
            var warnings = new List<string>();
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new SceneFormatException($"{source} is not a scene file: its top level is not an object");

            // Looked up ahead of the loop because the key may stand anywhere, and nothing else
            // should be interpreted under an unknown format.
            if (!root.TryGetProperty("format"u8, out var format))
                throw new SceneFormatException($"{source} is not a scene file: it has no \"format\"");
            if (format.ValueKind != JsonValueKind.Number || !format.TryGetInt32(out var version) || version != SceneWriter.Format)
                throw new SceneFormatException($"{source} has scene format {format.GetRawText()}; this build reads format {SceneWriter.Format}");

            string name = "";
            var roots = new List<ObjectPlan>();
            // Shared by the whole walk, so an id used twice is found even in separate trees.
            var ids = new HashSet<int>();
            // Tells a missing list from an empty one: "objects": [] is valid and gives a scene
            // without objects.
            bool hasObjects = false;
            foreach (var p in root.EnumerateObject())
            {
                if (p.NameEquals("format"u8)) continue;
                if (p.NameEquals("name"u8))
                {
                    if (p.Value.ValueKind == JsonValueKind.String) name = p.Value.GetString()!;
                    else warnings.Add($"the scene name is {ShapeException.Describe(p.Value)}, not a text; ignored");
                }
                else if (p.NameEquals("objects"u8))
                {
                    // Set before the kind is checked, so a value that is not a list is not
                    // reported as missing as well.
                    hasObjects = true;
                    if (p.Value.ValueKind != JsonValueKind.Array) { errors.Add("\"objects\" is not a list"); continue; }
                    int i = 0;
                    foreach (var o in p.Value.EnumerateArray())
                        if (PlanObject(o, null, i++, resolve, ids, errors, warnings) is { } plan) roots.Add(plan);
                }
                else warnings.Add($"unknown key '{p.Name}' at the top level ignored");
            }
            if (!hasObjects) errors.Add("it has no \"objects\" list");
            if (errors.Count > 0)
            {
                var listed = string.Join("; ", errors.Take(MaxListedErrors));
                if (errors.Count > MaxListedErrors) listed += $"; and {errors.Count - MaxListedErrors} more";
                throw new SceneFormatException($"{source} cannot be loaded: {listed}");
            }
            // The ParsedScene takes over the document here; on every path that throws, the catch
            // below disposes it.
            return new ParsedScene(doc, source, name, roots, warnings);
        }
        catch
        {
            doc.Dispose();
            throw;
        }
    }

    /// <summary>Refuses bytes that are not UTF-8 and escapes that name half of a surrogate pair ("\ud800").</summary>
    static void CheckTexts(ReadOnlySpan<byte> utf8, string source)
    {
        if (!System.Text.Unicode.Utf8.IsValid(utf8)) throw new SceneFormatException($"{source} is not UTF-8 text");
        if (utf8.IndexOf("\\u"u8) < 0) return;
        // These options must match FileOptions, or text that Parse has just accepted, such as one
        // with comments, would fail here.
        var reader = new Utf8JsonReader(utf8, new JsonReaderOptions
        {
            AllowTrailingCommas = FileOptions.AllowTrailingCommas,
            CommentHandling = FileOptions.CommentHandling,
            MaxDepth = FileOptions.MaxDepth,
        });
        while (reader.Read())
        {
            // Property names are checked too, since they are decoded later just like values.
            if (reader.TokenType is not (JsonTokenType.String or JsonTokenType.PropertyName) || !reader.ValueIsEscaped) continue;
            try { reader.GetString(); }
            catch (InvalidOperationException)
            {
                throw new SceneFormatException($"{source} cannot be loaded: a text at byte {reader.TokenStartIndex} holds half of a surrogate pair");
            }
        }
    }

    /// <summary>
    /// Returns null for an element that is not an object, after noting the error, so the siblings
    /// are still checked. The recursion is bounded by the JSON depth: each object level costs two,
    /// a list and an object, so a MaxDepth of 512 leaves room for 255 levels.
    /// </summary>
    static ObjectPlan? PlanObject(JsonElement e, ObjectPlan? parent, int index, TypeResolver resolve, HashSet<int> ids, List<string> errors, List<string> warnings)
    {
        if (e.ValueKind != JsonValueKind.Object)
        {
            errors.Add($"{(parent == null ? $"top-level object {index}" : $"child {index} of '{parent.Path}'")} is {ShapeException.Describe(e)}, not an object");
            return null;
        }
        var plan = new ObjectPlan { Node = e, Parent = parent };
        // Read ahead of the loop because the messages below use plan.Path, which keeps the name it
        // first sees.
        if (e.TryGetProperty("name"u8, out var n) && n.ValueKind == JsonValueKind.String) plan.Name = n.GetString()!;
        foreach (var p in e.EnumerateObject())
        {
            if (p.NameEquals("name"u8) || p.NameEquals("tag"u8) || p.NameEquals("active"u8)) continue; // read while building; a bad value only warns
            if (p.NameEquals("id"u8))
            {
                // Add returns false for an id already taken, so the first holder keeps it and the
                // message names the second.
                if (p.Value.ValueKind != JsonValueKind.Number || !p.Value.TryGetInt32(out var id)) errors.Add($"'{plan.Path}' has id {p.Value.GetRawText()}, not a whole number");
                else if (!ids.Add(id)) errors.Add($"id {id} is used twice (again on '{plan.Path}')");
                else plan.Id = id;
            }
            else if (p.NameEquals("transform"u8))
            {
                // Only a warning: the object can still be built with its default pose. A bad
                // transform type, below, stops the load.
                if (p.Value.ValueKind != JsonValueKind.Object) { warnings.Add($"'{plan.Path}': the transform is {ShapeException.Describe(p.Value)}, not an object; ignored"); continue; }
                plan.Transform = p.Value;
                if (p.Value.TryGetProperty("type"u8, out var tt))
                {
                    if (tt.ValueKind != JsonValueKind.String) errors.Add($"'{plan.Path}': the transform type is not a text");
                    else if (!resolve(tt.GetString()!, out var ttype, out var error)) errors.Add($"'{plan.Path}' transform: {error}");
                    else if (!typeof(Transform).IsAssignableFrom(ttype)) errors.Add($"'{plan.Path}': {ttype.FullName} is not a transform type");
                    else plan.TransformType = ttype;
                }
            }
            else if (p.NameEquals("components"u8))
            {
                if (p.Value.ValueKind != JsonValueKind.Array) { errors.Add($"'{plan.Path}': \"components\" is not a list"); continue; }
                int ci = 0;
                foreach (var c in p.Value.EnumerateArray())
                {
                    // Counted before the checks, so the positions in messages stay those of the
                    // file even after a refused entry.
                    int at = ci++;
                    if (c.ValueKind != JsonValueKind.Object) { errors.Add($"'{plan.Path}' component {at} is {ShapeException.Describe(c)}, not an object"); continue; }
                    if (!c.TryGetProperty("type"u8, out var ct) || ct.ValueKind != JsonValueKind.String) { errors.Add($"'{plan.Path}' component {at} has no type name"); continue; }
                    if (!resolve(ct.GetString()!, out var ctype, out var error)) { errors.Add($"'{plan.Path}' component {at}: {error}"); continue; }
                    // References count components without the transform, so one in this list would
                    // not fit their numbering.
                    if (typeof(Transform).IsAssignableFrom(ctype)) { errors.Add($"'{plan.Path}' component {at}: {ctype.FullName} is a transform; it belongs in \"transform\""); continue; }
                    plan.Components.Add((ctype, c));
                }
            }
            else if (p.NameEquals("children"u8))
            {
                if (p.Value.ValueKind != JsonValueKind.Array) { errors.Add($"'{plan.Path}': \"children\" is not a list"); continue; }
                int k = 0;
                foreach (var child in p.Value.EnumerateArray())
                    if (PlanObject(child, plan, k++, resolve, ids, errors, warnings) is { } cp) plan.Children.Add(cp);
            }
            else warnings.Add($"'{plan.Path}': unknown key '{p.Name}' ignored");
        }
        return plan;
    }

    /// <summary>
    /// Creates the parsed objects in a scene (at its top level, or under a parent as its last children),
    /// then sets every field. Call inside the world's Construct scope so nothing wakes half-built.
    /// </summary>
    public static List<GameObject> Build(ParsedScene parsed, World world, Scene scene, Transform? parent, ReadContext ctx, List<string> errors)
    {
        // Parse has no context to report to, so its warnings join the others here.
        ctx.Warnings.AddRange(parsed.Warnings);
        var roots = new List<GameObject>();
        try
        {
            // All the trees are created before any field is set, because a field in the first tree
            // may refer to an object in the last.
            foreach (var plan in parsed.Roots) Create(plan, world, scene, parent, ctx, errors, roots);
            foreach (var plan in parsed.Roots) Fill(plan, ctx);
        }
        catch (Exception ex) when (ex is not SceneFormatException)
        {
            // Never leave half a tree behind: nothing has woken yet, so the objects just go.
            foreach (var r in roots) world.DestroyImmediate(r);
            throw new SceneFormatException($"{parsed.Source} failed while its objects were created: {ex.Message}", ex);
        }
        return roots;
    }

    /// <summary>
    /// Builds one object and then its children, leaving the fields to Fill. A component that cannot
    /// be added is noted in errors and the rest goes on; any other exception travels up to Build,
    /// which removes the roots.
    /// </summary>
    static void Create(ObjectPlan plan, World world, Scene scene, Transform? parent, ReadContext ctx, List<string> errors, List<GameObject>? roots)
    {
        var e = plan.Node;
        ctx.Push(plan);
        try
        {
            if (e.TryGetProperty("name"u8, out var n) && n.ValueKind != JsonValueKind.String) ctx.Warn($"name is {ShapeException.Describe(n)}, not a text");
            var go = new GameObject(world, plan.Name, scene);
            // Listed at once, so Build can destroy it if a later step throws. Children are created
            // with a null list, as they hang under a root.
            roots?.Add(go);
            plan.Object = go;
            // ReferenceCodec looks up "ref" ids in this table while Fill runs.
            if (plan.Id is int id) ctx.ById[id] = plan;

            if (e.TryGetProperty("tag"u8, out var tag))
            {
                if (tag.ValueKind == JsonValueKind.String) go.Tag = tag.GetString()!;
                else ctx.Warn($"tag is {ShapeException.Describe(tag)}, not a text");
            }
            // False keeps the local values and not the world pose, in keeping with the file, which
            // stores local values.
            if (parent != null) go.Transform.SetParent(parent, false);

            // A new object already has a plain Transform, so only another type has to be added.
            if (plan.TransformType != null && plan.TransformType != typeof(Transform))
            {
                try { go.AddComponent(plan.TransformType); }
                catch (Exception ex) { errors.Add($"'{plan.Path}': its {plan.TransformType.Name} could not be created: {Inner(ex).Message}"); }
            }
            // Comes after the custom type is added, so the pose goes to the transform the object
            // ends up with. If adding it failed, the pose is still applied to the one already
            // there.
            if (plan.Transform is { } t) ReadPose(go.Transform, t, ctx);

            // Sized for all the components up front, so a failed one leaves its slot null and does
            // not shift those after it.
            plan.Created = new Component?[plan.Components.Count];
            for (int i = 0; i < plan.Components.Count; i++)
            {
                var type = plan.Components[i].Type;
                try { plan.Created[i] = go.AddComponent(type); }
                catch (Exception ex) { errors.Add($"'{plan.Path}': {type.Name} could not be added: {Inner(ex).Message}"); }
            }

            foreach (var child in plan.Children) Create(child, world, scene, go.Transform, ctx, errors, null);

            // Applied last, when the components and children are in place. Without the key the
            // object keeps the state it was created with.
            if (e.TryGetProperty("active"u8, out var active))
            {
                if (active.ValueKind == JsonValueKind.False) go.SetActive(false);
                else if (active.ValueKind != JsonValueKind.True) ctx.Warn($"active is {ShapeException.Describe(active)}, not true or false");
            }
        }
        finally { ctx.Pop(); }
    }

    static void ReadPose(Transform t, JsonElement e, ReadContext ctx)
    {
        // Starts from the current values, so a key that is missing or unreadable leaves its part
        // of the pose unchanged.
        Vector3 position = t.LocalPosition, scale = t.LocalScale;
        Quaternion rotation = t.LocalRotation;
        foreach (var p in e.EnumerateObject())
        {
            // Caught key by key, so a bad position does not cost the object its rotation and
            // scale.
            try
            {
                if (p.NameEquals("localPosition"u8)) position = ReadVector3(p.Value);
                else if (p.NameEquals("localRotation"u8)) rotation = ReadRotation(p.Value);
                else if (p.NameEquals("localScale"u8)) scale = ReadVector3(p.Value);
                else if (!p.NameEquals("type"u8) && !p.NameEquals("fields"u8)) ctx.Warn($"transform: unknown key '{p.Name}' ignored");
            }
            catch (ShapeException ex) { ctx.Warn($"transform {p.Name}: {ex.Message}"); }
        }
        t.SetLocalValues(position, rotation, scale);
    }

    static Vector3 ReadVector3(JsonElement e)
    {
        if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() != 3) throw ShapeException.Expected("a list of 3 numbers", e);
        return new Vector3(ValueCodec.ReadFloat(e[0]), ValueCodec.ReadFloat(e[1]), ValueCodec.ReadFloat(e[2]));
    }

    /// <summary>A quaternion [x, y, z, w] as written, or Euler angles [pitch, yaw, roll] in degrees for hand-made files.</summary>
    static Quaternion ReadRotation(JsonElement e)
    {
        if (e.ValueKind == JsonValueKind.Array && e.GetArrayLength() == 3) return MathUtil.Euler(ReadVector3(e));
        if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() != 4) throw ShapeException.Expected("a quaternion [x, y, z, w] or Euler angles [x, y, z]", e);
        var q = new Quaternion(ValueCodec.ReadFloat(e[0]), ValueCodec.ReadFloat(e[1]), ValueCodec.ReadFloat(e[2]), ValueCodec.ReadFloat(e[3]));
        // A squared length under 1e-12 means a length under 1e-6, too close to zero to give a
        // direction; NaN and infinite parts show up as a length that is not finite. [0, 0, 0, 2]
        // has squared length 4 and is normalised to [0, 0, 0, 1].
        var len2 = q.LengthSquared();
        if (!float.IsFinite(len2) || len2 < 1e-12f) throw new ShapeException("the rotation is not a usable quaternion");
        // Written rotations are already unit length and are kept bit for bit; hand-made ones are normalised.
        return MathF.Abs(len2 - 1f) > 1e-5f ? Quaternion.Normalize(q) : q;
    }

    /// <summary>
    /// Runs after Create has finished for all the trees, so plan.Object is set here and references
    /// find their targets. A parent's fields are set before those of its children.
    /// </summary>
    static void Fill(ObjectPlan plan, ReadContext ctx)
    {
        var go = plan.Object!;
        if (plan.Transform is { } te && te.TryGetProperty("fields"u8, out var tf))
        {
            // The members come from the transform actually present, which is not
            // plan.TransformType if adding that type failed.
            var t = go.Transform;
            ctx.Push(plan, t.GetType());
            try { ValueCodec.ReadMembers(t, MemberModel.For(t.GetType()), tf, ctx); }
            finally { ctx.Pop(); }
        }
        for (int i = 0; i < plan.Components.Count; i++)
        {
            var c = plan.Created[i];
            // The failure is already in the errors list, so its fields are passed over without a
            // further message.
            if (c == null) continue;
            ctx.Push(plan, c.GetType());
            try
            {
                // Keys take effect in file order, so an "enabled" written ahead of "fields" is
                // applied before them.
                foreach (var p in plan.Components[i].Node.EnumerateObject())
                {
                    if (p.NameEquals("fields"u8)) ValueCodec.ReadMembers(c, MemberModel.For(c.GetType()), p.Value, ctx);
                    else if (p.NameEquals("enabled"u8))
                    {
                        if (c is not Behaviour b) ctx.Warn("only behaviours can be disabled; 'enabled' ignored");
                        else if (p.Value.ValueKind is JsonValueKind.True or JsonValueKind.False) b.Enabled = p.Value.GetBoolean();
                        else ctx.Warn($"enabled is {ShapeException.Describe(p.Value)}, not true or false");
                    }
                    else if (!p.NameEquals("type"u8)) ctx.Warn($"unknown key '{p.Name}' ignored");
                }
            }
            finally { ctx.Pop(); }
        }
        foreach (var child in plan.Children) Fill(child, ctx);
    }

    /// <summary>
    /// Reflection wraps an exception thrown by a constructor in a TargetInvocationException, whose
    /// own message says nothing about the cause.
    /// </summary>
    static Exception Inner(Exception ex) => ex is TargetInvocationException { InnerException: { } inner } ? inner : ex;
}
