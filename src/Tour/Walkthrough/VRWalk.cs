using HeritageTour.Engine.Core;
using HeritageTour.Engine.Input;

namespace HeritageTour.Walkthrough;

/// <summary>Auto-walk: while requested, the walker goes straight ahead on its own until the joystick is touched.</summary>
public sealed class VRWalk : Behaviour
{
    /// <summary>Auto-walk is requested.</summary>
    public bool canWalk;

    FirstPersonWalker? _walker;

    protected override void Awake() => _walker = GetComponent<FirstPersonWalker>();

    protected override void Update()
    {
        _walker ??= GetComponent<FirstPersonWalker>();
        if (canWalk)
        {
            if (_walker != null) _walker.autoWalk = true;
            if (Input.GetAxis("Horizontal") != 0 || Input.GetAxis("Vertical") != 0) canWalk = false;
        }
        else if (_walker != null) _walker.autoWalk = false;
    }

    /// <summary>Switches auto-walk on or off.</summary>
    public void ToogleWalk() => canWalk = !canWalk;
}
