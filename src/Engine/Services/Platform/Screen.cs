using HeritageTour.Engine.Core;

namespace HeritageTour.Engine.Services.Platform;

/// <summary>Special values of <see cref="Screen.SleepTimeout"/>.</summary>
public static class SleepTimeout
{
    /// <summary>The screen never dims or sleeps while the app runs.</summary>
    public const int NeverSleep = -1;
    /// <summary>The desktop's own setting applies.</summary>
    public const int SystemSetting = -2;
}

/// <summary>Screen settings of the current world, in the shape behaviours are written against.</summary>
public static class Screen
{
    /// <summary>
    /// <see cref="Platform.SleepTimeout.NeverSleep"/> keeps the desktop from blanking while the app runs;
    /// <see cref="Platform.SleepTimeout.SystemSetting"/> (the default) leaves it to the desktop. A desktop
    /// app cannot shorten the desktop's own time-out, so positive values (seconds) act as the system setting.
    /// </summary>
    public static int SleepTimeout
    {
        get => World.Current.GetOrAddService<ScreenSettings>().SleepTimeout;
        set => World.Current.GetOrAddService<ScreenSettings>().SleepTimeout = value;
    }

    /// <summary>Whether the mouse cursor shows over the window (default true); a <see cref="WindowCursor"/> carries it out.</summary>
    public static bool CursorVisible
    {
        get => World.Current.GetOrAddService<ScreenSettings>().CursorVisible;
        set => World.Current.GetOrAddService<ScreenSettings>().CursorVisible = value;
    }
}

/// <summary>The world's screen settings; a <see cref="ScreenAwakeKeeper"/> installed by the app carries them out.</summary>
public sealed class ScreenSettings : IWorldService<ScreenSettings>
{
    /// <summary>Made on first use by <see cref="World.GetOrAddService{T}()"/>.</summary>
    public static ScreenSettings Create(World world) => new ScreenSettings();

    /// <summary>See <see cref="Screen.SleepTimeout"/>.</summary>
    public int SleepTimeout { get; set; } = Platform.SleepTimeout.SystemSetting;

    /// <summary>See <see cref="Screen.CursorVisible"/>.</summary>
    public bool CursorVisible { get; set; } = true;

    /// <summary>True while the screen is to be kept awake.</summary>
    public bool KeepAwake => SleepTimeout == Platform.SleepTimeout.NeverSleep;
}
