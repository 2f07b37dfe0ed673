/*
 * Checks that the never-sleep setting reaches the current world's ScreenSettings and that a
 * ScreenAwakeKeeper acts on it. A test sets the static Screen.SleepTimeout, hands the world to
 * AfterFrame and then waits, because the keeper's effect shows only some time after that call. The
 * tests of the setting itself touch no X server. The one that measures real idle time runs under
 * IdleProbeFact and reads the server's own counter through IdleProbe.
 */
using System.Runtime.InteropServices;
using HeritageTour.Engine.Core;
using HeritageTour.Engine.Services.Platform;
using HeritageTour.Engine.Tests.Rendering;

namespace HeritageTour.Engine.Tests.Services.Platform;

/// <summary>A fact that needs an X display and the screen saver extension's client library to read the idle time.</summary>
public sealed class IdleProbeFactAttribute : FactAttribute
{
    /// <summary>
    /// A Skip text makes xunit report the test as skipped with that reason; when both checks pass
    /// it stays null and the test runs. The library is loaded only to learn whether it can be, so
    /// its handle is freed at once.
    /// </summary>
    public IdleProbeFactAttribute()
    {
        if (!WindowFixture.HasDisplay) Skip = "no display (run under xvfb-run)";
        else if (!NativeLibrary.TryLoad("libXss.so.1", out var h)) Skip = "libXss is not installed (apt-get install libxss1), so the idle time cannot be read";
        else NativeLibrary.Free(h);
    }
}

/// <summary>The screen sleep setting and the keeper that holds the X screen saver off while it says never sleep.</summary>
public sealed partial class ScreenSleepTests
{
    [Fact]
    public void The_setting_belongs_to_the_world_and_starts_at_the_system_setting()
    {
        using var a = new World();
        Assert.Equal(SleepTimeout.SystemSetting, Screen.SleepTimeout);
        Screen.SleepTimeout = SleepTimeout.NeverSleep;
        Assert.True(a.GetOrAddService<ScreenSettings>().KeepAwake);

        // Creating b also makes it the world that the static Screen reads, so a has to be asked
        // through its own service below.
        using var b = new World(); // another world (another test) is not affected
        Assert.Equal(SleepTimeout.SystemSetting, Screen.SleepTimeout);
        Assert.True(a.GetOrAddService<ScreenSettings>().KeepAwake);
    }

    [Theory]
    [InlineData(SleepTimeout.NeverSleep, true)]
    [InlineData(SleepTimeout.SystemSetting, false)]
    [InlineData(60, false)] // a desktop app cannot shorten the desktop's time-out: the desktop decides
    public void Only_never_sleep_keeps_the_screen_awake(int value, bool awake)
    {
        using var world = new World();
        Screen.SleepTimeout = value;
        Assert.Equal(awake, world.GetOrAddService<ScreenSettings>().KeepAwake);
    }

    [Fact]
    public void Without_a_display_the_keeper_says_so_once_and_nothing_breaks()
    {
        using var world = new World();
        // Nothing is expected to serve display :987, so opening it fails even on a machine that
        // has a working display.
        using var keeper = new ScreenAwakeKeeper(":987", TimeSpan.FromMilliseconds(50));
        Screen.SleepTimeout = SleepTimeout.NeverSleep;
        keeper.AfterFrame(world);
        // No frame is reported while this polls, so the failure must surface by itself after the
        // single AfterFrame above. Ten seconds is only the upper limit.
        Assert.True(SpinWait.SpinUntil(() => keeper.Problem != null, TimeSpan.FromSeconds(10)));
        Assert.Contains("cannot be kept awake", keeper.Problem);
        Assert.False(keeper.IsHolding);
        // Five frames 20 ms apart span about 100 ms, two of the keeper's 50 ms intervals, so a
        // message repeated per frame or per interval would break the Single check below.
        for (int i = 0; i < 5; i++) { world.Step(); keeper.AfterFrame(world); Thread.Sleep(20); }
        Assert.Equal(0, keeper.Resets);
        Assert.Single(world.LogSink.Snapshot(), e => e.Message.Contains("cannot be kept awake"));
    }

