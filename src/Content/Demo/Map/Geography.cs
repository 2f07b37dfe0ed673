/*
 * Holds the map's geographic data in two forms: outlines read from an embedded JSON resource when
 * first asked for, and tables written in the code. Points are longitude first, then latitude,
 * while sizes of lakes and basins are in kilometres. The tables depend on each other through
 * repeated coordinates: rivers that meet repeat the same point, as Kali Gandaki, Seti, Trishuli
 * and Narayani do at 84.43, 27.73, and the named peaks repeat points of the crest. Move such a
 * point in each place where it occurs. The arrays are shared by all callers, so treat them as
 * read-only.
 */
using System.Text.Json;

namespace HeritageTour.Content.Demo.Map;

/// <summary>A named point of the map: a town, a peak or a country name, shown from a zoom on.</summary>
public sealed record MapName(string Text, double Longitude, double Latitude, int MinZoom, MapNameKind Kind, int MaxZoom = 99);

/// <summary>
/// In the table of names, the Country and Region entries set their own last zoom, so these wide
/// labels give way to finer ones. The other kinds keep the default of 99, which leaves them without
/// a practical upper limit.
/// </summary>
public enum MapNameKind { Capital, City, Town, Peak, Country, Region }

/// <summary>A lake as an ellipse: centre, half-axes in kilometres east-west and north-south.</summary>
public sealed record Lake(string Name, double Longitude, double Latitude, double RadiusEastKm, double RadiusNorthKm);

/// <summary>
/// The geography the demo map is drawn from: Nepal's outline and the international boundaries around
/// it (Natural Earth, cut once into a committed file), and, written down by hand, the Himalayan crest,
/// the main rivers and lakes, valleys, towns and peaks. Coordinates are degrees east and north.
/// </summary>
public static class Geography
{
    /// <summary>
    /// Load runs once, on the first use of Nepal or Borders, and both then share its result;
    /// reading only the tables never opens the resource. Lazy's default mode lets several threads
    /// ask at once while one of them loads. It also keeps an exception thrown by Load, so after a
    /// failure each later use throws it again without another try.
    /// </summary>
    static readonly Lazy<(double[][] Nepal, double[][][] Borders)> Outlines = new(Load);

    /// <summary>Nepal's outline, one ring of (longitude, latitude).</summary>
    public static double[][] Nepal => Outlines.Value.Nepal;

    /// <summary>International boundaries inside the map's box, as lines.</summary>
    public static double[][][] Borders => Outlines.Value.Borders;

    /// <summary>
    /// Expects a root object with "nepal", a list of rings, and "borders", a list of lines, where a
    /// ring or line is a list of [longitude, latitude] pairs. A missing member or a value that is
    /// not a number throws, so a damaged resource stops the caller instead of giving a partial
    /// outline.
    /// </summary>
    static (double[][], double[][][]) Load()
    {
        // The lookup returns null unless the name matches the embedded resource's name exactly,
        // including case, so renaming the resource in the project means changing this string too.
        using var stream = typeof(Geography).Assembly.GetManifestResourceStream("nepal-borders.json")
            ?? throw new InvalidOperationException("the map outline data is not built into the content builder");
        // The document's elements can't be read after it is disposed at the end of this method.
        // The ToArray calls below therefore matter: they copy the numbers out while it is still
        // open.
        using var doc = JsonDocument.Parse(stream);
        // Makes one two-number array per point: [85.3, 27.7] becomes { 85.3, 27.7 }. Values after
        // the second are ignored, and a point with fewer than two throws.
        static double[][] Line(JsonElement e) => e.EnumerateArray().Select(p => new[] { p[0].GetDouble(), p[1].GetDouble() }).ToArray();
        // Takes only the first ring of the list; further rings would be ignored, and an empty list
        // throws.
        var nepal = Line(doc.RootElement.GetProperty("nepal")[0]);
        // Each border stays a line of its own. Joining them into one array would make the end of
        // one line run on to the start of the next.
        var borders = doc.RootElement.GetProperty("borders").EnumerateArray().Select(Line).ToArray();
        return (nepal, borders);
    }

    /// <summary>The box the map's tiles cover up to zoom 9: Nepal and its neighbours (west, south, east, north).</summary>
    public static readonly (double West, double South, double East, double North) Box = (76.0, 23.5, 92.5, 33.0);

    /// <summary>The box the closest zooms cover: the country and a little beyond.</summary>
    public static readonly (double West, double South, double East, double North) CountryBox = (79.8, 26.1, 88.4, 30.6);

    /// <summary>The line of the highest peaks, west to east.</summary>
    public static readonly double[][] Crest =
    [
        [77.5, 31.3], [79.0, 30.9], [79.97, 30.37], [80.93, 29.97], [81.5, 29.9], [82.6, 29.4], [83.49, 28.70],
        [83.82, 28.60], [84.56, 28.55], [85.07, 28.39], [85.52, 28.26], [86.34, 27.95], [86.66, 28.09], [86.925, 27.988],
        [87.09, 27.89], [88.147, 27.703], [88.6, 27.9], [89.5, 28.05], [90.5, 28.1],
    ];

