/*
 * Measures the pictures of the small demo content by their pixels, without reference images. Files
 * finds them in the shared output folder, and Difference compares two pixel columns for the
 * panorama seam. The thumbnails are tested for spread of brightness within each picture and for
 * distance in colour between each pair.
 */
using HeritageTour.Content.Demo.Site;
using HeritageTour.Content.Tests.Support;
using SkiaSharp;

namespace HeritageTour.Content.Tests;

/// <summary>The generated pictures are pictures: panoramas close around the viewer, thumbnails differ and are not flat.</summary>
public class PictureTests
{
    static IEnumerable<string> Files(string pattern) =>
        Directory.EnumerateFiles(SmallContent.Instance.Root, pattern, SearchOption.AllDirectories).Order(StringComparer.Ordinal);

    /// <summary>
    /// The mean absolute difference per colour channel between two columns, from 0 for equal to 255
    /// for black against white. The rows are counted on the first bitmap, so the second must be at
    /// least as tall.
    /// </summary>
    static float Difference(SKBitmap a, int ax, SKBitmap b, int bx)
    {
        double sum = 0;
        for (int y = 0; y < a.Height; y++)
        {
            var p = a.GetPixel(ax, y);
            var q = b.GetPixel(bx, y);
            sum += Math.Abs(p.Red - q.Red) + Math.Abs(p.Green - q.Green) + Math.Abs(p.Blue - q.Blue);
        }
        return (float)(sum / (a.Height * 3));
    }

    [Fact]
    public void Panoramas_join_at_the_seam_and_close_at_the_poles()
    {
        // The separators on both sides make this match a folder named pano, not a file or folder
        // that merely contains the word.
        var panoramas = Files("*.jpg").Where(f => f.Contains($"{Path.DirectorySeparatorChar}pano{Path.DirectorySeparatorChar}", StringComparison.Ordinal)).ToList();
        // Without this, a search that finds nothing would let the loop below pass without checking
        // anything.
        Assert.NotEmpty(panoramas);
        foreach (var file in panoramas)
        {
            using var pano = SKBitmap.Decode(file);
            int w = pano.Width;
            // The left and right edges are neighbours on the sphere: no more different than two neighbouring columns.
            float seam = Difference(pano, 0, pano, w - 1);
            // Two neighbouring pairs, at one third and two thirds of the width, set the scale for
            // how much adjacent columns of this picture differ.
            float neighbours = (Difference(pano, w / 3, pano, w / 3 + 1) + Difference(pano, 2 * w / 3, pano, 2 * w / 3 + 1)) / 2;
            // The fixed 3 leaves room where neighbours are almost equal: a neighbour difference of
            // 4 allows a seam of 13, and a difference of 0 still allows 3.
            Assert.True(seam <= neighbours * 2.5 + 3, $"{file}: seam {seam:0.0} against neighbouring columns {neighbours:0.0}");
            // The top and bottom rows each look in one direction only, so they are nearly uniform.
            foreach (int row in new[] { 0, pano.Height - 1 })
            {
                // The 64 samples are spread evenly over the width: at 2,048 pixels they are 32
                // apart, from column 0 to column 2,016.
                var colours = Enumerable.Range(0, 64).Select(i => pano.GetPixel(i * w / 64, row)).ToList();
                // The three channels are added up, so brightness runs from 0 to 765 and the limit
                // of 40 is about five percent of that.
                int spread = colours.Max(c => c.Red + c.Green + c.Blue) - colours.Min(c => c.Red + c.Green + c.Blue);
                Assert.True(spread < 40, $"{file}: row {row} varies by {spread}");
            }
        }
    }

    [Fact]
    public void Thumbnails_are_detailed_pictures_and_differ_from_place_to_place()
    {
        var thumbnails = Files("thumb.jpg").ToList();
        Assert.True(thumbnails.Count >= 5);
        var means = new List<(string File, float[] Grid)>();
        foreach (var file in thumbnails)
        {
            using var bitmap = SKBitmap.Decode(file);
            Assert.Equal(ContentProfile.Small.Thumbnail, (bitmap.Width, bitmap.Height));
            // A flat colour with a caption would have almost no spread of brightness.
            var luma = new List<float>();
            // Every eighth pixel in both directions is enough for a statistic and keeps the slow
            // GetPixel calls few.
            for (int y = 0; y < bitmap.Height; y += 8)
                for (int x = 0; x < bitmap.Width; x += 8)
                {
                    var c = bitmap.GetPixel(x, y);
                    luma.Add(0.3f * c.Red + 0.59f * c.Green + 0.11f * c.Blue);
                }
            float mean = luma.Average();
            // The standard deviation of brightness on a scale of 0 to 255: a flat picture gives 0,
            // half black and half white gives 127.5.
            double deviation = Math.Sqrt(luma.Average(l => (l - mean) * (l - mean)));
            Assert.True(deviation > 20, $"{file}: brightness deviation {deviation:0.0}");
            // A coarse 8x5 grid of colours, to compare places.
            var grid = new float[8 * 5 * 3];
            for (int gy = 0; gy < 5; gy++)
                for (int gx = 0; gx < 8; gx++)
                {
                    // Samples the middle of each cell: at a width of 320 the columns are 20, 60
                    // and so on up to 300.
                    var c = bitmap.GetPixel(gx * bitmap.Width / 8 + bitmap.Width / 16, gy * bitmap.Height / 5 + bitmap.Height / 10);
                    // Three numbers per cell, row by row: column 3 of row 2 starts at (2 × 8 + 3)
                    // × 3 = 57, and the last cell fills 117 to 119.
                    int i = (gy * 8 + gx) * 3;
                    (grid[i], grid[i + 1], grid[i + 2]) = (c.Red, c.Green, c.Blue);
                }
            means.Add((file, grid));
        }
        // Starting the inner loop at i + 1 compares each pair once and never a picture with
        // itself.
        for (int i = 0; i < means.Count; i++)
            for (int j = i + 1; j < means.Count; j++)
            {
                float diff = means[i].Grid.Zip(means[j].Grid, (a, b) => Math.Abs(a - b)).Average();
                Assert.True(diff > 8, $"{means[i].File} and {means[j].File} look alike ({diff:0.0})");
            }
    }
}
