/*
 * Runs scripts against a real canvas with buttons, to check that tap, click and expect-text work
 * through the interface controls. The nested Rig builds a world with an event system and a canvas,
 * adds buttons that note their name in Clicks, and runs script text through a ScriptRunner. Tests
 * place buttons by offset and size, run one or more scripts on the same rig, then compare Clicks
 * and Failure.
 */
using System.Numerics;
using HeritageTour.Engine.Automation;
using HeritageTour.Engine.Core;
using HeritageTour.Engine.Ui;

namespace HeritageTour.Engine.Tests.Automation;

/// <summary>Scripts reach the interface the way a user does: through input, the event system and the controls.</summary>
public class ScriptedInterfaceTests
{
    sealed class Rig : IDisposable
    {
        public readonly World World = new(new TestClock()) { ScreenWidth = 1280, ScreenHeight = 720 };
        public readonly List<string> Clicks = [];
        public Rig(int width = 1280, int height = 720)
        {
            World.ScreenWidth = width;
            World.ScreenHeight = height;
            EngineSetup.Install(World);
            new GameObject(World, "EventSystem").AddComponent<EventSystem>();
            var canvasGo = new GameObject(World, "Canvas");
            canvasGo.AddComponent<RectTransform>();
            canvasGo.AddComponent<Canvas>();
            canvasGo.AddComponent<CanvasScaler>();
            canvasGo.AddComponent<GraphicRaycaster>();
            Canvas = canvasGo.Transform;
        }
        public Transform Canvas { get; }

        public Button Button(string name, Vector2 position, Vector2 size, Transform? parent = null)
        {
            var go = new GameObject(World, name);
            var rt = go.AddComponent<RectTransform>();
            rt.SetParent(parent ?? Canvas, false);
            rt.SizeDelta = size;
            rt.AnchoredPosition = position;
            go.AddComponent<Image>();
            var b = go.AddComponent<Button>();
            // Clicks keeps the names in the order of the clicks, so a test can check both which
            // button reacted and when.
            b.OnClick.AddListener(() => Clicks.Add(name));
            var labelGo = new GameObject(World, "Label");
            var lrt = labelGo.AddComponent<RectTransform>();
            lrt.SetParent(rt, false);
            // The caption sits on a child and not on the button itself, which is what the
            // expect-text test relies on.
            labelGo.AddComponent<Label>().Text = $"{name} caption";
            return b;
        }

        public int Run(string script)
        {
            var runner = ScriptRunner.FromText(script);
            // A test may run several scripts on one rig, so the end of one must not ask the shared
            // world to quit.
            runner.QuitWhenFinished = false;
            runner.Attach(World);
            var code = runner.RunToEnd(10_000);
            // Each run replaces this, so read it before starting the next script.
            Failure = runner.Failure;
            return code;
        }

        public string? Failure;
        public void Dispose() => World.Dispose();
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(800, 600)]
    public void A_tap_lands_on_the_front_most_button_at_the_named_objects_centre(int width, int height)
    {
        using var rig = new Rig(width, height);
        rig.Button("Back", new Vector2(-200, 0), new Vector2(200, 80));
        rig.Button("Under", new Vector2(200, 0), new Vector2(200, 80));
        // Cover has the same centre as Under and is larger on all sides, so a tap aimed at Under
        // lands on Cover. That is why the expected clicks are Back and Cover.
        rig.Button("Cover", new Vector2(200, 0), new Vector2(300, 120)); // drawn later, so in front
        Assert.Equal(0, rig.Run("tap Back\ntap Under\n"));
        Assert.Equal(new[] { "Back", "Cover" }, rig.Clicks);
    }

    [Fact]
    public void Click_reaches_a_covered_button_and_fails_on_a_disabled_one()
    {
        using var rig = new Rig();
        rig.Button("Under", Vector2.Zero, new Vector2(200, 80));
        rig.Button("Cover", Vector2.Zero, new Vector2(300, 120));
        rig.Button("Off", new Vector2(0, 200), new Vector2(100, 50)).Interactable = false;
        // Unlike a tap, a click goes to the named button itself, so the cover in front of it makes
        // no difference.
        Assert.Equal(0, rig.Run("click Under\n"));
        Assert.Equal(new[] { "Under" }, rig.Clicks);
        Assert.Equal(1, rig.Run("click Off\n"));
        Assert.Contains("not interactable", rig.Failure);
        // The list still holds only the first script's click, so the refused click did not run the
        // button's handler.
        Assert.Equal(new[] { "Under" }, rig.Clicks);
    }

    [Fact]
    public void Expect_text_reads_a_label_on_the_object_or_its_first_child()
    {
        using var rig = new Rig();
        rig.Button("Go", Vector2.Zero, new Vector2(200, 80));
        // The first word is the path and the rest is the text, so "Go Go caption" looks for "Go
        // caption" on the object Go.
        Assert.Equal(0, rig.Run("expect-text Go Go caption\nexpect-text Go/Label Go caption\n"));
        Assert.Equal(1, rig.Run("expect-text Go Stop caption\n"));
        Assert.Contains("Go caption", rig.Failure);
    }

    [Fact]
    public void A_tap_on_a_path_with_a_child_index_picks_that_child()
    {
        using var rig = new Rig();
        var list = new GameObject(rig.World, "spritualContainer");
        var rt = list.AddComponent<RectTransform>();
        rt.SetParent(rig.Canvas, false);
        rt.SizeDelta = new Vector2(600, 100);
        // The centres are 200 apart and the buttons 150 wide, which leaves gaps of 50. Children
        // are added in loop order, so the zero-based "#2" is Item2.
        for (int i = 0; i < 3; i++) rig.Button($"Item{i}", new Vector2(-200 + 200 * i, 0), new Vector2(150, 80), rt);
        Assert.Equal(0, rig.Run("tap spritualContainer/#2\nexpect-children spritualContainer 3\n"));
        Assert.Equal(new[] { "Item2" }, rig.Clicks);
    }
}