    /// <summary>Valleys and inner plains lower than the hills around them: centre, radius in km, floor in metres.</summary>
    public static readonly (double Longitude, double Latitude, double RadiusKm, double Floor)[] Basins =
    [
        (85.33, 27.70, 13, 1330), (83.98, 28.21, 7, 820), (84.40, 27.58, 24, 180), (82.30, 28.05, 22, 300), (81.50, 28.70, 14, 250),
    ];

    /// <summary>Main rivers, source to mouth.</summary>
    public static readonly (string Name, double[][] Path)[] Rivers =
    [
        ("Ganges", [[77.6, 28.8], [78.6, 27.7], [79.6, 27.0], [80.35, 26.45], [81.2, 25.9], [81.85, 25.45], [83.0, 25.3], [84.5, 25.6], [85.15, 25.6], [86.5, 25.3], [87.3, 25.25], [88.1, 24.8]]),
        ("Yarlung Tsangpo", [[82.1, 30.4], [83.2, 29.9], [84.0, 29.55], [85.0, 29.3], [86.2, 29.25], [87.0, 29.2], [88.0, 29.3], [88.9, 29.3], [90.5, 29.3]]),
        ("Karnali", [[81.5, 30.4], [81.85, 29.95], [81.9, 29.6], [81.75, 29.3], [81.55, 28.95], [81.28, 28.64], [81.15, 28.35], [81.2, 28.0], [81.45, 27.5], [81.9, 26.9], [82.6, 26.4], [83.3, 25.9], [84.0, 25.75]]),
        ("Bheri", [[82.95, 29.05], [82.55, 28.78], [82.1, 28.72], [81.7, 28.85], [81.55, 28.95]]),
        ("Mahakali", [[80.75, 30.2], [80.45, 29.75], [80.25, 29.35], [80.1, 28.9], [80.3, 28.4], [80.7, 27.9], [81.2, 27.35], [81.9, 26.9]]),
        ("Rapti", [[82.9, 28.3], [82.55, 28.05], [82.1, 27.95], [81.75, 27.75], [82.3, 27.1], [83.3, 26.6], [83.8, 26.3]]),
        ("Kali Gandaki", [[83.95, 29.25], [83.75, 28.85], [83.63, 28.5], [83.6, 28.2], [83.7, 27.95], [84.0, 27.83], [84.43, 27.73]]),
        ("Seti", [[84.05, 28.5], [83.98, 28.22], [84.2, 28.0], [84.43, 27.73]]),
        ("Trishuli", [[85.35, 28.35], [85.18, 28.0], [84.95, 27.86], [84.43, 27.73]]),
        ("Narayani", [[84.43, 27.73], [84.25, 27.58], [84.05, 27.4], [84.1, 27.2], [84.35, 26.75], [84.8, 26.2], [85.15, 25.65]]),
        ("Bagmati", [[85.42, 27.78], [85.33, 27.7], [85.27, 27.55], [85.4, 27.3], [85.52, 26.95], [85.7, 26.5], [86.0, 26.0]]),
        ("Sun Koshi", [[85.85, 28.0], [85.9, 27.75], [86.15, 27.5], [86.6, 27.3], [87.15, 26.95]]),
        ("Dudh Koshi", [[86.7, 28.0], [86.7, 27.75], [86.55, 27.35], [86.6, 27.3]]),
        ("Arun", [[87.6, 28.75], [87.3, 28.2], [87.2, 27.8], [87.15, 27.3], [87.15, 26.95]]),
        ("Tamur", [[87.8, 27.6], [87.55, 27.3], [87.3, 27.0], [87.15, 26.95]]),
        ("Sapta Koshi", [[87.15, 26.95], [87.0, 26.6], [86.95, 26.3], [87.05, 25.9], [87.2, 25.4]]),
        ("Mechi", [[88.15, 27.1], [88.05, 26.6], [87.95, 26.2], [87.9, 25.8]]),
        ("Teesta", [[88.6, 27.9], [88.5, 27.3], [88.45, 26.9], [88.7, 26.3], [89.4, 25.7]]),
    ];

    /// <summary>
    /// Centres are in degrees but half-axes in kilometres, so the two can't be added without
    /// conversion. Phewa, with 2.2 and 0.8, is 4.4 km wide and 1.6 km high; a degree of latitude is
    /// about 111 km, so it reaches roughly 0.007 degrees north of its centre. Each centre lies
    /// inside Box, but Manasarovar, Rakshastal and Yamdrok Tso have theirs outside CountryBox.
    /// </summary>
    public static readonly Lake[] Lakes =
    [
        new("Phewa", 83.945, 28.215, 2.2, 0.8), new("Begnas", 84.09, 28.17, 1.2, 0.6), new("Rara", 82.09, 29.525, 2.6, 1.3),
        new("Phoksundo", 82.95, 29.2, 1.0, 2.4), new("Tilicho", 83.85, 28.683, 2.0, 0.6), new("Gokyo", 86.69, 27.96, 0.5, 0.8),
        new("Manasarovar", 81.45, 30.67, 10, 8), new("Rakshastal", 81.22, 30.7, 6, 9), new("Paiku Tso", 85.6, 28.9, 8, 4),
        new("Yamdrok Tso", 90.6, 28.95, 10, 6),
    ];

