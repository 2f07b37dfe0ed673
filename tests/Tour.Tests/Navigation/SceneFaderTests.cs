/*
 * Measures the scene fader and the progress-bar loader frame by frame in a world with two tiny
 * scenes. Each scene holds one marker object, so finding or missing a marker tells which scene is
 * open. The fader is built up through chained calls that end in go, and then needs world steps to
 * advance; its progress is read from the colour of its overlay. The loader is watched through its
 * slider and the texts it shows until the old marker is gone.
 */
using HeritageTour.Engine.Core;
using HeritageTour.Engine.Ui;
using HeritageTour.Navigation;

using HeritageTour.Tests.Support;

namespace HeritageTour.Tests.Navigation;

/// <summary>The fading scene change and the progress-bar loader, stepped at a steady 60 frames per second.</summary>
public class SceneFaderTests
{
    static TourWorld WorldWithTwoScenes()
    {
        var t = new TourWorld();
        t.World.Scenes.RegisterBuiltIn("From", _ => new GameObject("FromMarker"));
        t.World.Scenes.RegisterBuiltIn("To", _ => new GameObject("ToMarker"));
        t.Load("From");
        return t;
    }

    /// <summary>
    /// Looks the overlay up by name on each call. It throws when no fader object exists, so call it
    /// only after a fade has been asked for.
    /// </summary>
    static float FaderAlpha() => GameObject.Find("FaderObj")!.GetComponent<Image>()!.Color.A;

    [Fact]
    public void A_plain_change_waits_a_fifth_of_a_second_darkens_in_half_a_second_and_then_opens_the_scene()
    {
        using var t = WorldWithTwoScenes();
        SceneFader.get().load("To").go();
        t.World.Step(); // the fader's first frame: its look-up runs, the wait begins

        // The wait of 0.2 s is 12 frames at 60 per second. The loop checks frames 2 to 11 and
        // stops one short, so rounding at the end of the wait cannot upset it.
        int frames = 1;
        while (frames < 11) { t.World.Step(); frames++; Assert.Equal(0f, FaderAlpha()); }

        // Counts from frame 12 until the old marker goes, so the tail of the wait is included as
        // well as the fade. The limit of 100 ends the loop if the scene never changes.
        int darkening = 0;
        while (GameObject.Find("FromMarker") != null && darkening < 100) { t.World.Step(); darkening++; }
        // 0.5 s of fade at 2 × frame time per frame is 30 frames; the scene is requested in the frame after.
        Assert.InRange(darkening, 29, 33);
        Assert.NotNull(GameObject.Find("ToMarker"));
    }

    [Fact]
    public void Fade_out_only_starts_opaque_and_clears_in_half_a_second_and_stays_in_the_scene()
    {
        using var t = WorldWithTwoScenes();
        var fader = SceneFader.get();
        fader.FadeOutOnly();
        t.World.Step();
        // One frame takes 2/60 off full opacity, leaving about 0.9667; the 1e-4 allows for float
        // rounding.
        Assert.InRange(FaderAlpha(), 1 - 2f / 60 - 1e-4f, 1 - 2f / 60 + 1e-4f);
        // Clearing takes 30 frames, or 0.5 s; the additional 0.05 s covers the last step, which
        // may carry the alpha slightly below zero.
        t.World.StepSeconds(0.55);
        Assert.True(FaderAlpha() <= 0, $"alpha {FaderAlpha()}");
        Assert.NotNull(GameObject.Find("FaderObj"));
        Assert.True(fader.fadeNum <= 0);
    }

    [Fact]
    public void A_change_asked_for_while_the_scene_is_still_fading_in_goes_ahead()
    {
        using var t = WorldWithTwoScenes();
        // Before the opening fade has started (the scene's first frame) and while it runs.
        foreach (var wait in new[] { 0.0, 0.1 })
        {
            // Reloading From gives the second round a fresh start, since the first round ended in
            // To.
            t.Load("From");
            SceneFader.get().FadeOutOnly();
            t.World.StepSeconds(wait);
            SceneFader.get().load("To").go();
            // The wait and the darkening need about 0.7 s, so 1.5 s leaves room for the opening
            // fade that is still under way.
            t.World.StepSeconds(1.5);
            Assert.NotNull(GameObject.Find("ToMarker"));
        }
    }

    [Fact]
    public void A_from_server_change_never_opens_a_scene_itself()
    {
        using var t = WorldWithTwoScenes();
        SceneFader.get().load("To").formServer().go();
        // Well past the 0.7 s of a plain change, so the old scene still being there is not just a
        // matter of timing.
        t.World.StepSeconds(2);
        Assert.NotNull(GameObject.Find("FromMarker"));
        Assert.True(FaderAlpha() >= 1);
        Assert.Contains("no remote scene loader", t.LogText);
    }

    [Fact]
    public void The_level_loader_reads_zero_before_progress_and_full_at_the_hold_point()
    {
        using var t = WorldWithTwoScenes();
        var canvas = DefaultControls.CreateCanvas(t.World);
        var screen = new GameObject("LoadingScreen");
        screen.SetActive(false);
        var other = new GameObject("Other");
        var slider = DefaultControls.CreateSlider(canvas.RectTransform, "Bar");
        var text = DefaultControls.CreateLabel(canvas.RectTransform, "Percent", "");
        var loader = new GameObject("Loader").AddComponent<LevelLoader>();
        loader.loadingScreen = screen;
        loader.otherCanvas = other;
        loader.slider = slider;
        loader.progressText = text;

        // Keeps each text only when it differs from the one before, so the list shows the progress
        // in order without a copy per frame.
        var seen = new List<string>();
        loader.LoadLevel("To");
        // The two canvases are swapped inside the LoadLevel call itself, before any frame has run.
        Assert.True(screen.ActiveSelf);
        Assert.False(other.ActiveSelf);
        while (GameObject.Find("FromMarker") != null && seen.Count < 600)
        {
            t.World.Step();
            // The label starts out empty, and that text is skipped so that the first entry is the
            // loader's own.
            if (text.Text.Length > 0 && (seen.Count == 0 || seen[^1] != text.Text)) seen.Add(text.Text);
            Assert.InRange(slider.Value, 0f, 1f);
        }
        Assert.Equal("0%", seen[0]);
        Assert.Equal("100%", seen[^1]);
        Assert.NotNull(GameObject.Find("ToMarker"));
    }
}
