/*
 * Turns viewing directions into colours. The constructor does the random choices and heavy
 * preparation: ridge tables, ground colours and one painted texture per element. Afterwards the
 * render methods only read that state, so rows can run in parallel; CloudShift is the one setting
 * to change, between renders. Each pixel becomes a yaw and elevation for Shade, which gets the
 * backdrop and its distance from Environment and then blends the nearer boards over it.
 * Environment tries the ridges, then falls through to Sky or GroundAt, and GroundAt hands wet
 * points to WaterAt, which calls Environment again for the mirror image.
 */
using SkiaSharp;

namespace HeritageTour.Content.Demo.Painting;

/// <summary>
/// Paints a place as seen from one spot, one direction at a time: sky, clouds and sun by elevation,
/// far ridges (snow peaks, hills, tree lines) as functions of the compass direction, the ground below the
/// horizon by where the ray meets it, and the elements as upright boards facing the viewer that each ray
/// is intersected with. Because every pixel is found by its direction, the same painter makes undistorted
/// equirectangular panoramas and ordinary perspective pictures.
/// </summary>
public sealed class SceneRenderer
{
    /// <summary>
    /// Viewer height in metres above the ground plane. It fixes how far away a downward ray lands,
    /// and is negated for reflections.
    /// </summary>
    const double Eye = 1.6;
    const double Deg = Math.PI / 180;

    readonly SceneRecipe recipe;
    readonly Lighting light;
    readonly Noise noise;
    readonly double viewerX, viewerZ;
    /// <summary>
    /// Nearest first. Environment stops at the first ridge it hits, so this order decides what
    /// hides what.
    /// </summary>
    readonly Layer[] layers;
    /// <summary>
    /// Farthest first, so that blending in sequence puts nearer boards on top.
    /// </summary>
    readonly Board[] boards;
    readonly double sunX, sunY, sunZ;
    readonly Rgb groundNear, groundFar, paving, pavingMortar;
    readonly float cloudCover;
    readonly double pavedRadius;
    readonly float groundLight;

    /// <summary>Prepares the view of <paramref name="recipe"/> from (viewerX, viewerZ) at a resolution of <paramref name="pixelsPerRadian"/>.</summary>
    public SceneRenderer(SceneRecipe recipe, int seed, Lighting light, double viewerX, double viewerZ, double pixelsPerRadian, double cloudShift = 0)
    {
        this.recipe = recipe;
        this.light = light;
        this.viewerX = viewerX;
        this.viewerZ = viewerZ;
        CloudShift = cloudShift;
        noise = new Noise(seed);
        (sunX, sunY, sunZ) = light.SunDirection;
        // One sequence feeds the cloud cover, then BuildLayers, then GroundColours. An extra draw
        // in between changes everything that follows for existing seeds.
        var random = new Random(seed);
        // A noise threshold between 0.5 and 0.62; a higher value means fewer clouds.
        cloudCover = 0.5f + (float)random.NextDouble() * 0.12f;
        layers = BuildLayers(recipe, seed, random);
        (groundNear, groundFar, paving, pavingMortar) = GroundColours(recipe, random);
        // The sun counts as at least 12° high, so low light does not blacken the ground. Elevation
        // 55° with ambient 0.6 gives about 0.96, and the next line caps the raised value at 1.05.
        float sunLight = light.Ambient + (1 - light.Ambient) * (float)Math.Sin(Math.Max(light.SunElevation, 12) * Deg) * 1.1f;
        groundLight = Math.Min(sunLight + 0.15f, 1.05f);
        var mainExtent = ElementPainter.Measure(recipe.Main);
        // Widens the paving to suit a large main subject: one 40 m tall needs at least 40 × 1.5 +
        // 20 = 80 m, more than a recipe value of 60.
        pavedRadius = Math.Max(recipe.PavedRadius, Math.Max(mainExtent.Height, mainExtent.Width * 0.4) * 1.5 + 20);
        // Make returns null for elements it cannot show, and these are dropped. The index is taken
        // before that, so dropping one does not change how the others are painted.
        boards = Scenery.Populate(recipe, seed)
            .Select((e, i) => Board.Make(e, i, seed, viewerX, viewerZ, pixelsPerRadian, light))
            .Where(b => b is not null)
            .Select(b => b!)
            .OrderByDescending(b => b.Distance)
            .ToArray();
    }

    /// <summary>Renders the full sphere into <paramref name="pixels"/> (RGBA8, row-major, width = 2 × height): yaw −180° at the left edge, zenith at the top.</summary>
    public void RenderEquirect(uint[] pixels, int width, int height, double yawOffsetDegrees = 0, int maxParallelism = -1)
    {
        double pixelAngle = 2 * Math.PI / width;
        // Each row writes only its own slice of the array, so no locking is needed. A limit of -1
        // means no limit.
        Parallel.For(0, height, new ParallelOptions { MaxDegreeOfParallelism = maxParallelism }, row =>
        {
            // The half aims at pixel centres: with 1000 rows the first lies 0.09° below the
            // zenith.
            double el = Math.PI / 2 - (row + 0.5) * Math.PI / height;
            int offset = row * width;
            for (int col = 0; col < width; col++)
            {
                double yaw = (col + 0.5) * pixelAngle - Math.PI + yawOffsetDegrees * Deg;
                pixels[offset + col] = Shade(yaw, el, pixelAngle).Pack();
            }
        });
    }

