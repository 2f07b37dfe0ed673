namespace HeritageTour.Content.Checking;

/// <summary>What fetching and opening one address found.</summary>
public sealed class FetchResult(string url, IReadOnlyList<ContentLink> links)
{
    public string Url { get; } = url;

    /// <summary>Every place in the document that names this address.</summary>
    public IReadOnlyList<ContentLink> Links { get; } = links;

    /// <summary>The HTTP status, or null when no answer came.</summary>
    public int? Status { get; set; }

    public string? ContentType { get; set; }

    /// <summary>Bytes received.</summary>
    public long Bytes { get; set; }

    public TimeSpan Elapsed { get; set; }

    /// <summary>A picture's or film's size in pixels, when it was read.</summary>
    public int Width { get; set; }
    public int Height { get; set; }

    /// <summary>A film's length.</summary>
    public double Seconds { get; set; }

    /// <summary>False when the time limit ran out before the address was checked.</summary>
    public bool Checked { get; set; } = true;

    /// <summary>A small JPEG of a picture, for the HTML report.</summary>
    public byte[]? Preview { get; set; }

    /// <summary>What is wrong with the answer, for every place that names it.</summary>
    public List<(Severity Severity, string Message)> Findings { get; } = [];

    /// <summary>Names of the objects of a bundle's scenes (to match a tour's spheres against).</summary>
    public HashSet<string> SceneObjects { get; } = new(StringComparer.Ordinal);
}

/// <summary>The outcome of a check: problems by place, what was fetched, and the figures.</summary>
public sealed class CheckReport
{
    public required string CatalogueUrl { get; init; }
    public long CatalogueBytes { get; init; }
    public TimeSpan Elapsed { get; set; }
    public required IReadOnlyList<Problem> Problems { get; init; }
    public required IReadOnlyList<PlaceSummary> Places { get; init; }
    public required IReadOnlyList<FetchResult> Downloads { get; init; }

    /// <summary>Things the reader should know about how the check ran (what could not be checked and why).</summary>
    public required IReadOnlyList<string> Notes { get; init; }

    public int Errors => Problems.Count(p => p.Severity == Severity.Error);
    public int Warnings => Problems.Count(p => p.Severity == Severity.Warning);

    /// <summary>True when nothing is in error (warnings are allowed).</summary>
    public bool Passed => Errors == 0;

    /// <summary>Bytes of every answer, the catalogue's included.</summary>
    public long TotalBytes => CatalogueBytes + Downloads.Sum(d => d.Bytes);

    /// <summary>Addresses left unchecked when the time limit ran out.</summary>
    public int Unchecked => Downloads.Count(d => !d.Checked);

    /// <summary>The largest single downloads.</summary>
    public IEnumerable<FetchResult> Largest(int n) => Downloads.Where(d => d.Bytes > 0).OrderByDescending(d => d.Bytes).Take(n);

    /// <summary>What the menu downloads before it is complete: the catalogue and every card's picture.</summary>
    public long MenuBytes => CatalogueBytes + Downloads
        .Where(d => d.Links.Any(l => l.Kind is ContentKind.Thumbnail or ContentKind.FeaturedThumbnail))
        .Sum(d => d.Bytes);

    /// <summary>Places by everything a visitor downloads to see all of them (pictures, panoramas, bundles, films, pages).</summary>
    public IEnumerable<(PlaceSummary Place, long Bytes)> Heaviest(int n) => Places
        .Select(p => (p, DownloadsOf(p.Path).Sum(d => d.Bytes)))
        .Where(x => x.Item2 > 0)
        .OrderByDescending(x => x.Item2)
        .Take(n);

    Dictionary<string, List<FetchResult>>? _byPlace;
    ILookup<string, ContentLink>? _linksByPlace;

    /// <summary>The links of one place (indexed on first use).</summary>
    public IEnumerable<ContentLink> LinksOf(string place) =>
        (_linksByPlace ??= Downloads.SelectMany(d => d.Links).ToLookup(l => l.Place))[place];

    /// <summary>The downloads a place names, each once (indexed on first use: a catalogue may hold thousands of places).</summary>
    public IReadOnlyList<FetchResult> DownloadsOf(string place)
    {
        _byPlace ??= Downloads
            .SelectMany(d => d.Links.Select(l => (l.Place, d)).Distinct())
            .GroupBy(x => x.Place, x => x.d)
            .ToDictionary(g => g.Key, g => g.ToList());
        return _byPlace.TryGetValue(place, out var list) ? list : [];
    }

    /// <summary>Problems grouped by place, the document's own first, then places in document order.</summary>
    public IEnumerable<IGrouping<string, Problem>> ByPlace()
    {
        var order = Places.Select((p, i) => (p.Path, i)).ToDictionary(x => x.Path, x => x.i);
        return Problems.GroupBy(p => p.Place).OrderBy(g => g.Key.Length == 0 ? -1 : order.GetValueOrDefault(g.Key, int.MaxValue));
    }

    public PlaceSummary? PlaceAt(string path) => Places.FirstOrDefault(p => p.Path == path);
}
