/*
 * Picks a command by the first argument, hands it the remaining ones and returns its result as the
 * process exit code. An unknown command or a CommandLineException ends in Fail, which gives exit
 * code 2.
 */
using HeritageTour.Content;
using HeritageTour.Content.Checking;
using HeritageTour.Content.Demo;
using HeritageTour.Content.Server;

// Three jobs share this tool: serving a content folder, building the demo content into one, and checking a catalogue.
const string usage = """
    Usage:
      HeritageTour.Content serve --root DIR [--port PORT]   serve DIR read-only on 127.0.0.1 (port 0 picks one)
      HeritageTour.Content build --out DIR [--small] [--base-url URL] [--no-check]
                                                         build the demo content (or the small test content) into DIR
                                                         for a server at URL (default http://127.0.0.1:8642/),
                                                         then check it as the app reads it (--no-check: skip that)
    """ + "\n" + CheckCommand.Usage;

// The length test must come first, since args[0] throws on an empty array. A bare call exits with
// 2, a request for help with 0.
if (args.Length == 0 || args[0] is "--help" or "-h")
{
    Console.WriteLine(usage);
    return args.Length == 0 ? 2 : 0;
}
try
{
    // With "serve" alone, args[1..] is an empty array, not an error.
    return args[0] switch
    {
        "serve" => await ServeCommand.RunAsync(args[1..]),
        "build" => BuildCommand.Run(args[1..]),
        "check" => await CheckCommand.RunAsync(args[1..]),
        _ => Fail($"unknown command '{args[0]}'"),
    };
}
catch (CommandLineException e)
{
    return Fail(e.Message);
}

int Fail(string message)
{
    Console.Error.WriteLine($"HeritageTour.Content: {message}");
    Console.Error.WriteLine(usage);
    return 2;
}
