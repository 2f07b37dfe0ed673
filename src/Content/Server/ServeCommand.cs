/*
 * Checks the options, starts the content server, then waits on a task that the signal handler
 * completes, and stops the server before returning 0. Bad options throw CommandLineException
 * before a handler is registered or the server starts.
 */
using System.Runtime.InteropServices;

namespace HeritageTour.Content.Server;

/// <summary>The "serve" command: serves a folder until Ctrl+C or SIGTERM.</summary>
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
        // Without --port the value stays 0, as with "--port 0"; "70000" parses but fails the range
        // check.
        if (options.TryGetValue("--port", out var portText)
            && (!int.TryParse(portText, out port) || port < 0 || port > 65535))
            throw new CommandLineException($"--port needs a number from 0 to 65535, not '{portText}'");

        // Continuations are queued, so the shutdown below does not run inline inside the signal
        // handler.
        var stopped = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        void OnSignal(PosixSignalContext context)
        {
            context.Cancel = true; // the process ends by returning, after the server has stopped
            // A second signal finds the task completed and changes nothing; the first names the
            // reason.
            stopped.TrySetResult(context.Signal == PosixSignal.SIGTERM ? "SIGTERM" : "Ctrl+C");
        }
        // Registered before the start, so a signal during startup is kept and ends the wait below
        // at once.
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal);
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal);

        var server = await ContentServer.StartAsync(root, port);
        Console.WriteLine($"Serving {server.Root} at {server.BaseAddress}");
        Console.WriteLine("Press Ctrl+C to stop.");
        string signal = await stopped.Task;
        Console.WriteLine($"Stopping ({signal}): finishing the requests under way");
        await server.StopAsync();
        Console.WriteLine("Stopped.");
        return 0;
    }
}
