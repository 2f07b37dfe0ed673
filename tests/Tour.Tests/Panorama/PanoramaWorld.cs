/*
 * Builds a running panorama scene for the tests and gives them the means to drive and inspect it.
 * The constructor sets up test content, steps the world until the bundle has downloaded, installs
 * the scripted input and then loads the scene. Tests advance it by single frames, by scene seconds
 * or until a condition holds, and read the spheres, camera rig and picture colours between steps.
 * Disposing it disposes the tour world it owns.
 */
using System.Numerics;
using HeritageTour.Engine.Core;
using HeritageTour.Engine.Input;
using HeritageTour.Engine.Rendering;
using HeritageTour.Engine.Services.Bundles;
using HeritageTour.Tests.Support;

namespace HeritageTour.Tests.Panorama;

/// <summary>A tour world with a 360 bundle from the test server opened, and scripted input to drive it.</summary>
public sealed class PanoramaWorld : IDisposable
{
    /// <summary>
    /// A download that takes over the limit or ends with an error throws here, so a test never runs
    /// on a half-built scene.
    /// </summary>
    public PanoramaWorld(string hint, int viewpoints = 3, Func<int, string?>? imageUrl = null)
    {
        Content = new PanoramaContent(hint, viewpoints, imageUrl: imageUrl);
        T = new TourWorld();
        Content.Select();
        var download = BundleDownloader.Download(Content.BundleUrl, 0);
        if (!T.StepUntil(() => download.IsDone, 20)) throw new TimeoutException("the bundle did not arrive");
        if (download.Error.Length > 0) throw new InvalidOperationException(download.Error);
        Bundle = download.Bundle!;
        // The bundle is taken from the download before this release.
        download.Release();
        T.World.GetOrAddService<InputState>().Source = Input;
        T.World.Scenes.LoadScene(PanoramaContent.ScenePath);
        Frame();
        Frame();
    }

    public TourWorld T { get; }
    public World World => T.World;
    public PanoramaContent Content { get; }
    public SceneBundle Bundle { get; }
    public ScriptedInputSource Input { get; } = new();

    /// <summary>One frame with the scripted input sampled.</summary>
    public void Frame()
    {
        World.GetOrAddService<InputState>().BeginFrame();
        World.Step();
    }

    /// <summary>
    /// Counts 60 frames to the second and rounds: 0.7 gives 42 frames, 0.15 gives 9.
    /// </summary>
    public void Seconds(double s)
    {
        int frames = (int)Math.Round(s * 60);
        for (int i = 0; i < frames; i++) Frame();
    }

    /// <summary>Frames with real time between them, until the condition holds (downloads, decodes).</summary>
    public bool Until(Func<bool> condition, double wallSeconds = 15)
    {
        // The limit is wall time, as downloads and decodes do not follow the stepped frames.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed.TotalSeconds > wallSeconds) return false;
            Frame();
            Thread.Sleep(1);
        }
        return true;
    }

    /// <summary>
    /// Read afresh on each call, inactive spheres included; a sphere's index is its child position.
    /// </summary>
    public GameObject[] Spheres
    {
        get
        {
            var all = World.AllObjects(includeInactive: true).First(o => o.Name == "SphereAll").Transform;
            return Enumerable.Range(0, all.ChildCount).Select(i => all.GetChild(i).GameObject).ToArray();
        }
    }

    public Camera Camera => Camera.Main!;
    public Transform Rig => Camera.Transform.Parent!;

    /// <summary>The colour of a sphere's picture at its middle, or null when it has none.</summary>
    public (byte R, byte G, byte B)? PictureColour(int sphere)
    {
        var tex = Spheres[sphere].GetComponent<MeshRenderer>()?.SharedMaterial?.MainTexture;
        if (tex == null || tex.IsDisposed) return null;
        var px = tex.Pixels;
        if (px == null) return null;
        // Four bytes a pixel, a quarter of the rows down the array and half-way along: an 8 by 4
        // picture gives (1 * 8 + 4) * 4 = 48.
        int i = ((tex.Height / 4) * tex.Width + tex.Width / 2) * 4;
        return (px[i], px[i + 1], px[i + 2]);
    }

    /// <summary>
    /// Each channel may differ by up to 29, which leaves room for lossy pictures; no colour is
    /// never near.
    /// </summary>
    public static bool Near((byte R, byte G, byte B)? got, SkiaSharp.SKColor want) =>
        got is { } c && Math.Abs(c.R - want.Red) < 30 && Math.Abs(c.G - want.Green) < 30 && Math.Abs(c.B - want.Blue) < 30;

    public Vector2 Screen => new(World.ScreenWidth, World.ScreenHeight);

    public void Dispose() => T.Dispose();
}
