/*
 * Draws the Lumbini site plan onto an SKCanvas as flat layers, with positions and sizes taken from
 * LumbiniPlan in world units. The public methods paint one theme apiece and hold no progress
 * between them, so the order of calls decides what lies on top. Fields must come first because it
 * clears the whole canvas, then SiteGrounds, whose opaque lawn would bury the zones, then the
 * zones and the pagoda, and Lettering last so that trees and roofs do not cover the names. They
 * share the canvas, the scale and one seeded random sequence, so the order also decides where the
 * scattered trees fall. Small helpers turn world units into pixels and build the paints.
 */
using System.Numerics;
using HeritageTour.Content.Demo.Painting;
using SkiaSharp;
using static HeritageTour.Places.LumbiniPlan;

namespace HeritageTour.Places;

/// <summary>Paints in world units: x east, z north; the picture's top edge is the map's north.</summary>
internal sealed class LumbiniMapPainter(SKCanvas c, float ppu)
{
    // The picture's palette, shared with the field tile painted around it.
    static readonly SKColor Field = LumbiniMapPicture.Field, FieldDark = LumbiniMapPicture.FieldDark, FieldLight = LumbiniMapPicture.FieldLight;
    static readonly SKColor Lawn = LumbiniMapPicture.Lawn, LawnDark = LumbiniMapPicture.LawnDark;
    static readonly SKColor Water = LumbiniMapPicture.Water, WaterEdge = LumbiniMapPicture.WaterEdge;
    static readonly SKColor Path = LumbiniMapPicture.Path, PathEdge = LumbiniMapPicture.PathEdge;
    static readonly SKColor Brick = LumbiniMapPicture.Brick, Ink = LumbiniMapPicture.Ink;
    static readonly SKColor TreeLight = LumbiniMapPicture.TreeLight, TreeDark = LumbiniMapPicture.TreeDark;

    /// <summary>
    /// The fixed seed makes the picture the same on each run with the same runtime and plan. The
    /// fields and trees draw from this one sequence, so adding, removing or reordering a draw
    /// shifts whatever is scattered after it.
    /// </summary>
    readonly Random _random = new(2570);

    /// <summary>
    /// World z grows north while pixel y grows down, so z is measured back from MaxZ. A point 10
    /// units east of MinX and 5 south of MaxZ lands at (10 * ppu, 5 * ppu). The Vector2 overloads
    /// carry z in Y.
    /// </summary>
    SKPoint P(float x, float z) => new((x - Map.MinX) * ppu, (Map.MaxZ - z) * ppu);
    SKPoint P(Vector2 v) => P(v.X, v.Y);
    float L(float units) => units * ppu;
    /// <summary>
    /// Takes the south-west corner and then the north-east one. The z values swap places, since the
    /// larger z gives the smaller pixel y and so the rectangle's top.
    /// </summary>
    SKRect R(float x0, float z0, float x1, float z1) { var a = P(x0, z1); var b = P(x1, z0); return new SKRect(a.X, a.Y, b.X, b.Y); }
    SKRect R(Area a) => R(a.MinX, a.MinZ, a.MaxX, a.MaxZ);
    SKRect R(Vector2 centre, Vector2 size) => R(centre.X - size.X / 2, centre.Y - size.Y / 2, centre.X + size.X / 2, centre.Y + size.Y / 2);

    /// <summary>
    /// Returns a new paint that the caller owns and must dispose, which is why the calls sit in
    /// using statements.
    /// </summary>
    static SKPaint Fill(SKColor colour) => new() { Color = colour, IsAntialias = true, Style = SKPaintStyle.Fill };
    /// <summary>
    /// The width is given in world units, so lines keep their proportion at another ppu. The round
    /// caps carry a line half its width past both end points.
    /// </summary>
    SKPaint Stroke(SKColor colour, float units) => new()
    {
        Color = colour, IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = L(units),
        StrokeCap = SKStrokeCap.Round, StrokeJoin = SKStrokeJoin.Round,
    };

    /// <summary>
    /// Takes one number from the shared sequence and returns a value from min up to max. C#
    /// evaluates arguments left to right, so in a call with several Next arguments their order
    /// matters too.
    /// </summary>
    float Next(float min, float max) => min + (float)_random.NextDouble() * (max - min);

    // ---------------------------------------------------------------- ground

