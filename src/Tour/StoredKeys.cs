namespace HeritageTour;

/// <summary>The keys the app keeps in the stored settings.</summary>
public static class StoredKeys
{
    public const string MainJSON = "MainJSON";
    public const string MainPlaceName = "MainPlaceName";
    public const string PlaceIndex = "PlaceIndex";
    public const string LabelJSON = "LabelJSON";
    public const string CurrentScene = "CurrentScene";
    public const string PreviousScene = "PreviousScene";
    public const string SceneIDNum = "SceneIDNum";
    public const string ReloadApi = "ReloadApi";
    public const string Language = "_language";
    public const string LanguageIndex = "_language_index";
    /// <summary>The places saved for use without a network, as a JSON list.</summary>
    public const string OfflinePlaces = "OfflinePlaces";
}
