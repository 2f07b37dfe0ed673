/*
 * Checks how the serializer treats scene text that is hostile, broken, slightly wrong or written
 * by hand. Faults in structure or in a type name must stop the whole read with a format error and
 * leave the scene empty, while faults in a single field or an unknown key cost only that item and
 * add a warning to both the result and the log. Most tests feed a JSON string to f.Serializer.Read
 * and inspect the roots, the warnings and f.World.LogSink. Others fix the order of work: objects
 * are created, then wired together, and only then woken.
 */
using System.Numerics;
using HeritageTour.Engine.Core;
using HeritageTour.Engine.Serialization;

namespace HeritageTour.Engine.Tests.Serialization;

public class SceneFileTests
{
    /// <summary>
    /// Uses the full type name, so whether it is accepted depends on the registered assemblies
    /// alone and not on short-name lookup.
    /// </summary>
    const string ProbeComponent = """{"type": "HeritageTour.Engine.Tests.Serialization.Probe", "fields": {"Value": 1}}""";

    /// <summary>A file whose first object is fine and would wake; the given object comes after it.</summary>
    static string WithGoodObjectFirst(string badObject) =>
        $$"""{"format": 1, "name": "T", "objects": [{"id": 1, "name": "Good", "components": [{{ProbeComponent}}]}, {{badObject}}]}""";

    /// <summary>
    /// Each case pairs an object with a piece of text the error must contain. The type name is
    /// tried in full, in short, with an assembly name, as a transform and on a nested child, whose
    /// error gives the path 'Bad/Deep'. Engine types are refused too when misplaced: GameObject is
    /// no component, and a Transform may stand only under "transform".
    /// </summary>
    public static TheoryData<string, string> DisallowedTypes => new()
    {
        { """{"id": 2, "name": "Bad", "components": [{"type": "System.Diagnostics.Process"}]}""", "System.Diagnostics.Process" },
        { """{"id": 2, "name": "Bad", "components": [{"type": "Process"}]}""", "'Process'" },
        { """{"id": 2, "name": "Bad", "components": [{"type": "System.IO.FileSystemWatcher, System.IO.FileSystem.Watcher"}]}""", "System.IO.FileSystemWatcher" },
        { """{"id": 2, "name": "Bad", "transform": {"type": "System.Diagnostics.Process"}}""", "System.Diagnostics.Process" },
        { """{"id": 2, "name": "Bad", "children": [{"id": 3, "name": "Deep", "components": [{"type": "System.Diagnostics.Process"}]}]}""", "'Bad/Deep' component 0" },
        { """{"id": 2, "name": "Bad", "components": [{"type": "HeritageTour.Engine.Core.GameObject"}]}""", "HeritageTour.Engine.Core.GameObject" },
        { """{"id": 2, "name": "Bad", "components": [{"type": "HeritageTour.Engine.Core.Transform"}]}""", "belongs in \"transform\"" },
        { """{"id": 2, "name": "Bad", "transform": {"type": "HeritageTour.Engine.Tests.Serialization.Probe"}}""", "is not a transform type" },
        { """{"id": 2, "name": "Bad", "components": [{"type": "Twin"}]}""", "ambiguous" },
        { """{"id": 2, "name": "Bad", "components": [{"fields": {}}]}""", "has no type name" },
    };

    [Theory]
    [MemberData(nameof(DisallowedTypes))]
    public void A_file_naming_a_type_that_is_not_allowed_creates_nothing(string badObject, string expected)
    {
        using var f = new Fixture();
        // The last argument is a label for the source; the error message has to begin with it, so
        // that a user can tell which scene failed.
        var ex = Fixture.ExpectFormatError(() => f.Serializer.Read(WithGoodObjectFirst(badObject), f.Active, "Scene file 'bad.scene.json'"));
        Assert.Contains(expected, ex.Message);
        Assert.StartsWith("Scene file 'bad.scene.json' cannot be loaded", ex.Message);
        // The valid object stands before the bad one, so an empty scene and a silent log show that
        // nothing was left standing or woken on the way to the error. Creating objects while still
        // checking types would risk running Awake from a refused file.
        Assert.Equal(0, f.Active.RootCount);
        Assert.False(f.World.LogSink.Contains("Probe awake"));
    }

