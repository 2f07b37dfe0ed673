using HeritageTour.Engine.Core;
using HeritageTour.Engine.Services;
using HeritageTour.Navigation;

namespace HeritageTour.Places;

/// <summary>Buttons of the site map that open a world-heritage place page straight away.</summary>
public sealed class LumbiniMapMenuApi : Behaviour
{
    /// <summary>Selects world-heritage place <paramref name="placeIndex"/> and opens the place page at once (no fade, no pre-fetch).</summary>
    public void GoTo(int placeIndex)
    {
        Settings.SetString(StoredKeys.MainPlaceName, "worldheritage");
        Settings.SetInt(StoredKeys.PlaceIndex, placeIndex);
        SceneManager.LoadScene(SceneNames.PlacePage);
    }
}
