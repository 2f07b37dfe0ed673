/*
 * Offers two entry points that work in the same frame: one reports an element's size from a table,
 * the other scales the canvas and hands the element to the drawing method for its kind. The
 * buildings are stacked from the ground up, often with a running y that becomes more negative, and
 * later shapes cover earlier ones. Random details come from a generator seeded by the caller, so
 * the same element and seed repeat the same picture. Sizes in the table and in the drawings are
 * written separately and have to be kept in step by hand.
 */
using SkiaSharp;
using static HeritageTour.Content.Demo.Painting.Ink;

namespace HeritageTour.Content.Demo.Painting;

/// <summary>
/// Draws each kind of element as seen from the front, in metres: x to the right with 0 at the centre,
/// y downwards with the foot at 0 (so the top is at y = -height). The same drawing serves flat pictures
/// and, as a billboard standing on the ground, the panoramas.
/// </summary>
public static class ElementPainter
{
    /// <summary>Extent of an element in metres: left and right of its centre, and height above its foot.</summary>
    public readonly record struct Extent(float Left, float Right, float Height)
    {
        /// <summary>
        /// Left is negative, so subtracting it adds the two sides: -46 and 46 give 92.
        /// </summary>
        public float Width => Right - Left;
    }

    /// <summary>The extent of <paramref name="e"/> at its scale.</summary>
    public static Extent Measure(Element e)
    {
        // Scales the three numbers alike, just as Paint scales the canvas. The widest stupa at
        // scale 0.5 measures (-23, 23, 23).
        var (l, r, h) = UnitExtent(e.Kind, e.Variant);
        float s = (float)e.Scale;
        return new Extent(l * s, r * s, h * s);
    }

    /// <summary>
    /// Sizes at scale 1, to be changed together with the drawing of the same kind. A pagoda's
    /// height is worked out from its variant: 23 means three tiers on two steps, so 8 + 17.4 + 2.2
    /// = 27.6. Stupa variants without a row of their own share the last one, and a kind that isn't
    /// listed gets a box 10 wide and 5 high.
    /// </summary>
    static (float L, float R, float H) UnitExtent(ElementKind kind, int variant) => kind switch
    {
        ElementKind.Stupa => variant switch
        {
            1 => (-46, 46, 46), // Boudha: wide terraces, flags far out
            3 => (-24, 24, 35), // white peace stupa
            4 => (-16, 16, 31), // Tibetan chorten-temple
            5 => (-13, 13, 37), // golden bell stupa
            _ => (-30, 30, 44),
        },
        ElementKind.Pagoda => (-12, 12, 8 + 5.8f * Math.Max(1, variant % 10) + (variant / 10 % 10) * 1.1f),
        ElementKind.Palace => variant == 2 ? (-16, 16, 37) : (-34, 34, variant == 3 ? 44 : 29),
        ElementKind.Shikhara => (-8, 8, 27),
        ElementKind.DomedTemple => (-38, 38, 38),
        ElementKind.Pillar => variant == 1 ? (-1.6f, 1.6f, 11) : (-3.2f, 3.2f, 7),
        ElementKind.MayaDeviTemple => (-15, 15, 16),
        ElementKind.Tree => (-7, 7, 13),
        ElementKind.BodhiTree => (-17, 17, 23),
        ElementKind.Conifer => (-3, 3, 16),
        ElementKind.Museum => (-30, 30, 9),
        ElementKind.Flame => (-2.2f, 2.2f, 3.2f),
        ElementKind.ThaiTemple => (-17, 17, 23),
        ElementKind.Houses => (-31, 31, 16),
        ElementKind.Rhino => (-2.1f, 2.1f, 1.9f),
        ElementKind.Elephant => (-2.6f, 2.6f, 3.2f),
        ElementKind.Deer => (-0.9f, 0.9f, 1.3f),
        ElementKind.Boat => (-3.6f, 3.6f, 1.7f),
        ElementKind.Island => (-40, 40, 18),
        ElementKind.Chorten => (-10, 10, 8),
        ElementKind.FlagPole => (-1.4f, 1.4f, 9),
        ElementKind.RecliningFigure => (-8, 7, 5),
        ElementKind.Spouts => (-16, 16, 2.6f),
        ElementKind.Peak => (-60, 60, 40),
        _ => (-5, 5, 5),
    };

    /// <summary>Draws <paramref name="e"/> at the canvas origin in metres (the caller scales to pixels).</summary>
    public static void Paint(SKCanvas c, Element e, bool lightFromLeft, int seed)
    {
        // Save and Restore bracket the scaling, so the caller's transform is back in place
        // afterwards. The drawing methods can then use the unscaled metres of UnitExtent.
        c.Save();
        c.Scale((float)e.Scale);
        // A fresh generator for each call makes the picture depend on the seed and not on what was
        // drawn before. The methods take numbers from it in a fixed order, so an extra draw in the
        // middle changes everything that follows it.
        var random = new Random(seed);
        switch (e.Kind)
        {
            case ElementKind.Stupa: Stupa(c, e.Variant, lightFromLeft); break;
            case ElementKind.Pagoda: Pagoda(c, e.Variant, lightFromLeft); break;
            case ElementKind.Palace: Palace(c, e.Variant, lightFromLeft); break;
            case ElementKind.Shikhara: Shikhara(c, lightFromLeft); break;
            case ElementKind.DomedTemple: DomedTemple(c, lightFromLeft); break;
            case ElementKind.Pillar: Pillar(c, e.Variant, lightFromLeft); break;
            case ElementKind.MayaDeviTemple: MayaDeviTemple(c, lightFromLeft); break;
            // The tree is 11 m high with a crown half-width of 5; variant 1 changes nothing but
            // the leaf colour.
            case ElementKind.Tree: Tree(c, random, lightFromLeft, 5, 11, e.Variant == 1 ? C(0x5d7d2c) : C(0x3f6b2a)); break;
            case ElementKind.BodhiTree: BodhiTree(c, random, lightFromLeft); break;
            case ElementKind.Conifer: Conifer(c, e.Variant == 1, lightFromLeft); break;
            case ElementKind.Museum: Museum(c, lightFromLeft); break;
            case ElementKind.Flame: Flame(c); break;
            case ElementKind.ThaiTemple: ThaiTemple(c, lightFromLeft); break;
            case ElementKind.Houses: Houses(c, random, lightFromLeft, e.Variant); break;
            case ElementKind.Rhino: Rhino(c, lightFromLeft); break;
            case ElementKind.Elephant: Elephant(c, lightFromLeft); break;
            case ElementKind.Deer: Deer(c); break;
            case ElementKind.Boat: Boat(c, random); break;
            case ElementKind.Island: Island(c, random, lightFromLeft); break;
            // The same drawing as stupa variant 4, reduced to about a quarter and with flags
            // added.
            case ElementKind.Chorten: ChortenShape(c, lightFromLeft, temple: false); break;
            case ElementKind.FlagPole: FlagPole(c, random); break;
            case ElementKind.RecliningFigure: RecliningFigure(c, lightFromLeft); break;
            case ElementKind.Spouts: Spouts(c); break;
            case ElementKind.Peak: Peak(c, lightFromLeft, e.Variant); break;
        }
        c.Restore();
    }

    // ---- Buddhist ----