    /// <summary>Renders a pinhole picture looking at <paramref name="yawDegrees"/> (clockwise from north), tilted up by <paramref name="pitchDegrees"/>.</summary>
    public void RenderPerspective(uint[] pixels, int width, int height, double yawDegrees, double pitchDegrees, double horizontalFovDegrees,
        int maxParallelism = -1)
    {
        // Focal length in pixels: 1920 pixels across 90° give 960.
        double f = width / 2.0 / Math.Tan(horizontalFovDegrees * Deg / 2);
        double cy = Math.Cos(yawDegrees * Deg), sy = Math.Sin(yawDegrees * Deg);
        double cp = Math.Cos(pitchDegrees * Deg), sp = Math.Sin(pitchDegrees * Deg);
        Parallel.For(0, height, new ParallelOptions { MaxDegreeOfParallelism = maxParallelism }, row =>
        {
            double y = (height / 2.0 - row - 0.5) / f;
            int offset = row * width;
            for (int col = 0; col < width; col++)
            {
                double x = (col + 0.5 - width / 2.0) / f;
                // Camera looks along +z; pitch tilts up, then yaw turns clockwise.
                double ry = y * cp + sp, rz = cp - y * sp;
                double dx = x * cy + rz * sy, dz = rz * cy - x * sy;
                double len = Math.Sqrt(dx * dx + ry * ry + dz * dz);
                // With x as the first argument the angle is 0 at north and grows clockwise, the
                // convention that ridges and boards use too.
                double yaw = Math.Atan2(dx, dz), el = Math.Asin(ry / len);
                // 1 / f is the angle of a pixel at the picture's centre, used for the whole
                // picture.
                pixels[offset + col] = Shade(yaw, el, 1 / f).Pack();
            }
        });
    }

    /// <summary>Moves the clouds (in units of about 2.6 km) for moving pictures.</summary>
    public double CloudShift { get; set; }

    /// <summary>The compass direction (degrees) from the viewer to an element.</summary>
    public double AzimuthOf(Element e) => Math.Atan2(e.X - viewerX, e.Z - viewerZ) / Deg;

    /// <summary>The colour seen along (yaw, elevation), radians; <paramref name="pixelAngle"/> is the angular size of one pixel.</summary>
    public Rgb Shade(double yaw, double el, double pixelAngle)
    {
        // The distance is that of the ridge or ground point hit, or infinity for sky, so a board
        // standing beyond the spot where a downward ray lands is skipped.
        Rgb colour = Environment(yaw, el, pixelAngle, 0, reflected: false, out double hitDistance);
        foreach (var board in boards)
        {
            if (board.Distance > hitDistance) continue; // behind a nearer ridge
            // The texel is already multiplied by its alpha, so only the colour behind is scaled;
            // multiplying again would darken soft edges.
            if (board.Sample(yaw, el, Eye, out var texel, out float alpha))
                colour = colour * (1 - alpha) + texel;
        }
        return colour;
    }

    /// <summary>
    /// Finds what the ray meets first, starting at firstLayer, and reports its distance. It calls
    /// itself only to see past the edge of a ridge.
    /// </summary>
    Rgb Environment(double yaw, double el, double pixelAngle, int firstLayer, bool reflected, out double hitDistance)
    {
        // Flat-ground geometry: a ray 1° below the horizon lands about 92 m away.
        double groundDistance = el < 0 ? Eye / Math.Tan(-el) : double.PositiveInfinity;
        // Compass position as a fraction of a turn, 0 at north. The remainder keeps the sign of
        // yaw, so negative values are lifted by one.
        double t = (yaw / (2 * Math.PI)) % 1;
        if (t < 0) t += 1;
        for (int i = firstLayer; i < layers.Length; i++)
        {
            var layer = layers[i];
            double ridge = layer.RidgeAt(t);
            if (el > ridge + pixelAngle) continue;
            // The ground is nearer than this ridge, and the remaining ridges are farther still. A
            // layer at 500 m is covered from about 0.18° below the horizon.
            if (el < 0 && groundDistance < layer.Distance) break;
            var colour = LayerColour(layer, yaw, el, ridge, t);
            hitDistance = layer.Distance;
            // Smooths the outline over one pixel: 0.5 exactly on the ridge, full half a pixel
            // below it, none half a pixel above.
            double coverage = Math.Clamp((ridge - el) / pixelAngle + 0.5, 0, 1);
            if (coverage >= 1) return colour;
            // Starting at the next layer guarantees that the recursion ends. Its distance is
            // discarded because the front ridge decides which boards are hidden.
            var behind = Environment(yaw, el, pixelAngle, i + 1, reflected, out _);
            return Rgb.Mix(behind, colour, (float)coverage);
        }
        // A mirrored ray must end in the sky; reaching GroundAt could lead to WaterAt and back
        // here without end.
        if (el >= 0 || reflected)
        {
            hitDistance = double.PositiveInfinity;
            return Sky(yaw, Math.Max(el, 0));
        }
        hitDistance = groundDistance;
        return GroundAt(yaw, el, groundDistance, pixelAngle);
    }

    // ---- sky ----

