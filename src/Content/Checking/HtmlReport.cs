/*
 * Builds the page in one forward pass: Write appends to a single StringBuilder, and the helpers
 * either add to that builder or return text for it, so the order of calls is the order on the
 * page. Problems are grouped by place first, and that grouping decides which places become full
 * cards and which become small tiles. Report text goes through E before it enters the markup. The
 * finished page is returned as a string; storing it is left to the caller.
 */
using System.Globalization;
using System.Net;
using System.Text;

namespace HeritageTour.Content.Checking;

/// <summary>
/// The report as one self-contained web page: every place with its menu picture (embedded, so the page
/// still shows when the server is gone) and its problems beside it, then the figures.
/// </summary>
public static class HtmlReport
{
    /// <summary>Sound places shown with their picture; past this a catalogue of thousands would make a page of many megabytes.</summary>
    const int PicturedCleanPlaces = 600;

    public static string Write(CheckReport report)
    {
        var s = new StringBuilder();
        // The raw string is not interpolated, so the braces of the CSS stand as they are and
        // escapes such as \2716 reach the browser untouched. The html and body elements opened
        // here are closed by the last Append of this method.
        s.Append("""
            <!DOCTYPE html>
            <html lang="en"><head><meta charset="utf-8">
            <meta name="viewport" content="width=device-width, initial-scale=1">
            <title>Catalogue check</title>
            <style>
            :root { --ink:#1d2433; --soft:#5b6577; --line:#e3e6ec; --err:#c0392b; --warn:#b7791f; --ok:#2f855a; --saffron:#e9962a; }
            * { box-sizing:border-box; }
            body { margin:0; font:15px/1.45 "Noto Sans","DejaVu Sans",system-ui,sans-serif; color:var(--ink); background:#f6f7f9; }
            header { background:#0e1420; color:#fff; padding:22px 32px 18px; border-bottom:4px solid var(--saffron); }
            header h1 { margin:0 0 4px; font-size:22px; font-weight:600; }
            header .url { color:#aab3c5; font-size:13px; word-break:break-all; }
            .verdict { display:inline-block; margin-top:12px; padding:4px 12px; border-radius:14px; font-weight:600; font-size:14px; }
            .verdict.ok { background:#d7f3e3; color:#1f6140; } .verdict.bad { background:#fbe0dc; color:#8c2a1f; }
            .figures { display:flex; flex-wrap:wrap; gap:10px 28px; margin-top:14px; font-size:13px; color:#cfd6e4; }
            .figures b { display:block; font-size:18px; color:#fff; font-weight:600; }
            main { padding:8px 32px 40px; max-width:1280px; }
            h2 { font-size:16px; margin:26px 0 10px; color:var(--soft); text-transform:uppercase; letter-spacing:.06em; }
            h2 .key { font:12px "DejaVu Sans Mono",monospace; text-transform:none; letter-spacing:0; color:#8a93a3; margin-left:6px; }
            .place { display:grid; grid-template-columns:168px 1fr; gap:16px; background:#fff; border:1px solid var(--line);
                     border-left:5px solid var(--ok); border-radius:8px; padding:12px; margin-bottom:10px; }
            .place.error { border-left-color:var(--err); } .place.warning { border-left-color:var(--warn); }
            .thumb { width:168px; height:105px; border-radius:5px; object-fit:cover; background:#dfe3ea; display:flex;
                     align-items:center; justify-content:center; color:#8a93a3; font-size:12px; text-align:center; }
            .name { font-weight:600; font-size:16px; }
            .path { font:12px/1.4 "DejaVu Sans Mono",monospace; color:var(--soft); }
            .chips span { display:inline-block; font-size:11px; padding:1px 7px; margin:4px 4px 0 0; border-radius:9px; background:#eef0f4; color:#4a5366; }
            ul.problems { list-style:none; margin:8px 0 0; padding:0; }
            ul.problems li { padding:3px 0 3px 24px; position:relative; font-size:14px; }
            ul.problems li::before { position:absolute; left:2px; top:3px; font-weight:700; }
            li.error::before { content:"\2716"; color:var(--err); } li.warning::before { content:"\26A0"; color:var(--warn); }
            li code { font:12px "DejaVu Sans Mono",monospace; background:#f1f3f6; padding:0 4px; border-radius:3px; }
            li .u { display:block; font-size:12px; color:var(--soft); word-break:break-all; }
            .grid { display:grid; grid-template-columns:repeat(auto-fill, minmax(190px, 1fr)); gap:10px; }
            .place.tile { display:block; padding:10px; margin:0; }
            .place.tile .thumb { width:100%; height:auto; aspect-ratio:16/10; margin-bottom:6px; }
            .place.tile .name { font-size:14px; }
            .notes { background:#fff8e6; border:1px solid #f1dca7; border-radius:8px; padding:10px 14px; margin-top:18px; font-size:14px; }
            table { border-collapse:collapse; background:#fff; border:1px solid var(--line); border-radius:8px; font-size:13px; }
            td, th { padding:6px 12px; border-bottom:1px solid var(--line); text-align:left; }
            td.n { text-align:right; font-variant-numeric:tabular-nums; }
            </style></head><body>
            """);
        s.Append("<header><h1>Catalogue check</h1><div class=\"url\">").Append(E(report.CatalogueUrl)).Append("</div>");
        bool none = report.Problems.Count == 0;
        // The colour follows Passed while the words follow the counts, so the two are decided
        // separately. One error and two warnings read "1 error, 2 warnings"; addresses left
        // unchecked are added after a semicolon, even behind "No problems found".
        s.Append("<div class=\"verdict ").Append(report.Passed ? "ok" : "bad").Append("\">")
         .Append(none ? "No problems found" : $"{report.Errors} error{(report.Errors == 1 ? "" : "s")}, {report.Warnings} warning{(report.Warnings == 1 ? "" : "s")}")
         .Append(report.Unchecked > 0 ? $"; {report.Unchecked} addresses not checked" : "")
         .Append("</div><div class=\"figures\">");
        Figure(s, report.Places.Count.ToString(CultureInfo.InvariantCulture), "places");
        Figure(s, report.Downloads.Count.ToString(CultureInfo.InvariantCulture), "addresses");
        Figure(s, Units.Bytes(report.TotalBytes), "downloaded");
        Figure(s, Units.Seconds(report.Elapsed), "checked in");
        Figure(s, Units.Bytes(report.CatalogueBytes), "catalogue");
        Figure(s, Units.Bytes(report.MenuBytes), "menu at start");
        s.Append("</div></header><main>");

        // Without notes the whole box is left out, since an empty div would still show its border
        // and padding.
        if (report.Notes.Count > 0)
        {
            s.Append("<div class=\"notes\">");
            foreach (var n in report.Notes) s.Append("<div>").Append(E(n)).Append("</div>");
            s.Append("</div>");
        }
        // Places missing from this dictionary have no problems; the loops below rely on that to
        // split the cards from the tiles.
        var byPlace = report.Problems.GroupBy(p => p.Place).ToDictionary(g => g.Key, g => g.ToList());
        // An empty Place marks problems that belong to no single place, so they get a card of
        // their own ahead of the places.
        if (byPlace.TryGetValue("", out var own))
        {
            // This card has no picture, so the inline style replaces the two-column grid of .place
            // with a single column; otherwise the list would be squeezed into the 168 pixels meant
            // for the thumbnail.
            s.Append("<h2>The document</h2><div class=\"place ").Append(Worst(own)).Append("\" style=\"grid-template-columns:1fr\"><div>");
            // The empty prefix makes Problems print the full path, as no place name stands above
            // the list to shorten it against.
            Problems(s, own, "");
            s.Append("</div></div>");
        }
        // Keyed by exact address, so a place finds its picture only if its Picture equals the
        // download's Url character for character. ToDictionary throws on a repeated key, so
        // downloads with a preview must have distinct addresses.
        var previews = report.Downloads.Where(d => d.Preview != null).ToDictionary(d => d.Url, d => d.Preview!, StringComparer.Ordinal);
        // Only errors count as a failed picture; an address with nothing but warnings is not in
        // this set.
        var failed = report.Problems.Where(p => p.Severity == Severity.Error && p.Url != null).Select(p => p.Url!).ToHashSet(StringComparer.Ordinal);
        // A preview wins over an error: "picture failed" appears only when there is no preview and
        // the address is in the failed set. A place without a picture address, or one whose
        // picture has neither preview nor error, reads "no picture".
        void Thumb(PlaceSummary place)
        {
            if (place.Picture != null && previews.TryGetValue(place.Picture, out var jpeg))
                s.Append("<img class=\"thumb\" alt=\"\" src=\"data:image/jpeg;base64,").Append(Convert.ToBase64String(jpeg)).Append("\">");
            else s.Append("<div class=\"thumb\">").Append(place.Picture != null && failed.Contains(place.Picture) ? "picture failed" : "no picture").Append("</div>");
        }
        // Places with problems first, as full cards under their categories; a long catalogue shows its faults at the top.
        foreach (var category in report.Places.Where(p => byPlace.ContainsKey(p.Path)).GroupBy(p => p.Category))
        {
            // The readable heading is followed by the raw category key, so a reader can find the
            // section in the catalogue itself.
            s.Append("<h2>").Append(E(Heading(category.Key))).Append(" <span class=\"key\">").Append(E(category.Key)).Append("</span></h2>");
            foreach (var place in category)
            {
                // The indexer cannot miss, because the outer loop let through only places that
                // have an entry in byPlace.
                var problems = byPlace[place.Path];
                s.Append("<div class=\"place ").Append(Worst(problems)).Append("\">");
                Thumb(place);
                s.Append("<div><div class=\"name\">").Append(E(place.Name.Length > 0 ? place.Name : "(no name)")).Append("</div>");
                s.Append("<div class=\"path\">").Append(E(place.Path)).Append("</div><div class=\"chips\">");
                foreach (var chip in Features(report, place)) s.Append("<span>").Append(E(chip)).Append("</span>");
                s.Append("</div>");
                Problems(s, problems, place.Path);
                s.Append("</div></div>");
            }
        }
        // These keep the order of report.Places and are not grouped by category; the path on each
        // tile shows where it belongs.
        var clean = report.Places.Where(p => !byPlace.ContainsKey(p.Path)).ToList();
        if (clean.Count > 0)
        {
            // Problems of the document alone, under the empty key, do not count here: if no place
            // has any, the heading is simply "Places".
            s.Append("<h2>").Append(byPlace.Keys.Any(k => k.Length > 0) ? "Places without problems" : "Places").Append("</h2>");
            if (clean.Count > PicturedCleanPlaces)
                s.Append("<p class=\"path\">The first ").Append(PicturedCleanPlaces).Append(" show their pictures; the page would grow too large with all ")
                 .Append(clean.Count).Append(".</p>");
            s.Append("<div class=\"grid\">");
            for (int i = 0; i < clean.Count; i++)
            {
                var place = clean[i];
                s.Append("<div class=\"place tile\">");
                // Tiles 0 to 599 carry a picture; from 600 on only the name, path and chips
                // remain, because each embedded JPEG adds its base64 text to the page.
                if (i < PicturedCleanPlaces) Thumb(place);
                s.Append("<div class=\"name\">").Append(E(place.Name.Length > 0 ? place.Name : "(no name)")).Append("</div>");
                s.Append("<div class=\"path\">").Append(E(place.Path)).Append("</div><div class=\"chips\">");
                foreach (var chip in Features(report, place)) s.Append("<span>").Append(E(chip)).Append("</span>");
                s.Append("</div></div>");
            }
            s.Append("</div>");
        }
        var largest = report.Largest(10).ToList();
        if (largest.Count > 0)
        {
            s.Append("<h2>Largest downloads</h2><table><tr><th>size</th><th>kind</th><th>where</th></tr>");
            // The kind and path come from the first link, so a download used in several places is
            // listed once under that one. Each download here needs at least one link.
            foreach (var d in largest)
                s.Append("<tr><td class=\"n\">").Append(E(Units.Bytes(d.Bytes))).Append("</td><td>").Append(E(d.Links[0].Kind.Word()))
                 .Append("</td><td class=\"path\">").Append(E(d.Links[0].Path)).Append("</td></tr>");
            s.Append("</table>");
        }
        s.Append("</main></body></html>\n");
        return s.ToString();
    }