    static void Stupa(SKCanvas c, int variant, bool fromLeft)
    {
        // Variants with a shape of their own are drawn elsewhere and return here. What remains, 2
        // included, continues below as the hilltop stupa.
        switch (variant)
        {
            case 1: Boudha(c, fromLeft); return;
            case 3: PeaceStupa(c, fromLeft); return;
            case 4: ChortenShape(c, fromLeft, temple: true); return;
            case 5: Zedi(c, fromLeft); return;
        }
        // Hilltop stupa: whitewashed dome, gilded harmika with the eyes, thirteen gilded rings.
        bool small = variant == 2;
        SKColor white = C(0xf3f0e6), gold = C(0xd4a632);
        // Half the dome's width; the dome is 9 high, so it is slightly flatter than a half circle.
        float R = 10;
        Rect(c, -13.5f, -2.6f, 13.5f, 0, Lit(C(0xd9d4c6), -13.5f, 13.5f, fromLeft));
        Rect(c, -12, -5.2f, 12, -2.6f, Lit(C(0xe8e4d8), -12, 12, fromLeft));
        using (var dome = new SKPath())
        {
            // The oval is centred on the upper terrace at -5.2 and the sweep covers its top half,
            // with Close adding the flat base. The dome peaks at -14.2, a little above the foot of
            // the box at -14, so no gap shows between them.
            dome.AddArc(SKRect.Create(-R, -5.2f - 9, 2 * R, 18), 180, 180);
            dome.Close();
            // The bright centre of the gradient moves to the side the light comes from, which
            // makes the flat shape look round.
            using var paint = new SKPaint
            {
                IsAntialias = true,
                Shader = SKShader.CreateRadialGradient(new SKPoint(fromLeft ? -4 : 4, -11.5f), 13,
                    [Shade(white, 1.05f), Shade(white, 0.72f)], SKShaderTileMode.Clamp),
            };
            c.DrawPath(dome, paint);
        }
        // The small variant differs in two ways: its box is white instead of gold, and it has no
        // prayer flags.
        SKColor box = small ? white : gold;
        Rect(c, -4.4f, -21.4f, 4.4f, -14, Lit(box, -4.4f, 4.4f, fromLeft, 0.2f));
        Rect(c, -5.2f, -22.6f, 5.2f, -21.4f, Lit(Shade(box, 0.9f), -5.2f, 5.2f, fromLeft));
        BuddhaEyes(c, 0, -17.6f, 3.6f);
        float y = -22.6f;
        // Thirteen rings, each 1.2 high, shrink from a half-width of 3.6 to 1.2 and bring y from
        // -22.6 to -38.2. The alternating shade keeps neighbouring rings apart to the eye.
        for (int ring = 0; ring < 13; ring++)
        {
            float w0 = 3.6f - ring * 0.2f, h = 1.2f;
            Rect(c, -w0, y - h, w0, y, Lit(Shade(gold, ring % 2 == 0 ? 1 : 0.86f), -w0, w0, fromLeft));
            y -= h;
        }
        // The lower edge sits 0.2 below the top ring so the two overlap. Simplify can return null,
        // and the empty path then stands in so that Fill still receives a path.
        using (var umbrella = Poly(-3.4f, y + 0.2f, 3.4f, y + 0.2f, 1.6f, y - 2.2f, -1.6f, y - 2.2f)) Fill(c, umbrella.Simplify() ?? new SKPath(), Lit(gold, -3.4f, 3.4f, fromLeft));
        // The tip is at y - 5.8 = -44, exactly the height UnitExtent gives for this stupa; a
        // change to the rings moves it.
        Fill(c, Poly(-0.9f, y - 2.2f, 0.9f, y - 2.2f, 0.15f, y - 5.8f, -0.15f, y - 5.8f), Lit(C(0xe6bf45), -1, 1, fromLeft));
        if (!small)
        {
            // The flag lines start near the top of the spire and end at 22 and 29 on both sides,
            // inside the half-width of 30.
            float top = y - 2;
            PrayerFlags(c, 0, top, -29, -0.6f, 0.9f, 3.5f);
            PrayerFlags(c, 0, top, 29, -0.6f, 0.9f, 3.5f);
            PrayerFlags(c, 0, top + 4, -22, -0.6f, 0.8f, 2.5f);
            PrayerFlags(c, 0, top + 4, 22, -0.6f, 0.8f, 2.5f);
        }
    }

    /// <summary>
    /// Stacks three terraces, a low dome, the box with the eyes and a stepped spire, each starting
    /// from the y where the last one ended. The tip comes to -42.75, under the 46 that UnitExtent
    /// allows.
    /// </summary>
    static void Boudha(SKCanvas c, bool fromLeft)
    {
        SKColor white = C(0xf4f1e7), gold = C(0xd8aa35);
        // Three broad mandala terraces.
        float[] widths = [40, 34, 28];
        float y = 0;
        // Each terrace is 2.6 high with a thin lighter strip along its upper edge, and after three
        // of them y stands at -7.8.
        foreach (var w in widths)
        {
            Rect(c, -w, y - 2.6f, w, y, Lit(Shade(white, 0.93f), -w, w, fromLeft));
            Rect(c, -w, y - 2.6f, w, y - 2.2f, Shade(white, 1.02f));
            y -= 2.6f;
        }
        using (var dome = new SKPath())
        {
            // 42 wide but just 12 high above the terraces, a much flatter dome than that of the
            // hilltop stupa.
            dome.AddArc(SKRect.Create(-21, y - 12, 42, 24), 180, 180);
            dome.Close();
            using var paint = new SKPaint
            {
                IsAntialias = true,
                Shader = SKShader.CreateRadialGradient(new SKPoint(fromLeft ? -7 : 7, y - 8), 20,
                    [Shade(white, 1.05f), Shade(white, 0.74f)], SKShaderTileMode.Clamp),
            };
            c.DrawPath(dome, paint);
            // Saffron arcs painted over the dome.
            using var saffron = Stroke(C(0xe39a2d, 170), 0.9f);
            // Seven arcs spread out from the crown to the dome's foot. The outer ones start up to
            // 3.6 lower, because the dome's surface falls away there and a level start would leave
            // them hanging in the air.
            for (int i = -3; i <= 3; i++)
            {
                using var arc = new SKPath();
                arc.MoveTo(i * 4.6f, y - 11.4f + Math.Abs(i) * 1.2f);
                arc.QuadTo(i * 5.6f + 1.2f, y - 6, i * 6.6f, y);
                c.DrawPath(arc, saffron);
            }
        }
        // Top of the dome, -19.8, on which the box rests.
        float hy = y - 12;
        Rect(c, -4.6f, hy - 6.4f, 4.6f, hy, Lit(white, -4.6f, 4.6f, fromLeft, 0.18f));
        BuddhaEyes(c, 0, hy - 3.4f, 3.8f);
        float py = hy - 6.4f;
        // Thirteen steps of 0.95 narrow from 4.2 to 1.08 and take py from -26.2 to -38.55.
        for (int step = 0; step < 13; step++)
        {
            float w = 4.2f - step * 0.26f;
            Rect(c, -w, py - 0.95f, w, py, Lit(Shade(gold, step % 2 == 0 ? 1 : 0.85f), -w, w, fromLeft));
            py -= 0.95f;
        }
        Fill(c, Poly(-2.4f, py, 2.4f, py, 0.6f, py - 2.2f, -0.6f, py - 2.2f), Lit(gold, -2.4f, 2.4f, fromLeft));
        Fill(c, Poly(-0.5f, py - 2.2f, 0.5f, py - 2.2f, 0.1f, py - 4.2f, -0.1f, py - 4.2f), C(0xe8c14d));
        for (int k = 0; k < 4; k++)
        {
            // Four pairs of flag lines reach 45, 39, 33 and 27 to each side, so the longest pair
            // stays just within the half-width of 46.
            float far = 45 - k * 6;
            PrayerFlags(c, 0, py - 1, -far, -5.5f + k * 0.8f, 0.95f, 3 + k);
            PrayerFlags(c, 0, py - 1, far, -5.5f + k * 0.8f, 0.95f, 3 + k);
        }
    }

    static void PeaceStupa(SKCanvas c, bool fromLeft)
    {
        SKColor white = C(0xf6f5f0), gold = C(0xd9ad3a);
        Rect(c, -23, -2.4f, 23, 0, Lit(C(0xdcd8cf), -23, 23, fromLeft));
        Rect(c, -19, -8, 19, -2.4f, Lit(white, -19, 19, fromLeft, 0.2f));
        // Seven recesses 5 apart, from -15 to 15, set into the wall of the upper platform.
        for (int i = -3; i <= 3; i++) Rect(c, i * 5 - 1.1f, -7, i * 5 + 1.1f, -3, C(0xc8c3b6));
        Rect(c, -4, -2.4f, 4, 0, C(0xbdb7aa));
        using (var dome = new SKPath())
        {
            // A true half circle of radius 14 standing on the platform at -8, so its top is at
            // -22. The block drawn later on top starts at -21.6 and sinks slightly into it.
            dome.AddArc(SKRect.Create(-14, -8 - 14, 28, 28), 180, 180);
            dome.Close();
            using var paint = new SKPaint
            {
                IsAntialias = true,
                Shader = SKShader.CreateRadialGradient(new SKPoint(fromLeft ? -5 : 5, -17), 16,
                    [Shade(white, 1.05f), Shade(white, 0.76f)], SKShaderTileMode.Clamp),
            };
            c.DrawPath(dome, paint);
        }
        // The golden Buddha in a niche of the dome.
        using (var niche = new SKPath())
        {
            // The corner radius is half the width, which turns the top and bottom of the niche
            // into half circles.
            niche.AddRoundRect(SKRect.Create(-3.2f, -19, 6.4f, 8), 3.2f, 3.2f);
            Fill(c, niche.Simplify() ?? new SKPath(), C(0x6b5a44));
        }
        // Head and body must follow the niche, or its dark fill would cover them.
        c.DrawCircle(0, -16.8f, 1.05f, Solid(gold));
        Fill(c, Poly(-2.1f, -11.6f, 2.1f, -11.6f, 1.1f, -15.4f, -1.1f, -15.4f), gold);
        Rect(c, -2.8f, -24, 2.8f, -21.6f, Lit(white, -3, 3, fromLeft));
        Fill(c, Poly(-1.6f, -24, 1.6f, -24, 0.4f, -33.5f, -0.4f, -33.5f), Lit(gold, -1.6f, 1.6f, fromLeft));
        c.DrawCircle(0, -33.8f, 0.6f, Solid(C(0xe8c14d)));
    }

