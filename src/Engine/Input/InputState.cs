using System.Numerics;
using HeritageTour.Engine.Core;

namespace HeritageTour.Engine.Input;

/// <summary>
/// The input of one world for the current frame. The host calls <see cref="BeginFrame()"/> once before
/// each world update; everything read during the frame (buttons, keys, edges, touches, axes) then comes
/// from that one sample, so every behaviour sees the same state. Screen positions are pixels with the
/// origin at the bottom left, y up.
/// </summary>
public sealed class InputState : IWorldService<InputState>
{
    /// <summary>The finger id the mouse has while its left button is held.</summary>
    public const int MouseFingerId = 10;

    /// <summary>"Mouse X", "Mouse Y" and "Mouse ScrollWheel" are the pixel (or notch) deltas times this.</summary>
    public const float MouseAxisScale = 0.1f;

    /// <summary>A device finger that happens to use the mouse's id is reported under this id instead.</summary>
    public const int RemappedFingerId = 1000 + MouseFingerId;

    const double TapMaxSeconds = 0.5;      // both the press length and the gap between taps
    const float TapMaxDistance = 50f;      // pixels between successive taps (and movement within one)

    readonly World _world;
    InputFrame _cur = new();
    InputFrame _prev = new();
    IInputSource? _lastSource;
    bool _sampledOnce;
    bool _sourceFailing;
    readonly List<Track> _tracks = [];
    Touch[] _touches = [];
    Vector2 _mouseDelta;
    float _keyHorizontal, _keyVertical;
    readonly Dictionary<string, float> _virtual = new(StringComparer.Ordinal);
    double _clock;
    double _lastTapEnd = double.NegativeInfinity;
    Vector2 _lastTapPosition;
    int _lastTapCount;

    sealed class Track
    {
        public int Id;
        public Vector2 Position;
        public Vector2 StartPosition;
        public double StartTime;
        public int TapCount;
        public bool Seen;
    }

    public InputState(World world, IInputSource? source = null)
    {
        _world = world;
        Source = source;
    }

    /// <summary>Made on first use by <see cref="World.GetOrAddService{T}()"/>.</summary>
    public static InputState Create(World world) => new InputState(world);

    /// <summary>The live device (the window's mouse and keyboard); null reads as nothing held.</summary>
    public IInputSource? Source { get; set; }

    /// <summary>When set (a running script), read instead of <see cref="Source"/>, which is then ignored.</summary>
    public IInputSource? Override { get; set; }

    public IInputSource? ActiveSource => Override ?? Source;

    /// <summary>Units per second "Horizontal"/"Vertical" move towards a held direction.</summary>
    public float AxisSensitivity { get; set; } = 3f;

    /// <summary>Units per second "Horizontal"/"Vertical" fall back to zero once released.</summary>
    public float AxisGravity { get; set; } = 3f;

    /// <summary>Samples taken so far.</summary>
    public int FrameCount { get; private set; }

    // ---- sampling ----

    /// <summary>Samples the active source for the coming frame, timing axis smoothing by the previous frame's length.</summary>
    public void BeginFrame()
    {
        var t = _world.Time;
        BeginFrame(t.FrameCount == 0 || t.UnscaledDelta <= 0 ? 1.0 / 60.0 : t.UnscaledDelta);
    }

    /// <summary>Samples the active source for the coming frame, smoothing axes over the given seconds.</summary>
    public void BeginFrame(double deltaSeconds)
    {
        if (!(deltaSeconds >= 0) || double.IsInfinity(deltaSeconds)) deltaSeconds = 0;
        _clock += deltaSeconds;
        FrameCount++;

        (_prev, _cur) = (_cur, _prev);
        _cur.Clear();
        var source = ActiveSource;
        bool switched = _sampledOnce && !ReferenceEquals(source, _lastSource);
        _lastSource = source;
        if (source != null) SampleGuarded(source);

        if (switched)
        {
            // What the old source held is forgotten, not released: releasing would click wherever it was.
            _prev.Clear();
            _prev.MousePosition = _cur.MousePosition;
        }
        _mouseDelta = _sampledOnce ? _cur.MousePosition - _prev.MousePosition : Vector2.Zero;
        _sampledOnce = true;

        UpdateTouches(switched);
        UpdateKeyAxes((float)deltaSeconds);
        if (_mouseDelta != Vector2.Zero || _cur.Scroll != Vector2.Zero || _cur.Keys.Count > 0 || _cur.Touches.Count > 0 || _cur.MouseButtons.Any(b => b))
            Volatile.Write(ref _lastActivity, Environment.TickCount64);
    }

    long _lastActivity = Environment.TickCount64;

    /// <summary>
    /// Milliseconds (<see cref="Environment.TickCount64"/>) of the last frame in which the user did
    /// anything: moved or pressed, scrolled, touched, held a key. Readable from any thread.
    /// </summary>
    public long LastActivityTicks => Volatile.Read(ref _lastActivity);