    Rgb Sky(double yaw, double el)
    {
        double cosEl = Math.Cos(el);
        double dx = Math.Sin(yaw) * cosEl, dy = Math.Sin(el), dz = Math.Cos(yaw) * cosEl;
        // The power brings in the zenith colour quickly: a tenth of the way up, at 9°, the mix is
        // already about 35%.
        float h = (float)Math.Pow(Math.Clamp(el / (Math.PI / 2), 0, 1), 0.45);
        var sky = Rgb.Mix(light.Horizon, light.Zenith, h);
        double cosSun = dx * sunX + dy * sunY + dz * sunZ;
        // The even powers below would also glow opposite the sun without this test. The tight term
        // is skipped under 0.8, where its value is only about a millionth.
        if (cosSun > 0)
        {
            double c2 = cosSun * cosSun, c6 = c2 * c2 * c2;
            float glow = (float)(c6 * 0.22 + (cosSun > 0.8 ? Math.Pow(cosSun, 60) * 0.35 : 0));
            sky = sky + light.Sun * glow;
        }
        // Keeps the division finite near the horizon. The fade has already reached zero at this
        // height, so no edge shows.
        if (dy > 0.012)
        {
            // Clouds on a plane 2 km up, seen in perspective.
            double k = 2000 / dy;
            double px = dx * k / 2600 + CloudShift, pz = dz * k / 2600;
            float n = noise.Fbm(px, pz, 5);
            float cover = Smooth(cloudCover, cloudCover + 0.16f, n);
            // Clouds are full out to 12 km along the ray and gone at 52 km, roughly 2° above the
            // horizon.
            float fade = (float)Math.Clamp(1 - (k - 12000) / 40000, 0, 1);
            if (cover > 0 && fade > 0)
            {
                // Samples the cloud a little towards the sun. Where it is thicker there than here,
                // this spot is shaded; where it is thinner, it is lit.
                float shadow = noise.Fbm(px + 0.35 * sunX, pz + 0.35 * sunZ, 3);
                float lit = Math.Clamp(0.55f + (n - shadow) * 2.6f, 0.35f, 1.1f);
                var cloud = Rgb.Mix(Rgb.Mix(light.Horizon, light.Zenith, 0.35f) * 0.82f, light.Sun * 1.02f, lit);
                sky = Rgb.Mix(sky, cloud, cover * fade * 0.92f);
            }
        }
        // A disc of 0.9° radius, mixed in last so that it shows through clouds. Channels above 1
        // are clamped when packed.
        if (cosSun > Math.Cos(0.9 * Deg)) sky = Rgb.Mix(sky, light.Sun * 1.25f, 0.95f);
        return sky;
    }

    /// <summary>
    /// Eases from 0 at a to 1 at b with flat ends, and stays at those values outside. The two
    /// limits must differ.
    /// </summary>
    static float Smooth(float a, float b, float x)
    {
        float t = Math.Clamp((x - a) / (b - a), 0, 1);
        return t * t * (3 - 2 * t);
    }

    // ---- far layers ----

    enum LayerStyle { Snow, Rock, Forest, Hazy, Desert, Canopy }

    /// <summary>
    /// One ridge around the whole horizon. Both tables cover a full turn in equal steps from north,
    /// with elevations in radians; SnowLine is a share of Top, not an angle.
    /// </summary>
    sealed class Layer
    {
        readonly float[] ridge, slope;

        public Layer(double distance, float[] ridge, LayerStyle style, Rgb colour, float haze, double snowLine)
        {
            Distance = distance;
            this.ridge = ridge;
            Style = style;
            Colour = colour;
            Haze = haze;
            SnowLine = snowLine;
            Top = ridge.Max();
            // Slopes of a smoothed outline: whole mountain faces are lit or in shade, not single columns.
            int n = ridge.Length, k = n / 60;
            // A table of 4096 entries gives k = 68, so each value averages 137 columns, about 12°
            // of the horizon.
            var smooth = new float[n];
            double sum = 0;
            for (int i = -k; i <= k; i++) sum += ridge[(i + n) % n];
            for (int i = 0; i < n; i++)
            {
                smooth[i] = (float)(sum / (2 * k + 1));
                // Slides the window one column by adding the entry ahead and dropping the last
                // one, instead of summing afresh. Both indexes wrap, so there is no seam at north.
                sum += ridge[(i + k + 1) % n] - ridge[(i - k + n) % n];
            }
            slope = new float[n];
            // Central difference over two columns, in radians per radian; positive where the ridge
            // rises clockwise.
            for (int i = 0; i < n; i++)
                slope[i] = (float)((smooth[(i + 1) % n] - smooth[(i - 1 + n) % n]) / (2 * 2 * Math.PI / n));
        }

        public double Distance { get; }
        public LayerStyle Style { get; }
        public Rgb Colour { get; }
        public float Haze { get; }
        public double SnowLine { get; }
        public double Top { get; }

        public double RidgeAt(double t) => Lerp(ridge, t);

        public double SlopeAt(double t) => Lerp(slope, t);

        /// <summary>
        /// Blends neighbouring entries and joins the last to the first: with 4096 entries, t =
        /// 0.9999 mixes entry 4095 with entry 0. The modulo also accepts t = 1.
        /// </summary>
        static double Lerp(float[] table, double t)
        {
            double p = t * table.Length;
            int i = (int)p;
            double f = p - i;
            float a = table[i % table.Length], b = table[(i + 1) % table.Length];
            return a + (b - a) * f;
        }
    }

