/*
 * Runs web views in a real browser and checks loading, messages, scripts, refused and hooked
 * addresses, drawing, input and closing. Most tests create a WebRig, which records the view's
 * callbacks as named events, then act on the view and let WaitFor run until the expected event
 * arrives. OpenProbe gives several of them a loaded page that reports its clicks, keys, scrolling
 * and size. To show that something does not happen, a test clears the events or starts fresh, runs
 * on for a short time and then finds nothing recorded. The refusal theory builds its own world,
 * because it needs no browser.
 */
using System.Numerics;
using HeritageTour.Engine.Core;
using HeritageTour.Engine.Input;
using HeritageTour.Engine.Services.Web;
using HeritageTour.Engine.Tests.Support;

namespace HeritageTour.Engine.Tests.Services.Web;

/// <summary>Web views on the real browser against pages of the test content server.</summary>
public sealed class WebViewTests
{
    /// <summary>A page that reports what it receives through the message channel.</summary>
    const string ProbePage = """
        <html><body style="margin:0;background:#2050d0">
        <input id="t" style="position:absolute;left:10px;top:10px;width:200px;height:30px">
        <div style="height:4000px"></div>
        <a id="scheme" href="myapp:close?now=1">close</a>
        <a id="outside" href="file:///etc/hostname">outside</a>
        <script>
          const post = (t) => window.heritageTour.postMessage(t);
          document.addEventListener('click', e => post('click ' + e.clientX + ',' + e.clientY + ' count ' + e.detail));
          document.addEventListener('mousedown', e => post('down ' + e.button));
          document.getElementById('t').addEventListener('input', e => post('value ' + e.target.value));
          window.addEventListener('keydown', e => post('key ' + e.key));
          window.addEventListener('scroll', () => post('scroll ' + Math.round(scrollY)));
          window.addEventListener('resize', () => post('size ' + innerWidth + 'x' + innerHeight));
          window.addEventListener('load', () => post('size ' + innerWidth + 'x' + innerHeight));
        </script>
        </body></html>
        """;

    /// <summary>
    /// Returns only once the page has reported its load, so callers can run scripts or click
    /// straight away. The started and loaded events are already recorded by then; tests that count
    /// later ones clear the list first. The caller owns the rig and must dispose it.
    /// </summary>
    static (WebRig Rig, string Url, ServedFolder Folder) OpenProbe(int left = 100, int top = 50, int right = 200, int bottom = 50)
    {
        var folder = TestContent.NewFolder("web-probe");
        var url = folder.WriteText("probe.html", ProbePage);
        var rig = new WebRig();
        // Margins are set before the load, so the size the page posts on loading is already the
        // final one.
        rig.View.SetMargins(left, top, right, bottom);
        rig.View.SetVisibility(true);
        rig.View.LoadUrl(url);
        rig.WaitFor(() => rig.Of("loaded").Any(), "the probe page to load");
        return (rig, url, folder);
    }

    [ChromiumFact]
    public void Page_on_the_content_server_starts_loads_and_posts_a_message_in_that_order()
    {
        var folder = TestContent.NewFolder("web");
        var url = folder.WriteText("hello.html", "<html><body><script>window.addEventListener('load', () => window.heritageTour.postMessage('hi from ' + location.pathname));</script></body></html>");
        using var rig = new WebRig();
        rig.View.LoadUrl(url);
        // Waits for both events, so the assertions do not depend on which of the two comes last.
        rig.WaitFor(() => rig.Of("message").Any() && rig.Of("loaded").Any(), "the page's message and load");
        Assert.Equal(("started", url), rig.Events[0]);
        Assert.Equal("hi from " + folder.PathOf("hello.html"), rig.Of("message").Single());
        Assert.Equal(url, rig.Of("loaded").Single());
        Assert.Empty(rig.Of("error"));
        // A single request shows that the view did not fetch the page twice.
        Assert.Equal(1, folder.Requests("hello.html"));
    }