    [IdleProbeFact]
    public void Never_sleep_keeps_resetting_the_idle_timer_and_the_system_setting_lets_it_run()
    {
        using var world = new World();
        using var keeper = new ScreenAwakeKeeper(null, TimeSpan.FromMilliseconds(100));
        using var probe = IdleProbe.Open();

        Screen.SleepTimeout = SleepTimeout.NeverSleep;
        keeper.AfterFrame(world);
        Thread.Sleep(1200);
        Assert.True(keeper.IsHolding);
        // 1200 ms at one reset per 100 ms gives about twelve; asking for five leaves room for a
        // slow machine.
        Assert.True(keeper.Resets >= 5, $"{keeper.Resets} resets");
        // The last reset should be about 100 ms old, so 400 ms still tells a held timer from one
        // that ran through the 1200 ms sleep.
        Assert.InRange(probe.IdleMilliseconds(), 0, 400);

        Screen.SleepTimeout = SleepTimeout.SystemSetting;
        keeper.AfterFrame(world);
        // A reset already under way may still land after the setting changes, so the count is
        // taken only after this pause.
        Thread.Sleep(200);
        long resets = keeper.Resets;
        Thread.Sleep(1000);
        Assert.False(keeper.IsHolding);
        Assert.Equal(resets, keeper.Resets);
        // Some 1200 ms have passed since the setting changed; 900 allows for a late last reset.
        Assert.True(probe.IdleMilliseconds() >= 900, $"idle {probe.IdleMilliseconds()} ms");
        Assert.Null(keeper.Problem);
    }

    /// <summary>Asks the X server how long it has been idle (the screen saver extension), on a connection of its own.</summary>
    sealed partial class IdleProbe : IDisposable
    {
        readonly IntPtr _display;
        readonly IntPtr _info;

        /// <summary>
        /// The library allocates the info block once and each query overwrites it, so the probe
        /// owns both pointers until Dispose releases them.
        /// </summary>
        IdleProbe(IntPtr display) { _display = display; _info = XScreenSaverAllocInfo(); }

        public static IdleProbe Open()
        {
            var d = XOpenDisplay(Environment.GetEnvironmentVariable("DISPLAY")!);
            Assert.True(d != IntPtr.Zero, "the test display cannot be opened");
            return new IdleProbe(d);
        }

        public long IdleMilliseconds()
        {
            // The query returns zero when it fails, and the block would then hold nothing worth
            // reading, so that is ruled out first.
            Assert.NotEqual(0, XScreenSaverQueryInfo(_display, XDefaultRootWindow(_display), _info));
            return (long)Marshal.PtrToStructure<Info>(_info).Idle;
        }

        public void Dispose()
        {
            XFree(_info);
            XCloseDisplay(_display);
        }

        /// <summary>
        /// Order and widths must match the C struct the library fills: its window and unsigned long
        /// members are pointer-sized on Linux, hence nuint. In a 64-bit process Idle lies at offset
        /// 24, after 8 + 4 + 4 + 8 bytes; a changed field type would shift it and yield a wrong
        /// time.
        /// </summary>
        [StructLayout(LayoutKind.Sequential)]
        struct Info
        {
            public nuint Window;
            public int State;
            public int Kind;
            public nuint TilOrSince;
            public nuint Idle;
            public nuint EventMask;
        }

        [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
        private static partial IntPtr XOpenDisplay(string name);
        [LibraryImport("libX11.so.6")]
        private static partial int XCloseDisplay(IntPtr display);
        [LibraryImport("libX11.so.6")]
        private static partial nuint XDefaultRootWindow(IntPtr display);
        [LibraryImport("libX11.so.6")]
        private static partial int XFree(IntPtr data);
        [LibraryImport("libXss.so.1")]
        private static partial IntPtr XScreenSaverAllocInfo();
        [LibraryImport("libXss.so.1")]
        private static partial int XScreenSaverQueryInfo(IntPtr display, nuint drawable, IntPtr info);
    }
}
