using HeritageTour.Engine.Core;

namespace HeritageTour.Walkthrough;

/// <summary>Kept for scenes that carry it; it does nothing.</summary>
public sealed class CameraFollow : Behaviour
{
}
