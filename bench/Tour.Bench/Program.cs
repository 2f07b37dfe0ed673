using System.Diagnostics;
using System.Text.Json.Nodes;
using HeritageTour;
using HeritageTour.Catalogue;
using HeritageTour.Content.Server;
using HeritageTour.Engine;
using HeritageTour.Engine.Core;
using HeritageTour.Engine.Services.Video;
using HeritageTour.Engine.Ui;
using HeritageTour.Scenes;
using SkiaSharp;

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
// "walkthrough" times orbiting, landing and walking in the largest site model beside three.js (see WalkthroughBench).
// "hostile" runs the app in a window on a catalogue of hostile pictures and samples its memory (see HostilePicturesBench).
if (args.Length > 0 && args[0] == "hostile") return HeritageTour.Bench.HostilePicturesBench.Run(args[1..]);
if (args.Length > 0 && args[0] == "walkthrough") return HeritageTour.Bench.WalkthroughBench.Run(args[1..]);
// "menu" times the menu at scale in a real window (see MenuBench), "catalogue-gen" writes a catalogue
// of the demo's places repeated (see CatalogueGenerator).
if (args.Length > 0 && args[0] == "menu") return HeritageTour.Bench.MenuBench.Run(args[1..]);
if (args.Length > 0 && args[0] == "menu-one") return HeritageTour.Bench.MenuBench.RunOne(args[1..]);
if (args.Length > 0 && args[0] == "card-copy") return HeritageTour.Bench.CardCopyBench.Run(args[1..]);
if (args.Length > 0 && args[0] == "catalogue-gen") return HeritageTour.Bench.CatalogueGenerator.Run(args[1..]);

// Builds the main menu from catalogues of growing size and times the frame that builds it and the
// frames while its thumbnails arrive, headless, against a real content server on loopback.
int[] sizes = args.Length > 0 ? args.Select(int.Parse).ToArray() : [100, 1000, 10000];
string root = Path.Combine(Path.GetTempPath(), "heritagetour-menu-bench-" + Environment.ProcessId);
Directory.CreateDirectory(Path.Combine(root, "img"));
await using var server = await ContentServer.StartAsync(root);
// 64 distinct 256x160 thumbnails, reused by every place (different URLs, so each is fetched and decoded).
for (int i = 0; i < 64; i++) File.WriteAllBytes(Path.Combine(root, "img", $"t{i}.jpg"), Thumbnail(i));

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
    File.WriteAllText(Path.Combine(root, name), Catalogue(places));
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

string Catalogue(int places)
{
    string[] categories = ["worldheritage", "othersites", "spritual", "nationalparks", "naturalsites", "Lumbini_Submenu"];
    var menu = new JsonObject();
    foreach (var c in categories) menu[c] = new JsonArray();
    for (int i = 0; i < places; i++)
    {
        string c = categories[i % categories.Length];
        string thumb = server.Url($"img/t{i % 64}.jpg") + $"?p={i}";
        var place = new JsonObject { ["name"] = $"Place {i}", ["thumbnail"] = thumb, ["thumbnailfeatured"] = thumb, ["id"] = (i / 6 + 1).ToString() };
        if (i % 3 == 0) place["virtualtour"] = new JsonObject { ["bundle"] = "", ["images"] = new JsonObject { ["1"] = thumb } };
        if (i % 4 == 0) place["video"] = new JsonObject { ["url"] = "" };
        if (i % 5 == 0) place["walkthrough"] = new JsonObject { ["bundle"] = "" };
        menu[c]!.AsArray().Add(place);
    }
    return new JsonObject { ["general"] = new JsonObject { ["about"] = new JsonObject { ["desc"] = "bench" } }, ["menu"] = menu }.ToJsonString();
}

static byte[] Thumbnail(int i)
{
    using var bitmap = new SKBitmap(256, 160);
    using (var canvas = new SKCanvas(bitmap))
    {
        canvas.Clear(new SKColor((byte)(i * 37), (byte)(i * 91), (byte)(i * 53)));
        using var paint = new SKPaint { Color = SKColors.White };
        canvas.DrawCircle(128, 80, 20 + i % 40, paint);
    }
    using var data = bitmap.Encode(SKEncodedImageFormat.Jpeg, 85);
    return data.ToArray();
}
