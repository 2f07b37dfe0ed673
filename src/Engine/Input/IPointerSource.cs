using System.Numerics;

namespace HeritageTour.Engine.Input;

/// <summary>
/// Where the event system reads the pointer each frame: position in pixels with the origin at the bottom
/// left, button edges of this frame, and the wheel. The input system provides the window's (live
/// mouse or a running script).
/// </summary>
public interface IPointerSource
{
    Vector2 Position { get; }
    /// <summary>True in the frame the button went down.</summary>
    bool GetButtonDown(PointerButton button);
    /// <summary>True while the button is held.</summary>
    bool GetButton(PointerButton button);
    /// <summary>True in the frame the button went up.</summary>
    bool GetButtonUp(PointerButton button);
    /// <summary>Wheel movement this frame, in notches (y positive: away from the user).</summary>
    Vector2 ScrollDelta { get; }
    /// <summary>The finger id this pointer stands for; the mouse counts as finger 10.</summary>
    int FingerId => 10;
    /// <summary>True for a touch screen finger, whose pointer id is then its finger id.</summary>
    bool IsTouch => false;
}