    [ChromiumFact]
    public void Script_results_come_back_and_a_failing_script_reports_its_error()
    {
        var (rig, _, _) = OpenProbe();
        // A variable taken from a tuple cannot be declared with using, so this second name is what
        // disposes the rig at the end.
        using var _r = rig;
        string? result = null, error = null, failure = null;
        // The browser gives #2050d0 back in decimal, as rgb(32, 80, 208), and 6 * 7 shows that the
        // expression was really evaluated.
        rig.View.EvaluateJS("document.body.style.background + '|' + (6 * 7)", (r, e) => { result = r; error = e; });
        // Turns a missing error into a text, so that a script which wrongly succeeds ends the wait
        // and fails on the assertion instead of on the time limit.
        rig.View.EvaluateJS("nothingHere.call()", (r, e) => failure = e ?? "no error");
        rig.WaitFor(() => result != null && failure != null, "both script answers");
        Assert.Equal("rgb(32, 80, 208)|42", result);
        Assert.Null(error);
        Assert.Contains("nothingHere", failure);
    }

    [ChromiumFact]
    public void Data_folder_file_with_spaces_in_its_name_loads()
    {
        using var rig = new WebRig();
        var path = rig.DataFile("my pages/a page.html", "<html><body><script>onload = () => heritageTour.postMessage(decodeURIComponent(location.pathname))</script></body></html>");
        // The address carries %20 for each space while the file on disk has real ones; the page
        // decodes its own location so the two can be compared.
        rig.View.LoadUrl("file://" + path.Replace(" ", "%20"));
        rig.WaitFor(() => rig.Of("message").Any(), "the file page's message");
        Assert.Equal(path, rig.Of("message").Single());
        Assert.Empty(rig.Of("error"));
    }

    /// <summary>
    /// Each row pairs an address with a part of the message it must produce. {data} stands for the
    /// data folder's file address, which is known only at run time.
    /// </summary>
    public static TheoryData<string, string> RefusedAddresses => new()
    {
        { "javascript:alert(1)", "'javascript:' addresses are not shown" },
        { "ftp://127.0.0.1/file.txt", "'ftp:' addresses are not shown" },
        { "data:text/html,<p>x</p>", "'data:' addresses are not shown" },
        { "file:///etc/hostname", "outside the app's data folder" },
        { "{data}/../outside.html", "outside the app's data folder" },
        { "{data}/link-out/secret.html", "outside the app's data folder" },
        { "file://otherhost/share/page.html", "names a file on another machine" },
        { "not a url", "is not a web address" },
        { "", "no address was given" },
    };

    /// <summary>Refusals happen before anything reaches the browser, so these run without Chromium too.</summary>
    [Theory]
    [MemberData(nameof(RefusedAddresses))]
    public void Addresses_other_than_web_pages_and_data_files_go_to_the_error_callback(string address, string reason)
    {
        using var world = new World();
        var root = Directory.CreateTempSubdirectory("heritagetour-web-").FullName;
        try
        {
            var paths = new HeritageTour.Engine.Services.AppPaths(Path.Combine(root, "data"), Path.Combine(root, "files"));
            world.SetService(paths);
            var outside = Directory.CreateDirectory(Path.Combine(root, "elsewhere")).FullName;
            // The file behind the link really exists, so the refusal must come from where the link
            // leads and not from a missing file.
            File.WriteAllText(Path.Combine(outside, "secret.html"), "secret");
            Directory.CreateSymbolicLink(Path.Combine(paths.DataDirectory, "link-out"), outside);
            var view = new GameObject(world, "Web").AddComponent<WebView>();
            var errors = new List<string>();
            var started = new List<string>();
            view.OnError = errors.Add;
            view.OnStarted = started.Add;
            view.LoadUrl(address.Replace("{data}", "file://" + paths.DataDirectory));
            // Exactly one error is allowed, so a refusal reported twice fails as well.
            Assert.Contains(reason, Assert.Single(errors));
            Assert.Empty(started);
            Assert.False(view.HasPage); // nothing was sent to a browser
        }
        finally { Directory.Delete(root, recursive: true); }
    }

