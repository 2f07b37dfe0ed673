/*
 * Checks how calls saved on a button are bound to methods of other components and run on a click.
 * Scene builds a small scene as JSON around one call, and Load registers it as a built-in scene
 * and opens it through the serializer, which is when binding happens and refusals are logged. The
 * theories then press the button and compare the control's value: accepted calls change it,
 * refused ones leave it alone. The last test binds from code, without a scene file.
 */
using System.Text;
using System.Text.Json.Nodes;
using HeritageTour.Engine.Core;
using HeritageTour.Engine.Serialization;
using HeritageTour.Engine.Ui;
using HeritageTour.Tests.Support;
using Microsoft.Extensions.Logging;
using Xunit;

namespace HeritageTour.Tests.Scenes;

/// <summary>A component of the test assembly, which scene files may not name and buttons may not bind.</summary>
public sealed class UnlistedTarget : Behaviour
{
    /// <summary>
    /// Raised only by Poke, so 0 after a press proves the call was not bound.
    /// </summary>
    public int calls;
    /// <summary>
    /// Public, void and without arguments, so the method itself fits a button and only its type can
    /// be the reason for a refusal.
    /// </summary>
    public void Poke() => calls++;
}

public sealed class ClickBindingTests
{
    /// <summary>A scene with a slider, a toggle, a dropdown, an animator and a button whose one saved call is given.</summary>
    static string Scene(JsonObject call) => new JsonObject
    {
        ["format"] = 1,
        ["objects"] = new JsonArray(
            new JsonObject
            {
                ["id"] = 1, ["name"] = "Canvas",
                ["transform"] = new JsonObject { ["type"] = "RectTransform" },
                ["components"] = new JsonArray(new JsonObject { ["type"] = "Canvas" }),
                ["children"] = new JsonArray(
                    Control(2, "Slider", "Slider"), Control(3, "Toggle", "Toggle"), Control(4, "Dropdown", "Dropdown"),
                    new JsonObject
                    {
                        ["id"] = 5, ["name"] = "Button", ["transform"] = new JsonObject { ["type"] = "RectTransform" },
                        ["components"] = new JsonArray(
                            new JsonObject { ["type"] = "Image" },
                            new JsonObject { ["type"] = "Button", ["fields"] = new JsonObject { ["Calls"] = new JsonArray(call) } }),
                    }),
            }),
    }.ToJsonString();

    /// <summary>
    /// The Image comes first and the control second, which is why Call points at component 1. A
    /// dropdown also gets three options, so that index 2 exists to be chosen.
    /// </summary>
    static JsonObject Control(int id, string name, string type) => new()
    {
        ["id"] = id, ["name"] = name, ["transform"] = new JsonObject { ["type"] = "RectTransform" },
        ["components"] = new JsonArray(new JsonObject { ["type"] = "Image" }, new JsonObject
        {
            ["type"] = type,
            ["fields"] = type == "Dropdown"
                ? new JsonObject { ["Options"] = new JsonArray(Option("a"), Option("b"), Option("c")) }
                : new JsonObject(),
        }),
    };

    static JsonObject Option(string text) => new() { ["Text"] = text };

    /// <summary>
    /// Target names an object by its id in the scene and a component by its place in the list,
    /// counted from 0. Without a key no argument member is written, and value is ignored.
    /// </summary>
    static JsonObject Call(int target, string method, string argument = "None", string? key = null, JsonNode? value = null)
    {
        var o = new JsonObject { ["Target"] = new JsonObject { ["ref"] = target, ["component"] = 1 }, ["Method"] = method, ["Argument"] = argument };
        if (key != null) o[key] = value;
        return o;
    }

    /// <summary>
    /// The caller owns the returned world and has to dispose it, which the tests do with a using
    /// declaration.
    /// </summary>
    static (TourWorld T, Button Button) Load(JsonObject call)
    {
        var t = new TourWorld();
        var json = Scene(call);
        // The JSON is read when the scene is loaded, not when it is registered, so binding errors
        // are in the log once t.Load returns.
        t.World.Scenes.RegisterBuiltIn("bindings", s => t.World.GetService<SceneSerializer>()!.Read(Encoding.UTF8.GetBytes(json), s, "bindings"));
        t.Load("bindings");
        return (t, GameObject.Find("Canvas/Button")!.GetComponent<Button>()!);
    }

