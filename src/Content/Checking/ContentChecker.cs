/*
 * Checks a catalogue in stages: fetch and parse the document, apply CatalogueRules to get its
 * links and places, download each distinct address, then turn the findings into problems at every
 * place that names it. CheckAsync drives this, and each concurrent task runs FetchAsync on a
 * FetchResult of its own, recording failures there instead of throwing. Problems are built only
 * after the tasks have ended, because sphere matching needs both a tour's scene and the
 * catalogue's panorama links. Two stops are kept apart throughout: the caller's cancellation
 * throws, while the time limit leaves addresses marked as unchecked in a normal report.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Http.Headers;
using HeritageTour.Engine.Services.Json;
using HeritageTour.Engine.Services.Video;

namespace HeritageTour.Content.Checking;

/// <summary>
/// Checks a catalogue as the app reads it: the document's shape, then every address it names, fetched
/// with bounded concurrency and opened as the app would open it (pictures decoded, bundles unpacked and
/// their scenes read, films opened by the player, pages answered).
/// </summary>
public static class ContentChecker
{
    /// <summary>Pictures and pages larger than this are not kept in memory to be opened: no picture or page the app shows is that large.</summary>
    const long LargestInMemory = 64L << 20;

    /// <summary>
    /// A catalogue that cannot be fetched or parsed still gives a report, holding the error and no
    /// downloads. Cancelling the caller's token gives an OperationCanceledException and no report.
    /// </summary>
    public static async Task<CheckReport> CheckAsync(string catalogueUrl, CheckOptions? options = null, CancellationToken cancel = default)
    {
        options ??= new CheckOptions();
        var clock = Stopwatch.StartNew();
        using var http = CreateClient(options);
        var notes = new List<string>();

        // The catalogue itself.
        var problems = new List<Problem>();
        byte[]? text = null;
        try
        {
            // The client has no timeout of its own, so this token bounds the request, body
            // included. Being linked to the caller's token, it also fires on a cancellation, which
            // the catch filter lets through instead of reporting it as a timeout.
            using var timeout = CancellationTokenSource.CreateLinkedTokenSource(cancel);
            timeout.CancelAfter(options.RequestTimeout);
            using var response = await http.GetAsync(FetchAddress(options, catalogueUrl), HttpCompletionOption.ResponseHeadersRead, timeout.Token);
            if (!response.IsSuccessStatusCode)
                problems.Add(new Problem("", Severity.Error, $"the catalogue address answered {Status(response.StatusCode)}", catalogueUrl));
            else text = await response.Content.ReadAsByteArrayAsync(timeout.Token);
        }
        catch (Exception ex) when (ex is HttpRequestException or OperationCanceledException && !cancel.IsCancellationRequested)
        {
            problems.Add(new Problem("", Severity.Error, $"the catalogue could not be fetched: {Reason(ex, options)}", catalogueUrl));
        }
        if (text == null) return Finish(new CheckReport { CatalogueUrl = catalogueUrl, Problems = problems, Places = [], Downloads = [], Notes = notes }, clock);

        // An oversized catalogue is an error but does not end the check: its content is still
        // parsed and its addresses are fetched.
        if (text.LongLength > options.CatalogueLimitBytes)
            problems.Add(new Problem("", Severity.Error, $"the catalogue is {Units.Bytes(text.LongLength)}, more than the {Units.Bytes(options.CatalogueLimitBytes)} the app accepts by default (--catalogue-limit)", catalogueUrl));
        if (!JsonNode.TryParse(text, out var document, out var parseError))
        {
            problems.Add(new Problem("", Severity.Error, $"the catalogue is not a JSON document: {parseError}", catalogueUrl));
            return Finish(new CheckReport { CatalogueUrl = catalogueUrl, CatalogueBytes = text.LongLength, Problems = problems, Places = [], Downloads = [], Notes = notes }, clock);
        }
        var shape = CatalogueRules.Check(document, catalogueUrl);
        problems.AddRange(shape.Problems);

        // Every address once, with every place that names it.
        var downloads = shape.Links.GroupBy(l => l.Url, StringComparer.Ordinal)
            .Select(g => new FetchResult(g.Key, g.ToList())).ToList();
        using var bundles = new BundleCheck(options.SceneAssemblies ?? (AppAssembly.Find(null, out _) is { } app ? [app] : []));
        if (!bundles.ChecksTypes && downloads.Any(d => d.Links.Any(l => l.Kind.IsBundle())))
            notes.Add("Bundle scenes were read without the app's behaviour types (the app's assembly was not found: build src/Tour, or pass --app-assembly).");
        bool probe = options.ProbeVideos && VideoProbe.Unavailable == null;
        if (options.ProbeVideos && !probe && downloads.Any(d => d.Links.Any(l => l.Kind == ContentKind.Video)))
            notes.Add($"Films were checked by their first bytes only: {VideoProbe.Unavailable}.");

        using var limit = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        // The budget counts from the start of the check, so the time spent on the catalogue is
        // taken off: with a limit of 30 seconds and 12 already used, 18 remain. A budget already
        // spent gives zero rather than a negative delay, which CancelAfter could refuse.
        if (options.TimeLimit is { } budget) limit.CancelAfter(budget > clock.Elapsed ? budget - clock.Elapsed : TimeSpan.Zero);
        var gate = new SemaphoreSlim(Math.Max(1, options.Parallel));
        // At most two films are open in the player at once, whatever Parallel is. A film waiting
        // for its turn keeps its place in the download gate, since the player runs inside
        // FetchAsync.
        var players = new SemaphoreSlim(2);
        // This count and the byte total are changed by many tasks at once, hence the Interlocked
        // calls below.
        int done = 0;
        long bytes = text.LongLength;
        options.Progress?.Report(new CheckProgress(0, downloads.Count, bytes, clock.Elapsed, null));
        // Big files first, so the long downloads overlap the many small ones.
        var order = downloads.OrderBy(d => d.Links[0].Kind switch { ContentKind.TourBundle or ContentKind.WalkthroughBundle or ContentKind.Video => 0, ContentKind.Panorama => 1, _ => 2 }).ToList();
        await Task.WhenAll(order.Select(async d =>
        {
            try
            {
                // The wait stands outside the try that releases the gate, so a task that never got
                // in does not release a place it does not hold. When the time limit ends the wait,
                // the address still counts as done and the progress reaches its total.
                await gate.WaitAsync(limit.Token);
            }
            catch (OperationCanceledException) when (!cancel.IsCancellationRequested)
            {
                d.Checked = false;
                options.Progress?.Report(new CheckProgress(Interlocked.Increment(ref done), downloads.Count, Interlocked.Read(ref bytes), clock.Elapsed, d.Url));
                return;
            }
            try
            {
                await FetchAsync(http, d, options, bundles, probe ? players : null, limit.Token, cancel);
            }
            finally
            {
                gate.Release();
                Interlocked.Add(ref bytes, d.Bytes);
                options.Progress?.Report(new CheckProgress(Interlocked.Increment(ref done), downloads.Count, Interlocked.Read(ref bytes), clock.Elapsed, d.Url));
            }
        }));
        // FetchAsync treats a caller's cancellation like the time limit and returns quietly, so
        // without this line a stopped check could pass for a finished one.
        cancel.ThrowIfCancellationRequested();

        // Groups panorama links by their path up to and including the last dot, so "x.images.3" is
        // filed under "x.images.", the key SpheresMissing builds from a bundle's path.
        var panoramas = downloads.SelectMany(d => d.Links).Where(l => l.Kind == ContentKind.Panorama).ToLookup(l => l.Path[..(l.Path.LastIndexOf('.') + 1)]);
        foreach (var d in downloads) problems.AddRange(ProblemsOf(d, panoramas));
        int unchecked_ = downloads.Count(d => !d.Checked);
        // TimeLimit is not null here: FetchAsync and the gate clear Checked only once the limit
        // token has fired, and a firing caused by the caller has already thrown above.
        if (unchecked_ > 0)
            notes.Add($"{unchecked_} of {downloads.Count} addresses were not checked within the time limit of {Units.Seconds(options.TimeLimit!.Value)}.");
        var report = new CheckReport
        {
            CatalogueUrl = catalogueUrl,
            CatalogueBytes = text.LongLength,
            Problems = problems,
            Places = shape.Places,
            Downloads = downloads,
            Notes = notes,
        };
        return Finish(report, clock);
    }

    static CheckReport Finish(CheckReport report, Stopwatch clock)
    {
        report.Elapsed = clock.Elapsed;
        return report;
    }

    /// <summary>
    /// HttpClient's default timeout of 100 seconds would cut short a longer RequestTimeout, so it
    /// is switched off and each request brings its own token. Bodies arrive decompressed, so the
    /// byte counts are of decompressed content, not of what crossed the network.
    /// </summary>
    static HttpClient CreateClient(CheckOptions options)
    {
        var handler = new SocketsHttpHandler
        {
            MaxConnectionsPerServer = Math.Max(1, options.Parallel),
            AutomaticDecompression = DecompressionMethods.All,
            ConnectTimeout = TimeSpan.FromSeconds(15),
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        };
        var http = new HttpClient(handler) { Timeout = Timeout.InfiniteTimeSpan };
        http.DefaultRequestHeaders.UserAgent.Add(new ProductInfoHeaderValue("HeritageTour-Checker", "1.0"));
        return http;
    }

    static string FetchAddress(CheckOptions options, string url) => options.FetchFrom?.Invoke(url) ?? url;

    static async Task FetchAsync(HttpClient http, FetchResult d, CheckOptions options, BundleCheck bundles, SemaphoreSlim? players,
        CancellationToken limit, CancellationToken cancel)
    {
        // One address may be named under several kinds but is downloaded and opened once. A bundle
        // kind wins, then video, then page; anything else is read as a picture.
        var kinds = d.Links.Select(l => l.Kind).ToHashSet();
        var watch = Stopwatch.StartNew();
        string? tempFile = null;
        byte[]? body = null;
        byte[] head = [];
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(limit);
        timeout.CancelAfter(options.RequestTimeout);
        try
        {
            using var response = await http.GetAsync(FetchAddress(options, d.Url), HttpCompletionOption.ResponseHeadersRead, timeout.Token);
            d.Status = (int)response.StatusCode;
            d.ContentType = response.Content.Headers.ContentType?.MediaType;
            if (!response.IsSuccessStatusCode)
            {
                d.Findings.Add((Severity.Error, $"the address answered {Status(response.StatusCode)}"));
                return;
            }
            await using var stream = await response.Content.ReadAsStreamAsync(timeout.Token);
            if (kinds.Any(k => k.IsBundle()))
            {
                tempFile = Path.Combine(Path.GetTempPath(), "heritagetour-check", $"{Environment.ProcessId}-{Guid.NewGuid():N}.bundle");
                Directory.CreateDirectory(Path.GetDirectoryName(tempFile)!);
                // The inner block closes the file before BundleCheck opens it by its path.
                await using (var file = File.Create(tempFile)) d.Bytes = await Copy(stream, file, null, timeout.Token);
            }
            else if (kinds.Contains(ContentKind.Video))
            {
                // The whole film is read so that its size is known, but only its first bytes are
                // kept, for recognising the container.
                var first = new MemoryStream();
                d.Bytes = await Copy(stream, Stream.Null, first, timeout.Token);
                head = first.ToArray();
            }
            else
            {
                var all = new MemoryStream();
                d.Bytes = await Copy(stream, all, null, timeout.Token, LargestInMemory);
                body = all.ToArray();
            }
        }
        catch (OperationCanceledException) when (limit.IsCancellationRequested)
        {
            // This catch must come before the general one, or an expired time limit would be
            // reported as a fault of the address. Bytes stays 0, as it is set only when a copy
            // completes.
            d.Checked = false;
            Delete(tempFile);
            return;
        }
        catch (Exception ex) when (ex is HttpRequestException or OperationCanceledException or IOException)
        {
            d.Findings.Add((Severity.Error, $"the address could not be fetched: {Reason(ex, options)}"));
            Delete(tempFile);
            return;
        }
        finally
        {
            // Taken before the content is opened, so Elapsed measures the download alone.
            d.Elapsed = watch.Elapsed;
        }

        try
        {
            // The response is closed by now and RequestTimeout no longer applies; only the limit
            // token can stop the opening. The body is set whenever the last two branches are
            // reached.
            if (tempFile != null) bundles.Check(tempFile, d, limit);
            else if (kinds.Contains(ContentKind.Video)) await CheckVideo(d, head, options, players, limit);
            else if (kinds.Contains(ContentKind.Page)) CheckPage(d, body!);
            else PictureRules.Check(body!, d);
        }
        catch (OperationCanceledException) when (limit.IsCancellationRequested)
        {
            d.Checked = false;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // This machine's trouble (a full temporary folder), not the content's: said, and the rest goes on.
            d.Findings.Add((Severity.Error, $"it could not be opened here: {ex.Message}"));
        }
        finally
        {
            Delete(tempFile);
        }
    }

    /// <summary>Copies a body, keeping its first 512 bytes in <paramref name="head"/>; a body beyond <paramref name="cap"/> is refused.</summary>
    static async Task<long> Copy(Stream from, Stream to, MemoryStream? head, CancellationToken cancel, long cap = long.MaxValue)
    {
        var buffer = new byte[81920];
        long total = 0;
        int n;
        while ((n = await from.ReadAsync(buffer, cancel)) > 0)
        {
            // Reads come in any size, so the head is topped up until full: reads of 300 and 400
            // bytes give 300 and then 212.
            if (head != null && head.Length < 512) head.Write(buffer, 0, (int)Math.Min(n, 512 - head.Length));
            total += n;
            // Tested before the write, so the target never holds more than the cap; a body of
            // exactly the cap passes. FetchAsync reports the exception as a failed fetch.
            if (total > cap) throw new IOException($"the file is larger than {Units.Bytes(cap)}, too large for any picture or page the app shows");
            await to.WriteAsync(buffer.AsMemory(0, n), cancel);
        }
        return total;
    }

    static async Task CheckVideo(FetchResult d, byte[] head, CheckOptions options, SemaphoreSlim? players, CancellationToken cancel)
    {
        if (VideoSniff.Container(head) == null)
        {
            d.Findings.Add((Severity.Error, $"it is not a video: {VideoSniff.Describe(head)}"));
            return;
        }
        // No semaphore means films are not to be played, so the container test above is the whole
        // check.
        if (players == null) return;
        await players.WaitAsync(cancel);
        try
        {
            // The player gets the address, not the downloaded bytes, so it makes its own request
            // under VideoTimeout.
            var result = await VideoProbe.ProbeAsync(FetchAddress(options, d.Url), options.VideoTimeout, cancel);
            if (!result.Playable) { d.Findings.Add((Severity.Error, $"the player cannot open it: {result.Error}")); return; }
            d.Width = result.Width;
            d.Height = result.Height;
            d.Seconds = result.Seconds;
        }
        finally { players.Release(); }
    }

    static void CheckPage(FetchResult d, byte[] body)
    {
        if (body.Length == 0) { d.Findings.Add((Severity.Error, "the page is empty")); return; }
        // A missing content type passes, as does "application/xhtml+xml"; "application/pdf" draws
        // the warning.
        if (d.ContentType is { } type && !type.Contains("html", StringComparison.OrdinalIgnoreCase) && !type.StartsWith("text/", StringComparison.OrdinalIgnoreCase))
            d.Findings.Add((Severity.Warning, $"the page is served as {type}, not as a web page: the viewer may offer it as a download"));
    }

    /// <summary>The problems of one address at every place that names it.</summary>
    static IEnumerable<Problem> ProblemsOf(FetchResult d, ILookup<string, ContentLink> panoramas)
    {
        foreach (var link in d.Links)
        {
            foreach (var (severity, message) in d.Findings) yield return new Problem(link.Path, severity, message, d.Url);
            // After an error or an unfinished check the size and scene names may be unset, and
            // judging them would add false problems. Warnings alone do not stop the rules below.
            if (!d.Checked || d.Findings.Any(f => f.Severity == Severity.Error)) continue;
            if (link.Kind.IsPicture())
                foreach (var (severity, message) in PictureRules.SizeProblems(link.Kind, d.Width, d.Height, d.Bytes))
                    yield return new Problem(link.Path, severity, message, d.Url);
            // An empty set means no object names were read, which must not be taken for missing
            // spheres.
            if (link.Kind == ContentKind.TourBundle && d.SceneObjects.Count > 0)
                foreach (var p in SpheresMissing(link, d, panoramas)) yield return p;
        }
    }

    /// <summary>Every panorama the catalogue lists for a tour needs its sphere in the tour's scene, or it is never shown.</summary>
    static IEnumerable<Problem> SpheresMissing(ContentLink bundle, FetchResult d, ILookup<string, ContentLink> panoramas)
    {
        // Without the set a single error stands for the whole tour, in place of a warning for each
        // panorama.
        if (!d.SceneObjects.Contains("SphereAll"))
        {
            yield return new Problem(bundle.Path, Severity.Error, "the tour's scene has no sphere set \"SphereAll\": its panoramas are never shown", d.Url);
            yield break;
        }
        // A bundle at "x.bundle" gives the prefix "x.images.", and its panorama "x.images.3" then
        // needs an object named "Sphere3", matched with case. A tour without listed panoramas
        // yields nothing.
        string prefix = bundle.Path[..^"bundle".Length] + "images.";
        foreach (var pano in panoramas[prefix])
        {
            string sphere = "Sphere" + pano.Path[prefix.Length..];
            if (!d.SceneObjects.Contains(sphere))
                yield return new Problem(pano.Path, Severity.Warning, $"the tour's scene has no \"{sphere}\": this panorama is never shown", pano.Url);
        }
    }

    /// <summary>
    /// Builds the text from the enum name: 404 is NotFound, which Spaced splits before each later
    /// capital, giving "404 Not Found".
    /// </summary>
    static string Status(HttpStatusCode code) => $"{(int)code} {(string.IsNullOrEmpty(code.ToString()) ? "" : Spaced(code.ToString()))}".Trim();

    static string Spaced(string name) => string.Concat(name.Select((c, i) => i > 0 && char.IsUpper(c) ? " " + c : c.ToString()));

    /// <summary>
    /// Both callers rule out the caller's cancellation first, and FetchAsync the time limit too, so
    /// a cancellation seen here is the request's own timeout. For a failed request the inner
    /// exception's message is preferred, as it names the underlying cause.
    /// </summary>
    static string Reason(Exception ex, CheckOptions options) => ex switch
    {
        OperationCanceledException => $"no answer within {Units.Seconds(options.RequestTimeout)}",
        HttpRequestException { InnerException: { } inner } => inner.Message,
        _ => ex.Message,
    };

    /// <summary>
    /// A temporary file that cannot be removed is left behind, so that cleaning up never changes
    /// the result of a check.
    /// </summary>
    static void Delete(string? file)
    {
        if (file == null) return;
        try { File.Delete(file); } catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
    }
}
