/*
 * Copies the report into one tree of JSON nodes and returns it as indented text. The root holds
 * the totals, followed by arrays in the report's own order, and property names are literals here,
 * so scripts depend on them directly.
 */
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace HeritageTour.Content.Checking;

/// <summary>The report as JSON, for scripts: the problems with their paths, every download, the figures.</summary>
public static class JsonReport
{
    /// <summary>
    /// The relaxed encoder leaves letters beyond ASCII and characters such as &lt; and &amp;
    /// readable. Quotes and backslashes are still escaped, but the text is not meant to be pasted
    /// into an HTML page.
    /// </summary>
    static readonly JsonSerializerOptions Options = new() { WriteIndented = true, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    public static string Write(CheckReport report)
    {
        var root = new JsonObject
        {
            ["catalogue"] = report.CatalogueUrl,
            ["catalogueBytes"] = report.CatalogueBytes,
            ["passed"] = report.Passed,
            ["errors"] = report.Errors,
            ["warnings"] = report.Warnings,
            ["seconds"] = Math.Round(report.Elapsed.TotalSeconds, 3),
            ["totalBytes"] = report.TotalBytes,
            ["menuBytes"] = report.MenuBytes,
            ["problems"] = new JsonArray(report.Problems.Select(p => (JsonNode)new JsonObject
            {
                // The url stays in the object as null when a problem has no address, so the set of
                // keys is the same for each problem.
                ["path"] = p.Path,
                ["place"] = p.Place,
                ["severity"] = p.Severity == Severity.Error ? "error" : "warning",
                ["message"] = p.Message,
                ["url"] = p.Url,
            }).ToArray()),
            ["downloads"] = new JsonArray(report.Downloads.Select(d => (JsonNode)new JsonObject
            {
                // The kind is that of the first link, written as the enum member's name, so
                // renaming a member changes the output; paths lists all the links. A width, height
                // or duration of zero becomes null, meaning not measured.
                ["url"] = d.Url,
                ["kind"] = d.Links[0].Kind.ToString(),
                ["paths"] = new JsonArray(d.Links.Select(l => (JsonNode)l.Path).ToArray()),
                ["status"] = d.Status,
                ["bytes"] = d.Bytes,
                ["seconds"] = Math.Round(d.Elapsed.TotalSeconds, 3),
                ["width"] = d.Width > 0 ? d.Width : null,
                ["height"] = d.Height > 0 ? d.Height : null,
                ["duration"] = d.Seconds > 0 ? Math.Round(d.Seconds, 2) : null,
                ["checked"] = d.Checked,
            }).ToArray()),
            ["largest"] = new JsonArray(report.Largest(10).Select(d => (JsonNode)new JsonObject
            {
                // These repeat entries of downloads in short form, so a script need not sort them.
                ["url"] = d.Url, ["path"] = d.Links[0].Path, ["kind"] = d.Links[0].Kind.ToString(), ["bytes"] = d.Bytes,
            }).ToArray()),
            ["heaviestPlaces"] = new JsonArray(report.Heaviest(5).Select(x => (JsonNode)new JsonObject
            {
                // Bytes here is the place's total as Heaviest reports it, not the size of a single
                // file.
                ["path"] = x.Place.Path, ["name"] = x.Place.Name, ["bytes"] = x.Bytes,
            }).ToArray()),
            ["notes"] = new JsonArray(report.Notes.Select(n => (JsonNode)n).ToArray()),
        };
        return root.ToJsonString(Options);
    }
}
