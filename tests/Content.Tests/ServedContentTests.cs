/*
 * Checks that the catalogue and the built content agree, over HTTP and on disk. The tests share
 * one build and one running server, created on first use, so they must only read from it. Urls()
 * flattens the catalogue into pairs of JSON path and address; tests pick their entries by the
 * shape of the path, then fetch the address, hand it to ffprobe or look for the file under the
 * content root. The hidden-file test plants files of its own, so it runs a separate server on a
 * separate folder. The video tests need ffprobe to be startable by name.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Xml;
using System.Xml.Linq;
using HeritageTour.Content.Demo.Site;
using HeritageTour.Content.Tests.Support;
using SkiaSharp;

namespace HeritageTour.Content.Tests;

/// <summary>Every URL of the small catalogue is served by the content server, and each file is what its place in the catalogue says.</summary>
public class ServedContentTests
{
    static SmallContent.Built Content => SmallContent.Instance;

    /// <summary>Every string URL of the catalogue with the JSON path it sits at.</summary>
    static List<(string Path, string Url)> Urls()
    {
        var found = new List<(string, string)>();
        // Depth-first walk that extends the path by a member name or an array index: a thumbnail
        // of the first entry under menu/othersites arrives as "/menu/othersites/0/thumbnail". Null
        // nodes, numbers and other strings match no case and are skipped. An address used in two
        // places is listed twice.
        void Walk(JsonNode? node, string path)
        {
            switch (node)
            {
                case JsonObject o: foreach (var (k, v) in o) Walk(v, path + "/" + k); break;
                case JsonArray a: for (int i = 0; i < a.Count; i++) Walk(a[i], path + "/" + i); break;
                // The kind is tested first because GetValue<string>() throws on a number or a
                // boolean.
                case JsonValue v when v.GetValueKind() == JsonValueKind.String && v.GetValue<string>().StartsWith("http", StringComparison.Ordinal):
                    found.Add((path, v.GetValue<string>()));
                    break;
            }
        }
        Walk(Content.Catalogue, "");
        return found;
    }

    /// <summary>
    /// Derives the expected size from the JSON path alone; null means the entry is not a picture,
    /// which is how the picture test filters. A new kind of picture in the catalogue stays
    /// unchecked until its path gets a case here.
    /// </summary>
    static (int Width, int Height)? PictureSize(string path)
    {
        var p = ContentProfile.Small;
        string[] parts = path.Split('/');
        if (path.EndsWith("/thumbnail", StringComparison.Ordinal)) return p.Thumbnail;
        if (path.EndsWith("/thumbnailfeatured", StringComparison.Ordinal)) return p.LargeThumbnail;
        if (path.EndsWith("/bg-image", StringComparison.Ordinal)) return p.Background;
        if (path.Contains("/maininfo/images/", StringComparison.Ordinal)) return p.Photo;
        // Labels can hold addresses other than pictures, so the parent must be "images": a path
        // ending in "images/3" has "images" as its second-last part.
        if (path.Contains("/walkthrough/label/", StringComparison.Ordinal) && parts[^2] == "images") return p.Photo;
        if (path.Contains("/virtualtour/images/", StringComparison.Ordinal)) return p.Panorama;
        return null;
    }

    [Fact]
    public async Task Every_picture_is_served_as_a_jpeg_of_its_size()
    {
        var pictures = Urls().Where(u => PictureSize(u.Path) is not null).ToList();
        // Without this, a renamed catalogue key would leave nothing to loop over and the test
        // would pass.
        Assert.NotEmpty(pictures);
        // A picture named in several places is fetched once and measured against the first path
        // that names it.
        await Parallel.ForEachAsync(pictures.DistinctBy(p => p.Url), async (picture, cancel) =>
        {
            using var response = await SmallContent.Http.GetAsync(picture.Url, cancel);
            Assert.True(response.IsSuccessStatusCode, $"{picture.Url}: {(int)response.StatusCode}");
            Assert.Equal("image/jpeg", response.Content.Headers.ContentType?.MediaType);
            byte[] bytes = await response.Content.ReadAsByteArrayAsync(cancel);
            using var bitmap = SKBitmap.Decode(bytes);
            Assert.True(bitmap is not null, $"{picture.Url} does not decode");
            var (w, h) = PictureSize(picture.Path)!.Value;
            Assert.True(bitmap.Width == w && bitmap.Height == h, $"{picture.Path}: {bitmap.Width}x{bitmap.Height}, expected {w}x{h}");
        });
    }

    public static TheoryData<string> VideoKinds() => ["place videos", "intro"];

    [Theory]
    [MemberData(nameof(VideoKinds))]
    public void Videos_are_served_as_h264_with_aac_sound_of_the_planned_length(string kind)
    {
        var profile = ContentProfile.Small;
        // The intro's address comes from the content layout, the others from catalogue paths
        // ending in "/video/url". Any kind other than "intro" takes the second branch.
        var urls = kind == "intro"
            ? [Content.Server.Url(ContentLayout.IntroVideo)]
            : Urls().Where(u => u.Path.EndsWith("/video/url", StringComparison.Ordinal)).Select(u => u.Url).ToList();
        double seconds = kind == "intro" ? profile.IntroSeconds : profile.VideoSeconds;
        Assert.NotEmpty(urls);
        foreach (var url in urls)
        {
            var probe = Probe(url);
            var streams = probe["streams"]!.AsArray();
            // Single also fails the test when a file has no stream of the type or more than one.
            var video = streams.Single(s => s!["codec_type"]!.GetValue<string>() == "video")!;
            var audio = streams.Single(s => s!["codec_type"]!.GetValue<string>() == "audio")!;
            Assert.Equal("h264", video["codec_name"]!.GetValue<string>());
            Assert.Equal(profile.Video.Width, video["width"]!.GetValue<int>());
            Assert.Equal(profile.Video.Height, video["height"]!.GetValue<int>());
            Assert.Equal("aac", audio["codec_name"]!.GetValue<string>());
            // ffprobe writes the duration as a JSON string with a decimal point, so it is parsed
            // independently of the machine's culture.
            double duration = double.Parse(probe["format"]!["duration"]!.GetValue<string>(), CultureInfo.InvariantCulture);
            // Encoded lengths need not match the plan exactly; a planned 3 seconds would accept
            // 2.8 to 3.2.
            Assert.InRange(duration, seconds - 0.2, seconds + 0.2);
        }
    }

    /// <summary>
    /// Lets ffprobe fetch the address itself, so the server is also exercised by a media client. A
    /// non-zero exit code fails the test with ffprobe's own error text.
    /// </summary>
    static JsonObject Probe(string url)
    {
        var start = new ProcessStartInfo("ffprobe") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "-v", "error", "-show_entries", "stream=codec_type,codec_name,width,height:format=duration", "-of", "json", url })
            start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        string output = process.StandardOutput.ReadToEnd();
        string errors = process.StandardError.ReadToEnd();
        process.WaitForExit();
        Assert.True(process.ExitCode == 0, $"ffprobe {url}: {errors}");
        return (JsonObject)JsonNode.Parse(output)!;
    }

    [Fact]
    public async Task Web_pages_parse_and_their_picture_and_style_sheet_are_served()
    {
        var pages = Urls().Where(u => u.Path.EndsWith("/url", StringComparison.Ordinal) && u.Path.Contains("/submenu/", StringComparison.Ordinal)).ToList();
        Assert.NotEmpty(pages);
        // The default setting, Prohibit, throws on a DOCTYPE; Ignore skips it, and the rest must
        // still be well-formed XML.
        var settings = new XmlReaderSettings { DtdProcessing = DtdProcessing.Ignore };
        foreach (var (_, url) in pages)
        {
            string html = await SmallContent.Http.GetStringAsync(url);
            using var reader = XmlReader.Create(new StringReader(html), settings);
            var page = XDocument.Load(reader);
            // The name has no namespace, so a page declaring a default xmlns would yield no title
            // and fail here.
            var title = page.Descendants("title").Single().Value;
            Assert.Contains("HeritageTour", title, StringComparison.Ordinal);
            Assert.NotEmpty(page.Descendants("main").Single().Descendants("li"));
            var links = page.Descendants("img").Select(i => i.Attribute("src")!.Value)
                .Concat(page.Descendants("link").Select(l => l.Attribute("href")!.Value)).ToList();
            Assert.Equal(2, links.Count);
            foreach (var link in links)
            {
                var target = new Uri(new Uri(url), link);
                using var response = await SmallContent.Http.GetAsync(target);
                Assert.True(response.IsSuccessStatusCode, $"{url} links to {target}, which answers {(int)response.StatusCode}");
            }
        }
    }

    [Fact]
    public void Every_catalogue_url_points_at_this_server_and_names_a_served_file_or_a_scene_bundle()
    {
        string baseUrl = Content.Server.BaseAddress.ToString();
        foreach (var (path, url) in Urls())
        {
            Assert.StartsWith(baseUrl, url, StringComparison.Ordinal);
            if (path.EndsWith("/bundle", StringComparison.Ordinal))
            {
                // Scene bundles are made by a step of their own; the catalogue names them already.
                Assert.Matches("/bundles/[a-z0-9-]+-(360|walkthrough)\\.bundle$", url);
                continue;
            }
            string file = Path.Combine(Content.Root, url[baseUrl.Length..]);
            Assert.True(File.Exists(file), $"{path} names {url}, which was not built");
        }
    }

    [Fact]
    public async Task The_catalogue_is_served_under_its_default_doubled_slash_address_too()
    {
        // The base address already ends in a slash, so this requests "//vr/...". The expected text
        // was fetched through the single-slash address.
        string text = await SmallContent.Http.GetStringAsync(Content.Server.BaseAddress + "/vr/VR_Menu_V3.json");
        Assert.Equal(Content.CatalogueText, text);
    }

    [Fact]
    public async Task The_build_record_and_temporary_files_are_not_served()
    {
        // Their names start with a dot, which the content server never serves.
        string root = SmallContent.TempFolder("hidden");
        try
        {
            string record = HeritageTour.Content.Demo.Building.BuildManifest.FileName;
            string temp = "img/" + Path.GetFileName(HeritageTour.Content.Demo.Building.BuildRunner.TempPathOf(Path.Combine(root, "img", "thumb.jpg")));
            Directory.CreateDirectory(Path.Combine(root, "img"));
            // All three files exist, so a 404 comes from the name and not from absence; the plain
            // thumb.jpg shows that the folder really is being served.
            foreach (var path in new[] { record, temp, "img/thumb.jpg" }) File.WriteAllText(Path.Combine(root, path), "x");
            // Declared inside the try, so the server is disposed before the finally block deletes
            // its folder.
            await using var server = await HeritageTour.Content.Server.ContentServer.StartAsync(root);
            foreach (var (path, status) in new[] { (record, 404), (temp, 404), ("img/thumb.jpg", 200) })
            {
                using var response = await SmallContent.Http.GetAsync(server.Url(path));
                Assert.True((int)response.StatusCode == status, $"{path}: {(int)response.StatusCode}");
            }
        }
        finally { SmallContent.Delete(root); }
    }
}
