/*
 * Builds a noisy bitmap, stores it in one of three colour types, encodes it as PNG and decodes it
 * twice: whole through ImageDecoder, and row by row through PngRows. The two results must agree at
 * each byte to within one step. A second reader over half of the same bytes must then throw.
 */
using HeritageTour.Engine.Services.Images;
using SkiaSharp;

namespace HeritageTour.Engine.Tests.Services.Images;

/// <summary>The row-by-row PNG reader gives the same pixels as the codec's whole decode.</summary>
public sealed class PngRowsTests
{
    [Theory]
    [InlineData(SKColorType.Rgba8888)]
    [InlineData(SKColorType.Gray8)]
    [InlineData(SKColorType.Rgb888x)]
    public void Rows_read_one_by_one_match_the_whole_decode(SKColorType colourType)
    {
        const int w = 301, h = 97;
        var random = new Random(5);
        using var source = new SKBitmap(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        var px = new byte[w * h * 4];
        random.NextBytes(px);
        // Smooth stretches beside noise, so the encoder picks different row filters.
        for (int y = 0; y < h; y += 3) for (int x = 0; x < w * 4; x++) px[y * w * 4 + x] = (byte)(x / 7);
        // Gray8 and Rgb888x hold no alpha, so the source is made opaque first and the conversion
        // has no transparency to drop.
        if (colourType != SKColorType.Rgba8888) for (int i = 3; i < px.Length; i += 4) px[i] = 255;
        System.Runtime.InteropServices.Marshal.Copy(px, 0, source.GetPixels(), px.Length);
        using var converted = new SKBitmap(new SKImageInfo(w, h, colourType, SKAlphaType.Unpremul));
        Assert.True(source.CopyTo(converted, colourType));
        using var encoded = converted.Encode(SKEncodedImageFormat.Png, 100);
        var png = encoded.ToArray();

        var whole = ImageDecoder.Decode(png);
        using var rows = PngRowsFor(png);
        var row = new byte[w * 4];
        for (int y = 0; y < h; y++)
        {
            rows.ReadRow(row);
            for (int i = 0; i < row.Length; i++)
                Assert.True(Math.Abs(row[i] - whole.Pixels[y * w * 4 + i]) <= 1, $"row {y}, byte {i}: {row[i]} against {whole.Pixels[y * w * 4 + i]}");
        }
        // Cut short, the reader says the file is damaged rather than inventing rows.
        using var cut = PngRowsFor(png[..(png.Length / 2)]);
        // Rows before the cut may still be readable, so the loop asks for them all and the
        // exception may come at any of them.
        Assert.Throws<ImageDecodeException>(() => { for (int y = 0; y < h; y++) cut.ReadRow(row); });
    }

    static PngRows PngRowsFor(byte[] png) => PngRows.Open(png) ?? throw new InvalidOperationException("not read as a plain PNG");
}