    void SampleGuarded(IInputSource source)
    {
        try
        {
            source.Sample(_cur);
            _sourceFailing = false;
        }
        catch (Exception ex)
        {
            _cur.Clear();
            // Once per failure streak, not every frame.
            if (!_sourceFailing) Log.Error($"Input source {source.GetType().Name} failed; reading nothing held: {ex.Message}", ex);
            _sourceFailing = true;
        }
    }

    void UpdateTouches(bool switched)
    {
        var result = new List<Touch>(_tracks.Count + 1);
        if (switched)
        {
            foreach (var tr in _tracks) result.Add(new Touch(tr.Id, tr.Position, Vector2.Zero, TouchPhase.Canceled, tr.TapCount));
            _tracks.Clear();
        }
        foreach (var tr in _tracks) tr.Seen = false;

        foreach (var raw in _cur.Touches)
            See(raw.Id == MouseFingerId ? RemappedFingerId : raw.Id, raw.Position, result);
        if (_cur.MouseButtons[0]) See(MouseFingerId, _cur.MousePosition, result);

        for (int i = 0; i < _tracks.Count; i++)
        {
            var tr = _tracks[i];
            if (tr.Seen) continue;
            // The mouse still has a position after its button is let go; a lifted finger only has its last one.
            var end = tr.Id == MouseFingerId ? _cur.MousePosition : tr.Position;
            result.Add(new Touch(tr.Id, end, end - tr.Position, TouchPhase.Ended, tr.TapCount));
            if (_clock - tr.StartTime <= TapMaxSeconds && Vector2.Distance(end, tr.StartPosition) <= TapMaxDistance)
            {
                _lastTapEnd = _clock;
                _lastTapPosition = end;
                _lastTapCount = tr.TapCount;
            }
            _tracks.RemoveAt(i--);
        }
        _touches = result.ToArray();
    }

    void See(int id, Vector2 position, List<Touch> result)
    {
        foreach (var tr in _tracks)
        {
            if (tr.Id != id) continue;
            if (tr.Seen) return; // a device listing one finger twice
            tr.Seen = true;
            var delta = position - tr.Position;
            tr.Position = position;
            result.Add(new Touch(id, position, delta, delta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved, tr.TapCount));
            return;
        }
        bool follows = _clock - _lastTapEnd <= TapMaxSeconds && Vector2.Distance(position, _lastTapPosition) <= TapMaxDistance;
        var track = new Track
        {
            Id = id, Position = position, StartPosition = position, StartTime = _clock,
            TapCount = follows ? _lastTapCount + 1 : 1, Seen = true,
        };
        _tracks.Add(track);
        result.Add(new Touch(id, position, Vector2.Zero, TouchPhase.Began, track.TapCount));
    }

    void UpdateKeyAxes(float dt)
    {
        _keyHorizontal = Smooth(_keyHorizontal, RawKeys(KeyCode.D, KeyCode.RightArrow, KeyCode.A, KeyCode.LeftArrow), dt);
        _keyVertical = Smooth(_keyVertical, RawKeys(KeyCode.W, KeyCode.UpArrow, KeyCode.S, KeyCode.DownArrow), dt);
    }

    float RawKeys(KeyCode pos1, KeyCode pos2, KeyCode neg1, KeyCode neg2)
    {
        int v = 0;
        if (GetKey(pos1) || GetKey(pos2)) v++;
        if (GetKey(neg1) || GetKey(neg2)) v--;
        return v;
    }

    float Smooth(float value, float target, float dt)
    {
        if (target == 0) return MoveTowards(value, 0, AxisGravity * dt);
        // Turning round starts from zero rather than gliding through it.
        if (value != 0 && MathF.Sign(value) != MathF.Sign(target)) value = 0;
        return MoveTowards(value, target, AxisSensitivity * dt);
    }

    static float MoveTowards(float from, float to, float maxStep)
    {
        if (MathF.Abs(to - from) <= maxStep) return to;
        return from + MathF.Sign(to - from) * maxStep;
    }

    // ---- mouse ----

    /// <summary>Mouse pixels, origin bottom left, y up.</summary>
    public Vector2 MousePosition => _cur.MousePosition;

    /// <summary>How far the mouse moved since the previous frame, in pixels.</summary>
    public Vector2 MouseDelta => _mouseDelta;

    /// <summary>Wheel notches this frame (y positive: scrolled away from the user).</summary>
    public Vector2 MouseScrollDelta => _cur.Scroll;

    /// <summary>Held this frame. Buttons: 0 left, 1 right, 2 middle.</summary>
    public bool GetMouseButton(int button) => _cur.MouseButtons[CheckButton(button)];

    /// <summary>Went down this frame.</summary>
    public bool GetMouseButtonDown(int button) { int b = CheckButton(button); return _cur.MouseButtons[b] && !_prev.MouseButtons[b]; }

