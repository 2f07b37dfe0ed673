using HeritageTour.Engine.Core;
using HeritageTour.Engine.Rendering;

namespace HeritageTour.Engine.Maps;

/// <summary>
/// A marker on a <see cref="TileMap"/>: a pin standing on a geographic position, with click events and
/// custom data kept by key (the app stores its record under "data").
/// </summary>
public sealed class MapMarker
{
    readonly Dictionary<string, object?> _data = new(StringComparer.Ordinal);

    internal MapMarker(TileMap map, double longitude, double latitude, string label, Texture? texture)
    {
        Map = map;
        Longitude = longitude;
        Latitude = latitude;
        Label = label;
        Texture = texture;
    }

    /// <summary>The map the marker stands on.</summary>
    public TileMap Map { get; }

    /// <summary>Degrees east.</summary>
    public double Longitude { get; set; }

    /// <summary>Degrees north.</summary>
    public double Latitude { get; set; }

    /// <summary>Name of the marker's object among the map's children (scripts tap it by this name).</summary>
    public string Name { get; set; } = "Marker";

    /// <summary>The object that catches the pointer over the pin.</summary>
    internal GameObject? HitObject;

    /// <summary>A caption for the marker; may be empty.</summary>
    public string Label { get; set; }

    /// <summary>The marker's own picture, or null for the map's pin.</summary>
    public Texture? Texture { get; set; }

    /// <summary>Drawn width in screen pixels.</summary>
    public float Width { get; set; } = 30;

    /// <summary>Drawn height in screen pixels: the pin's tip is on the position, its head this far above.</summary>
    public float Height { get; set; } = 42;

    /// <summary>Hidden markers are neither drawn nor clicked.</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>Raised when the marker is clicked, with the marker.</summary>
    public event Action<MapMarker>? OnClick;

    /// <summary>The value stored under a key, or null.</summary>
    public object? this[string key]
    {
        get => _data.GetValueOrDefault(key);
        set => _data[key] = value;
    }

    /// <summary>The value stored under a key when it has the asked type; default otherwise.</summary>
    public T? GetData<T>(string key) => _data.TryGetValue(key, out var v) && v is T t ? t : default;

    /// <summary>Stores a value under a key.</summary>
    public void SetData(string key, object? value) => _data[key] = value;

    /// <summary>Drops every click listener (so one binding can replace another).</summary>
    public void ClearClickListeners() => OnClick = null;

    internal void RaiseClick() => OnClick?.Invoke(this);

    public override string ToString() => $"marker at {Longitude:0.####}, {Latitude:0.####}";
}