    public void Fields()
    {
        // Wipes whatever is already on the canvas, so this layer can only be the first.
        c.Clear(Field);
        // Paddy fields in strips, each a slightly different green or straw.
        SKColor[] tints = [Field, FieldDark, FieldLight, new(191, 198, 155), new(201, 203, 163)];
        // Strips are 20 units deep and split into fields 14 to 30 wide. The inner loop has no step
        // of its own: x advances by the drawn width, which is at least 14, so it ends. The last
        // field of a strip may reach past MaxX.
        for (float z = Map.MinZ; z < Map.MaxZ; z += 20)
            for (float x = Map.MinX; x < Map.MaxX;)
            {
                float w = Next(14, 30);
                using var f = Fill(tints[_random.Next(tints.Length)]);
                // The 0.4 trimmed from each side leaves 0.8 units of the background between
                // neighbours, and the bund lines drawn below run along the middle of the gaps
                // between strips.
                c.DrawRect(R(x + 0.4f, z + 0.4f, x + w - 0.4f, z + 19.6f), f);
                x += w;
            }
        // Field bunds and farm tracks.
        using var bund = Stroke(new SKColor(170, 170, 130, 160), 0.35f);
        for (float z = Map.MinZ; z <= Map.MaxZ; z += 20) c.DrawLine(P(Map.MinX, z), P(Map.MaxX, z), bund);
        using var track = Stroke(PathEdge, 1.6f);
        // Both tracks lean 4 units inwards on the way north, from -88 to -84 and from 90 to 86.
        c.DrawLine(P(-88, Map.MinZ), P(-84, Map.MaxZ), track);
        c.DrawLine(P(90, Map.MinZ), P(86, Map.MaxZ), track);
    }

    public void SiteGrounds()
    {
        // The master plan's rectangle: lawn inside a belt of trees and a perimeter road.
        using (var road = Fill(Path)) c.DrawRect(R(Site.MinX - 6, Site.MinZ - 6, Site.MaxX + 6, Site.MaxZ + 6), road);
        using (var ground = Fill(new SKColor(170, 192, 130))) c.DrawRect(R(Site), ground);
        using (var edge = Stroke(PathEdge, 0.5f)) c.DrawRect(R(Site.MinX - 6, Site.MinZ - 6, Site.MaxX + 6, Site.MaxZ + 6), edge);
        // Trees stand every 3.2 units along the west and east edges, 1.5 to 3.5 units inside, with
        // their z shifted by up to 0.6 so that the row does not look ruled.
        for (float z = Site.MinZ + 2; z < Site.MaxZ; z += 3.2f)
        {
            Tree(Site.MinX + Next(1.5f, 3.5f), z + Next(-0.6f, 0.6f), Next(1.4f, 2.2f));
            Tree(Site.MaxX - Next(1.5f, 3.5f), z + Next(-0.6f, 0.6f), Next(1.4f, 2.2f));
        }
        // The south and north rows start 4 units in and stop 2 short, because the side belts
        // already fill the corners.
        for (float x = Site.MinX + 4; x < Site.MaxX - 2; x += 3.2f)
        {
            Tree(x, Site.MinZ + Next(1.5f, 3.5f), Next(1.4f, 2.2f));
            Tree(x, Site.MaxZ - Next(1.5f, 3.5f), Next(1.4f, 2.2f));
        }
        // Cross roads between the zones.
        using var cross = Fill(Path);
        // Painted after the tree belt, so the 5-unit roads cut through it at both ends and reach
        // the perimeter road.
        foreach (float z in new[] { -80f, 60f })
        {
            c.DrawRect(R(Site.MinX, z - 2.5f, Site.MaxX, z + 2.5f), cross);
            using var line = Stroke(PathEdge, 0.3f);
            c.DrawLine(P(Site.MinX, z - 2.5f), P(Site.MaxX, z - 2.5f), line);
            c.DrawLine(P(Site.MinX, z + 2.5f), P(Site.MaxX, z + 2.5f), line);
        }
    }

    /// <summary>
    /// Paints from the bottom up: shadow, dark crown, light spot. The shadow is offset right and
    /// down and the light spot left and up, as if lit from the north-west, which the buildings'
    /// shadows follow too. For radius 2 the shadow moves 0.6 east and 0.7 south, and the light spot
    /// has radius 1.24.
    /// </summary>
    void Tree(float x, float z, float radius)
    {
        var centre = P(x, z);
        using (var shadow = Fill(new SKColor(40, 60, 30, 70))) c.DrawCircle(centre.X + L(radius * 0.3f), centre.Y + L(radius * 0.35f), L(radius), shadow);
        using (var dark = Fill(TreeDark)) c.DrawCircle(centre, L(radius), dark);
        using var light = Fill(TreeLight);
        c.DrawCircle(centre.X - L(radius * 0.25f), centre.Y - L(radius * 0.25f), L(radius * 0.62f), light);
    }

    /// <summary>
    /// Scatters up to count trees evenly over the area; count is the number of tries, and a try
    /// that keepOut rejects is not repeated. A rejected try uses two random numbers and a planted
    /// tree three, so changing a keepOut rule moves the later trees as well. Only the centre is
    /// tested, so a rule must leave room for the crown.
    /// </summary>
    void Trees(Area a, int count, float min = 1.2f, float max = 2f, Func<Vector2, bool>? keepOut = null)
    {
        for (int i = 0; i < count; i++)
        {
            var v = new Vector2(Next(a.MinX, a.MaxX), Next(a.MinZ, a.MaxZ));
            if (keepOut?.Invoke(v) == true) continue;
            Tree(v.X, v.Y, Next(min, max));
        }
    }

    // ---------------------------------------------------------------- Sacred Garden