    /// <summary>Was let go this frame.</summary>
    public bool GetMouseButtonUp(int button) { int b = CheckButton(button); return !_cur.MouseButtons[b] && _prev.MouseButtons[b]; }

    static int CheckButton(int button) =>
        button is >= 0 and < InputFrame.MouseButtonCount ? button
            : throw new ArgumentOutOfRangeException(nameof(button), $"Mouse button {button} does not exist; use 0 (left), 1 (right) or 2 (middle)");

    // ---- pointer, for the interface's event system ----

    /// <summary>The primary pointer (the mouse) in pixels, origin bottom left.</summary>
    public Vector2 PointerPosition => _cur.MousePosition;
    /// <summary>The primary pointer was pressed this frame.</summary>
    public bool PointerDown => GetMouseButtonDown(0);
    /// <summary>The primary pointer is pressed.</summary>
    public bool PointerHeld => GetMouseButton(0);
    /// <summary>The primary pointer was released this frame.</summary>
    public bool PointerUp => GetMouseButtonUp(0);
    public Vector2 ScrollDelta => _cur.Scroll;

    // ---- touches ----

    /// <summary>Fingers this frame, including the ones that ended or were cancelled this frame, and the mouse (id 10) while its left button is held.</summary>
    public IReadOnlyList<Touch> Touches => _touches;
    public int TouchCount => _touches.Length;

    public Touch GetTouch(int index) =>
        index >= 0 && index < _touches.Length ? _touches[index]
            : throw new ArgumentOutOfRangeException(nameof(index), $"There are {_touches.Length} touches this frame, no touch {index}");

    // ---- keys ----

    /// <summary>Characters typed this frame, in order; empty when none were.</summary>
    public string InputString => _cur.Text;

    public bool GetKey(KeyCode key) => Held(_cur, key);
    public bool GetKeyDown(KeyCode key) => Held(_cur, key) && !Held(_prev, key);
    public bool GetKeyUp(KeyCode key) => !Held(_cur, key) && Held(_prev, key);

    static bool Held(InputFrame f, KeyCode key) => key switch
    {
        KeyCode.None => false,
        KeyCode.Mouse0 => f.MouseButtons[0],
        KeyCode.Mouse1 => f.MouseButtons[1],
        KeyCode.Mouse2 => f.MouseButtons[2],
        _ => f.Keys.Contains(key),
    };

    /// <summary>Some key or mouse button is held.</summary>
    public bool AnyKey => _cur.Keys.Count > 0 || _cur.MouseButtons.Any(b => b);

    /// <summary>Some key or mouse button went down this frame.</summary>
    public bool AnyKeyDown
    {
        get
        {
            foreach (var k in _cur.Keys) if (!_prev.Keys.Contains(k)) return true;
            for (int i = 0; i < InputFrame.MouseButtonCount; i++) if (_cur.MouseButtons[i] && !_prev.MouseButtons[i]) return true;
            return false;
        }
    }

    // ---- axes ----

    /// <summary>
    /// Feeds an axis from outside the devices (an on-screen joystick); the value is added to the device
    /// part and stays until set again. Other names become axes of their own.
    /// </summary>
    public void SetVirtualAxis(string name, float value)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        _virtual[name] = float.IsFinite(value) ? value : 0f;
    }

    public float GetVirtualAxis(string name) => _virtual.GetValueOrDefault(name);

    /// <summary>"Horizontal"/"Vertical" smoothed (keys A/D/arrows, W/S/arrows) plus the virtual part, within -1..1; the mouse axes as deltas × 0.1.</summary>
    public float GetAxis(string name) => Axis(name, raw: false);

    /// <summary>Like <see cref="GetAxis"/> without smoothing: the keys give -1, 0 or 1.</summary>
    public float GetAxisRaw(string name) => Axis(name, raw: true);

    float Axis(string name, bool raw)
    {
        float extra = _virtual.GetValueOrDefault(name);
        switch (name)
        {
            case "Horizontal":
                return Math.Clamp((raw ? RawKeys(KeyCode.D, KeyCode.RightArrow, KeyCode.A, KeyCode.LeftArrow) : _keyHorizontal) + extra, -1f, 1f);
            case "Vertical":
                return Math.Clamp((raw ? RawKeys(KeyCode.W, KeyCode.UpArrow, KeyCode.S, KeyCode.DownArrow) : _keyVertical) + extra, -1f, 1f);
            case "Mouse X": return _mouseDelta.X * MouseAxisScale + extra;
            case "Mouse Y": return _mouseDelta.Y * MouseAxisScale + extra;
            case "Mouse ScrollWheel": return _cur.Scroll.Y * MouseAxisScale + extra;
            default:
                if (_virtual.ContainsKey(name)) return extra;
                throw new ArgumentException($"Input axis '{name}' is not set up; known axes are Horizontal, Vertical, Mouse X, Mouse Y, Mouse ScrollWheel and virtual axes", nameof(name));
        }
    }
}
