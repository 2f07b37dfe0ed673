/*
 * Computes small square pictures of surface materials pixel by pixel and returns them as PNG
 * bytes. Png makes one noise source for the material, asks Pixel for the colour at each position
 * and encodes the finished bitmap. Pixel picks a recipe by name and builds it from fixed colours
 * that are blended or scaled by noise from N. N sums layers of Periodic, whose lattice wraps at
 * the picture's edge. No state is kept between calls, so the noise source is passed down from Png
 * to the helpers.
 */
using HeritageTour.Content.Demo.Painting;
using SkiaSharp;

namespace HeritageTour.Content.Demo.Walkthrough;

/// <summary>
/// The repeating textures of the site models, painted from the same palette and noise as the panoramas:
/// brick courses with mortar, lime plaster, marble veins, stone paving, grass, roof tiles, carved wood,
/// gilding, leaves, bark, water and prayer-flag cloth. Each is a seamless square PNG.
/// </summary>
public static class ModelTextures
{
    /// <summary>Side of every texture, in pixels.</summary>
    public const int Size = 128;

    /// <summary>The materials every model may use, with the colour factor that tints them.</summary>
    public static readonly IReadOnlyList<string> Names =
        ["brick", "plaster", "marble", "paving", "grass", "gravel", "roof", "wood", "gold", "leaves", "bark", "water", "stone",
         "flag-blue", "flag-white", "flag-red", "flag-green", "flag-yellow", "ruin"];

