namespace HeritageTour.Engine.Services;

/// <summary>Read access to the app's settings, by key, as text.</summary>
public interface ISettingsReader
{
    bool TryGet(string key, out string value);
}
