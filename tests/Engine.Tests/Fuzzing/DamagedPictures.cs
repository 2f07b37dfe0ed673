/*
 * Builds the pictures of the corpus in memory. Valid makes one tiny picture per format, and Cases
 * yields it whole, then with general damage, then with format-specific lies patched into header
 * fields at fixed offsets. The patching helpers work on a copy, so one good picture can serve many
 * cases. Case names become file names, so two equal names would overwrite each other, and the
 * prefix "valid." tells DamagedPictureTests that the picture must decode.
 */
using System.Buffers.Binary;
using SkiaSharp;

namespace HeritageTour.Engine.Tests.Fuzzing;

/// <summary>
/// Makes the committed corpus of damaged pictures (tests/Engine.Tests/Fuzzing/Pictures): tiny valid
/// PNG, JPEG, WebP, GIF and BMP files, each cut short, bit-flipped, with a wrong magic, or with a header
/// that lies about its size. Run with HERITAGETOUR_WRITE_PICTURE_CORPUS=folder to write them again.
/// </summary>
internal static class DamagedPictures
{
    /// <summary>
    /// Cases picks PNG, JPEG, WebP, GIF and BMP by their index 0 to 4, so the order must stay and a
    /// new format belongs at the end.
    /// </summary>
    public static IReadOnlyList<(string Name, byte[] Bytes)> Valid() =>
    [
        ("png", Encode(SKEncodedImageFormat.Png)),
        ("jpg", Encode(SKEncodedImageFormat.Jpeg)),
        ("webp", Encode(SKEncodedImageFormat.Webp)),
        ("gif", Gif()),
        ("bmp", Bmp(6, 4)),
    ];

    public static IEnumerable<(string Name, byte[] Bytes)> Cases()
    {
        yield return ("empty.bin", []);
        foreach (var (ext, good) in Valid())
        {
            yield return ($"valid.{ext}", good);
            // Cuts at or past the end are dropped, since they would leave the file whole, and
            // Distinct keeps cuts that coincide from giving one name twice.
            foreach (int cut in new[] { 1, 4, 8, 16, 26, 33, good.Length / 2, good.Length - 1 }.Where(c => c < good.Length).Distinct())
                yield return ($"cut-{cut}.{ext}", good[..cut]);
            yield return ($"wrong-magic.{ext}", With(good, 0, (byte)(good[0] ^ 0x55)));
            // XOR with 0x80 flips the top bit, so the byte does change. In the 36-byte GIF, a
            // third and two thirds are 12 and 24, which are listed already, and Distinct drops the
            // repeats.
            foreach (int at in new[] { 1, 3, 12, 20, 24, good.Length / 3, good.Length * 2 / 3 }.Where(a => a < good.Length).Distinct())
                yield return ($"flip-{at}.{ext}", With(good, at, (byte)(good[at] ^ 0x80)));
            // As many zeros as the whole file had follow its first 20 bytes, so the file is not
            // short, only empty of content.
            yield return ($"zeros-after-header.{ext}", [.. good[..Math.Min(good.Length, 20)], .. new byte[good.Length]]);
            yield return ($"doubled.{ext}", [.. good, .. good]);
        }
        var png = Valid()[0].Bytes;
        // The sizes try zero sides and products that overflow: 1 x 0x40000000 at four bytes a
        // pixel is 2^32, which is 0 in 32 bits. 20000 x 20000 comes to 1.6 billion bytes, which
        // still fits an int.
        foreach (var (w, h) in new[] { (0, 4), (6, 0), (0x7FFFFFFF, 1), (65535, 65535), (1, 0x40000000), (20000, 20000) })
        {
            // With a matching checksum the false size gets past a CRC check, while the twin with
            // the old checksum can be refused there.
            yield return ($"png-ihdr-{w}x{h}.png", PngSize(png, w, h, fixCrc: true));
            yield return ($"png-ihdr-{w}x{h}-bad-crc.png", PngSize(png, w, h, fixCrc: false));
        }
        var jpg = Valid()[1].Bytes;
        foreach (var (w, h) in new[] { (0, 4), (6, 0), (65535, 65535), (40000, 40000) })
            yield return ($"jpeg-sof-{w}x{h}.jpg", JpegSize(jpg, w, h));
        // The last two bytes are the end-of-image marker.
        yield return ("jpeg-no-end.jpg", jpg[..^2]);
        yield return ("jpeg-only-markers.jpg", [0xFF, 0xD8, 0xFF, 0xD9]);
        var webp = Valid()[2].Bytes;
        // Offset 4 holds the size of the whole RIFF container, offset 16 that of its first chunk.
        yield return ("webp-riff-size-huge.webp", WithInt32(webp, 4, int.MaxValue));
        yield return ("webp-chunk-size-huge.webp", WithInt32(webp, 16, int.MaxValue));
        yield return ("webp-riff-only.webp", "RIFF\0\0\0\0WEBP"u8.ToArray());
        var gif = Valid()[3].Bytes;
        yield return ("gif-screen-65535x65535.gif", WithUInt16(WithUInt16(gif, 6, 65535), 8, 65535));
        yield return ("gif-frame-outside-screen.gif", WithUInt16(gif, 19, 60000));
        yield return ("gif-header-only.gif", "GIF89a"u8.ToArray());
        var bmp = Valid()[4].Bytes;
        yield return ("bmp-width-huge.bmp", WithInt32(bmp, 18, 1 << 30));
        // A negative height means rows stored top-down, and int.MinValue has no positive
        // counterpart in an int, so negating it overflows.
        yield return ("bmp-height-negative-huge.bmp", WithInt32(bmp, 22, int.MinValue));
        yield return ("bmp-bits-0.bmp", WithUInt16(bmp, 28, 0));
        yield return ("bmp-offset-past-end.bmp", WithInt32(bmp, 10, 1 << 20));
        yield return ("png-magic-jpeg-body.png", [.. png[..8], .. jpg[2..]]);
        yield return ("text-as-picture.jpg", "<html><body>404 Not Found</body></html>"u8.ToArray());
    }

