using HeritageTour.Engine.Core;

namespace HeritageTour.Engine.Tests.Core;

/// <summary>
/// When the idle collector asks for a collection, second by second: each case gives the megabytes
/// allocated in each second (a trailing 'c': a full collection came by itself in that second; 'i': the
/// user did something in that second; 'w': the window was in front; 'm': something on it moved) and the
/// looks at which it compacted ("c3") or, the picture moving, collected in the background ("s3").
/// </summary>
public class IdleCollectorTests
{
    public static TheoryData<string, string, string> Histories => new()
    {
        { "a menu build, then quiet", "250 1 1 1 1", "c3" },
        { "a burst over several seconds, then quiet", "20 20 20 0 0 0 0", "c5" },
        { "busy after the burst: only once it is quiet", "250 30 30 1 1 1 1", "c5" },
        { "a steady trickle never adds up to one", "3 3 3 3 3 3 3 3 3 3 3 3 3 3 3 3 3 3 3 3 3 3 3 3 3", "" },
        { "a burst too small to be worth one", "30 1 1 1 1", "" },
        { "small bursts add up", "30 1 1 1 30 1 1 1", "c7" },
        { "a full collection came by itself after the burst", "250 1c 1 1 1", "" },
        { "one that came during the burst does not count", "100c 150 1 1 1", "c4" },
        { "one collection per burst", "250 0 0 0 0 250 0 0 0", "c3 c8" },
        { "nothing allocated at all", "0 0 0 0 0", "" },
        // 'i': the user did something in that second.
        { "the user scrolls after the build: only once they stop", "250 1i 1i 1i 1 1 1 1", "c6" },
        { "a user who never stops is never paused", "250 1i 1i 1i 1i 1i 1i", "" },
        // 'w': the window was in front (focused and shown) in that second; 'm': something on it moved.
        { "in front with nothing moving: compacted as ever", "250w 1w 1w 1w 1w", "c3" },
        { "in front while something moves: swept, compacted once it is still", "250wm 1wm 1wm 1wm 1w 1w 1w 1w", "s3 c6" },
        { "moving all along in front: never paused", "250wm 1wm 1wm 1wm 1wm 1wm 1wm 1wm", "s3" },
        { "moving, then the window goes to the back: compacted", "250wm 1wm 1wm 1wm 1m 1", "s3 c4" },
        { "the owed compaction waits for a quiet second", "250wm 1wm 1wm 1wm 1wm 30m 30m 1m", "s3 c7" },
        { "two bursts while moving owe one compaction", "250wm 1wm 1wm 1wm 250wm 1wm 1wm 1wm 1w 1w 1w", "s3 s7 c10" },
        { "a user busy in front delays the sweep as the compaction", "250wm 1wim 1wm 1wm 1wm 1wm", "s4" },
        { "still, but the user just acted: the owed compaction waits for them", "250wm 1wm 1wm 1wm 1w 1w 1wi 1w 1w 1w", "s3 c9" },
    };

    [Theory]
    [MemberData(nameof(Histories))]
    public void A_collection_is_asked_for_once_a_burst_is_followed_by_quiet(string what, string seconds, string expected)
    {
        const long MB = 1024 * 1024;
        long allocated = 1_000 * MB;
        int full = 0;
        var asked = new List<string>();
        int second = 0;
        long sinceInput = 60_000;
        bool inFront = false;
        long sinceMotion = 60_000;
        var collector = new IdleCollector(() => allocated, () => full, () => asked.Add($"c{second}"), sinceInput: () => sinceInput,
            inFront: () => inFront, sweep: () => asked.Add($"s{second}"), sinceMotion: () => sinceMotion);
        var steps = seconds.Split(' ');
        for (second = 0; second < steps.Length; second++)
        {
            var step = steps[second];
            var flags = step.TrimStart("0123456789".ToCharArray());
            step = step[..^flags.Length];
            if (flags.Contains('c')) full++;
            sinceInput = flags.Contains('i') ? 0 : sinceInput + 1000;
            sinceMotion = flags.Contains('m') ? 0 : sinceMotion + 1000;
            inFront = flags.Contains('w');
            allocated += long.Parse(step) * MB;
            collector.Tick();
            if (asked.Count > 0 && asked[^1].EndsWith($"{second}")) full++; // the asked collection is done by the next look
        }
        Assert.True(expected == string.Join(' ', asked), $"{what}: asked [{string.Join(" ", asked)}], expected [{expected}]");
        Assert.Equal(asked.Count(a => a[0] == 'c'), collector.Collections);
        Assert.Equal(asked.Count(a => a[0] == 's'), collector.BackgroundCollections);
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(IdleCollector.SettleBuildBytes - 1, false)]
    [InlineData(IdleCollector.SettleBuildBytes, true)]
    public void The_end_of_a_build_collects_only_after_a_big_one(long bytesMade, bool collects)
    {
        int before = GC.CollectionCount(1);
        Assert.Equal(collects, IdleCollector.SettleBuild(bytesMade));
        if (collects) Assert.True(GC.CollectionCount(1) > before, "a young collection should have run");
    }
}
