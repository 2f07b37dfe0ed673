/*
 * Assembles the film scene in code: Build creates the camera, canvas, player and controls, then
 * adds the behaviours and hands them references to those objects. The behaviours share one
 * VideoPlayer, which draws into the full-screen image. The two bars sit under one panel whose
 * Animator, built by PanelAnimation, shows or hides them on VideoSlider's triggers. The buffering
 * card and the error card are siblings of that panel, so hiding the bars leaves them alone. Both
 * Back buttons call the same BackSceneManager method, and the fader is called last.
 */
using System.Numerics;
using HeritageTour.Behaviours;
using HeritageTour.Engine.Core;
using HeritageTour.Engine.Rendering;
using HeritageTour.Engine.Services.Video;
using HeritageTour.Engine.Ui;
using HeritageTour.Localisation;
using HeritageTour.Navigation;
using HeritageTour.Video;

namespace HeritageTour.Scenes;

/// <summary>
/// The video scene: the place's film full screen (letterboxed on black), a title bar with Back and the
/// place's name at the top, and the control panel at the bottom (position slider, play/pause, time
/// readout, mute and volume); both bars hide together after a while without a tap. Laid out for 1280x720,
/// anchored to the edges.
/// </summary>
public static class VideoScene
{
    public const string Name = SceneNames.Video;

    static readonly Color Saffron = Color.FromBytes(233, 150, 42);
    /// <summary>
    /// Translucent backing for the round buttons, the Back pill and the buffering card.
    /// </summary>
    static readonly Color Glass = new(0.05f, 0.07f, 0.12f, 0.72f);

    /// <summary>How far the bars slide out of the window as they hide.</summary>
    const float SlideOut = 60;