    [Fact]
    public void Types_of_an_assembly_that_was_not_registered_are_refused()
    {
        // Without registration even a genuine component is refused: having the type loaded in the
        // process is not enough.
        using var f = new Fixture(registerTestTypes: false);
        var ex = Fixture.ExpectFormatError(() => f.Serializer.Read(Fixture.OneObject(ProbeComponent), f.Active));
        Assert.Contains("HeritageTour.Engine.Tests.Serialization.Probe", ex.Message);
        Assert.Equal(0, f.Active.RootCount);

        // The same text now loads through the same serializer, so registration is what made the
        // difference, and the earlier failure left the serializer usable.
        f.Serializer.Types.Register(typeof(Probe).Assembly);
        f.Serializer.Read(Fixture.OneObject(ProbeComponent), f.Active);
        Assert.Equal(1, f.Active.RootCount);
    }

    /// <summary>
    /// Structural faults, from text that is not JSON down to a child that is a number. Each must be
    /// named in the error. A repeated id is fatal because a reference to it could mean either
    /// object, and any format other than 1 is refused, not guessed at.
    /// </summary>
    public static TheoryData<string, string> BrokenFiles => new()
    {
        { """{"format": 1, "objects": [""", "not valid JSON" },
        { """[1, 2]""", "is not a scene file" },
        { """{"name": "x", "objects": []}""", "no \"format\"" },
        { """{"format": 2, "objects": []}""", "format 2" },
        { """{"format": 1, "name": "x"}""", "no \"objects\"" },
        { """{"format": 1, "objects": {}}""", "\"objects\" is not a list" },
        { """{"format": 1, "objects": [{"id": 1, "name": "A"}, {"id": 1, "name": "B"}]}""", "id 1 is used twice" },
        { """{"format": 1, "objects": [{"id": "one", "name": "A"}]}""", "not a whole number" },
        { """{"format": 1, "objects": [{"name": "A", "components": {"type": "Probe"}}]}""", "\"components\" is not a list" },
        { """{"format": 1, "objects": [{"name": "A", "children": [3]}]}""", "child 0 of 'A' is the number 3" },
    };

    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void A_broken_file_fails_with_a_clear_error_and_creates_nothing(string json, string expected)
    {
        using var f = new Fixture();
        var ex = Fixture.ExpectFormatError(() => f.Serializer.Read(json, f.Active, "x.scene.json"));
        Assert.Contains(expected, ex.Message);
        // Some cases hold a usable object before the fault, such as 'A' ahead of the second id 1,
        // and even that one must not remain.
        Assert.Equal(0, f.Active.RootCount);
    }

    [Fact]
    public void Short_names_resolve_when_unambiguous_and_full_names_always()
    {
        using var f = new Fixture();
        // Marker is unique and may be written short. Twin matches more than one type, so only its
        // full name, with the namespace, can pick one.
        var json = Fixture.OneObject("""{"type": "Marker", "fields": {"Label": "short"}}, {"type": "HeritageTour.Engine.Tests.Serialization.Left.Twin"}""");
        var go = f.Serializer.Read(json, f.Active).Roots[0];
        Assert.Equal("short", go.GetComponent<Marker>()!.Label);
        // Index 2 is the second component in the text, because the live list starts with the
        // transform. Positions in a file's references leave the transform out and start at 0 with
        // the first listed component.
        Assert.IsType<Left.Twin>(go.Components[2]);
    }

    [Fact]
    public void Unknown_fields_and_keys_are_ignored_with_a_warning_and_the_rest_loads()
    {
        using var f = new Fixture();
        // Unknown keys are placed at each level: the file, the object, the transform, the
        // component and its fields. Each must be skipped alone, with its known neighbours still
        // applied.
        var json = """
            {"format": 1, "name": "T", "extra": true, "objects": [
              {"id": 1, "name": "Thing", "colour": "red",
               "transform": {"localPosition": [1, 2, 3], "wobble": 3},
               "components": [{"type": "Marker", "fields": {"Label": "kept", "Nope": 3, "Computed": 1}, "note": "x"}]}]}
            """;
        var result = f.Serializer.Read(json, f.Active);
        var go = Assert.Single(result.Roots);
        Assert.Equal("kept", go.GetComponent<Marker>()!.Label);
        Assert.Equal(new Vector3(1, 2, 3), go.Transform.LocalPosition);
        // Each warning has to reach both the returned result, for the caller, and the world's log.
        // 'Computed' is reported in the same way as the invented field 'Nope'.
        foreach (var expected in new[] { "'extra'", "'Thing': unknown key 'colour'", "unknown key 'wobble'", "'Thing' Marker: unknown field 'Nope'", "unknown field 'Computed'", "unknown key 'note'" })
        {
            Assert.Contains(result.Warnings, w => w.Contains(expected));
            Assert.True(f.World.LogSink.Contains(expected), expected);
        }
    }

