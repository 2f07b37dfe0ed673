using System.Numerics;

namespace HeritageTour.Engine.Input;

/// <summary>
/// Input driven from code (automation scripts, tests). Something pressed and released before the
/// next sample is still seen held for that one sample, so a press is never lost between frames.
/// Positions are pixels, origin bottom left, y up.
/// </summary>
public sealed class ScriptedInputSource : IInputSource
{
    readonly Held<int> _buttons = new();
    readonly Held<KeyCode> _keys = new();
    readonly Held<int> _fingers = new();
    readonly Dictionary<int, Vector2> _fingerPositions = [];
    Vector2 _scroll;
    string _typed = "";

    /// <summary>Where the mouse is.</summary>
    public Vector2 PointerPosition { get; private set; }

    public bool IsPointerHeld => _buttons.IsHeld(0);

    /// <summary>Moves the mouse (the pointer), whether or not a button is held.</summary>
    public void MovePointer(Vector2 position) => PointerPosition = position;

    /// <summary>Moves the pointer there and presses the left button.</summary>
    public void PressPointer(Vector2 position)
    {
        PointerPosition = position;
        _buttons.Press(0);
    }

    /// <summary>Lets go of the left button where the pointer is.</summary>
    public void ReleasePointer() => _buttons.Release(0);

    /// <summary>Presses or releases a mouse button: 0 left, 1 right, 2 middle.</summary>
    public void SetMouseButton(int button, bool down)
    {
        if (button is < 0 or >= InputFrame.MouseButtonCount) throw new ArgumentOutOfRangeException(nameof(button));
        if (down) _buttons.Press(button); else _buttons.Release(button);
    }

    /// <summary>Turns the wheel; seen in the next sample only.</summary>
    public void Scroll(Vector2 notches) => _scroll += notches;

    /// <summary>Holds a key down for exactly the next sample, then lets go of it.</summary>
    public void PressKey(KeyCode key) { _keys.Press(key); _keys.Release(key); }

    /// <summary>Types characters; seen as the next sample's typed text only.</summary>
    public void TypeText(string text) => _typed += text ?? "";

    public void HoldKey(KeyCode key) => _keys.Press(key);
    public void ReleaseKey(KeyCode key) => _keys.Release(key);
    public bool IsKeyHeld(KeyCode key) => _keys.IsHeld(key);

    /// <summary>Puts a finger of a touch screen down (never id 10, which is the mouse's).</summary>
    public void TouchDown(int id, Vector2 position) { _fingerPositions[id] = position; _fingers.Press(id); }
    public void TouchMove(int id, Vector2 position) { if (_fingers.IsHeld(id)) _fingerPositions[id] = position; }
    public void TouchUp(int id) => _fingers.Release(id);

    /// <summary>Lets go of every button, key and finger (seen from the next sample on).</summary>
    public void ReleaseAll()
    {
        _buttons.ReleaseAll();
        _keys.ReleaseAll();
        _fingers.ReleaseAll();
        _scroll = default;
        _typed = "";
    }

    public void Sample(InputFrame frame)
    {
        frame.MousePosition = PointerPosition;
        for (int i = 0; i < InputFrame.MouseButtonCount; i++) frame.MouseButtons[i] = _buttons.IsHeld(i);
        foreach (var k in _keys.All) frame.Keys.Add(k);
        foreach (var id in _fingers.All) frame.Touches.Add(new RawTouch(id, _fingerPositions[id]));
        frame.Scroll = _scroll;
        _scroll = default;
        frame.Text = _typed;
        _typed = "";
        _buttons.Sampled();
        _keys.Sampled();
        foreach (var gone in _fingers.Sampled()) _fingerPositions.Remove(gone);
    }

    /// <summary>Held things, with releases that wait until the press has been sampled once.</summary>
    sealed class Held<T> where T : notnull
    {
        // Value: true once a sample has seen it held; a release before then is deferred.
        readonly Dictionary<T, bool> _held = [];
        readonly HashSet<T> _releaseAfterSample = [];

        public IEnumerable<T> All => _held.Keys;
        public bool IsHeld(T x) => _held.ContainsKey(x);

        public void Press(T x)
        {
            _releaseAfterSample.Remove(x);
            if (!_held.ContainsKey(x)) _held[x] = false;
        }

        public void Release(T x)
        {
            if (!_held.TryGetValue(x, out var seen)) return;
            if (seen) _held.Remove(x);
            else _releaseAfterSample.Add(x);
        }

        public void ReleaseAll()
        {
            _held.Clear();
            _releaseAfterSample.Clear();
        }

        /// <summary>Marks everything as seen and lets go of the deferred releases; returns those let go.</summary>
        public List<T> Sampled()
        {
            foreach (var k in _held.Keys.ToArray()) _held[k] = true;
            var gone = _releaseAfterSample.ToList();
            foreach (var x in gone) _held.Remove(x);
            _releaseAfterSample.Clear();
            return gone;
        }
    }
}