    static Layer[] BuildLayers(SceneRecipe recipe, int seed, Random random)
    {
        // A separate seed keeps the ridges from following the noise that shapes clouds and ground.
        var noise = new Noise(seed + 101);
        double m = recipe.Mountains;
        var list = new List<Layer>();
        // Each Ridge call takes the next value, so outlines differ; reordering the calls in a
        // terrain changes its skyline.
        int salt = 0;
        // A ridge: elevation in degrees between lo and hi, shaped by peaks, stronger around `facing`.
        float[] Ridge(double lo, double hi, int period, bool jagged, double facing = 0, double sectorMin = 1, double sectorPower = 1)
        {
            int n = 4096;
            var table = new float[n];
            int s = salt++ * 97;
            var peaks = new (double Centre, double Height, double Width)[jagged ? period * 2 : 0];
            var peakRandom = new Random(seed + s);
            // Centres and half-widths are fractions of a turn. With period 12 the widest peak
            // reaches 0.075 of a turn, 27°, to either side.
            for (int p = 0; p < peaks.Length; p++)
                peaks[p] = (peakRandom.NextDouble(), 0.35 + 0.65 * peakRandom.NextDouble(), (0.25 + 0.75 * peakRandom.NextDouble()) * 0.9 / period);
            for (int i = 0; i < n; i++)
            {
                double t = i / (double)n;
                double v = noise.FbmPeriodic(t + s * 0.013, period, 5, jagged ? 0.55f : 0.45f);
                if (jagged)
                {
                    double best = 0;
                    foreach (var (centre, peakHeight, width) in peaks)
                    {
                        double d = Math.Abs(t - centre);
                        // Takes the shorter way round the circle: centres at 0.98 and 0.03 are
                        // 0.05 apart, not 0.95.
                        d = Math.Min(d, 1 - d) / width;
                        // The tallest peak wins instead of the sum, which leaves sharp notches
                        // between summits. The power hollows the flanks slightly.
                        if (d < 1) best = Math.Max(best, peakHeight * Math.Pow(1 - d, 1.25));
                    }
                    double rough = noise.FbmPeriodic(t + 0.37, period * 8, 4, 0.6f) - 0.5;
                    v = Math.Clamp(0.12 + best * 0.85 + rough * 0.16, 0, 1);
                }
                double yaw = t * 360;
                // Full strength towards facing, sectorMin directly opposite. With 0.05 and power
                // 2, a direction 90° off gets 0.05 + 0.95 × 0.25 = 0.29. The default minimum of 1
                // switches this off.
                double sector = sectorMin + (1 - sectorMin) * Math.Pow((Math.Cos((yaw - facing) * Deg) + 1) / 2, sectorPower);
                // Degrees end here; lookups in the table return radians.
                table[i] = (float)((lo + (hi - lo) * v * sector) * Deg);
            }
            return table;
        }
        Rgb hazeHills = Rgb.Hex(0x7f95a8), forest = Rgb.Hex(0x36552f), rock = Rgb.Hex(0x6f6c70), desert = Rgb.Hex(0xa78560);
        // Turns the highest part of a far range up to 15° off north. It is drawn for every
        // terrain, so the ground colours come from the same place in the sequence.
        double tilt = random.NextDouble() * 30 - 15;
        // Each entry gives distance in metres, outline, style, colour, haze share and snow line.
        // Only the Snow style reads the snow line, so the 9 elsewhere has no effect.
        switch (recipe.Terrain)
        {
            case Terrain.Valley:
                list.Add(new(700, Ridge(0.2, 1.6, 24, false), LayerStyle.Canopy, Rgb.Hex(0x3e5a35), 0.12f, 9));
                list.Add(new(4000, Ridge(1.2, 5.5, 10, false), LayerStyle.Forest, Rgb.Hex(0x4b6a4a), 0.35f, 9));
                list.Add(new(12000, Ridge(2.2, 7.5, 7, false), LayerStyle.Hazy, hazeHills, 0.55f, 9));
                list.Add(new(70000, Ridge(2.5, 2.5 + 5.5 * m, 12, true, tilt, 0.05, 2), LayerStyle.Snow, rock, 0.5f, 0.5));
                break;
            case Terrain.Plains:
                list.Add(new(500, Ridge(0.4, 1.5, 40, false), LayerStyle.Canopy, Rgb.Hex(0x3f5c31), 0.12f, 9));
                list.Add(new(1800, Ridge(0.3, 0.9, 30, false), LayerStyle.Canopy, Rgb.Hex(0x55704a), 0.4f, 9));
                list.Add(new(40000, Ridge(0.2, 1.8, 6, false, tilt, 0.1, 2), LayerStyle.Hazy, hazeHills, 0.7f, 9));
                break;
            case Terrain.Himalaya:
                list.Add(new(1500, Ridge(0.8, 3.5, 14, false), LayerStyle.Desert, Rgb.Hex(0x7a6a58), 0.12f, 9));
                list.Add(new(6000, Ridge(3, 14 * m, 9, true), LayerStyle.Snow, rock, 0.18f, 0.5));
                list.Add(new(20000, Ridge(8, 30 * m, 7, true, tilt, 0.45, 1.5), LayerStyle.Snow, rock, 0.3f, 0.3));
                break;
            case Terrain.HighDesert:
                list.Add(new(1200, Ridge(0.6, 2.5, 12, false), LayerStyle.Desert, Rgb.Hex(0x8a6a4c), 0.1f, 9));
                list.Add(new(5000, Ridge(2, 7, 9, false), LayerStyle.Desert, desert, 0.25f, 9));
                list.Add(new(25000, Ridge(4, 15 * m, 9, true, tilt, 0.4, 1.5), LayerStyle.Snow, rock, 0.35f, 0.45));
                break;
            case Terrain.Lakeland:
                list.Add(new(2500, Ridge(0.6, 4.5, 9, false), LayerStyle.Forest, Rgb.Hex(0x3b5d3a), 0.25f, 9));
                list.Add(new(9000, Ridge(2, 6, 8, false), LayerStyle.Hazy, hazeHills, 0.5f, 9));
                list.Add(new(35000, Ridge(3, 3 + 9 * m, 10, true, tilt, 0.02, 2.5), LayerStyle.Snow, rock, 0.32f, 0.45));
                break;
            case Terrain.Jungle:
                list.Add(new(140, Ridge(3.5, 9, 48, false), LayerStyle.Canopy, Rgb.Hex(0x2f4a26), 0.05f, 9));
                list.Add(new(450, Ridge(2.5, 5, 30, false), LayerStyle.Canopy, Rgb.Hex(0x3c5a31), 0.18f, 9));
                list.Add(new(15000, Ridge(1, 3, 6, false), LayerStyle.Hazy, hazeHills, 0.65f, 9));
                break;
            case Terrain.Ridge:
                // A negative low lets the outline dip below eye level, opening the view to the
                // layers behind it.
                list.Add(new(900, Ridge(-0.5, 0.8, 20, false), LayerStyle.Canopy, Rgb.Hex(0x3c5a33), 0.15f, 9));
                list.Add(new(6000, Ridge(-0.2, 2.5, 8, false), LayerStyle.Forest, Rgb.Hex(0x5b7660), 0.45f, 9));
                list.Add(new(15000, Ridge(0.5, 3.5, 7, false), LayerStyle.Hazy, Rgb.Hex(0x8098ad), 0.6f, 9));
                list.Add(new(80000, Ridge(1.5, 1.5 + 7 * m, 12, true, tilt, 0.02, 2), LayerStyle.Snow, rock, 0.5f, 0.4));
                break;
            case Terrain.Gorge:
                // Two walls, highest in the east and in the west. Each falls to 0.15 + 0.85 × 0.5
                // = 57.5% of its range due north and south.
                list.Add(new(2500, Ridge(6, 26, 8, false, 90, 0.15, 1), LayerStyle.Desert, Rgb.Hex(0x7a6650), 0.15f, 9));
                list.Add(new(3000, Ridge(6, 26, 8, false, 270, 0.15, 1), LayerStyle.Desert, Rgb.Hex(0x6f6050), 0.18f, 9));
                list.Add(new(20000, Ridge(8, 8 + 16 * m, 8, true), LayerStyle.Snow, rock, 0.3f, 0.3));
                break;
        }
        return list.OrderBy(l => l.Distance).ToArray();
    }

