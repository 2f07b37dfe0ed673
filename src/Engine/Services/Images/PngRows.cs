/*
 * Turns a PNG held in memory into RGBA rows without ever holding the whole decoded picture. Open
 * walks the chunks, notes where the compressed pixel data lies and hands that to the constructor,
 * which sets up the palette, the transparent colour and the inflater. Each ReadRow then inflates
 * one line, undoes its filter against the line before and expands it to four bytes a pixel. Rows
 * come only in order from the top, because the inflater runs forward and each line may depend on
 * the previous one. The caller stops after Height rows and disposes the reader.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace HeritageTour.Engine.Services.Images;

/// <summary>
/// Reads a non-interlaced PNG one row at a time into RGBA8 (straight alpha), for pictures far too big
/// to decode whole: SkiaSharp's PNG codec only decodes into a buffer of the full picture. Handles every
/// colour type and bit depth, palettes and the transparency chunk; colour profiles are left aside as
/// the whole-picture road leaves them.
/// </summary>
internal sealed class PngRows : IDisposable
{
    readonly ZLibStream _inflate;
    readonly int _colourType, _depth, _channels, _filterBytes, _lineBytes;
    readonly byte[] _palette = new byte[256 * 4];
    /// <summary>
    /// Raw samples of the one colour that is transparent: one value for grey, three for RGB, null
    /// when there is none.
    /// </summary>
    readonly int[]? _transparent;
    /// <summary>
    /// The two buffers swap roles on each row. The previous one starts as zeros, which is what the
    /// filters expect above the first row.
    /// </summary>
    byte[] _line, _previous;

    public int Width { get; }
    public int Height { get; }

    /// <summary>
    /// The byte array is kept by reference and read during every ReadRow, so it must stay unchanged
    /// while the reader is in use.
    /// </summary>
    PngRows(byte[] data, int width, int height, int depth, int colourType, List<(int Start, int Length)> idat, byte[]? plte, byte[]? trns)
    {
        Width = width; Height = height; _depth = depth; _colourType = colourType;
        _channels = colourType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, _ => 4 };
        // Distance in bytes to the same sample of the pixel on the left, at least 1: 16-bit RGB
        // gives 3 * 16 / 8 = 6, while 1-bit grey gives 0 and is raised to 1.
        _filterBytes = Math.Max(1, _channels * depth / 8);
        // Rows are padded to whole bytes: 10 pixels of 1-bit grey need (10 + 7) / 8 = 2. The
        // filter byte before each row is not counted.
        _lineBytes = (int)(((long)width * _channels * depth + 7) / 8);
        _line = new byte[_lineBytes];
        _previous = new byte[_lineBytes];
        // Opaque is the default, since a transparency chunk may list fewer entries than the
        // palette has.
        for (int i = 0; i < 256; i++) _palette[i * 4 + 3] = 255;
        if (plte != null) for (int i = 0; i < Math.Min(256, plte.Length / 3); i++) plte.AsSpan(i * 3, 3).CopyTo(_palette.AsSpan(i * 4));
        if (trns != null)
        {
            if (colourType == 3) for (int i = 0; i < Math.Min(256, trns.Length); i++) _palette[i * 4 + 3] = trns[i];
            else if (colourType == 0 && trns.Length >= 2) _transparent = [BinaryPrimitives.ReadUInt16BigEndian(trns)];
            else if (colourType == 2 && trns.Length >= 6)
                _transparent = [BinaryPrimitives.ReadUInt16BigEndian(trns), BinaryPrimitives.ReadUInt16BigEndian(trns.AsSpan(2)), BinaryPrimitives.ReadUInt16BigEndian(trns.AsSpan(4))];
        }
        _inflate = new ZLibStream(new ChunkStream(data, idat), CompressionMode.Decompress);
    }

    /// <summary>True when <see cref="Open"/> takes the PNG.</summary>
    public static bool CanRead(byte[] data)
    {
        // Only the chunks are looked at and no pixel data is inflated, so a picture accepted here
        // can still fail in ReadRow.
        using var rows = Open(data);
        return rows != null;
    }

    /// <summary>A reader for the PNG, or null when it is not a plain (non-interlaced) PNG this reader takes.</summary>
    public static PngRows? Open(byte[] data)
    {
        // 33 bytes are the 8-byte signature plus a complete header chunk (4 length, 4 type, 13
        // body, 4 checksum).
        if (data.Length < 33 || BinaryPrimitives.ReadUInt64BigEndian(data) != 0x89504E470D0A1A0AUL) return null;
        int width = 0, height = 0, depth = 0, colourType = -1;
        byte[]? plte = null, trns = null;
        var idat = new List<(int, int)>();
        int at = 8;
        while (at + 8 <= data.Length)
        {
            long length = BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(at));
            string type = System.Text.Encoding.ASCII.GetString(data, at + 4, 4);
            int start = at + 8;
            if (start + length > data.Length) length = data.Length - start; // cut short: the rows say so when they run out
            var body = data.AsSpan(start, (int)length);
            switch (type)
            {
                case "IHDR" when body.Length >= 13:
                    width = BinaryPrimitives.ReadInt32BigEndian(body);
                    height = BinaryPrimitives.ReadInt32BigEndian(body[4..]);
                    depth = body[8]; colourType = body[9];
                    // Interlaced files store the picture in several passes, so their lines are not
                    // rows from top to bottom.
                    if (body[12] != 0) return null;
                    break;
                case "PLTE": plte = body.ToArray(); break;
                case "tRNS": trns = body.ToArray(); break;
                // Just the position is noted; the pixel data may be split over many chunks and is
                // joined while reading.
                case "IDAT": idat.Add((start, (int)length)); break;
            }
            if (type == "IEND") break;
            // The extra 4 steps over the chunk's checksum.
            at = (int)Math.Min(int.MaxValue, start + length + 4);
        }
        bool valid = colourType switch
        {
            0 => depth is 1 or 2 or 4 or 8 or 16,
            3 => depth is 1 or 2 or 4 or 8,
            2 or 4 or 6 => depth is 8 or 16,
            _ => false,
        };
        if (!valid || width <= 0 || height <= 0 || idat.Count == 0) return null;
        return new PngRows(data, width, height, depth, colourType, idat, plte, trns);
    }

    /// <summary>Reads the next row into <paramref name="rgba"/> (Width x 4 bytes).</summary>
    public void ReadRow(Span<byte> rgba)
    {
        try
        {
            int filter = _inflate.ReadByte();
            if (filter < 0) throw new EndOfStreamException();
            (_line, _previous) = (_previous, _line);
            // The inflater may hand over fewer bytes than asked for, so the read repeats until the
            // line is full or throws at the end of the data.
            _inflate.ReadExactly(_line);
            // Done in place and before expanding, because the next row's filter needs these
            // reconstructed bytes, not the RGBA ones.
            Unfilter(filter, _line, _previous, _filterBytes);
        }
        catch (Exception ex) when (ex is EndOfStreamException or InvalidDataException)
        {
            throw new ImageDecodeException("The picture could not be decoded: the file is incomplete or damaged");
        }
        Expand(rgba);
    }

    /// <summary>
    /// Filters work on bytes, not samples, and rely on additions wrapping at 256: 250 + 10 gives 4.
    /// </summary>
    static void Unfilter(int filter, Span<byte> line, ReadOnlySpan<byte> prev, int bpp)
    {
        switch (filter)
        {
            case 0: break;
            case 1: for (int i = bpp; i < line.Length; i++) line[i] += line[i - bpp]; break;
            case 2: for (int i = 0; i < line.Length; i++) line[i] += prev[i]; break;
            case 3:
                // The sum is formed as an int before halving, so 200 and 100 average to 150
                // instead of wrapping first.
                for (int i = 0; i < line.Length; i++) line[i] += (byte)(((i >= bpp ? line[i - bpp] : 0) + prev[i]) >> 1);
                break;
            case 4:
                for (int i = 0; i < line.Length; i++)
                {
                    int a = i >= bpp ? line[i - bpp] : 0, b = prev[i], c = i >= bpp ? prev[i - bpp] : 0;
                    int p = a + b - c, pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
                    // Picks the neighbour nearest to left + above - upper left, ties going to
                    // left, then above. With a = 10, b = 20, c = 12, p is 18 and the distances are
                    // 8, 2 and 6, so 20 is added.
                    line[i] += (byte)(pa <= pb && pa <= pc ? a : pb <= pc ? b : c);
                }
                break;
            default: throw new ImageDecodeException("The picture could not be decoded: the file is incomplete or damaged");
        }
    }

    void Expand(Span<byte> rgba)
    {
        var line = _line;
        int w = Width;
        // 8-bit RGBA is already in the output layout.
        if (_depth == 8 && _colourType == 6) { line.AsSpan(0, w * 4).CopyTo(rgba); return; }
        for (int x = 0; x < w; x++)
        {
            int o = x * 4;
            switch (_colourType)
            {
                case 0:
                {
                    // Transparency is tested on the raw sample, as 16-bit 0x1234 and 0x12FF both
                    // scale to 0x12. For 2-bit grey, pixel 2 of byte 00011011 is shifted right by
                    // 8 - 2 - 4 = 2, giving 2, which scales to 2 * 255 / 3 = 170.
                    int raw = Sample(line, x), v = Scale(raw);
                    rgba[o] = rgba[o + 1] = rgba[o + 2] = (byte)v;
                    rgba[o + 3] = (byte)(_transparent != null && raw == _transparent[0] ? 0 : 255);
                    break;
                }
                case 3:
                    _palette.AsSpan(Math.Min(255, Sample(line, x)) * 4, 4).CopyTo(rgba[o..]);
                    break;
                case 2:
                {
                    int r = Sample(line, x * 3), g = Sample(line, x * 3 + 1), b = Sample(line, x * 3 + 2);
                    rgba[o] = (byte)Scale(r); rgba[o + 1] = (byte)Scale(g); rgba[o + 2] = (byte)Scale(b);
                    rgba[o + 3] = (byte)(_transparent != null && r == _transparent[0] && g == _transparent[1] && b == _transparent[2] ? 0 : 255);
                    break;
                }
                case 4:
                    rgba[o] = rgba[o + 1] = rgba[o + 2] = (byte)Scale(Sample(line, x * 2));
                    rgba[o + 3] = (byte)Scale(Sample(line, x * 2 + 1));
                    break;
                default:
                    // Only 16-bit RGBA gets here, since the 8-bit kind was copied above.
                    for (int c = 0; c < 4; c++) rgba[o + c] = (byte)Scale(Sample(line, x * 4 + c));
                    break;
            }
        }
    }

    /// <summary>The n-th sample of the line as stored (1-16 bits).</summary>
    int Sample(byte[] line, int n) => _depth switch
    {
        8 => line[n],
        16 => (line[n * 2] << 8) | line[n * 2 + 1],
        _ => (line[n * _depth / 8] >> (8 - _depth - n * _depth % 8)) & ((1 << _depth) - 1),
    };

    /// <summary>A stored sample as 0-255 (palette indices are not samples and are not scaled).</summary>
    int Scale(int v) => _depth switch
    {
        8 => v,
        16 => v >> 8,
        _ => v * 255 / ((1 << _depth) - 1),
    };

    public void Dispose() => _inflate.Dispose();

    /// <summary>The IDAT chunks' bodies read as one stream.</summary>
    sealed class ChunkStream(byte[] data, List<(int Start, int Length)> chunks) : Stream
    {
        int _chunk, _offset;

        public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

        public override int Read(Span<byte> buffer)
        {
            // Empty chunks are passed over here, because returning 0 bytes for one would look like
            // the end of the stream.
            while (_chunk < chunks.Count && _offset >= chunks[_chunk].Length) { _chunk++; _offset = 0; }
            if (_chunk >= chunks.Count) return 0;
            var (start, length) = chunks[_chunk];
            // A read stops at the chunk's end even if the buffer has room; the next call goes on
            // with the following chunk.
            int n = Math.Min(buffer.Length, length - _offset);
            data.AsSpan(start + _offset, n).CopyTo(buffer);
            _offset += n;
            return n;
        }

        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
        public override void Flush() { }
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }
}
