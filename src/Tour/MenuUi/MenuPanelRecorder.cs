using HeritageTour.Engine.Core;
using HeritageTour.Navigation;

namespace HeritageTour.MenuUi;

/// <summary>
/// Records the menu panel the user opens, so a return to the menu reopens it: each time a category
/// is chosen a fresh <see cref="SceneID"/> marker with the panel's number starts under the panel.
/// </summary>
public sealed class MenuPanelRecorder : Behaviour
{
    GameObject? _marker;

    /// <summary>Starts a new marker for panel <paramref name="number"/> under <paramref name="panel"/>.</summary>
    public void Record(GameObject panel, int number)
    {
        if (_marker != null) Destroy(_marker);
        _marker = new GameObject(GameObject.World, "SceneID", GameObject.Scene);
        _marker.Transform.SetParent(panel.Transform, false);
        _marker.AddComponent<SceneID>().sceneIDNum = number;
    }
}
