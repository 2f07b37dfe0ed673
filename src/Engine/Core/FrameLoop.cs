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
/// The one frame loop, shared by the window and the headless host: sample input, update the world,
/// draw, finish the frame, then pace to the frame cap. It ends when the world asks to quit, the window
/// closes, or the run's time limit passes.
/// </summary>
public sealed class FrameLoop(World world)
{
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

            foreach (var h in Hooks) Guard(() => h.BeforeUpdate(World), "input");
            World.Update();
            foreach (var h in Hooks) Guard(() => h.Draw(World), "drawing");
            World.EndFrame();
            foreach (var h in Hooks) Guard(() => h.AfterFrame(World), "the end of a frame");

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

    void Guard(Action a, string what)
    {
        try { a(); }
        catch (Exception ex) { Log.Error($"Failure in {what}: {ex.Message}", ex); }
    }
}