    /// <summary>
    /// The same method name appears with a Float for the slider and an Int for the dropdown: the
    /// argument kind has to match the target's own parameter.
    /// </summary>
    public static TheoryData<string, string, string, JsonNode?, string> Accepted => new()
    {
        { "SetValueWithoutNotify", "Float", "FloatArgument", 0.75, "Slider" },
        { "SetIsOnWithoutNotify", "Bool", "BoolArgument", true, "Toggle" },
        { "SetValueWithoutNotify", "Int", "IntArgument", 2, "Dropdown" },
    };

    [Theory]
    [MemberData(nameof(Accepted))]
    public void A_saved_call_runs_with_its_argument_when_the_button_is_clicked(string method, string kind, string key, JsonNode? value, string control)
    {
        // These ids are the ones Scene gives its controls.
        int target = control switch { "Slider" => 2, "Toggle" => 3, _ => 4 };
        // A JsonNode can have only one parent, so the shared test data is cloned before it goes
        // into a new tree.
        var (t, button) = Load(Call(target, method, kind, key, value?.DeepClone()));
        using var _ = t;
        Assert.DoesNotContain(t.World.LogSink.Snapshot(), e => e.Level >= LogLevel.Error);
        Assert.True(button.Press());
        var c = GameObject.Find("Canvas/" + control)!;
        object got = control switch
        {
            "Slider" => c.GetComponent<Slider>()!.Value,
            "Toggle" => c.GetComponent<Toggle>()!.IsOn,
            _ => c.GetComponent<Dropdown>()!.Value,
        };
        // Compared as text because the three values differ in type. Invariant culture keeps 0.75
        // from becoming 0,75, and lower case turns True into the JSON form true.
        Assert.Equal(value!.ToString(), Convert.ToString(got, System.Globalization.CultureInfo.InvariantCulture)!.ToLowerInvariant());
    }

    /// <summary>
    /// The first three rows fail on the method name, the last two on the argument: the slider's
    /// method exists but takes a float.
    /// </summary>
    public static TheoryData<string, string, string?, JsonNode?, string> Refused => new()
    {
        { "Nonexistent", "None", null, null, "no public void method" },
        { "StopAllCoroutines", "None", null, null, "no public void method" },       // the engine's own members are not for buttons
        { "set_Value", "Float", "FloatArgument", 1, "no public void method" },     // nor accessors
        { "SetValueWithoutNotify", "Int", "IntArgument", 1, "takes no int argument" },
        { "SetValueWithoutNotify", "None", null, null, "takes no empty argument list" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void A_call_that_does_not_fit_is_refused_with_an_error_when_the_scene_loads(string method, string kind, string? key, JsonNode? value, string reason)
    {
        var (t, button) = Load(Call(2, method, kind, key, value?.DeepClone()));
        using var _ = t;
        var errors = t.World.LogSink.Snapshot().Where(e => e.Level >= LogLevel.Error).Select(e => e.Message).ToList();
        Assert.Contains(errors, e => e.Contains("click binding refused") && e.Contains(reason));
        var slider = GameObject.Find("Canvas/Slider")!.GetComponent<Slider>()!;
        float before = slider.Value;
        // The press itself still succeeds; the refused call is simply not among the things it
        // runs.
        Assert.True(button.Press());
        Assert.Equal(before, slider.Value);
    }

    [Fact]
    public void A_component_type_scene_files_may_not_name_cannot_be_bound_from_code_either()
    {
        using var t = new TourWorld();
        var go = new GameObject(t.World, "Holder");
        var target = go.AddComponent<UnlistedTarget>();
        var button = go.AddComponent<Button>();
        // Built in code, so no scene load binds the call and BindCalls has to be called by hand.
        button.Calls = [new PersistentCall { Target = target, Method = nameof(UnlistedTarget.Poke) }];
        button.BindCalls();
        Assert.Contains(t.World.LogSink.Snapshot(), e => e.Message.Contains("may not be bound"));
        button.Press();
        Assert.Equal(0, target.calls);
    }
}
