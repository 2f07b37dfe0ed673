using HeritageTour.Engine.Core;
using HeritageTour.Navigation;

namespace HeritageTour.Panorama;

/// <summary>
/// Leaves a 360 scene through the scene fader: back to the start scene, or on to the place page. Bundle
/// scenes bind their back and info buttons to it where the scene-history behaviours are not available.
/// </summary>
public sealed class PanoramaExit : Behaviour
{
    public string backScene = SceneNames.MainMenu;
    public string infoScene = SceneNames.PlacePage;

    /// <summary>Fades back to <see cref="backScene"/>.</summary>
    public void GoBack() => SceneFader.get().load(backScene).go();

    /// <summary>Fades to <see cref="infoScene"/>, the chosen place's page.</summary>
    public void GoToInfo() => SceneFader.get().load(infoScene).go();
}
