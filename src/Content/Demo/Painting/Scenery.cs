/*
 * Surrounds a scene's main element by trial and error: it draws random candidates from a terrain's
 * palette, places them in a ring and keeps those that pass every test. Camera positions are
 * gathered first from Shots, because the tests measure against them. Accepted items join the list
 * that later candidates are checked against, so the outcome depends on order.
 */
namespace HeritageTour.Content.Demo.Painting;

/// <summary>
/// Fills the surroundings of a place with the things its land has (houses and trees in a valley town,
/// forest in the jungle, chortens and flags in the mountains), so that a panorama is full all around.
/// Nothing is put between the main subject and the spots pictures are taken from.
/// </summary>
public static class Scenery
{
    /// <summary>The recipe's elements followed by its seeded surroundings.</summary>
    public static IReadOnlyList<Element> Populate(SceneRecipe recipe, int seed)
    {
        // The same recipe and seed repeat the same draws. Each attempt takes kind, angle, spread
        // and scale before any test, so reordering these draws changes the layout for existing
        // seeds.
        var random = new Random(seed ^ 0x5eed);
        var main = recipe.Main;
        var extent = ElementPainter.Measure(main);
        double size = Math.Max(extent.Height, extent.Width * 0.4);
        var cameras = new List<(double X, double Z)>();
        for (int k = 1; k <= 6; k++)
        {
            var v = Shots.Viewpoint(recipe, k, seed);
            cameras.Add((v.ViewerX, v.ViewerZ));
        }
        // Ten bearings by three distance factors add 30 positions to the six above.
        foreach (double bearing in new[] { -40.0, -30, -20, -10, 0, 10, 20, 30, 40, 160 })
            foreach (double factor in new[] { 0.8, 1.1, 1.7 })
            {
                var s = Shots.Framed(recipe, 16, 9, bearing, 62, TimeOfDay.Midday, factor);
                cameras.Add((s.ViewerX, s.ViewerZ));
            }

        var kinds = Palette(recipe.Terrain);
        var placed = new List<Element>(recipe.Elements);
        int wanted = recipe.Terrain switch { Terrain.Jungle => 34, Terrain.Himalaya or Terrain.HighDesert or Terrain.Gorge => 10, _ => 22 };
        // The attempt cap ends the loop when space is tight: with 22 wanted, it stops after 264
        // tries and may return fewer.
        for (int attempt = 0; attempt < wanted * 12 && placed.Count < recipe.Elements.Count + wanted; attempt++)
        {
            var (kind, variant, scaleLo, scaleHi) = kinds[random.Next(kinds.Length)];
            double angle = random.NextDouble() * Math.PI * 2;
            double spread = random.NextDouble();
            // The ring grows with the subject but has a floor: size 10 gives 50 to 160, size 100
            // gives 185 to 445.
            double radius = Math.Max(size * (1.6 + spread * 2.6) + 25, 50 + spread * 110);
            double x = main.X + Math.Sin(angle) * radius, z = main.Z + Math.Cos(angle) * radius;
            double scale = scaleLo + random.NextDouble() * (scaleHi - scaleLo);
            var candidate = new Element(kind, Math.Round(x, 2), Math.Round(z, 2), Math.Round(scale, 3), variant);
            double half = ElementPainter.Measure(candidate).Width / 2;
            if (cameras.Any(c => DistanceToSegment(x, z, c.X, c.Z, main.X, main.Z) < half + 10)) continue;
            if (cameras.Any(c => Math.Sqrt((x - c.X) * (x - c.X) + (z - c.Z) * (z - c.Z)) < half + 25)) continue;
            // Only the placed element's half-width is shrunk: a candidate half of 5 beside a width
            // of 20 needs 5 + 8 = 13.
            if (placed.Any(e => Math.Sqrt((x - e.X) * (x - e.X) + (z - e.Z) * (z - e.Z)) < half + ElementPainter.Measure(e).Width / 2 * 0.8)) continue;
            // A lake rules out everything beyond its Z less 10, whatever the x; other water is a
            // rectangle widened by the candidate's half-width.
            if ((recipe.Water ?? []).Any(w => w.IsLake ? z > w.Z - 10 : Math.Abs(x - w.X) < w.Width / 2 + half && Math.Abs(z - w.Z) < w.Depth / 2 + half)) continue;
            placed.Add(candidate);
        }
        return placed;
    }

    /// <summary>
    /// Entries are picked with equal chance, so repeating a kind raises its share: trees are three
    /// in four on Plains. An array must not be empty, or indexing it fails.
    /// </summary>
    static (ElementKind Kind, int Variant, double ScaleLo, double ScaleHi)[] Palette(Terrain terrain) => terrain switch
    {
        Terrain.Valley => [(ElementKind.Houses, 0, 0.55, 0.8), (ElementKind.Houses, 0, 0.5, 0.7), (ElementKind.Tree, 0, 0.9, 1.4), (ElementKind.Tree, 1, 0.8, 1.2),
            (ElementKind.FlagPole, 0, 0.9, 1.1), (ElementKind.Pagoda, 1, 0.5, 0.7)],
        Terrain.Ridge => [(ElementKind.Houses, 1, 0.55, 0.8), (ElementKind.Tree, 0, 0.9, 1.3), (ElementKind.Tree, 1, 0.8, 1.2), (ElementKind.Conifer, 0, 0.8, 1.1)],
        Terrain.Plains => [(ElementKind.Tree, 0, 1.0, 1.6), (ElementKind.Tree, 1, 1.0, 1.5), (ElementKind.Tree, 0, 1.2, 1.8), (ElementKind.FlagPole, 0, 0.9, 1.1)],
        Terrain.Jungle => [(ElementKind.Tree, 0, 1.3, 2.0), (ElementKind.Tree, 1, 1.2, 1.8), (ElementKind.Tree, 0, 1.0, 1.5)],
        Terrain.Lakeland => [(ElementKind.Tree, 0, 1.0, 1.5), (ElementKind.Tree, 1, 0.9, 1.3), (ElementKind.Conifer, 0, 0.9, 1.2)],
        Terrain.Himalaya => [(ElementKind.Chorten, 0, 0.8, 1.0), (ElementKind.FlagPole, 0, 0.9, 1.1), (ElementKind.Conifer, 1, 0.7, 1.0)],
        Terrain.HighDesert => [(ElementKind.Chorten, 0, 0.8, 1.0), (ElementKind.FlagPole, 0, 0.9, 1.1), (ElementKind.Houses, 1, 0.45, 0.6)],
        _ => [(ElementKind.Conifer, 0, 0.8, 1.2), (ElementKind.Tree, 1, 0.8, 1.1)],
    };

    static double DistanceToSegment(double px, double pz, double ax, double az, double bx, double bz)
    {
        double dx = bx - ax, dz = bz - az;
        // Clamping keeps the nearest point between the ends: from (0,0) to (10,0), point (13,4)
        // gives t = 1 and distance 5. The tiny divisor avoids 0/0 when the ends coincide.
        double t = Math.Clamp(((px - ax) * dx + (pz - az) * dz) / Math.Max(dx * dx + dz * dz, 1e-9), 0, 1);
        double cx = ax + t * dx - px, cz = az + t * dz - pz;
        return Math.Sqrt(cx * cx + cz * cz);
    }
}
