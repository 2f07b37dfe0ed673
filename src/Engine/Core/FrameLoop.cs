using System.Diagnostics;

namespace HeritageTour.Engine.Core;

/// <summary>Something that runs at fixed points of every frame: input sampling, scripts, the renderer.</summary>
public interface IFrameHook
{
    /// <summary>Before the world's Update: sample input, advance scripts.</summary>
    void BeforeUpdate(World world) { }
    /// <summary>After LateUpdate: draw.</summary>
    void Draw(World world) { }
    /// <summary>After the end of the frame (destruction and scene changes done).</summary>
    void AfterFrame(World world) { }
}

/// <summary>
/// The one frame loop, shared by the window and the headless host. Each frame runs the phases of
/// <see cref="Phases"/> in order: input (hooks), start (clock, posted results, Start), fixed steps,
/// update, tasks, late update, draw (hooks), end of frame (world, then hooks); then it paces to the
/// frame cap. It ends when the world asks to quit, the window closes, or the run's time limit passes.
/// A failure is logged with the phase it happened in, and the frame goes on.
/// </summary>
public sealed class FrameLoop(World world)
{
    /// <summary>The order of a frame's phases; <see cref="World.Step"/> runs the same order without hooks.</summary>
    public static readonly FramePhase[] Phases = Enum.GetValues<FramePhase>();

    public World World { get; } = world;
    public List<IFrameHook> Hooks { get; } = [];

    /// <summary>Frames per second to hold to; 0 runs as fast as possible (tests with a test clock).</summary>
    public int TargetFps { get; set; } = 60;

    /// <summary>Ends the run after this many seconds of world time without touching the exit code.</summary>
    public double? ExitAfterSeconds { get; set; }

    /// <summary>Asked once per frame; true when the user closed the window.</summary>
    public Func<bool>? CloseRequested { get; set; }

    /// <summary>Set when the loop sleeps to hold the frame cap itself (the window paces itself with vsync or its own cap).</summary>
    public bool PaceWithSleep { get; set; } = true;

    public int Run()
    {
        World.Current = World;
        var pace = Stopwatch.StartNew();
        double frameBudget = TargetFps > 0 ? 1.0 / TargetFps : 0;
        double next = 0;
        while (true)
        {
            if (World.QuitRequested) break;
            if (CloseRequested?.Invoke() == true) { World.QuitRequested = true; break; }
            if (ExitAfterSeconds is { } limit && World.Time.UnscaledTimeExact >= limit - 1e-9) break;

            RunFrame();

            if (PaceWithSleep && frameBudget > 0)
            {
                next += frameBudget;
                var ahead = next - pace.Elapsed.TotalSeconds;
                if (ahead > 0.001) Thread.Sleep(TimeSpan.FromSeconds(ahead));
                else if (ahead < -0.25) next = pace.Elapsed.TotalSeconds; // far behind: don't try to catch up
            }
        }
        return World.ExitCode;
    }

    /// <summary>One frame: every phase in order, the hooks in the order they were added.</summary>
    public void RunFrame()
    {
        foreach (var phase in Phases)
        {
            if (phase is not (FramePhase.Input or FramePhase.Draw))
            {
                try { World.RunPhase(phase); }
                catch (Exception ex) { Failed(phase, ex); }
            }
            if (phase is not (FramePhase.Input or FramePhase.Draw or FramePhase.EndOfFrame)) continue;
            foreach (var h in Hooks)
            {
                try
                {
                    if (phase == FramePhase.Input) h.BeforeUpdate(World);
                    else if (phase == FramePhase.Draw) h.Draw(World);
                    else h.AfterFrame(World);
                }
                catch (Exception ex) { Failed(phase, ex); }
            }
        }
    }

    static void Failed(FramePhase phase, Exception ex) => Log.Error($"Failure in the frame's {Label(phase)}: {ex.Message}", ex);

    static string Label(FramePhase phase) => phase switch
    {
        FramePhase.Input => "input",
        FramePhase.Start => "start",
        FramePhase.FixedSteps => "fixed steps",
        FramePhase.Update => "update",
        FramePhase.Tasks => "tasks",
        FramePhase.LateUpdate => "late update",
        FramePhase.Draw => "drawing",
        _ => "end of frame",
    };
}
