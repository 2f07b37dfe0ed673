using BenchmarkDotNet.Running;
using HeritageTour.Engine.Bench;

// "window ..." times frames in the real window; anything else goes to BenchmarkDotNet (--filter, --job short...).
if (args.Length > 0 && args[0] == "window") return WindowRunner.Run(args[1..]);
// "web-first-frame ..." times a web view from opening to its first drawn picture, cold and warm.
if (args.Length > 0 && args[0] == "web-first-frame") return WebFirstFrame.Run(args[1..]);
// "unpack [entries]" times unpacking a bundle of many small entries.
if (args.Length > 0 && args[0] == "unpack") return UnpackBench.Run(args[1..]);
// "thumbnails-paired [rounds]" times the thumbnail cases in pairs beside the plain program (see PairedThumbnails).
if (args.Length > 0 && args[0] == "thumbnails-paired") return PairedThumbnails.Run(args[1..]);
BenchmarkSwitcher.FromAssembly(typeof(WindowRunner).Assembly).Run(args);
return 0;
