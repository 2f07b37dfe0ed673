using System.Net;
using HeritageTour.Engine.Services.Net;

namespace HeritageTour.Offline;

/// <summary>A save that could not fetch a file, with a reason worth showing as it stands.</summary>
public sealed class OfflineFetchException(string message, Exception? inner = null, bool unreachable = false) : Exception(message, inner)
{
    /// <summary>True when the server could not be reached at all (rather than answering with an error).</summary>
    public bool Unreachable { get; } = unreachable;
}

/// <summary>The few requests a save makes: sizes by HEAD, and downloads streamed with their progress.</summary>
static class OfflineHttp
{
    /// <summary>A file that delivers nothing for this long fails.</summary>
    public static readonly TimeSpan StallTimeout = TimeSpan.FromSeconds(30);

    /// <summary>The size the server gives a file (Content-Length of a HEAD, else of a GET's headers); null when it gives none.</summary>
    public static async Task<long?> SizeAsync(Uri uri, CancellationToken cancel)
    {
        using var stall = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        stall.CancelAfter(StallTimeout);
        try
        {
            using (var head = await SharedHttp.Client.SendAsync(new HttpRequestMessage(HttpMethod.Head, uri), HttpCompletionOption.ResponseHeadersRead, stall.Token).ConfigureAwait(false))
            {
                if (head.IsSuccessStatusCode && head.Content.Headers.ContentLength is long length) return length;
                if (head.StatusCode is not (HttpStatusCode.MethodNotAllowed or HttpStatusCode.NotImplemented) && !head.IsSuccessStatusCode)
                    throw Status(head, uri);
            }
            // A server that does not answer HEAD with a length: the headers of a GET, without its body.
            using var get = await SharedHttp.Client.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead, stall.Token).ConfigureAwait(false);
            if (!get.IsSuccessStatusCode) throw Status(get, uri);
            return get.Content.Headers.ContentLength;
        }
        catch (OperationCanceledException) when (!cancel.IsCancellationRequested) { throw new OfflineFetchException($"No answer from the server for {uri}"); }
        catch (HttpRequestException ex) { throw new OfflineFetchException($"The server cannot be reached ({ex.Message})", ex, unreachable: true); }
    }

    /// <summary>Streams a file into <paramref name="destination"/>, reporting each block's bytes; fails on errors, stalls, short bodies and bodies over <paramref name="maxBytes"/>.</summary>
    public static async Task DownloadAsync(Uri uri, Stream destination, long maxBytes, Action<long> onBytes, CancellationToken cancel)
    {
        using var stall = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        stall.CancelAfter(StallTimeout);
        try
        {
            using var response = await SharedHttp.Client.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead, stall.Token).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode) throw Status(response, uri);
            long? length = response.Content.Headers.ContentLength;
            if (length > maxBytes) throw new OfflineFetchException($"{uri} is larger than {maxBytes / (1024 * 1024)} MB");
            await using var body = await response.Content.ReadAsStreamAsync(stall.Token).ConfigureAwait(false);
            var buffer = new byte[81920];
            long total = 0;
            while (true)
            {
                stall.CancelAfter(StallTimeout);
                int read;
                try { read = await body.ReadAsync(buffer, stall.Token).ConfigureAwait(false); }
                catch (IOException ex) when (!stall.IsCancellationRequested) { throw new OfflineFetchException($"The connection broke while fetching {uri}", ex); }
                if (read == 0) break;
                total += read;
                if (total > maxBytes) throw new OfflineFetchException($"{uri} is larger than {maxBytes / (1024 * 1024)} MB");
                await destination.WriteAsync(buffer.AsMemory(0, read), cancel).ConfigureAwait(false);
                onBytes(read);
            }
            if (length is long expected && total != expected)
                throw new OfflineFetchException($"The connection ended after {total} of {expected} bytes of {uri}");
        }
        catch (OperationCanceledException) when (!cancel.IsCancellationRequested) { throw new OfflineFetchException($"No data from the server for {uri}"); }
        catch (HttpRequestException ex) { throw new OfflineFetchException($"The server cannot be reached ({ex.Message})", ex, unreachable: true); }
    }

    static OfflineFetchException Status(HttpResponseMessage r, Uri uri) =>
        new($"The server answered {(int)r.StatusCode} {r.ReasonPhrase} for {uri}");
}