    public void SacredGarden()
    {
        var zone = ZoneArea(Zone.SacredGarden);
        // A crown has at most radius 2.3, so one centred 8 units outside GardenRadius can reach in
        // to 5.7; the levee, painted next out to 6, covers that edge. The strip of 8 units either
        // side of x = 0 stays free for the road north.
        Trees(new Area(zone.MinX + 5, zone.MinZ + 5, zone.MaxX - 5, zone.MaxZ - 5), 260, 1.3f, 2.3f,
            v => Vector2.Distance(v, GardenCentre) < GardenRadius + 8 || MathF.Abs(v.X) < 8);
        // The circular levee and the ring of water around the garden.
        var centre = P(GardenCentre);
        // Concentric discs and rings, each laid over the one before. With R for GardenRadius, the
        // edge ring covers R - 1.6 to R + 3.6 and the water R - 1.1 to R + 3.1, which leaves a rim
        // of 0.5 on both sides. The lawn fills up to R - 2 and the walk covers R - 7.2 to R - 4.8.
        using (var levee = Fill(new SKColor(160, 186, 120))) c.DrawCircle(centre, L(GardenRadius + 6), levee);
        using (var ring = Stroke(WaterEdge, 5.2f)) c.DrawCircle(centre, L(GardenRadius + 1), ring);
        using (var ring = Stroke(Water, 4.2f)) c.DrawCircle(centre, L(GardenRadius + 1), ring);
        using (var lawn = Fill(Lawn)) c.DrawCircle(centre, L(GardenRadius - 2), lawn);
        using (var walk = Stroke(Path, 2.4f)) c.DrawCircle(centre, L(GardenRadius - 6), walk);
        // The road north from the garden's gate to the canal, and the bridge over the ring.
        using (var road = Fill(Path)) c.DrawRect(R(-3, GardenCentre.Y + GardenRadius - 8, 3, CanalSouth - 2), road);
        // Runs from 3 units inside GardenRadius to 6 outside, enough to span the ring of water,
        // and is 8 wide against the road's 6. It must come after both.
        using (var bridge = Fill(new SKColor(214, 196, 168))) c.DrawRect(R(-4, GardenCentre.Y + GardenRadius - 3, 4, GardenCentre.Y + GardenRadius + 6), bridge);
        // The brick platform of the temple precinct with its paths.
        using (var court = Fill(new SKColor(214, 178, 140))) c.DrawRoundRect(R(-24, -190, 24, -140), L(3), L(3), court);
        using (var path = Fill(Path))
        {
            // Leads from the platform's north edge to the middle of the ring walk, overlapping the
            // start of the north road by 2 units so that no lawn shows between them.
            c.DrawRect(R(-2, -140, 2, GardenCentre.Y + GardenRadius - 6), path);
            c.DrawRect(R(-GardenRadius + 6, -166, -24, -163), path);
            c.DrawRect(R(24, -166, GardenRadius - 6, -163), path);
        }
        // Foundations of ancient monasteries and stupas.
        using var ruin = Stroke(Brick, 0.9f);
        using var ruinFill = Fill(new SKColor(196, 128, 96));
        // Each entry is a south-west corner followed by width and depth: (-20, -148, 6, 5) covers
        // x -20 to -14 and z -148 to -143. The first four lie on the brick platform, the last two
        // on the lawn north of it.
        foreach (var (x, z, w, h) in new[] { (-20f, -148f, 6f, 5f), (-19f, -184f, 7f, 5f), (16f, -184f, 6f, 6f), (18f, -144f, 5f, 4f), (-30f, -126f, 8f, 6f), (28f, -120f, 6f, 6f) })
        {
            var r = R(x, z, x + w, z + h);
            c.DrawRect(r, ruinFill);
            c.DrawRect(r, ruin);
        }
        foreach (var (x, z) in new[] { (-8f, -186f), (10f, -188f), (-34f, -160f), (34f, -170f) })
        {
            c.DrawCircle(P(x, z), L(2), ruinFill);
            c.DrawCircle(P(x, z), L(2), ruin);
        }
        // Puskarini: a sunken pond with stepped brick sides.
        var pond = R(PuskariniPond, new Vector2(22, 11));
        // The whole 22 by 11 rectangle is filled with brick first. Step lines follow at 0.6, 1.2
        // and 1.8 units inside, and the water starts at 2.4, leaving a surface of 17.2 by 6.2.
        using (var steps = Fill(Brick)) c.DrawRect(pond, steps);
        using (var stepLines = Stroke(new SKColor(214, 150, 110), 0.25f))
            for (int i = 1; i <= 3; i++) { var s = pond; s.Inflate(-L(0.6f * i), -L(0.6f * i)); c.DrawRect(s, stepLines); }
        // SKRect is a struct, so this is a copy and pond keeps its size. A negative Inflate
        // shrinks the rectangle by that amount on every side.
        var waterRect = pond; waterRect.Inflate(-L(2.4f), -L(2.4f));
        using (var w = Fill(Water)) c.DrawRect(waterRect, w);
        // The great bodhi tree hung with prayer flags.
        Tree(BodhiTree.X, BodhiTree.Y, 5.5f);
        SKColor[] flags = [new(40, 90, 200), new(240, 240, 240), new(210, 40, 40), new(40, 150, 70), new(240, 200, 30)];
        // Four lines at right angles, turned by 0.4 radians, carry eight flags each at 2.2 to 10.6
        // units from the trunk. The crown has radius 5.5, so from the fourth flag, at 5.8, they
        // hang beyond it. The colours repeat after five.
        for (int line = 0; line < 4; line++)
        {
            var a = P(BodhiTree.X, BodhiTree.Y);
            float angle = line * MathF.PI / 2 + 0.4f;
            for (int k = 1; k <= 8; k++)
            {
                float d = L(1 + k * 1.2f);
                using var flag = Fill(flags[k % flags.Length]);
                c.DrawRect(SKRect.Create(a.X + MathF.Cos(angle) * d, a.Y + MathF.Sin(angle) * d, L(0.7f), L(0.7f)), flag);
            }
        }
        // The Maya Devi Temple: a white hall with a stepped roof and a small spire.
        var temple = R(MayaDeviTemple, new Vector2(16, 14));
        // The shadow is the same rectangle moved 1 unit east and 1.2 south; adding to Top and
        // Bottom moves it south because pixel y grows down. It goes under the wall, so only the
        // offset strip shows.
        using (var shadow = Fill(new SKColor(60, 50, 40, 90))) c.DrawRect(temple with { Left = temple.Left + L(1), Right = temple.Right + L(1), Top = temple.Top + L(1.2f), Bottom = temple.Bottom + L(1.2f) }, shadow);
        using (var wall = Fill(new SKColor(246, 244, 238))) c.DrawRect(temple, wall);
        using (var edge = Stroke(new SKColor(170, 160, 150), 0.35f)) { c.DrawRect(temple, edge); var inner = temple; inner.Inflate(-L(3), -L(3)); c.DrawRect(inner, edge); }
        using (var spire = Fill(new SKColor(214, 170, 60))) c.DrawCircle(P(MayaDeviTemple), L(1.6f), spire);
        // The Ashoka pillar: a round shaft with its long shadow, fenced.
        var pillar = P(AshokaPillar);
        using (var fence = Stroke(new SKColor(110, 90, 70), 0.3f)) c.DrawRect(R(AshokaPillar, new Vector2(6, 6)), fence);
        // Starts at the pillar's centre and is drawn before the stone, which hides the rounded
        // near end.
        using (var shadow = Stroke(new SKColor(60, 50, 40, 110), 1.2f)) c.DrawLine(pillar, new SKPoint(pillar.X + L(5), pillar.Y + L(2.5f)), shadow);
        using (var stone = Fill(new SKColor(226, 206, 170))) c.DrawCircle(pillar, L(1.3f), stone);
        using (var stoneEdge = Stroke(new SKColor(150, 120, 90), 0.3f)) c.DrawCircle(pillar, L(1.3f), stoneEdge);
    }

