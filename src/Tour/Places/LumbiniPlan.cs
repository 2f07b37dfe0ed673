using System.Numerics;

namespace HeritageTour.Places;

/// <summary>
/// The layout of the featured site's map in world units on the ground (x east, z north): the long
/// north–south rectangle of the master plan in three zones of equal depth, the Sacred Garden in the
/// south, the monastic zone split by the central canal in the middle, New Lumbini Village in the north
/// and the World Peace Pagoda beyond it. The painted picture and the scene's pins share these places.
/// </summary>
public static class LumbiniPlan
{
    /// <summary>An axis-aligned area of the ground.</summary>
    public readonly record struct Area(float MinX, float MinZ, float MaxX, float MaxZ)
    {
        public Vector2 Centre => new((MinX + MaxX) / 2, (MinZ + MaxZ) / 2);
        public bool Contains(Vector2 p) => p.X >= MinX && p.X <= MaxX && p.Y >= MinZ && p.Y <= MaxZ;
    }

    /// <summary>The three zones, north to south, as the jump buttons and keys 1, 2, 3 name them.</summary>
    public enum Zone { LumbiniVillage, MonasticEnclave, SacredGarden }

    /// <summary>The whole picture laid on the ground.</summary>
    public static readonly Area Map = new(-100, -260, 100, 280);
    /// <summary>The master plan's rectangle.</summary>
    public static readonly Area Site = new(-70, -220, 70, 200);

    public static Area ZoneArea(Zone zone) => zone switch
    {
        Zone.LumbiniVillage => new Area(-70, 60, 70, 200),
        Zone.MonasticEnclave => new Area(-70, -80, 70, 60),
        _ => new Area(-70, -220, 70, -80),
    };

    /// <summary>The zone's caption on the buttons.</summary>
    public static string ZoneName(Zone zone) => zone switch
    {
        Zone.LumbiniVillage => "Lumbini Village",
        Zone.MonasticEnclave => "Monastic Enclave",
        _ => "Sacred Garden",
    };

    // Landmarks the picture draws and the pins stand on.
    public static readonly Vector2 GardenCentre = new(0, -152);
    public const float GardenRadius = 56;
    public static readonly Vector2 MayaDeviTemple = new(0, -160);
    public static readonly Vector2 AshokaPillar = new(-14, -157);
    public static readonly Vector2 PuskariniPond = new(0, -178);
    public static readonly Vector2 BodhiTree = new(14, -150);
    public static readonly Vector2 PeaceFlame = new(0, -70);
    /// <summary>The central canal: its x, south and north ends, and its width.</summary>
    public const float CanalX = 0, CanalSouth = -66, CanalNorth = 146, CanalWidth = 8;
    public static readonly Vector2 CanalPool = new(0, 152);
    public static readonly Vector2 Museum = new(-34, 150);
    public static readonly Vector2 ResearchInstitute = new(34, 150);
    public static readonly Vector2 PeacePagoda = new(-20, 240);
    public const float PeacePagodaRadius = 9;

    /// <summary>The monasteries of the two monastic zones: centre, plot size and roof colour (RGB).</summary>
    public static readonly (Vector2 Centre, Vector2 Size, uint Roof, string Style)[] Monasteries =
    [
        // West: Mahayana and Vajrayana.
        (new(-38, -20), new(22, 18), 0xc9a227, "stupa"),
        (new(-38, 18), new(22, 18), 0xb5453a, "hall"),
        (new(-38, -56), new(20, 16), 0xd07a2c, "hall"),
        (new(-18, 38), new(14, 14), 0xe8e2d2, "stupa"),
        (new(-20, -38), new(12, 12), 0x8a3b34, "hall"),
        // East: Theravada.
        (new(38, 10), new(22, 18), 0xf2efe6, "thai"),
        (new(38, -40), new(20, 18), 0xd4a62a, "stupa"),
        (new(38, 44), new(18, 14), 0xc0623a, "hall"),
        (new(18, -60), new(12, 12), 0xe5c15a, "stupa"),
        (new(20, 26), new(12, 12), 0xa8483c, "hall"),
    ];

    /// <summary>Where the demo content's locations stand, by name, and the zone each belongs to.</summary>
    public static readonly IReadOnlyDictionary<string, (Vector2 Place, Zone Zone)> KnownPlaces =
        new Dictionary<string, (Vector2, Zone)>(StringComparer.OrdinalIgnoreCase)
        {
            ["Maya Devi Temple"] = (MayaDeviTemple + new Vector2(0, 3), Zone.SacredGarden),
            ["Ashoka Pillar"] = (AshokaPillar, Zone.SacredGarden),
            ["Puskarini Pond"] = (PuskariniPond + new Vector2(9, -5), Zone.SacredGarden),
            ["Sacred Garden"] = (new Vector2(26, -132), Zone.SacredGarden),
            ["World Peace Pagoda"] = (PeacePagoda, Zone.LumbiniVillage),
            ["Lumbini Museum"] = (Museum, Zone.LumbiniVillage),
            ["Eternal Peace Flame"] = (PeaceFlame, Zone.MonasticEnclave),
            ["Royal Thai Monastery"] = (new Vector2(38, 10), Zone.MonasticEnclave),
            ["Myanmar Golden Temple"] = (new Vector2(38, -40), Zone.MonasticEnclave),
            ["Great Lotus Stupa"] = (new Vector2(-38, -20), Zone.MonasticEnclave),
        };

    /// <summary>The zone a location without a known place belongs to, guessed from the words of its name.</summary>
    public static Zone ZoneOf(string name)
    {
        string n = name.ToLowerInvariant();
        if (n.Contains("village") || n.Contains("museum") || n.Contains("pagoda") || n.Contains("institute") || n.Contains("cultural"))
            return Zone.LumbiniVillage;
        if (n.Contains("monast") || n.Contains("temple") || n.Contains("stupa") || n.Contains("gompa") || n.Contains("vihar") || n.Contains("canal") || n.Contains("flame"))
            return Zone.MonasticEnclave;
        return Zone.SacredGarden;
    }

    /// <summary>
    /// A place for the <paramref name="ordinal"/>-th location of a zone that has no known place: spread
    /// on a grid across the zone, clear of its centre line, so pins do not stack.
    /// </summary>
    public static Vector2 SpotInZone(Zone zone, int ordinal)
    {
        var a = ZoneArea(zone);
        int col = ordinal % 4, row = ordinal / 4 % 3;
        float x = a.MinX + 14 + col * (a.MaxX - a.MinX - 28) / 3;
        float z = a.MaxZ - 24 - row * (a.MaxZ - a.MinZ - 48) / 2;
        if (MathF.Abs(x) < 8) x += 12;
        return new Vector2(x, z);
    }
}
