using System.Text.RegularExpressions;

namespace HeritageTour.Offline;

/// <summary>
/// A web page kept for use without a network: its document, with the pictures, scripts and style sheets
/// it names beside it under short local names, and the document's references pointed at them. Links to
/// other pages and what a style sheet itself names stay as they were.
/// </summary>
public static partial class PageSnapshot
{
    /// <summary>The saved document's file name inside the page's folder.</summary>
    public const string DocumentName = "index.html";

    // The tags whose src= or href= the page loads; a link tag only when it loads a style sheet or an icon.
    [GeneratedRegex("""<(?<tag>img|script|source|link)\b[^>]*>""", RegexOptions.IgnoreCase | RegexOptions.CultureInvariant)]
    private static partial Regex Tag();

    [GeneratedRegex("""\b(?<attr>src|href)\s*=\s*(?<q>["'])(?<url>[^"'<>]*)\k<q>""", RegexOptions.IgnoreCase | RegexOptions.CultureInvariant)]
    private static partial Regex Reference();

    [GeneratedRegex("""\brel\s*=\s*["']?[^"'>]*\b(stylesheet|icon)\b""", RegexOptions.IgnoreCase | RegexOptions.CultureInvariant)]
    private static partial Regex LoadedLink();

    /// <summary>The web addresses of what the page loads, once each, in document order.</summary>
    public static IReadOnlyList<Uri> Resources(string html, Uri page)
    {
        var list = new List<Uri>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (Match tag in Tag().Matches(html))
            if (ReferenceIn(tag) is { } r && Resolve(r, page) is { } uri && seen.Add(uri.AbsoluteUri)) list.Add(uri);
        return list;
    }

    /// <summary>The local file name of the n-th resource: its position and a plain extension.</summary>
    public static string LocalName(int index, Uri resource)
    {
        string ext = Path.GetExtension(resource.AbsolutePath);
        if (ext.Length is < 2 or > 6 || !ext.Skip(1).All(char.IsAsciiLetterOrDigit)) ext = ".bin";
        return $"r{index}{ext.ToLowerInvariant()}";
    }

    /// <summary>The document with each saved resource's reference replaced by its local name.</summary>
    public static string Rewrite(string html, Uri page, IReadOnlyDictionary<string, string> localNames) =>
        Tag().Replace(html, tag =>
        {
            if (ReferenceIn(tag) is not { } r || Resolve(r, page) is not { } uri || !localNames.TryGetValue(uri.AbsoluteUri, out var local))
                return tag.Value;
            var url = r.Groups["url"];
            return tag.Value[..url.Index] + local + tag.Value[(url.Index + url.Length)..];
        });

    static Match? ReferenceIn(Match tag)
    {
        if (tag.Groups["tag"].Value.Equals("link", StringComparison.OrdinalIgnoreCase) && !LoadedLink().IsMatch(tag.Value)) return null;
        var r = Reference().Match(tag.Value);
        return r.Success ? r : null;
    }

    static Uri? Resolve(Match reference, Uri page)
    {
        var text = reference.Groups["url"].Value.Trim();
        if (text.Length == 0 || text.StartsWith('#') || text.StartsWith("data:", StringComparison.OrdinalIgnoreCase)) return null;
        if (!Uri.TryCreate(page, text, out var uri) || uri.Scheme is not ("http" or "https")) return null;
        return uri;
    }
}