    static void Zedi(SKCanvas c, bool fromLeft)
    {
        SKColor gold = C(0xd6a53a);
        float y = 0;
        // Four steps, each 1.8 high, narrow from 12.5 to 7.7 and get a little brighter on the way
        // up. They leave y at -7.2, and the bell, 7.6 wide at its foot on either side, just fits
        // on the last one.
        for (int i = 0; i < 4; i++)
        {
            float w = 12.5f - i * 1.6f;
            Rect(c, -w, y - 1.8f, w, y, Lit(Shade(gold, 0.8f + i * 0.05f), -w, w, fromLeft));
            y -= 1.8f;
        }
        using var bell = new SKPath();
        // The right side repeats the control points of the left with the sign of x turned, in
        // reverse order. Both must be edited together to keep the bell symmetrical.
        bell.MoveTo(-7.6f, y);
        bell.CubicTo(-7.4f, y - 6, -2.6f, y - 9, -2.2f, y - 16);
        bell.LineTo(2.2f, y - 16);
        bell.CubicTo(2.6f, y - 9, 7.4f, y - 6, 7.6f, y);
        bell.Close();
        Fill(c, bell.Simplify() ?? new SKPath(), Lit(gold, -7.6f, 7.6f, fromLeft, 0.35f));
        float ty = y - 16;
        for (int i = 0; i < 6; i++) Rect(c, -2.2f + i * 0.3f, ty - 1, 2.2f - i * 0.3f, ty, Lit(Shade(gold, i % 2 == 0 ? 1.05f : 0.85f), -2, 2, fromLeft));
        Fill(c, Poly(-0.5f, y - 22, 0.5f, y - 22, 0.08f, y - 29.5f, -0.08f, y - 29.5f), Lit(gold, -0.5f, 0.5f, fromLeft));
        Fill(c, Poly(-1.7f, y - 21, 1.7f, y - 21, 0.5f, y - 23.5f, -0.5f, y - 23.5f), C(0xe9c35a));
    }

    /// <summary>A Himalayan chorten with flags, or at full size the stupa-temple of the Tibetan tradition.</summary>
    static void ChortenShape(SKCanvas c, bool fromLeft, bool temple)
    {
        // A second Save is needed because this method adds its own scaling on top of Paint's; the
        // matching Restore is at the end.
        c.Save();
        // The shape is written about 30 units tall. At 0.26 it comes to about 7.8 m, which fits
        // the 8 m that UnitExtent gives a chorten.
        float k = temple ? 1 : 0.26f;
        c.Scale(k);
        SKColor white = C(0xefece2), gold = C(0xd2a23a), red = C(0xa63a2b);
        Rect(c, -15, -3, 15, 0, Lit(Shade(white, 0.9f), -15, 15, fromLeft));
        Rect(c, -12, -9, 12, -3, Lit(white, -12, 12, fromLeft, 0.22f));
        // Painted over the top of the wall just drawn, so the order of these two matters.
        Rect(c, -12, -9, 12, -8.2f, red);
        Rect(c, -9, -13, 9, -9, Lit(white, -9, 9, fromLeft, 0.22f));
        using (var vase = new SKPath())
        {
            vase.MoveTo(-7, -13);
            vase.CubicTo(-7.5f, -17, -5, -20, -3, -20.5f);
            vase.LineTo(3, -20.5f);
            vase.CubicTo(5, -20, 7.5f, -17, 7, -13);
            vase.Close();
            Fill(c, vase.Simplify() ?? new SKPath(), Lit(white, -7, 7, fromLeft, 0.3f));
        }
        Rect(c, -2.6f, -22.5f, 2.6f, -20.5f, Lit(white, -3, 3, fromLeft));
        Fill(c, Poly(-2.2f, -22.5f, 2.2f, -22.5f, 0.7f, -28.5f, -0.7f, -28.5f), Lit(gold, -2.2f, 2.2f, fromLeft));
        c.DrawCircle(0, -29.2f, 0.8f, Solid(C(0xe8c14d)));
        // Only the small form has flags. Their ends at 38 units shrink with the rest to about 9.9
        // m, inside its half-width of 10.
        if (!temple)
        {
            PrayerFlags(c, 0, -28, -38, -2, 2.4f, 5);
            PrayerFlags(c, 0, -28, 38, -2, 2.4f, 5);
        }
        c.Restore();
    }

    static void ThaiTemple(SKCanvas c, bool fromLeft)
    {
        SKColor white = C(0xf5f3ee), roof = C(0xc24a25), gold = C(0xd8ad3c);
        Rect(c, -16, -1.6f, 16, 0, C(0xd7d2c7));
        Rect(c, -12.5f, -8, 12.5f, -1.6f, Lit(white, -12.5f, 12.5f, fromLeft, 0.2f));
        // Nine pilasters 2.7 apart, drawn over the wall and before the door, which covers the
        // middle one.
        for (int i = -4; i <= 4; i++) Rect(c, i * 2.7f - 0.35f, -8, i * 2.7f + 0.35f, -1.6f, C(0xe3ded3));
        Rect(c, -1.6f, -6.4f, 1.6f, -1.6f, C(0x6a4a2a));
        // Three roofs, each narrower than the one before and set 2.4 higher, with half-widths of
        // 15, 12.8 and 10.6. As the later ones are painted over the earlier, the lowest roof shows
        // mainly along its outer slopes.
        for (int layer = 0; layer < 3; layer++)
        {
            float w = 15 - layer * 2.2f, baseY = -8 - layer * 2.4f, h = 8.5f - layer * 1.2f;
            Fill(c, Poly(-w, baseY + 0.4f, w, baseY + 0.4f, 1.2f, baseY - h, -1.2f, baseY - h), Lit(Shade(roof, 1 - layer * 0.06f), -w, w, fromLeft));
            using var trim = Stroke(gold, 0.35f);
            // Gold lines follow the two sloping edges, using the same corner points as the roof
            // polygon above.
            c.DrawLine(-w, baseY + 0.4f, -1.2f, baseY - h, trim);
            c.DrawLine(w, baseY + 0.4f, 1.2f, baseY - h, trim);
        }
        // Gable and the curled finials on the ridge ends.
        Fill(c, Poly(-3.2f, -9, 3.2f, -9, 0, -14.5f), gold);
        using var horn = Stroke(gold, 0.45f);
        c.DrawLine(-1.2f, -20.5f, -0.2f, -22.5f, horn);
        c.DrawLine(1.2f, -20.5f, 2.2f, -22.3f, horn);
        // Runs for -1 and 1, mirroring the curl at the two lower corners of the widest roof.
        for (int s = -1; s <= 1; s += 2)
        {
            using var curl = new SKPath();
            curl.MoveTo(s * 15, -7.6f);
            curl.QuadTo(s * 16.2f, -8.8f, s * 15.6f, -10);
            c.DrawPath(curl, horn);
        }
    }

    static void MayaDeviTemple(SKCanvas c, bool fromLeft)
    {
        SKColor white = C(0xf4f2ec), brick = C(0x9c5b3f);
        Rect(c, -15, -1.4f, 15, 0, Lit(brick, -15, 15, fromLeft));
        Rect(c, -13.5f, -7.5f, 13.5f, -1.4f, Lit(white, -13.5f, 13.5f, fromLeft, 0.2f));
        // Eleven windows 2.3 apart. The middle one disappears behind the door, which is drawn at
        // the end of the method.
        for (int i = -5; i <= 5; i++) Rect(c, i * 2.3f - 0.45f, -5.6f, i * 2.3f + 0.45f, -3, C(0x6b6a66));
        Rect(c, -13.5f, -7.9f, 13.5f, -7.5f, C(0xdad6cc));
        Rect(c, -9, -10.6f, 9, -7.9f, Lit(white, -9, 9, fromLeft, 0.2f));
        Rect(c, -9, -11, 9, -10.6f, C(0xdad6cc));
        Rect(c, -2.8f, -11.8f, 2.8f, -11, Lit(white, -3, 3, fromLeft));
        using (var dome = new SKPath())
        {
            // The top half of an oval centred at -11.8, the upper edge of the small drum beneath
            // it.
            dome.AddArc(SKRect.Create(-2.4f, -13.6f, 4.8f, 3.6f), 180, 180);
            dome.Close();
            Fill(c, dome.Simplify() ?? new SKPath(), Lit(white, -2.4f, 2.4f, fromLeft, 0.3f));
        }
        Fill(c, Poly(-0.35f, -13.4f, 0.35f, -13.4f, 0.05f, -15.6f, -0.05f, -15.6f), C(0xd4a632));
        // Has to come after the windows: it spans -1.7 to 1.7 and hides the centre window, while
        // the next ones begin at 1.85.
        Rect(c, -1.7f, -5.8f, 1.7f, -1.4f, C(0x4d3b2b));
    }

