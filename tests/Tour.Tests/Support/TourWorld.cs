using System.Diagnostics;
using HeritageTour.Engine;
using HeritageTour.Engine.Core;
using HeritageTour.Engine.Input;

namespace HeritageTour.Tests.Support;

/// <summary>
/// The app's world, headless, on the test clock, with its services over a fresh data folder and
/// its built-in scenes registered: what a behaviour sees when the app runs.
/// </summary>
public sealed class TourWorld : IDisposable
{
    public TourWorld(string catalogueUrl = "", string introVideoUrl = "")
    {
        DataDirectory = Path.Combine(Path.GetTempPath(), "heritagetour-app-tests", "data-" + Guid.NewGuid().ToString("N"));
        World = new World(new TestClock());
        EngineSetup.Install(World, typeof(TourApp).Assembly);
        TourServices.Install(World, new TourServiceOptions(DataDirectory, TourServices.DefaultBuiltInFiles, catalogueUrl, introVideoUrl, Sound: false));
        BuiltInScenes.Register(World);
    }

    public World World { get; }
    public string DataDirectory { get; }

    /// <summary>Every line logged so far, one per line.</summary>
    public string LogText => string.Join("\n", World.LogSink.Snapshot().Select(e => e.Message));

    /// <summary>How many log lines are exactly this text.</summary>
    public int LogCount(string line) => World.LogSink.Snapshot().Count(e => e.Message == line);

    /// <summary>Opens a scene and runs the frame that opens it.</summary>
    public void Load(string scene)
    {
        World.Scenes.LoadScene(scene);
        World.Step();
    }

    /// <summary>
    /// Steps frames until the condition holds; false when it did not hold within the wall-clock limit.
    /// It waits on the wall clock on purpose: the app's roads wait for real downloads and decodes from
    /// the content server on other threads, while every frame advances the test clock by a fixed step.
    /// Stepping without a pause would race simulated seconds past the work in flight, so the behaviours'
    /// time-outs (the catalogue's 15 s, the watchdog's checks) would fire before a loopback answer that
    /// takes milliseconds of real time. A millisecond between frames keeps the two clocks close.
    /// For a road with no background work, <see cref="World.StepSeconds"/> steps simulated time only.
    /// </summary>
    public bool StepUntil(Func<bool> condition, double wallSeconds = 15)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed.TotalSeconds > wallSeconds) return false;
            World.Step();
            Thread.Sleep(1);
        }
        return true;
    }

    ScriptedInputSource? _input;

    /// <summary>Presses and releases a key in one frame (input is sampled for that frame only).</summary>
    public void Key(KeyCode key)
    {
        var input = World.GetOrAddService<InputState>();
        input.Source = _input ??= new ScriptedInputSource();
        _input.PressKey(key);
        input.BeginFrame();
        World.Step();
        input.BeginFrame();
    }

    public GameObject Object(string name) => GameObject.Find(name) ?? throw new InvalidOperationException($"no active object '{name}'");

    public void Dispose()
    {
        World.Dispose();
        try { Directory.Delete(DataDirectory, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
