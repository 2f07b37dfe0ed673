namespace HeritageTour.Content.Demo.Painting;

/// <summary>
/// Seeded value noise in one and two dimensions, with fractal sums. Pure functions of the seed and the
/// coordinates, so pictures come out the same on every run and on every thread.
/// </summary>
public sealed class Noise
{
    readonly int[] perm = new int[512];
    readonly float[] values = new float[256];

    /// <summary>Noise for <paramref name="seed"/>.</summary>
    public Noise(int seed)
    {
        var random = new Random(seed);
        var p = Enumerable.Range(0, 256).ToArray();
        for (int i = 255; i > 0; i--)
        {
            int j = random.Next(i + 1);
            (p[i], p[j]) = (p[j], p[i]);
        }
        for (int i = 0; i < 512; i++) perm[i] = p[i & 255];
        for (int i = 0; i < 256; i++) values[i] = (float)random.NextDouble();
    }

    static float Smooth(float t) => t * t * (3 - 2 * t);

    /// <summary>Value noise in [0, 1] at <paramref name="x"/>; with a period, noise(x + period) = noise(x).</summary>
    public float At(double x, int period = 256)
    {
        double fx = Math.Floor(x);
        int i = (int)fx;
        float t = Smooth((float)(x - fx));
        int a = Mod(i, period), b = Mod(i + 1, period);
        float va = values[perm[a & 255]], vb = values[perm[b & 255]];
        return va + (vb - va) * t;
    }

    /// <summary>Value noise in [0, 1] at (x, y).</summary>
    public float At(double x, double y)
    {
        double fx = Math.Floor(x), fy = Math.Floor(y);
        int ix = (int)fx & 255, iy = (int)fy & 255;
        float tx = Smooth((float)(x - fx)), ty = Smooth((float)(y - fy));
        int a = perm[ix] + iy, b = perm[(ix + 1) & 255] + iy;
        float v00 = values[perm[a]], v10 = values[perm[b]], v01 = values[perm[a + 1]], v11 = values[perm[b + 1]];
        float top = v00 + (v10 - v00) * tx, bottom = v01 + (v11 - v01) * tx;
        return top + (bottom - top) * ty;
    }

    /// <summary>Fractal sum of <paramref name="octaves"/> layers, normalised to [0, 1].</summary>
    public float Fbm(double x, double y, int octaves)
    {
        float sum = 0, amplitude = 0.5f, norm = 0;
        for (int o = 0; o < octaves; o++)
        {
            sum += amplitude * At(x, y);
            norm += amplitude;
            x = x * 2.03 + 17.1;
            y = y * 2.03 + 5.3;
            amplitude *= 0.5f;
        }
        return sum / norm;
    }

    /// <summary>Periodic fractal sum in one dimension: <paramref name="x"/> in [0, 1) wraps around.</summary>
    public float FbmPeriodic(double x, int basePeriod, int octaves, float gain = 0.5f)
    {
        float sum = 0, amplitude = 0.5f, norm = 0;
        int period = basePeriod;
        for (int o = 0; o < octaves; o++)
        {
            sum += amplitude * At(x * period + o * 31, period);
            norm += amplitude;
            period *= 2;
            amplitude *= gain;
        }
        return sum / norm;
    }

    static int Mod(int a, int m) => ((a % m) + m) % m;

    /// <summary>A stable seed from text (the hash string.GetHashCode gives changes per process).</summary>
    public static int SeedOf(string text)
    {
        unchecked
        {
            uint hash = 2166136261;
            foreach (char c in text) hash = (hash ^ c) * 16777619;
            return (int)(hash & 0x7fffffff);
        }
    }
}