    static byte[] Encode(SKEncodedImageFormat format)
    {
        using var bitmap = new SKBitmap(6, 4);
        for (int y = 0; y < 4; y++)
            for (int x = 0; x < 6; x++) bitmap.SetPixel(x, y, new SKColor((byte)(x * 40), (byte)(y * 60), 200));
        using var data = bitmap.Encode(format, 90);
        return data.ToArray();
    }

    // A 2x2 GIF: header, screen, a two-colour table, one frame's descriptor and its LZW data.
    static byte[] Gif() =>
    [
        .. "GIF89a"u8, 2, 0, 2, 0, 0x80, 0, 0, 255, 0, 0, 0, 0, 255,
        0x2C, 0, 0, 0, 0, 2, 0, 2, 0, 0, 2, 3, 0x84, 0x1D, 0x05, 0, 0x3B,
    ];

    static byte[] Bmp(int w, int h)
    {
        // BMP rows are padded to a multiple of four bytes: 6 pixels take 18 bytes, and (18 + 3) &
        // ~3 gives 20. With 4 rows the file has 54 + 80 = 134 bytes.
        int row = (w * 3 + 3) & ~3;
        var b = new byte[54 + row * h];
        "BM"u8.CopyTo(b);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(2), b.Length);
        // Pixels start at 54, after 14 bytes of file header and 40 of info header. Fields not
        // written stay zero, which for the compression field means none.
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(10), 54);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(14), 40);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(18), w);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(22), h);
        BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(26), 1);
        BinaryPrimitives.WriteUInt16LittleEndian(b.AsSpan(28), 24);
        for (int i = 54; i < b.Length; i++) b[i] = (byte)(i * 7);
        return b;
    }

    static byte[] With(byte[] b, int at, byte value)
    {
        var c = (byte[])b.Clone();
        c[at] = value;
        return c;
    }

    static byte[] WithInt32(byte[] b, int at, int value)
    {
        var c = (byte[])b.Clone();
        BinaryPrimitives.WriteInt32LittleEndian(c.AsSpan(at), value);
        return c;
    }

    static byte[] WithUInt16(byte[] b, int at, ushort value)
    {
        var c = (byte[])b.Clone();
        BinaryPrimitives.WriteUInt16LittleEndian(c.AsSpan(at), value);
        return c;
    }

    // IHDR is the first chunk: length at 8, type at 12, width at 16, height at 20, CRC at 29.
    static byte[] PngSize(byte[] png, int w, int h, bool fixCrc)
    {
        var c = (byte[])png.Clone();
        BinaryPrimitives.WriteInt32BigEndian(c.AsSpan(16), w);
        BinaryPrimitives.WriteInt32BigEndian(c.AsSpan(20), h);
        // The checksum covers the chunk's type and its 13 data bytes, 17 from offset 12, but not
        // the length. It must be computed after both sides are written.
        if (fixCrc) BinaryPrimitives.WriteUInt32BigEndian(c.AsSpan(29), Crc32(c.AsSpan(12, 17)));
        return c;
    }

    static byte[] JpegSize(byte[] jpg, int w, int h)
    {
        var c = (byte[])jpg.Clone();
        // Starts behind the two-byte start marker and looks for a frame header. From its 0xFF, the
        // height is at 5 and the width at 7, so i + 8 must lie inside the array.
        for (int i = 2; i + 8 < c.Length; i++)
        {
            if (c[i] == 0xFF && c[i + 1] is 0xC0 or 0xC1 or 0xC2)
            {
                BinaryPrimitives.WriteUInt16BigEndian(c.AsSpan(i + 5), (ushort)h);
                BinaryPrimitives.WriteUInt16BigEndian(c.AsSpan(i + 7), (ushort)w);
                return c;
            }
        }
        // Returning the copy unpatched would put a sound picture into the corpus under a damaged
        // one's name.
        throw new InvalidOperationException("no frame header in the JPEG");
    }

    /// <summary>
    /// The bitwise CRC-32 that PNG uses: it starts from all ones, takes the low bit first and
    /// inverts the result.
    /// </summary>
    static uint Crc32(ReadOnlySpan<byte> data)
    {
        uint crc = 0xFFFFFFFF;
        foreach (byte d in data)
        {
            crc ^= d;
            for (int k = 0; k < 8; k++) crc = (crc & 1) != 0 ? (crc >> 1) ^ 0xEDB88320 : crc >> 1;
        }
        return ~crc;
    }
}