    static void BodhiTree(SKCanvas c, Random random, bool fromLeft)
    {
        using var bark = Ink.Lit(C(0x5c4a3a), -2, 2, fromLeft);
        // One outline forms the trunk and two limbs that fork to the left and right. The crown
        // drawn next covers the upper ends.
        Fill(c, Poly(-1.6f, 0, 1.6f, 0, 1.0f, -7, 3.5f, -10, 2.6f, -10.4f, 0.3f, -8, -2.4f, -10.6f, -3.2f, -10, -1.0f, -7), C(0x5c4a3a));
        Canopy(c, random, 0, -12.2f, 13.5f, 5.4f, C(0x3d6b2c), fromLeft, 46);
        // Strung after the crown so that the flags hang in front of the leaves.
        PrayerFlags(c, -8, -9, 13.5f, -1.5f, 0.6f, 1.2f);
        PrayerFlags(c, 7, -10, -13.5f, -1.2f, 0.6f, 1.4f);
        PrayerFlags(c, -2, -11, -12, -0.8f, 0.6f, 1.0f);
    }

    static void Tree(SKCanvas c, Random random, bool fromLeft, float halfWidth, float height, SKColor leaf)
    {
        // The trunk ends at 0.55 of the height, close to the crown's centre at 0.62, so its cut
        // end lies among the leaves.
        Fill(c, Poly(-0.35f, 0, 0.35f, 0, 0.22f, -height * 0.55f, -0.22f, -height * 0.55f), C(0x4f3f30));
        Canopy(c, random, 0, -height * 0.62f, halfWidth, height * 0.36f, leaf, fromLeft, 22);
    }

    /// <summary>
    /// Builds a crown from overlapping discs scattered in an oval, each with its own gradient.
    /// Trees and islands share it. Each disc takes three random numbers, for angle, distance and
    /// size, so a different number of discs changes whatever is drawn next from the same generator.
    /// </summary>
    static void Canopy(SKCanvas c, Random random, float cx, float cy, float rx, float ry, SKColor leaf, bool fromLeft, int blobs)
    {
        float lightX = fromLeft ? -1 : 1;
        for (int i = 0; i < blobs; i++)
        {
            // The square root spreads the discs evenly over the oval; a plain random distance
            // would crowd them in the middle.
            double a = random.NextDouble() * Math.PI * 2, d = Math.Sqrt(random.NextDouble());
            // Centres stay within 0.78 and 0.72 of the radii, which leaves room for the discs' own
            // size at the rim.
            float x = cx + (float)(Math.Cos(a) * d) * rx * 0.78f, y = cy + (float)(Math.Sin(a) * d) * ry * 0.72f;
            // Between 0.28 and 0.5 of the smaller of rx and 2.2 × ry, so a very flat crown doesn't
            // get oversized discs. For the ordinary tree that is 1.4 to 2.5 m.
            float r = (0.28f + (float)random.NextDouble() * 0.22f) * Math.Min(rx, ry * 2.2f);
            // Discs on the lit side and higher up are brighter. Up means a smaller y, so the
            // subtracted term adds light there. A disc at the exact centre gets 0.88.
            float lit = 0.72f + 0.32f * (float)((x - cx) / rx * lightX * 0.5 + 0.5) - 0.18f * (float)((y - cy) / ry);
            using var paint = new SKPaint
            {
                IsAntialias = true,
                Shader = SKShader.CreateRadialGradient(new SKPoint(x + lightX * r * 0.35f, y - r * 0.35f), r * 1.1f,
                    [Shade(leaf, lit * 1.18f), Shade(leaf, lit * 0.72f)], SKShaderTileMode.Clamp),
            };
            c.DrawCircle(x, y, r, paint);
        }
    }

    static void Conifer(SKCanvas c, bool snowy, bool fromLeft)
    {
        Rect(c, -0.3f, -2, 0.3f, 0, C(0x4a3a2c));
        SKColor needle = C(0x244a33);
        // Five triangles from the bottom up, with half-widths from 3 down to 1. Each is 4.2 high
        // but starts just 2.4 above the last, so they overlap and leave no trunk between them. The
        // top reaches -15.2.
        for (int i = 0; i < 5; i++)
        {
            float w = 3 - i * 0.5f, y = -1.4f - i * 2.4f;
            Fill(c, Poly(-w, y, w, y, 0, y - 4.2f), Lit(needle, -w, w, fromLeft, 0.35f));
            if (snowy) Fill(c, Poly(-w * 0.5f, y - 2.2f, w * 0.5f, y - 2.2f, 0, y - 4.2f), C(0xeef2f5));
        }
    }

    static void FlagPole(SKCanvas c, Random random)
    {
        Rect(c, -0.09f, -9, 0.09f, 0, C(0x6b5a45));
        SKColor[] colours = [C(0xf4f1e8), C(0x2a5db0), C(0xc8302c), C(0x2f8f4e), C(0xf2c230)];
        // The single random choice here: one of five banner colours.
        var colour = colours[random.Next(colours.Length)];
        using var banner = new SKPath();
        // Starts at the pole's right edge, goes down the inner side and returns up the outer one,
        // with both sides bowed so that the cloth seems to stir.
        banner.MoveTo(0.09f, -8.8f);
        banner.QuadTo(0.8f, -6, 0.5f, -2.6f);
        banner.LineTo(1.3f, -2.8f);
        banner.QuadTo(1.5f, -6, 0.9f, -8.8f);
        banner.Close();
        Fill(c, banner.Simplify() ?? new SKPath(), colour);
    }

    // ---- Hindu and royal ----

    /// <summary>Variant = tiers (1..5) + 10 × plinth steps; roof colour from the hundreds: 0 copper, 1 gold, 2 dark tile.</summary>
    static void Pagoda(SKCanvas c, int variant, bool fromLeft)
    {
        // Takes the variant apart digit by digit: 123 gives three tiers, two plinth steps and a
        // gold roof. The clamp turns a tier digit of 0 into 1 and anything above 5 into 5.
        int tiers = Math.Clamp(variant % 10, 1, 5), steps = (variant / 10) % 10, roofKind = variant / 100;
        SKColor brick = C(0xa4452e), wood = C(0x4a2c1b);
        SKColor roof = roofKind switch { 1 => C(0xd9a93a), 2 => C(0x3b2a22), _ => C(0x8a5a3a) };
        float y = 0;
        // Each step is 1.1 high and 0.9 narrower on each side than the one below, with a pale
        // strip along its top edge. With no steps y stays at 0 and the walls stand on the ground.
        for (int s = 0; s < steps; s++)
        {
            float w = 9 - s * 0.9f;
            Rect(c, -w, y - 1.1f, w, y, Lit(Shade(brick, 0.92f), -w, w, fromLeft));
            Rect(c, -w, y - 1.1f, w, y - 0.95f, C(0xc9b9a4));
            y -= 1.1f;
        }
        if (steps > 0)
        {
            // One tapering shape from the ground to the top of the plinth stands for the whole
            // stair, so it must be drawn after the steps it crosses.
            Fill(c, Poly(-1.4f, 0, 1.4f, 0, 1.0f, y, -1.0f, y), C(0xa89c8c));
            for (int s = 0; s < steps; s++)
            {
                // Top of step s, where a pair of blocks stands beside the stair: -1.1 for the
                // first step and -2.2 for the second.
                float gy = -s * 1.1f - 1.1f;
                float gx = 1.9f;
                Rect(c, -gx - 0.35f, gy - 1.1f, -gx + 0.35f, gy, C(0x5b564e));
                Rect(c, gx - 0.35f, gy - 1.1f, gx + 0.35f, gy, C(0x5b564e));
            }
        }
        // Half-width of the lowest walls. Two steps give 9 - 1.8 - 1.2 = 6, well inside the upper
        // step's 8.1; without a plinth it is 6.5.
        float bodyW = steps > 0 ? 9 - steps * 0.9f - 1.2f : 6.5f;
        for (int t = 0; t < tiers; t++)
        {
            // Each tier loses 16 percent of the lowest tier's width, so a fifth tier still has 36
            // percent. The ground floor is taller and has three doors instead of one.
            float bw = bodyW * (1 - t * 0.16f), bh = t == 0 ? 4.2f : 2.8f;
            Rect(c, -bw, y - bh, bw, y, Lit(brick, -bw, bw, fromLeft, 0.3f));
            int doors = t == 0 ? 3 : 1;
            for (int d = 0; d < doors; d++)
            {
                // Centres the row of doors: three fall at -1, 0 and 1 times the spacing, and a
                // single door falls at 0.
                float dx = (d - (doors - 1) / 2f) * bw * 0.55f;
                Rect(c, dx - 0.8f, y - bh + 0.6f, dx + 0.8f, y, C(0x2f1b10));
                Rect(c, dx - 1.1f, y - bh + 0.35f, dx + 1.1f, y - bh + 0.65f, wood);
            }
            y -= bh;
            // The eaves reach far beyond the walls: a half-width of 6 gives a roof of 10.8 with a
            // height of 2.82. The widest case, walls of 6.5, comes to 11.6 and stays within the 12
            // of UnitExtent.
            float rw = bw * 1.6f + 1.2f, rh = 2.1f + bw * 0.12f;
            // Struts slant outwards from the wall's top. The roof painted next covers their upper
            // parts, so they seem to come from beneath the eaves.
            using (var struts = Stroke(wood, 0.22f))
                for (int k = -3; k <= 3; k++) c.DrawLine(k * bw / 3.2f, y, k * rw / 3.8f, y + 1.6f, struts);
            using (var path = new SKPath())
            {
                // The sides curve inwards and the eaves drop 0.9 below the wall's top. The upper
                // edge is 0.85 of this tier's width, just enough to carry the next tier: 5.1
                // against 5.04 when the walls are 6.
                path.MoveTo(-bw * 0.85f, y - rh);
                path.LineTo(bw * 0.85f, y - rh);
                path.QuadTo(rw * 0.62f, y - rh * 0.55f, rw, y + 0.9f);
                path.LineTo(-rw, y + 0.9f);
                path.QuadTo(-rw * 0.62f, y - rh * 0.55f, -bw * 0.85f, y - rh);
                path.Close();
                using var paint = Lit(roof, -rw, rw, fromLeft, 0.32f);
                c.DrawPath(path, paint);
            }
            Rect(c, -rw, y + 0.6f, rw, y + 0.95f, Shade(roof, 0.7f));
            // A row of small gold dots, 1.1 apart, hanging just under the dark edge of the eaves.
            using (var fringe = Solid(C(0xe0b548)))
                for (float fx = -rw + 0.6f; fx < rw; fx += 1.1f) c.DrawCircle(fx, y + 1.25f, 0.16f, fringe);
            // The next tier starts at the top of this roof; after the last one, the finial does.
            y -= rh;
        }
        Fill(c, Poly(-1.1f, y, 1.1f, y, 0.7f, y - 1.2f, 0.9f, y - 1.6f, 0.2f, y - 3.6f, -0.2f, y - 3.6f, -0.9f, y - 1.6f, -0.7f, y - 1.2f), Lit(C(0xe0b548), -1, 1, fromLeft));
    }