    /// <summary>The PNG of one material.</summary>
    public static byte[] Png(string name, int seed)
    {
        // Mixing the name into the seed gives materials of one site different noise, while the
        // same name and seed repeat the same picture.
        var noise = new Noise(seed ^ Noise.SeedOf(name));
        using var bmp = new SKBitmap(Size, Size, SKColorType.Rgba8888, SKAlphaType.Opaque);
        for (int y = 0; y < Size; y++)
            for (int x = 0; x < Size; x++)
            {
                var c = Pixel(name, x, y, noise);
                bmp.SetPixel(x, y, new SKColor(Byte(c.R), Byte(c.G), Byte(c.B)));
            }
        using var data = bmp.Encode(SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }

    /// <summary>
    /// Adding 0.5 before the cast rounds to the nearest step, and the clamp catches colours that
    /// scaling pushed out of range: 0.5 gives 128, 1.2 gives 306 and is cut to 255.
    /// </summary>
    static byte Byte(float v) => (byte)Math.Clamp((int)(v * 255 + 0.5f), 0, 255);

    // Periodic fractal noise, so the texture repeats without a seam.
    static float N(Noise n, int x, int y, int cells, int octaves = 3)
    {
        float sum = 0, amp = 0.5f, total = 0;
        for (int o = 0; o < octaves; o++)
        {
            // Doubling whole cells keeps each octave periodic over 128 pixels: 8 cells become 8,
            // 16 and 32, and x = 128 would land on the same lattice point as x = 0.
            int period = cells << o;
            double fx = x * (double)period / Size, fy = y * (double)period / Size;
            sum += amp * Periodic(n, fx, fy, period);
            total += amp;
            amp *= 0.5f;
        }
        // Dividing by the summed weights (0.5 + 0.25 + 0.125 = 0.875 for three octaves) keeps the
        // result in the range of a single layer, whatever the octave count.
        return sum / total;
    }

    static float Periodic(Noise n, double x, double y, int period)
    {
        int x0 = (int)Math.Floor(x), y0 = (int)Math.Floor(y);
        float tx = (float)(x - x0), ty = (float)(y - y0);
        // Lattice indices wrap into 0 to period - 1, negative ones too, before they pick a noise
        // value. With 8 cells, x = 127 lies between columns 7 and 8, and column 8 reads column 0.
        float V(int i, int j) => n.At(((i % period) + period) % period * 7.31 + ((j % period) + period) % period * 131.7);
        // Smoothstep flattens the blend at the lattice points, so cell borders don't show as
        // creases.
        tx = tx * tx * (3 - 2 * tx); ty = ty * ty * (3 - 2 * ty);
        float a = V(x0, y0) + (V(x0 + 1, y0) - V(x0, y0)) * tx;
        float b = V(x0, y0 + 1) + (V(x0 + 1, y0 + 1) - V(x0, y0 + 1)) * tx;
        return a + (b - a) * ty;
    }

    static Rgb Pixel(string name, int x, int y, Noise n)
    {
        float grain = N(n, x, y, 8), fine = N(n, x, y, 32, 2);
        switch (name)
        {
            case "brick":
            case "ruin":
            {
                // Eight courses of bricks, each course offset by half a brick; mortar between.
                int course = y / 16, inCourse = y % 16;
                int bx = (x + (course % 2) * 16) % 32;
                bool mortar = inCourse < 2 || bx < 2;
                var brick = Rgb.Hex(name == "ruin" ? 0x8a5a3cu : 0x9c4a2eu) * (0.82f + 0.3f * N(n, x / 32 * 32 + course * 5, course * 16, 4));
                return mortar ? Rgb.Hex(0xb8ab96) * (0.85f + 0.2f * fine) : brick * (0.9f + 0.2f * fine);
            }
            case "plaster": return Rgb.Hex(0xf1ede4) * (0.9f + 0.1f * grain + 0.04f * fine);
            case "marble":
            {
                float vein = MathF.Abs(MathF.Sin((x + y * 0.6f) * 0.06f + grain * 6));
                // The twelfth power confines the vein colour to where the sine is near zero: at
                // 0.1 the blend is about 0.28, at 0.3 only about 0.01.
                return Rgb.Mix(Rgb.Hex(0xf4f4f0), Rgb.Hex(0xb9bcc4), MathF.Pow(1 - vein, 12)) * (0.95f + 0.05f * fine);
            }
            case "paving":
            {
                bool joint = x % 64 < 2 || y % 64 < 2 || (x + (y / 64) * 32) % 64 < 2 && false;
                // Integer division gives all pixels of a 64-pixel slab one noise position, so the
                // four slabs differ in tone as wholes.
                var stone = Rgb.Hex(0x9a948a) * (0.8f + 0.3f * N(n, x / 64 * 64, y / 64 * 64, 2) + 0.1f * fine);
                return joint ? Rgb.Hex(0x5d5850) : stone;
            }
            case "grass": return Rgb.Mix(Rgb.Hex(0x4f7a32), Rgb.Hex(0x7a9a44), grain) * (0.85f + 0.25f * fine);
            case "gravel": return Rgb.Mix(Rgb.Hex(0x8c8478), Rgb.Hex(0xb3aa9a), fine) * (0.85f + 0.2f * grain);
            case "roof":
            {
                int row = y / 12;
                bool edge = y % 12 < 2;
                var tile = Rgb.Hex(0x7a2e1e) * (0.8f + 0.3f * N(n, (x + row * 9) / 16 * 16, row * 12, 4));
                return edge ? tile * 0.6f : tile * (0.9f + 0.15f * fine);
            }
            case "wood":
            {
                float ring = MathF.Sin(y * 0.35f + grain * 10) * 0.5f + 0.5f;
                return Rgb.Mix(Rgb.Hex(0x3f2416), Rgb.Hex(0x6b4128), ring) * (0.9f + 0.15f * fine);
            }
            case "gold": return Rgb.Mix(Rgb.Hex(0xc08a1e), Rgb.Hex(0xf2cf5b), grain) * (0.9f + 0.15f * fine);
            case "leaves": return Rgb.Mix(Rgb.Hex(0x1f4d1f), Rgb.Hex(0x4c7f2a), fine) * (0.75f + 0.35f * grain);
            // Four times y still covers whole repeats of the noise, so the top and bottom edges
            // keep meeting.
            case "bark": return Rgb.Mix(Rgb.Hex(0x3b2a1e), Rgb.Hex(0x5c4636), N(n, x, y * 4, 16)) * (0.9f + 0.1f * grain);
            case "water": return Rgb.Mix(Rgb.Hex(0x2f5a66), Rgb.Hex(0x4d8590), grain) * (0.9f + 0.1f * fine);
            case "stone": return Rgb.Mix(Rgb.Hex(0xb49a72), Rgb.Hex(0xd3bd96), grain) * (0.9f + 0.12f * fine);
            default:
            {
                // The discard arm serves "flag-yellow" and also any name without a case above, so
                // a misspelt material comes out as yellow cloth and raises no error.
                var flag = name switch
                {
                    "flag-blue" => 0x2857b8u, "flag-white" => 0xf1f1ecu, "flag-red" => 0xc33b2fu, "flag-green" => 0x2f9a4au, _ => 0xe9c23au,
                };
                return Rgb.Hex(flag) * (0.9f + 0.1f * fine);
            }
        }
    }
}
