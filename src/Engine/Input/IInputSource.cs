using System.Numerics;

namespace HeritageTour.Engine.Input;

/// <summary>A device (or a script) that reports what is held right now, once per frame.</summary>
public interface IInputSource
{
    /// <summary>Fills the frame's raw state; the frame arrives cleared.</summary>
    void Sample(InputFrame frame);
}

/// <summary>Raw device state at one instant: held buttons and keys, the mouse, the wheel, the fingers.</summary>
public sealed class InputFrame
{
    public const int MouseButtonCount = 3;

    /// <summary>Mouse pixels, origin bottom left, y up.</summary>
    public Vector2 MousePosition { get; set; }
    /// <summary>Left, right, middle.</summary>
    public bool[] MouseButtons { get; } = new bool[MouseButtonCount];
    /// <summary>Wheel movement since the previous sample (y positive: away from the user).</summary>
    public Vector2 Scroll { get; set; }
    public HashSet<KeyCode> Keys { get; } = [];
    /// <summary>Fingers down on a touch screen (not the mouse), by the device's id.</summary>
    public List<RawTouch> Touches { get; } = [];
    /// <summary>Characters typed since the previous sample, in order (keyboard layout and shift applied).</summary>
    public string Text { get; set; } = "";

    public void Clear()
    {
        MousePosition = default;
        Array.Clear(MouseButtons);
        Scroll = default;
        Keys.Clear();
        Touches.Clear();
        Text = "";
    }

    internal void CopyFrom(InputFrame other)
    {
        MousePosition = other.MousePosition;
        Array.Copy(other.MouseButtons, MouseButtons, MouseButtonCount);
        Scroll = other.Scroll;
        Keys.Clear();
        Keys.UnionWith(other.Keys);
        Touches.Clear();
        Touches.AddRange(other.Touches);
        Text = other.Text;
    }
}

/// <summary>A finger as a device reports it: its id and where it is (pixels, bottom-left origin).</summary>
public readonly record struct RawTouch(int Id, Vector2 Position);