    /// <summary>
    /// Each case is a field of Everything and raw JSON that does not fit it. Some are well-formed
    /// but still unusable: an unknown enum name, a reference to id 99 that no object has, an object
    /// reference where a component is wanted, or an asset path that leads nowhere.
    /// </summary>
    public static TheoryData<string, string> WrongShapes => new()
    {
        { "Count", "\"ten\"" },
        { "Count", "1.5" },
        { "Small", "300" },
        { "Flag", "1" },
        { "Letter", "\"ab\"" },
        { "Mood", "\"Angry\"" },
        { "V3", "[1, 2]" },
        { "V3", "[1, \"x\", 3]" },
        { "Tint", "\"not a colour\"" },
        { "Settings", "null" },
        { "Numbers", "[1, \"x\"]" },
        { "Words", "\"stupa\"" },
        { "Other", "{\"ref\": 99}" },
        { "Other", "{\"ref\": 1, \"component\": 0}" },
        { "OtherMarker", "{\"ref\": 1}" },
        { "OtherMarker", "{\"ref\": 1, \"component\": 5}" },
        { "OtherMarker", "{\"external\": 0}" },
        { "Picture", "{\"asset\": \"Images/missing\"}" },
        { "Prefab", "{\"asset\": \"Prefabs/Missing\"}" },
        { "Picture", "\"Images/arrow-icon3\"" },
    };

    [Theory]
    [MemberData(nameof(WrongShapes))]
    public void A_value_of_the_wrong_shape_fails_only_that_field(string field, string value)
    {
        using var f = new Fixture();
        // The bad field sits between two good ones: Title shows that earlier values stay, Maybe
        // that reading goes on afterwards. The three dollar signs make three braces mark an
        // insertion, so the closing double braces of the JSON stay plain text.
        var json = Fixture.OneObject($$$"""{"type": "Everything", "fields": {"Title": "before", "{{{field}}}": {{{value}}}, "Maybe": 3}}""");
        var result = f.Serializer.Read(json, f.Active);
        var e = Assert.Single(result.Roots).GetComponent<Everything>()!;
        Assert.Equal("before", e.Title);
        Assert.Equal(3, e.Maybe);
        // One bad field gives exactly one warning, so a bad list element such as the "x" in [1,
        // "x"] is not reported a second time for the list as a whole.
        var warning = Assert.Single(result.Warnings);
        Assert.StartsWith($"'Thing' Everything.{field}: ", warning);
        Assert.True(f.World.LogSink.Contains(warning));

        // A fresh component supplies the default values. The failed field must still equal its
        // default, so a half-read vector or list may not be stored.
        var untouched = new GameObject(f.World, "Fresh").AddComponent<Everything>();
        // Looked up by reflection because the field name is test data. GetField finds public
        // fields only, so a new case must name one of those; a property would give null and break
        // the next line.
        var member = typeof(Everything).GetField(field)!;
        Assert.Equal(member.GetValue(untouched), member.GetValue(e));
    }

    [Fact]
    public void Hand_written_files_may_use_comments_euler_angles_colour_names_and_forward_references()
    {
        using var f = new Fixture();
        // Covers the freedoms given to authors: comments, trailing commas, an enum by number or by
        // names, a missing id or transform, and references to an object further down. A
        // localRotation of three numbers is taken as Euler angles in degrees.
        var json = """
            // A guide and the spot it looks at.
            {"format": 1, "name": "Hand", "objects": [
              {"id": 10, "name": "Guide",
               "transform": {"localRotation": [0, 90, 0], "localScale": [1, 1, 1]},
               "components": [{"type": "Everything", "enabled": false, "fields": {
                   "Tint": "#FF8000", "Mood": 2, "Days": "Mon, Tue",
                   "Other": {"ref": 20}, "OtherMarker": {"ref": 20, "component": 0}, "OtherTransform": {"ref": 20},
                   "Settings": {"Volume": 0.5},
               }}]},
              {"id": 20, "name": "Spot", "components": [{"type": "Marker", "fields": {"Label": "spot"}}]},
              {"name": "No id, no transform"},
            ]}
            """;
        var result = f.Serializer.Read(json, f.Active);
        Assert.Empty(result.Warnings);
        Assert.Equal("Hand", result.Name);
        var (guide, spot) = (result.Roots[0], result.Roots[1]);
        var e = guide.GetComponent<Everything>()!;
        Assert.False(e.Enabled);
        // The hex pairs FF, 80 and 00 are 255, 128 and 0.
        Assert.Equal(Color.FromBytes(255, 128, 0), e.Tint);
        Assert.Equal((Mood.Closed, Days.Mon | Days.Tue), (e.Mood, e.Days));
        Assert.Same(spot, e.Other);
        Assert.Same(spot.GetComponent<Marker>(), e.OtherMarker);
        Assert.Same(spot.Transform, e.OtherTransform);
        Assert.Equal(0.5f, e.Settings.Volume);
        // Settings named only Volume in the text, so Title is simply left null and no warning is
        // given.
        Assert.Null(e.Settings.Title);
        // The angles pass through a quaternion and back, which rounds them slightly; an exact
        // comparison could fail.
        Assert.Equal(new Vector3(0, 90, 0), guide.Transform.LocalEulerAngles, new Vector3Near(1e-3f));
        Assert.Equal(["Guide", "Spot", "No id, no transform"], f.Active.RootObjects.Select(o => o.Name));
    }

