using System.Numerics;
using HeritageTour.Engine.Core;
using HeritageTour.Engine.Input;
using HeritageTour.Engine.Rendering;
using HeritageTour.Engine.Services.Platform;
using HeritageTour.Engine.Services.Video;
using HeritageTour.Engine.Ui;

namespace HeritageTour.Video;

/// <summary>
/// The video scene's desktop habits: Space plays and pauses, Left and Right seek five seconds, Up and
/// Down change the volume, M mutes; the volume slider and the mute button; a mouse move shows the panel
/// (and keeps it up), and the cursor hides while the panel is hidden.
/// </summary>
public sealed class VideoDesktopControls : Behaviour
{
    /// <summary>Seconds Left and Right move.</summary>
    public const double SeekStep = 5;
    /// <summary>Volume change of one Up or Down press.</summary>
    public const float VolumeStep = 0.1f;
    /// <summary>Pixels the mouse must move within a frame to count as a move (a click's tremble does not).</summary>
    const float MoveThreshold = 3f;

    public VideoPlayer? video;
    /// <summary>The panel's behaviour, whose play/pause toggle and panel state these keys share.</summary>
    public VideoSlider? panel;
    /// <summary>Sets <see cref="VideoPlayer.Volume"/>; follows it when the keys change it.</summary>
    public Slider? volumeSlider;
    public Button? muteButton;
    /// <summary>The mute button's picture.</summary>
    public Image? muteImage;
    public Sprite? soundSprite;
    public Sprite? mutedSprite;
    /// <summary>While active (the error card), the cursor stays visible.</summary>
    public GameObject? errorPanel;

    Vector2 _lastMouse;
    bool _seenMouse;

    protected override void Start()
    {
        volumeSlider?.OnValueChanged.AddListener(v => { if (video != null) { video.Volume = v; if (v > 0) video.Muted = false; } ShowSound(); });
        muteButton?.OnClick.AddListener(ToggleMute);
        ShowSound();
    }

    protected override void OnDestroy() => GameObject.World.GetOrAddService<ScreenSettings>().CursorVisible = true;

    protected override void Update()
    {
        if (video != null) Keys(video);
        MouseMove();
        bool errorShown = errorPanel != null && errorPanel.ActiveInHierarchy;
        Screen.CursorVisible = errorShown || panel == null || panel.isVideoPanelShowing;
    }

    void Keys(VideoPlayer player)
    {
        bool used = true;
        if (Input.GetKeyDown(KeyCode.Space)) panel?.PlayPauseToggle();
        else if (Input.GetKeyDown(KeyCode.LeftArrow)) Seek(player, -SeekStep);
        else if (Input.GetKeyDown(KeyCode.RightArrow)) Seek(player, SeekStep);
        else if (Input.GetKeyDown(KeyCode.UpArrow)) SetVolume(player, player.Volume + VolumeStep);
        else if (Input.GetKeyDown(KeyCode.DownArrow)) SetVolume(player, player.Volume - VolumeStep);
        else if (Input.GetKeyDown(KeyCode.M)) ToggleMute();
        else used = false;
        if (used) panel?.KeepPanel();
    }

    static void Seek(VideoPlayer player, double by)
    {
        if (!player.IsPrepared) return;
        player.SeekTime(Math.Clamp(player.Time + by, 0, player.Length));
    }

    void SetVolume(VideoPlayer player, float volume)
    {
        player.Volume = MathF.Round(Math.Clamp(volume, 0f, 1f) * 10) / 10; // steps stay on tenths
        if (player.Volume > 0) player.Muted = false;
        volumeSlider?.SetValueWithoutNotify(player.Volume);
        ShowSound();
    }

    /// <summary>Mutes or brings the sound back at its volume.</summary>
    public void ToggleMute()
    {
        if (video == null) return;
        video.Muted = !video.Muted;
        if (!video.Muted && video.Volume <= 0)
        {
            video.Volume = 0.5f; // unmuting a silent slider would change nothing a viewer hears
            volumeSlider?.SetValueWithoutNotify(video.Volume);
        }
        ShowSound();
    }

    void ShowSound()
    {
        if (muteImage == null || video == null) return;
        muteImage.Sprite = video.Muted || video.Volume <= 0 ? mutedSprite : soundSprite;
    }

    void MouseMove()
    {
        var mouse = Input.MousePosition;
        bool held = Input.GetMouseButton(0) || Input.GetMouseButton(1) || Input.GetMouseButton(2);
        // Only a hover counts: the move that comes with a press or a drag is the tap's business.
        if (_seenMouse && !held && !Input.GetMouseButtonUp(0) && Vector2.Distance(mouse, _lastMouse) >= MoveThreshold) panel?.KeepPanel();
        _lastMouse = mouse;
        _seenMouse = true;
    }
}
