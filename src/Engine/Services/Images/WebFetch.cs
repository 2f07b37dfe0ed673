using System.Net;
using HeritageTour.Engine.Services.Net;

namespace HeritageTour.Engine.Services.Images;

/// <summary>A download that failed for a reason worth showing as it stands (HTTP status, network, size).</summary>
public sealed class FetchException(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>
/// Streams one GET through the shared client into a stream. The time-out is one of inactivity rather
/// than of the whole transfer, so a big file on a slow line still arrives while a stalled one fails.
/// </summary>
internal static class WebFetch
{
    const int BufferSize = 81920;

    /// <summary>
    /// Copies the body of <paramref name="uri"/> into <paramref name="destination"/>; reports (bytes so
    /// far, Content-Length or null). Throws <see cref="FetchException"/> for HTTP errors, network errors,
    /// stalls, short bodies and bodies over <paramref name="maxBytes"/>; <see cref="OperationCanceledException"/>
    /// when <paramref name="cancel"/> fires.
    /// </summary>
    public static async Task CopyToAsync(Uri uri, Stream destination, long maxBytes, TimeSpan stallTimeout,
        Action<long, long?>? progress, CancellationToken cancel)
    {
        using var stall = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        stall.CancelAfter(stallTimeout);
        try
        {
            using var response = await SharedHttp.Client.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead, stall.Token).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode)
                throw new FetchException($"HTTP {(int)response.StatusCode} {Reason(response)}");
            long? length = response.Content.Headers.ContentLength;
            if (length > maxBytes) throw new FetchException($"The download is {length} bytes, more than the limit of {maxBytes}");
            progress?.Invoke(0, length);
            await using var body = await response.Content.ReadAsStreamAsync(stall.Token).ConfigureAwait(false);
            var buffer = new byte[BufferSize];
            long total = 0;
            while (true)
            {
                stall.CancelAfter(stallTimeout);
                int read;
                try { read = await body.ReadAsync(buffer, stall.Token).ConfigureAwait(false); }
                catch (IOException ex) when (!stall.IsCancellationRequested)
                {
                    // A connection cut half-way surfaces here; errors writing the destination are the caller's.
                    throw new FetchException($"Network error: {ex.Message}", ex);
                }
                if (read == 0) break;
                total += read;
                if (total > maxBytes) throw new FetchException($"The download is more than the limit of {maxBytes} bytes");
                await destination.WriteAsync(buffer.AsMemory(0, read), cancel).ConfigureAwait(false);
                progress?.Invoke(total, length);
            }
            if (length is long expected && total != expected)
                throw new FetchException($"Network error: the connection ended after {total} of {expected} bytes");
        }
        catch (OperationCanceledException) when (!cancel.IsCancellationRequested)
        {
            throw new FetchException($"Network error: no data for {stallTimeout.TotalSeconds:0.#} s");
        }
        catch (HttpRequestException ex)
        {
            throw new FetchException($"Network error: {Describe(ex)}", ex);
        }
    }

    static string Reason(HttpResponseMessage r) =>
        string.IsNullOrEmpty(r.ReasonPhrase) ? ((HttpStatusCode)(int)r.StatusCode).ToString() : r.ReasonPhrase;

    static string Describe(HttpRequestException ex)
    {
        var inner = ex.InnerException?.Message;
        return string.IsNullOrEmpty(inner) || ex.Message.Contains(inner, StringComparison.Ordinal) ? ex.Message : $"{ex.Message} ({inner})";
    }
}