    Rgb LayerColour(Layer layer, double yaw, double el, double ridge, double t)
    {
        double depth = Math.Max(0, ridge - el);
        // The distance offsets the pattern, so stacked layers do not repeat the same texture.
        float tex = noise.Fbm(t * 360 * 0.9 + layer.Distance * 0.001, el / Deg * 0.9, 4);
        // A side of a ridge faces the sun when the ridge rises towards the sun.
        double slope = layer.SlopeAt(t);
        // Positive when the sun is clockwise of the viewing direction; only the sign is used
        // below.
        double toSun = Math.Sin(light.SunAzimuth * Deg - yaw);
        // An outline rising towards the sun loses light and one falling towards it gains. With a
        // middling texture, a slope of 0.05 gives 0.2 or 0.8.
        float facing = (float)Math.Clamp(0.5 - slope * 6 * Math.Sign(toSun) + (tex - 0.5) * 0.9, 0, 1);
        float lightAmount = light.Ambient + (1 - light.Ambient) * facing;
        Rgb c;
        switch (layer.Style)
        {
            case LayerStyle.Snow:
            {
                double snowLine = layer.Top * layer.SnowLine;
                float gully = noise.Fbm(yaw / Deg * 0.9 + el / Deg * 0.6, el / Deg * 1.8, 4);
                // Moves the snow line up or down by as much as a quarter of the highest ridge, so
                // it breaks into gullies.
                double wobble = (gully - 0.5) * layer.Top * 0.5;
                float snow = Smooth(-0.004f, 0.004f, (float)(el + wobble - snowLine));
                // The hyperbolic tangent keeps steep slopes within 0.1 to 1 before the gully
                // factor is applied.
                float faceLight = (float)(0.55 - 0.45 * Math.Tanh(slope * 3 * Math.Sign(toSun) + (gully - 0.5) * 1.5)) * (0.85f + 0.3f * gully);
                var snowColour = Rgb.Mix(Rgb.Hex(0x93a6c4), Rgb.Hex(0xfdfdff), Math.Clamp(faceLight, 0, 1));
                var rockColour = layer.Colour * (0.45f + 0.6f * faceLight) * (0.8f + 0.4f * tex);
                c = Rgb.Mix(rockColour, snowColour, snow);
                c = c * light.Light;
                break;
            }
            case LayerStyle.Canopy:
            {
                float bumps = noise.Fbm(t * 5200, el / Deg * 8, 3);
                // Brightest at the treetops, darkening over the first 2° below the outline so that
                // the crowns stand out.
                c = layer.Colour * (0.7f + 0.5f * bumps) * (0.8f + 0.3f * (float)Math.Clamp(1 - depth / (2 * Deg), 0, 1));
                c = c * Rgb.Mix(Rgb.Hex(0xffffff), light.Light, 0.6f);
                break;
            }
            default:
                c = layer.Colour * (0.7f + 0.45f * lightAmount) * (0.9f + 0.2f * tex);
                c = c * light.Light;
                break;
        }
        // Air between the viewer and the layer.
        float haze = layer.Haze * (layer.Style == LayerStyle.Snow ? (float)Math.Clamp(1 - el / (25 * Deg), 0.4, 1) : 1);
        // Haze pulls the colour towards the horizon. On snow layers it thins with height, down to
        // 40% of its value from 15° up, so summits stay clearer than their feet.
        return Rgb.Mix(c, light.Horizon, haze);
    }

    // ---- ground ----

