/*
 * Runs the build command with command lines it has to refuse, and checks that each ends in a
 * CommandLineException naming the cause and leaves no output folder behind.
 */
using HeritageTour.Content.Demo;

namespace HeritageTour.Content.Tests;

/// <summary>The build command refuses what it cannot act on before it writes anything.</summary>
public class BuildCommandTests
{
    [Theory]
    [InlineData(new[] { "--small" }, "--out")]
    [InlineData(new[] { "--out", "OUT", "--base-url", "ftp://127.0.0.1/" }, "http or https")]
    [InlineData(new[] { "--out", "OUT", "--base-url", "content/" }, "http or https")]
    [InlineData(new[] { "--out", "OUT", "--colour" }, "unknown option '--colour'")]
    [InlineData(new[] { "--out" }, "needs a value")]
    public void Unusable_command_lines_are_refused_without_building(string[] args, string message)
    {
        // The folder is only named here, not created, so finding it after the run would mean the
        // command had made it.
        string root = Path.Combine(Support.SmallContent.TempFolder("cli"), "out");
        try
        {
            // OUT in a row is replaced by this run's real path, which an attribute's constant
            // cannot hold.
            var error = Assert.Throws<CommandLineException>(() => BuildCommand.Run(args.Select(a => a == "OUT" ? root : a).ToArray()));
            Assert.Contains(message, error.Message, StringComparison.Ordinal);
            Assert.False(Directory.Exists(root));
        }
        finally { Support.SmallContent.Delete(Path.GetDirectoryName(root)!); }
    }
}
