using System.Numerics;
using HeritageTour.Engine.Core;
using HeritageTour.Engine.Input;
using HeritageTour.Engine.Ui;

namespace HeritageTour.Places;

/// <summary>
/// The site map's keyboard and mouse habits: 1, 2 and 3 press the zones' jump buttons; Esc closes the
/// open pop-up, or, when none is open, presses Back; a click on the bare map (no drag) closes the
/// pop-up; a pop-up that opens partly off the window brings the map along until it is inside.
/// </summary>
public sealed class LumbiniMapKeys : Behaviour
{
    /// <summary>The panning behaviour, moved to bring an opened pop-up into view.</summary>
    public DragMoveCamera? drag;
    /// <summary>The jump buttons keys 1, 2 and 3 press, in that order.</summary>
    public Button?[] zoneButtons = [];
    /// <summary>The pop-up keeper the pins use.</summary>
    public MapPopup? mapPopup;
    /// <summary>The Back button Esc presses.</summary>
    public Button? backButton;
    /// <summary>How far (pixels) the pointer may move between press and release for a click.</summary>
    public float clickSlop = 6;

    Vector2? _pressedOnMap;

    protected override void Update()
    {
        for (int i = 0; i < zoneButtons.Length && i < 9; i++)
            if (Input.GetKeyDown(KeyCode.Alpha1 + i) || Input.GetKeyDown(KeyCode.Keypad1 + i)) zoneButtons[i]?.Press();
        // Esc closes what is in front first (an error panel, then the pop-up); only then does it go back.
        if (Input.GetKeyDown(KeyCode.Escape) && !CloseErrorPanel() && !ClosePopup()) backButton?.Press();

        if (Input.GetMouseButtonDown(0))
            _pressedOnMap = EventSystem.Current?.IsPointerOverGameObject() == true ? null : Input.MousePosition;
        else if (Input.GetMouseButtonUp(0))
        {
            if (_pressedOnMap is { } at && Vector2.Distance(at, Input.MousePosition) <= clickSlop
                && EventSystem.Current?.IsPointerOverGameObject() != true)
                ClosePopup();
            _pressedOnMap = null;
        }
    }

    protected override void LateUpdate()
    {
        var open = mapPopup?.OpenPopup;
        if (open != _shown && open != null) BringIntoView(open);
        _shown = open;
    }

    GameObject? _shown;

    /// <summary>Canvas units kept between an opened pop-up and the window's edges.</summary>
    public float popupMargin = 16;
    /// <summary>Canvas units kept free at the top, where the title and the zone panel sit.</summary>
    public float popupTopMargin = 150;

    // Moves the view's target so that the pop-up lies inside the window (once, as it opens: a later drag is the user's).
    void BringIntoView(GameObject popup)
    {
        var cam = Engine.Rendering.Camera.Main;
        if (drag == null || cam == null || popup.GetComponent<RectTransform>() is not { } rt || rt.RootCanvas is not { } canvas) return;
        Canvas.ForceUpdateCanvases();
        Span<Vector3> corners = stackalloc Vector3[4];
        rt.GetWorldCorners(corners);
        if (!canvas.TryWorldToScreenPoint(corners[0], out var min) || !canvas.TryWorldToScreenPoint(corners[2], out var max)) return;
        var size = canvas.PixelSize;
        float margin = popupMargin * canvas.ScaleFactor, top = popupTopMargin * canvas.ScaleFactor;
        float dx = 0, dy = 0;
        if (max.Y > size.Y - top) dy = max.Y - (size.Y - top);
        else if (min.Y < margin) dy = min.Y - margin;
        if (max.X > size.X - margin) dx = max.X - (size.X - margin);
        else if (min.X < margin) dx = min.X - margin;
        if (dx == 0 && dy == 0) return;
        // Ground units per pixel at the camera's height, straight below it.
        float height = MathF.Max(1, cam.Transform.Position.Y);
        float unitsPerPixel = 2 * height * MathF.Tan(cam.FieldOfView * MathF.PI / 360) / MathF.Max(1, size.Y);
        drag.posX += dx * unitsPerPixel;
        drag.posZ += dy * unitsPerPixel;
    }

    /// <summary>Presses the button of the newest connection-error panel; false when none is up.</summary>
    public bool CloseErrorPanel()
    {
        GameObject? newest = null;
        foreach (var o in GameObject.World.AllObjects())
            if (o.Name == "ConnectionErrorCanvas" && o.Transform.Parent == null && !o.IsDestroyed) newest = o;
        if (newest == null || Navigation.ConnectionErrorPanel.FindButton(newest) is not { } button) return false;
        button.Press();
        return true;
    }

    /// <summary>Hides the open pop-up; false when none was open.</summary>
    public bool ClosePopup()
    {
        if (mapPopup?.OpenPopup is not { } popup) return false;
        popup.SetActive(false);
        return true;
    }
}