    public static void Build(Scene scene)
    {
        // Everything below is created in the current world, which must already be set when this
        // runs.
        var w = World.Current;
        var icons = w.GetOrAddService<VideoIcons>();
        DefaultControls.CreateEventSystem(w);
        // Added before the labels below name their translation keys.
        InterfaceLanguages.AddTable(w);
        var camera = new GameObject(w, "Main Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
        camera.BackgroundColor = Color.Black;
        var canvas = DefaultControls.CreateCanvas(w, "Canvas");
        var root = canvas.RectTransform;

        // The camera clears to black, so the bars around the film cost nothing to draw.
        var backdrop = DefaultControls.CreateElement(root, "VideoBackdrop");
        backdrop.Stretch();
        var screen = DefaultControls.CreateRawImage(backdrop, "VideoScreen", Vector2.Zero, null);
        screen.RectTransform.Stretch();
        var player = screen.GameObject.AddComponent<VideoPlayer>();
        // Playback waits for an explicit start, since the player has no film yet.
        player.PlayOnAwake = false;
        player.TargetImage = screen;
        screen.GameObject.AddComponent<VideoLetterbox>();

        // Siblings are made from back to front: film, buffering card, bars, error card. Moving a
        // call changes what covers what.
        var buffering = BuildBuffering(root, icons);

        // ---- the panel: title bar and control bar, shown and hidden together ----
        var panel = DefaultControls.CreateElement(root, "VideoPanel");
        panel.Stretch();
        // Lets the animation fade the whole panel and switch its raycasts through one component
        // instead of one graphic at a time.
        panel.GameObject.AddComponent<CanvasGroup>();

        var titleBar = DefaultControls.CreateImage(panel, "TitleBar", Vector2.Zero, Color.White, icons.ShadeDown);
        titleBar.RectTransform.PlaceStretched(new Vector2(0, 1), Vector2.One, new Vector2(0, -120), Vector2.Zero, new Vector2(0.5f, 1));
        var back = PillButton(titleBar.RectTransform, "BackButton", "‹   Back", new Vector2(132, 44)).Translate("place.back");
        back.RectTransform.Place(new Vector2(0, 1), new Vector2(0, 1), new Vector2(28, -24), new Vector2(132, 44));
        var titleText = DefaultControls.CreateLabel(titleBar.RectTransform, "titleText", "", 26, Color.White, TextAnchor.MiddleLeft);
        // Starts 24 past the Back button, which ends at 28 + 132 = 160, and uses the same rows, 24
        // to 68 below the top.
        titleText.RectTransform.PlaceStretched(new Vector2(0, 1), Vector2.One, new Vector2(184, -68), new Vector2(-40, -24));
        titleText.FontStyle = FontStyle.Bold;

        var controlBar = DefaultControls.CreateImage(panel, "ControlBar", Vector2.Zero, Color.White, icons.ShadeUp);
        controlBar.RectTransform.PlaceStretched(Vector2.Zero, new Vector2(1, 0), Vector2.Zero, new Vector2(0, 170), new Vector2(0.5f, 0));
        var bar = controlBar.RectTransform;

        var tracking = DefaultControls.CreateSlider(bar, "VideoSlider", 0, 1, 0, new Vector2(1216, 24));
        // The side margins of 32 give the 1216 width above when the canvas is 1280 wide; on other
        // widths the slider stretches.
        tracking.RectTransform.PlaceStretched(Vector2.Zero, new Vector2(1, 0), new Vector2(32, 78), new Vector2(-32, 102));
        // Depends on the child names CreateSlider gives its parts; a rename there makes this line
        // throw.
        tracking.Transform.Find("Fill Area/Fill")!.GameObject.GetComponent<Image>()!.Color = Saffron;

        var playPause = IconButton(bar, "PlayPauseButton", icons.Pause, 52);
        // The bottom row is centred 44 above the window's edge whatever the control's height: 18 +
        // 52 / 2 here, 22 + 44 / 2 for mute, 34 + 20 / 2 for volume.
        playPause.Button.RectTransform.Place(Vector2.Zero, Vector2.Zero, new Vector2(28, 18), new Vector2(52, 52));
        var readout = DefaultControls.CreateLabel(bar, "videoTimeText", VideoTime.Readout(0, 0), 19, Color.White, TextAnchor.MiddleLeft);
        readout.RectTransform.Place(Vector2.Zero, Vector2.Zero, new Vector2(96, 18), new Vector2(220, 52));

        var mute = IconButton(bar, "MuteButton", icons.Sound, 44);
        // Covers 204 to 248 from the right edge, leaving 16 to the volume slider, which covers 40
        // to 188.
        mute.Button.RectTransform.Place(new Vector2(1, 0), new Vector2(1, 0), new Vector2(-204, 22), new Vector2(44, 44));
        var volume = DefaultControls.CreateSlider(bar, "VolumeSlider", 0, 1, 1, new Vector2(148, 20));
        volume.RectTransform.Place(new Vector2(1, 0), new Vector2(1, 0), new Vector2(-40, 34), new Vector2(148, 20));

        var hints = DefaultControls.CreateLabel(bar, "KeyHints", "Space play/pause   ←/→ 5 s   ↑/↓ volume   M mute   Esc back", 13,
            new Color(1, 1, 1, 0.55f), TextAnchor.MiddleCenter).Translate("video.keys");
        // At a canvas width of 1280 this spans 360 to 920, between the readout's end at 316 and
        // the mute button's start at 1032.
        hints.RectTransform.Place(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0, 18), new Vector2(560, 52));

        // Must follow the placing of both bars, because their present positions become the "shown"
        // targets of the animation.
        panel.GameObject.AddComponent<Animator>().Controller = PanelAnimation(titleBar.RectTransform.AnchoredPosition, controlBar.RectTransform.AnchoredPosition);

        var (errorPanel, errorText, errorBack) = BuildError(root);

        // ---- behaviours ----
        var slider = tracking.GameObject.AddComponent<VideoSlider>();
        slider.video = player;
        slider.videoTimeText = readout;
        slider.videoPanelobj = panel.GameObject;
        // The icon child is passed, not the button's own image, so swapping sprites leaves the
        // round backing as it is.
        slider.playPauseImage = playPause.Icon;
        slider.playSprite = icons.Play;
        slider.pauseSprite = icons.Pause;
        playPause.Button.OnClick.AddListener(slider.PlayPauseToggle);

        var api = new GameObject(w, "VideoApi").AddComponent<VideoApi>();
        api.titleText = titleText;

        // Receives the control bar alone and not the panel, so the title bar with Back is outside
        // its reach.
        var source = new GameObject(w, "VideoSource").AddComponent<VideoSource>();
        source.video = player;
        source.titleText = titleText;
        source.errorPanel = errorPanel;
        source.errorText = errorText;
        source.controlBar = controlBar.GameObject;

        var desk = new GameObject(w, "VideoKeys").AddComponent<VideoDesktopControls>();
        desk.video = player;
        // The keyboard behaviour gets the slider behaviour as well as the player, so keys and
        // on-screen controls can work through the same object.
        desk.panel = slider;
        desk.volumeSlider = volume;
        desk.muteButton = mute.Button;
        desk.muteImage = mute.Icon;
        desk.soundSprite = icons.Sound;
        desk.mutedSprite = icons.Muted;
        desk.errorPanel = errorPanel;

        // Lives on the holder and controls the card beneath it: switching off its own object would
        // stop the behaviour that has to switch it on again.
        var waiting = buffering.AddComponent<BufferingIndicator>();
        waiting.video = player;
        waiting.indicator = buffering.Transform.GetChild(0).GameObject;
        // The path must match the names given in BuildBuffering; a mismatch throws here, while the
        // scene is being built.
        waiting.caption = buffering.Transform.Find("bufferingIndicator/BufferingText")!.GameObject.GetComponent<Label>();

        // Entered from the menu or a place page, and leading nowhere else: like the remote scenes it leaves
        // the two-deep history alone, so Back returns to the scene that opened it and that scene's own Back
        // does not lead here again.
        var history = new GameObject(w, "BackSceneManager").AddComponent<BackSceneManager>();
        history.is360OrWT = true;
        back.OnClick.AddListener(history.GoBackFrom360OrWT);
        // The error card has a Back of its own, with the same effect as the one in the title bar.
        errorBack.OnClick.AddListener(history.GoBackFrom360OrWT);
        history.GameObject.AddComponent<BackKey>().button = back;
        // Comes last, when the objects and listeners above are in place.
        SceneFader.get().FadeOutOnly();
    }

