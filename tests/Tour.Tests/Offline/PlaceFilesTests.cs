using HeritageTour.Engine.Services.Json;
using HeritageTour.Offline;

namespace HeritageTour.Tests.Offline;

/// <summary>Which files of a catalogue entry a save takes, and a saved page's references.</summary>
public sealed class PlaceFilesTests
{
    const string Catalogue = "http://cdn.test//vr/VR_Menu_V3.json";

    public static TheoryData<string, string[]> Entries => new()
    {
        // Everything a place page and its tours ask for, each once, in the order the roads meet them.
        { """
          {"thumbnail": "http://h/t.jpg", "thumbnailfeatured": "http://h/t.jpg", "mainimage": [{"bg-image": "http://h/bg.jpg"}],
           "maininfo": {"images": ["http://h/1.jpg", "http://h/2.jpg"]},
           "virtualtour": {"bundle": "http://h/t.bundle", "version": 3, "images": {"2": "http://h/p2.jpg", "1": "http://h/p1.jpg"}},
           "walkthrough": {"bundle": "http://h/w.bundle", "label": {"1": {"title": "A", "images": ["http://h/l1.jpg", "http://h/1.jpg"]}}},
           "video": {"url": "http://h/v.mp4"}, "submenu": [{"name": "A", "url": "http://h/a.html"}]}
          """,
          ["picture http://h/t.jpg", "picture http://h/bg.jpg", "picture http://h/1.jpg", "picture http://h/2.jpg",
           "picture http://h/p2.jpg", "picture http://h/p1.jpg", "bundle http://h/t.bundle v3", "bundle http://h/w.bundle v0", "picture http://h/l1.jpg",
           "video http://h/v.mp4", "page http://h/a.html"] },
        // A relative film is read against the catalogue's address (doubled slash and all), as the player reads it; a list's first film counts.
        { """{"video": [{"url": "video/a.mp4"}, {"url": "video/b.mp4"}]}""", ["video http://cdn.test//vr/video/a.mp4"] },
        // A plain-string "video" is no film; a tour without panoramas is no tour; only web addresses are taken.
        { """
          {"video": "http://h/v.mp4", "virtualtour": {"bundle": "http://h/t.bundle", "images": {}},
           "thumbnail": "file:///etc/passwd", "mainimage": [{"bg-image": "javascript:alert(1)"}], "submenu": [{"url": ""}]}
          """, [] },
        // A negative or text version reads as 0, as the tour loader reads it.
        { """{"walkthrough": {"bundle": "http://h/w.bundle", "version": -2}}""", ["bundle http://h/w.bundle v0"] },
    };

    [Theory]
    [MemberData(nameof(Entries))]
    public void A_place_entry_names_the_files_its_roads_fetch(string entry, string[] expected)
    {
        var files = PlaceFiles.Of(JsonNode.Parse(entry), Catalogue)
            .Select(f => f.Kind == PlaceFileKind.Bundle ? $"bundle {f.Url} v{f.Version}" : $"{f.KindName} {f.Url}");
        Assert.Equal(expected, files);
    }

    [Fact]
    public void A_saved_page_takes_what_it_loads_and_leaves_links_and_inline_data_alone()
    {
        var page = new Uri("http://h/pages/a/1.html");
        const string html = """
            <link rel="stylesheet" href="../style.css"><LINK HREF='/icon.png' REL='icon'><link rel="canonical" href="1.html">
            <img src="pic.jpg"><img src="data:image/png;base64,AAAA"><script src="https://other/s.js"></script>
            <img src="pic.jpg"><a href="2.html">next</a><img src="ftp://h/x.jpg">
            """;
        var resources = PageSnapshot.Resources(html, page);
        Assert.Equal(["http://h/pages/style.css", "http://h/icon.png", "http://h/pages/a/pic.jpg", "https://other/s.js"],
            resources.Select(r => r.AbsoluteUri));

        var names = resources.Select((r, i) => (r.AbsoluteUri, PageSnapshot.LocalName(i, r))).ToDictionary();
        var saved = PageSnapshot.Rewrite(html, page, names);
        Assert.Equal("""
            <link rel="stylesheet" href="r0.css"><LINK HREF='r1.png' REL='icon'><link rel="canonical" href="1.html">
            <img src="r2.jpg"><img src="data:image/png;base64,AAAA"><script src="r3.js"></script>
            <img src="r2.jpg"><a href="2.html">next</a><img src="ftp://h/x.jpg">
            """, saved);
    }
}
