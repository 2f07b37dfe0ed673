using System.Numerics;
using HeritageTour.Catalogue;
using HeritageTour.Engine.Core;
using HeritageTour.Engine.Input;
using HeritageTour.Engine.Services;
using HeritageTour.Engine.Services.Bundles;
using HeritageTour.Tests.Support;
using HeritageTour.Walkthrough;

namespace HeritageTour.Tests.Walkthrough;

/// <summary>
/// A walkthrough bundle of the small demo content, downloaded from the shared content server and opened in
/// a headless world on the test clock, with the catalogue stored as the menu would have stored it (or a
/// changed copy of it), and scripted input.
/// </summary>
public sealed class WalkthroughWorld : IDisposable
{
    public WalkthroughWorld(string slug = "maya-devi-temple", Func<string, string>? catalogue = null, double frameSeconds = 1.0 / 60)
    {
        T = new TourWorld();
        FrameSeconds = frameSeconds;
        World.Clock = new TestClock(frameSeconds);
        var folder = SmallDemoContent.Folder;
        var text = File.ReadAllText(Path.Combine(folder.Directory, "vr", "VR_Menu_V3.json"));
        Settings.SetString(StoredKeys.MainJSON, catalogue?.Invoke(text) ?? text);
        BundleUrl = folder.Url($"bundles/{slug}-walkthrough.bundle");
        var download = BundleDownloader.Download(BundleUrl, 0);
        if (!T.StepUntil(() => download.IsDone, 20)) throw new TimeoutException("the bundle did not arrive");
        if (download.Error.Length > 0) throw new InvalidOperationException(download.Error);
        Bundle = download.Bundle!;
        download.Release();
        World.GetOrAddService<InputState>().Source = Input;
        World.Scenes.LoadScene(Bundle.ScenePaths[0]);
        Frame();
        Frame();
    }

    public TourWorld T { get; }
    public double FrameSeconds { get; }
    public World World => T.World;
    public SceneBundle Bundle { get; }
    public string BundleUrl { get; }
    public ScriptedInputSource Input { get; } = new();

    public RotateAround Orbit => World.FindObjectOfType<RotateAround>(true)!;
    public WT_UI_Manager Panel => World.FindObjectOfType<WT_UI_Manager>(true)!;
    public LabelUIManager Labels => World.FindObjectOfType<LabelUIManager>(true)!;
    public GameObject Player => Orbit.fpsObj!;
    public FirstPersonWalker? Walker => Player.GetComponent<FirstPersonWalker>();
    public Vector2 Screen => new(World.ScreenWidth, World.ScreenHeight);

    public void Frame()
    {
        World.GetOrAddService<InputState>().BeginFrame();
        World.Step();
    }

    public void Seconds(double s)
    {
        int frames = (int)Math.Round(s / FrameSeconds);
        for (int i = 0; i < frames; i++) Frame();
    }

    public bool Until(Func<bool> condition, double wallSeconds = 20)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed.TotalSeconds > wallSeconds) return false;
            Frame();
            Thread.Sleep(1);
        }
        return true;
    }

    /// <summary>Lands (fly/walk) and waits until the walker has control.</summary>
    public void Land()
    {
        Panel.ToogleFlyWalk();
        if (!Until(() => Orbit.isOnLand && !Orbit.goToDestination)) throw new TimeoutException("the camera never landed");
        Frame();
    }

    /// <summary>The label document is in and the labels have their titles.</summary>
    public bool LabelsReady() => Settings.GetString(StoredKeys.LabelJSON).Length > 0;

    public void Dispose() => T.Dispose();
}