    /// <summary>
    /// Makes a two-state controller. The arguments are the bars' resting positions; the hidden ones
    /// are derived from them with SlideOut. Tweens without a path act on the panel itself, the
    /// others on the child they name, so "TitleBar" and "ControlBar" must match the names used in
    /// Build.
    /// </summary>
    static AnimatorController PanelAnimation(Vector2 titleShown, Vector2 controlsShown)
    {
        const float duration = 0.3f;
        var c = new AnimatorController { Name = "VideoPanel", SnapDefaultState = true };
        var shown = c.AddState("Shown", "1");
        shown.Tweens.Add(AnimatorTween.Alpha(1, duration));
        shown.Tweens.Add(AnimatorTween.AnchoredPosition(titleShown, duration, path: "TitleBar"));
        shown.Tweens.Add(AnimatorTween.AnchoredPosition(controlsShown, duration, path: "ControlBar"));
        // Each state sets every property the other one changes; without this line the bars would
        // come back visible but deaf to presses.
        shown.Tweens.Add(AnimatorTween.BlocksRaycasts(true));
        var hidden = c.AddState("Hidden", "2");
        hidden.Tweens.Add(AnimatorTween.Alpha(0, duration, TweenEase.EaseIn));
        // Up by 60 here and down by 60 for the control bar. The bars are 120 and 170 high, so part
        // of each stays inside the window and it is the fade to zero that hides them.
        hidden.Tweens.Add(AnimatorTween.AnchoredPosition(titleShown + new Vector2(0, SlideOut), duration, TweenEase.EaseIn, "TitleBar"));
        hidden.Tweens.Add(AnimatorTween.AnchoredPosition(controlsShown - new Vector2(0, SlideOut), duration, TweenEase.EaseIn, "ControlBar"));
        // Hidden controls let taps through to the screen (which brings them back); they stay interactable
        // so Esc still works the Back button.
        hidden.Tweens.Add(AnimatorTween.BlocksRaycasts(false));
        c.Layers[0].DefaultState = "Shown";
        // Reachable from any state, so a trigger can turn the bars around halfway through a slide.
        // Repeating the trigger of the current state does not restart its tweens.
        c.AddAnyStateTransition("Shown", VideoSlider.ShowTrigger, canTransitionToSelf: false);
        c.AddAnyStateTransition("Hidden", VideoSlider.HideTrigger, canTransitionToSelf: false);
        return c;
    }

