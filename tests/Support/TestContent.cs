using HeritageTour.Content.Server;

namespace HeritageTour.Engine.Tests.Support;

/// <summary>
/// One real content server on 127.0.0.1 for the whole test run. Each test writes its files into a
/// folder of its own under the served root, so tests can run in parallel and inject faults on their
/// own paths without meeting each other.
/// </summary>
public static class TestContent
{
    private static readonly Lazy<ContentServer> LazyServer = new(Start, LazyThreadSafetyMode.ExecutionAndPublication);
    private static int _folders;

    /// <summary>The shared server (started on first use, stopped when the test process ends).</summary>
    public static ContentServer Server => LazyServer.Value;

    /// <summary>A fresh empty folder under the served root.</summary>
    public static ServedFolder NewFolder(string hint)
    {
        string name = $"{hint}-{Interlocked.Increment(ref _folders)}";
        string dir = Path.Combine(Server.Root, name);
        Directory.CreateDirectory(dir);
        return new ServedFolder(Server, dir, "/" + name + "/");
    }

    /// <summary>A loopback port nothing listens on (taken from the system, then let go), for refused connections.</summary>
    public static int ClosedPort()
    {
        var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        int port = ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }

    private static ContentServer Start()
    {
        string root = TestTemp.NewFolder("content");
        // Tests count what reached the server; the latest 200,000 requests are plenty for a whole run.
        var server = ContentServer.StartAsync(root, recordRequests: 200_000).GetAwaiter().GetResult();
        AppDomain.CurrentDomain.ProcessExit += (_, _) => server.Dispose();
        return server;
    }
}

/// <summary>A folder of the test server: write files into it and get their URLs.</summary>
public sealed record ServedFolder(ContentServer Server, string Directory, string UrlPath)
{
    /// <summary>Writes a file and returns its URL.</summary>
    public string Write(string name, byte[] bytes)
    {
        string path = System.IO.Path.Combine(Directory, name);
        System.IO.Directory.CreateDirectory(System.IO.Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
        return Url(name);
    }

    /// <summary>Writes a UTF-8 text file and returns its URL.</summary>
    public string WriteText(string name, string text) => Write(name, System.Text.Encoding.UTF8.GetBytes(text));

    /// <summary>The URL of a file in this folder (written or not).</summary>
    public string Url(string name) => Server.Url(UrlPath + name);

    /// <summary>The server path of a file in this folder, as faults and request counts name it.</summary>
    public string PathOf(string name) => UrlPath + name;

    /// <summary>How many requests reached a file of this folder.</summary>
    public int Requests(string name) => Server.CountRequests(PathOf(name));
}
