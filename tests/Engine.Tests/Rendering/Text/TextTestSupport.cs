using HeritageTour.Engine.Rendering.Text;

namespace HeritageTour.Engine.Tests.Rendering.Text;

/// <summary>Reads rendered pixels back the way a person would look at them: where is the ink, and what colour is it.</summary>
internal static class Ink
{
    public const byte Threshold = 96;

    public static byte Alpha(TextBitmap b, int x, int y) => b.Pixels[(y * b.Width + x) * 4 + 3];

    public static int Count(TextBitmap b, int x0 = 0, int x1 = int.MaxValue, int y0 = 0, int y1 = int.MaxValue)
    {
        int n = 0;
        for (int y = Math.Max(0, y0); y < Math.Min(b.Height, y1); y++)
            for (int x = Math.Max(0, x0); x < Math.Min(b.Width, x1); x++)
                if (Alpha(b, x, y) >= Threshold) n++;
        return n;
    }

    /// <summary>Leftmost and rightmost columns holding ink, or (-1, -1) for a blank bitmap.</summary>
    public static (int Left, int Right) Columns(TextBitmap b)
    {
        int left = -1, right = -1;
        for (int x = 0; x < b.Width; x++)
            for (int y = 0; y < b.Height; y++)
                if (Alpha(b, x, y) >= Threshold)
                {
                    if (left < 0) left = x;
                    right = x;
                    break;
                }
        return (left, right);
    }

    /// <summary>Mean colour of the solid ink pixels in a column range.</summary>
    public static (double R, double G, double B) MeanColour(TextBitmap b, int x0, int x1)
    {
        double r = 0, g = 0, bl = 0;
        int n = 0;
        for (int y = 0; y < b.Height; y++)
            for (int x = Math.Max(0, x0); x < Math.Min(b.Width, x1); x++)
            {
                int i = (y * b.Width + x) * 4;
                if (b.Pixels[i + 3] < 200) continue;
                r += b.Pixels[i]; g += b.Pixels[i + 1]; bl += b.Pixels[i + 2];
                n++;
            }
        return n == 0 ? (0, 0, 0) : (r / n, g / n, bl / n);
    }
}

internal static class Artifacts
{
    /// <summary>tests/artifacts/&lt;sub&gt; under the repository root, created on demand.</summary>
    public static string Dir(string sub)
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "HeritageTour.slnx"))) dir = dir.Parent;
        var root = dir?.FullName ?? Directory.GetCurrentDirectory();
        var path = Path.Combine(root, "tests", "artifacts", sub);
        Directory.CreateDirectory(path);
        return path;
    }
}
