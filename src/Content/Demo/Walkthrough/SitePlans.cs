using System.Numerics;
using HeritageTour.Content.Demo.Site;

namespace HeritageTour.Content.Demo.Walkthrough;

/// <summary>
/// The walkthrough sites: each a walled compound entered through a gate on its south side (−z), with its
/// landmark built in plausible proportions of the real building, trees, and steps the walker can climb.
/// Places without a plan of their own get a courtyard with a pagoda.
/// </summary>
public static class SitePlans
{
    /// <summary>The plan of a place's walkthrough.</summary>
    public static SitePlan For(DemoPlace place) => place.Slug switch
    {
        "maya-devi-temple" => MayaDeviTemple(),
        "sacred-garden" => SacredGarden(),
        "world-peace-pagoda" => WorldPeacePagoda(),
        "gorkha-durbar" => GorkhaDurbar(),
        "nuwakot-durbar" => NuwakotDurbar(),
        _ => Courtyard(place.Labels.Count, place.Seed),
    };

    static Vector3 V(float x, float y, float z) => new(x, y, z);

    /// <summary>The ground slab, the compound wall with its south gate, and trees around outside.</summary>
    static void Compound(ModelBuilder b, string ground, float groundHalf, float halfWidth, float halfDepth, string wall, float wallHeight, float gate, int seed)
    {
        // The ground repeats its texture less often than walls: seen far off, fine brick courses would shimmer.
        // Inside the walls the site's own paving; outside, fields of grass.
        float w = halfWidth, d = halfDepth, g = groundHalf;
        b.Box(ground, V(-w, -0.5f, -d), V(w, 0, d), solid: false, tile: 4);
        b.Box("grass", V(-g, -0.5f, -g), V(g, 0, -d), solid: false, tile: 4);
        b.Box("grass", V(-g, -0.5f, d), V(g, 0, g), solid: false, tile: 4);
        b.Box("grass", V(-g, -0.5f, -d), V(-w, 0, d), solid: false, tile: 4);
        b.Box("grass", V(w, -0.5f, -d), V(g, 0, d), solid: false, tile: 4);
        // The ground collides as a surface of 10 m tiles: one huge triangle pair makes contact tests unreliable.
        for (float x = -groundHalf; x < groundHalf - 1e-3f; x += 10)
            for (float z = -groundHalf; z < groundHalf - 1e-3f; z += 10)
                b.ColliderQuad(V(x, 0, z), V(Math.Min(x + 10, groundHalf), 0, Math.Min(z + 10, groundHalf)));
        b.Wall(wall, new Vector2(-w, -d), new Vector2(w, -d), wallHeight, 0.5f, [(w, gate)], doorHeight: wallHeight);
        b.Wall(wall, new Vector2(w, -d), new Vector2(w, d), wallHeight, 0.5f);
        b.Wall(wall, new Vector2(w, d), new Vector2(-w, d), wallHeight, 0.5f);
        b.Wall(wall, new Vector2(-w, d), new Vector2(-w, -d), wallHeight, 0.5f);
        var rnd = new Random(seed);
        for (int i = 0; i < 26; i++)
        {
            double a = 2 * Math.PI * i / 26 + rnd.NextDouble() * 0.15;
            float r = Math.Max(w, d) + 10 + (float)rnd.NextDouble() * 25;
            float x = (float)Math.Sin(a) * r, z = (float)Math.Cos(a) * r;
            if (Math.Abs(x) < gate * 1.5f && z < 0) continue; // keep the way to the gate open
            b.Tree(x, z, 8 + (float)rnd.NextDouble() * 5, 3.5f + (float)rnd.NextDouble() * 2, seed: seed + i);
        }
    }

