namespace HeritageTour.Content.Demo;

/// <summary>The "build" command: writes the demo content folder.</summary>
public static class BuildCommand
{
    /// <summary>Runs the command; returns the process exit code.</summary>
    public static int Run(string[] args)
    {
        var options = CommandLineException.ParseOptions(args, ["--out"], ["--small"]);
        if (!options.TryGetValue("--out", out var output) || string.IsNullOrEmpty(output))
            throw new CommandLineException("build needs --out DIR");
        Console.Error.WriteLine("the demo content builder is not part of this build yet");
        return 1;
    }
}
