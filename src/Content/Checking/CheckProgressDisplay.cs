using System.Globalization;

namespace HeritageTour.Content.Checking;

/// <summary>
/// A check's progress on a console: a bar redrawn in place on a terminal, a line at every tenth when the
/// output goes to a file or a log.
/// </summary>
public sealed class CheckProgressDisplay(TextWriter writer, bool terminal) : IProgress<CheckProgress>
{
    const int Width = 30;
    readonly Lock _gate = new();
    long _lastTicks;
    int _lastTenth = -1;
    int _lastLength;

    /// <summary>A display on standard error, so standard output keeps only the report.</summary>
    public static CheckProgressDisplay ForConsole() => new(Console.Error, !Console.IsErrorRedirected);

    public static string Format(CheckProgress p)
    {
        int filled = p.Total == 0 ? Width : (int)((long)p.Done * Width / p.Total);
        return string.Create(CultureInfo.InvariantCulture,
            $"Checking [{new string('#', filled)}{new string('.', Width - filled)}] {p.Done}/{p.Total}  {Units.Bytes(p.Bytes)}  {Units.Seconds(p.Elapsed)}");
    }

    public void Report(CheckProgress value)
    {
        lock (_gate)
        {
            bool last = value.Done >= value.Total;
            string line = Format(value);
            if (terminal)
            {
                long now = Environment.TickCount64;
                if (!last && now - _lastTicks < 100) return;
                _lastTicks = now;
                writer.Write("\r" + line.PadRight(_lastLength));
                _lastLength = line.Length;
                if (last) { writer.WriteLine(); _lastLength = 0; }
                writer.Flush();
                return;
            }
            int tenth = value.Total == 0 ? 10 : value.Done * 10 / value.Total;
            if (tenth == _lastTenth) return;
            _lastTenth = tenth;
            writer.WriteLine(line);
        }
    }
}
