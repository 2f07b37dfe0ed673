using System.Collections;
using HeritageTour.Engine.Core;
using HeritageTour.Engine.Input;
using HeritageTour.Engine.Rendering;
using HeritageTour.Engine.Services.Platform;
using HeritageTour.Engine.Services.Video;
using HeritageTour.Engine.Ui;

namespace HeritageTour.Video;

/// <summary>
/// The video's position slider and the control panel around it: keeps the slider and the time readout in
/// step with playback, seeks when the user lets go of the slider, toggles play and pause, hides the panel
/// after four seconds without a tap and brings it back on the next one, and keeps the screen awake while
/// the film plays.
/// </summary>
public sealed class VideoSlider : Behaviour
{
    /// <summary>Seconds without a tap after which the panel hides.</summary>
    public const float IdleSeconds = 4f;
    /// <summary>Slider value past which the film counts as ended.</summary>
    public const float EndThreshold = 0.98f;
    public const string ShowTrigger = "show", HideTrigger = "hide";

    /// <summary>The player whose film is shown.</summary>
    public VideoPlayer? video;
    /// <summary>The position slider on this object (0..1), taken before the first frame.</summary>
    public Slider? tracking;
    /// <summary>True while the user holds the slider: it stops following playback.</summary>
    public bool slide;
    /// <summary>The time readout.</summary>
    public Label? videoTimeText;
    /// <summary>The control panel, animated by the triggers "show" and "hide".</summary>
    public GameObject? videoPanelobj;
    public bool isVideoPanelShowing = true;
    /// <summary>Seconds since the panel was shown or last tapped.</summary>
    public float inactivityTime;
    /// <summary>The picture of the play/pause button.</summary>
    public Image? playPauseImage;
    /// <summary>Shown on the button while paused.</summary>
    public Sprite? playSprite;
    /// <summary>Shown on the button while playing.</summary>
    public Sprite? pauseSprite;

    bool _ended;
    bool _wasEnded;

    protected override void Start()
    {
        tracking = GameObject.GetComponent<Slider>();
        if (tracking != null)
        {
            tracking.PointerPressed.AddListener(_ => slide = true);
            tracking.PointerReleased.AddListener(_ => Release());
        }
        StartCoroutine(CheckInActivity());
        isVideoPanelShowing = true;
        Screen.SleepTimeout = SleepTimeout.NeverSleep;
    }

    protected override void OnDestroy()
    {
        // Leaving before the end must not keep the screen awake in the rest of the app.
        GameObject.World.GetOrAddService<ScreenSettings>().SleepTimeout = SleepTimeout.SystemSetting;
    }

    protected override void Update()
    {
        if (!slide && video != null && tracking != null) Follow(video, tracking);
        if (PointerWentDown()) Tap();
    }

    void Follow(VideoPlayer player, Slider slider)
    {
        ulong count = player.FrameCount;
        double value = count > 0 ? Math.Max(0, player.Frame) / (double)count : 0;
        slider.SetValueWithoutNotify((float)value);
        if (videoTimeText != null) videoTimeText.Text = VideoTime.Readout(player.Time, player.Length);

        // A clip of fewer than 50 frames never passes the threshold (its last frame is below 0.98 of the
        // count), so the player's own end counts too.
        if (slider.Value > EndThreshold || player.IsEnded)
        {
            Screen.SleepTimeout = SleepTimeout.SystemSetting;
            // Once per pass, not once per frame: a film left at its end would otherwise fill the log.
            if (!_ended) Log.Info("VideoEnded");
            _ended = true;
        }
        else if (_ended && player.IsPlaying)
        {
            // Played again from earlier on: awake until the end once more.
            _ended = false;
            Screen.SleepTimeout = SleepTimeout.NeverSleep;
        }

        // At the end the button offers to play again.
        if (player.IsEnded && !_wasEnded && playPauseImage != null) playPauseImage.Sprite = playSprite;
        _wasEnded = player.IsEnded;
    }

    static bool PointerWentDown()
    {
        if (Input.GetMouseButtonDown(0)) return true;
        foreach (var t in Input.Touches)
            if (t.Phase == TouchPhase.Began) return true;
        return false;
    }

    /// <summary>Any tap toggles the panel; one that shows it starts the idle count afresh.</summary>
    void Tap()
    {
        inactivityTime = 0;
        if (isVideoPanelShowing)
        {
            Trigger(HideTrigger);
            isVideoPanelShowing = false;
        }
        else
        {
            isVideoPanelShowing = true;
            Trigger(ShowTrigger);
            StartCoroutine(CheckInActivity());
        }
    }

    /// <summary>
    /// Shows the panel if it is hidden, or keeps it up for another four seconds if it is showing: what a
    /// key press or a mouse move does (they are not taps, so they never hide it).
    /// </summary>
    public void KeepPanel()
    {
        inactivityTime = 0;
        if (isVideoPanelShowing) return;
        isVideoPanelShowing = true;
        Trigger(ShowTrigger);
        StartCoroutine(CheckInActivity());
    }

    void Release()
    {
        if (video != null && tracking != null)
        {
            long frame = (long)(tracking.Value * (double)video.FrameCount);
            video.SeekFrame(frame);
        }
        slide = false;
    }

    /// <summary>Pauses a playing film, plays a paused one (or an ended one from the start); before the film is ready, nothing.</summary>
    public void PlayPauseToggle()
    {
        if (video == null) return;
        if (video.IsPlaying)
        {
            video.Pause();
            if (playPauseImage != null) playPauseImage.Sprite = playSprite;
        }
        else if (video.IsPaused || video.IsEnded)
        {
            video.Play();
            if (playPauseImage != null) playPauseImage.Sprite = pauseSprite;
        }
    }

    /// <summary>Counts idle time while the panel shows and hides it once four seconds have passed.</summary>
    public IEnumerator CheckInActivity()
    {
        while (inactivityTime < IdleSeconds && isVideoPanelShowing)
        {
            inactivityTime += Time.DeltaTime;
            if (inactivityTime >= IdleSeconds)
            {
                Trigger(HideTrigger);
                isVideoPanelShowing = false;
            }
            yield return null;
        }
    }

    void Trigger(string name) => videoPanelobj?.GetComponent<Animator>()?.SetTrigger(name);
}
