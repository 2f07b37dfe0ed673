using HeritageTour.Engine.Core;
using HeritageTour.Engine.Services;
using HeritageTour.Engine.Ui;

namespace HeritageTour.Video;

/// <summary>The video scene's companion: it reads the place selection the menu stored before the scene opened.</summary>
public sealed class VideoApi : Behaviour
{
    /// <summary>Category key of the selected place.</summary>
    public string mainPlaceName = "";
    /// <summary>Position of the place in its category.</summary>
    public int placeIndex;
    /// <summary>The scene's title label.</summary>
    public Label? titleText;

    protected override void Start()
    {
        mainPlaceName = Settings.GetString(StoredKeys.MainPlaceName);
        placeIndex = Settings.GetInt(StoredKeys.PlaceIndex);
    }
}
