using System.Diagnostics;
using HeritageTour;
using HeritageTour.Bench;
using HeritageTour.Catalogue;
using HeritageTour.Content.Server;
using HeritageTour.Engine;
using HeritageTour.Engine.Core;
using HeritageTour.Engine.Services.Video;
using HeritageTour.Engine.Ui;
using HeritageTour.Scenes;

// "panorama" times the 360 viewer in a real window (see PanoramaBench), "sitemap" the featured site's
// map (see SiteMapBench), "catalogue" the stored catalogue's reads (see CatalogueBench); anything else is
// the menu benchmark.
EngineSetup.Identify(TourApp.Identity);
if (args.Length > 0 && args[0] == "panorama") return HeritageTour.Bench.PanoramaBench.Run(args[1..]);
if (args.Length > 0 && args[0] == "map") return HeritageTour.Bench.MapBench.Run(args[1..]);
if (args.Length > 0 && args[0] == "sitemap") return HeritageTour.Bench.SiteMapBench.Run(args[1..]);
// "menuframes" times the menu's frames resting and scrolling in a real window (see MenuFrameBench).
if (args.Length > 0 && args[0] == "menuframes") return HeritageTour.Bench.MenuFrameBench.Run(args[1..]);
// "scenechange" times round trips between the menu and a place page (see SceneChangeBench).
if (args.Length > 0 && args[0] == "scenechange") return HeritageTour.Bench.SceneChangeBench.Run(args[1..]);
// "startup" starts the app again and again and reads its start-up times (see StartupBench).
if (args.Length > 0 && args[0] == "startup") return HeritageTour.Bench.StartupBench.Run(args[1..]);
if (args.Length > 0 && args[0] == "catalogue") return HeritageTour.Bench.CatalogueBench.Run(args[1..]);
// "video" times the video scene and its frame pacing beside ffplay (see VideoBench).
if (args.Length > 0 && args[0] == "video") return HeritageTour.Bench.VideoBench.Run(args[1..]);
// "language" times a change of the interface language against a plain reload (see LanguageBench).
if (args.Length > 0 && args[0] == "language") return HeritageTour.Bench.LanguageBench.Run(args[1..]);
// "soak" runs a long session of scene changes in a window and logs what the app holds (see SoakBench).
if (args.Length > 0 && args[0] == "soak") return HeritageTour.Bench.SoakBench.Run(args[1..]);
// "walkthrough" times orbiting, landing and walking in the largest site model beside three.js (see WalkthroughBench).
// "memory" breaks the app's resident memory down by owner on the menu at scale (see MemoryBench).
// "hostile" runs the app in a window on a catalogue of hostile pictures and samples its memory (see HostilePicturesBench).
if (args.Length > 0 && args[0] == "hostile") return HeritageTour.Bench.HostilePicturesBench.Run(args[1..]);
if (args.Length > 0 && args[0] == "walkthrough") return HeritageTour.Bench.WalkthroughBench.Run(args[1..]);
// "menu" times the menu at scale in a real window (see MenuBench), "catalogue-gen" writes a catalogue
// of the demo's places repeated (see CatalogueGenerator).
if (args.Length > 0 && args[0] == "memory") return HeritageTour.Bench.MemoryBench.Run(args[1..]);
if (args.Length > 0 && args[0] == "menu") return HeritageTour.Bench.MenuBench.Run(args[1..]);
if (args.Length > 0 && args[0] == "menu-one") return HeritageTour.Bench.MenuBench.RunOne(args[1..]);
if (args.Length > 0 && args[0] == "card-copy") return HeritageTour.Bench.CardCopyBench.Run(args[1..]);
if (args.Length > 0 && args[0] == "catalogue-gen") return HeritageTour.Bench.CatalogueGenerator.Run(args[1..]);

// Builds the main menu from catalogues of growing size and times the frame that builds it and the
// frames while its thumbnails arrive, headless, against a real content server on loopback.
int[] sizes = args.Length > 0 ? args.Select(int.Parse).ToArray() : [100, 1000, 10000];
string root = Path.Combine(Path.GetTempPath(), "heritagetour-menu-bench-" + Environment.ProcessId);
Directory.CreateDirectory(root);
await using var server = await ContentServer.StartAsync(root);
SyntheticCatalogue.WriteThumbnails(root);

