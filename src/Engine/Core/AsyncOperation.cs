namespace HeritageTour.Engine.Core;

/// <summary>
/// A scene load in progress. Progress climbs to 0.9 once the scene is ready and stays there until
/// activation is allowed; the load then completes at the end of a frame and progress becomes 1.
/// </summary>
public sealed class AsyncOperation : IPendingOperation
{
    internal AsyncOperation(SceneSystem.Request request) { Request = request; }

    internal SceneSystem.Request Request { get; }
    public float Progress { get; internal set; }
    public bool IsDone { get; internal set; }
    /// <summary>When false the load waits at 0.9 until it is set.</summary>
    public bool AllowSceneActivation { get; set; } = true;
    public event Action<AsyncOperation>? Completed;

    internal void Complete()
    {
        Progress = 1f;
        IsDone = true;
        Completed?.Invoke(this);
    }
}
