using HeritageTour.Engine.Automation;
using HeritageTour.Engine.Core;
using HeritageTour.Engine.Input;
using HeritageTour.Engine.Serialization;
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

        SceneSerialization.Install(world, typeof(TourApp).Assembly);
        BuiltInScenes.Register(world);
        var first = options.Scene ?? DefaultScene;
        if (!world.Scenes.Exists(first))
        {
            Console.Error.WriteLine($"HeritageTour: unknown scene '{first}'. Built-in scenes: {string.Join(", ", world.Scenes.BuiltInScenes.Select(s => s.Name))}");
            return 2;
        }
        world.Scenes.LoadScene(first);

        ScriptRunner? script = null;
        if (options.ScriptFile != null)
        {
            script = ScriptRunner.FromFile(options.ScriptFile);
            if (!script.Script.IsValid)
            {
                foreach (var e in script.Script.Errors) Console.Error.WriteLine($"{options.ScriptFile}: {e}");
                return 1;
            }
        }

        var loop = new FrameLoop(world) { ExitAfterSeconds = options.ExitAfterSeconds };
        var input = InputState.Of(world);
        if (script != null)
        {
            script.Attach(world);
            loop.Hooks.Add(new ScriptHook(script));
        }
        loop.Hooks.Add(new InputHook(input));
        Log.Info($"HeritageTour started ({(options.Headless ? "headless" : "windowed")}, {options.WindowWidth}x{options.WindowHeight})");
        var code = loop.Run();
        if (script is { Finished: false }) code = 0; // stopped by --exit-after or the window before the script ended
        if (script is { Failure: { } failure })
        {
            Console.Error.WriteLine($"{options.ScriptFile}: {failure}");
            code = 1;
        }
        Log.Info("HeritageTour stopped");
        return code;
    }

    /// <summary>Runs the script's next steps before input is sampled, so its presses land in this frame.</summary>
    sealed class ScriptHook(ScriptRunner runner) : IFrameHook
    {
        public void BeforeUpdate(World world) => runner.BeforeFrame();
    }

    sealed class InputHook(InputState input) : IFrameHook
    {
        public void BeforeUpdate(World world) => input.BeginFrame();
    }

    static ILoggerFactory CreateLoggerFactory(AppOptions options) => LoggerFactory.Create(b =>
    {
        b.SetMinimumLevel(LogLevel.Information);
        b.AddSimpleConsole(o => { o.SingleLine = true; o.TimestampFormat = "HH:mm:ss.fff "; });
        if (options.LogFile != null) b.AddProvider(new FileLogProvider(options.LogFile));
    });
}