    [ChromiumTheory]
    [InlineData("refused", "net::ERR_CONNECTION_REFUSED")]
    [InlineData("empty 404", "net::ERR_HTTP_RESPONSE_CODE_FAILURE")]
    public void Page_that_cannot_be_shown_reports_the_network_error_and_no_load(string kind, string error)
    {
        using var rig = new WebRig();
        // The first case has nobody listening on the port; in the second the server runs but the
        // folder holds no such file.
        var url = kind == "refused" ? $"http://127.0.0.1:{TestContent.ClosedPort()}/nothing.html" : TestContent.NewFolder("web-404").Url("missing.html");
        rig.View.LoadUrl(url);
        rig.WaitFor(() => rig.Of("error").Any(), "the error");
        Assert.Equal($"{error} ({url})", rig.Of("error").Single());
        // Leaves time for a late load event, which would otherwise slip past the next assertion.
        rig.StepFor(0.3);
        Assert.Empty(rig.Of("loaded")); // the browser's own error page is not reported as a load
    }

    [ChromiumFact]
    public void Hooked_addresses_are_cancelled_and_reported_whether_loaded_or_followed_from_the_page()
    {
        var (rig, _, folder) = OpenProbe();
        using var _r = rig;
        // Nothing is written under this name, and the request count at the end shows whether the
        // browser asked for it.
        var closeUrl = folder.Url("close-now");
        rig.View.AddUrlHook("myapp:");
        rig.View.AddUrlHook(closeUrl);
        // Drops the probe page's own started and loaded events, so the empty checks below speak
        // only of the hooked addresses.
        rig.Events.Clear();

        // Three ways to the same hook check: a load asked for by the app, a link clicked in the
        // page, and a script that changes the location.
        rig.View.LoadUrl(closeUrl + "?from=app");
        rig.View.EvaluateJS("document.getElementById('scheme').click()");
        rig.View.EvaluateJS($"location.href = '{closeUrl}?from=page'");
        rig.WaitFor(() => rig.Of("hooked").Count() == 3, "three hooked addresses");
        Assert.Equal([closeUrl + "?from=app", "myapp:close?now=1", closeUrl + "?from=page"], rig.Of("hooked").ToArray());
        rig.StepFor(0.3);
        Assert.Empty(rig.Of("started"));
        Assert.Empty(rig.Of("loaded"));
        // No request reached the server, so the navigation was stopped before it was sent and not
        // merely hidden afterwards.
        Assert.Equal(0, folder.Requests("close-now"));

        // The page stays: it still answers.
        string? still = null;
        rig.View.EvaluateJS("location.pathname", (r, _) => still = r);
        rig.WaitFor(() => still != null, "the page to answer");
        Assert.Equal(folder.PathOf("probe.html"), still);
    }

    [ChromiumFact]
    public void Link_in_a_data_page_to_a_file_outside_the_data_folder_is_refused_and_the_page_stays()
    {
        using var rig = new WebRig();
        // Placed beside the data folder, one level up, and written to disk so that it could be
        // opened if the check let it.
        var outside = Path.Combine(Path.GetDirectoryName(rig.Paths.DataDirectory)!, "outside.html");
        File.WriteAllText(outside, "<html><body>outside</body></html>");
        var page = rig.DataFile("start.html", $"<html><body><a id='out' href='file://{outside}'>out</a><script>onload = () => heritageTour.postMessage('ready')</script></body></html>");
        rig.View.LoadUrl("file://" + page);
        rig.WaitFor(() => rig.Of("message").Contains("ready") && rig.Of("loaded").Any(), "the data page");
        rig.Events.Clear();
        // The click starts the navigation inside the page, so LoadUrl never sees this address.
        rig.View.EvaluateJS("document.getElementById('out').click()");
        rig.WaitFor(() => rig.Of("error").Any(), "the refusal");
        Assert.Equal($"'file://{outside}' is outside the app's data folder (file://{outside})", rig.Of("error").Single());
        rig.StepFor(0.3);
        Assert.Empty(rig.Of("loaded"));
        string? path = null;
        rig.View.EvaluateJS("location.pathname", (r, _) => path = r);
        rig.WaitFor(() => path != null, "the page to answer");
        // The old page still answers with its own path, so the refusal neither replaced nor
        // blanked it.
        Assert.Equal(page, path);
    }

