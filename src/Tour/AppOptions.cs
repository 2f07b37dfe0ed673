/*
 * Turns the command-line arguments into one immutable set of options, or into a message for the
 * user. Parse starts from the property defaults and walks the arguments once from left to right,
 * replacing its record with a changed copy for each option it accepts, so the last of several
 * repeats wins. The first bad argument ends the walk through Fail, and nothing parsed before it is
 * returned. Ranges and formats are checked only in Parse; code that sets the properties directly
 * skips those checks.
 */
using System.Globalization;

namespace HeritageTour;

/// <summary>The command line of the app.</summary>
public sealed record AppOptions
{
    public bool Headless { get; init; }
    public string? CatalogueUrl { get; init; }
    /// <summary>
    /// The initializer runs on every new AppOptions(), so the default folder is looked up even when
    /// --data-dir later replaces it; a with copy does not run it again.
    /// </summary>
    public string DataDir { get; init; } = DefaultDataDir();
    public string? ScriptFile { get; init; }
    /// <summary>
    /// Null when the option was not given, which differs from 0, a value Parse accepts.
    /// </summary>
    public double? ExitAfterSeconds { get; init; }
    public string? LogFile { get; init; }
    public int WindowWidth { get; init; } = 1280;
    public int WindowHeight { get; init; } = 720;
    public string? Scene { get; init; }
    public bool ShowHelp { get; init; }
    public bool Mute { get; init; }
    public string? ChromiumPath { get; init; }
    /// <summary>The places map's tile address with {z}, {x} and {y}; null for the content server's tiles.</summary>
    public string? MapTilesUrl { get; init; }
    /// <summary>4x multisampling on or off; null leaves it to the window (on where a GPU is found).</summary>
    public bool? Msaa { get; init; }
    /// <summary>Builds and serves the small demo content (a few places, small pictures; built in seconds).</summary>
    public bool SmallDemoContent { get; init; }
    /// <summary>Binds the development keys (cache clearing, download cancelling, the test bundle).</summary>
    public bool Debug { get; init; }
    /// <summary>The largest catalogue accepted, in megabytes.</summary>
    public int CatalogueLimitMegabytes { get; init; } = Catalogue.TourSettings.DefaultCatalogueLimitMegabytes;
    /// <summary>What the unpacked tour bundles may take on disk in all, in megabytes.</summary>
    public int BundleCacheLimitMegabytes { get; init; } = 4096;
    /// <summary>What all picture decodes in flight may hold together, in megabytes.</summary>
    public int DecodeMemoryMegabytes { get; init; } = 512;

    /// <summary>
    /// The defaults and limits in this text are typed by hand, so a changed property default or
    /// option must be changed here too. The string is not interpolated, so {z}, {x} and {y} print
    /// as they stand.
    /// </summary>
    public const string Usage = """
        Usage: HeritageTour [options]

          --headless               run without a window (nothing is drawn)
          --catalogue-url URL      catalogue address (default: the embedded content server)
          --data-dir DIR           settings and download caches (default: the user's local app data folder)
          --script FILE            run an automation script (see README)
          --exit-after SECONDS     quit after this many seconds
          --log-file FILE          also write the log to FILE
          --window WxH             window size in pixels (default 1280x720)
          --scene NAME             open this built-in scene first
          --mute                   play videos without sound
          --chromium PATH          the Chromium program for web pages (default: chromium on PATH)
          --map-tiles URL          the places map's tiles, an XYZ address with {z}/{x}/{y} (default: the content server's)
          --msaa on|off            smooth edges by multisampling (default: on where a GPU is found)
          --catalogue-limit MB     the largest catalogue accepted, in megabytes (default 32)
          --bundle-cache-limit MB  disk space for downloaded tours, in megabytes (default 4096);
                                   the least recently used ones go first
          --decode-memory MB       memory all picture decodes in flight may hold, in megabytes
                                   (default 512); a picture that alone needs more is refused
          --demo-content small|full  the embedded demo content to build and serve (default full)
          --debug                  bind the development keys: C clears the caches, D cancels the
                                   thumbnail downloads, R retries missing thumbnails, T opens the
                                   test bundle on a place page or reloads a panorama
          --help                   show this text
        """;

