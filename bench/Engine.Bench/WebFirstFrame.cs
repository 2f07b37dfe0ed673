using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using HeritageTour.Engine.Core;
using HeritageTour.Engine.Services;
using HeritageTour.Engine.Services.Web;

namespace HeritageTour.Engine.Bench;

/// <summary>
/// Times a web view from the moment it is made, shown and given an address to the first picture of the
/// page on its texture: once cold (Chromium not running yet) and then warm (the browser up, a new page
/// each time), as the tour's viewers do when an address is opened. The page comes from a loopback HTTP
/// server of its own; the world is stepped every 2 ms as a frame loop would.
/// </summary>
public static class WebFirstFrame
{
    public static int Run(string[] args)
    {
        int warmRuns = 10;
        for (int i = 0; i < args.Length - 1; i++) if (args[i] == "--runs") warmRuns = int.Parse(args[i + 1]);
        using var server = new PageServer("<html><body style='margin:0;background:#c0392b'><h1 style='color:white'>first frame</h1></body></html>");
        using var chromium = new Chromium();
        if (chromium.FindProgram() == null) { Console.Error.WriteLine(Chromium.MissingMessage); return 1; }

        var cold = Measure(chromium, server.Url);
        var warm = new List<Measurement>();
        for (int i = 0; i < warmRuns; i++) warm.Add(Measure(chromium, server.Url));

        Console.WriteLine($"cold: first picture {cold.FirstFrameMs:F0} ms (loaded {cold.LoadedMs:F0} ms)");
        var w = warm.Select(m => m.FirstFrameMs).Order().ToArray();
        var l = warm.Select(m => m.LoadedMs).Order().ToArray();
        Console.WriteLine($"warm ({warmRuns} runs): first picture min {w[0]:F0} / median {w[w.Length / 2]:F0} / max {w[^1]:F0} ms; loaded median {l[l.Length / 2]:F0} ms");
        return 0;
    }

    sealed record Measurement(double FirstFrameMs, double LoadedMs);

    static Measurement Measure(Chromium chromium, string url)
    {
        using var world = new World { ScreenWidth = 1280, ScreenHeight = 720 };
        var root = Directory.CreateTempSubdirectory("heritagetour-bench-").FullName;
        try
        {
            world.SetService(new AppPaths(Path.Combine(root, "data"), Path.Combine(root, "files")));
            world.SetService(new WebBrowserHost(chromium));
            double loaded = double.NaN;
            var sw = Stopwatch.StartNew();
            var view = new GameObject(world, "Web").AddComponent<WebView>();
            view.Init(onLoaded: _ => loaded = sw.Elapsed.TotalMilliseconds, onError: e => Console.Error.WriteLine(e));
            view.SetMargins(384, 0, 0, 0);
            view.SetVisibility(true);
            view.LoadUrl(url);
            while (view.FramesShown == 0 || !IsRed(view))
            {
                if (sw.Elapsed > TimeSpan.FromSeconds(30)) throw new TimeoutException("no picture of the page within 30 s");
                world.Step();
                Thread.Sleep(2);
            }
            return new Measurement(sw.Elapsed.TotalMilliseconds, loaded);
        }
        finally { try { Directory.Delete(root, true); } catch (IOException) { } }
    }

    // The first picture can be of the blank page before its first paint; the page's own colour is the mark.
    static bool IsRed(WebView view)
    {
        var t = view.Texture!;
        int i = (t.Height / 2 * t.Width + t.Width / 2) * 4;
        var p = t.Pixels!;
        return p[i] > 150 && p[i + 1] < 100 && p[i + 2] < 100;
    }

    /// <summary>A one-page HTTP server on a free loopback port.</summary>
    sealed class PageServer : IDisposable
    {
        readonly TcpListener _listener = new(IPAddress.Loopback, 0);
        readonly byte[] _response;

        public PageServer(string html)
        {
            var body = Encoding.UTF8.GetBytes(html);
            _response = [.. Encoding.ASCII.GetBytes($"HTTP/1.1 200 OK\r\nContent-Type: text/html\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n"), .. body];
            _listener.Start();
            Url = $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}/page.html";
            _ = Task.Run(ServeAsync);
        }

        public string Url { get; }

        async Task ServeAsync()
        {
            while (true)
            {
                TcpClient client;
                try { client = await _listener.AcceptTcpClientAsync(); } catch (Exception) { return; }
                _ = Task.Run(async () =>
                {
                    using (client)
                    {
                        var s = client.GetStream();
                        var buf = new byte[4096];
                        try { await s.ReadAtLeastAsync(buf, 1, throwOnEndOfStream: false); await s.WriteAsync(_response); } catch (IOException) { }
                    }
                });
            }
        }

        public void Dispose() => _listener.Stop();
    }
}
