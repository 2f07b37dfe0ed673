namespace HeritageTour.Engine.Maps;

/// <summary>
/// The spherical Web Mercator projection of XYZ tile maps. "World" coordinates run from 0 to 1 across
/// the whole map (x east from the antimeridian, y south from the top edge at about 85.05° N); at zoom
/// z the map is 256 · 2^z pixels wide and tile (x, y) covers pixels [256x, 256x + 256).
/// </summary>
public static class WebMercator
{
    /// <summary>Side of one tile in pixels.</summary>
    public const int TileSize = 256;

    /// <summary>The latitude at which the square map ends, north and south.</summary>
    public const double MaxLatitude = 85.0511287798066;

    /// <summary>World coordinates (0..1) of a longitude and latitude in degrees; latitudes beyond the map's edge are held at it.</summary>
    public static (double X, double Y) ToWorld(double longitude, double latitude)
    {
        double lat = Math.Clamp(latitude, -MaxLatitude, MaxLatitude) * Math.PI / 180;
        double x = (longitude + 180.0) / 360.0;
        double y = (1 - Math.Log(Math.Tan(lat) + 1 / Math.Cos(lat)) / Math.PI) / 2;
        return (x, y);
    }

    /// <summary>Longitude and latitude in degrees of world coordinates.</summary>
    public static (double Longitude, double Latitude) ToGeo(double x, double y)
    {
        double lon = x * 360.0 - 180.0;
        double n = Math.PI * (1 - 2 * y);
        double lat = Math.Atan(Math.Sinh(n)) * 180 / Math.PI;
        return (lon, lat);
    }

    /// <summary>Width of the whole map in pixels at a (possibly fractional) zoom.</summary>
    public static double MapSize(double zoom) => TileSize * Math.Pow(2, zoom);

    /// <summary>The tile at an integer zoom that holds a geographic point.</summary>
    public static TileKey TileAt(double longitude, double latitude, int zoom)
    {
        var (x, y) = ToWorld(longitude, latitude);
        int n = 1 << zoom;
        return new TileKey(zoom, Math.Clamp((int)Math.Floor(x * n), 0, n - 1), Math.Clamp((int)Math.Floor(y * n), 0, n - 1));
    }

    /// <summary>Fills a URL template's {z}, {x} and {y} (and {s}, the usual sub-domain, with "a").</summary>
    public static string TileUrl(string template, TileKey key) =>
        template.Replace("{z}", key.Z.ToString(System.Globalization.CultureInfo.InvariantCulture))
            .Replace("{x}", key.X.ToString(System.Globalization.CultureInfo.InvariantCulture))
            .Replace("{y}", key.Y.ToString(System.Globalization.CultureInfo.InvariantCulture))
            .Replace("{s}", "a");
}

/// <summary>One tile of an XYZ tile map: its zoom and its column and row (row 0 at the north).</summary>
public readonly record struct TileKey(int Z, int X, int Y)
{
    /// <summary>The tile one zoom out that contains this one; itself at zoom 0.</summary>
    public TileKey Parent => Z == 0 ? this : new TileKey(Z - 1, X >> 1, Y >> 1);

    /// <summary>Whether the tile exists at its zoom.</summary>
    public bool IsValid => Z >= 0 && Z < 31 && X >= 0 && Y >= 0 && X < (1 << Z) && Y < (1 << Z);

    /// <summary>The part of an ancestor's picture this tile covers, as a normalised rectangle (x right, y down).</summary>
    public (double X, double Y, double Size) PartOf(TileKey ancestor)
    {
        int dz = Z - ancestor.Z;
        if (dz < 0) throw new ArgumentException("not an ancestor", nameof(ancestor));
        double size = 1.0 / (1 << dz);
        return ((X - (ancestor.X << dz)) * size, (Y - (ancestor.Y << dz)) * size, size);
    }

    public override string ToString() => $"{Z}/{X}/{Y}";
}