    // ---------------------------------------------------------------- monastic zones

    public void MonasticZones()
    {
        var zone = ZoneArea(Zone.MonasticEnclave);
        // Walkways along the canal and the ring roads of each half.
        using (var walk = Fill(Path))
        {
            // Reaches 4 units past the canal on both long sides. The canal painted later covers
            // the middle and leaves a walkway on each bank.
            c.DrawRect(R(CanalX - CanalWidth / 2 - 4, CanalSouth - 2, CanalX + CanalWidth / 2 + 4, CanalNorth + 2), walk);
            c.DrawRect(R(-62, -76, -56, 56), walk);
            c.DrawRect(R(56, -76, 62, 56), walk);
            foreach (float z in new[] { -40f, 0f, 30f })
            {
                c.DrawRect(R(-56, z - 1.5f, -8, z + 1.5f), walk);
                c.DrawRect(R(8, z - 1.5f, 56, z + 1.5f), walk);
            }
        }
        // Keeps trees off the canal strip, the monastery plots with 2 units to spare, and the
        // roads. The ring roads are centred on x = -59 and 59, so one test on the distance from 59
        // serves both. Crowns can still overhang: a tree 3 units from a side road's middle with
        // radius 2 covers half a unit of it.
        Trees(new Area(zone.MinX + 5, zone.MinZ + 5, zone.MaxX - 5, zone.MaxZ - 5), 220, 1.1f, 2f,
            v => MathF.Abs(v.X) < 9 || Monasteries.Any(m => MathF.Abs(v.X - m.Centre.X) < m.Size.X / 2 + 2 && MathF.Abs(v.Y - m.Centre.Y) < m.Size.Y / 2 + 2)
                 || MathF.Abs(MathF.Abs(v.X) - 59) < 4 || new[] { -40f, 0f, 30f }.Any(z => MathF.Abs(v.Y - z) < 3));
        // Rows of trees along the canal.
        for (float z = CanalSouth; z <= CanalNorth; z += 4)
        {
            Tree(CanalX - CanalWidth / 2 - 6.5f, z, 1.5f);
            Tree(CanalX + CanalWidth / 2 + 6.5f, z + 2, 1.5f);
        }
        // The long central canal.
        var canal = R(CanalX - CanalWidth / 2, CanalSouth, CanalX + CanalWidth / 2, CanalNorth);
        using (var bank = Fill(WaterEdge)) c.DrawRect(canal, bank);
        // Shrinks only sideways, so the bank shows along the two long sides while the water runs
        // right to both ends.
        var inner = canal; inner.Inflate(-L(0.6f), 0);
        using (var w = Fill(Water)) c.DrawRect(inner, w);
        using (var ripple = Stroke(new SKColor(150, 196, 220), 0.2f))
            for (float z = CanalSouth + 3; z < CanalNorth; z += 7) c.DrawLine(P(CanalX - 1.5f, z), P(CanalX + 1.5f, z + 0.5f), ripple);
        // Bridges across it.
        using (var bridge = Fill(new SKColor(222, 206, 178)))
            foreach (float z in new[] { -40f, 0f, 30f, 60f, 100f }) c.DrawRect(R(CanalX - CanalWidth / 2 - 1, z - 1.6f, CanalX + CanalWidth / 2 + 1, z + 1.6f), bridge);
        // Roof holds its colour packed as red, green and blue, eight bits each; the byte casts
        // drop the higher bits. For example, 0xB05C46 gives 176, 92, 70.
        foreach (var m in Monasteries) Monastery(m.Centre, m.Size, new SKColor((byte)(m.Roof >> 16), (byte)(m.Roof >> 8), (byte)m.Roof), m.Style);
        // The Eternal Peace Flame on its round platform at the canal's southern end.
        var flame = P(PeaceFlame);
        // The discs go from largest to smallest, since each would hide a smaller one painted
        // before it.
        using (var plinth = Fill(new SKColor(210, 200, 186))) c.DrawCircle(flame, L(3.6f), plinth);
        using (var edge = Stroke(new SKColor(150, 140, 126), 0.3f)) c.DrawCircle(flame, L(3.6f), edge);
        using (var fire = Fill(new SKColor(240, 120, 30))) c.DrawCircle(flame, L(1.5f), fire);
        using (var core = Fill(new SKColor(255, 214, 90))) c.DrawCircle(flame, L(0.7f), core);
    }