    /// <summary>A tiered pagoda temple on a stepped brick plinth, its steps on the south side.</summary>
    static void Pagoda(ModelBuilder b, float x, float z, float size, int tiers)
    {
        float plinth = 0.6f;
        b.Block("brick", x, z, size * 1.8f, size * 1.8f, plinth);
        b.Stairs("brick", V(x, 0, z - size * 0.9f - 3 * 0.34f), Vector2.UnitY, size * 0.6f, plinth);
        float y = plinth, body = size;
        for (int t = 0; t < tiers; t++)
        {
            float h = t == 0 ? size * 0.9f : size * 0.45f;
            b.Block(t == 0 ? "brick" : "wood", x, z, body, body, h, y);
            y += h;
            b.Roof("roof", x, z, body * 1.7f, body * 1.7f, y, size * 0.35f, 0.45f);
            y += size * 0.35f;
            body *= 0.72f;
        }
        b.Round("gold", V(x, y, z), size * 0.12f, 0.02f, size * 0.5f, 8, solid: false);
    }

    static SitePlan MayaDeviTemple() => new()
    {
        Ground = "brick",
        Build = b =>
        {
            Compound(b, "brick", 90, 28, 28, "brick", 2.4f, 4, 11);
            // The temple: a white hall on a plinth, entered by a door in its south face up three steps.
            b.Box("brick", V(-12, 0, -8), V(12, 0.6f, 16));
            b.Stairs("stone", V(0, 0, -8 - 3 * 0.34f), Vector2.UnitY, 5, 0.6f);
            const float y0 = 0.6f;
            b.Wall("plaster", new Vector2(-10, -6), new Vector2(10, -6), 7, 0.5f, [(10, 3)], doorHeight: 3, baseY: y0);
            b.Wall("plaster", new Vector2(10, -6), new Vector2(10, 14), 7, 0.5f, baseY: y0);
            b.Wall("plaster", new Vector2(10, 14), new Vector2(-10, 14), 7, 0.5f, baseY: y0);
            b.Wall("plaster", new Vector2(-10, 14), new Vector2(-10, -6), 7, 0.5f, baseY: y0);
            b.Box("plaster", V(-10.6f, y0 + 7, -6.6f), V(10.6f, y0 + 7.6f, 14.6f));
            b.Box("plaster", V(-6, y0 + 7.6f, -2), V(6, y0 + 10.4f, 10));
            b.Box("plaster", V(-2, y0 + 10.4f, 2), V(2, y0 + 13.4f, 6));
            b.Round("gold", V(0, y0 + 13.4f, 4), 0.8f, 0.05f, 2.6f, 10, solid: false);
            // Inside: the excavated foundations round the marker stone, and the nativity relief on the west wall.
            b.Wall("ruin", new Vector2(-5, 1), new Vector2(5, 1), 0.5f, 0.6f, baseY: y0);
            b.Wall("ruin", new Vector2(-5, 8), new Vector2(5, 8), 0.5f, 0.6f, baseY: y0);
            b.Wall("ruin", new Vector2(-5, 1), new Vector2(-5, 8), 0.5f, 0.6f, baseY: y0);
            b.Box("stone", V(-0.6f, y0, 10.6f), V(0.6f, y0 + 0.5f, 11.4f));
            b.Box("stone", V(-9.75f, y0 + 1.2f, 4.5f), V(-9.45f, y0 + 3.4f, 7.5f), solid: false);
            // Outside: more foundations, the Ashoka pillar, the bodhi tree and a pond with a brick rim.
            b.Wall("ruin", new Vector2(6, -18), new Vector2(14, -18), 0.7f, 0.6f);
            b.Wall("ruin", new Vector2(14, -18), new Vector2(14, -12), 0.7f, 0.6f);
            b.Wall("ruin", new Vector2(6, -12), new Vector2(10, -12), 0.7f, 0.6f);
            b.Round("stone", V(-18, 0, -4), 0.5f, 0.42f, 7.5f, 12);
            b.Box("stone", V(-18.8f, 0, -4.8f), V(-17.2f, 0.6f, -3.2f));
            b.Round("gold", V(-18, 7.5f, -4), 0.5f, 0.1f, 0.9f, 10, solid: false);
            b.Tree(19, 10, 13, 7, seed: 5);
            b.Box("water", V(-22, 0, -22), V(-12, 0.05f, -14), solid: false);
            b.Wall("brick", new Vector2(-22.3f, -22.3f), new Vector2(-11.7f, -22.3f), 0.6f, 0.6f);
            b.Wall("brick", new Vector2(-11.7f, -22.3f), new Vector2(-11.7f, -13.7f), 0.6f, 0.6f);
            b.Wall("brick", new Vector2(-11.7f, -13.7f), new Vector2(-22.3f, -13.7f), 0.6f, 0.6f);
            b.Wall("brick", new Vector2(-22.3f, -13.7f), new Vector2(-22.3f, -22.3f), 0.6f, 0.6f);
        },
        Centres = [new("Temple", V(0, 0, 3), V(0, 0, -22)), new("Ashoka pillar", V(-18, 0, -4), V(-18, 0, -10))],
        Start = V(0, 0, -22),
        LabelSpots = [V(0, 0.6f, 10), V(10, 0, -15), V(-8.5f, 0.6f, 6)],
        OrbitDistance = 72,
    };

