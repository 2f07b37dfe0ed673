using HeritageTour.Engine.Core;

namespace HeritageTour.Engine.Tests.Core;

/// <summary>
/// When the idle collector asks for a collection, second by second: each case gives the megabytes
/// allocated in each second (a trailing 'c': a full collection came by itself in that second) and the
/// seconds at whose look a collection is asked for ('i': the user did something in that second).
/// </summary>
public class IdleCollectorTests
{
    public static TheoryData<string, string, int[]> Histories => new()
    {
        { "a menu build, then quiet", "250 1 1 1 1", [3] },
        { "a burst over several seconds, then quiet", "20 20 20 0 0 0 0", [5] },
        { "busy after the burst: only once it is quiet", "250 30 30 1 1 1 1", [5] },
        { "a steady trickle never adds up to one", "3 3 3 3 3 3 3 3 3 3 3 3 3 3 3 3 3 3 3 3 3 3 3 3 3", [] },
        { "a burst too small to be worth one", "30 1 1 1 1", [] },
        { "small bursts add up", "30 1 1 1 30 1 1 1", [7] },
        { "a full collection came by itself after the burst", "250 1c 1 1 1", [] },
        { "one that came during the burst does not count", "100c 150 1 1 1", [4] },
        { "one collection per burst", "250 0 0 0 0 250 0 0 0", [3, 8] },
        { "nothing allocated at all", "0 0 0 0 0", [] },
        // 'i': the user did something in that second.
        { "the user scrolls after the build: only once they stop", "250 1i 1i 1i 1 1 1 1", [6] },
        { "a user who never stops is never paused", "250 1i 1i 1i 1i 1i 1i", [] },
    };

    [Theory]
    [MemberData(nameof(Histories))]
    public void A_collection_is_asked_for_once_a_burst_is_followed_by_quiet(string what, string seconds, int[] expected)
    {
        const long MB = 1024 * 1024;
        long allocated = 1_000 * MB;
        int full = 0;
        var asked = new List<int>();
        int second = 0;
        long sinceInput = 60_000;
        var collector = new IdleCollector(() => allocated, () => full, () => asked.Add(second), sinceInput: () => sinceInput);
        var steps = seconds.Split(' ');
        for (second = 0; second < steps.Length; second++)
        {
            var step = steps[second];
            if (step.EndsWith('c')) { full++; step = step[..^1]; }
            sinceInput += 1000;
            if (step.EndsWith('i')) { sinceInput = 0; step = step[..^1]; }
            allocated += long.Parse(step) * MB;
            collector.Tick();
            if (asked.Count > 0 && asked[^1] == second) full++; // the asked collection is done by the next look
        }
        Assert.True(expected.SequenceEqual(asked), $"{what}: asked at [{string.Join(", ", asked)}], expected [{string.Join(", ", expected)}]");
        Assert.Equal(expected.Length, collector.Collections);
    }
}
