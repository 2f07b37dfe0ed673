using HeritageTour.Engine.Core;
using HeritageTour.Engine.Input;

namespace HeritageTour.Engine.Tests.Input;

/// <summary>A headless world whose input comes from a scripted source, stepped the way the host does it.</summary>
public sealed class InputRig : IDisposable
{
    public World World { get; }
    public InputState Input { get; }
    public ScriptedInputSource Device { get; } = new();

    public InputRig(double frameSeconds = 1.0 / 60.0)
    {
        World = new World(new TestClock(frameSeconds));
        Input = World.GetOrAddService<InputState>();
        Input.Source = Device;
    }

    /// <summary>Samples input, then runs one world frame.</summary>
    public void Frame()
    {
        Input.BeginFrame();
        World.Step();
    }

    public void Frames(int n) { for (int i = 0; i < n; i++) Frame(); }

    public void Dispose() => World.Dispose();
}
