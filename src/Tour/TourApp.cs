using HeritageTour.Engine.Automation;
using HeritageTour.Engine.Core;
using HeritageTour.Engine.Input;
using HeritageTour.Engine.Physics;
using HeritageTour.Engine.Rendering;
using HeritageTour.Engine;
using HeritageTour.Engine.Ui;
using HeritageTour.Engine.Services.Platform;
using Microsoft.Extensions.Logging;

namespace HeritageTour;

/// <summary>Puts the app together from its options: world, log, scenes, window or headless host, script.</summary>
public static class TourApp
{
    public const string DefaultScene = SceneNames.MainMenu;

    /// <summary>Scenes that carry everything they show, so they need no content server.</summary>
    static readonly HashSet<string> SelfContainedScenes = [SceneNames.Showcase, SceneNames.PhysicsShowcase];

    /// <summary>How the engine names this app (user agent, window title, log category, the pages' <c>window.heritageTour</c>).</summary>
    public static readonly AppIdentity Identity = new("HeritageTour");

    public static int Run(AppOptions options)
    {
        // The start scene's globe is painted on a worker while the window opens, not in its first frame.
        Scenes.GlobePicture.StartPainting();
        EngineSetup.Identify(Identity);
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

        EngineSetup.Install(world, typeof(TourApp).Assembly);
        // The garbage of a menu build or a big scene is collected once the app and its user go quiet after it.
        var userInput = world.GetOrAddService<InputState>();
        using var idleCollector = IdleCollector.Start(() => userInput.LastActivityTicks);
        var first = options.Scene ?? DefaultScene;
        using var content = EmbeddedContent.ForOptions(options, first, SelfContainedScenes);
        if (content is { Failure: { } contentFailure })
        {
            Console.Error.WriteLine($"HeritageTour: {contentFailure}");
            return 1;
        }
        // A build that is not done in a moment (the first start) is shown in the window, which opens now.
        if (content != null && !content.Build.Wait(TimeSpan.FromSeconds(1.5))) first = SceneNames.ContentBuild;
        else if (content is { Status.Failure: { } buildFailure })
        {
            Console.Error.WriteLine($"HeritageTour: {buildFailure}");
            return 1;
        }
        string catalogueUrl = options.CatalogueUrl ?? content?.CatalogueUrl ?? "";
        TourServices.Install(world, new TourServiceOptions(options.DataDir, TourServices.DefaultBuiltInFiles, catalogueUrl,
            EmbeddedContent.IntroVideoFor(catalogueUrl), Sound: !options.Mute, ChromiumPath: options.ChromiumPath,
            DebugKeys: options.Debug, CatalogueLimitBytes: options.CatalogueLimitMegabytes * 1024L * 1024L,
            MapTilesUrl: options.MapTilesUrl, BundleCacheLimitBytes: options.BundleCacheLimitMegabytes * 1024L * 1024L,
            DecodeMemoryBytes: options.DecodeMemoryMegabytes * 1024L * 1024L));
        BuiltInScenes.Register(world);
        if (content != null) world.SetService(content.Status);
        Behaviours.FrameRateToggle.Install(world);
        if (!world.Scenes.Exists(first))
        {
            Console.Error.WriteLine($"HeritageTour: unknown scene '{first}'. Built-in scenes: {string.Join(", ", world.Scenes.BuiltInScenes.Select(s => s.Name))}");
            return 2;
        }
        // The VR view belongs to the scenes made for it; elsewhere its key and corner button do nothing.
        world.Scenes.SceneLoaded += _ => world.GetOrAddService<VrViewer>().Available = world.FindObjectOfType<VrViewerSupport>() != null;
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
        // Ctrl+C and SIGTERM quit as closing the window does, so the embedded server and the caches close cleanly.
        void OnSignal(System.Runtime.InteropServices.PosixSignalContext context)
        {
            context.Cancel = true;
            world.Post(() => world.QuitRequested = true);
        }
        using var interrupt = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGINT, OnSignal);
        using var terminate = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGTERM, OnSignal);
        var input = world.GetOrAddService<InputState>();
        IRenderer renderer;
        VrToggleButton? vrButton = null;
        ScreenAwakeKeeper? awake = null;
        ColliderDebugView? debugView = null;
        if (options.Headless)
        {
            renderer = new HeadlessRenderer(options.WindowWidth, options.WindowHeight);
        }
        else
        {
            try
            {
                var window = new RaylibWindowOptions { Width = options.WindowWidth, Height = options.WindowHeight };
                renderer = new RaylibRenderer(options.Msaa is { } msaa ? window with { Msaa = msaa } : window);
            }
            catch (Exception ex)
            {
                Console.Error.WriteLine($"HeritageTour: cannot open a window ({ex.Message}). Is a display available? Use --headless to run without one.");
                return 1;
            }
            input.Source = new RaylibInputSource();
            // VR keys and the corner button go through the world's input, so scripts reach them too.
            vrButton = world.GetOrAddService<VrToggleButton>();
            loop.PaceWithSleep = false; // the window holds the frame cap itself
            awake = new ScreenAwakeKeeper();
            loop.Hooks.Add(awake);
            loop.Hooks.Add(new WindowCursor());
            debugView = new ColliderDebugView();
        }
        using var rendererLifetime = renderer;
        // Frame timing starts at the input phase, so this hook goes first.
        loop.Hooks.Insert(0, new StartupTimer(world, StartupTimer.SinceProcessStart()));
        renderer.UiSource = world.GetOrAddService<UiSystem>();
        world.SetService(renderer);
        loop.Hooks.Add(new DrawHook(renderer));
        if (script != null)
        {
            script.Attach(world);
            loop.Hooks.Add(new ScriptHook(script));
        }
        loop.Hooks.Add(new InputHook(input));
        loop.Hooks.Add(new VrViewerInput(vrButton));
        if (debugView != null) loop.Hooks.Add(debugView); // after input is sampled, so F3 (typed or scripted) counts this frame
        Log.Info($"HeritageTour started ({(options.Headless ? "headless" : "windowed")}, {options.WindowWidth}x{options.WindowHeight})");
        var code = loop.Run();
        if (script is { Finished: false }) code = 0; // stopped by --exit-after or the window before the script ended
        if (script is { Failure: { } failure })
        {
            Console.Error.WriteLine($"{options.ScriptFile}: {failure}");
            code = 1;
        }
        awake?.Dispose();
        Log.Info("HeritageTour stopped");
        return code;
    }

    /// <summary>Runs the script's next steps before input is sampled, so its presses land in this frame.</summary>
    sealed class ScriptHook(ScriptRunner runner) : IFrameHook
    {
        public void BeforeUpdate(World world) => runner.BeforeFrame();
    }

    sealed class DrawHook(IRenderer renderer) : IFrameHook
    {
        public void Draw(World world) => renderer.Render(world);
    }

    sealed class InputHook(InputState input) : IFrameHook
    {
        public void BeforeUpdate(World world) => input.BeginFrame();
    }

    static ILoggerFactory CreateLoggerFactory(AppOptions options) => LoggerFactory.Create(b =>
    {
        b.SetMinimumLevel(LogLevel.Information);
        b.AddProvider(new TextLogProvider(Console.Out));
        if (options.LogFile != null) b.AddProvider(TextLogProvider.ForFile(options.LogFile));
    });
}