    static SitePlan SacredGarden() => new()
    {
        Ground = "grass",
        Build = b =>
        {
            Compound(b, "grass", 100, 40, 40, "brick", 2.4f, 5, 23);
            // The great pipal tree on its round brick platform, reached by steps from the south.
            b.Round("brick", V(0, 0, 6), 4.5f, 4.5f, 0.4f, 24);
            b.Stairs("brick", V(0, 0, 1.5f - 2 * 0.34f), Vector2.UnitY, 3, 0.4f);
            b.Round("bark", V(0, 0.4f, 6), 1.1f, 0.8f, 7, 12, cap: false);
            foreach (var (ox, oy, oz, r) in new[] { (0f, 11f, 0f, 7f), (-4f, 9.5f, 2f, 5f), (4.5f, 9.8f, -1f, 5.2f), (1f, 12.5f, 4f, 5f), (-2f, 10f, -4f, 4.6f) })
                b.Ball("leaves", V(ox, oy, 6 + oz), r, 0.75f, 16, 8);
            // Prayer flags on strings from two poles to the tree.
            string[] flags = ["flag-blue", "flag-white", "flag-red", "flag-green", "flag-yellow"];
            foreach (var pole in new[] { new Vector2(-10, -3), new Vector2(10, -3), new Vector2(0, -9) })
            {
                b.Round("wood", V(pole.X, 0, pole.Y), 0.12f, 0.1f, 8, 6);
                var top = V(pole.X, 7.8f, pole.Y);
                var end = V(0, 6.5f, 6);
                for (int i = 1; i < 18; i++)
                {
                    float t = i / 18f;
                    var p = Vector3.Lerp(top, end, t) - V(0, MathF.Sin(t * MathF.PI) * 1.2f, 0);
                    var along = Vector3.Normalize(end - top) * 0.25f;
                    b.Polygon(flags[i % 5], [p - along, p + along, p + along - V(0, 0.5f, 0), p - along - V(0, 0.5f, 0)],
                        Vector3.Cross(along, Vector3.UnitY));
                }
            }
            // Foundations of monasteries and stupas: low brick cells the walker can walk between.
            for (int i = 0; i < 3; i++)
                for (int j = 0; j < 3; j++)
                {
                    float x = -28 + i * 6, z = 10 + j * 7;
                    b.Wall("ruin", new Vector2(x, z), new Vector2(x + 4, z), 0.7f, 0.5f);
                    b.Wall("ruin", new Vector2(x + 4, z), new Vector2(x + 4, z + 4), 0.7f, 0.5f);
                    b.Wall("ruin", new Vector2(x, z + 4), new Vector2(x, z), 0.7f, 0.5f);
                }
            b.Round("ruin", V(-14, 0, -16), 3, 2.6f, 1.4f, 20);
            // The sacred pond with its terraced brick rim.
            b.Box("water", V(12, 0, 13), V(24, 0.05f, 21), solid: false);
            b.Wall("brick", new Vector2(11.7f, 12.7f), new Vector2(24.3f, 12.7f), 0.6f, 0.6f);
            b.Wall("brick", new Vector2(24.3f, 12.7f), new Vector2(24.3f, 21.3f), 0.6f, 0.6f);
            b.Wall("brick", new Vector2(24.3f, 21.3f), new Vector2(11.7f, 21.3f), 0.6f, 0.6f);
            b.Wall("brick", new Vector2(11.7f, 21.3f), new Vector2(11.7f, 12.7f), 0.6f, 0.6f);
            // The Maya Devi Temple in the north-east corner of the garden.
            b.Box("brick", V(16, 0, 26), V(32, 0.6f, 38));
            b.Block("plaster", 24, 32, 14, 10, 6.4f, 0.6f);
            b.Block("plaster", 24, 32, 8, 6, 2.4f, 7);
            b.Round("gold", V(24, 9.4f, 32), 0.6f, 0.05f, 2, 10, solid: false);
        },
        Centres = [new("Bodhi tree", V(0, 0, 4), V(0, 0, -34)), new("Maya Devi Temple", V(22, 0, 26), V(8, 0, 24))],
        Start = V(0, 0, -34),
        LabelSpots = [V(-3, 0, 0), V(-17, 0, 14), V(7, 0, -4)],
        OrbitDistance = 85,
    };