    static (Rgb Near, Rgb Far, Rgb Paving, Rgb Mortar) GroundColours(SceneRecipe recipe, Random random)
    {
        float hue = (float)(random.NextDouble() * 10 - 5);
        Rgb near = recipe.Ground switch
        {
            Ground.Snow => Rgb.Hex(0xe6ecf2),
            Ground.Dust => Rgb.Hex(0xa58a68),
            Ground.Gravel => Rgb.Hex(0x8d877b),
            Ground.Meadow => Rgb.Hex(0x7d8f45),
            _ => Rgb.Hex(0x5f8a3a),
        };
        Rgb far = recipe.Terrain switch
        {
            Terrain.Himalaya => Rgb.Hex(0x8a7a66),
            Terrain.HighDesert or Terrain.Gorge => Rgb.Hex(0x9c8262),
            Terrain.Plains => Rgb.Hex(0x86944e),
            _ => Rgb.Hex(0x5d7d3c),
        };
        Rgb paving = recipe.Ground switch
        {
            Ground.Brick => Rgb.Hex(0x9a5a41),
            Ground.Marble => Rgb.Hex(0xe3ded4),
            _ => Rgb.Hex(0x8f8577),
        };
        Rgb mortar = recipe.Ground == Ground.Marble ? Rgb.Hex(0xbdb6aa) : Rgb.Hex(0x5e564c);
        // Only the natural ground takes the hue shift; paving and mortar keep their fixed colours.
        return (near.Vary(hue), far.Vary(hue), paving, mortar);
    }

    Rgb GroundAt(double yaw, double el, double distance, double pixelAngle)
    {
        double gx = viewerX + Math.Sin(yaw) * distance, gz = viewerZ + Math.Cos(yaw) * distance;
        // Approximate length of ground under one pixel, which controls how much detail is drawn.
        // At 16 m with a pixel of 0.001 radians it is about 0.16 m. The floor avoids dividing by
        // zero at the horizon.
        double footprint = distance * pixelAngle / Math.Max(Math.Sin(-el), 1e-4);

        // The first water containing the point replaces the whole ground calculation, including
        // the shadows and haze below. A null list counts as none.
        foreach (var water in recipe.Water ?? [])
            if (InWater(water, gx, gz))
                return WaterAt(yaw, el, distance, gx, gz, water, pixelAngle);

        var main = recipe.Main;
        double fromMain = Math.Sqrt((gx - main.X) * (gx - main.X) + (gz - main.Z) * (gz - main.Z));
        Rgb c;
        bool hard = recipe.Ground is Ground.Paving or Ground.Brick or Ground.Marble;
        // A path leads up to the main subject from the south.
        bool onPath = recipe.Ground is Ground.Grass or Ground.Paving or Ground.Brick or Ground.Marble
                      && gz < main.Z && Math.Abs(gx - main.X) < 2.5 + (main.Z - gz) * 0.01 && main.Z - gz < pavedRadius * 2.2;
        // The path carries the paving south beyond the round court. It starts about 2.5 m to each
        // side and widens by 1 cm per metre. On grass the same test draws the trodden path
        // instead.
        bool paved = hard && (fromMain < pavedRadius || onPath);
        if (paved)
        {
            // Running-bond paving; the joints fade out where a pixel covers several stones.
            double w = recipe.Ground == Ground.Marble ? 1.2 : recipe.Ground == Ground.Brick ? 0.45 : 0.9;
            double h = w / 2;
            double v = gz / h;
            double row = Math.Floor(v);
            // Alternate rows shift by half a stone. Comparing with 0 also works south of the
            // origin, where the remainder of an odd row is -1.
            double u = gx / w + (row % 2 == 0 ? 0 : 0.5);
            double fu = u - Math.Floor(u), fv = v - row;
            // Distance in metres to the nearest stone edge; fu and fv are fractions of a stone, so
            // they are scaled back first.
            double joint = Math.Min(Math.Min(fu, 1 - fu) * w, Math.Min(fv, 1 - fv) * h);
            float visible = (float)Math.Clamp(1 - footprint / (h * 0.8), 0, 1);
            // A joint is at least 3 cm wide, or half a pixel's footprint if that is more, so thin
            // lines do not break up.
            float isJoint = (float)Math.Clamp(1 - joint / Math.Max(0.03, footprint * 0.5), 0, 1) * visible;
            // Whole-number inputs stay constant within a stone, so each stone gets a single shade.
            float stone = noise.At(Math.Floor(u) * 3.1, row * 1.7) * 0.18f;
            c = Rgb.Mix(paving * (0.9f + stone), pavingMortar, isJoint * 0.8f);
            // The outer 8 m of the court blend towards the natural ground, up to 60% at the rim; 4
            // m inside it is 30%. The path is left out of this.
            float edge = onPath ? 0 : (float)Math.Clamp((fromMain - pavedRadius + 8) / 8, 0, 1);
            c = Rgb.Mix(c, groundNear, edge * 0.6f);
        }
        else
        {
            float large = noise.Fbm(gx / 40, gz / 40, 3);
            // Once a pixel covers too much ground the noise call is skipped for the neutral 0.5.
            // The detail weights reach zero at the same footprint, so no line shows where it
            // stops.
            float medium = footprint < 2 ? noise.Fbm(gx / 4, gz / 4, 2) : 0.5f;
            float fine = footprint < 0.3 ? noise.Fbm(gx * 2.3, gz * 2.3, 2) : 0.5f;
            float detail = (float)Math.Clamp(1 - footprint / 0.3, 0, 1), mediumDetail = (float)Math.Clamp(1 - footprint / 2, 0, 1);
            c = groundNear * (0.72f + 0.5f * large + (medium - 0.5f) * 0.45f * mediumDetail + (fine - 0.5f) * 0.5f * detail);
            // Dry patches and a trodden path.
            float dry = Smooth(0.58f, 0.72f, noise.Fbm(gx / 15 + 9, gz / 15, 3));
            c = Rgb.Mix(c, Rgb.Hex(0x9c8a5e) * (0.85f + 0.3f * fine), dry * 0.45f);
            if (onPath) c = Rgb.Mix(c, Rgb.Hex(0x9a8462) * (0.85f + 0.3f * medium), 0.85f);
            if (recipe.Ground == Ground.Snow) c = Rgb.Mix(c, Rgb.Hex(0x8e8579), Smooth(0.62f, 0.7f, large) * 0.7f);
            float farMix = (float)Math.Clamp((distance - 80) / 400, 0, 1);
            c = Rgb.Mix(c, groundFar * (0.85f + 0.3f * large), farMix);
        }

        // Soft shadows at the feet of the elements, pushed away from the sun.
        foreach (var board in boards)
        {
            // Elements raised above the ground leave the radius at zero and cast no shadow.
            if (board.ShadowRadius <= 0) continue;
            double sx = gx - board.ShadowX, sz = gz - board.ShadowZ;
            double d2 = (sx * sx + sz * sz) / (board.ShadowRadius * board.ShadowRadius);
            // Darkest at the centre, 40%, and fading to nothing at the rim; halfway out the ground
            // keeps 70%. Overlapping shadows multiply.
            if (d2 < 1) c = c * (float)(1 - 0.4 * (1 - d2));
        }
        c = c * light.Light * groundLight;
        float haze = (float)Math.Clamp(1 - Math.Exp(-distance / 3500), 0, 0.85);
        return Rgb.Mix(c, light.Horizon, haze);
    }

