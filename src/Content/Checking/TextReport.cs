/*
 * Turns a finished check report into plain text for the console. Write emits an optional header,
 * the problems by place, the notes, the optional figures and a closing verdict, all into one
 * StringBuilder that Figures also appends to. Sizes and times go through Units, so they read the
 * same under any system culture.
 */
using System.Globalization;
using System.Text;

namespace HeritageTour.Content.Checking;

/// <summary>The report for a terminal: problems grouped by place, then the figures.</summary>
public static class TextReport
{
    /// <summary>
    /// With problemsOnly the header and the download figures are dropped, while problems, notes and
    /// the verdict stay; the check after a build uses this form.
    /// </summary>
    public static string Write(CheckReport report, bool problemsOnly = false)
    {
        var s = new StringBuilder();
        if (!problemsOnly)
            s.AppendLine(CultureInfo.InvariantCulture, $"Catalogue {report.CatalogueUrl} ({Units.Bytes(report.CatalogueBytes)}, {report.Places.Count} places, {report.Downloads.Count} addresses)");
        foreach (var group in report.ByPlace())
        {
            s.AppendLine();
            var place = report.PlaceAt(group.Key);
            // An empty key stands for the document's own members; a place without a name is shown
            // by its path alone.
            s.AppendLine(group.Key.Length == 0 ? "The document" : place is { Name.Length: > 0 } ? $"{group.Key}  {place.Name}" : group.Key);
            // Error has the higher enum value, so descending order lists errors first; the sort is
            // stable, so equal severities keep their order.
            foreach (var p in group.OrderByDescending(p => p.Severity))
            {
                // Cuts the heading off the path: under "menu.othersites[3]",
                // "menu.othersites[3].thumbnail" becomes "thumbnail". A problem with the place
                // itself leaves "", and no prefix is printed.
                string where = group.Key.Length == 0 ? p.Path : p.Path[group.Key.Length..].TrimStart('.');
                s.Append(p.Severity == Severity.Error ? "  error    " : "  warning  ");
                if (where.Length > 0) s.Append(where).Append(": ");
                s.Append(p.Message);
                if (p.Url != null) s.Append("  <").Append(p.Url).Append('>');
                s.AppendLine();
            }
        }
        foreach (var note in report.Notes) s.AppendLine().Append("Note: ").AppendLine(note);
        if (!problemsOnly) Figures(report, s);
        s.AppendLine();
        s.AppendLine(Verdict(report));
        return s.ToString();
    }

    /// <summary>One line: how the check ended.</summary>
    public static string Verdict(CheckReport report)
    {
        string figures = $"{report.Downloads.Count(d => d.Checked)} addresses, {Units.Bytes(report.TotalBytes)} in {Units.Seconds(report.Elapsed)}";
        string left = report.Unchecked > 0 ? $"; {report.Unchecked} not checked in the time allowed" : "";
        // Addresses left unchecked are still mentioned here, so a run cut short does not read as
        // complete.
        if (report.Problems.Count == 0) return $"No problems found ({figures}{left}).";
        return $"{Count(report.Errors, "error")}, {Count(report.Warnings, "warning")} ({figures}{left}).";
    }

    static string Count(int n, string word) => $"{n} {word}{(n == 1 ? "" : "s")}";

    static void Figures(CheckReport report, StringBuilder s)
    {
        s.AppendLine();
        s.AppendLine("Downloads");
        foreach (var kind in Enum.GetValues<ContentKind>())
        {
            // An address counts once, under the kind of its first link, so each download needs at
            // least one link.
            var of = report.Downloads.Where(d => d.Links[0].Kind == kind).ToList();
            if (of.Count == 0) continue;
            s.AppendLine(CultureInfo.InvariantCulture, $"  {Plural(kind),-20} {of.Count,5}  {Units.Bytes(of.Sum(d => d.Bytes)),10}");
        }
        // The extra one is the catalogue, which the rows above do not count.
        s.AppendLine(CultureInfo.InvariantCulture, $"  {"in all",-20} {report.Downloads.Count + 1,5}  {Units.Bytes(report.TotalBytes),10}  (with the catalogue)");
        s.AppendLine(CultureInfo.InvariantCulture, $"  the menu at start: {Units.Bytes(report.MenuBytes)} (the catalogue and every card's picture)");
        var largest = report.Largest(5).ToList();
        if (largest.Count > 0)
        {
            s.AppendLine("Largest downloads");
            foreach (var d in largest)
                s.AppendLine(CultureInfo.InvariantCulture, $"  {Units.Bytes(d.Bytes),10}  {d.Links[0].Kind.Word(),-18} {d.Links[0].Path}");
        }
        var heaviest = report.Heaviest(3).ToList();
        if (heaviest.Count > 0)
        {
            s.AppendLine("Heaviest places (everything a visitor downloads to see all of it)");
            foreach (var (place, bytes) in heaviest)
                s.AppendLine(CultureInfo.InvariantCulture, $"  {Units.Bytes(bytes),10}  {place.Path}  {place.Name}");
        }
    }

    static string Plural(ContentKind kind) => kind switch
    {
        ContentKind.Photo => "photos",
        ContentKind.Video => "videos",
        ContentKind.Page => "web pages",
        _ => kind.Word() + "s",
    };
}
