namespace HeritageTour.PlacesMap;

/// <summary>One site of the map document: what its bubble shows and which place its button opens.</summary>
public sealed class CData
{
    public string title = "";
    public string address = "";
    public string photo_url = "";
    public double longitude;
    public double latitude;
    /// <summary>The bubble button's label.</summary>
    public string scene_name = "";
    /// <summary>A category key of the catalogue.</summary>
    public string main_place_name = "";
    /// <summary>Position of the place within its category.</summary>
    public int place_index;
}
