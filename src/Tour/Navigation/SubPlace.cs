using HeritageTour.Engine.Core;
using HeritageTour.Engine.Services;

namespace HeritageTour.Navigation;

/// <summary>A fixed shortcut to the older place page of the first world-heritage site.</summary>
public sealed class SubPlace : Behaviour
{
    /// <summary>Selects the first world-heritage place and fades to "PlaceMain".</summary>
    public void GoTo()
    {
        Settings.SetString(StoredKeys.MainPlaceName, "worldheritage");
        Settings.SetInt(StoredKeys.PlaceIndex, 0);
        SceneFader.get().load(SceneNames.LegacyPlacePage).go();
    }
}
