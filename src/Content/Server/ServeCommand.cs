namespace HeritageTour.Content.Server;

/// <summary>The "serve" command: serves a folder until the process is stopped.</summary>
public static class ServeCommand
{
    /// <summary>Runs the command; returns the process exit code.</summary>
    public static async Task<int> RunAsync(string[] args)
    {
        var options = CommandLineException.ParseOptions(args, ["--root", "--port"], []);
        if (!options.TryGetValue("--root", out var root) || string.IsNullOrEmpty(root))
            throw new CommandLineException("serve needs --root DIR");
        if (!Directory.Exists(root)) throw new CommandLineException($"no folder at '{root}'");
        int port = 0;
        if (options.TryGetValue("--port", out var portText)
            && (!int.TryParse(portText, out port) || port < 0 || port > 65535))
            throw new CommandLineException($"--port needs a number from 0 to 65535, not '{portText}'");

        await using var server = await ContentServer.StartAsync(root, port);
        Console.WriteLine($"Serving {server.Root} at {server.BaseAddress}");
        Console.WriteLine("Press Ctrl+C to stop.");
        var stopped = new TaskCompletionSource();
        Console.CancelKeyPress += (_, e) => { e.Cancel = true; stopped.TrySetResult(); };
        AppDomain.CurrentDomain.ProcessExit += (_, _) => stopped.TrySetResult();
        await stopped.Task;
        return 0;
    }
}
