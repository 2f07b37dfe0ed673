/*
 * Draws a web page in the real window next to the app's own buttons and checks both the picture
 * and where clicks go. The delegate given to window.Run sets up a world with scripted input, lays
 * out one button at the left and one that the page will cover, and runs frames until the painted
 * page is on screen. It takes the picture, then clicks once over the page and once on the free
 * button. Messages from the page and the click counters are captured from outside the delegate, so
 * the assertions after it can read them.
 */
using System.Diagnostics;
using System.Numerics;
using HeritageTour.Engine.Core;
using HeritageTour.Engine.Input;
using HeritageTour.Engine.Rendering;
using HeritageTour.Engine.Services;
using HeritageTour.Engine.Services.Web;
using HeritageTour.Engine.Tests.Rendering;
using HeritageTour.Engine.Tests.Support;
using HeritageTour.Engine.Ui;

namespace HeritageTour.Engine.Tests.Services.Web;

/// <summary>A fact that needs both a display and the system's Chromium; skipped with the reason otherwise.</summary>
public sealed class DisplayChromiumFactAttribute : FactAttribute
{
    public DisplayChromiumFactAttribute()
    {
        // Without a display the browser is not looked for, and the display is the reason given.
        if (!WindowFixture.HasDisplay) Skip = "no display (run under xvfb-run to draw)";
        else if (SharedChromium.MissingReason is { } why) Skip = why;
    }
}

/// <summary>A web page drawn in the real window beside the app's own interface, and clicked through it.</summary>
[Collection(WindowCollection.Name)]
public sealed class WebViewScreenshotTests(WindowFixture window)
{
    /// <summary>
    /// Distances in pixels from each window edge to the page; the same numbers place the sample
    /// points and the expected click position below.
    /// </summary>
    const int Left = 420, Top = 90, Right = 60, Bottom = 120;

    /// <summary>
    /// The page reports back through messages: 'ready' when it has loaded, and each click in its
    /// own coordinates, counted from its top-left corner.
    /// </summary>
    const string Page = """
        <html><body style="margin:0;background:#e07b00;font:40px sans-serif;color:#1a1a1a">
        <div style="position:absolute;left:40px;top:40px;width:300px;height:120px;background:#123a8c"></div>
        <p style="position:absolute;left:40px;top:200px;margin:0">Page in the window</p>
        <script>
          onload = () => heritageTour.postMessage('ready');
          document.addEventListener('click', e => heritageTour.postMessage('clicked ' + e.clientX + ',' + e.clientY));
        </script>
        </body></html>
        """;