    [Fact]
    public void Reading_wakes_objects_only_once_the_whole_file_is_wired()
    {
        using var f = new Fixture();
        // The first probe refers to the second, which comes later in the text. Waking each object
        // as soon as it was read would show the first one an empty partner.
        var json = """
            {"format": 1, "objects": [
              {"id": 1, "name": "First", "components": [{"type": "Probe", "fields": {"Value": 1, "Partner": {"ref": 2, "component": 0}, "Target": {"ref": 2}}}]},
              {"id": 2, "name": "Second", "components": [{"type": "Probe", "fields": {"Value": 2}}]}]}
            """;
        var roots = f.Serializer.Read(json, f.Active).Roots;
        var first = roots[0].GetComponent<Probe>()!;
        // The probe recorded these during Awake: it woke once, its own Value was already 1, and
        // its partner's Value was already 2. So the fields of all objects are set before the first
        // one wakes.
        Assert.Equal((1, 1, 2), (first.Awakes, first.ValueAtAwake, first.PartnerValueAtAwake));
        Assert.Same(roots[1], first.TargetAtAwake);
        Assert.Equal((1, 2), (roots[1].GetComponent<Probe>()!.Awakes, roots[1].GetComponent<Probe>()!.ValueAtAwake));
    }

    [Fact]
    public void A_component_that_cannot_be_created_is_reported_and_later_references_still_line_up()
    {
        using var f = new Fixture();
        // The failed component keeps its place in the count: Exploding is position 0 and Marker
        // position 1. If failed entries were dropped, Marker would move to 0 and the reference to
        // component 1 would find nothing.
        var json = """
            {"format": 1, "objects": [
              {"id": 1, "name": "A", "components": [{"type": "Exploding"}, {"type": "Marker", "fields": {"Label": "second"}}]},
              {"id": 2, "name": "B", "components": [{"type": "Everything", "fields": {"OtherMarker": {"ref": 1, "component": 1}, "Title": "ok"}}]}]}
            """;
        var roots = f.Serializer.Read(json, f.Active).Roots;
        Assert.True(f.World.LogSink.Contains("'A': Exploding could not be added: boom"));
        var e = roots[1].GetComponent<Everything>()!;
        Assert.Equal("second", e.OtherMarker!.Label);
        Assert.Equal("ok", e.Title);
    }

    [Fact]
    public void A_setter_that_throws_fails_only_its_field()
    {
        using var f = new Fixture();
        // The throwing field comes first, so Name2 being set shows that the exception did not end
        // the reading of the component.
        var json = Fixture.OneObject("""{"type": "SetterThrows", "fields": {"Fragile": 1, "Name2": "set"}}""");
        var result = f.Serializer.Read(json, f.Active);
        Assert.Equal("set", result.Roots[0].GetComponent<SetterThrows>()!.Name2);
        // The warning carries the exception's own message after the field name, so the cause is
        // visible without a debugger.
        Assert.Contains(result.Warnings, w => w.Contains("Fragile: setting it failed: fragile"));
    }

    /// <summary>
    /// Lets Assert.Equal accept vectors whose distance is within the tolerance, in place of exact
    /// equality.
    /// </summary>
    sealed class Vector3Near(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
        /// <summary>
        /// Vectors that count as equal must share a hash code, and closeness offers no grouping to
        /// hash by, so a constant is the one value that keeps that rule.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