    /// <summary>
    /// Draws the walled plot and garden strip alike for each style, then picks the building. A
    /// style other than "stupa" or "thai" gets the hipped-roof hall.
    /// </summary>
    void Monastery(Vector2 centre, Vector2 size, SKColor roof, string style)
    {
        var plot = R(centre, size);
        using (var yard = Fill(new SKColor(222, 210, 186))) c.DrawRect(plot, yard);
        using (var wall = Stroke(new SKColor(150, 120, 96), 0.5f)) c.DrawRect(plot, wall);
        // A garden strip inside the wall.
        var garden = plot; garden.Inflate(-L(1), -L(1));
        using (var g = Stroke(LawnDark, 0.8f)) c.DrawRect(garden, g);
        var b = P(centre);
        using var shadow = Fill(new SKColor(50, 40, 30, 90));
        using var fill = Fill(roof);
        using var ridge = Stroke(Shade(roof, 0.7f), 0.35f);
        // The shorter side sets the stupa's size, so it stays round and inside a long plot. For a
        // 12 by 9 plot s is 9: the base is 6.48 square and the dome 5.4 across.
        float s = MathF.Min(size.X, size.Y);
        switch (style)
        {
            case "stupa":
                c.DrawCircle(b.X + L(0.8f), b.Y + L(1), L(s * 0.3f), shadow);
                using (var base_ = Fill(new SKColor(240, 236, 226))) c.DrawRect(R(centre, new Vector2(s * 0.72f, s * 0.72f)), base_);
                c.DrawCircle(b, L(s * 0.3f), fill);
                c.DrawCircle(b, L(s * 0.3f), ridge);
                c.DrawCircle(b, L(s * 0.14f), ridge);
                using (var tip = Fill(new SKColor(240, 200, 60))) c.DrawCircle(b, L(s * 0.06f), tip);
                break;
            case "thai":
            {
                // The tiles are inset by 1.4 on each side, so the hall must be more than 2.8 in
                // both directions. That needs a plot wider than about 4.5 and deeper than 5.6.
                var hall = R(centre, new Vector2(size.X * 0.62f, size.Y * 0.5f));
                c.DrawRect(hall with { Left = hall.Left + L(0.8f), Right = hall.Right + L(0.8f), Top = hall.Top + L(1), Bottom = hall.Bottom + L(1) }, shadow);
                using (var white = Fill(new SKColor(248, 246, 240))) c.DrawRect(hall, white);
                using (var tiles = Fill(new SKColor(190, 60, 40))) { var r = hall; r.Inflate(-L(1.4f), -L(1.4f)); c.DrawRect(r, tiles); }
                using (var gold = Stroke(new SKColor(220, 170, 50), 0.4f)) c.DrawLine(new SKPoint(hall.Left + L(1.4f), b.Y), new SKPoint(hall.Right - L(1.4f), b.Y), gold);
                // Its pond in front.
                using (var w = Fill(Water)) c.DrawRect(R(centre + new Vector2(0, -size.Y * 0.36f), new Vector2(size.X * 0.5f, 2.2f)), w);
                break;
            }
            default:
            {
                var hall = R(centre, new Vector2(size.X * 0.56f, size.Y * 0.46f));
                c.DrawRect(hall with { Left = hall.Left + L(0.8f), Right = hall.Right + L(0.8f), Top = hall.Top + L(1), Bottom = hall.Bottom + L(1) }, shadow);
                c.DrawRect(hall, fill);
                c.DrawLine(new SKPoint(hall.Left, b.Y), new SKPoint(hall.Right, b.Y), ridge);
                // A hipped roof seen from above: from each corner a 45-degree line runs to the
                // ridge, meeting it half the hall's depth in from the end. In a hall of 10 by 6
                // that is 3 units in, leaving 4 units of ridge between. The hall has to be wider
                // than deep, or the lines cross.
                c.DrawLine(new SKPoint(hall.Left, hall.Top), new SKPoint(hall.Left + hall.Height / 2, b.Y), ridge);
                c.DrawLine(new SKPoint(hall.Left, hall.Bottom), new SKPoint(hall.Left + hall.Height / 2, b.Y), ridge);
                c.DrawLine(new SKPoint(hall.Right, hall.Top), new SKPoint(hall.Right - hall.Height / 2, b.Y), ridge);
                c.DrawLine(new SKPoint(hall.Right, hall.Bottom), new SKPoint(hall.Right - hall.Height / 2, b.Y), ridge);
                break;
            }
        }
    }