    [DisplayChromiumFact]
    public void Page_draws_inside_its_margins_over_the_interface_and_takes_the_click_meant_for_it()
    {
        var url = TestContent.NewFolder("web-window").WriteText("page.html", Page);
        var messages = new List<string>();
        int coveredClicks = 0, sideClicks = 0;
        var f = window.Run(r =>
        {
            using var w = new World { ScreenWidth = WindowFixture.Width, ScreenHeight = WindowFixture.Height };
            var root = Directory.CreateTempSubdirectory("heritagetour-webwin-").FullName;
            w.SetService(new AppPaths(Path.Combine(root, "data"), Path.Combine(root, "files")));
            w.SetService(new WebBrowserHost(SharedChromium.Browser));
            w.SetService<IRenderer>(r);
            var input = new ScriptedInputSource();
            // Pointer events come from this scripted source, so the real mouse has no part in the
            // test.
            w.GetOrAddService<InputState>().Source = input;
            EngineSetup.Install(w);
            r.UiSource = w.GetOrAddService<UiSystem>();
            // 0.1 of 255 is about 25, the grey that the margin checks look for.
            RenderTestKit.MainCamera(w, Vector3.Zero, Quaternion.Identity, new Color(0.1f, 0.1f, 0.1f));

            // The app's own interface: a title and a button at the left, and a button the page covers.
            var canvas = DefaultControls.CreateCanvas(w, "App", referenceResolution: new Vector2(WindowFixture.Width, WindowFixture.Height));
            DefaultControls.CreateEventSystem(w);
            var rt = canvas.RectTransform;
            DefaultControls.CreateLabel(rt, "Title", "Heritage Tour", 40, new Color(1, 1, 1))
                .RectTransform.Place(new Vector2(0, 1), new Vector2(0, 1), new Vector2(30, -30), new Vector2(360, 60));
            var side = DefaultControls.CreateButton(rt, "Side", "Places", new Vector2(200, 60));
            side.RectTransform.Place(new Vector2(0, 1), new Vector2(0, 1), new Vector2(30, -140), new Vector2(200, 60));
            side.OnClick.AddListener(() => sideClicks++);
            var covered = DefaultControls.CreateButton(rt, "Covered", "Under the page", new Vector2(300, 80));
            // Spans from 500 to 200 pixels left of the window's right edge and from 400 to 480
            // below its top, which lies inside the page's margins.
            covered.RectTransform.Place(new Vector2(1, 1), new Vector2(1, 1), new Vector2(-200, -400), new Vector2(300, 80));
            covered.OnClick.AddListener(() => coveredClicks++);

            var view = new GameObject(w, "Web").AddComponent<WebView>();
            view.Init(onMessage: messages.Add, onError: e => messages.Add("error " + e));
            view.SetMargins(Left, Top, Right, Bottom);
            view.SetVisibility(true);
            view.LoadUrl(url);

            // One whole frame in a fixed order: input is taken first so that the update sees it,
            // and the frame is closed only after rendering.
            void Frame() { w.GetOrAddService<InputState>().BeginFrame(); w.Update(); r.Render(w); w.EndFrame(); }
            // Runs frames until the condition holds. The page answers from another process, so the
            // number of frames needed is not known; after 20 seconds it throws with the messages
            // so far, which show how far the page got.
            void Until(Func<bool> done, string what)
            {
                var sw = Stopwatch.StartNew();
                while (!done())
                {
                    if (sw.Elapsed > TimeSpan.FromSeconds(20)) throw new TimeoutException($"{what}; messages: {string.Join(" | ", messages)}");
                    Frame();
                    Thread.Sleep(2);
                }
            }
            // A 'ready' message alone does not mean the picture is on screen. The view must also
            // have shown a frame, no texture upload may be waiting, and the blue box must be in
            // the pixels, which rules out a picture taken before the first paint.
            Until(() => messages.Contains("ready") && view.FramesShown > 0 && r.Uploads.PendingCount == 0 && BlueBoxShown(view), "the painted page");
            for (int i = 0; i < 3; i++) Frame();
            r.SaveScreenshot(Artifacts.PathOf("webview-beside-interface.png"));
            // Read before the clicks, so the checked picture shows the interface untouched.
            var frame = r.ReadLastFrame()!.Value;

            // A click on the page where the covered button lies, then one on the app's button at the left.
            void Click(float x, float yTop)
            {
                // Pointer positions count upwards from the bottom edge while yTop counts down from
                // the top: in a window 700 high, 440 from the top becomes 260.
                var p = new Vector2(x, WindowFixture.Height - yTop);
                // Move, press and release each get a frame of their own, so the interface sees
                // three separate states and not a press that is already over.
                input.MovePointer(p); Frame();
                input.PressPointer(p); Frame();
                input.ReleasePointer(); Frame();
            }
            // The centre of the covered button: 200 plus half of 300 from the right edge, and 400
            // plus half of 80 from the top. On the page this is 440 - 90 = 350 down.
            Click(WindowFixture.Width - 200 - 150, 400 + 40);
            // The centre of the side button, which starts at 30 and 140 and measures 200 by 60.
            Click(130, 170);
            // The page's message comes back later than the click itself, so frames go on until it
            // arrives.
            Until(() => messages.Any(m => m.StartsWith("clicked")), "the page's click");
            Directory.Delete(root, recursive: true);
            return new Frame(frame.Rgba, frame.Width, frame.Height);
        });

        // Inside the margins: the page's orange, its blue box at (40, 40) of the page, and its text.
        Assert.True(RenderTestKit.Near(f.Mean(Left + 500, Top + 400), (224, 123, 0), 16), $"page background {f.Mean(Left + 500, Top + 400)}");
        // The middle of the box: 40 + 300 / 2 = 190 across and 40 + 120 / 2 = 100 down the page.
        Assert.True(RenderTestKit.Near(f.Mean(Left + 190, Top + 100), (18, 58, 140), 16), $"page's blue box {f.Mean(Left + 190, Top + 100)}");
        // Three pixels in from the corner shows that the page begins right at the margins, with no
        // gap or shift.
        Assert.True(RenderTestKit.Near(f.Mean(Left + 3, Top + 3, 1), (224, 123, 0), 20), "the page's own top-left corner sits at the margins");
        // Outside: the camera's background in the margins, and the app's button at the left.
        Assert.True(RenderTestKit.Near(f.Mean(Left - 8, Top + 300, 2), (25, 25, 25), 12), $"left margin {f.Mean(Left - 8, Top + 300, 2)}");
        Assert.True(RenderTestKit.Near(f.Mean(Left + 300, Top - 8, 2), (25, 25, 25), 12), $"top margin {f.Mean(Left + 300, Top - 8, 2)}");
        // 20 pixels from the right edge falls within the 60-pixel margin.
        Assert.True(RenderTestKit.Near(f.Mean(WindowFixture.Width - 20, 300, 2), (25, 25, 25), 12), "right margin");
        Assert.True(RenderTestKit.Near(f.Mean(Left + 300, WindowFixture.Height - 40, 2), (25, 25, 25), 12), "bottom margin");
        // The point (60, 170) lies inside the side button, which covers 30 to 230 across and 140
        // to 200 down, so the background grey there would mean the button is not drawn.
        Assert.False(RenderTestKit.Near(f.Mean(60, 170, 2), (25, 25, 25), 30), $"the app's button shows at the left: {f.Mean(60, 170, 2)}");

        // The click over the page went to the page, at page coordinates, not to the button beneath it.
        Assert.Equal($"clicked {WindowFixture.Width - 350 - Left},{440 - Top}", messages.First(m => m.StartsWith("clicked")));
        // Both counters matter: the covered button must not react to the click over the page, and
        // the free one must still work beside the page.
        Assert.Equal(0, coveredClicks);
        Assert.Equal(1, sideClicks);
    }

    /// <summary>
    /// Looks in the view's own texture and not in the window, at the middle of the blue box. A
    /// missing texture or missing pixels gives false, so the caller keeps waiting.
    /// </summary>
    static bool BlueBoxShown(WebView v)
    {
        var t = v.Texture;
        if (t?.Pixels is not { } px) return false;
        // Four bytes a pixel, row by row from the top: at a width of 500 this is (100 * 500 + 190)
        // * 4 = 200760.
        int i = (100 * t.Width + 190) * 4;
        // The box has red 18 and blue 140 and passes; the orange background has red 224 and fails.
        return px[i] < 60 && px[i + 2] > 110;
    }
}