    bool InWater(Water water, double x, double z)
    {
        if (!water.IsLake)
            return Math.Abs(x - water.X) < water.Width / 2 && Math.Abs(z - water.Z) < water.Depth / 2;
        // The shore wanders by up to 3 m in short waves and 7 m in long ones.
        double shore = water.Z + 6 * (noise.At(x / 25 + 40) - 0.5) + 14 * (noise.At(x / 140 + 80) - 0.5);
        return z > shore;
    }

    Rgb WaterAt(double yaw, double el, double distance, double gx, double gz, Water water, double pixelAngle)
    {
        // Ripples tilt the mirror a little, less so far away where they are too small to see.
        float ripple = noise.Fbm(gx * 0.35, gz * 1.4, 3) - 0.5f;
        float damp = (float)Math.Clamp(1 - distance / 2500, 0.15, 1);
        // Mirrors the ray upwards. The small minimum keeps a ripple from tipping it below the
        // horizon.
        double reflectedEl = Math.Max(-el + ripple * 0.025 * damp, 0.0005);
        var reflection = Environment(yaw + ripple * 0.01 * damp, reflectedEl, pixelAngle, 0, reflected: true, out _);
        foreach (var board in boards)
        {
            // Only things standing beyond this point of the water can be mirrored in it.
            if (board.Distance < distance) continue;
            // A mirror image is what an eye as far below the surface would see, hence the negative
            // height.
            if (board.Sample(yaw + ripple * 0.008 * damp, reflectedEl, -Eye, out var texel, out float alpha))
                reflection = reflection * (1 - alpha) + texel;
        }
        double cosIncidence = Math.Sin(-el);
        // Reflection grows from 6% looking straight down to 100% at a grazing angle. The next mix
        // adds 0.25 and stops at 0.95, so some water colour remains.
        float fresnel = (float)(0.06 + 0.94 * Math.Pow(1 - cosIncidence, 5));
        var deep = Rgb.Hex(water.Colour) * light.Light;
        var c = Rgb.Mix(deep, reflection * 0.92f, Math.Clamp(fresnel + 0.25f, 0, 0.95f));
        if (!water.IsLake)
        {
            // A stone rim around ponds and canals.
            double dx = water.Width / 2 - Math.Abs(gx - water.X), dz = water.Depth / 2 - Math.Abs(gz - water.Z);
            // Points here are inside the pond, so both distances are positive; the nearest half
            // metre is overwritten with stone.
            if (Math.Min(dx, dz) < 0.5) c = Rgb.Hex(0x8a7d6c) * light.Light;
        }
        return c;
    }

    // ---- boards ----

    sealed class Board
    {
        /// <summary>
        /// Positions and sizes are metres, Azimuth and HalfYaw radians. Left is the left edge
        /// relative to the element's foot, negative when it lies left of it.
        /// </summary>
        public double X, Z, Distance, Azimuth, HalfYaw, Width, Height, Base, Left;
        public double ShadowX, ShadowZ, ShadowRadius;
        double pixelsPerMetre;
        int texWidth, texHeight;
        /// <summary>
        /// Four bytes per texel, red first, row by row from the top, with colours premultiplied by
        /// alpha.
        /// </summary>
        byte[] texels = [];
        Rgb tint;
        float hazeMix;
        Rgb hazeColour;

