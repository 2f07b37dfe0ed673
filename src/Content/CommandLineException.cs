namespace HeritageTour.Content;

/// <summary>A command line the tool cannot act on; the message says what is wrong.</summary>
public sealed class CommandLineException(string message) : Exception(message)
{
    /// <summary>Reads "--name value" pairs and bare "--flag" switches; unknown names are refused.</summary>
    public static Dictionary<string, string?> ParseOptions(string[] args, string[] valued, string[] flags)
    {
        var result = new Dictionary<string, string?>(StringComparer.Ordinal);
        for (int i = 0; i < args.Length; i++)
        {
            string name = args[i];
            if (Array.IndexOf(flags, name) >= 0) { result[name] = null; continue; }
            if (Array.IndexOf(valued, name) < 0) throw new CommandLineException($"unknown option '{name}'");
            if (i + 1 >= args.Length) throw new CommandLineException($"{name} needs a value");
            result[name] = args[++i];
        }
        return result;
    }
}