    [ChromiumFact]
    public void Visible_page_is_drawn_into_the_texture_at_the_inner_size_and_follows_margin_changes()
    {
        var (rig, _, _) = OpenProbe(left: 100, top: 50, right: 200, bottom: 50);
        using var _r = rig;
        // The first picture may be of the page before its first paint; the painted one follows.
        rig.WaitFor(() => rig.View.Texture is { } t && IsPageBlue(PixelAt(t, 400, 400)), "a picture of the painted page");
        var tex = rig.View.Texture!;
        // The rig's screen is 800 by 600, so the margins leave 800 - 100 - 200 = 500 across and
        // 600 - 50 - 50 = 500 down.
        Assert.Equal((500, 500), (tex.Width, tex.Height));
        Assert.Contains("size 500x500", rig.Of("message"));
        // The field covers 10 to 210 across and starts at 10 down, so (20, 20) falls on it. A
        // picture drawn upside down would show the page's blue here.
        Assert.False(IsPageBlue(PixelAt(tex, 20, 20)), "the text field covers the top left");

        // The width becomes 800 - 400 = 400 while the height stays at 600 - 100 = 500.
        rig.View.SetMargins(0, 0, 400, 100);
        rig.WaitFor(() => rig.Of("message").Contains("size 400x500"), "the page to take the new size");
        rig.WaitFor(() => rig.View.Texture is { Width: 400, Height: 500 }, "a picture of the new size");

        // Only the screen changes here; with the same margins the page must become 1000 - 400 =
        // 600 wide.
        rig.World.ScreenWidth = 1000;
        rig.WaitFor(() => rig.Of("message").Contains("size 600x500"), "the page to follow the window");
    }

    [ChromiumFact]
    public void Hidden_view_draws_nothing_but_keeps_its_page_running()
    {
        var folder = TestContent.NewFolder("web-hidden");
        // The counter goes up every 30 ms, so the message comes after about 150 ms, and only if
        // timers run while the view is hidden.
        var url = folder.WriteText("tick.html", "<html><body><script>let n = 0; setInterval(() => { n++; document.body.textContent = n; if (n === 5) heritageTour.postMessage('five'); }, 30);</script></body></html>");
        using var rig = new WebRig();
        // SetVisibility has not been called, so the view is still in its hidden starting state.
        rig.View.LoadUrl(url);
        rig.WaitFor(() => rig.Of("message").Contains("five"), "the hidden page's timer");
        rig.StepFor(0.3);
        Assert.Equal(0, rig.View.FramesShown);
        // The view's first child is switched off as well, so nothing of it takes part in the
        // interface while hidden.
        Assert.False(rig.View.GameObject.Transform.GetChild(0).GameObject.ActiveSelf);

        rig.View.SetVisibility(true);
        rig.WaitFor(() => rig.View.FramesShown > 0, "a picture once shown");
        Assert.Equal(1, folder.Requests("tick.html")); // shown again without loading again
    }