    /// <summary>
    /// Scales the three channels and drops the fraction, so at 0.5 a channel of 201 becomes 100.
    /// The result is opaque whatever the alpha given. Keep k between 0 and 1, as a larger one can
    /// pass what a byte holds.
    /// </summary>
    static SKColor Shade(SKColor colour, float k) => new((byte)(colour.Red * k), (byte)(colour.Green * k), (byte)(colour.Blue * k));

    // ---------------------------------------------------------------- village and pagoda

    public void Village()
    {
        var zone = ZoneArea(Zone.LumbiniVillage);
        using (var road = Fill(Path))
        {
            // The side roads keep the x range of the monastic zone's ring roads, so they line up
            // across the cross road at z = 60.
            c.DrawRect(R(-62, 64, -56, 196), road);
            c.DrawRect(R(56, 64, 62, 196), road);
            c.DrawRect(R(-56, 176, 56, 181), road);
            c.DrawRect(R(-56, 118, -8, 121), road);
            c.DrawRect(R(8, 118, 56, 121), road);
        }
        // The numbers repeat the layout drawn in this method, so change them together. The box
        // from 70 to 114 north and 14 to 54 either side holds the houses, while 119.5 and 178.5
        // are the middles of the two cross roads. The car parks are not listed; they are simply
        // painted over whatever trees stand there.
        Trees(new Area(zone.MinX + 5, zone.MinZ + 5, zone.MaxX - 5, zone.MaxZ - 5), 200, 1.1f, 1.9f,
            v => MathF.Abs(v.X) < 9 || Vector2.Distance(v, CanalPool) < 14 || Vector2.Distance(v, Museum) < 14 || Vector2.Distance(v, ResearchInstitute) < 14
                 || (v.Y > 70 && v.Y < 114 && MathF.Abs(v.X) > 14 && MathF.Abs(v.X) < 54) || MathF.Abs(MathF.Abs(v.X) - 59) < 4
                 || MathF.Abs(v.Y - 119.5f) < 3 || MathF.Abs(v.Y - 178.5f) < 3);
        // The round pool where the canal ends.
        var pool = P(CanalPool);
        // Laid over the canal that MonasticZones paints, so this method has to run after it for
        // the pool to cover the water's end.
        using (var bank = Fill(WaterEdge)) c.DrawCircle(pool, L(10), bank);
        using (var w = Fill(Water)) c.DrawCircle(pool, L(9.2f), w);
        using (var isle = Fill(Lawn)) c.DrawCircle(pool, L(3), isle);
        // The museum and the research institute: long low halls with vaulted roofs.
        foreach (var (place, colour) in new[] { (Museum, new SKColor(206, 196, 184)), (ResearchInstitute, new SKColor(196, 188, 176)) })
        {
            using (var court = Fill(new SKColor(226, 216, 196))) c.DrawRect(R(place, new Vector2(22, 18)), court);
            using var hall = Fill(colour);
            using var line = Stroke(new SKColor(140, 130, 118), 0.3f);
            // Three halls 3.6 deep at 5-unit steps leave gaps of 1.4 and take 13.6 of the court's
            // 18 units.
            for (int i = -1; i <= 1; i++)
            {
                var r = R(place + new Vector2(0, i * 5), new Vector2(16, 3.6f));
                c.DrawRect(r, hall);
                c.DrawRect(r, line);
            }
        }
        // The village's guest houses, shops and car parks either side.
        foreach (int side in new[] { -1, 1 })
        {
            for (int row = 0; row < 4; row++)
                for (int col = 0; col < 3; col++)
                {
                    // The side factor mirrors the block across x = 0. Side -1, row 1, column 2
                    // gives (-46, 87); the houses together span x 18 to 50 and z 73 to 112 on each
                    // side.
                    var centre = new Vector2(side * (22 + col * 12), 76 + row * 11);
                    // Adding row and column before the remainder makes the three roof colours run
                    // diagonally, so houses next to each other in a row or column differ.
                    using var roof = Fill(((row + col) % 3) switch { 0 => new SKColor(176, 92, 70), 1 => new SKColor(210, 196, 170), _ => new SKColor(150, 120, 100) });
                    c.DrawRect(R(centre, new Vector2(8, 6)), roof);
                    using var line = Stroke(new SKColor(90, 70, 56), 0.25f);
                    c.DrawRect(R(centre, new Vector2(8, 6)), line);
                }
            using var park = Fill(new SKColor(200, 198, 190));
            c.DrawRect(R(new Vector2(side * 34, 188), new Vector2(26, 9)), park);
            using var bays = Stroke(new SKColor(255, 255, 255, 180), 0.2f);
            for (float x = -12; x <= 12; x += 2) c.DrawLine(P(side * 34 + x, 184), P(side * 34 + x, 192), bays);
        }
    }

