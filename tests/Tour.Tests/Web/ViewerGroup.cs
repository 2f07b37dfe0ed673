/*
 * Sets up a headless world with a group of web viewers on the shared browser, and gives tests the
 * means to step it and read its log. The constructor registers the services first, waits for the
 * reachability check to answer, builds the scene objects and then steps once so the viewers start
 * loading. Pages load in real time outside the world, so WaitFor and StepFor measure wall-clock
 * time while they keep stepping. Dispose releases the world and then deletes the temporary folder.
 */
using System.Diagnostics;
using HeritageTour.Engine.Core;
using HeritageTour.Engine.Services;
using HeritageTour.Engine.Services.Net;
using HeritageTour.Engine.Services.Web;
using HeritageTour.Engine.Tests.Services.Web;
using HeritageTour.Engine.Ui;
using HeritageTour.Web;

namespace HeritageTour.Tests.Web;

/// <summary>
/// A headless world with a group of web viewers as a scene would author it: three viewers, an error
/// viewer showing the built-in offline page, a close button and a status label with an animator; the
/// app's folders, the shared browser and a reachability check of the content server (or of a closed port).
/// </summary>
public sealed class ViewerGroup : IDisposable
{
    public World World { get; }
    public AppPaths Paths { get; }
    public Reachability Reach { get; }
    public WebViewTest Group { get; private set; } = null!;
    public SampleWebView[] Viewers { get; private set; } = [];
    public SampleWebView ErrorViewer { get; private set; } = null!;
    public GameObject CloseButton { get; private set; } = null!;
    public Label Status { get; private set; } = null!;

    /// <summary>The app's shipped built-in files, copied beside the test binaries.</summary>
    public static string ShippedFiles => Path.Combine(AppContext.BaseDirectory, "Files");

    public ViewerGroup(string[] urls, bool online = true, string? builtInFiles = null, int width = 1280, int height = 720)
    {
        World = new World { ScreenWidth = width, ScreenHeight = height };
        var root = Directory.CreateTempSubdirectory("heritagetour-viewers-").FullName;
        // The data directory is a child of the temporary root, so a test can check that nothing
        // was written beside it, and Dispose can remove the whole root through its parent.
        Paths = new AppPaths(Path.Combine(root, "data"), builtInFiles ?? ShippedFiles);
        World.SetService(Paths);
        World.SetService(new WebBrowserHost(SharedChromium.Browser));
        Reach = online ? new Reachability(Engine.Tests.Support.TestContent.Server.BaseAddress) : new Reachability();
        // Offline is played by a closed local port, so the check gets a real refusal whatever
        // network the machine has.
        if (!online) Reach.SetTarget("127.0.0.1", TestContent.ClosedPort());
        World.SetService(Reach);
        // ShowWeb chooses between the page and the offline page by this answer, so it has to be in
        // before a test can call it.
        WaitForAnswer(Reach);
        Build(urls);
        World.Step(); // Start: every viewer makes its web view and starts loading
    }

    void Build(string[] urls)
    {
        // The construction scope lasts until this method returns, so it also covers the fields
        // assigned after each AddComponent.
        using var _ = World.Construct();
        var statusGo = new GameObject(World, "Status");
        Status = statusGo.AddComponent<Label>();
        var controller = new AnimatorController();
        controller.AddState("Idle");
        controller.AddState("Flash");
        // The trigger leads to Flash from any state, so a test can tell from the current state
        // that a status message set it off.
        controller.AddAnyStateTransition("Flash", SampleWebView.StatusTrigger);
        controller.AddTrigger(SampleWebView.StatusTrigger);
        statusGo.AddComponent<Animator>().Controller = controller;

        Viewers = urls.Select((u, i) => Viewer($"Viewer{i}", u)).ToArray();
        // This page comes from the same built-in source as the tests' own pages. A test that
        // passes its own source and needs the error page must put the three offline files there
        // too.
        ErrorViewer = Viewer("ErrorViewer", "offline.html");
        CloseButton = new GameObject(World, "CloseButton");
        CloseButton.SetActive(false);
        Group = new GameObject(World, "WebGroup").AddComponent<WebViewTest>();
        Group.webviewObj = Viewers.Select(v => v.GameObject).ToArray();
        Group.errorWebObj = ErrorViewer.GameObject;
        Group.closeBtn = CloseButton;
    }

    SampleWebView Viewer(string name, string url)
    {
        var v = new GameObject(World, name).AddComponent<SampleWebView>();
        v.Url = url;
        // The viewers share one label, so it shows whichever of them reported last, the error
        // viewer included.
        v.status = Status;
        return v;
    }

    public bool Logged(string text) => World.LogSink.Contains(text);

    public string LogText => string.Join("\n", World.LogSink.Snapshot().Select(e => e.Message));

    /// <summary>
    /// The condition is tested before the time limit, so one that already holds returns without a
    /// step. A timeout fails the test with the whole log, usually the quickest way to see what the
    /// page did instead.
    /// </summary>
    public void WaitFor(Func<bool> condition, string what, double seconds = 20)
    {
        var sw = Stopwatch.StartNew();
        while (!condition())
        {
            if (sw.Elapsed.TotalSeconds > seconds) Assert.Fail($"timed out after {seconds} s waiting for {what}; log:\n{LogText}");
            World.Step();
            Thread.Sleep(5);
        }
    }

    public void StepFor(double seconds)
    {
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed.TotalSeconds < seconds) { World.Step(); Thread.Sleep(5); }
    }

    /// <summary>
    /// Sleeps without stepping, as no scene exists yet, and returns after ten seconds even if no
    /// answer has come.
    /// </summary>
    static void WaitForAnswer(Reachability r)
    {
        var sw = Stopwatch.StartNew();
        while (!r.HasAnswer && sw.Elapsed < TimeSpan.FromSeconds(10)) Thread.Sleep(5);
    }

    public void Dispose()
    {
        World.Dispose();
        // A file still held open may block the deletion; a leftover temporary folder should not
        // fail a test that passed.
        try { Directory.Delete(Path.GetDirectoryName(Paths.DataDirectory)!, recursive: true); } catch (IOException) { }
    }
}
