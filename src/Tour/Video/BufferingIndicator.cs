using HeritageTour.Engine.Core;
using HeritageTour.Engine.Services.Video;
using HeritageTour.Engine.Ui;

namespace HeritageTour.Video;

/// <summary>
/// Shows its indicator while the film is opening, and while it plays but no new picture has come for a
/// moment (the stream stalls); hides it when pictures flow, when paused or ended, and after an error.
/// </summary>
public sealed class BufferingIndicator : Behaviour
{
    /// <summary>Seconds without a new picture, while playing, after which the stream counts as stalled.</summary>
    public const double StallSeconds = 0.5;

    public VideoPlayer? video;
    /// <summary>The spinner with its caption.</summary>
    public GameObject? indicator;
    /// <summary>Says whether the film is still opening or has stalled.</summary>
    public Label? caption;

    long _frames = -1;
    double _lastPicture;

    /// <summary>Whether the indicator is meant to show this frame.</summary>
    public bool Waiting { get; private set; }

    protected override void Update()
    {
        if (video == null || indicator == null) return;
        // The decoder runs on the wall clock, so a stall is measured on it too.
        double now = System.Diagnostics.Stopwatch.GetTimestamp() / (double)System.Diagnostics.Stopwatch.Frequency;
        if (video.FramesShown != _frames)
        {
            _frames = video.FramesShown;
            _lastPicture = now;
        }
        Waiting = video.LastError == null && !string.IsNullOrWhiteSpace(video.Url) && (
            !video.IsPrepared
            || (video.IsPlaying && (video.FramesShown == 0 || now - _lastPicture > StallSeconds)));
        if (Waiting && caption != null) caption.Text = video.FramesShown == 0
            ? Localisation.GameMultiLang.Text("video.loading", "Loading the film…")
            : Localisation.GameMultiLang.Text("video.buffering", "Buffering…");
        if (indicator.ActiveSelf != Waiting) indicator.SetActive(Waiting);
    }
}
