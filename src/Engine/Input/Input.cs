using System.Numerics;
using HeritageTour.Engine.Core;

namespace HeritageTour.Engine.Input;

/// <summary>
/// The current world's input this frame, in the shape behaviours are written against. Positions are
/// pixels with the origin at the bottom left, y up. Code inside HeritageTour.Engine.* namespaces sees the
/// namespace of the same name first; write <c>using Input = HeritageTour.Engine.Input.Input;</c> there.
/// </summary>
public static class Input
{
    static InputState S => World.Current.GetOrAddService<InputState>();

    public static bool GetMouseButton(int button) => S.GetMouseButton(button);
    public static bool GetMouseButtonDown(int button) => S.GetMouseButtonDown(button);
    public static bool GetMouseButtonUp(int button) => S.GetMouseButtonUp(button);
    public static Vector2 MousePosition => S.MousePosition;
    public static Vector2 MouseScrollDelta => S.MouseScrollDelta;

    public static int TouchCount => S.TouchCount;
    public static Touch GetTouch(int index) => S.GetTouch(index);
    public static IReadOnlyList<Touch> Touches => S.Touches;

    public static bool GetKey(KeyCode key) => S.GetKey(key);
    public static bool GetKeyDown(KeyCode key) => S.GetKeyDown(key);
    public static bool GetKeyUp(KeyCode key) => S.GetKeyUp(key);
    /// <summary>Characters typed this frame.</summary>
    public static string InputString => S.InputString;
    public static bool AnyKey => S.AnyKey;
    public static bool AnyKeyDown => S.AnyKeyDown;

    /// <summary>"Horizontal", "Vertical" (smoothed), "Mouse X", "Mouse Y", "Mouse ScrollWheel", or a virtual axis.</summary>
    public static float GetAxis(string name) => S.GetAxis(name);
    public static float GetAxisRaw(string name) => S.GetAxisRaw(name);
}