    /// <summary>
    /// The number after the coordinates is the first zoom and the one after the kind, if given, the
    /// last: NEPAL has 5 and 7, Kathmandu 5 and the default 99. Places crowded round a larger one
    /// start later, as Lalitpur does at 10, only about 0.05 degrees south of Kathmandu. The peaks
    /// use exactly the coordinates of points in Crest, for example 86.925, 27.988 for Mount
    /// Everest, so a change to one table must be made in the other or the label leaves the ridge
    /// line.
    /// </summary>
    public static readonly MapName[] Names =
    [
        new("NEPAL", 81.35, 29.1, 5, MapNameKind.Country, 7), new("INDIA", 82.2, 26.3, 5, MapNameKind.Country, 9),
        new("CHINA", 84.6, 30.45, 5, MapNameKind.Country, 9), new("BHUTAN", 90.1, 27.45, 6, MapNameKind.Country, 9),
        new("BANGLADESH", 89.2, 25.2, 6, MapNameKind.Country, 9),
        new("Kathmandu", 85.324, 27.7172, 5, MapNameKind.Capital), new("Pokhara", 83.9856, 28.2096, 6, MapNameKind.City),
        new("Biratnagar", 87.2718, 26.4525, 7, MapNameKind.City), new("Birgunj", 84.8821, 27.0104, 7, MapNameKind.City),
        new("Bharatpur", 84.43, 27.68, 7, MapNameKind.City), new("Butwal", 83.448, 27.70, 7, MapNameKind.City),
        new("Nepalgunj", 81.617, 28.05, 7, MapNameKind.City), new("Dhangadhi", 80.59, 28.70, 7, MapNameKind.City),
        new("Janakpur", 85.926, 26.729, 8, MapNameKind.Town), new("Hetauda", 85.03, 27.43, 8, MapNameKind.Town),
        new("Dharan", 87.28, 26.81, 8, MapNameKind.Town), new("Bhairahawa", 83.45, 27.50, 8, MapNameKind.Town),
        new("Birendranagar", 81.63, 28.60, 8, MapNameKind.Town), new("Bhimdatta", 80.18, 28.97, 8, MapNameKind.Town),
        new("Bhaktapur", 85.428, 27.671, 9, MapNameKind.Town), new("Lalitpur", 85.318, 27.666, 10, MapNameKind.Town),
        new("Gorkha", 84.63, 28.0, 9, MapNameKind.Town), new("Tansen", 83.55, 27.87, 9, MapNameKind.Town),
        new("Jomsom", 83.73, 28.78, 9, MapNameKind.Town), new("Namche Bazaar", 86.71, 27.805, 9, MapNameKind.Town),
        new("Itahari", 87.27, 26.66, 9, MapNameKind.Town), new("Banepa", 85.52, 27.63, 10, MapNameKind.Town),
        new("Kirtipur", 85.28, 27.678, 11, MapNameKind.Town), new("Dhulikhel", 85.55, 27.62, 11, MapNameKind.Town),
        new("Lucknow", 80.95, 26.85, 6, MapNameKind.City), new("Gorakhpur", 83.37, 26.76, 7, MapNameKind.City),
        new("Patna", 85.14, 25.59, 6, MapNameKind.City), new("Siliguri", 88.43, 26.73, 7, MapNameKind.City),
        new("Darjeeling", 88.26, 27.04, 8, MapNameKind.Town), new("Gangtok", 88.61, 27.33, 8, MapNameKind.Town),
        new("Shigatse", 88.88, 29.27, 7, MapNameKind.City),
        new("Mount Everest 8849 m", 86.925, 27.988, 7, MapNameKind.Peak), new("Kangchenjunga 8586 m", 88.147, 27.703, 8, MapNameKind.Peak),
        new("Makalu 8485 m", 87.09, 27.89, 9, MapNameKind.Peak), new("Cho Oyu 8188 m", 86.66, 28.09, 9, MapNameKind.Peak),
        new("Dhaulagiri 8167 m", 83.49, 28.70, 8, MapNameKind.Peak), new("Manaslu 8163 m", 84.56, 28.55, 8, MapNameKind.Peak),
        new("Annapurna 8091 m", 83.82, 28.60, 8, MapNameKind.Peak), new("Langtang Lirung 7227 m", 85.52, 28.26, 9, MapNameKind.Peak),
        new("HIMALAYA", 85.2, 28.85, 6, MapNameKind.Region, 7), new("TERAI", 83.0, 27.45, 7, MapNameKind.Region, 8),
        new("TIBETAN PLATEAU", 86.8, 29.7, 7, MapNameKind.Region, 8), new("KATHMANDU VALLEY", 85.36, 27.76, 10, MapNameKind.Region, 11),
    ];
}
