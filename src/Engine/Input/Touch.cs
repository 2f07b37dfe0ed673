using System.Numerics;

namespace HeritageTour.Engine.Input;

/// <summary>Where a finger is in its life on the screen.</summary>
public enum TouchPhase
{
    /// <summary>Touched down this frame.</summary>
    Began,
    Moved,
    /// <summary>Held without moving this frame.</summary>
    Stationary,
    /// <summary>Lifted this frame; reported once with its last position.</summary>
    Ended,
    /// <summary>Lost without being lifted (the input source changed); reported once.</summary>
    Canceled,
}

/// <summary>One finger on the screen this frame. Positions are pixels with the origin at the bottom left, y up.</summary>
public readonly record struct Touch(int FingerId, Vector2 Position, Vector2 DeltaPosition, TouchPhase Phase, int TapCount);
