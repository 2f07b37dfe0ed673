namespace HeritageTour.Engine.Services.Web;

/// <summary>
/// Which addresses a web view may show: http and https pages, and files inside the app's writable data
/// folder (with links followed, so neither ".." nor a symbolic link leads out of it). Anything else
/// (javascript:, ftp:, data:, other files) is refused with a reason a person can read.
/// </summary>
public static class WebUrlPolicy
{
    /// <summary>
    /// Checks an address. When allowed, <paramref name="loadUrl"/> is what the browser is given: the
    /// address as it stands for web pages, and for files the checked file itself, written afresh, so the
    /// browser cannot read the address differently from the check.
    /// </summary>
    public static bool TryAllow(string? url, string? dataDirectory, out string loadUrl, out string reason)
    {
        loadUrl = "";
        var text = url?.Trim() ?? "";
        if (text.Length == 0) { reason = "no address was given"; return false; }
        if (!Uri.TryCreate(text, UriKind.Absolute, out var uri)) { reason = $"'{Shorten(text)}' is not a web address"; return false; }
        if (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
        {
            if (string.IsNullOrEmpty(uri.Host)) { reason = $"'{Shorten(text)}' names no host"; return false; }
            loadUrl = text;
            reason = "";
            return true;
        }
        if (uri.Scheme != Uri.UriSchemeFile)
        {
            reason = $"'{uri.Scheme}:' addresses are not shown; only http, https and the app's own data files are";
            return false;
        }
        if (!uri.IsLoopback && !string.IsNullOrEmpty(uri.Host))
        {
            reason = $"'{Shorten(text)}' names a file on another machine";
            return false;
        }
        if (string.IsNullOrEmpty(dataDirectory))
        {
            reason = "files can be shown only from the app's data folder, and none is set";
            return false;
        }
        string real;
        try { real = PathGuard.RealPath(Uri.UnescapeDataString(uri.AbsolutePath)); }
        catch (Exception ex) when (ex is IOException or ArgumentException or NotSupportedException)
        {
            reason = $"'{Shorten(text)}' cannot be resolved: {ex.Message}";
            return false;
        }
        if (!PathGuard.IsInside(real, dataDirectory))
        {
            reason = $"'{Shorten(text)}' is outside the app's data folder";
            return false;
        }
        loadUrl = new Uri(real).AbsoluteUri + uri.Query + uri.Fragment;
        reason = "";
        return true;
    }

    /// <summary>True when the address starts with one of the prefixes (case ignored), such as "myapp:" or "https://host/close".</summary>
    public static bool Matches(string url, IReadOnlyList<string> prefixes)
    {
        foreach (var p in prefixes)
            if (!string.IsNullOrEmpty(p) && url.StartsWith(p, StringComparison.OrdinalIgnoreCase)) return true;
        return false;
    }

    static string Shorten(string s) => s.Length <= 120 ? s : s[..117] + "...";
}