    /// <summary>
    /// Returns the full-screen holder, with the visible card as child 0; Build relies on that
    /// order.
    /// </summary>
    static GameObject BuildBuffering(RectTransform root, VideoIcons icons)
    {
        var holder = DefaultControls.CreateElement(root, "Buffering");
        holder.Stretch();
        var card = DefaultControls.CreateImage(holder, "bufferingIndicator", new Vector2(180, 150), Glass, cornerRadius: 18);
        card.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(180, 150));
        var ring = DefaultControls.CreateImage(card.RectTransform, "Spinner", new Vector2(64, 64), Color.White, icons.Spinner);
        // The pivot is the ring's centre, so it turns in place. It covers 26 to 90 below the
        // card's top, and the caption begins at 106.
        ring.RectTransform.Place(new Vector2(0.5f, 1), new Vector2(0.5f, 0.5f), new Vector2(0, -58), new Vector2(64, 64));
        var spin = ring.GameObject.AddComponent<ConstantSpin>();
        spin.axis = Vector3.UnitZ;
        // One turn takes 360 / 300 = 1.2 seconds; the negative sign turns it clockwise.
        spin.degreesPerSecond = -300;
        // Keeps the ring turning at the same rate if the game's time scale is changed or set to
        // zero.
        spin.unscaled = true;
        var caption = DefaultControls.CreateLabel(card.RectTransform, "BufferingText", "Loading the film…", 16, Color.White, TextAnchor.MiddleCenter);
        caption.RectTransform.PlaceStretched(Vector2.Zero, new Vector2(1, 0), new Vector2(8, 14), new Vector2(-8, 44));
        return holder.GameObject;
    }

    /// <summary>
    /// Returns the card, its empty text and its button so that Build can wire them; the text is
    /// filled in later.
    /// </summary>
    static (GameObject Panel, Label Text, Button Back) BuildError(RectTransform root)
    {
        var card = DefaultControls.CreateImage(root, "errorPanel", new Vector2(620, 230), new Color(0.07f, 0.09f, 0.14f, 0.94f), cornerRadius: 18);
        card.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(620, 230));
        // Stops taps on the card from reaching the film or controls behind it.
        card.RaycastTarget = true;
        var accent = DefaultControls.CreateImage(card.RectTransform, "Accent", new Vector2(64, 4), Saffron, cornerRadius: 2);
        accent.RectTransform.Place(new Vector2(0, 1), new Vector2(0, 1), new Vector2(32, -28), new Vector2(64, 4));
        var text = DefaultControls.CreateLabel(card.RectTransform, "errorText", "", 18, Color.White, TextAnchor.UpperLeft);
        // The text begins 12 below the accent line, which ends at 32, and stops 14 above the
        // button, whose top is at 26 + 44 = 70.
        text.RectTransform.Stretch(32, 84, 32, 44);
        text.HorizontalOverflow = HorizontalWrapMode.Wrap;
        var back = DefaultControls.CreateButton(card.RectTransform, "ErrorBackButton", "‹  Back", new Vector2(150, 44)).Translate("tour.back");
        back.RectTransform.Place(new Vector2(1, 0), new Vector2(1, 0), new Vector2(-28, 26), new Vector2(150, 44));
        // Built inactive: the card stays out of sight until a behaviour holding the reference
        // activates it.
        card.GameObject.SetActive(false);
        return (card.GameObject, text, back);
    }

    /// <summary>
    /// Restyles a standard button instead of building one, so it depends on CreateButton putting an
    /// Image on the button and its Label in child 0.
    /// </summary>
    static Button PillButton(RectTransform parent, string name, string text, Vector2 size)
    {
        var b = DefaultControls.CreateButton(parent, name, text, size, ButtonStyle.Secondary, UiTheme.Dark);
        var image = b.GetComponent<Image>()!;
        image.Color = Glass;
        // Half the height rounds the ends fully: 22 for a button 44 high.
        image.CornerRadius = size.Y / 2;
        var label = b.Transform.GetChild(0).GameObject.GetComponent<Label>()!;
        label.Color = Color.White;
        label.FontSize = 17;
        return b;
    }

    /// <summary>A round button with a white picture in it (child "Icon").</summary>
    static (Button Button, Image Icon) IconButton(RectTransform parent, string name, Sprite sprite, float size)
    {
        var hit = DefaultControls.CreateImage(parent, name, new Vector2(size, size), Glass, cornerRadius: size / 2);
        hit.RaycastTarget = true;
        var button = hit.GameObject.AddComponent<Button>();
        button.TargetGraphic = hit;
        button.Colors = UiTheme.Dark.Tints;
        var icon = DefaultControls.CreateImage(hit.RectTransform, "Icon", Vector2.Zero, Color.White, sprite);
        // Insets the picture by a fifth on each side: a 52 button shows a 31.2 icon, a 44 button
        // one of 26.4.
        icon.RectTransform.Stretch(size * 0.2f, size * 0.2f, size * 0.2f, size * 0.2f);
        return (button, icon);
    }
}