    /// <summary>Variant 0: brick palace wing; 1: white plastered palace; 2: tall tower palace; 3: brick palace with a high tower.</summary>
    static void Palace(SKCanvas c, int variant, bool fromLeft)
    {
        // The tower palace is the tower alone, with six storeys. It comes to 36 m, under the 37
        // that UnitExtent gives this variant.
        if (variant == 2) { Tower(c, fromLeft, 14, 6); return; }
        bool white = variant == 1;
        SKColor wall = white ? C(0xeee8dc) : C(0xa64a31), wood = C(0x40261a), roof = C(0x4a3326);
        int storeys = 4;
        float w = 32, storeyH = 4.2f;
        Rect(c, -w, -1, w, 0, C(0x8f8574));
        // Four storeys of 4.2 on a base 1 high. Each gets a band along its foot, and its windows
        // are painted on afterwards.
        for (int s = 0; s < storeys; s++)
        {
            float y0 = -1 - s * storeyH;
            Rect(c, -w, y0 - storeyH, w, y0, Lit(Shade(wall, 1 - s * 0.02f), -w, w, fromLeft, 0.22f));
            Rect(c, -w, y0 - 0.35f, w, y0, white ? C(0xd8d0bf) : C(0x7e3a28));
            // The top storey has 14 windows and the others 12; the second storey has fewer but
            // larger ones than the top.
            int windows = s == storeys - 1 ? 14 : 12;
            for (int i = 0; i < windows; i++)
            {
                // Splits the front into equal parts and takes the middle of each: 12 windows stand
                // 5.33 apart, starting at -29.33.
                float x = -w + (i + 0.5f) * 2 * w / windows;
                float ww = s == 1 ? 1.6f : 1.0f, wh = s == 1 ? 2.6f : 2.0f;
                // Frame, dark opening and lattice are laid in that order, each over the last, so
                // the 0.25 margin of the frame stays visible.
                Rect(c, x - ww - 0.25f, y0 - storeyH * 0.5f - wh * 0.5f - 0.25f, x + ww + 0.25f, y0 - storeyH * 0.5f + wh * 0.5f + 0.25f, wood);
                Rect(c, x - ww, y0 - storeyH * 0.5f - wh * 0.5f, x + ww, y0 - storeyH * 0.5f + wh * 0.5f, C(0x1e130d));
                using var lattice = Stroke(Shade(wood, 1.4f), 0.12f);
                for (float lx = x - ww + 0.4f; lx < x + ww; lx += 0.5f)
                    c.DrawLine(lx, y0 - storeyH * 0.5f - wh * 0.5f, lx, y0 - storeyH * 0.5f + wh * 0.5f, lattice);
            }
        }
        // Top of the walls, -17.8.
        float top = -1 - storeys * storeyH;
        Fill(c, Poly(-w - 2, top + 1.2f, w + 2, top + 1.2f, w - 3, top - 3.2f, -w + 3, top - 3.2f), Lit(roof, -w, w, fromLeft));
        // The tower starts 2 m below the top of the walls and is drawn after the roof, so it
        // stands in front of it and no gap shows at its foot. It ends near -41.4, within the
        // height of 44.
        if (variant == 3) Tower(c, fromLeft, 6.5f, 4, top + 2, 0);
        else
        {
            // Small pavilion roofs along the ridge.
            for (int i = -1; i <= 1; i += 2)
            {
                float x = i * w * 0.55f;
                Fill(c, Poly(x - 4, top - 3, x + 4, top - 3, x + 1.2f, top - 6, x - 1.2f, top - 6), Lit(Shade(roof, 1.1f), x - 4, x + 4, fromLeft));
                Fill(c, Poly(x - 0.4f, top - 6, x + 0.4f, top - 6, x, top - 7.4f), C(0xd9a93a));
            }
        }
    }

    /// <summary>
    /// Draws a tapering brick tower from baseY upwards around xOffset, either as a whole palace or
    /// as a part set on one. Every x is measured from xOffset, so it can be moved sideways without
    /// other changes.
    /// </summary>
    static void Tower(SKCanvas c, bool fromLeft, float halfWidth, int storeys, float baseY = 0, float xOffset = 0)
    {
        SKColor wall = C(0xa64a31), wood = C(0x40261a), roof = C(0x4a3326);
        float y = baseY;
        for (int s = 0; s < storeys; s++)
        {
            // Each storey is 5 percent of the base width narrower than the one below.
            float hw = halfWidth * (1 - s * 0.05f), h = 4.4f;
            Rect(c, xOffset - hw, y - h, xOffset + hw, y, Lit(wall, xOffset - hw, xOffset + hw, fromLeft, 0.25f));
            for (int i = -2; i <= 2; i++)
            {
                float x = xOffset + i * hw * 0.36f;
                Rect(c, x - 0.9f, y - h * 0.72f, x + 0.9f, y - h * 0.22f, C(0x1e130d));
                Rect(c, x - 1.15f, y - h * 0.78f, x + 1.15f, y - h * 0.7f, wood);
            }
            y -= h;
            // A projecting roof follows every second storey and also the last one. Six storeys
            // give three roofs and four give two; each adds 1.6 to the height.
            if (s == storeys - 1 || s % 2 == 1)
            {
                Fill(c, Poly(xOffset - hw - 2, y + 0.8f, xOffset + hw + 2, y + 0.8f, xOffset + hw * 0.7f, y - 1.6f, xOffset - hw * 0.7f, y - 1.6f),
                    Lit(roof, xOffset - hw, xOffset + hw, fromLeft));
                y -= 1.6f;
            }
        }
        Fill(c, Poly(xOffset - halfWidth * 0.6f, y, xOffset + halfWidth * 0.6f, y, xOffset, y - 3.2f), Lit(roof, xOffset - 4, xOffset + 4, fromLeft));
        Fill(c, Poly(xOffset - 0.5f, y - 3, xOffset + 0.5f, y - 3, xOffset, y - 4.8f), C(0xd9a93a));
    }

