using System.Numerics;

namespace HeritageTour.Engine.Input;

/// <summary>The interface's pointer, read from the world's input (live mouse or a running script).</summary>
public sealed class InputPointerSource(InputState input) : IPointerSource
{
    public Vector2 Position => input.MousePosition;
    public bool GetButtonDown(PointerButton button) => input.GetMouseButtonDown((int)button);
    public bool GetButton(PointerButton button) => input.GetMouseButton((int)button);
    public bool GetButtonUp(PointerButton button) => input.GetMouseButtonUp((int)button);
    public Vector2 ScrollDelta => input.MouseScrollDelta;
    public int FingerId => InputState.MouseFingerId;
}
