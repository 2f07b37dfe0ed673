namespace HeritageTour.Engine.Core;

/// <summary>The parts of a frame, in the order <see cref="FrameLoop.Phases"/> runs them.</summary>
public enum FramePhase
{
    /// <summary>Frame hooks sample the devices and advance running scripts.</summary>
    Input,
    /// <summary>The clock advances, results posted from other threads are delivered, new behaviours get Start.</summary>
    Start,
    /// <summary>FixedUpdate and the physics simulation, once per 0.02 s step of the clock.</summary>
    FixedSteps,
    /// <summary>Update of every behaviour.</summary>
    Update,
    /// <summary>Step-wise tasks resume (those waiting for the next frame or a time or condition).</summary>
    Tasks,
    /// <summary>LateUpdate of every behaviour.</summary>
    LateUpdate,
    /// <summary>Frame hooks draw (the window's renderer).</summary>
    Draw,
    /// <summary>End-of-frame tasks, destruction, scene changes; then the hooks' after-frame work.</summary>
    EndOfFrame,
}
