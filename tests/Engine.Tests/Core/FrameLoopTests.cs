/*
 * Checks the order of the phases within one frame and how the frame loop copes with trouble. A
 * hook, a probe component and a coroutine write to one shared journal, so the order of its entries
 * is the order in which the phases ran. The second test uses a clock too slow for the physics
 * steps and counts the warnings.
 */
using System.Collections;
using HeritageTour.Engine.Core;

namespace HeritageTour.Engine.Tests.Core;

public class FrameLoopTests
{
    sealed class RecordingHook(List<string> journal, string? failIn = null) : IFrameHook
    {
        /// <summary>
        /// The entry is written before the throw, so the journal shows that the phase was reached
        /// even when it fails.
        /// </summary>
        public void BeforeUpdate(World world) { journal.Add("hook:Input"); if (failIn == "input") throw new InvalidOperationException("input broke"); }
        public void Draw(World world) { journal.Add("hook:Draw"); if (failIn == "draw") throw new InvalidOperationException("draw broke"); }
        public void AfterFrame(World world) => journal.Add("hook:AfterFrame");
    }

    static IEnumerator Tasks(List<string> journal)
    {
        // Never ends by itself; each round logs once after the updates and once at the end of the
        // frame.
        while (true)
        {
            yield return null;
            journal.Add("task:next frame");
            yield return new WaitForEndOfFrame();
            journal.Add("task:end of frame");
        }
    }

    [Fact]
    public void A_frame_runs_its_phases_in_order_and_a_failing_hook_is_named_by_its_phase_while_the_frame_goes_on()
    {
        // A frame of 0.02 s matches one physics step at 50 per second, so FixedUpdate is expected
        // exactly once.
        using var w = new World(new TestClock(0.02));
        var journal = new List<string>();
        var probe = w.Add<LifeProbe>("p", journal);
        probe.RecordFixed = true;
        var loop = new FrameLoop(w) { Hooks = { new RecordingHook(journal, failIn: "draw") } };
        // The first frame gets start-up out of the way. Clearing the journal after the coroutine
        // has started leaves only the second frame's entries to compare.
        loop.RunFrame();
        probe.StartCoroutine(Tasks(journal));
        journal.Clear();

        loop.RunFrame();

        Assert.Equal(
            ["hook:Input", "p:FixedUpdate", "p:Update", "task:next frame", "p:LateUpdate", "hook:Draw", "task:end of frame", "hook:AfterFrame"],
            journal);
        // The drawing hook threw, yet the journal above goes on to the end of the frame; the error
        // shows up only in the log.
        Assert.Contains(w.LogSink.Snapshot(), e => e.Message.StartsWith("Failure in the frame's drawing: draw broke"));
    }

    [Fact]
    public void Falling_behind_is_said_once_and_then_at_most_every_15_seconds_with_how_often()
    {
        // One-second frames need 50 physics steps each, more than a frame may catch up.
        using var w = new World(new TestClock(1.0));
        // Each frame lasts one second, so 40 frames leave room for three messages 15 s apart, for
        // example at seconds 1, 16 and 31; the next would fall at 46.
        for (int i = 0; i < 40; i++) w.Step();

        var said = w.LogSink.Snapshot().Select(e => e.Message).Where(m => m.StartsWith("Physics steps are falling behind")).ToList();
        Assert.Equal(
            [
                "Physics steps are falling behind; dropping the backlog",
                "Physics steps are falling behind; dropping the backlog (15 frames in the last 15 s)",
                "Physics steps are falling behind; dropping the backlog (15 frames in the last 15 s)",
            ],
            said);
    }
}
