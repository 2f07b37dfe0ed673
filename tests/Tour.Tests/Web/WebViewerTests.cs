/*
 * Exercises the web viewers and their group against a real browser, with pages from a local test
 * server or from built-in files that are copied to the data directory before loading. Most tests
 * build a ViewerGroup, wait for a line in the world's log and then check the status label, the
 * copied files or which viewer is visible. The log is the main evidence: CallOnStarted,
 * CallOnLoaded, CallOnError and CallFromJS lines carry the address or message in brackets. The
 * margin tests need no browser, and the last test places a single viewer without a group.
 */
using HeritageTour.Engine.Core;
using HeritageTour.Engine.Services.Web;
using HeritageTour.Engine.Tests.Services.Web;
using HeritageTour.Engine.Tests.Support;
using HeritageTour.Engine.Ui;
using HeritageTour.Web;

namespace HeritageTour.Tests.Web;

/// <summary>The tour's web viewers on the real browser, with pages from the test content server and the app's built-in files.</summary>
public sealed class WebViewerTests
{
    /// <summary>
    /// Posts a message once loaded, so CallFromJS[hello] in the log proves that the page's script
    /// ran and could reach the viewer.
    /// </summary>
    const string Greeter = "<html><body><script>onload = () => heritageTour.postMessage('hello');</script></body></html>";

    /// <summary>
    /// The pattern also fails on null, so a viewer that has no web view yet counts as hidden, as
    /// does one whose view is destroyed.
    /// </summary>
    static bool Visible(SampleWebView v) => v.webView is { IsDestroyed: false, IsVisible: true };

    [ChromiumFact]
    public void Remote_page_logs_each_callback_and_the_status_shows_the_user_agent_it_sends_back()
    {
        var folder = TestContent.NewFolder("viewer");
        var url = folder.WriteText("greet.html", Greeter);
        using var g = new ViewerGroup([url]);
        // The group's error viewer loads its offline page too and may answer first, so wait for this page.
        g.WaitFor(() => g.Logged($"CallOnLoaded[{url}]"), "the remote page's load");
        Assert.True(g.Logged($"CallOnStarted[{url}]"), g.LogText);
        g.WaitFor(() => g.Logged("CallFromJS[ua="), "the user-agent message");
        g.WaitFor(() => g.Logged("CallFromJS[hello]"), "the page's own message");
        // Every viewer that loaded a page (this one and the error viewer) sent the browser's user agent.
        foreach (var ua in g.World.LogSink.Snapshot().Where(e => e.Message.StartsWith("CallFromJS[ua=")).Select(e => e.Message))
        {
            Assert.StartsWith("CallFromJS[ua=Mozilla/5.0 ", ua);
            Assert.Contains("HeadlessChrome", ua);
        }
        // The status shows whichever message came last.
        var last = g.World.LogSink.Snapshot().Last(e => e.Message.StartsWith("CallFromJS[")).Message;
        // Cuts the prefix and the closing bracket off the log line: CallFromJS[hello] gives hello,
        // which is the text the label should hold.
        Assert.Equal(last["CallFromJS[".Length..^1], g.Status.Text);
        // Gives the animator a few more steps to act on the trigger before its state is read.
        g.StepFor(0.1);
        Assert.True(g.Status.GetComponent<Animator>()!.GetCurrentAnimatorStateInfo(0).IsName("Flash"), "the status animation played");
        // The page has loaded and sent messages by now, so loading alone must not show the viewer.
        Assert.False(Visible(g.Viewers[0]), "a viewer starts hidden");
    }