    static void Shikhara(SKCanvas c, bool fromLeft)
    {
        SKColor stone = C(0xc9b48f);
        Rect(c, -8, -1.2f, 8, 0, Lit(Shade(stone, 0.86f), -8, 8, fromLeft));
        Rect(c, -7, -2.4f, 7, -1.2f, Lit(Shade(stone, 0.9f), -7, 7, fromLeft));
        float y = -2.4f;
        // Three storeys that shrink in width, height and number of arches (5, 4, 3). Each adds its
        // height plus a 0.35 ledge, so y goes from -2.4 to -12.45, where the spire begins.
        for (int level = 0; level < 3; level++)
        {
            float w = 6.4f - level * 1.3f, h = 3.4f - level * 0.4f;
            Rect(c, -w, y - h, w, y, Lit(stone, -w, w, fromLeft, 0.25f));
            int bays = 5 - level;
            for (int i = 0; i < bays; i++)
            {
                float x = -w + (i + 0.5f) * 2 * w / bays;
                using var arch = new SKPath();
                // The radius of half the width rounds the arch's head. Its lower corners are
                // rounded as well, right at the storey's floor.
                arch.AddRoundRect(SKRect.Create(x - 0.55f, y - h + 0.7f, 1.1f, h - 0.7f), 0.55f, 0.55f);
                Fill(c, arch.Simplify() ?? new SKPath(), C(0x3b3026));
            }
            Rect(c, -w - 0.3f, y - h - 0.35f, w + 0.3f, y - h, Shade(stone, 1.05f));
            // Small domed pavilions at the corners.
            foreach (float s in new[] { -1f, 1f })
            {
                // Keeps each pavilion 0.6 inside the wall's edge, standing on the ledge.
                float px = s * (w - 0.6f);
                Fill(c, Poly(px - 0.8f, y - h - 0.35f, px + 0.8f, y - h - 0.35f, px, y - h - 2.1f), Lit(stone, px - 1, px + 1, fromLeft));
            }
            y -= h + 0.35f;
        }
        using (var tower = new SKPath())
        {
            // The spire swells slightly, then closes from a half-width of 3 to 0.7 over 11 m. Left
            // and right use mirrored points and must be changed together.
            tower.MoveTo(-3, y);
            tower.CubicTo(-3.1f, y - 5, -2, y - 9, -0.7f, y - 11);
            tower.LineTo(0.7f, y - 11);
            tower.CubicTo(2, y - 9, 3.1f, y - 5, 3, y);
            tower.Close();
            using var paint = Lit(stone, -3, 3, fromLeft, 0.35f);
            c.DrawPath(tower, paint);
            using var ribs = Stroke(Shade(stone, 0.75f), 0.12f);
            for (int r = 1; r < 9; r++)
            {
                float ry = y - r * 1.2f;
                // Follows the spire's outline by a simple formula instead of measuring the path:
                // the lowest rib is 2.97 wide on each side and the eighth about 1.26. If the curve
                // above changes, this has to be adjusted to it.
                float half = 3 - 2.2f * MathF.Pow(r / 9f, 2f);
                c.DrawLine(-half, ry, half, ry, ribs);
            }
        }
        c.DrawOval(0, y - 11.3f, 1.2f, 0.5f, Solid(Shade(stone, 0.95f)));
        Fill(c, Poly(-0.35f, y - 11.6f, 0.35f, y - 11.6f, 0, y - 13.6f), C(0xd9a93a));
    }

    static void DomedTemple(SKCanvas c, bool fromLeft)
    {
        SKColor white = C(0xf2eee4), trim = C(0xd9c9a3);
        Rect(c, -38, -1.2f, 38, 0, C(0xcfc6b4));
        Rect(c, -34, -16, 34, -1.2f, Lit(white, -34, 34, fromLeft, 0.18f));
        for (int row = 0; row < 2; row++)
            for (int i = 0; i < 13; i++)
            {
                float x = -31 + i * 5.15f, y0 = -3 - row * 6.5f;
                // Leaves out the middle arch of the lower row, where the large gate is drawn next.
                // The arches beside it end at about 4 from the centre, clear of the gate's 3.2.
                if (row == 0 && i == 6) continue;
                using var arch = new SKPath();
                arch.AddRoundRect(SKRect.Create(x - 1.1f, y0 - 4.4f, 2.2f, 4.4f), 1.1f, 1.1f);
                Fill(c, arch.Simplify() ?? new SKPath(), C(0x8b7d66));
            }
        using (var gate = new SKPath())
        {
            gate.AddRoundRect(SKRect.Create(-3.2f, -9.5f, 6.4f, 8.3f), 3.2f, 3.2f);
            Fill(c, gate.Simplify() ?? new SKPath(), C(0x6d5d47));
        }
        Rect(c, -34, -16.8f, 34, -16, trim);
        // Five domes, with a larger one in the middle. The middle dome is recognised by its x
        // being exactly 0, so that entry must stay 0.
        foreach (float x in new[] { -31f, -15f, 0f, 15f, 31f })
        {
            bool centre = x == 0;
            float w = centre ? 6 : 3.4f, baseY = -16.8f, h = centre ? 5 : 3;
            Rect(c, x - w * 0.8f, baseY - h, x + w * 0.8f, baseY, Lit(white, x - w, x + w, fromLeft, 0.2f));
            using var dome = new SKPath();
            // Two mirrored curves rise steeply from the drum and then draw in to a point 1.9 times
            // the half-width above it. For the middle dome that is 11.4, which puts the point at
            // -33.2.
            dome.MoveTo(x - w, baseY - h);
            dome.CubicTo(x - w, baseY - h - w * 1.3f, x - w * 0.2f, baseY - h - w * 1.2f, x, baseY - h - w * 1.9f);
            dome.CubicTo(x + w * 0.2f, baseY - h - w * 1.2f, x + w, baseY - h - w * 1.3f, x + w, baseY - h);
            dome.Close();
            using var paint = Lit(white, x - w, x + w, fromLeft, 0.3f);
            c.DrawPath(dome, paint);
            Fill(c, Poly(x - 0.2f, baseY - h - w * 1.9f, x + 0.2f, baseY - h - w * 1.9f, x, baseY - h - w * 1.9f - 1.6f), C(0xd9a93a));
            // The middle dome alone carries a pole and pennant. The pole's top at -37.7 is the
            // building's highest point and fits the 38 in UnitExtent.
            if (centre)
            {
                Rect(c, x + 0.1f, baseY - h - w * 1.9f - 4.5f, x + 0.25f, baseY - h - w * 1.9f - 1, C(0x6b5a45));
                Fill(c, Poly(x + 0.25f, baseY - h - w * 1.9f - 4.5f, x + 2.6f, baseY - h - w * 1.9f - 3.7f, x + 0.25f, baseY - h - w * 1.9f - 2.9f), C(0xe0782a));
            }
        }
    }

    /// <summary>Variant 0: polished stone pillar inside a railing; 1: column with a gilded kneeling figure.</summary>
    static void Pillar(SKCanvas c, int variant, bool fromLeft)
    {
        SKColor stone = C(0xc8a77e);
        // The column with the figure is complete in this block and returns, so the railing below
        // belongs to the stone pillar alone.
        if (variant == 1)
        {
            Rect(c, -1.4f, -1.2f, 1.4f, 0, C(0x8d8577));
            Fill(c, Poly(-0.6f, -1.2f, 0.6f, -1.2f, 0.45f, -8, -0.45f, -8), Lit(C(0x9a9184), -0.6f, 0.6f, fromLeft));
            c.DrawOval(0, -8.2f, 1.2f, 0.4f, Solid(C(0x9a9184)));
            Fill(c, Poly(-0.7f, -8.4f, 0.7f, -8.4f, 0.5f, -9.6f, 0.2f, -10.3f, -0.2f, -10.3f, -0.5f, -9.6f), Lit(C(0xd9a93a), -0.7f, 0.7f, fromLeft));
            c.DrawCircle(0, -10.55f, 0.3f, Solid(C(0xd9a93a)));
            return;
        }
        Rect(c, -3.2f, -0.5f, 3.2f, 0, C(0x8e8373));
        Fill(c, Poly(-0.42f, -0.5f, 0.42f, -0.5f, 0.34f, -6.8f, -0.34f, -6.8f), Lit(stone, -0.45f, 0.45f, fromLeft, 0.4f));
        using (var crack = Stroke(Shade(stone, 0.6f), 0.03f)) c.DrawLine(-0.2f, -3.2f, 0.25f, -3.35f, crack);
        // Drawn after the shaft, so the railing passes in front of it.
        using var rail = Stroke(C(0x3b3a38), 0.07f);
        c.DrawLine(-3, -1.2f, 3, -1.2f, rail);
        c.DrawLine(-3, -0.6f, 3, -0.6f, rail);
        // Thirteen posts from -3 to 3. The limit lies slightly past 3 so that rounding in the
        // running sum can't lose the last one.
        for (float x = -3; x <= 3.01f; x += 0.5f) c.DrawLine(x, -0.5f, x, -1.3f, rail);
    }

