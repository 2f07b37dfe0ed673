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
        EngineSetup.Identify(Identity);
        try { Directory.CreateDirectory(options.DataDir); }
        catch (Exception ex)
        {
            Console.Error.WriteLine($"HeritageTour: cannot use data folder '{options.DataDir}': {ex.Message}");
            return 2;
        }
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

        // The embedded content's port is taken and its content checked on a worker while the world is put
        // together and the window opens; the first scene is chosen once the check is known. The server
        // itself starts behind the port meanwhile, and only a request that comes first waits for it.
        var contentReady = Task.Factory.StartNew(() => PrepareContent(options, options.Scene ?? DefaultScene),
            CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);

        // The world is put together on a worker while this thread opens the window (the X server's round
        // trips and the GL driver's start, a few hundred milliseconds with a software GL); the window, its
        // context and every frame stay on this thread.
        var front = new FrontWindow();
        var worldReady = Task.Factory.StartNew(() => SetUpWorld(options, front),
            CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
        var servicesReady = worldReady.ContinueWith(made => InstallServices(options, made.Result, contentReady),
            CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously | TaskContinuationOptions.OnlyOnRanToCompletion, TaskScheduler.Default);
        using var setUpLifetime = new SetUpLifetime(worldReady, servicesReady);
        using var contentLifetime = new ContentLifetime(contentReady);
        // What the first frames need and no main thread has to do starts on workers now, while the window
        // opens: the start scene's globe, the fonts of its first captions (fontconfig's list, the font files,
        // the shaper) and, last, because starting a thread waits while a library loads, the GL driver's libraries.
        Scenes.GlobePicture.StartPainting();
        ShapedText.Prepare(FirstCaptions);
        if (!options.Headless) GlDriverPreload.Start();
        // An unknown scene is told before any window opens: a name that is not a built-in scene (a scene
        // file's path, or a mistake) waits for the world's list of scenes.
        if (options.Scene is { } asked && !BuiltInScenes.Names.Contains(asked) && !worldReady.GetAwaiter().GetResult().World.Scenes.Exists(asked))
        {
            Console.Error.WriteLine($"HeritageTour: unknown scene '{asked}'. Built-in scenes: {string.Join(", ", worldReady.Result.World.Scenes.BuiltInScenes.Select(s => s.Name))}");
            return 2;
        }

        IRenderer renderer;
        if (options.Headless) renderer = new HeadlessRenderer(options.WindowWidth, options.WindowHeight);
        else
        {
            try
            {
                var window = new RaylibWindowOptions { Width = options.WindowWidth, Height = options.WindowHeight };
                var opened = new RaylibRenderer(options.Msaa is { } msaa ? window with { Msaa = msaa } : window);
                Volatile.Write(ref front.Window, opened);
                renderer = opened;
            }
            catch (Exception ex)
            {
                Console.Error.WriteLine($"HeritageTour: cannot open a window ({ex.Message}). Is a display available? Use --headless to run without one.");
                return 1;
            }
        }
        using var rendererLifetime = renderer;
        double windowAt = StartupTimer.SinceProcessStart();

        // A failed set-up is thrown here, as it was when it ran on this thread.
        var world = worldReady.GetAwaiter().GetResult().World;
        var (first, failure) = servicesReady.GetAwaiter().GetResult();
        // From here on this thread runs the world's frames.
        world.RunOnThisThread();
        if (failure != null)
        {
            Console.Error.WriteLine($"HeritageTour: {failure}");
            return 1;
        }
        Behaviours.FrameRateToggle.Install(world);
        // The VR view belongs to the scenes made for it; elsewhere its key and corner button do nothing.
        world.Scenes.SceneLoaded += _ => world.GetOrAddService<VrViewer>().Available = world.FindObjectOfType<VrViewerSupport>() != null;
        world.GetOrAddService<VrViewer>().Available = false; // nothing is on screen before the first scene
        world.Scenes.LoadScene(first);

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
        VrToggleButton? vrButton = null;
        ScreenAwakeKeeper? awake = null;
        ColliderDebugView? debugView = null;
        if (!options.Headless)
        {
            input.Source = new RaylibInputSource();
            // VR keys and the corner button go through the world's input, so scripts reach them too.
            vrButton = world.GetOrAddService<VrToggleButton>();
            loop.PaceWithSleep = false; // the window holds the frame cap itself
            awake = new ScreenAwakeKeeper();
            loop.Hooks.Add(awake);
            loop.Hooks.Add(new WindowCursor());
            debugView = new ColliderDebugView();
        }
        // Frame timing starts at the input phase, so this hook goes first.
        loop.Hooks.Insert(0, new StartupTimer(world, windowAt));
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
        if (script is { Failure: { } scriptFailure })
        {
            Console.Error.WriteLine($"{options.ScriptFile}: {scriptFailure}");
            code = 1;
        }
        awake?.Dispose();
        Log.Info("HeritageTour stopped");
        return code;
    }

    /// <summary>The world and what lives as long as it does, made on a worker while the window opens.</summary>
    sealed class MadeWorld(ILoggerFactory loggerFactory, World world, IdleCollector idleCollector, Task<Engine.Services.SettingsStore> settings) : IDisposable
    {
        public World World => world;
        public Task<Engine.Services.SettingsStore> Settings => settings;

        public void Dispose()
        {
            idleCollector.Dispose();
            // Closed on the thread that ends the run, which is the world's own thread once its frames ran.
            world.RunOnThisThread();
            world.Dispose();
            loggerFactory.Dispose();
        }
    }

    /// <summary>The log, the world, the engine's parts, the scenes and the intro's video engine: nothing here needs the window.</summary>
    /// <summary>The app's window once it is open, for the idle collector's thread.</summary>
    sealed class FrontWindow
    {
        public RaylibRenderer? Window;

        /// <summary>Focused and shown; false headless, where nobody watches the frames.</summary>
        public bool InFront => Volatile.Read(ref Window)?.InFront ?? false;

        /// <summary>When something on screen last moved (process start before the window opens).</summary>
        public long LastMotionTicks => Volatile.Read(ref Window)?.LastMotionTicks ?? 0;
    }

    static MadeWorld SetUpWorld(AppOptions options, FrontWindow front)
    {
        // The log's clock reads the time zone, and the start-up timer the process's start, once each: done
        // here rather than on the window's thread.
        StartupTimer.SinceProcessStart();
        var loggerFactory = CreateLoggerFactory(options);
        var world = new World(new LiveClock(), loggerFactory)
        {
            ScreenWidth = options.WindowWidth,
            ScreenHeight = options.WindowHeight,
        };
        // SQLite's first open loads its library and the file; the world's flow goes with it, so what it logs is kept.
        string settingsFile = Path.Combine(options.DataDir, Engine.Services.SettingsStore.FileName);
        var settings = Task.Run(() => new Engine.Services.SettingsStore(settingsFile));
        // The first line through the log also readies its code, here rather than on the window's thread.
        Log.Info(world, $"Data folder: {options.DataDir}");
        EngineSetup.Install(world, typeof(TourApp).Assembly);
        // The garbage of a menu build or a big scene is collected once the app and its user go quiet after
        // it; the pause of a compaction waits for a still picture or for the window to go to the back.
        var userInput = world.GetOrAddService<InputState>();
        var idleCollector = IdleCollector.Start(() => userInput.LastActivityTicks, () => front.InFront, () => front.LastMotionTicks);
        BuiltInScenes.Register(world);
        // The intro clip plays from the start scene's first frames: libvlc's plugin scan runs beside the window's opening.
        if (!options.Headless && (options.Scene ?? DefaultScene) == SceneNames.MainMenu)
            world.GetOrAddService<Engine.Services.Video.VideoSystem>().PrepareEngine();
        return new MadeWorld(loggerFactory, world, idleCollector, settings);
    }

    /// <summary>
    /// Once the content check is known: the app's services for its catalogue, and the first scene (the
    /// build screen while a first build goes on). A failure is the message to print.
    /// </summary>
    static (string First, string? Failure) InstallServices(AppOptions options, MadeWorld made, Task<(EmbeddedContent? Content, bool Built)> contentReady)
    {
        var world = made.World;
        World.Current = world;
        var (content, built) = contentReady.GetAwaiter().GetResult();
        if (content is { Failure: { } contentFailure }) return ("", contentFailure);
        var first = options.Scene ?? DefaultScene;
        // A build that is not done in a moment (the first start) is shown in the window.
        if (!built) first = SceneNames.ContentBuild;
        else if (content is { Status.Failure: { } buildFailure }) return ("", buildFailure);
        string catalogueUrl = options.CatalogueUrl ?? content?.CatalogueUrl ?? "";
        TourServices.Install(world, new TourServiceOptions(options.DataDir, TourServices.DefaultBuiltInFiles, catalogueUrl,
            EmbeddedContent.IntroVideoFor(catalogueUrl), Sound: !options.Mute, ChromiumPath: options.ChromiumPath,
            DebugKeys: options.Debug, CatalogueLimitBytes: options.CatalogueLimitMegabytes * 1024L * 1024L,
            MapTilesUrl: options.MapTilesUrl, BundleCacheLimitBytes: options.BundleCacheLimitMegabytes * 1024L * 1024L,
            DecodeMemoryBytes: options.DecodeMemoryMegabytes * 1024L * 1024L, Settings: made.Settings));
        if (content != null) world.SetService(content.Status);
        return (first, null);
    }

    /// <summary>Closes the world and its log however the run ends, once the set-up has finished.</summary>
    sealed class SetUpLifetime(Task<MadeWorld> setUp, Task services) : IDisposable
    {
        public void Dispose()
        {
            try { services.Wait(); }
            catch (AggregateException) { } // its fault is thrown where the services are awaited
            try { setUp.GetAwaiter().GetResult().Dispose(); }
            catch (Exception) when (setUp.IsFaulted) { } // the fault is thrown where the set-up is awaited
        }
    }

    /// <summary>Starts the embedded content where the options ask for it and waits a moment for its build; Built is false when it is still going.</summary>
    static (EmbeddedContent? Content, bool Built) PrepareContent(AppOptions options, string firstScene)
    {
        var content = EmbeddedContent.ForOptions(options, firstScene, SelfContainedScenes);
        return (content, content == null || content.Build.Wait(TimeSpan.FromSeconds(1.5)));
    }

    /// <summary>Closes the embedded content server however the run ends, once its start has finished.</summary>
    sealed class ContentLifetime(Task<(EmbeddedContent? Content, bool Built)> start) : IDisposable
    {
        public void Dispose()
        {
            try { start.GetAwaiter().GetResult().Content?.Dispose(); }
            catch (Exception) when (start.IsFaulted) { } // the fault is thrown where the start is awaited
        }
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

    /// <summary>Texts of the start scene's first frames, in the styles they use, shaped once on a worker at start.</summary>
    static readonly string[] FirstCaptions = ["<b>HeritageTour</b> · Skip intro ›", "नेपाल"];

    // A plain factory: the builder form sets up a service container first, which costs a start tens of milliseconds.
    static ILoggerFactory CreateLoggerFactory(AppOptions options)
    {
        var factory = new LoggerFactory([], new LoggerFilterOptions { MinLevel = LogLevel.Information });
        factory.AddProvider(new TextLogProvider(Console.Out));
        if (options.LogFile != null) factory.AddProvider(TextLogProvider.ForFile(options.LogFile));
        return factory;
    }
}
