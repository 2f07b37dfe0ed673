using System.Diagnostics;
using System.Net.Sockets;
using HeritageTour.Engine.Tests.Support;

namespace HeritageTour.Tests.Support;

/// <summary>
/// The small demo content served by nginx (tests/nginx/content.conf) on a free port of 127.0.0.1, once
/// per test run: the standard web server the README points to for serving at scale. nginx runs as a
/// child of the test process with its pid, logs and temporary files in a folder of its own.
/// </summary>
public static class NginxContent
{
    static readonly Lazy<Instance> Started = new(Start, LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>The catalogue's address on nginx, in the doubled-slash form the app uses by default.</summary>
    public static string CatalogueUrl => $"http://127.0.0.1:{Started.Value.Port}//vr/VR_Menu_V3.json";

    /// <summary>The requests nginx has logged so far, one per line: method, path, status, "range", bytes sent, "content type".</summary>
    public static string[] AccessLog()
    {
        var path = Path.Combine(Started.Value.Temp, "access.log");
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        return new StreamReader(stream).ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries);
    }

    /// <summary>The folder nginx serves.</summary>
    public static string Root => Path.Combine(Started.Value.Temp, "www");

    /// <summary>The nginx program, or null when it is not installed.</summary>
    public static string? Program =>
        new[] { "/usr/sbin/nginx", "/usr/local/sbin/nginx" }
            .Concat((Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries).Select(d => Path.Combine(d, "nginx")))
            .FirstOrDefault(File.Exists);

    sealed record Instance(Process Process, int Port, string Temp);

    static Instance Start()
    {
        string program = Program ?? throw new InvalidOperationException("nginx is not installed (.ci/install-deps installs it: apt-get install nginx)");
        string temp = Path.Combine(Path.GetTempPath(), "heritagetour-tests", $"nginx-{Environment.ProcessId}-{Guid.NewGuid():N}");
        string root = Path.Combine(temp, "www");
        Directory.CreateDirectory(root);
        int port = TestContent.ClosedPort();
        ServeDemoContent(root, $"http://127.0.0.1:{port}/");

        var config = File.ReadAllText(Path.Combine(Tests.WindowedApp.RepoRoot, "tests", "nginx", "content.conf"))
            .Replace("@TEMP@", temp).Replace("@PORT@", port.ToString(System.Globalization.CultureInfo.InvariantCulture)).Replace("@ROOT@", root);
        string configPath = Path.Combine(temp, "nginx.conf");
        File.WriteAllText(configPath, config);

        // nginx runs under a shell that holds the test process's end of a pipe: when the test process
        // ends in any way (a crash included) the pipe closes, and the shell stops nginx with SIGTERM (the
        // master then stops its workers) and removes the folder. -p and -e keep nginx away from its
        // system-wide prefix and log.
        var psi = new ProcessStartInfo("/bin/sh")
        {
            UseShellExecute = false, RedirectStandardInput = true, RedirectStandardError = true, RedirectStandardOutput = true,
        };
        psi.Environment["NGINX_TEMP"] = temp;
        psi.ArgumentList.Add("-c");
        psi.ArgumentList.Add("\"$0\" \"$@\" & n=$!; cat >/dev/null; kill -TERM $n; wait $n; rm -rf \"$NGINX_TEMP\"");
        foreach (var a in new[] { program, "-p", temp + "/", "-e", Path.Combine(temp, "error.log"), "-c", configPath }) psi.ArgumentList.Add(a);
        var process = Process.Start(psi)!;
        var stderr = process.StandardError.ReadToEndAsync();
        AppDomain.CurrentDomain.ProcessExit += (_, _) => process.StandardInput.Close();

        var wait = Stopwatch.StartNew();
        while (!Accepts(port))
        {
            if (process.HasExited || wait.Elapsed > TimeSpan.FromSeconds(15))
                throw new InvalidOperationException($"nginx did not start on port {port}: {(process.HasExited ? stderr.Result : "no answer within 15 s")}\n" +
                                                    ReadOrEmpty(Path.Combine(temp, "error.log")));
            Thread.Sleep(50);
        }
        return new Instance(process, port, temp);
    }

    /// <summary>
    /// Fills nginx's root with the small demo content built for the shared test server: its folders
    /// linked, and the two documents that name the server's address (the catalogue and the places
    /// map) copied with nginx's address instead.
    /// </summary>
    static void ServeDemoContent(string root, string baseUrl)
    {
        var demo = SmallDemoContent.Folder;
        string built = demo.Url("");
        foreach (var dir in Directory.GetDirectories(demo.Directory))
            Directory.CreateSymbolicLink(Path.Combine(root, Path.GetFileName(dir)), dir);
        foreach (var document in new[] { "vr/VR_Menu_V3.json", "map/places.json" })
        {
            string text = File.ReadAllText(Path.Combine(demo.Directory, document));
            if (!text.Contains(built, StringComparison.Ordinal)) throw new InvalidOperationException($"{document} does not name {built}");
            string target = Path.Combine(root, document);
            // The document's folder is a link to the original: replace the link (never the original) with a copy.
            string folder = Path.GetDirectoryName(target)!;
            if (new DirectoryInfo(folder).LinkTarget is { } linked)
            {
                Directory.Delete(folder);
                CopyFolder(linked, folder);
            }
            File.WriteAllText(target, text.Replace(built, baseUrl, StringComparison.Ordinal));
        }
    }

    static void CopyFolder(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from)) File.Copy(file, Path.Combine(to, Path.GetFileName(file)));
        foreach (var dir in Directory.GetDirectories(from)) CopyFolder(dir, Path.Combine(to, Path.GetFileName(dir)));
    }

    static bool Accepts(int port)
    {
        try
        {
            using var client = new TcpClient();
            client.Connect("127.0.0.1", port);
            return true;
        }
        catch (SocketException) { return false; }
    }

    static string ReadOrEmpty(string path) => File.Exists(path) ? File.ReadAllText(path) : "";
}
