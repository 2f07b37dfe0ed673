/*
 * Checks which file names PathGuard joins to a data folder and which addresses WebUrlPolicy lets
 * load, and in what form. The constructor builds a temporary tree with a data folder, a folder
 * beside it, and links that lead inside and outside; Dispose removes it. The theories then feed
 * names and addresses against that tree, some plain, some with parent steps, escapes or links. A
 * refusal must come with a reason, and an allowed file address must come back with its links and
 * parent steps resolved.
 */
using HeritageTour.Engine.Services.Web;

namespace HeritageTour.Engine.Tests.Services.Web;

/// <summary>Name joins and address checks on a real folder tree with links.</summary>
public sealed class PathAndPolicyTests : IDisposable
{
    readonly string _root = Directory.CreateTempSubdirectory("heritagetour-paths-").FullName;
    readonly string _data;

    public PathAndPolicyTests()
    {
        _data = Directory.CreateDirectory(Path.Combine(_root, "data")).FullName;
        Directory.CreateDirectory(Path.Combine(_root, "secret"));
        Directory.CreateDirectory(Path.Combine(_data, "pages"));
        Directory.CreateSymbolicLink(Path.Combine(_data, "out"), Path.Combine(_root, "secret"));
        Directory.CreateSymbolicLink(Path.Combine(_data, "in"), Path.Combine(_data, "pages"));
        // A relative target is resolved from the link's own folder, so from data/pages it climbs
        // two levels to the root and then enters secret. No a.html is created there, so the link
        // is judged by where it points and not by what it finds.
        File.CreateSymbolicLink(Path.Combine(_data, "pages", "up.html"), "../../secret/a.html");
    }

    public void Dispose() => Directory.Delete(_root, recursive: true);

    [Theory]
    [InlineData("help.html", true)]
    [InlineData("pages/help.html", true)]
    [InlineData("in/help.html", true)]         // a link that stays inside
    [InlineData("../help.html", false)]
    [InlineData("pages/../../help.html", false)]
    [InlineData("pages\\..\\..\\help.html", false)]
    [InlineData("/etc/passwd", false)]
    [InlineData("~/notes.html", false)]
    [InlineData("out/a.html", false)]          // a link that leads out
    [InlineData("pages/up.html", false)]       // a file link that leads out
    [InlineData("", false)]
    public void Joined_names_stay_inside_their_folder(string name, bool allowed)
    {
        bool ok = PathGuard.TryJoin(_data, name, out var path, out var reason);
        Assert.Equal(allowed, ok);
        // The separator is part of the prefix, because a path in a sibling such as data-sibling
        // also starts with the data folder's bare name.
        if (ok) Assert.StartsWith(_data + Path.DirectorySeparatorChar, path);
        else Assert.False(string.IsNullOrEmpty(reason));
    }

    /// <summary>
    /// The second value is the address handed back for loading. For instance pages/%2e%2e/help.html
    /// decodes to pages/../help.html, which resolves to help.html directly in the data folder and
    /// is still inside it.
    /// </summary>
    [Theory]
    [InlineData("http://127.0.0.1:8080/page.html", "http://127.0.0.1:8080/page.html")]
    [InlineData("  https://example.org/a b.html ", "https://example.org/a b.html")]
    [InlineData("file://{data}/pages/help.html", "file://{data}/pages/help.html")]
    [InlineData("file://{data}/pages/my%20page.html#top", "file://{data}/pages/my%20page.html#top")]
    [InlineData("file://{data}/in/help.html", "file://{data}/pages/help.html")]  // the real target is what loads
    [InlineData("file://{data}/pages/%2e%2e/help.html", "file://{data}/help.html")]
    [InlineData("file://localhost{data}/help.html", "file://{data}/help.html")]
    public void Allowed_addresses_load_as_checked(string url, string expected)
    {
        // The temporary folder's name is known only at run time and attribute values must be
        // constants, so {data} is filled in here.
        Assert.True(WebUrlPolicy.TryAllow(url.Replace("{data}", _data), _data, out var load, out var reason), reason);
        Assert.Equal(expected.Replace("{data}", _data), load);
    }

    [Theory]
    [InlineData("file://{data}/../secret/a.html")]
    [InlineData("file://{data}/pages/%2e%2e/%2e%2e/secret/a.html")]
    [InlineData("file://{data}/out/a.html")]
    [InlineData("file://{data}/pages/up.html")]
    [InlineData("file://{data}")]
    [InlineData("file://{root}/data-sibling/a.html")]
    [InlineData("javascript:location='http://x'")]
    [InlineData("ftp://127.0.0.1/a")]
    [InlineData("about:blank")]
    [InlineData("http:///nohost")]
    public void Other_addresses_are_refused(string url)
    {
        // Its path begins with the same characters as the data folder's, so a comparison of bare
        // text prefixes would let it through.
        Directory.CreateDirectory(Path.Combine(_root, "data-sibling"));
        Assert.False(WebUrlPolicy.TryAllow(url.Replace("{data}", _data).Replace("{root}", _root), _data, out _, out var reason));
        Assert.False(string.IsNullOrEmpty(reason));
    }

    [Fact]
    public void Files_are_refused_when_the_app_has_no_data_folder() =>
        Assert.False(WebUrlPolicy.TryAllow($"file://{_data}/a.html", null, out _, out _));

    [Theory]
    [InlineData("myapp:close", true)]
    [InlineData("MYAPP:close", true)]
    [InlineData("https://host/close?x", true)]
    [InlineData("https://host/open", false)]
    [InlineData("my:app", false)]
    public void Hooks_match_by_prefix_ignoring_case(string url, bool hooked) =>
        Assert.Equal(hooked, WebUrlPolicy.Matches(url, ["myapp:", "https://host/close", ""]));
}
