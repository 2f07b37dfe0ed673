using HeritageTour.Engine.Core;
using HeritageTour.Engine.Input;
using HeritageTour.Engine.Rendering;
using HeritageTour.Engine.Ui;

namespace HeritageTour.Panorama;

/// <summary>
/// Desktop habits in a panorama: the wheel zooms (field of view within limits), the arrow keys turn the
/// view, Tab walks through the active sphere's arrows and Enter takes the chosen one.
/// </summary>
public sealed class PanoramaDesktopControls : Behaviour
{
    public float minFieldOfView = 30;
    public float maxFieldOfView = 90;
    /// <summary>Degrees of field of view per wheel notch.</summary>
    public float zoomStep = 5;
    /// <summary>Degrees per second the arrow keys turn the view.</summary>
    public float keyTurnSpeed = 90;

    int _chosen = -1;

    protected override void Update()
    {
        var cam = Camera.Main;
        float wheel = Input.MouseScrollDelta.Y;
        if (cam != null && wheel != 0)
            cam.FieldOfView = Math.Clamp(cam.FieldOfView - wheel * zoomStep, minFieldOfView, maxFieldOfView);

        var look = FindObjectOfType<CameraRotate360>();
        if (look != null)
        {
            float yaw = (Input.GetKey(KeyCode.RightArrow) ? 1 : 0) - (Input.GetKey(KeyCode.LeftArrow) ? 1 : 0);
            float pitch = (Input.GetKey(KeyCode.DownArrow) ? 1 : 0) - (Input.GetKey(KeyCode.UpArrow) ? 1 : 0);
            if (yaw != 0 || pitch != 0)
            {
                // posY turns the opposite way to the view's yaw, posX the opposite way to its pitch.
                look.posY -= yaw * keyTurnSpeed * Time.DeltaTime;
                look.posX -= pitch * keyTurnSpeed * Time.DeltaTime;
                look.Clamp();
            }
        }

        if (Input.GetKeyDown(KeyCode.Tab))
        {
            var arrows = ActiveArrows();
            if (arrows.Count > 0)
            {
                _chosen = (_chosen + 1) % arrows.Count;
                arrows[_chosen].Select();
                ShowFocus(arrows, _chosen);
            }
        }
        if (Input.GetKeyDown(KeyCode.Return) || Input.GetKeyDown(KeyCode.KeypadEnter))
        {
            var arrows = ActiveArrows();
            if (_chosen >= 0 && _chosen < arrows.Count)
            {
                var sc = FindObjectOfType<SphereChanger>();
                if (sc != null) sc.dragDiff = 0; // a key press is a tap, wherever the mouse is
                arrows[_chosen].Press();
                _chosen = -1;
            }
        }
    }

    /// <summary>Scale of the arrow that has the keyboard focus; it is also tinted saffron.</summary>
    public const float FocusScale = 1.15f;

    /// <summary>Makes the chosen arrow stand out (larger, saffron) and the others plain again.</summary>
    static void ShowFocus(List<Button> arrows, int chosen)
    {
        for (int i = 0; i < arrows.Count; i++)
        {
            var holder = arrows[i].Transform.Parent;
            if (holder != null) holder.LocalScale = new System.Numerics.Vector3(i == chosen ? FocusScale : 1f);
            if (arrows[i].TargetGraphic is { } face) face.Color = i == chosen ? Color.FromBytes(255, 184, 80) : Color.White;
        }
    }

    /// <summary>The arrow buttons of the active sphere, in holder order.</summary>
    public static List<Button> ActiveArrows()
    {
        var list = new List<Button>();
        foreach (var s in SphereSet.Spheres())
        {
            if (!s.ActiveInHierarchy || s.Transform.ChildCount == 0) continue;
            foreach (var h in s.Transform.GetChild(0).Children)
                if (h.ChildCount > 0 && h.GetChild(0).GameObject.GetComponent<Button>() is { IsActiveAndEnabled: true } b) list.Add(b);
            break;
        }
        return list;
    }
}
