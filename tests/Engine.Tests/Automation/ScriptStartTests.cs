/*
 * Checks that a script's first line already finds the first scene loaded and one frame old, using
 * a label in that scene that counts its own updates.
 */
using HeritageTour.Engine.Automation;
using HeritageTour.Engine.Core;

namespace HeritageTour.Engine.Tests.Automation;

public class ScriptStartTests
{
    /// <summary>Counts its frames into a label, so a script can see how far the scene has run.</summary>
    public sealed class FrameCounter : Behaviour
    {
        public TextLabel? label;
        /// <summary>
        /// The label's text is the counter itself, so it must hold a number before the first update
        /// or int.Parse throws.
        /// </summary>
        protected internal override void Update() => label!.Text = (int.Parse(label.Text) + 1).ToString();
    }

    [Fact]
    public void A_script_begins_once_the_first_scene_has_run_a_frame_without_a_leading_wait()
    {
        using var rig = new AutomationRig();
        rig.World.Scenes.RegisterBuiltIn("First", _ =>
        {
            var go = new GameObject(World.Current, "Frames");
            var label = go.AddComponent<TextLabel>();
            label.Text = "0";
            go.AddComponent<FrameCounter>().label = label;
        });
        rig.World.Scenes.LoadScene("First");

        // The label starts at "0", so "1" means exactly one update: a script starting too early
        // would read 0, and one starting a frame late would read 2.
        var runner = rig.Run("expect-scene First\nexpect-text Frames 1");

        Assert.True(runner.Failure == null, runner.Failure);
        Assert.Equal(0, runner.ExitCode);
    }
}
