using HeritageTour.Engine.Core;
using HeritageTour.Engine.Ui;

namespace HeritageTour.Navigation;

/// <summary>
/// The way back for a scene that is entered from a place page or the menu and leads nowhere else of its
/// own (the video, the site map): like the remote scenes it leaves the two-deep history alone, and its
/// back button (and Esc) returns to the scene that opened it. A scene that recorded itself instead would
/// make the place page's own back button lead into it again.
/// </summary>
public static class ReturnToOpener
{
    /// <summary>Adds the history keeper to the scene being built and wires <paramref name="back"/> and Esc to it.</summary>
    public static BackSceneManager Add(World world, Button? back)
    {
        var go = new GameObject(world, "BackSceneManager");
        var manager = go.AddComponent<BackSceneManager>();
        manager.is360OrWT = true;
        if (back != null)
        {
            back.OnClick.AddListener(manager.GoBackFrom360OrWT);
            go.AddComponent<BackKey>().button = back;
        }
        return manager;
    }
}
