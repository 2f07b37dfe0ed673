using HeritageTour.Engine.Core;
using HeritageTour.Engine.Rendering;
using HeritageTour.Engine.Ui;

namespace HeritageTour.Walkthrough;

/// <summary>
/// The walkthrough's control panel: fly/walk, the speed toggle ("x1"/"x2") and auto-walk. It keeps the base
/// walk speed, and the orbit camera calls its icon operations to show which mode is active and to dim the
/// buttons that do not apply in the air.
/// </summary>
public sealed class WT_UI_Manager : Behaviour
{
    /// <summary>Shown on the fly/walk button on the ground (the button then offers flying).</summary>
    public Sprite? flyIcon;
    /// <summary>Shown on the fly/walk button in the air (the button then offers walking).</summary>
    public Sprite? walkIcon;
    /// <summary>Its first child carries the icon image.</summary>
    public Button? flyWalkButton;
    /// <summary>Its first child carries the "x1"/"x2" label, its second child an icon image.</summary>
    public Button? walkSpeedButton;
    public RotateAround? rotateAround;
    /// <summary>The base walk speed, units per second.</summary>
    public float walkSpeed;
    /// <summary>The player object with the walker, <see cref="VRWalk"/>, the touch look and <see cref="WTApiControl"/>.</summary>
    public GameObject? fpsObj;
    /// <summary>Its first child carries the icon image.</summary>
    public Button? autoWalkButton;
    public FirstPersonWalker? fps;

    protected override void Start()
    {
        rotateAround = FindObjectOfType<RotateAround>(true);
        flyWalkButton?.OnClick.AddListener(ToogleFlyWalk);
        walkSpeedButton?.OnClick.AddListener(ToogleSpeed);
        autoWalkButton?.OnClick.AddListener(ToogleAutoWalk);
        fps = fpsObj?.GetComponent<FirstPersonWalker>();
        if (fps != null) walkSpeed = fps.walkSpeed;
        // The scene begins in the air.
        if (walkSpeedButton != null) walkSpeedButton.Interactable = false;
    }

    static bool VrView => World.Current.GetOrAddService<VrViewer>().VrViewOn;

    /// <summary>Asks the orbit camera to move to the other mode (not in the VR view).</summary>
    public void ToogleFlyWalk()
    {
        if (VrView || rotateAround == null) return;
        rotateAround.goToDestination = true;
    }

    /// <summary>Switches between the base walk speed ("x1") and twice it ("x2").</summary>
    public void ToogleSpeed()
    {
        if (fps == null) return;
        var label = ChildOf(walkSpeedButton, 0)?.GetComponent<Label>();
        if (fps.walkSpeed != walkSpeed)
        {
            fps.walkSpeed = walkSpeed;
            if (label != null) label.Text = "x1";
        }
        else
        {
            if (label != null) label.Text = "x2";
            fps.walkSpeed = walkSpeed * 2;
        }
    }

    VRWalk? Walk => fps?.GetComponent<VRWalk>() ?? fpsObj?.GetComponent<VRWalk>();

    /// <summary>Switches auto-walk on or off.</summary>
    public void ToogleAutoWalk()
    {
        if (Walk is { } w) w.canWalk = !w.canWalk;
    }

    /// <summary>Switches auto-walk off.</summary>
    public void AutoWalkDisable()
    {
        if (Walk is { } w) w.canWalk = false;
    }

    static GameObject? ChildOf(Component? c, int index) =>
        c != null && c.Transform.ChildCount > index ? c.Transform.GetChild(index).GameObject : null;

    static Image? IconOf(Button? b) => ChildOf(b, 0)?.GetComponent<Image>();

    static void SetAlpha(Graphic? g, float a)
    {
        if (g != null) g.Color = g.Color with { A = a };
    }

    /// <summary>Shows the fly icon on the ground, the walk icon in the air, at full strength.</summary>
    public void ChangeIcon(bool isOnLand)
    {
        if (IconOf(flyWalkButton) is not { } icon) return;
        icon.Sprite = isOnLand ? flyIcon : walkIcon;
        SetAlpha(icon, 1);
    }

    /// <summary>Dims the fly/walk icon while the camera moves between modes.</summary>
    public void DimIcon() => SetAlpha(IconOf(flyWalkButton), 0.2f);

    /// <summary>Disables and dims the speed button, or restores it.</summary>
    public void DimSpeedIcon(bool makeDim)
    {
        if (walkSpeedButton == null) return;
        walkSpeedButton.Interactable = !makeDim;
        float a = makeDim ? 0.2f : 1;
        var label = ChildOf(walkSpeedButton, 0)?.GetComponent<Label>();
        SetAlpha(label, a);
        if (ChildOf(walkSpeedButton, 1)?.GetComponent<Image>() is { } icon)
        {
            var c = label?.Color ?? icon.Color;
            icon.Color = new Color(c.R, c.G, c.B, a);
        }
    }

    /// <summary>Disables and dims the auto-walk button (which stops auto-walk), or restores it.</summary>
    public void DimAutoWalkIcon(bool makeDim)
    {
        if (autoWalkButton == null) return;
        if (makeDim)
        {
            autoWalkButton.Interactable = false;
            AutoWalkDisable();
            SetAlpha(IconOf(autoWalkButton), 0.2f);
        }
        else
        {
            autoWalkButton.Interactable = true;
            SetAlpha(IconOf(autoWalkButton), 1);
        }
    }
}
