using HeritageTour.Engine.Core;
using HeritageTour.Engine.Services.Platform;

namespace HeritageTour.Behaviours;

/// <summary>
/// Sets whether the screen may dim while its scene runs: scenes watched without touching anything
/// (panoramas, walkthroughs) keep it on, and the others hand it back to the desktop's own setting.
/// </summary>
public sealed class ScreenAwakeManager : Behaviour
{
    /// <summary>True keeps the screen on; false restores the desktop's setting.</summary>
    public bool neverSleep;

    protected override void Start() =>
        Screen.SleepTimeout = neverSleep ? SleepTimeout.NeverSleep : SleepTimeout.SystemSetting;
}
