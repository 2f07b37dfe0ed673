namespace HeritageTour.Navigation;

/// <summary>
/// What the menu, the place page and the fader ask of the remote scene loader: download a scene
/// bundle and open the scene inside it.
/// </summary>
public interface IRemoteSceneLoader
{
    /// <summary>Opens a 360 tour's bundle (the tour's first panorama is fetched first).</summary>
    void Load360Scene(string url);

    /// <summary>Opens a walkthrough's bundle.</summary>
    void LoadScene(string url);

    /// <summary>Starts the fader's from-server download of a bundle URL.</summary>
    void StartLoadSceneFromServer(string url);

    /// <summary>True while the loading card is up, and in the frame in which Esc took it down: Esc is the card's then.</summary>
    bool HoldsEscape { get; }
}