    [ChromiumFact]
    public void Clicks_typing_keys_and_the_wheel_reach_the_page_under_the_pointer()
    {
        var (rig, _, _) = OpenProbe(left: 100, top: 50, right: 200, bottom: 50);
        using var _r = rig;
        rig.Events.Clear();
        // The margins are added to a point on the page: (130, 110) on the screen is (30, 60) on
        // the page, which is below the text field.
        rig.Click(100 + 30, 50 + 60);
        rig.WaitFor(() => rig.Of("message").Any(m => m.StartsWith("click")), "the click");
        Assert.Equal("click 30,60 count 1", rig.Of("message").First(m => m.StartsWith("click")));

        // A click outside the page (in the margin) does not reach it.
        rig.Events.Clear();
        // 50 across is left of the page, which starts at 100.
        rig.Click(50, 300);
        rig.StepFor(0.3);
        Assert.DoesNotContain(rig.Of("message"), m => m.StartsWith("click") || m.StartsWith("down"));

        // Into the text field, then typed text and a key.
        rig.Click(100 + 50, 50 + 20);
        rig.Input.TypeText("Lumbini ok");
        // A step between the text and the key lets the full text go in before the backspace
        // shortens it, so both values are reported.
        rig.Step();
        rig.Input.PressKey(KeyCode.Backspace);
        rig.WaitFor(() => rig.Of("message").Contains("value Lumbini o"), "the typed text and the backspace");
        Assert.Contains("value Lumbini ok", rig.Of("message"));
        Assert.Contains("key Backspace", rig.Of("message"));

        // The wheel acts on what lies under the pointer, so it is first moved over the page.
        rig.Input.MovePointer(new Vector2(300, 300));
        rig.Input.Scroll(new Vector2(0, -3));
        // Three notches down give 300 pixels, 100 for each; the tall block in the page leaves
        // enough room to scroll that far.
        rig.WaitFor(() => rig.Of("message").Contains("scroll 300"), "three notches of scrolling");
    }

    [ChromiumFact]
    public void Destroyed_view_closes_its_page_and_reports_nothing_afterwards()
    {
        var (rig, _, _) = OpenProbe();
        using var _r = rig;
        rig.WaitFor(() => rig.Host.PageCount == 1, "one open page");
        // Leaves a message due in 200 ms, so that there is something that could still arrive after
        // the view is gone.
        rig.View.EvaluateJS("setTimeout(() => heritageTour.postMessage('late'), 200)");
        Engine.Core.Component.Destroy(rig.View.GameObject);
        rig.Step();
        rig.WaitFor(() => rig.Host.PageCount == 0, "the page to close");
        // Half a second outlasts the 200 ms timer, so a page still alive would have posted by now.
        rig.StepFor(0.5);
        Assert.DoesNotContain("late", rig.Of("message"));
    }

    /// <summary>
    /// Each row holds the configured program, the folders to search and a part of the expected
    /// message. The second row also gives a folder to search, yet the message must name the
    /// configured program that is missing.
    /// </summary>
    public static TheoryData<string?, string, string> MissingBrowsers => new()
    {
        { null, "", Chromium.MissingMessage },
        { "/nonexistent/chromium", "/usr/bin", "the configured program '/nonexistent/chromium' was not found" },
    };

    [Theory]
    [MemberData(nameof(MissingBrowsers))]
    public void Without_a_browser_program_the_view_says_so_and_the_world_goes_on(string? configured, string searchPath, string message)
    {
        using var browser = new Chromium(new ChromiumOptions { ChromiumPath = configured, SearchPath = searchPath });
        // The rig uses this browser instead of the shared one, and is disposed before it because
        // using variables are released in reverse order.
        using var rig = new WebRig(browser);
        rig.View.LoadUrl("http://127.0.0.1:9/page.html");
        rig.WaitFor(() => rig.Of("error").Any(), "the missing-browser message", 5);
        Assert.Contains(message, rig.Of("error").Single());
        Assert.False(browser.IsRunning);
        rig.StepFor(0.1); // frames go on
    }

    /// <summary>
    /// Compares with #2050d0, allowing each channel to be off by up to 11.
    /// </summary>
    static bool IsPageBlue((int R, int G, int B) p) => Math.Abs(p.R - 32) < 12 && Math.Abs(p.G - 80) < 12 && Math.Abs(p.B - 208) < 12;

    static (int R, int G, int B) PixelAt(Engine.Rendering.Texture t, int x, int y)
    {
        var px = t.Pixels!;
        // Four bytes a pixel, rows from the top: for (400, 400) at a width of 500 this is (400 *
        // 500 + 400) * 4 = 801600. The point must lie inside the texture, and its pixels must be
        // present.
        int i = (y * t.Width + x) * 4;
        return (px[i], px[i + 1], px[i + 2]);
    }

}
