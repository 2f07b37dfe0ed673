using HeritageTour.Content.Demo.Painting;

namespace HeritageTour.Content.Demo.Map;

/// <summary>
/// A made-up but faithful-looking height model of the region in metres: the Gangetic plain and the
/// Terai in the south, the Siwalik and Mahabharat ranges, the middle hills, the high Himalaya along
/// the crest and the Tibetan plateau beyond, with valleys cut into it and noise for the folds.
/// Heights come from the distance north or south of the crest line.
/// </summary>
public sealed class Relief
{
    readonly Noise _noise = new(Noise.SeedOf("nepal-relief"));
    readonly Noise _ridges = new(Noise.SeedOf("nepal-ridges"));
    readonly double[] _crestLon, _crestLat;

    public Relief()
    {
        _crestLon = Geography.Crest.Select(p => p[0]).ToArray();
        _crestLat = Geography.Crest.Select(p => p[1]).ToArray();
    }

    /// <summary>Latitude of the crest at a longitude (straight between its points, held beyond its ends).</summary>
    public double CrestLatitude(double lon)
    {
        if (lon <= _crestLon[0]) return _crestLat[0];
        for (int i = 1; i < _crestLon.Length; i++)
            if (lon <= _crestLon[i])
            {
                double t = (lon - _crestLon[i - 1]) / (_crestLon[i] - _crestLon[i - 1]);
                return _crestLat[i - 1] + t * (_crestLat[i] - _crestLat[i - 1]);
            }
        return _crestLat[^1];
    }

    /// <summary>Height in metres at a point; <paramref name="octaves"/> sets how fine the folds go.</summary>
    public double Height(double lon, double lat, int octaves)
    {
        double kmEast = lon * 111.32 * Math.Cos(lat * Math.PI / 180), kmNorth = lat * 110.57;
        // Distance from the crest, km, negative to the south; a slow wobble keeps the ranges from running ruler-straight.
        double d = (lat - CrestLatitude(lon)) * 104 + (_noise.At(kmEast / 90, 3.7) - 0.5) * 24;
        double nx = kmEast / 26, ny = kmNorth / 26;
        double folds = _noise.Fbm(nx, ny, octaves);
        double ridged = 1 - Math.Abs(2 * _ridges.Fbm(nx * 1.3, ny * 1.3, octaves) - 1);

        double h;
        if (d >= 0)
        {
            // Peaks fall away to the plateau.
            h = 4550 + 3000 * Math.Exp(-d / 12) + (ridged - 0.5) * (600 + 1600 * Math.Exp(-d / 20)) + (folds - 0.5) * 500;
        }
        else
        {
            double s = -d;
            // Heights and the roughness of the folds both fall smoothly southwards, with the Mahabharat
            // range and the Siwaliks rising as two walls before the plain.
            double band = Curve(BandHeights, s) + 1100 * Bump(s, 100, 11) + 600 * Bump(s, 128, 7);
            double relief = Curve(BandRelief, s) + 450 * Bump(s, 100, 11) + 300 * Bump(s, 128, 7);
            h = band + (ridged - 0.45) * relief + (folds - 0.5) * relief * 0.6;
        }
        foreach (var (bl, bt, radius, floor) in Geography.Basins)
        {
            double dx = (lon - bl) * 111.32 * Math.Cos(bt * Math.PI / 180), dy = (lat - bt) * 110.57;
            // Valley floors have ragged edges, not a drawn circle's.
            double angle = Math.Atan2(dy, dx);
            double ragged = 1 + 0.3 * (_noise.At(Math.Cos(angle) * 2.5 + bl, Math.Sin(angle) * 2.5 + bt) - 0.5) + 0.25 * (folds - 0.5);
            double r = Math.Sqrt(dx * dx + dy * dy) / (radius * ragged);
            if (r >= 1.6) continue;
            double w = r < 1 ? 1 : 1 - Smooth((r - 1) / 0.6);
            h = Lerp(h, floor + (folds - 0.5) * 60 + r * 120, w);
        }
        return Math.Max(40, h);
    }

    // Distance south of the crest (km) against height and against the size of the folds.
    static readonly (double S, double V)[] BandHeights = [(0, 7400), (30, 3800), (75, 1700), (118, 900), (140, 330), (165, 170), (280, 80)];
    static readonly (double S, double V)[] BandRelief = [(0, 2100), (30, 2100), (75, 1300), (122, 800), (148, 70), (175, 22)];

    static double Curve((double S, double V)[] points, double s)
    {
        if (s <= points[0].S) return points[0].V;
        for (int i = 1; i < points.Length; i++)
            if (s <= points[i].S) return Lerp(points[i - 1].V, points[i].V, Smooth((s - points[i - 1].S) / (points[i].S - points[i - 1].S)));
        return points[^1].V;
    }

    static double Lerp(double a, double b, double t) => a + (b - a) * Math.Clamp(t, 0, 1);
    static double Smooth(double t) { t = Math.Clamp(t, 0, 1); return t * t * (3 - 2 * t); }
    static double Bump(double x, double centre, double width) { double u = (x - centre) / width; return Math.Exp(-u * u); }
}
