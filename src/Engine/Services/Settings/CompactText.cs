using System.IO.Compression;
using System.Text;

namespace HeritageTour.Engine.Services;

/// <summary>
/// A long stored text held as compressed UTF-8, with its string kept only while something else still
/// holds it: a catalogue of 10,000 places is 22 MB as a string and well under a tenth of that
/// compressed, and it is read whole only now and then (when it changes, when a page needs it). Reads
/// give back the same string as long as it lives. Safe from any thread.
/// </summary>
internal sealed class CompactText
{
    readonly byte[] _packed;
    readonly int _length;
    readonly WeakReference<string> _text;

    CompactText(string text)
    {
        _length = text.Length;
        _packed = Pack(text);
        _text = new WeakReference<string>(text);
    }

    /// <summary>Bytes held for the text while its string is not alive.</summary>
    public int PackedBytes => _packed.Length;

    public string Text
    {
        get
        {
            lock (_text)
            {
                if (_text.TryGetTarget(out var alive)) return alive;
                var text = Unpack(_packed, _length);
                _text.SetTarget(text);
                return text;
            }
        }
    }

    /// <summary>Whether the text equals <paramref name="other"/>, without unpacking when the lengths differ.</summary>
    public bool Equals(string other) => other.Length == _length && string.Equals(Text, other, StringComparison.Ordinal);

    static readonly UTF8Encoding Strict = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>A compact form of the text, or null when it would not read back the same (a lone surrogate has no UTF-8 form).</summary>
    public static CompactText? TryMake(string text)
    {
        try { return new CompactText(text); }
        catch (EncoderFallbackException) { return null; }
    }

    // Encoded a piece at a time into the compressor: no whole UTF-8 copy of a text this long.
    static byte[] Pack(string text)
    {
        using var packed = new MemoryStream(64 * 1024);
        using (var z = new ZLibStream(packed, CompressionLevel.Fastest, leaveOpen: true))
        using (var writer = new StreamWriter(z, Strict, bufferSize: 1 << 16))
            writer.Write(text);
        return packed.ToArray();
    }

    // Decoded straight into the new string: no second copy of a text this long.
    static string Unpack(byte[] packed, int length) => string.Create(length, packed, static (chars, packed) =>
    {
        using var z = new ZLibStream(new MemoryStream(packed), CompressionMode.Decompress);
        var decoder = Strict.GetDecoder();
        var bytes = new byte[1 << 16];
        int at = 0, n;
        while ((n = z.Read(bytes)) > 0) at += decoder.GetChars(bytes.AsSpan(0, n), chars[at..], flush: false);
        at += decoder.GetChars([], chars[at..], flush: true);
        if (at != chars.Length) throw new InvalidDataException($"a compact text read back {at} characters of {chars.Length}");
    });
}