    [ChromiumTheory]
    [InlineData("http")]
    [InlineData("built-in")]
    public void Spaces_in_the_address_are_loaded_as_percent_20_and_nothing_else_is_escaped(string kind)
    {
        var folder = TestContent.NewFolder("viewer-spaces");
        string url, loaded;
        string? files = null;
        if (kind == "http")
        {
            // The folder's address comes escaped, so the spaces and parentheses are put back to
            // hand the viewer a raw one. The expected address then has only its spaces escaped: a
            // page (1).html becomes a%20page%20(1).html.
            url = folder.WriteText("a page (1).html", Greeter).Replace("%20", " ").Replace("%28", "(").Replace("%29", ")");
            loaded = url.Replace(" ", "%20");
        }
        else
        {
            files = Directory.CreateTempSubdirectory("heritagetour-files-").FullName;
            // An .html page is copied together with a .jpg and a .js of the same name, so all
            // three must exist; empty companions are enough here.
            foreach (var ext in new[] { ".jpg", ".js", ".html" }) File.WriteAllText(Path.Combine(files, "a page (1)" + ext), ext == ".html" ? Greeter : "");
            url = "a page (1).html";
            loaded = "";
        }
        using var g = new ViewerGroup([url], builtInFiles: files);
        // The data directory is made by the group, so the expected file address can be put
        // together only once the group exists.
        if (kind == "built-in") loaded = "file://" + Path.Combine(g.Paths.DataDirectory, "a%20page%20(1).html");
        g.WaitFor(() => g.Logged("CallFromJS[hello]") && g.Logged($"CallOnLoaded[{loaded}]"), "the page with spaces in its address");
        // Exactly one request under the decoded name shows that the server understood the address
        // and that the page was not fetched twice.
        if (kind == "http") Assert.Equal(1, folder.Requests("a page (1).html"));
    }

    [ChromiumFact]
    public void Https_address_counts_as_remote_and_no_copy_is_attempted()
    {
        // Nothing listens on the port, so the load must fail with a refused connection. The space
        // in the name shows that https addresses get the same escaping as http ones.
        var url = $"https://127.0.0.1:{TestContent.ClosedPort()}/page one.html";
        using var g = new ViewerGroup([url]);
        g.WaitFor(() => g.Logged("CallOnError["), "the connection error");
        Assert.True(g.Logged("net::ERR_CONNECTION_REFUSED"), g.LogText);
        Assert.True(g.Logged("page%20one.html"), g.LogText);
        Assert.Contains("ERR_CONNECTION_REFUSED", g.Status.Text);
        // Only the error viewer copied its built-in page.
        Assert.Equal(["offline.html", "offline.jpg", "offline.js"], Directory.GetFiles(g.Paths.DataDirectory).Select(f => Path.GetFileName(f)!).Order().ToArray());
    }

    [ChromiumFact]
    public void Built_in_help_page_is_copied_with_its_picture_and_script_before_it_loads_from_the_copy()
    {
        using var g = new ViewerGroup(["help.html"]);
        var copy = Path.Combine(g.Paths.DataDirectory, "help.html");
        g.WaitFor(() => g.Logged($"CallOnLoaded[file://{copy}]"), "the help page from its copy");
        foreach (var name in new[] { "help.jpg", "help.js", "help.html" })
            Assert.Equal(File.ReadAllBytes(Path.Combine(ViewerGroup.ShippedFiles, name)), File.ReadAllBytes(Path.Combine(g.Paths.DataDirectory, name)));

        // The copy's companions work in the page: the picture decoded and the script set up the topic buttons.
        string? seen = null;
        // The script's answer arrives through a callback, so the test keeps stepping until it is
        // set. A picture that did not decode would report a width of 0, and the pressed state is
        // there only if the page's script has run.
        g.Viewers[0].webView!.EvaluateJS("document.querySelector('header img').naturalWidth + ' ' + document.querySelector('#topics button').getAttribute('aria-pressed')", (r, _) => seen = r);
        g.WaitFor(() => seen != null, "the page's answer");
        Assert.Equal("1200 true", seen);
    }

