using System.Net;
using HeritageTour.Engine.Core;

namespace HeritageTour.Engine.Services.Net;

/// <summary>
/// The one HTTP client of the process. Requests, image and bundle downloads share its connection
/// pool; each caller sets its own time-out per request (the client's own is infinite).
/// </summary>
public static class SharedHttp
{
    /// <summary>The shared client.</summary>
    public static HttpClient Client { get; } = Create();

    private static HttpClient Create()
    {
        var handler = new SocketsHttpHandler
        {
            AutomaticDecompression = DecompressionMethods.All,
            ConnectTimeout = TimeSpan.FromSeconds(10),
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
            MaxConnectionsPerServer = 16,
            UseProxy = false,
        };
        var client = new HttpClient(handler) { Timeout = Timeout.InfiniteTimeSpan };
        client.DefaultRequestHeaders.UserAgent.ParseAdd(AppIdentity.Current.UserAgent);
        return client;
    }

    /// <summary>True for absolute http and https URLs; anything else is never fetched (no file reads).</summary>
    public static bool IsWebUrl(string? url, out Uri? uri)
    {
        uri = null;
        if (string.IsNullOrWhiteSpace(url)) return false;
        if (!Uri.TryCreate(url.Trim(), UriKind.Absolute, out var parsed)) return false;
        if (parsed.Scheme != Uri.UriSchemeHttp && parsed.Scheme != Uri.UriSchemeHttps) return false;
        uri = parsed;
        return true;
    }
}
