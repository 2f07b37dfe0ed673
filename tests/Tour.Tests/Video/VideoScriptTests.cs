namespace HeritageTour.Tests.Video;

/// <summary>The committed video script, run by the real app in a window against the small demo content.</summary>
[Collection(VideoSceneCollection.Name)]
public class VideoScriptTests
{
    static Screenshot Shot(string name) => Screenshot.Load(Path.Combine(WindowedApp.Artifacts, name + ".png"));

    /// <summary>Mean difference per channel between two pictures over a region (window pixels, top-left origin).</summary>
    static double Difference(Screenshot a, Screenshot b, int x0, int y0, int x1, int y1)
    {
        double sum = 0;
        int n = 0;
        for (int y = y0; y < y1; y += 2)
            for (int x = x0; x < x1; x += 2)
            {
                var p = a.At(x, y);
                var q = b.At(x, y);
                sum += Math.Abs(p.R - q.R) + Math.Abs(p.G - q.G) + Math.Abs(p.B - q.B);
                n += 3;
            }
        return sum / n;
    }

    // Regions of the 1280x720 window: the film above the control bar, the readout, and the bar's buttons.
    const int FilmTop = 130, FilmBottom = 540;
    static readonly (int X0, int Y0, int X1, int Y1) Readout = (96, 656, 230, 696), PlayButton = (28, 650, 80, 702);

    [WindowFact]
    public void The_video_road_from_a_menu_thumbnail_passes_its_script_in_a_window()
    {
        WindowedApp.RunCommittedScript("video-tour.txt",
            "video-start", "video-playing", "video-paused", "video-paused-later", "video-no-panel", "video-panel", "video-idle");
        var start = Shot("video-start");
        var playing = Shot("video-playing");
        var paused = Shot("video-paused");
        var pausedLater = Shot("video-paused-later");
        var noPanel = Shot("video-no-panel");
        var panel = Shot("video-panel");
        var idle = Shot("video-idle");

        Assert.True(Difference(start, playing, 0, FilmTop, 1280, FilmBottom) > 8, "the film moves on while it plays");
        Assert.True(Difference(start, playing, Readout.X0, Readout.Y0, Readout.X1, Readout.Y1) > 4, "the readout advances");
        Assert.True(Difference(paused, pausedLater, 0, FilmTop, 1280, FilmBottom) < 1.5, "a paused film holds its picture");
        Assert.True(Difference(paused, pausedLater, Readout.X0, Readout.Y0, Readout.X1, Readout.Y1) < 0.5, "and its readout");
        Assert.True(Difference(playing, paused, PlayButton.X0, PlayButton.Y0, PlayButton.X1, PlayButton.Y1) > 10, "the button shows the other picture");

        // The panel's bar is a dark shade with white controls over the film's bottom; hidden, the film shows there.
        Assert.True(Difference(panel, noPanel, Readout.X0, Readout.Y0, Readout.X1, Readout.Y1) > 10, "the tap brought the panel back");
        Assert.True(Difference(noPanel, idle, 0, 600, 1280, 720) < 3, "four seconds later it is hidden again");
        Assert.True(Difference(panel, idle, 0, 0, 1280, 100) > 5, "the title bar hides with it");
    }
}
