using HeritageTour.Engine.Core;

namespace HeritageTour.Engine.Services;

/// <summary>
/// The current world's stored settings (<see cref="SettingsStore"/>), in the shape behaviours are
/// written against. Without a store in the world, reads give their defaults and writes are dropped
/// with a logged warning.
/// </summary>
public static class Settings
{
    /// <summary>The current world's store; null when none is installed.</summary>
    public static SettingsStore? Store => World.CurrentOrNull?.GetService<SettingsStore>();

    /// <summary>The text value of a key; <paramref name="fallback"/> when absent or an integer.</summary>
    public static string GetString(string key, string fallback = "") => Require()?.GetString(key, fallback) ?? fallback;

    /// <summary>Stores a text value, durably before returning.</summary>
    public static bool SetString(string key, string value) => Require()?.SetString(key, value) ?? false;

    /// <summary>The integer value of a key; <paramref name="fallback"/> when absent or text.</summary>
    public static int GetInt(string key, int fallback = 0) => Require()?.GetInt(key, fallback) ?? fallback;

    /// <summary>Stores an integer value, durably before returning.</summary>
    public static bool SetInt(string key, int value) => Require()?.SetInt(key, value) ?? false;

    /// <summary>True when the key holds a value of either type.</summary>
    public static bool HasKey(string key) => Require()?.HasKey(key) ?? false;

    /// <summary>Removes a key.</summary>
    public static bool DeleteKey(string key) => Require()?.DeleteKey(key) ?? false;

    /// <summary>Removes every key.</summary>
    public static bool DeleteAll() => Require()?.DeleteAll() ?? false;

    static SettingsStore? Require()
    {
        var s = Store;
        if (s == null) Log.Warning("Settings: no settings store is installed in this world");
        return s;
    }
}