    static SitePlan WorldPeacePagoda() => new()
    {
        Ground = "grass",
        Build = b =>
        {
            Compound(b, "grass", 100, 42, 42, "plaster", 1.6f, 8, 37);
            // Two round terraces with stairs on the south, the drum with the golden Buddha, the dome and the spire.
            b.Round("marble", V(0, 0, 0), 20, 20, 2, 40);
            b.Stairs("marble", V(0, 0, -19.6f - 10 * 0.34f), Vector2.UnitY, 6, 2);
            b.Round("plaster", V(0, 2, 0), 14, 14, 2, 40);
            b.Stairs("marble", V(0, 2, -13.6f - 10 * 0.34f), Vector2.UnitY, 5, 2);
            b.Round("plaster", V(0, 4, 0), 11, 11, 3, 40);
            b.Dome("plaster", V(0, 7, 0), 10.5f, 0.9f, 40, 12);
            b.Block("plaster", 0, 0, 4, 4, 2.6f, 16.4f, solid: false);
            b.Round("gold", V(0, 19, 0), 1.2f, 0.1f, 6, 12, solid: false);
            b.Box("plaster", V(-2.2f, 4, -11.6f), V(2.2f, 8.4f, -10.6f));
            b.Round("gold", V(0, 4, -12.2f), 1, 0.7f, 1.3f, 12);
            b.Ball("gold", V(0, 5.8f, -12.2f), 0.5f, 1.1f);
            for (int i = 0; i < 8; i++)
            {
                // Lamps round the lower terrace.
                float a = MathF.PI * 2 * i / 8 + MathF.PI / 8;
                b.Round("stone", V(MathF.Sin(a) * 18.6f, 2, MathF.Cos(a) * 18.6f), 0.3f, 0.2f, 1.2f, 6);
            }
        },
        Centres = [new("Pagoda", V(0, 0, 0), V(0, 0, -34))],
        Start = V(0, 0, -34),
        LabelSpots = [V(0, 4, -13.4f), V(7, 2, -17)],
        OrbitDistance = 80,
        OrbitPitch = 28,
    };

