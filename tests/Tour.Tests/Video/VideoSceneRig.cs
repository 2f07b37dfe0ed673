using System.Diagnostics;
using System.Numerics;
using System.Runtime.InteropServices;
using HeritageTour.Engine.Automation;
using HeritageTour.Engine.Core;
using HeritageTour.Engine.Input;
using HeritageTour.Engine.Services;
using HeritageTour.Engine.Services.Video;
using HeritageTour.Engine.Ui;
using HeritageTour.Scenes;
using HeritageTour.Tests.Support;
using HeritageTour.Video;

namespace HeritageTour.Tests.Video;

/// <summary>
/// Real playback runs one at a time, after the parallel tests: libvlc's timing is the wall clock's, and a
/// machine busy with the rest of the suite starves it.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class VideoSceneCollection
{
    public const string Name = "Video scene playback";
}

/// <summary>A fact that plays real films through libvlc; skipped with the reason when libvlc is missing.</summary>
public sealed class LibVlcFactAttribute : FactAttribute
{
    public static readonly string? Unavailable = Find();

    public LibVlcFactAttribute() { if (Unavailable != null) Skip = Unavailable; }

    static string? Find()
    {
        if (!OperatingSystem.IsLinux()) return "the video scene tests run on Linux";
        if (!NativeLibrary.TryLoad("libvlc.so.5", out var h)) return "libvlc is not installed (apt-get install libvlc5 libvlccore9 vlc-plugin-base)";
        NativeLibrary.Free(h);
        return null;
    }
}

/// <summary>
/// The video scene opened in the app's headless world for a place of a catalogue, its films played by
/// libvlc from the shared content server, with scripted input.
/// </summary>
public sealed class VideoSceneRig : IDisposable
{
    /// <summary>The small demo content's catalogue, its films three seconds long at 30 frames a second.</summary>
    public static string DemoCatalogue => File.ReadAllText(Path.Combine(SmallDemoContent.Folder.Directory, "vr", "VR_Menu_V3.json"));

    /// <summary>The small demo content's intro clip.</summary>
    public static string DemoIntro => SmallDemoContent.Folder.Url("video/intro.mp4");

    public VideoSceneRig(string? catalogueJson = null, string? catalogueUrl = null, string? introUrl = null)
    {
        T = new TourWorld(catalogueUrl ?? SmallDemoContent.CatalogueUrl, introUrl ?? DemoIntro);
        Settings.SetString(StoredKeys.MainJSON, catalogueJson ?? DemoCatalogue);
        World.GetOrAddService<InputState>().Source = Input;
    }

    public TourWorld T { get; }
    public World World => T.World;
    public ScriptedInputSource Input { get; } = new();

    /// <summary>Stores the place selection and opens the video scene.</summary>
    public void Open(string category, int index)
    {
        Settings.SetString(StoredKeys.MainPlaceName, category);
        Settings.SetInt(StoredKeys.PlaceIndex, index);
        World.Scenes.LoadScene(VideoScene.Name);
        Frame();
        Frame();
    }

    public VideoPlayer Player => World.FindObjectOfType<VideoPlayer>()!;
    public VideoSlider Slider => World.FindObjectOfType<VideoSlider>()!;
    public VideoSource Source => World.FindObjectOfType<VideoSource>()!;
    public Slider Tracking => Slider.GameObject.GetComponent<Slider>()!;
    public string Readout => Slider.videoTimeText!.Text;
    public Animator Panel => Slider.videoPanelobj!.GetComponent<Animator>()!;

    /// <summary>The panel's animator state: "Shown" or "Hidden".</summary>
    public string PanelState => Panel.GetCurrentAnimatorStateInfo(0).IsName("Shown") ? "Shown" : "Hidden";

    /// <summary>One frame with the scripted input sampled.</summary>
    public void Frame()
    {
        World.GetOrAddService<InputState>().BeginFrame();
        World.Step();
    }

    /// <summary>Frames covering this much of the test clock (60 a second), without waiting for anything.</summary>
    public void Seconds(double s)
    {
        int frames = (int)Math.Round(s * 60);
        for (int i = 0; i < frames; i++) Frame();
    }

    /// <summary>Frames with real time between them until the condition holds; false when it did not within the limit.</summary>
    public bool Until(Func<bool> condition, double wallSeconds = 15)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed.TotalSeconds > wallSeconds) return false;
            Frame();
            Thread.Sleep(2);
        }
        return true;
    }

    /// <summary>Frames with real time between them, for this long.</summary>
    public void Wall(double seconds) => Until(() => false, seconds);

    /// <summary>Waits until the film plays and its pictures arrive.</summary>
    public void UntilPlaying()
    {
        Assert.True(Until(() => Player.IsPlaying && Player.FramesShown >= 3 || Player.LastError != null), "the film did not start playing");
        Assert.Null(Player.LastError);
    }

    /// <summary>Where an object is on screen, in pixels (bottom-left origin).</summary>
    public Vector2 ScreenPoint(GameObject o)
    {
        Assert.True(World.GetOrAddService<CompositeScreenLocator>().TryLocate(o, out var p), $"{o.Name} has no place on screen");
        return p;
    }

    /// <summary>A point along the slider's track, 0 at its left end and 1 at its right.</summary>
    public Vector2 TrackPoint(float along)
    {
        var area = (RectTransform)Tracking.HandleRect!.Parent!;
        var p = UiScreen.ScreenPointOf(area, new Vector2(along, 0.5f));
        Assert.True(p.HasValue, "the slider has no place on screen");
        return p!.Value;
    }

    public void Press(Vector2 at)
    {
        Input.PressPointer(at);
        Frame();
    }

    public void Release()
    {
        Input.ReleasePointer();
        Frame();
    }

    /// <summary>Presses and releases the pointer at a point (a tap of two frames).</summary>
    public void Tap(Vector2 at)
    {
        Press(at);
        Release();
    }

    /// <summary>A tap in the middle of the film, away from every control.</summary>
    public void TapScreen() => Tap(new Vector2(World.ScreenWidth / 2f, World.ScreenHeight / 2f));

    /// <summary>Presses and releases a key, with a frame after it so that the next press is a new one.</summary>
    public void Key(KeyCode key)
    {
        Input.PressKey(key);
        Frame();
        Frame();
    }

    /// <summary>The first object of this name in the loaded scenes, active or not.</summary>
    public GameObject Object(string name) => World.AllObjects(true).First(o => o.Name == name);

    public void Dispose() => T.Dispose();
}
