using HeritageTour.Engine.Core;
using HeritageTour.Engine.Services;

namespace HeritageTour.Navigation;

/// <summary>
/// Keeps the two-deep scene history in the stored settings ("CurrentScene", "PreviousScene") and offers
/// the back actions. Ordinary scenes record themselves as they start; 360 and walkthrough scenes do not,
/// so going back from them leaves the history as it was before they opened.
/// </summary>
public sealed class BackSceneManager : Behaviour
{
    /// <summary>True in 360 and walkthrough scenes: they leave the history alone.</summary>
    public bool is360OrWT;

    protected override void Start()
    {
        if (is360OrWT) return;
        Settings.SetString(StoredKeys.PreviousScene, Settings.GetString(StoredKeys.CurrentScene));
        Settings.SetString(StoredKeys.CurrentScene, SceneManager.GetActiveScene().Name);
    }

    /// <summary>Fades back to the scene before this one.</summary>
    public void GoBack()
    {
        string previous = Settings.GetString(StoredKeys.PreviousScene);
        // On a first run nothing has been recorded yet; the menu is the only sensible way back.
        if (string.IsNullOrEmpty(previous))
        {
            Log.Warning("GoBack: no previous scene recorded; going to the menu");
            previous = SceneNames.MainMenu;
        }
        SceneFader.get().load(previous).go();
    }

    /// <summary>Returns from a remote scene to the ordinary scene it was opened from, restoring the history.</summary>
    public void GoBackFrom360OrWT()
    {
        string s = Settings.GetString(StoredKeys.CurrentScene);
        Settings.SetString(StoredKeys.CurrentScene, Settings.GetString(StoredKeys.PreviousScene));
        if (string.IsNullOrEmpty(s))
        {
            Log.Warning("GoBackFrom360OrWT: no current scene recorded; going to the menu");
            s = SceneNames.MainMenu;
        }
        SceneFader.get().load(s).go();
    }

    /// <summary>
    /// The information action of a remote scene: back to the place page it came from, or, when it was
    /// opened from the menu, the place-entry road for the stored place.
    /// </summary>
    public void GoToInfoScene()
    {
        if (Settings.GetString(StoredKeys.CurrentScene) == SceneNames.PlacePage)
        {
            GoBackFrom360OrWT();
            return;
        }
        var loader = GameObject.GetComponent<BgImageAndSceneLoader>();
        if (loader != null) loader.LoadPlaceMain();
        else Log.Warning("GoToInfoScene: no BgImageAndSceneLoader beside this BackSceneManager");
    }
}
