/*
 * Measures the resident memory of the app while it walks through a catalogue of huge pictures.
 * Measure builds small demo content, makes three kinds of picture, rewrites the catalogue to point
 * at them and serves the folder on a local port. It then runs the app as a separate process with a
 * script, samples its memory from /proc until it exits, and reads its log to count refused
 * pictures. Run fills in the defaults, owns the temporary folder and passes on the app's exit
 * code.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using System.IO.Compression;
using System.Text.Json.Nodes;
using HeritageTour.Content.Demo;
using HeritageTour.Content.Server;
using SkiaSharp;

namespace HeritageTour.Bench;

/// <summary>
/// The app in a real window against a catalogue whose every picture is hostile: 16000x16000 PNGs of
/// under a megabyte, an interlaced one (whose decoder needs the whole picture at once) and a
/// 12000x12000 JPEG, as thumbnails, place backgrounds and photos of a hundred places. A script walks
/// the menu's lists and two place pages while this process samples the app's resident memory.
/// </summary>
public static class HostilePicturesBench
{
    public static int Run(string[] args)
    {
        // The first three arguments go by position: app, copies, decode memory. An empty first one
        // means the Release build in the repository. "plain" is found anywhere, so it belongs
        // after the other three.
        string app = args.Length > 0 && args[0] != "" ? args[0] : Path.Combine(RepoRoot(), "src/Tour/bin/Release/net10.0/HeritageTour.dll");
        int copies = args.Length > 1 ? int.Parse(args[1]) : 16;
        string decodeMemory = args.Length > 2 ? args[2] : "512";
        // "plain" keeps the demo's own pictures (the same lists grown the same way): the app's memory without hostile input.
        bool plain = args.Contains("plain");
        if (!File.Exists(app)) { Console.Error.WriteLine($"build the app first (dotnet build src/Tour -c Release): {app} is missing"); return 2; }
        string root = Directory.CreateTempSubdirectory("heritagetour-hostile-").FullName;
        // Measure has stopped its server and moved the screenshots out by the time it returns, so
        // the whole folder can go.
        try { return Measure(app, root, copies, decodeMemory, plain); }
        finally { try { Directory.Delete(root, true); } catch (IOException) { } }
    }

    static int Measure(string app, string root, int copies, string decodeMemory, bool plain)
    {
        // The port is settled first because the base address is written into every address of the
        // content.
        int port = FreePort();
        string content = Path.Combine(root, "content"), baseUrl = $"http://127.0.0.1:{port}/";
        DemoContentBuilder.Build(new DemoBuildOptions(content, baseUrl, Small: true));
        Directory.CreateDirectory(Path.Combine(content, "hostile"));
        var kinds = new (string Name, byte[] Bytes)[]
        {
            ("png", Png(16000, 16000, interlaced: false)),
            ("interlaced.png", Png(16000, 16000, interlaced: true)),
            ("jpg", Jpeg(12000, 12000)),
        };
        foreach (var (name, bytes) in kinds) Console.Error.WriteLine($"hostile {name}: {bytes.Length / 1024} KiB");
        int n = 0;
        // Gives a new address at each call, since n is part of the name: the eighth call with kind
        // 2 makes p7.jpg. Kinds wrap round, so 4 means the interlaced PNG.
        string Hostile(int kind)
        {
            var (name, bytes) = kinds[kind % kinds.Length];
            string file = $"p{n++}.{name}", original = Path.Combine(content, "hostile", "original." + name);
            // One file per kind; every URL is a link to it (inside the served folder), so each is fetched and decoded on its own.
            if (!File.Exists(original)) File.WriteAllBytes(original, bytes);
            File.CreateSymbolicLink(Path.Combine(content, "hostile", file), original);
            return baseUrl + "hostile/" + file;
        }

        // Every list of the menu grows to `copies` times its places, each copy with pictures of its own URLs.
        string cataloguePath = Path.Combine(content, "vr", "VR_Menu_V3.json");
        var catalogue = JsonNode.Parse(File.ReadAllText(cataloguePath))!;
        int places = 0;
        foreach (var (_, list) in catalogue["menu"]!.AsObject())
        {
            // The places are kept as text because a JSON node can have one parent only; parsing
            // the text again gives each copy a tree of its own.
            var entries = list!.AsArray().Select(e => e!.ToJsonString()).ToList();
            list.AsArray().Clear();
            for (int c = 0; c < copies; c++)
                foreach (var json in entries)
                {
                    var place = JsonNode.Parse(json)!;
                    if (c > 0) place["name"] = $"{place["name"]} {c + 1}";
                    // Thumbnails and backgrounds are PNG or JPEG (a refused one keeps the menu waiting for the
                    // watchdog's retries, or the place closed); the photos have the interlaced one too.
                    if (!plain)
                    {
                        // Even places get a PNG thumbnail and a JPEG background, odd ones the
                        // reverse. The photos take the kinds in turn from the place's number:
                        // place 1 starts with interlaced, JPEG, PNG.
                        place["thumbnail"] = Hostile(places % 2 == 0 ? 0 : 2);
                        if (place["mainimage"]?[0] is JsonObject main) main["bg-image"] = Hostile(places % 2 == 0 ? 2 : 0);
                        if (place["maininfo"]?["images"] is JsonArray photos)
                            for (int i = 0; i < photos.Count; i++) photos[i] = Hostile(places + i);
                    }
                    list.AsArray().Add(place);
                    places++;
                }
        }
        File.WriteAllText(cataloguePath, catalogue.ToJsonString());
        // The download size is an estimate: the mean size of the three kinds times the number of
        // links, though the kinds aren't used equally often.
        Console.Error.WriteLine($"{places} places, {n} hostile pictures ({kinds.Sum(k => (long)k.Bytes.Length) * n / kinds.Length / (1 << 20)} MiB to download)");

        using var server = ContentServer.StartAsync(content, port).GetAwaiter().GetResult();
        string script = Path.Combine(root, "walk.txt"), log = Path.Combine(root, "app.log"), shots = Path.Combine(root, "shots");
        Directory.CreateDirectory(shots);
        string walk = File.ReadAllText(Path.Combine(RepoRoot(), "bench/Tour.Bench/hostile-pictures.txt"));
        // The featured cards above the other sites grow with the copies: about 3.5 wheel notches a copy.
        int notches = (int)Math.Round(6 + (copies - 4) * 3.5);
        // Fills in the script's two placeholders. 16 copies give 6 + 12 × 3.5 = 48 notches and 4
        // copies give 6; a single copy would come out negative and is raised to 1.
        File.WriteAllText(script, walk.Replace("ARTIFACTS", shots).Replace("NOTCHES", Math.Max(1, notches).ToString(System.Globalization.CultureInfo.InvariantCulture)));
        var start = new ProcessStartInfo("dotnet")
        {
            ArgumentList = { app, "--catalogue-url", $"{baseUrl}vr/VR_Menu_V3.json", "--data-dir", Path.Combine(root, "data"),
                "--script", script, "--log-file", log, "--window", "1280x720", "--decode-memory", decodeMemory, "--exit-after", "600" },
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        var clock = Stopwatch.StartNew();
        using var process = Process.Start(start)!;
        // The app's standard output is read and thrown away, because a redirected pipe that nobody
        // empties fills up and blocks the process writing to it.
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, e) => { if (e.Data != null) Console.Error.WriteLine("app: " + e.Data); };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        long peakRss = 0, hwm = 0;
        var samples = new List<(double Seconds, long Rss)>();
        // The wait doubles as the sampling interval: it returns false after 50 ms while the app
        // still runs.
        while (!process.WaitForExit(50))
        {
            // VmHWM is the kernel's own record of the peak, so it catches a rise between two
            // samples that VmRSS misses. Both keep their maximum, as a reading taken while the app
            // exits can be 0.
            var (rss, high) = Memory(process.Id);
            peakRss = Math.Max(peakRss, rss);
            hwm = Math.Max(hwm, high);
            if (samples.Count == 0 || clock.Elapsed.TotalSeconds - samples[^1].Seconds >= 5) samples.Add((clock.Elapsed.TotalSeconds, rss));
        }
        string logText = File.Exists(log) ? File.ReadAllText(log) : "";
        // These counts depend on the exact wording of the app's log messages. If that wording
        // changes, the columns show 0 without any error.
        int refused = CountOf(logText, "allowed for decoding pictures");
        int tooMany = CountOf(logText, "is not one that can be shown");
        Console.WriteLine($"| hostile pictures | places | exit code | wall (s) | peak VmRSS sampled (MB) | VmHWM (MB) | refused for the budget | refused for their pixel count |");
        Console.WriteLine("|---:|---:|---:|---:|---:|---:|---:|---:|");
        Console.WriteLine($"| {n} | {places} | {process.ExitCode} | {clock.Elapsed.TotalSeconds:F0} | {peakRss >> 20} | {hwm >> 20} | {refused} | {tooMany} |");
        Console.Error.WriteLine("VmRSS every 5 s (MB): " + string.Join(", ", samples.Select(s => $"{s.Seconds:F0}s {s.Rss >> 20}")));
        foreach (var line in logText.Split('\n').Where(l => l.Contains("[Error]") || l.Contains("Script")).Take(12)) Console.Error.WriteLine("log: " + line);
        string keep = Path.Combine(Path.GetTempPath(), "heritagetour-hostile-shots");
        // Directory.Move needs a target that doesn't exist, so the last run's screenshots are
        // removed first. The new ones must leave the root here, before Run deletes it.
        if (Directory.Exists(keep)) Directory.Delete(keep, true);
        Directory.Move(shots, keep);
        Console.Error.WriteLine($"screenshots in {keep}");
        return process.ExitCode;
    }

    /// <summary>
    /// Steps on by one character after each hit, so overlapping hits count too: "aa" is found twice
    /// in "aaa".
    /// </summary>
    static int CountOf(string text, string what)
    {
        int count = 0;
        for (int i = text.IndexOf(what, StringComparison.Ordinal); i >= 0; i = text.IndexOf(what, i + 1, StringComparison.Ordinal)) count++;
        return count;
    }

    /// <summary>
    /// Gives zeros when the status file can't be read, for instance because the process has just
    /// ended.
    /// </summary>
    static (long Rss, long Hwm) Memory(int pid)
    {
        long rss = 0, hwm = 0;
        try
        {
            foreach (var line in File.ReadLines($"/proc/{pid}/status"))
            {
                if (line.StartsWith("VmRSS:")) rss = Kb(line);
                else if (line.StartsWith("VmHWM:")) hwm = Kb(line);
            }
        }
        catch (IOException) { }
        return (rss, hwm);
        // The kernel writes the value in kB: "VmRSS: 2048 kB" gives 2048 × 1024 = 2,097,152 bytes.
        static long Kb(string line) => long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1]) * 1024;
    }

    static int FreePort()
    {
        // Port 0 lets the system pick a free port. The listener is stopped again so that the
        // content server can bind to it.
        var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        int port = ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }

    /// <summary>
    /// Climbs from the program's own folder, not the working folder, until it meets the solution
    /// file.
    /// </summary>
    static string RepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "HeritageTour.slnx"))) return dir.FullName;
        throw new DirectoryNotFoundException("the repository (HeritageTour.slnx) is not above " + AppContext.BaseDirectory);
    }

    /// <summary>A PNG written row by row (colour bands, so it compresses to well under a megabyte).</summary>
    static byte[] Png(int width, int height, bool interlaced)
    {
        using var idat = new MemoryStream();
        // The compressor must be disposed before idat is read, as that writes the end of the zlib
        // stream; leaveOpen keeps idat usable afterwards.
        using (var z = new ZLibStream(idat, CompressionLevel.SmallestSize, leaveOpen: true))
        {
            (int X, int Y, int Dx, int Dy)[] passes = interlaced
                ? [(0, 0, 8, 8), (4, 0, 8, 8), (0, 4, 4, 8), (2, 0, 4, 4), (0, 2, 2, 4), (1, 0, 2, 2), (0, 1, 1, 2)]
                : [(0, 0, 1, 1)];
            // An interlaced PNG stores seven smaller pictures one after another, each with a start
            // offset and a step in x and y (Adam7). The plain one is a single pass with step 1.
            foreach (var p in passes)
            {
                // Rounds up, to count the pixels a pass really meets: with width 10 and step 8,
                // offset 0 gives 17 / 8 = 2 (columns 0 and 8) and offset 4 gives 13 / 8 = 1.
                int pw = (width - p.X + p.Dx - 1) / p.Dx, ph = (height - p.Y + p.Dy - 1) / p.Dy;
                if (pw <= 0 || ph <= 0) continue;
                var row = new byte[1 + pw * 3];
                for (int i = 0; i < pw; i++)
                {
                    int x = p.X + i * p.Dx;
                    // Red rises and blue falls from left to right: column 8000 of 16000 has red
                    // 127 and blue 128.
                    row[1 + i * 3] = (byte)(x * 255 / width); row[2 + i * 3] = 120; row[3 + i * 3] = (byte)(255 - x * 255 / width);
                }
                // Sub filter: each byte less the one a pixel before, so the gradient compresses to almost nothing.
                for (int i = row.Length - 1; i > 3; i--) row[i] -= row[i - 3];
                // Byte 0 of a row names its filter, 1 being Sub. The loop above ran from right to
                // left so that each byte was lessened by one not yet filtered; the first pixel has
                // no left neighbour and stays whole.
                row[0] = 1;
                // The colour depends on x alone, so one row serves the whole pass and the picture
                // is never held in memory uncompressed.
                for (int y = 0; y < ph; y++) z.Write(row);
            }
        }
        using var png = new MemoryStream();
        png.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, width);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), height);
        // Eight bits a channel, colour type 2 (RGB without alpha), then the interlace flag. Bytes
        // 10 and 11 stay 0, the standard compression and filter methods.
        ihdr[8] = 8; ihdr[9] = 2; ihdr[12] = (byte)(interlaced ? 1 : 0);
        Chunk(png, "IHDR", ihdr);
        Chunk(png, "IDAT", idat.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    /// <summary>
    /// Writes one PNG chunk: the big-endian length of the data alone, the four-letter type, the
    /// data, and a CRC-32 over type and data together. IEND has no data, so its CRC covers just the
    /// type.
    /// </summary>
    static void Chunk(Stream s, string type, byte[] data)
    {
        var head = new byte[8];
        BinaryPrimitives.WriteInt32BigEndian(head, data.Length);
        System.Text.Encoding.ASCII.GetBytes(type, head.AsSpan(4));
        s.Write(head);
        s.Write(data);
        uint c = 0xFFFFFFFFu;
        foreach (var b in head.AsSpan(4).ToArray().Concat(data))
        {
            c ^= b;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
        }
        var crc = new byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(crc, c ^ 0xFFFFFFFFu);
        s.Write(crc);
    }

    /// <summary>
    /// The bitmap is held uncompressed while it is encoded: at 4 bytes a pixel, 12000 × 12000 takes
    /// 576 MB of this process, not of the app being measured.
    /// </summary>
    static byte[] Jpeg(int width, int height)
    {
        using var bitmap = new SKBitmap(width, height);
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(new SKColor(40, 90, 160));
            using var paint = new SKPaint { Color = new SKColor(230, 180, 60) };
            canvas.DrawCircle(width / 2f, height / 2f, width / 3f, paint);
        }
        using var data = bitmap.Encode(SKEncodedImageFormat.Jpeg, 80);
        return data.ToArray();
    }
}
