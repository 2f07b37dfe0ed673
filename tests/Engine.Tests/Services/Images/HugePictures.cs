using System.Buffers.Binary;
using System.IO.Compression;

namespace HeritageTour.Engine.Tests.Services.Images;

/// <summary>
/// Pictures far bigger in pixels than in bytes, written row by row so the test never holds their pixels:
/// the hostile files a careless or malicious catalogue can name. Each is split in colour halves (left
/// red, right blue; in the BMP the top half is green too) so a wrong row or column order shows.
/// </summary>
internal static class HugePictures
{
    public static readonly byte[] Red = [220, 30, 40, 255];
    public static readonly byte[] Blue = [20, 60, 230, 255];
    public static readonly byte[] Green = [30, 200, 60, 255];

    /// <summary>An RGBA PNG, plain or Adam7-interlaced.</summary>
    public static byte[] Png(int width, int height, bool interlaced = false)
    {
        using var idat = new MemoryStream();
        using (var z = new ZLibStream(idat, CompressionLevel.Fastest, leaveOpen: true))
        {
            if (!interlaced) WritePass(z, width, height, 0, 1, width);
            else
            {
                (int X, int Y, int Dx, int Dy)[] passes = [(0, 0, 8, 8), (4, 0, 8, 8), (0, 4, 4, 8), (2, 0, 4, 4), (0, 2, 2, 4), (1, 0, 2, 2), (0, 1, 1, 2)];
                foreach (var p in passes)
                {
                    int pw = (width - p.X + p.Dx - 1) / p.Dx, ph = (height - p.Y + p.Dy - 1) / p.Dy;
                    if (pw > 0 && ph > 0) WritePass(z, pw, ph, p.X, p.Dx, width);
                }
            }
        }
        using var png = new MemoryStream();
        png.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, width);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), height);
        ihdr[8] = 8; ihdr[9] = 6; ihdr[12] = (byte)(interlaced ? 1 : 0);
        Chunk(png, "IHDR", ihdr);
        Chunk(png, "IDAT", idat.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    static void WritePass(Stream z, int pw, int ph, int x0, int dx, int width)
    {
        var row = new byte[1 + pw * 4];
        for (int i = 0; i < pw; i++) (x0 + i * dx < width / 2 ? Red : Blue).CopyTo(row, 1 + i * 4);
        for (int y = 0; y < ph; y++) z.Write(row);
    }

    static void Chunk(Stream s, string type, byte[] data)
    {
        Span<byte> n = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(n, data.Length);
        s.Write(n);
        var typed = new byte[4 + data.Length];
        System.Text.Encoding.ASCII.GetBytes(type, typed);
        data.CopyTo(typed, 4);
        s.Write(typed);
        BinaryPrimitives.WriteUInt32BigEndian(n, Crc32(typed));
        s.Write(n);
    }

    static readonly uint[] CrcTable = Enumerable.Range(0, 256).Select(i =>
    {
        uint c = (uint)i;
        for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
        return c;
    }).ToArray();

    static uint Crc32(byte[] data)
    {
        uint c = 0xFFFFFFFFu;
        foreach (var b in data) c = CrcTable[(c ^ b) & 0xFF] ^ (c >> 8);
        return c ^ 0xFFFFFFFFu;
    }

    /// <summary>A 24-bit BMP stored bottom row first, as BMPs are: top half green, bottom half left red, right blue.</summary>
    public static byte[] Bmp(int width, int height)
    {
        int stride = (width * 3 + 3) & ~3;
        var bmp = new byte[54 + (long)stride * height];
        var h = bmp.AsSpan();
        h[0] = (byte)'B'; h[1] = (byte)'M';
        BinaryPrimitives.WriteInt32LittleEndian(h[2..], bmp.Length);
        BinaryPrimitives.WriteInt32LittleEndian(h[10..], 54);
        BinaryPrimitives.WriteInt32LittleEndian(h[14..], 40);
        BinaryPrimitives.WriteInt32LittleEndian(h[18..], width);
        BinaryPrimitives.WriteInt32LittleEndian(h[22..], height); // positive: bottom-up
        BinaryPrimitives.WriteInt16LittleEndian(h[26..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(h[28..], 24);
        BinaryPrimitives.WriteInt32LittleEndian(h[34..], stride * height);
        for (int fileRow = 0; fileRow < height; fileRow++)
        {
            int y = height - 1 - fileRow;
            var row = h.Slice(54 + fileRow * stride, stride);
            for (int x = 0; x < width; x++)
            {
                var c = y < height / 2 ? Green : x < width / 2 ? Red : Blue;
                row[x * 3] = c[2]; row[x * 3 + 1] = c[1]; row[x * 3 + 2] = c[0];
            }
        }
        return bmp;
    }

    /// <summary>The pixel at (x, y) of a decoded picture.</summary>
    public static byte[] At(byte[] pixels, int width, int x, int y) => pixels.AsSpan((y * width + x) * 4, 4).ToArray();

    public static bool Near(byte[] a, byte[] b, int tolerance = 12) => a.Zip(b).All(p => Math.Abs(p.First - p.Second) <= tolerance);
}
