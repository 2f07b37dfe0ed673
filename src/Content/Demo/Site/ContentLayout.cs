namespace HeritageTour.Content.Demo.Site;

/// <summary>
/// Where every file of the content goes, and its absolute URL under the server's base address. Paths
/// are relative to the output folder and use ASCII slugs.
/// </summary>
public sealed class ContentLayout
{
    /// <summary>A layout for the server at <paramref name="baseUrl"/> (absolute http or https).</summary>
    public ContentLayout(string baseUrl)
    {
        if (!Uri.TryCreate(baseUrl, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            throw new ArgumentException($"the base URL must be an absolute http or https address, not '{baseUrl}'", nameof(baseUrl));
        BaseUrl = uri.GetLeftPart(UriPartial.Path).TrimEnd('/') + "/";
    }

    /// <summary>The base address, ending with a slash.</summary>
    public string BaseUrl { get; }

    /// <summary>The absolute URL of a file of the content.</summary>
    public string Url(string relativePath) => BaseUrl + relativePath;

    /// <summary>The catalogue document.</summary>
    public const string Catalogue = "vr/VR_Menu_V3.json";

    /// <summary>The intro video of the start scene.</summary>
    public const string IntroVideo = "video/intro.mp4";

    /// <summary>The style sheet every web page links to.</summary>
    public const string PageStyle = "pages/style.css";

    public static string Thumbnail(string slug) => $"img/{slug}/thumb.jpg";
    public static string LargeThumbnail(string slug) => $"img/{slug}/thumb-large.jpg";
    public static string Background(string slug) => $"img/{slug}/bg.jpg";
    public static string Photo(string slug, int number) => $"img/{slug}/photo-{number}.jpg";
    public static string LabelPicture(string slug, int label) => $"img/{slug}/label-{label}.jpg";
    public static string Panorama(string slug, int viewpoint) => $"pano/{slug}/{viewpoint}.jpg";
    public static string Video(string slug) => $"video/{slug}.mp4";
    public static string Page(string slug, int number) => $"pages/{slug}/{number}.html";
    public static string TourBundle(string slug) => $"bundles/{slug}-360.bundle";
    public static string WalkthroughBundle(string slug) => $"bundles/{slug}-walkthrough.bundle";

    /// <summary>A path relative to another file's folder (for links inside web pages).</summary>
    public static string Relative(string fromFile, string toFile)
    {
        int depth = fromFile.Count(c => c == '/');
        return string.Concat(Enumerable.Repeat("../", depth)) + toFile;
    }
}