    [ChromiumFact]
    public void Built_in_files_behind_an_address_are_fetched_in_order_jpg_js_html_and_then_loaded()
    {
        var folder = TestContent.NewFolder("viewer-files");
        // The guide picture and script are the shipped help files under another name, which lets
        // their requests be told apart from those for the offline page.
        foreach (var name in new[] { "offline.jpg", "offline.js", "offline.html", "guide.jpg", "guide.js" })
            folder.Write(name, File.ReadAllBytes(Path.Combine(ViewerGroup.ShippedFiles, name.Replace("guide", "help"))));
        folder.WriteText("guide.html", Greeter);
        // Here the built-in source is a web address, so the files are fetched over http instead of
        // read from disk.
        using var g = new ViewerGroup(["guide.html"], builtInFiles: folder.Url(""));
        var copy = Path.Combine(g.Paths.DataDirectory, "guide.html");
        g.WaitFor(() => g.Logged("CallFromJS[hello]") && g.Logged($"CallOnLoaded[file://{copy}]"), "the fetched page");
        // The server is shared and the error viewer fetches its own files from this folder, so the
        // list is narrowed to the guide files. The page comes last, so its companions are in place
        // when it loads.
        var order = TestContent.Server.Requests.Select(r => r.Path).Where(p => p.StartsWith(folder.UrlPath + "guide")).ToArray();
        Assert.Equal([folder.PathOf("guide.jpg"), folder.PathOf("guide.js"), folder.PathOf("guide.html")], order);
    }

    [ChromiumTheory]
    [InlineData("missing.jpg", "file")]
    [InlineData("missing.js", "file")]
    [InlineData("missing.html", "file")]
    [InlineData("missing.js", "http")]
    public void Built_in_page_whose_file_cannot_be_read_is_reported_and_the_group_shows_its_error_page(string absent, string source)
    {
        var folder = TestContent.NewFolder("viewer-missing");
        var local = Directory.CreateTempSubdirectory("heritagetour-files-").FullName;
        // The offline files go into both sources, since the error page has to load from whichever
        // one the case uses.
        foreach (var name in new[] { "offline.jpg", "offline.js", "offline.html" })
        {
            var bytes = File.ReadAllBytes(Path.Combine(ViewerGroup.ShippedFiles, name));
            File.WriteAllBytes(Path.Combine(local, name), bytes);
            folder.Write(name, bytes);
        }
        foreach (var ext in new[] { ".jpg", ".js", ".html" })
        {
            var name = "missing" + ext;
            // Leaving out one file of the three makes its copy fail, while the other two stay
            // readable, so the error must name the absent one.
            if (name == absent) continue;
            File.WriteAllText(Path.Combine(local, name), Greeter);
            folder.WriteText(name, Greeter);
        }
        using var g = new ViewerGroup(["missing.html"], builtInFiles: source == "file" ? local : folder.Url(""));
        g.WaitFor(() => g.Logged($"CallOnError[the built-in file '{absent}' could not be read"), "the copy failure");
        Assert.Contains(absent, g.Status.Text);
        g.WaitFor(() => g.Logged("CallOnLoaded[file://" + Path.Combine(g.Paths.DataDirectory, "offline.html")), "the error page");
        Assert.True(Visible(g.ErrorViewer), "the error page is shown");
        Assert.False(Visible(g.Viewers[0]));
        Assert.False(g.Logged("CallOnStarted[file://" + Path.Combine(g.Paths.DataDirectory, "missing.html")), "the page is never loaded");
        // The .html is copied last, so a missing picture or script stops the copying before the
        // page itself is written.
        Assert.False(File.Exists(Path.Combine(g.Paths.DataDirectory, "missing.html")));
    }

    [ChromiumTheory]
    [InlineData("../escape.html")]
    [InlineData("pages/../../escape.html")]
    [InlineData("/tmp/escape.html")]
    public void Built_in_names_that_climb_out_or_are_rooted_are_refused(string name)
    {
        using var g = new ViewerGroup([name]);
        // The names cover a climb at the start, a climb hidden behind a folder and a rooted path;
        // the message repeats the name as it was given.
        g.WaitFor(() => g.Logged($"CallOnError[the built-in page '{name}' is refused"), "the refusal");
        Assert.True(Visible(g.ErrorViewer), "the group shows its error page");
        g.WaitFor(() => g.Logged("CallOnLoaded[file://" + Path.Combine(g.Paths.DataDirectory, "offline.html")), "the error page");
        // The picture is the first file copied, so for ../escape.html a copy that went ahead would
        // show up first as escape.jpg next to the data directory.
        Assert.False(File.Exists(Path.Combine(Path.GetDirectoryName(g.Paths.DataDirectory)!, "escape.jpg")));
        Assert.Equal(["offline.html", "offline.jpg", "offline.js"], Directory.GetFiles(g.Paths.DataDirectory).Select(f => Path.GetFileName(f)!).Order().ToArray());
    }

