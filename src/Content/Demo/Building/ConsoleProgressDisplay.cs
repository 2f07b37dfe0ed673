namespace HeritageTour.Content.Demo.Building;

/// <summary>
/// Shows build progress on a console: one line that updates in place on a terminal, plain lines
/// (at each step's start, every tenth of it and its end) when the output goes to a file or a log.
/// </summary>
public sealed class ConsoleProgressDisplay(TextWriter writer, bool terminal) : IProgress<BuildProgress>
{
    readonly Lock gate = new();
    int lastLength;
    int lastTenth = -1;
    string? lastStep;
    long lastTicks;

    /// <summary>A display on the process's standard output.</summary>
    public static ConsoleProgressDisplay ForConsole() => new(Console.Out, !Console.IsOutputRedirected);

    /// <summary>The text of one progress line.</summary>
    public static string Format(BuildProgress p)
    {
        string elapsed = p.Elapsed.TotalHours >= 1 ? p.Elapsed.ToString(@"h\:mm\:ss") : p.Elapsed.ToString(@"mm\:ss");
        string skipped = p.Skipped > 0 ? $", {p.Skipped} already built" : "";
        string item = p.Item is null ? "" : "  " + p.Item;
        return $"[{p.StepNumber}/{p.StepCount}] {p.Step,-10} {p.Done,4}/{p.Total,-4} {p.Percent,3:0}%  {elapsed}{skipped}{item}";
    }

    /// <inheritdoc/>
    public void Report(BuildProgress value)
    {
        lock (gate)
        {
            bool newStep = value.Step != lastStep;
            if (newStep)
            {
                lastStep = value.Step;
                lastTenth = -1;
            }
            string line = Format(value);
            if (terminal)
            {
                long now = Environment.TickCount64;
                // A few redraws a second are enough for the eye; the last one of a step always shows.
                if (!value.StepFinished && !newStep && now - lastTicks < 100) return;
                lastTicks = now;
                writer.Write("\r" + line.PadRight(lastLength));
                lastLength = line.Length;
                if (value.StepFinished)
                {
                    writer.WriteLine();
                    lastLength = 0;
                }
                writer.Flush();
                return;
            }
            int tenth = value.Total == 0 ? 10 : value.Done * 10 / value.Total;
            if (tenth == lastTenth && !value.StepFinished) return;
            if (value.StepFinished && lastTenth == 10) return;
            lastTenth = tenth;
            writer.WriteLine(line);
        }
    }
}