    static void RecliningFigure(SKCanvas c, bool fromLeft)
    {
        SKColor stone = C(0x4a5058);
        // Coils of the serpent bed, the sleeping figure on them and the fan of eleven hoods above the head.
        for (int coil = 0; coil < 3; coil++)
        {
            // Each coil is 0.84 thick but lies just 0.55 above the last, so they overlap into a
            // pile. They get shorter and lighter towards the top.
            using var ring = Ink.Lit(Shade(stone, 0.8f + coil * 0.08f), -6, 6, fromLeft, 0.3f);
            c.DrawOval(0.4f, -0.45f - coil * 0.55f, 6.2f - coil * 0.3f, 0.42f, ring);
        }
        using (var body = new SKPath())
        {
            // A long outline from the shoulders at the left to the feet at the right, with a
            // nearly flat underside that rests on the coils.
            body.MoveTo(-4.4f, -1.9f);
            body.CubicTo(-3.2f, -2.6f, -1.5f, -2.9f, 0.2f, -2.55f);
            body.CubicTo(1.8f, -2.35f, 3.8f, -2.3f, 5.6f, -2.1f);
            body.LineTo(5.7f, -1.75f);
            body.CubicTo(3, -1.8f, -1, -1.85f, -4.4f, -1.75f);
            body.Close();
            Fill(c, body.Simplify() ?? new SKPath(), Lit(Shade(stone, 1.15f), -5, 6, fromLeft, 0.4f));
        }
        Fill(c, Poly(5.4f, -2.25f, 5.9f, -2.9f, 6.2f, -2.85f, 5.8f, -2.0f), Shade(stone, 1.1f));
        c.DrawCircle(-4.7f, -2.35f, 0.5f, Solid(Shade(stone, 1.15f)));
        // The gilded crown comes after the head so that it covers its top.
        Fill(c, Poly(-5.1f, -2.75f, -4.3f, -2.75f, -4.5f, -3.5f, -4.7f, -3.8f, -4.9f, -3.5f), C(0xc99a35));
        using (var hood = new SKPath())
        {
            // The top half of an oval around (-6, -2.8), spreading behind and above the figure's
            // head. Its left edge at -7.9 is why the extent is wider on that side.
            hood.AddArc(SKRect.Create(-7.9f, -5.0f, 3.8f, 4.4f), 180, 180);
            hood.Close();
            Fill(c, hood.Simplify() ?? new SKPath(), Lit(Shade(stone, 0.9f), -8, -4, fromLeft, 0.3f));
        }
        using var heads = Solid(Shade(stone, 1.2f));
        for (int i = 0; i < 11; i++)
        {
            // Spreads eleven heads evenly from 0.08 to 0.92 of a half turn, on an oval slightly
            // smaller than the hood so that they sit along its rim. The sixth, at a quarter turn,
            // is straight above the centre.
            double a = Math.PI * (0.08 + 0.84 * i / 10.0);
            c.DrawCircle(-6 - 1.75f * (float)Math.Cos(a), -2.8f - 1.95f * (float)Math.Sin(a), 0.3f, heads);
        }
    }

    static void Spouts(SKCanvas c)
    {
        Rect(c, -16, -2.6f, 16, 0, Ink.Vertical(C(0x8e8b85), C(0x6d6a64), -2.6f, 0));
        using var gold = Solid(C(0xd4a632));
        using var water = Stroke(C(0xcfe6f0, 210), 0.06f);
        // 54 spouts, 0.58 apart along the wall. Each has a gold mouth and a thin stream that ends
        // just above the ground.
        for (float x = -15.4f; x <= 15.4f; x += 0.58f)
        {
            c.DrawOval(x, -1.9f, 0.16f, 0.12f, gold);
            c.DrawLine(x, -1.8f, x + 0.05f, -0.05f, water);
        }
    }

    static void Flame(SKCanvas c)
    {
        Rect(c, -2.2f, -0.6f, 2.2f, 0, C(0x8f8a80));
        Fill(c, Poly(-1.1f, -0.6f, 1.1f, -0.6f, 0.7f, -1.6f, -0.7f, -1.6f), C(0x5f5a52));
        c.DrawOval(0, -1.65f, 1.0f, 0.25f, Solid(C(0x3e3a35)));
        // The glow fades to fully transparent at 1.6, which is also the circle's radius, so no
        // edge can be seen. It is drawn before the flame and stays behind it.
        using (var glow = new SKPaint
        {
            IsAntialias = true,
            Shader = SKShader.CreateRadialGradient(new SKPoint(0, -2.4f), 1.6f, [C(0xffd27a, 150), C(0xff9a2e, 0)], SKShaderTileMode.Clamp),
        })
            c.DrawCircle(0, -2.4f, 1.6f, glow);
        using var flame = new SKPath();
        flame.MoveTo(-0.55f, -1.7f);
        flame.CubicTo(-0.7f, -2.3f, -0.1f, -2.6f, 0.05f, -3.2f);
        flame.CubicTo(0.3f, -2.6f, 0.75f, -2.3f, 0.55f, -1.7f);
        flame.Close();
        // Runs from pale yellow at the flame's foot to orange at its tip. The two y values are
        // those of the path, so a taller flame needs both changed.
        using var fill = new SKPaint
        {
            IsAntialias = true,
            Shader = SKShader.CreateLinearGradient(new SKPoint(0, -1.7f), new SKPoint(0, -3.2f), [C(0xfff2b0), C(0xff8a1e)], SKShaderTileMode.Clamp),
        };
        c.DrawPath(flame, fill);
    }

    static void Museum(SKCanvas c, bool fromLeft)
    {
        SKColor brick = C(0xa05a3c);
        Rect(c, -30, -5.2f, 30, 0, Lit(brick, -30, 30, fromLeft, 0.22f));
        for (int i = 0; i < 8; i++)
        {
            // Eight vaults 7.5 apart, from -26.25 to 26.25, fill the 60 m front; each is 7.4 wide,
            // which leaves a narrow gap between neighbours.
            float x = -26.25f + i * 7.5f;
            using var vault = new SKPath();
            // Half ovals centred on the wall's top edge at -5.2 rise to -8.8, just under the
            // museum's height of 9.
            vault.AddArc(SKRect.Create(x - 3.7f, -5.2f - 3.6f, 7.4f, 7.2f), 180, 180);
            vault.Close();
            Fill(c, vault.Simplify() ?? new SKPath(), Lit(Shade(brick, 1.05f), x - 3.7f, x + 3.7f, fromLeft, 0.35f));
            Rect(c, x - 0.4f, -4.4f, x + 0.4f, -1, C(0x2f2520));
        }
        Rect(c, -3, -3.4f, 3, 0, C(0x3c3029));
    }

    /// <summary>
    /// Fills the strip from -30 to 30 with houses of random width, height and wall. Everything
    /// comes from the one generator, so a seed gives back the same street.
    /// </summary>
    static void Houses(SKCanvas c, Random random, bool fromLeft, int variant)
    {
        float x = -30;
        while (x < 30)
        {
            // Widths lie between 5 and 9 and heights between 8 and 14. With the roof's 2 m on top,
            // the tallest house reaches the 16 of UnitExtent.
            float w = 5 + (float)random.NextDouble() * 4, h = 8 + (float)random.NextDouble() * 6;
            // Trims the last house to end at 30. Its roof then reaches 30.8, inside the extent of
            // 31, and the next x ends the loop.
            if (x + w > 30) w = 30 - x;
            bool plaster = variant == 1 ? random.NextDouble() < 0.55 : random.NextDouble() < 0.2;
            // A brick house takes one more random number for its shade than a plastered one, so
            // changing the odds above also changes the houses that follow.
            SKColor wall = plaster ? C(0xe9e2d2) : Shade(C(0xa9503a), 0.85f + (float)random.NextDouble() * 0.25f);
            Rect(c, x, -h, x + w, 0, Lit(wall, x, x + w, fromLeft, 0.16f));
            // Whole floors that fit: two in a house 8 m high, four in one close to 14.
            int floors = (int)(h / 3.3f);
            for (int f = 0; f < floors; f++)
            {
                float fy = -1 - f * 3.2f;
                // At least one window, even when trimming has left a house narrower than 2.4.
                int count = Math.Max(1, (int)(w / 2.4f));
                for (int i = 0; i < count; i++)
                {
                    float wx = x + (i + 0.5f) * w / count;
                    Rect(c, wx - 0.55f, fy - 1.9f, wx + 0.55f, fy - 0.3f, C(0x3a2416));
                    Rect(c, wx - 0.75f, fy - 2.1f, wx + 0.75f, fy - 1.85f, C(0x5a3a24));
                }
            }
            Fill(c, Poly(x - 0.8f, -h + 0.4f, x + w + 0.8f, -h + 0.4f, x + w - 0.6f, -h - 2, x + 0.6f, -h - 2), Lit(C(0x5b3b2b), x, x + w, fromLeft));
            x += w + 0.15f;
        }
    }

    // ---- Animals and boats ----