    public void Pagoda()
    {
        var centre = P(PeacePagoda);
        // The path from the site's north road.
        using (var path = Fill(Path)) c.DrawRect(R(PeacePagoda.X - 2, Site.MaxZ + 6, PeacePagoda.X + 2, PeacePagoda.Y - PeacePagodaRadius - 4), path);
        using (var garden = Fill(Lawn)) c.DrawCircle(centre, L(PeacePagodaRadius + 9), garden);
        using (var walk = Stroke(Path, 2.2f)) c.DrawCircle(centre, L(PeacePagodaRadius + 4), walk);
        // One tree every 15 degrees, 6 units outside the garden disc's edge, so with radius 1.8
        // the crowns stay clear of it.
        for (int i = 0; i < 24; i++)
        {
            float a = i * MathF.Tau / 24;
            Tree(PeacePagoda.X + MathF.Cos(a) * (PeacePagodaRadius + 15), PeacePagoda.Y + MathF.Sin(a) * (PeacePagodaRadius + 15), 1.8f);
        }
        using (var terrace = Fill(new SKColor(236, 232, 222))) c.DrawCircle(centre, L(PeacePagodaRadius), terrace);
        using (var shadow = Fill(new SKColor(60, 50, 40, 80))) c.DrawCircle(centre.X + L(1.2f), centre.Y + L(1.4f), L(PeacePagodaRadius * 0.62f), shadow);
        using (var dome = Fill(new SKColor(252, 252, 250))) c.DrawCircle(centre, L(PeacePagodaRadius * 0.62f), dome);
        using (var edge = Stroke(new SKColor(190, 186, 176), 0.35f)) { c.DrawCircle(centre, L(PeacePagodaRadius), edge); c.DrawCircle(centre, L(PeacePagodaRadius * 0.62f), edge); }
        using (var spire = Fill(new SKColor(226, 180, 60))) c.DrawCircle(centre, L(1.4f), spire);
    }

    // ---------------------------------------------------------------- lettering

    public void Lettering()
    {
        // A title's band reaches 4.4 units north of its point. These z values put the first two
        // bands 0.3 units south of the cross roads at -80 and 60, so moving a road means moving
        // its title.
        ZoneTitle("SACRED GARDEN", new Vector2(0, -87.2f));
        ZoneTitle("MONASTIC ZONE", new Vector2(0, 52.8f));
        ZoneTitle("NEW LUMBINI VILLAGE", new Vector2(0, 192.8f));
        Caption("West Monastic Zone", new Vector2(-36, -71), 3.2f, true);
        Caption("East Monastic Zone", new Vector2(36, -71), 3.2f, true);
        Caption("Mahayana · Vajrayana", new Vector2(-36, -75.5f), 2.2f, false);
        Caption("Theravada", new Vector2(36, -75.5f), 2.2f, false);
        // Captions for landmarks are offsets from the plan's points and follow them when they
        // move. The offset must clear the drawing: the temple reaches 7 units south of its centre
        // and the name sits at 10.5.
        Caption("Maya Devi Temple", MayaDeviTemple + new Vector2(0, -10.5f), 2.4f, true);
        Caption("Puskarini", PuskariniPond + new Vector2(0, -8.5f), 2.2f, false);
        Caption("Ashoka Pillar", AshokaPillar + new Vector2(-6, 4), 2.2f, false);
        Caption("Eternal Peace Flame", PeaceFlame + new Vector2(0, -5.2f), 2.2f, false);
        Caption("Lumbini Museum", Museum + new Vector2(0, -12.5f), 2.4f, false);
        Caption("Research Institute", ResearchInstitute + new Vector2(0, -12.5f), 2.4f, false);
        Caption("World Peace Pagoda", PeacePagoda + new Vector2(0, -PeacePagodaRadius - 13.5f), 3f, true);
        VerticalCaption("CENTRAL CANAL", new Vector2(CanalX, 40), 2.6f);
        Compass(new Vector2(80, -240));
    }