    /// <summary>
    /// Encodes the value and the label itself, so callers pass plain text.
    /// </summary>
    static void Figure(StringBuilder s, string value, string label) =>
        s.Append("<div><b>").Append(E(value)).Append("</b>").Append(E(label)).Append("</div>");

    /// <summary>
    /// The place argument is the path prefix already shown on the card; each problem's Path must
    /// start with it and be at least as long, or the slice below cuts wrongly or throws.
    /// </summary>
    static void Problems(StringBuilder s, List<Problem> problems, string place)
    {
        s.Append("<ul class=\"problems\">");
        // The sort is stable, so problems of equal severity stay in the report's order.
        foreach (var p in problems.OrderByDescending(p => p.Severity))
        {
            // With place "a[2]" and path "a[2].name" the slice leaves ".name" and the trim gives
            // "name". A problem of the place itself leaves nothing, and its code element is
            // skipped.
            string where = place.Length == 0 ? p.Path : p.Path[place.Length..].TrimStart('.');
            s.Append("<li class=\"").Append(p.Severity == Severity.Error ? "error" : "warning").Append("\">");
            if (where.Length > 0) s.Append("<code>").Append(E(where)).Append("</code> ");
            s.Append(E(p.Message));
            if (p.Url != null) s.Append("<span class=\"u\">").Append(E(p.Url)).Append("</span>");
            s.Append("</li>");
        }
        s.Append("</ul>");
    }