    public static string DefaultDataDir()
    {
        // The Create option makes the system's folder when it is missing; an empty result means
        // that there is none to use.
        var root = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.Create);
        // The user name keeps accounts that share one temporary folder apart.
        if (string.IsNullOrEmpty(root)) root = Path.Combine(Path.GetTempPath(), "heritagetour-" + Environment.UserName);
        // Only the path is built here; the HeritageTour folder itself is not created.
        return Path.Combine(root, "HeritageTour");
    }

    /// <summary>Parses the arguments; on a bad or unknown option returns null and a message for the user.</summary>
    public static AppOptions? Parse(IReadOnlyList<string> args, out string? error)
    {
        error = null;
        var o = new AppOptions();
        for (int i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            string? inline = null;
            var eq = arg.IndexOf('=');
            // Splits at the first equals sign only, so --script=a=b.txt gives the option --script
            // and the value a=b.txt. Requiring eq > 2 leaves something like --=x whole, and it
            // ends as an unknown option.
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 2) { inline = arg[(eq + 1)..]; arg = arg[..eq]; }

            // Gets the current option's value: the inline part if there is one, even if empty,
            // otherwise the next argument. Taking the next argument advances the loop's i, so call
            // this only once per option. An argument starting with -- is not consumed and yields
            // null, so --script --mute reports a missing file; a value such as -5 is taken and
            // left to the range checks.
            string? Value()
            {
                if (inline != null) return inline;
                if (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal)) return args[++i];
                return null;
            }

            switch (arg)
            {
                case "--help" or "-h" or "-?":
                    // Parsing goes on after this, so a bad option further along still makes the
                    // whole result null.
                    o = o with { ShowHelp = true };
                    break;
                case "--headless":
                    o = o with { Headless = true };
                    break;
                case "--demo-content":
                {
                    var v = Value()?.ToLowerInvariant();
                    // A missing value is null, which fails this pattern as well and shows as '' in
                    // the message.
                    if (v is not ("small" or "full")) return Fail(out error, $"--demo-content needs small or full, got '{v}'");
                    o = o with { SmallDemoContent = v == "small" };
                    break;
                }
                case "--debug":
                    o = o with { Debug = true };
                    break;
                case "--catalogue-limit":
                {
                    var v = Value();
                    // TryParse returns false for null, for text and for numbers too large for an
                    // int, so these share the range message. Both ends are allowed: 1 and 4096
                    // pass, 0 and 4097 do not.
                    if (!int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var mb) || mb < 1 || mb > 4096)
                        return Fail(out error, $"--catalogue-limit needs a number of megabytes from 1 to 4096, got '{v}'");
                    o = o with { CatalogueLimitMegabytes = mb };
                    break;
                }
                case "--bundle-cache-limit":
                {
                    var v = Value();
                    // There is no upper limit here beyond what an int holds.
                    if (!int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var mb) || mb < 64)
                        return Fail(out error, $"--bundle-cache-limit needs a number of megabytes from 64 up, got '{v}'");
                    o = o with { BundleCacheLimitMegabytes = mb };
                    break;
                }
                case "--decode-memory":
                {
                    var v = Value();
                    if (!int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var mb) || mb < 64 || mb > 65536)
                        return Fail(out error, $"--decode-memory needs a number of megabytes from 64 to 65536, got '{v}'");
                    o = o with { DecodeMemoryMegabytes = mb };
                    break;
                }
                case "--mute":
                    o = o with { Mute = true };
                    break;
                case "--msaa":
                {
                    var v = Value()?.ToLowerInvariant();
                    if (v is not ("on" or "off")) return Fail(out error, $"--msaa needs on or off, got '{v}'");
                    // Msaa stays null unless this option is given, so an explicit off remains
                    // distinct from no choice.
                    o = o with { Msaa = v == "on" };
                    break;
                }
                case "--chromium":
                {
                    var v = Value();
                    if (string.IsNullOrWhiteSpace(v)) return Fail(out error, "--chromium needs the path of the Chromium program");
                    // Kept as typed, without the existence check or full path that --script gets,
                    // so a bare program name stays bare.
                    o = o with { ChromiumPath = v };
                    break;
                }
                case "--map-tiles":
                {
                    var v = Value();
                    // The null test must come first, as the calls after it need a string. The
                    // braces are removed only for the address check, so /{z}/{x}/{y}.png is tested
                    // as /z/x/y.png while the stored value keeps its placeholders.
                    if (v == null || !v.Contains("{z}") || !v.Contains("{x}") || !v.Contains("{y}")
                        || !Uri.TryCreate(v.Replace("{", "").Replace("}", ""), UriKind.Absolute, out var tiles) || (tiles.Scheme != "http" && tiles.Scheme != "https"))
                        return Fail(out error, $"--map-tiles needs an http or https address with {{z}}, {{x}} and {{y}} in it, got '{v}'");
                    o = o with { MapTilesUrl = v };
                    break;
                }
                case "--catalogue-url":
                {
                    var v = Value();
                    // An absolute address can have any scheme, file or ftp for example, so the
                    // scheme is tested separately.
                    if (v == null || !Uri.TryCreate(v, UriKind.Absolute, out var uri) || (uri.Scheme != "http" && uri.Scheme != "https"))
                        return Fail(out error, $"--catalogue-url needs an http or https address, got '{v}'");
                    o = o with { CatalogueUrl = v };
                    break;
                }
                case "--data-dir":
                {
                    var v = Value();
                    if (string.IsNullOrWhiteSpace(v)) return Fail(out error, "--data-dir needs a folder");
                    // Made absolute against the current directory at parse time, so a later change
                    // of directory does not move the data.
                    o = o with { DataDir = Path.GetFullPath(v) };
                    break;
                }
                case "--script":
                {
                    var v = Value();
                    if (string.IsNullOrWhiteSpace(v)) return Fail(out error, "--script needs a file");
                    // Checked while parsing, so a mistyped name is reported to the user at once;
                    // the file is not opened here.
                    if (!File.Exists(v)) return Fail(out error, $"--script: no such file '{v}'");
                    o = o with { ScriptFile = Path.GetFullPath(v) };
                    break;
                }
                case "--exit-after":
                {
                    var v = Value();
                    // The invariant culture makes 0.5 read the same under any system language. NaN
                    // needs its own test because NaN < 0 is false, and infinity would pass the
                    // lower bound too. Zero is accepted.
                    if (!double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var s) || s < 0 || double.IsNaN(s) || double.IsInfinity(s))
                        return Fail(out error, $"--exit-after needs a number of seconds, got '{v}'");
                    o = o with { ExitAfterSeconds = s };
                    break;
                }
                case "--log-file":
                {
                    var v = Value();
                    if (string.IsNullOrWhiteSpace(v)) return Fail(out error, "--log-file needs a file");
                    o = o with { LogFile = Path.GetFullPath(v) };
                    break;
                }
                case "--window":
                {
                    var v = Value();
                    var parts = v?.ToLowerInvariant().Split('x');
                    // The length pattern fails on null as well as on a wrong number of parts, so
                    // parts[0] and parts[1] are read only when both exist. 1280X720 is lowercased
                    // and splits into 1280 and 720, while 800x600x2 gives three parts and is
                    // refused. The limits are inclusive, from 160x120 to 16384 on either side.
                    if (parts is not { Length: 2 } || !int.TryParse(parts[0], out var w) || !int.TryParse(parts[1], out var h) || w < 160 || h < 120 || w > 16384 || h > 16384)
                        return Fail(out error, $"--window needs a size like 1280x720 (at least 160x120), got '{v}'");
                    o = o with { WindowWidth = w, WindowHeight = h };
                    break;
                }
                case "--scene":
                {
                    var v = Value();
                    if (string.IsNullOrWhiteSpace(v)) return Fail(out error, "--scene needs a scene name");
                    // Any name that is not blank is accepted; whether such a scene exists is not
                    // checked here.
                    o = o with { Scene = v };
                    break;
                }
                default:
                    // Uses args[i] rather than arg so the message shows the argument as typed,
                    // including any =value part. Stray words without dashes and options in the
                    // wrong letter case end here too.
                    return Fail(out error, $"unknown option '{args[i]}'");
            }
        }
        return o;
    }

    /// <summary>
    /// Sets the message and returns null in one expression, so a case can leave Parse with a single
    /// return and never give null without a message.
    /// </summary>
    static AppOptions? Fail(out string error, string message)
    {
        error = message;
        return null;
    }
}
