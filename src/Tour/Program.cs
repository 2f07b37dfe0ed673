/*
 * Turns the command line into an exit code: 2 when parsing fails, 0 after help, otherwise the
 * app's own result.
 */
using HeritageTour;

var options = AppOptions.Parse(args, out var error);
if (options == null)
{
    Console.Error.WriteLine($"HeritageTour: {error}");
    Console.Error.WriteLine("Run with --help to see the options.");
    return 2;
}
if (options.ShowHelp)
{
    Console.WriteLine(AppOptions.Usage);
    return 0;
}
return TourApp.Run(options);
