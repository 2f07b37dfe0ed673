using System.Diagnostics;
using System.Globalization;

namespace HeritageTour.Engine.Rendering.Text;

/// <summary>One installed font file as fontconfig describes it.</summary>
internal sealed record FontFileEntry(string[] Families, string Style, int Weight, int Slant, int Width, int Index, string File)
{
    public bool HasFamily(string family)
    {
        foreach (var f in Families)
            if (string.Equals(f, family, StringComparison.OrdinalIgnoreCase)) return true;
        return false;
    }
}

/// <summary>
/// Snapshot of the fonts fontconfig knows about, taken once per process with a single fc-list call.
/// Matching in-process avoids spawning fc-match per family/style and, unlike fc-match, tells us when
/// a family is genuinely missing instead of silently substituting another one.
/// </summary>
internal static class FontConfig
{
    // fontconfig's own scale: 80 regular, 200 bold; slant 0 roman, 100 italic, 110 oblique; width 100 normal.
    internal const int WeightRegular = 80;
    internal const int WeightBold = 200;
    internal const int WeightBoldThreshold = 150;

    static readonly Lazy<FontFileEntry[]> entries = new(Load, LazyThreadSafetyMode.ExecutionAndPublication);

    public static IReadOnlyList<FontFileEntry> Entries => entries.Value;

    public static bool Available => entries.Value.Length > 0;

    /// <summary>The installed file of <paramref name="family"/> closest to the wanted style, or null when the family is absent.</summary>
    public static FontFileEntry? Find(string family, TextStyle style)
    {
        int wantWeight = (style & TextStyle.Bold) != 0 ? WeightBold : WeightRegular;
        bool wantSlant = (style & TextStyle.Italic) != 0;
        FontFileEntry? best = null;
        int bestScore = int.MaxValue;
        foreach (var e in entries.Value)
        {
            if (!e.HasFamily(family)) continue;
            // Slant mismatch outweighs any weight difference: a real italic of the wrong weight reads
            // better than an upright face, and weight can be synthesised more convincingly than slant.
            int score = Math.Abs(e.Weight - wantWeight)
                        + ((e.Slant != 0) != wantSlant ? 1000 : 0)
                        + Math.Abs(e.Width - 100) * 4
                        + (e.Index != 0 ? 1 : 0);
            if (score < bestScore) { bestScore = score; best = e; }
        }
        return best;
    }

    static FontFileEntry[] Load()
    {
        try
        {
            var psi = new ProcessStartInfo("fc-list")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
                CreateNoWindow = true,
            };
            psi.ArgumentList.Add("--format");
            psi.ArgumentList.Add("%{family}\t%{style}\t%{weight}\t%{slant}\t%{width}\t%{index}\t%{file}\n");
            using var p = Process.Start(psi);
            if (p is null) return [];
            p.ErrorDataReceived += static (_, _) => { };
            p.BeginErrorReadLine();
            var output = p.StandardOutput.ReadToEnd();
            if (!p.WaitForExit(10_000)) { try { p.Kill(); } catch (InvalidOperationException) { } return []; }
            return Parse(output);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            // No fontconfig on this platform: callers fall back to Skia's font manager.
            return [];
        }
    }

    internal static FontFileEntry[] Parse(string output)
    {
        var list = new List<FontFileEntry>();
        foreach (var rawLine in output.Split('\n'))
        {
            var parts = rawLine.TrimEnd('\r').Split('\t');
            if (parts.Length < 7 || parts[6].Length == 0) continue;
            var families = parts[0].Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
            if (families.Length == 0) continue;
            var style = parts[1];
            int weight = ParseInt(parts[2], style.Contains("Bold", StringComparison.OrdinalIgnoreCase) ? WeightBold : WeightRegular);
            int slant = ParseInt(parts[3],
                style.Contains("Italic", StringComparison.OrdinalIgnoreCase) || style.Contains("Oblique", StringComparison.OrdinalIgnoreCase) ? 100 : 0);
            int width = ParseInt(parts[4], 100);
            int index = ParseInt(parts[5], 0);
            list.Add(new FontFileEntry(families, style, weight, slant, width, index, parts[6]));
        }
        return list.ToArray();
    }

    // Variable fonts report ranges like "[0 210]"; such values fall back to what the style name says.
    static int ParseInt(string s, int fallback) =>
        int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : fallback;
}