        /// <summary>
        /// Paints the element once into a texture sized for this viewer. Returns null when it is
        /// nearer than 3 m or spreads more than 80° to one side, where a flat board would stretch
        /// without limit.
        /// </summary>
        public static Board? Make(Element e, int index, int seed, double viewerX, double viewerZ, double pixelsPerRadian, Lighting light)
        {
            double dx = e.X - viewerX, dz = e.Z - viewerZ;
            double distance = Math.Sqrt(dx * dx + dz * dz);
            if (distance < 3) return null;
            var extent = ElementPainter.Measure(e);
            // The wider side sets the angle, so the quick test in Sample does not cut an
            // off-centre element.
            double halfYaw = Math.Max(Math.Atan(-extent.Left / distance), Math.Atan(extent.Right / distance));
            if (halfYaw > 80 * Deg) return null;
            var board = new Board
            {
                X = e.X, Z = e.Z, Distance = distance, Azimuth = Math.Atan2(dx, dz), HalfYaw = halfYaw,
                Width = extent.Width, Height = extent.Height, Base = e.Base, Left = extent.Left,
            };
            // Enough texels that one lands on every pixel where the board is nearest, within a sane size.
            double ppm = pixelsPerRadian / distance * 1.15;
            double largest = Math.Max(extent.Width, extent.Height);
            // Caps the longer side at about 2048 texels. A focal length of 960 at 48 m asks for 23
            // texels per metre, but a 100 m building is held to 20.48.
            ppm = Math.Min(ppm, 2048 / largest);
            board.pixelsPerMetre = ppm;
            // The two extra texels leave a transparent margin on each side, so edges blend to
            // nothing.
            board.texWidth = Math.Max(2, (int)Math.Ceiling(extent.Width * ppm) + 2);
            board.texHeight = Math.Max(2, (int)Math.Ceiling(extent.Height * ppm) + 2);
            double toSun = Math.Sin(light.SunAzimuth * Deg - board.Azimuth);
            bool fromLeft = toSun < 0;
            using (var bitmap = new SKBitmap(new SKImageInfo(board.texWidth, board.texHeight, SKColorType.Rgba8888, SKAlphaType.Premul)))
            {
                using (var canvas = new SKCanvas(bitmap))
                {
                    canvas.Clear(SKColors.Transparent);
                    // Puts the element's foot at the drawing origin, inside the margin.
                    // Translating before scaling keeps this offset in texels while the painter
                    // works in metres.
                    canvas.Translate((float)(1 - extent.Left * ppm), (float)(1 + extent.Height * ppm));
                    canvas.Scale((float)ppm);
                    ElementPainter.Paint(canvas, e, fromLeft, seed * 31 + index);
                }
                // Copied because the bitmap's memory is released at the end of this block.
                board.texels = bitmap.GetPixelSpan().ToArray();
            }
            // The cap at 40° stops the sine from falling again for a high sun; the result runs
            // from 0.8 to about 1.05.
            float lightAmount = 0.8f + 0.25f * (float)Math.Sin(Math.Min(light.SunElevation, 40) * Deg * 2);
            board.tint = Rgb.Mix(Rgb.Hex(0xffffff), light.Light, 0.8f) * lightAmount;
            board.hazeMix = (float)Math.Clamp(1 - Math.Exp(-distance / 3000), 0, 0.6);
            board.hazeColour = light.Horizon;
            if (e.Base <= 0.5)
            {
                // Shadow length from height and sun angle, limited to the element's width. For 20
                // m by 10 m with the sun at 30°, 34.6 m is cut to 10, giving a reach of 4.5 m.
                double reach = Math.Min(extent.Height / Math.Max(Math.Tan(light.SunElevation * Deg), 0.3), extent.Width) * 0.45;
                board.ShadowX = e.X - Math.Sin(light.SunAzimuth * Deg) * reach;
                board.ShadowZ = e.Z - Math.Cos(light.SunAzimuth * Deg) * reach;
                board.ShadowRadius = extent.Width * 0.5 + reach * 0.4;
            }
            return board;
        }

        /// <summary>Where the ray (yaw, el) from a viewer at height <paramref name="eye"/> meets the board: its colour (premultiplied) and coverage.</summary>
        public bool Sample(double yaw, double el, double eye, out Rgb colour, out float alpha)
        {
            colour = default;
            alpha = 0;
            double dy = yaw - Azimuth;
            // A single wrap is enough while yaw stays within a full turn of the usual ±180° range,
            // as it does for render offsets of up to 180°.
            if (dy > Math.PI) dy -= 2 * Math.PI;
            else if (dy < -Math.PI) dy += 2 * Math.PI;
            if (dy > HalfYaw || dy < -HalfYaw) return false;
            // The board is a plane at right angles to the viewer's line to its foot: u is the
            // sideways distance on it, r the level distance to that point.
            double u = Distance * Math.Tan(dy);
            double r = Distance / Math.Cos(dy);
            double z = eye + r * Math.Tan(el);
            if (z < Base - 0.05 || z > Base + Height) return false;
            // Adds the margin, then subtracts half a texel because colours belong to texel
            // centres. Texture rows run downwards while z runs up.
            double tx = (u - Left) * pixelsPerMetre + 1 - 0.5, ty = (Base + Height - z) * pixelsPerMetre + 1 - 0.5;
            int x0 = (int)Math.Floor(tx), y0 = (int)Math.Floor(ty);
            // Blending needs a full block of two by two texels.
            if (x0 < 0 || y0 < 0 || x0 + 1 >= texWidth || y0 + 1 >= texHeight) return false;
            float fx = (float)(tx - x0), fy = (float)(ty - y0);
            int i00 = (y0 * texWidth + x0) * 4, i10 = i00 + 4, i01 = i00 + texWidth * 4, i11 = i01 + 4;
            float w00 = (1 - fx) * (1 - fy), w10 = fx * (1 - fy), w01 = (1 - fx) * fy, w11 = fx * fy;
            var t = texels;
            const float k = 1 / 255f;
            float a = (t[i00 + 3] * w00 + t[i10 + 3] * w10 + t[i01 + 3] * w01 + t[i11 + 3] * w11) * k;
            if (a <= 0.002f) return false;
            // Averaging premultiplied values keeps clear texels from staining the edges.
            float red = (t[i00] * w00 + t[i10] * w10 + t[i01] * w01 + t[i11] * w11) * k;
            float green = (t[i00 + 1] * w00 + t[i10 + 1] * w10 + t[i01 + 1] * w01 + t[i11 + 1] * w11) * k;
            float blue = (t[i00 + 2] * w00 + t[i10 + 2] * w10 + t[i01 + 2] * w01 + t[i11 + 2] * w11) * k;
            var lit = new Rgb(red, green, blue) * tint;
            // The haze is scaled by the coverage so that the result stays premultiplied; otherwise
            // clear edges would glow.
            colour = Rgb.Mix(lit, hazeColour * a, hazeMix);
            alpha = a;
            return true;
        }
    }
}
