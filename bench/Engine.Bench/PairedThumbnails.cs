using System.Diagnostics;
using System.Globalization;

namespace HeritageTour.Engine.Bench;

/// <summary>
/// The thumbnail cases of <see cref="ThumbnailDownloadBenchmarks"/> timed in pairs, the downloader and the
/// plain program one right after the other (in turn first), so that a shared machine's load, which drifts
/// over minutes, weighs on both sides of each ratio alike. Prints the medians and the median of the
/// per-round ratios, cold and from the disk cache.
/// </summary>
internal static class PairedThumbnails
{
    public static int Run(string[] args)
    {
        int rounds = args.Length > 0 && int.TryParse(args[0], NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n > 0 ? n : 20;
        var bench = new ThumbnailDownloadBenchmarks();
        bench.Setup();
        try
        {
            var cold = new List<(double Downloader, double Plain)>();
            var cached = new List<(double Downloader, double Plain)>();
            for (int round = -3; round < rounds; round++) // three rounds to warm up
            {
                bool downloaderFirst = (round & 1) == 0;
                double coldDownloader = 0, coldPlain = 0, cachedDownloader = 0, cachedPlain = 0;
                if (!downloaderFirst) coldPlain = Time(() => bench.ColdHttpClientSkia());
                bench.ColdSetup();
                coldDownloader = Time(() => bench.ColdImageDownloader());
                if (downloaderFirst) coldPlain = Time(() => bench.ColdHttpClientSkia());
                if (!downloaderFirst) cachedPlain = Time(() => bench.CachedFilesSkia());
                bench.CachedSetup();
                cachedDownloader = Time(() => bench.CachedImageDownloader());
                if (downloaderFirst) cachedPlain = Time(() => bench.CachedFilesSkia());
                if (round < 0) continue;
                cold.Add((coldDownloader, coldPlain));
                cached.Add((cachedDownloader, cachedPlain));
            }
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{rounds} paired rounds, 300 thumbnails each; load at the end {File.ReadAllText("/proc/loadavg").Trim()}"));
            Console.WriteLine("| case | downloader, median (ms) | plain program, median (ms) | median of the rounds' ratios | rounds within 1.2x |");
            Console.WriteLine("|---|---:|---:|---:|---:|");
            Print("cold", cold);
            Print("from the disk cache", cached);
            return 0;
        }
        finally { bench.Cleanup(); }
    }

    static double Time(Action run)
    {
        var clock = Stopwatch.StartNew();
        run();
        return clock.Elapsed.TotalMilliseconds;
    }

    static void Print(string what, List<(double Downloader, double Plain)> pairs)
    {
        static double Median(IEnumerable<double> values)
        {
            var v = values.Order().ToArray();
            return v.Length % 2 == 1 ? v[v.Length / 2] : (v[v.Length / 2 - 1] + v[v.Length / 2]) / 2;
        }
        var ratios = pairs.Select(p => p.Downloader / p.Plain).ToList();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"| {what} | {Median(pairs.Select(p => p.Downloader)):F1} | {Median(pairs.Select(p => p.Plain)):F1} | {Median(ratios):F2} | {ratios.Count(r => r <= 1.2)} of {ratios.Count} |"));
    }
}