    static SitePlan GorkhaDurbar() => new()
    {
        Ground = "paving",
        ThirdPerson = true,
        Build = b =>
        {
            Compound(b, "paving", 90, 30, 24, "brick", 3, 5, 53);
            // The palace: three brick storeys with carved wooden bands and a tiled roof.
            b.Block("brick", 0, 12, 30, 12, 9);
            for (int f = 1; f < 3; f++) b.Block("wood", 0, 12, 30.6f, 12.6f, 0.4f, f * 3, solid: false);
            for (int i = 0; i < 7; i++) b.Box("wood", V(-12 + i * 4, 3.8f, 5.9f), V(-11 + i * 4, 5.4f, 6.05f), solid: false);
            b.Roof("roof", 0, 12, 33, 15, 9, 4, 0.3f);
            // The Kalika temple and a shrine across the courtyard.
            Pagoda(b, 18, -8, 4.5f, 2);
            Pagoda(b, -20, -10, 3, 1);
            // Hills beyond the ridge.
            b.Round("grass", V(-150, -2, 120), 70, 4, 30, 16, solid: false);
            b.Round("grass", V(140, -2, 150), 80, 6, 36, 16, solid: false);
            b.Round("grass", V(0, -2, 230), 110, 8, 48, 16, solid: false);
        },
        Centres = [new("Palace", V(0, 0, 4), V(0, 0, -20))],
        Start = V(0, 0, -20),
        LabelSpots = [V(-6, 0, -2), V(13, 0, -14), V(-22, 0, -18)],
        OrbitDistance = 75,
    };

    static SitePlan NuwakotDurbar() => new()
    {
        Ground = "brick",
        Build = b =>
        {
            Compound(b, "brick", 90, 34, 30, "brick", 3, 5, 71);
            // The seven-storey tower, each storey a little narrower, with wooden floor bands and a roof.
            float y = 0, w = 10;
            for (int s = 0; s < 7; s++)
            {
                b.Block("brick", 0, 14, w, w, 3, y);
                b.Block("wood", 0, 14, w + 0.5f, w + 0.5f, 0.3f, y + 2.7f, solid: false);
                y += 3;
                w -= 0.5f;
            }
            b.Roof("roof", 0, 14, w + 3, w + 3, y, 4, 0.05f);
            // Palace wings, temples and a rest house round the square.
            b.Block("brick", -20, 16, 14, 8, 7);
            b.Roof("roof", -20, 16, 16, 10, 7, 2.6f, 0.4f);
            b.Block("brick", 20, 16, 14, 8, 7);
            b.Roof("roof", 20, 16, 16, 10, 7, 2.6f, 0.4f);
            Pagoda(b, -16, -10, 3.2f, 2);
            Pagoda(b, 16, -12, 3, 1);
            b.Box("stone", V(-4, 0, -18), V(4, 0.4f, -14));
            foreach (var px in new[] { -3.6f, 0f, 3.6f })
                foreach (var pz in new[] { -17.6f, -14.4f })
                    b.Round("wood", V(px, 0.4f, pz), 0.15f, 0.15f, 2.4f, 6);
            b.Roof("roof", 0, -16, 9.5f, 5.5f, 2.8f, 1.5f, 0.2f);
        },
        Centres = [new("Tower", V(0, 0, 6), V(0, 0, -26))],
        Start = V(0, 0, -26),
        LabelSpots = [V(0, 0, 6.5f), V(-7, 0, -6)],
        OrbitDistance = 80,
    };

    static SitePlan Courtyard(int labels, int seed) => new()
    {
        Build = b =>
        {
            Compound(b, "paving", 80, 26, 26, "brick", 2.4f, 4, seed);
            Pagoda(b, 0, 6, 4, 2);
        },
        Centres = [new("Temple", V(0, 0, 4), V(0, 0, -20))],
        Start = V(0, 0, -20),
        LabelSpots = Enumerable.Range(0, labels).Select(i => V(MathF.Sin(i * 2.1f) * 12, 0, MathF.Cos(i * 2.1f) * 12 - 4)).ToList(),
    };
}
