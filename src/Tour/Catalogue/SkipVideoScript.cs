using System.Collections;
using HeritageTour.Engine.Core;
using HeritageTour.Engine.Services.Video;
using HeritageTour.Engine.Ui;
using HeritageTour.MenuUi;

namespace HeritageTour.Catalogue;

/// <summary>Watches the intro video: releases the catalogue load at 92 % or on skip, and ends the intro.</summary>
public sealed class SkipVideoScript : Behaviour
{
    /// <summary>The point of the intro, as a share of its frames, at which the catalogue load starts.</summary>
    public const float ReleasePoint = 0.92f;

    /// <summary>
    /// Seconds the intro clip may take to open. The catalogue request goes out as the clip starts, so
    /// a clip that cannot open must not keep the user longer than that request's own time-out.
    /// </summary>
    public const double OpenLimitSeconds = 8;

    public VideoPlayer? video;

    /// <summary>True while the 92 % watch is active.</summary>
    public bool isVideoPlaying;

    /// <summary>Receives "menu_show".</summary>
    public Animator? anim;

    /// <summary>When true the skip button does nothing.</summary>
    public bool hasSkipped;

    /// <summary>The skip button, hidden after use.</summary>
    public GameObject? skipBtnObj;

    protected override void Start()
    {
        video = FindObjectOfType<VideoPlayer>();
        if (video != null) video.ErrorReceived += IntroFailed;
    }

    // An intro that cannot play would otherwise hold the menu back until the user finds the skip button.
    void IntroFailed(VideoPlayer player, string error)
    {
        if (!isVideoPlaying) return;
        Log.Warning($"The intro cannot play ({error}); loading the menu now");
        ReleaseLoad();
        isVideoPlaying = false;
    }

    protected override void OnDestroy()
    {
        if (video != null) video.ErrorReceived -= IntroFailed;
    }

    protected override void Update()
    {
        if (!isVideoPlaying || video == null) return;
        float share = video.FrameCount == 0 ? 0f : (float)video.Frame / video.FrameCount;
        if (share >= ReleasePoint)
        {
            ReleaseLoad();
            video.Pause();
            isVideoPlaying = false;
        }
    }

    static void ReleaseLoad()
    {
        if (FindObjectOfType<MenuApi>() is { } api) api.canLoadApi = true;
    }

    public void SkipVideoAndLoadApi()
    {
        if (hasSkipped) return;
        ReleaseLoad();
        video?.Pause();
        skipBtnObj?.SetActive(false);
    }

    /// <summary>Ends the intro: the intro panel leaves, the menu comes in, the video stops 2 s later.</summary>
    public void SkipVideo()
    {
        isVideoPlaying = false;
        Panels.Fire("StartVideoMainPanel", "skip");
        StartCoroutine(StopVideoAfterCertainSec(2));
        SkipGlobe();
    }

    IEnumerator StopVideoAfterCertainSec(float seconds)
    {
        yield return new WaitForSeconds(seconds);
        video?.Stop();
    }

    public void SkipGlobe()
    {
        anim?.SetTrigger("menu_show");
        Panels.Fire("MenuPanel", "show");
    }

    public void ReloadMenuAndApi()
    {
        var globe = FindObjectOfType<GlobeAnimScript>();
        globe?.StartCoroutine(globe.ReloadIenum());
    }

    public void PlayVideo() => video?.Play();
}
