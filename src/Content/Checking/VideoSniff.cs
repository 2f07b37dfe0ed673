using System.Text;

namespace HeritageTour.Content.Checking;

/// <summary>
/// What a film's first bytes say it is: the containers the player streams (MP4/QuickTime, Matroska/WebM,
/// AVI, Ogg, MPEG transport and program streams), or the common things served in their place (a picture,
/// a web page, an error text).
/// </summary>
public static class VideoSniff
{
    /// <summary>The container's name, or null when the bytes are not a video container.</summary>
    public static string? Container(ReadOnlySpan<byte> head)
    {
        if (head.Length >= 12 && head[4..8].SequenceEqual("ftyp"u8)) return "MP4";
        if (head.Length >= 8 && (head[4..8].SequenceEqual("moov"u8) || head[4..8].SequenceEqual("mdat"u8) || head[4..8].SequenceEqual("free"u8))) return "QuickTime";
        if (head.Length >= 4 && head[..4].SequenceEqual(new byte[] { 0x1A, 0x45, 0xDF, 0xA3 })) return "Matroska/WebM";
        if (head.Length >= 12 && head[..4].SequenceEqual("RIFF"u8) && head[8..12].SequenceEqual("AVI "u8)) return "AVI";
        if (head.Length >= 4 && head[..4].SequenceEqual("OggS"u8)) return "Ogg";
        if (head.Length >= 4 && head[..4].SequenceEqual(new byte[] { 0, 0, 1, 0xBA })) return "MPEG-PS";
        if (head.Length >= 189 && head[0] == 0x47 && head[188] == 0x47) return "MPEG-TS";
        return null;
    }

    /// <summary>What the bytes look like instead, for the report.</summary>
    public static string Describe(ReadOnlySpan<byte> head)
    {
        if (head.Length == 0) return "the answer is empty";
        if (head.StartsWith(new byte[] { 0xFF, 0xD8, 0xFF })) return "it is a JPEG picture";
        if (head.StartsWith(new byte[] { 0x89, 0x50, 0x4E, 0x47 })) return "it is a PNG picture";
        var text = Encoding.UTF8.GetString(head[..Math.Min(head.Length, 64)]).TrimStart();
        if (text.StartsWith('<')) return "it is a web page or XML text";
        if (text.StartsWith('{') || text.StartsWith('[')) return "it is JSON text";
        bool printable = head[..Math.Min(head.Length, 32)].ToArray().All(b => b is >= 0x20 and < 0x7F or (byte)'\n' or (byte)'\r' or (byte)'\t');
        return printable ? $"it is text (\"{text[..Math.Min(text.Length, 24)].ReplaceLineEndings(" ")}...\")" : $"its first bytes ({Convert.ToHexString(head[..Math.Min(head.Length, 8)])}) are no video container's";
    }
}