    [ChromiumFact]
    public void Built_in_path_without_html_is_copied_under_its_own_name_and_loaded()
    {
        var files = Directory.CreateTempSubdirectory("heritagetour-files-").FullName;
        // Only the one file is supplied, so the test would end in a copy error if a .jpg or .js
        // were also required for names without .html.
        File.WriteAllText(Path.Combine(files, "notes.txt"), "plain notes");
        using var g = new ViewerGroup(["notes.txt"], builtInFiles: files);
        var copy = Path.Combine(g.Paths.DataDirectory, "notes.txt");
        g.WaitFor(() => g.Logged($"CallOnLoaded[file://{copy}]"), "the notes page");
        Assert.Equal("plain notes", File.ReadAllText(copy));
    }

    [ChromiumFact]
    public void ShowWeb_shows_the_chosen_viewer_hides_the_others_and_HideWeb_closes_everything()
    {
        var folder = TestContent.NewFolder("viewer-three");
        var urls = Enumerable.Range(0, 3).Select(i => folder.WriteText($"p{i}.html", Greeter)).ToArray();
        using var g = new ViewerGroup(urls);
        g.Group.ShowWeb(1);
        // Read without stepping the world: ShowWeb, ShowError and HideWeb must change what is
        // visible by the time they return.
        Assert.Equal([false, true, false], g.Viewers.Select(Visible).ToArray());
        Assert.True(g.CloseButton.ActiveSelf);
        Assert.False(Visible(g.ErrorViewer));

        // Showing the error page must also hide viewer 1, which was visible until now.
        g.Group.ShowError();
        Assert.Equal([false, false, false], g.Viewers.Select(Visible).ToArray());
        Assert.True(Visible(g.ErrorViewer));

        g.Group.HideWeb();
        Assert.False(g.CloseButton.ActiveSelf);
        Assert.False(Visible(g.ErrorViewer), "closing hides the error page as well");
        Assert.All(g.Viewers, v => Assert.False(Visible(v)));
    }

    [ChromiumFact]
    public void Without_the_content_server_ShowWeb_shows_the_offline_page()
    {
        var folder = TestContent.NewFolder("viewer-offline");
        // Only the reachability target is closed; the page itself is still served. The group must
        // therefore go by the reachability answer and not by a failed load.
        using var g = new ViewerGroup([folder.WriteText("p.html", Greeter)], online: false);
        g.Group.ShowWeb(0);
        Assert.True(Visible(g.ErrorViewer));
        Assert.False(Visible(g.Viewers[0]));
        Assert.True(g.CloseButton.ActiveSelf);
        var copy = Path.Combine(g.Paths.DataDirectory, "offline.html");
        // Loaded does not yet mean drawn, so the test also waits until the view has shown a frame.
        g.WaitFor(() => g.Logged($"CallOnLoaded[file://{copy}]") && g.ErrorViewer.webView!.FramesShown > 0, "the offline page drawn");
    }