    /// <summary>
    /// The result is a CSS class that colours the card's left border; an empty list gives no class
    /// and so the default green.
    /// </summary>
    static string Worst(List<Problem> problems) =>
        problems.Any(p => p.Severity == Severity.Error) ? "error" : problems.Count > 0 ? "warning" : "";

    static IEnumerable<string> Features(CheckReport report, PlaceSummary place)
    {
        var downloads = report.DownloadsOf(place.Path);
        // Copied to a list because it is searched several times below.
        var links = report.LinksOf(place.Path).ToList();
        if (links.Any(l => l.Kind == ContentKind.TourBundle)) yield return "360 tour";
        if (links.Any(l => l.Kind == ContentKind.WalkthroughBundle)) yield return "walkthrough";
        if (links.Any(l => l.Kind == ContentKind.Video)) yield return "video";
        int pages = links.Count(l => l.Kind == ContentKind.Page);
        // One page gives "1 page", three give "3 pages", and none gives no chip.
        if (pages > 0) yield return $"{pages} page{(pages == 1 ? "" : "s")}";
        // The sum is a long, as bundles and films together may pass the range of an int.
        long bytes = downloads.Sum(d => d.Bytes);
        if (bytes > 0) yield return Units.Bytes(bytes);
    }

    /// <summary>
    /// A category without a heading of its own is shown by its key, so a new one still appears in
    /// the report.
    /// </summary>
    static string Heading(string category) => category switch
    {
        CatalogueRules.WorldHeritage => "World heritage sites",
        CatalogueRules.OtherSites => "Other sites",
        CatalogueRules.Spiritual => "Spiritual sites",
        CatalogueRules.NationalParks => "National parks",
        CatalogueRules.NaturalSites => "Natural sites",
        CatalogueRules.Featured => "Locations of the featured site",
        _ => category,
    };

    /// <summary>
    /// Turns characters such as &lt; and &amp; into entities, so catalogue text shows as written
    /// instead of becoming markup. It also serves inside quoted attributes, as double quotes are
    /// encoded too.
    /// </summary>
    static string E(string text) => WebUtility.HtmlEncode(text);
}
