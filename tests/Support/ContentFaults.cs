using HeritageTour.Content.Server;

namespace HeritageTour.Engine.Tests.Support;

/// <summary>The ways a content server fails, by name, for tables of cases; <see cref="Completes"/> when the answer still arrives whole.</summary>
public static class ContentFaults
{
    public static readonly string[] Names = ["drop mid-body", "500", "never answer", "drip", "drip past the stall limit", "length too long", "length too short"];

    public static ContentFault Of(string name, long fileLength) => name switch
    {
        "drop mid-body" => ContentFault.DropAfter(fileLength / 2),
        "500" => ContentFault.WithStatus(500),
        "never answer" => ContentFault.NeverAnswer(),
        "drip" => ContentFault.Drip((int)Math.Max(1, fileLength / 8), TimeSpan.FromMilliseconds(40)),
        "drip past the stall limit" => ContentFault.Drip((int)Math.Max(1, fileLength / 8), TimeSpan.FromSeconds(4)),
        "length too long" => ContentFault.WrongLength(+1000),
        "length too short" => ContentFault.WrongLength(-Math.Max(1, fileLength / 3)),
        _ => throw new ArgumentOutOfRangeException(nameof(name), name, null),
    };

    public static bool Completes(string name) => name == "drip";

    /// <summary>Short enough that "never answer" and the slow drip end within a test, long enough for a loaded machine.</summary>
    public static readonly TimeSpan StallLimit = TimeSpan.FromSeconds(2);

    public static TheoryData<string> All() => Except();

    /// <summary>Every fault but those named (one that ends on the same road as another, say).</summary>
    public static TheoryData<string> Except(params string[] left)
    {
        var data = new TheoryData<string>();
        foreach (var n in Names.Except(left)) data.Add(n);
        return data;
    }
}