    static void Rhino(SKCanvas c, bool fromLeft)
    {
        SKColor hide = C(0x77706a);
        // The two far legs come first and darker, so the body covers their tops. The near pair
        // follows after the body in a lighter shade, which gives the animal depth.
        foreach (var (lx, shade) in new[] { (-1.25f, 0.78f), (0.75f, 0.78f) })
            Fill(c, Poly(lx - 0.17f, -0.8f, lx + 0.19f, -0.8f, lx + 0.17f, 0, lx - 0.19f, 0), Shade(hide, shade));
        using (var body = new SKPath())
        {
            // Rump, the armoured back, the shoulder hump, then the long low head with its horn.
            body.MoveTo(-1.75f, -0.75f);
            body.CubicTo(-2.0f, -1.2f, -1.75f, -1.62f, -1.2f, -1.66f);
            body.CubicTo(-0.6f, -1.72f, 0.1f, -1.62f, 0.55f, -1.78f);
            body.CubicTo(0.9f, -1.8f, 1.2f, -1.6f, 1.35f, -1.35f);
            body.CubicTo(1.6f, -1.25f, 1.85f, -1.05f, 2.05f, -0.85f);
            body.LineTo(2.0f, -0.62f);
            body.CubicTo(1.75f, -0.6f, 1.5f, -0.68f, 1.25f, -0.72f);
            body.CubicTo(0.6f, -0.5f, -0.9f, -0.52f, -1.75f, -0.75f);
            body.Close();
            using var paint = Lit(hide, -2, 2, fromLeft, 0.4f);
            c.DrawPath(body, paint);
        }
        foreach (var (lx, shade) in new[] { (-0.95f, 0.92f), (1.05f, 0.92f) })
            Fill(c, Poly(lx - 0.18f, -0.85f, lx + 0.2f, -0.85f, lx + 0.18f, 0, lx - 0.2f, 0), Shade(hide, shade));
        using (var horn = new SKPath())
        {
            // Two curves that meet in a point on the snout, drawn after the body so that the horn
            // stands out against it.
            horn.MoveTo(1.78f, -0.98f);
            horn.QuadTo(1.86f, -1.25f, 1.8f, -1.45f);
            horn.QuadTo(1.95f, -1.2f, 1.98f, -0.92f);
            horn.Close();
            Fill(c, horn.Simplify() ?? new SKPath(), C(0x9a948c));
        }
        Fill(c, Poly(1.22f, -1.42f, 1.32f, -1.4f, 1.24f, -1.62f), Shade(hide, 0.8f));
        c.DrawCircle(1.62f, -1.12f, 0.035f, Solid(C(0x1c1a18)));
        // Lines for the folds of the hide behind the shoulder and at the rump. They go on last and
        // run from the back to the belly.
        using var folds = Stroke(Shade(hide, 0.62f), 0.045f);
        using (var fold = new SKPath()) { fold.MoveTo(0.5f, -1.74f); fold.QuadTo(0.35f, -1.2f, 0.55f, -0.62f); c.DrawPath(fold, folds); }
        using (var fold = new SKPath()) { fold.MoveTo(-0.95f, -1.7f); fold.QuadTo(-1.1f, -1.2f, -0.95f, -0.66f); c.DrawPath(fold, folds); }
    }

    static void Elephant(SKCanvas c, bool fromLeft)
    {
        SKColor hide = C(0x77716d);
        // A single outline covers the body, head and trunk; the trunk comes down to 0.1 above the
        // ground at the right.
        using var body = new SKPath();
        body.MoveTo(-2.2f, -1.2f);
        body.CubicTo(-2.4f, -2.5f, -1.2f, -3.0f, 0.2f, -2.9f);
        body.CubicTo(1.3f, -3.2f, 2.3f, -2.9f, 2.35f, -2.0f);
        body.CubicTo(2.5f, -1.3f, 2.35f, -0.6f, 2.2f, -0.1f);
        body.LineTo(2.0f, -0.1f);
        body.CubicTo(2.0f, -0.6f, 1.9f, -1.1f, 1.7f, -1.4f);
        body.CubicTo(0.6f, -1.1f, -1.2f, -1.0f, -2.2f, -1.2f);
        body.Close();
        using var paint = Lit(hide, -2.4f, 2.4f, fromLeft, 0.35f);
        c.DrawPath(body, paint);
        // The ear is a darker patch over the head, since the outline itself doesn't show one.
        Fill(c, Poly(1.0f, -2.7f, 1.55f, -2.75f, 1.6f, -1.7f, 1.1f, -1.6f), Shade(hide, 0.82f));
        // Legs start at -1.3, inside the body, so there is no gap at the belly. The hind pair, at
        // negative x, is darker than the front pair.
        foreach (float lx in new[] { -1.8f, -1.2f, 0.9f, 1.45f })
            Rect(c, lx - 0.22f, -1.3f, lx + 0.22f, 0, Shade(hide, lx < 0 ? 0.85f : 0.95f));
        using var tusk = Stroke(C(0xeee6d2), 0.08f);
        c.DrawLine(2.05f, -1.35f, 2.4f, -1.2f, tusk);
    }

    static void Deer(SKCanvas c)
    {
        SKColor coat = C(0xa8733f);
        c.DrawOval(0, -0.85f, 0.55f, 0.22f, Solid(coat));
        Fill(c, Poly(0.4f, -0.95f, 0.55f, -1.3f, 0.75f, -1.25f, 0.6f, -0.9f), coat);
        // Starts at -0.7, above the lowest point of the body oval at -0.63, so that the thin legs
        // join it.
        foreach (float lx in new[] { -0.4f, -0.3f, 0.3f, 0.42f }) Rect(c, lx - 0.03f, -0.7f, lx + 0.03f, 0, Shade(coat, 0.8f));
        using var spots = Solid(C(0xf3e6cf));
        // Seven spots 0.1 apart, alternating between two heights so that they don't form a line.
        for (int i = 0; i < 7; i++) c.DrawCircle(-0.35f + i * 0.1f, -0.88f + (i % 2) * 0.08f, 0.025f, spots);
        using var antler = Stroke(C(0x5a4633), 0.025f);
        c.DrawLine(0.6f, -1.28f, 0.5f, -1.62f, antler);
        c.DrawLine(0.62f, -1.28f, 0.78f, -1.6f, antler);
    }

    static void Boat(SKCanvas c, Random random)
    {
        SKColor[] paints = [C(0x2a66b8), C(0xc8402e), C(0x2f8f6a), C(0xe0a62c)];
        // The hull's colour is the one thing that varies from boat to boat.
        var hull = paints[random.Next(paints.Length)];
        using var path = new SKPath();
        // The underside touches y = 0, so the boat rests on the ground line like the other
        // elements, with bow and stern rising to about 0.7.
        path.MoveTo(-3.6f, -0.65f);
        path.QuadTo(0, -0.5f, 3.6f, -0.75f);
        path.QuadTo(2.6f, 0, 0, 0);
        path.QuadTo(-2.6f, 0, -3.6f, -0.65f);
        path.Close();
        Fill(c, path.Simplify() ?? new SKPath(), hull);
        // A light strip along the rim, painted over the upper edge of the hull.
        Rect(c, -3.0f, -0.7f, 3.0f, -0.58f, C(0xf1e9d6));
        // A rower.
        Rect(c, -0.2f, -1.35f, 0.2f, -0.6f, C(0x8a3a2a));
        c.DrawCircle(0, -1.5f, 0.16f, Solid(C(0x4a3322)));
        using var oar = Stroke(C(0x6a4a2a), 0.05f);
        // The oar's blade ends at y = 0, level with the bottom of the hull.
        c.DrawLine(0.1f, -1.1f, 1.6f, 0.0f, oar);
    }

    static void Island(SKCanvas c, Random random, bool fromLeft)
    {
        // A low, dark mound 80 m wide and 8.5 high that gives the two crowns ground to stand on.
        using var land = new SKPath();
        land.MoveTo(-40, 0);
        land.CubicTo(-30, -5, -14, -8, 0, -8.5f);
        land.CubicTo(14, -8, 30, -5, 40, 0);
        land.Close();
        Fill(c, land.Simplify() ?? new SKPath(), C(0x2c4a26));
        // Both crowns draw from the same generator. This one uses 120 numbers for its 40 discs
        // before the second starts, so swapping them or changing a count gives a different island.
        Canopy(c, random, -10, -9, 18, 4.8f, C(0x35592b), fromLeft, 40);
        Canopy(c, random, 16, -7, 14, 3.6f, C(0x35592b), fromLeft, 30);
    }

    static void Peak(SKCanvas c, bool fromLeft, int variant)
    {
        // The variant has no effect on the shape; each peak is the same outline.
        _ = variant;
        using var rock = new SKPath();
        rock.MoveTo(-60, 0);
        rock.LineTo(-20, -28);
        rock.LineTo(-8, -34);
        rock.LineTo(0, -40);
        rock.LineTo(10, -31);
        rock.LineTo(28, -20);
        rock.LineTo(60, 0);
        rock.Close();
        Fill(c, rock.Simplify() ?? new SKPath(), Lit(C(0x6c6f78), -60, 60, fromLeft, 0.4f));
        // The upper edge repeats the ridge points of the rock from (-20, -28) to (10, -31), so the
        // two lists must be changed together. The lower edge zigzags to suggest snow reaching down
        // the gullies.
        Fill(c, Poly(-20, -28, -8, -34, 0, -40, 10, -31, 16, -27, 6, -29, 0, -25, -7, -28, -14, -24), C(0xf4f6f8));
    }
}