    void ZoneTitle(string text, Vector2 at)
    {
        using var font = new SKFont(Typography.Title, L(5.6f)) { Subpixel = true, Edging = SKFontEdging.Antialias };
        float spacing = L(1.1f);
        // Sums the letters' widths plus a gap after each, then removes the last gap so that the
        // visible text is centred. Three letters of 10 pixels with a gap of 2 give 34. Letters are
        // measured singly because they are set with extra spacing.
        float width = text.Sum(ch => font.MeasureText(ch.ToString()) + spacing) - spacing;
        var p = P(at);
        // A pale band keeps the name readable over trees and roofs.
        var box = SKRect.Create(p.X - width / 2 - L(3), p.Y - L(4.4f), width + L(6), L(7));
        using (var band = Fill(new SKColor(250, 244, 226, 225))) c.DrawRoundRect(box, L(1), L(1), band);
        using (var rule = Stroke(new SKColor(150, 110, 70), 0.3f)) c.DrawRoundRect(box, L(1), L(1), rule);
        Typography.Spaced(c, text, p.X - width / 2, p.Y + L(1.7f), font, Ink, spacing);
    }

    void Caption(string text, Vector2 at, float size, bool bold)
    {
        using var font = new SKFont(bold ? Typography.SansBold : Typography.Sans, L(size)) { Subpixel = true, Edging = SKFontEdging.Antialias };
        float width = font.MeasureText(text);
        var p = P(at);
        // The halo is the same text stroked first at the same position, with the ink on top. Half
        // of the stroke falls inside the letters, so the visible rim is about 0.14 of the text
        // size.
        using var halo = new SKPaint { Color = new SKColor(250, 246, 232, 230), IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = L(size * 0.28f), StrokeJoin = SKStrokeJoin.Round };
        // DrawText takes the baseline, not the middle; lowering it by 0.35 of the text size
        // roughly centres capitals on the point.
        c.DrawText(text, p.X - width / 2, p.Y + L(size * 0.35f), SKTextAlign.Left, font, halo);
        using var ink = Fill(Ink);
        c.DrawText(text, p.X - width / 2, p.Y + L(size * 0.35f), SKTextAlign.Left, font, ink);
    }

    void VerticalCaption(string text, Vector2 at, float size)
    {
        var p = P(at);
        c.Save();
        // Turns the canvas a quarter anticlockwise about the caption's own point, so text laid out
        // as if horizontal reads upwards and stays centred there. Without the Restore below, the
        // compass drawn next would be turned too.
        c.RotateDegrees(-90, p.X, p.Y);
        using var font = new SKFont(Typography.SansBold, L(size)) { Subpixel = true, Edging = SKFontEdging.Antialias };
        float spacing = L(0.8f);
        float width = text.Sum(ch => font.MeasureText(ch.ToString()) + spacing) - spacing;
        Typography.Spaced(c, text, p.X - width / 2, p.Y + L(size * 0.35f), font, new SKColor(236, 246, 250), spacing);
        c.Restore();
    }

    void Compass(Vector2 at)
    {
        var p = P(at);
        using (var disc = Fill(new SKColor(250, 244, 226, 230))) c.DrawCircle(p, L(9), disc);
        using (var ring = Stroke(Ink, 0.35f)) c.DrawCircle(p, L(9), ring);
        using var north = new SKPath();
        // The tip points up the picture, which is north because P flips z. Both needles reach 7
        // units from the centre, inside the disc's radius of 9.
        north.MoveTo(p.X, p.Y - L(7)); north.LineTo(p.X + L(2.4f), p.Y); north.LineTo(p.X - L(2.4f), p.Y); north.Close();
        using (var red = Fill(new SKColor(176, 50, 40))) c.DrawPath(north, red);
        using var south = new SKPath();
        south.MoveTo(p.X, p.Y + L(7)); south.LineTo(p.X + L(2.4f), p.Y); south.LineTo(p.X - L(2.4f), p.Y); south.Close();
        using (var ink = Fill(Ink)) c.DrawPath(south, ink);
        using var font = new SKFont(Typography.SansBold, L(3)) { Subpixel = true, Edging = SKFontEdging.Antialias };
        float w = font.MeasureText("N");
        using var letter = Fill(Ink);
        // The baseline lies 9.6 units above the centre, just outside the ring, so the letter
        // stands on top of the disc.
        c.DrawText("N", p.X - w / 2, p.Y - L(9.6f), SKTextAlign.Left, font, letter);
    }
}
