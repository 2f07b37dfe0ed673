using System.Numerics;
using HeritageTour.Engine.Core;
using HeritageTour.Engine.Input;
using HeritageTour.Engine.Ui;

namespace HeritageTour.Engine.Tests.Ui;

/// <summary>
/// A pointer driven by calls instead of a device. Calls queue up; each frame of the world takes the next
/// move and at most one button change (a press may share the frame of the move before it, a release
/// may not), so a press, a drag and a release made in one go arrive over successive frames as a hand
/// would make them.
/// </summary>
public sealed class ScriptedPointer(World world) : IPointerSource
{
    enum Kind { Move, Down, Up, Scroll }
    readonly record struct Step(Kind Kind, Vector2 Value, PointerButton Button);

    readonly Queue<Step> _queue = new();
    readonly bool[] _held = new bool[3], _down = new bool[3], _up = new bool[3];
    int _frame = int.MinValue;
    Vector2 _position, _scroll;

    public int FingerId { get; set; } = 10;
    public bool IsTouch { get; set; }

    /// <summary>Queued steps not yet delivered.</summary>
    public int Pending => _queue.Count;

    public void MoveTo(Vector2 position) => _queue.Enqueue(new Step(Kind.Move, position, default));
    public void MoveTo(float x, float y) => MoveTo(new Vector2(x, y));
    public void Press(PointerButton button = PointerButton.Left) => _queue.Enqueue(new Step(Kind.Down, default, button));
    public void Release(PointerButton button = PointerButton.Left) => _queue.Enqueue(new Step(Kind.Up, default, button));
    public void Scroll(Vector2 delta) => _queue.Enqueue(new Step(Kind.Scroll, delta, default));
    public void Scroll(float notchesY) => Scroll(new Vector2(0, notchesY));

    /// <summary>Moves to a point, presses and releases there.</summary>
    public void Click(Vector2 position, PointerButton button = PointerButton.Left)
    {
        MoveTo(position);
        Press(button);
        Release(button);
    }

    /// <summary>Presses at one point, moves to another in equal steps (one per frame), and releases there.</summary>
    public void Drag(Vector2 from, Vector2 to, int steps = 10, PointerButton button = PointerButton.Left)
    {
        MoveTo(from);
        Press(button);
        steps = Math.Max(1, steps);
        for (int i = 1; i <= steps; i++) MoveTo(Vector2.Lerp(from, to, i / (float)steps));
        Release(button);
    }

    public Vector2 Position { get { Sync(); return _position; } }
    public Vector2 ScrollDelta { get { Sync(); return _scroll; } }
    public bool GetButtonDown(PointerButton button) { Sync(); return _down[Index(button)]; }
    public bool GetButton(PointerButton button) { Sync(); return _held[Index(button)]; }
    public bool GetButtonUp(PointerButton button) { Sync(); return _up[Index(button)]; }

    static int Index(PointerButton b) => Math.Clamp((int)b, 0, 2);

    void Sync()
    {
        int frame = world.Time.FrameCount;
        if (frame == _frame) return;
        _frame = frame;
        Array.Clear(_down);
        Array.Clear(_up);
        _scroll = Vector2.Zero;
        bool moved = false;
        while (_queue.Count > 0)
        {
            var s = _queue.Peek();
            if (s.Kind == Kind.Move)
            {
                if (moved) break; // one move per frame
                _queue.Dequeue();
                _position = s.Value;
                moved = true;
                continue;
            }
            // A release waits for the next frame after a move, so the drag reaches the release point first.
            if (moved && s.Kind == Kind.Up) break;
            _queue.Dequeue();
            int b = Index(s.Button);
            switch (s.Kind)
            {
                case Kind.Down: if (!_held[b]) { _held[b] = true; _down[b] = true; } break;
                case Kind.Up: if (_held[b]) { _held[b] = false; _up[b] = true; } break;
                case Kind.Scroll: _scroll += s.Value; break;
            }
            break; // a button change or a wheel step ends the frame's input
        }
    }
}