    [ChromiumFact]
    public void ShowWebDynamic_twice_leaves_one_web_view_showing_the_last_address()
    {
        var folder = TestContent.NewFolder("viewer-dynamic");
        var first = folder.WriteText("first.html", Greeter);
        var a = folder.WriteText("a.html", "<html><body><script>onload = () => heritageTour.postMessage('page a');</script></body></html>");
        var b = folder.WriteText("b.html", "<html><body><script>onload = () => heritageTour.postMessage('page b');</script></body></html>");
        using var g = new ViewerGroup([first]);
        // The baseline counts the error viewer's web view as well, so the later comparisons test
        // for no increase instead of a fixed number.
        int before = g.World.FindObjectsOfType<WebView>().Count;

        g.Group.ShowWebDynamic(a);
        // Kept so that the test can check later that this view was destroyed and not merely
        // hidden.
        var afterFirst = g.Viewers[0].webView;
        Assert.True(Visible(g.Viewers[0]), "the new view is shown at once, while its page loads");
        g.Group.ShowWebDynamic(b);
        Assert.NotSame(afterFirst, g.Viewers[0].webView);
        // The replaced view is looked for after one step, by which time it must be gone from the
        // world.
        g.World.Step();

        Assert.Equal(before, g.World.FindObjectsOfType<WebView>().Count);
        Assert.True(afterFirst!.IsDestroyed);
        Assert.True(Visible(g.Viewers[0]));
        Assert.True(g.CloseButton.ActiveSelf);
        g.WaitFor(() => g.Logged("CallFromJS[page b]"), "the last address");
        Assert.Equal(b, g.Viewers[0].Url);
        // The browser closes pages in its own time, so this waits. One page per web view means the
        // page count must come back to the same baseline.
        g.WaitFor(() => g.World.GetService<WebBrowserHost>()!.PageCount == before, "the replaced pages to close");
    }

    /// <summary>
    /// The cases fit margins of 28 and 5 percent of the width. At 1310 that is 366.8 and 65.5,
    /// giving 367 and 66, while 1290 gives 64.5 and so 64. Rounding halves upwards would turn the
    /// 1290 and 1250 cases into 65 and 63.
    /// </summary>
    [Theory]
    [InlineData(1280, 358, 64)]
    [InlineData(1290, 361, 64)]   // 64.5: the even neighbour
    [InlineData(1310, 367, 66)]   // 65.5: the even neighbour
    [InlineData(1250, 350, 62)]   // 62.5
    [InlineData(1920, 538, 96)]
    public void Right_side_margins_round_halves_to_even(int width, int left, int right) =>
        Assert.Equal((left, right), SampleWebView.RightSideMargins(width));

    /// <summary>
    /// The fraction is cut off, not rounded: 1285 gives 385.5 and so 385, and 999 gives 299.7 and
    /// so 299.
    /// </summary>
    [Theory]
    [InlineData(1280, 384)]
    [InlineData(1285, 385)]
    [InlineData(999, 299)]
    public void Right_margin_defaults_to_three_tenths_of_the_screen_in_whole_pixels(int width, int expected)
    {
        using var world = new World { ScreenWidth = width };
        // The world is never stepped, so no browser is needed; the default must already be set
        // when the component is added.
        var v = new GameObject(world, "Viewer").AddComponent<SampleWebView>();
        Assert.Equal((0, 0, expected, 0), (v.marginLeft, v.marginTop, v.marginRight, v.marginBottom));
    }

    [ChromiumFact]
    public void Right_side_viewer_draws_over_the_right_part_of_the_screen()
    {
        var folder = TestContent.NewFolder("viewer-right");
        using var world = new World { ScreenWidth = 1310, ScreenHeight = 700 };
        world.SetService(new WebBrowserHost(SharedChromium.Browser));
        var v = new GameObject(world, "Viewer").AddComponent<SampleWebView>();
        v.Url = folder.WriteText("p.html", Greeter);
        // The side and the top margin are set before the first step, because that step makes the
        // web view that is then measured.
        v.isRightSide = true;
        v.marginTop = 40;
        world.Step();
        // At a width of 1310 the side margins are 367 and 66, which leaves 877, and the top margin
        // of 40 leaves 660 of the 700 in height. The right-side margin of 66 takes the place of
        // the default, which would be 393.
        Assert.Equal(new Rect(367, 40, 1310 - 367 - 66, 660), v.webView!.ScreenRect);
    }
}
