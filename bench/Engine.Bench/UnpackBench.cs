/*
 * Builds a bundle of small text files in a temporary folder, unpacks it once with
 * BundleArchive.Extract and prints the time, the rate and the number of progress callbacks. The
 * folder is deleted at the end, even after a failure.
 */
using System.Diagnostics;
using System.IO.Compression;
using HeritageTour.Engine.Services.Bundles;

namespace HeritageTour.Engine.Bench;

/// <summary>"unpack [entries]": times unpacking a bundle of many small entries (20,000 by default), as the cache does it.</summary>
public static class UnpackBench
{
    public static int Run(string[] args)
    {
        int entries = args.Length > 0 && int.TryParse(args[0], out int n) ? n : 20_000;
        string root = Directory.CreateTempSubdirectory("unpack-bench-").FullName;
        try
        {
            string zipPath = Path.Combine(root, "many.bundle");
            using (var zip = ZipFile.Open(zipPath, ZipArchiveMode.Create))
            {
                using (var m = new StreamWriter(zip.CreateEntry("manifest.json").Open())) m.Write("{\"format\": 1, \"scenes\": []}");
                // The manifest already counts as one entry, hence one fewer here. Folders hold up
                // to 500 files: entry 1234 goes to Assets/2/1234.txt.
                for (int i = 0; i < entries - 1; i++)
                {
                    using var w = new StreamWriter(zip.CreateEntry($"Assets/{i / 500}/{i}.txt").Open());
                    w.Write($"entry {i} of the bundle, a few hundred bytes of text " + new string('x', 200));
                }
            }
            // The clock starts only after the archive is disposed, because disposing writes the
            // zip's directory, without which it cannot be read.
            var clock = Stopwatch.StartNew();
            int reports = 0;
            BundleArchive.Extract(zipPath, Path.Combine(root, "out"), new BundleLimits(), _ => reports++, CancellationToken.None);
            clock.Stop();
            Console.WriteLine($"unpacked {entries} entries in {clock.Elapsed.TotalSeconds:0.00} s ({entries / clock.Elapsed.TotalSeconds:0} entries/s, {reports} progress reports)");
            return 0;
        }
        finally { Directory.Delete(root, recursive: true); }
    }
}