Console.WriteLine("| places | thumbnails | build frame (ms) | frames until all pictures | median frame (ms) | p95 frame (ms) | max frame (ms) | wall time to all pictures (s) |");
Console.WriteLine("|---:|---:|---:|---:|---:|---:|---:|---:|");
foreach (int n in sizes) Run(n);
Console.WriteLine();
Console.WriteLine("| step, per thumbnail | microseconds |");
Console.WriteLine("|---|---:|");
Parts();
try { Directory.Delete(root, true); } catch (IOException) { }
return 0;

void Run(int places)
{
    string name = $"cat{places}.json";
    File.WriteAllText(Path.Combine(root, name), SyntheticCatalogue.Catalogue(places, server));
    string data = Path.Combine(root, "data-" + places);
    using var world = new World(new TestClock());
    EngineSetup.Install(world, typeof(TourApp).Assembly);
    TourServices.Install(world, new TourServiceOptions(data, TourServices.DefaultBuiltInFiles, server.Url(name), "intro.mp4", Sound: false));
    BuiltInScenes.Register(world);
    world.GetOrAddService<VideoSystem>().BackendFactory = _ => new ClockedFramesBackend(600, 30);
    world.Scenes.LoadScene(SceneNames.MainMenu);
    world.Step();
    world.FindObjectOfType<SkipVideoScript>()!.SkipVideoAndLoadApi();

    var clock = Stopwatch.StartNew();
    double buildMs = 0;
    while (world.LogSink.Snapshot().All(e => e.Message != "Menu Loaded") && clock.Elapsed.TotalSeconds < 60)
    {
        var f = Stopwatch.StartNew();
        world.Step();
        buildMs = f.Elapsed.TotalMilliseconds;
        Thread.Sleep(1);
    }
    var watchdog = world.FindObjectOfType<ImageLoadingErrorSolver>()!;
    int thumbs = watchdog.image.Count;
    var frames = new List<double>();
    var loadClock = Stopwatch.StartNew();
    while (watchdog.image.Any(i => i!.Sprite == null) && loadClock.Elapsed.TotalSeconds < 300)
    {
        var f = Stopwatch.StartNew();
        world.Step();
        frames.Add(f.Elapsed.TotalMilliseconds);
    }
    frames.Sort();
    double Pct(double p) => frames.Count == 0 ? 0 : frames[Math.Min(frames.Count - 1, (int)(p * frames.Count))];
    Console.WriteLine($"| {places} | {thumbs} | {buildMs:0.0} | {frames.Count} | {Pct(0.5):0.00} | {Pct(0.95):0.00} | {(frames.Count > 0 ? frames[^1] : 0):0.0} | {loadClock.Elapsed.TotalSeconds:0.0} |");
}

// Where a thumbnail's cost goes: copying the template, and starting its picture request.
void Parts()
{
    using var world = new World(new TestClock());
    EngineSetup.Install(world, typeof(TourApp).Assembly);
    TourServices.Install(world, new TourServiceOptions(Path.Combine(root, "data-parts"), TourServices.DefaultBuiltInFiles, "", "", Sound: false));
    BuiltInScenes.Register(world);
    world.Scenes.RegisterBuiltIn("Empty", _ => { });
    world.Scenes.LoadScene("Empty");
    world.Step();
    var canvas = DefaultControls.CreateCanvas(world);
    var template = ThumbnailTemplates.Normal!;
    const int N = 2000;
    for (int i = 0; i < 200; i++) Component.Instantiate(template, canvas.RectTransform, false); // warm up
    var sw = Stopwatch.StartNew();
    var images = new List<Image>();
    for (int i = 0; i < N; i++) images.Add(MenuApi.ThumbnailParts(Component.Instantiate(template, canvas.RectTransform, false)).Image!);
    Console.WriteLine($"| copy the card template | {sw.Elapsed.TotalMicroseconds / N:0.0} |");
    sw.Restart();
    for (int i = 0; i < N; i++)
        HeritageTour.Engine.Services.Images.ImageDownloader.Get().Load(server.Url($"img/t{i % 64}.jpg") + $"?q={i}").Into(images[i]).Start();
    Console.WriteLine($"| start its picture request | {sw.Elapsed.TotalMicroseconds / N:0.0} |");
    HeritageTour.Engine.Services.Images.ImageDownloader.CancelAll();
}
