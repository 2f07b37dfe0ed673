using HeritageTour.Engine.Core;
using Microsoft.Extensions.Logging;

namespace HeritageTour;

/// <summary>Puts the app together from its options: world, log, scenes, window or headless host, script.</summary>
public static class TourApp
{
    public const string DefaultScene = "Showcase";

    public static int Run(AppOptions options)
    {
        using var loggerFactory = CreateLoggerFactory(options);
        using var world = new World(new LiveClock(), loggerFactory)
        {
            ScreenWidth = options.WindowWidth,
            ScreenHeight = options.WindowHeight,
        };
        try { Directory.CreateDirectory(options.DataDir); }
        catch (Exception ex)
        {
            Console.Error.WriteLine($"HeritageTour: cannot use data folder '{options.DataDir}': {ex.Message}");
            return 2;
        }

        BuiltInScenes.Register(world);
        var first = options.Scene ?? DefaultScene;
        if (!world.Scenes.Exists(first))
        {
            Console.Error.WriteLine($"HeritageTour: unknown scene '{first}'. Built-in scenes: {string.Join(", ", world.Scenes.BuiltInScenes.Select(s => s.Name))}");
            return 2;
        }
        world.Scenes.LoadScene(first);

        var loop = new FrameLoop(world) { ExitAfterSeconds = options.ExitAfterSeconds };
        Log.Info($"HeritageTour started ({(options.Headless ? "headless" : "windowed")}, {options.WindowWidth}x{options.WindowHeight})");
        var code = loop.Run();
        Log.Info("HeritageTour stopped");
        return code;
    }

    static ILoggerFactory CreateLoggerFactory(AppOptions options) => LoggerFactory.Create(b =>
    {
        b.SetMinimumLevel(LogLevel.Information);
        b.AddSimpleConsole(o => { o.SingleLine = true; o.TimestampFormat = "HH:mm:ss.fff "; });
        if (options.LogFile != null) b.AddProvider(new FileLogProvider(options.LogFile));
    });
}
