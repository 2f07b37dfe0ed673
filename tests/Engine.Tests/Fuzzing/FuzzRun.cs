using System.Diagnostics;
using CsCheck;
using Xunit.Abstractions;

namespace HeritageTour.Engine.Tests.Fuzzing;

/// <summary>
/// How long each fuzz property runs. In the suite a few hundred cases each (seconds in all); with
/// HERITAGETOUR_FUZZ_SECONDS set, each runs that long instead (the long run in bench/README.md), on
/// HERITAGETOUR_FUZZ_THREADS threads (default 4). HERITAGETOUR_FUZZ_SEED replays one failing seed.
/// </summary>
internal static class FuzzRun
{
    /// <summary>Longest a single case may take before it counts as a hang.</summary>
    public static readonly TimeSpan CaseLimit = TimeSpan.FromSeconds(10);

    static int? EnvInt(string name) => int.TryParse(Environment.GetEnvironmentVariable(name), out int v) && v > 0 ? v : null;

    public static bool Long => EnvInt("HERITAGETOUR_FUZZ_SECONDS") != null;

    /// <summary>
    /// Runs <paramref name="check"/> over samples of <paramref name="gen"/>: <paramref name="shortCases"/>
    /// of them in the suite, or for the long run's time. Each case runs under <see cref="CaseLimit"/>;
    /// a failure is shrunk by CsCheck and reported with its seed. Writes the number of cases tried.
    /// </summary>
    public static void Sample<T>(ITestOutputHelper output, string what, Gen<T> gen, Action<T> check, int shortCases, Func<T, string>? print = null)
    {
        long cases = 0;
        var clock = Stopwatch.StartNew();
        int? seconds = EnvInt("HERITAGETOUR_FUZZ_SECONDS");
        int threads = EnvInt("HERITAGETOUR_FUZZ_THREADS") ?? (seconds != null ? 4 : 2);
        string? seed = Environment.GetEnvironmentVariable("HERITAGETOUR_FUZZ_SEED");
        Action<T> guarded = value =>
        {
            Interlocked.Increment(ref cases);
            WithinLimit(() => check(value));
        };
        try
        {
            if (seconds is int s) gen.Sample(guarded, seed: string.IsNullOrEmpty(seed) ? null : seed, time: s, threads: threads, print: print);
            else gen.Sample(guarded, seed: string.IsNullOrEmpty(seed) ? null : seed, iter: shortCases, threads: threads, print: print);
        }
        finally
        {
            output.WriteLine($"{what}: {Interlocked.Read(ref cases)} cases in {clock.Elapsed.TotalSeconds:F1} s on {threads} threads");
        }
    }

    /// <summary>Runs one case on its own thread and fails it when it does not end within <see cref="CaseLimit"/>.</summary>
    public static void WithinLimit(Action action)
    {
        var task = Task.Run(action);
        if (!task.Wait(CaseLimit)) throw new TimeoutException($"the case did not end within {CaseLimit.TotalSeconds} s (a hang)");
        task.GetAwaiter().GetResult();
    }

    /// <summary>Runs one case under <see cref="CaseLimit"/> and returns its result.</summary>
    public static T WithinLimitResult<T>(Func<T> func)
    {
        T result = default!;
        WithinLimit(() => result = func());
        return result;
    }

    /// <summary>
    /// Damaged copies of valid inputs: up to four edits each (bit flips, bytes set, inserted or
    /// deleted, runs repeated, the tail cut, or one of <paramref name="tokens"/> spliced in).
    /// </summary>
    public static Gen<byte[]> Mutants(IReadOnlyList<byte[]> seeds, IReadOnlyList<byte[]>? tokens = null)
    {
        tokens ??= [];
        var edit = Gen.Select(Gen.Int[0, 6], Gen.Double[0, 1], Gen.Int[0, 255], Gen.Int[1, 64]);
        return Gen.Select(Gen.Int[0, seeds.Count - 1], edit.Array[1, 4])
            .Select((seed, edits) => Apply(seeds[seed], edits, tokens));
    }

    static byte[] Apply(byte[] seed, (int Kind, double At, int Value, int Run)[] edits, IReadOnlyList<byte[]> tokens)
    {
        var bytes = new List<byte>(seed);
        foreach (var (kind, at, value, run) in edits)
        {
            int i = Math.Min(bytes.Count, (int)(at * bytes.Count));
            int inside = Math.Min(i, Math.Max(0, bytes.Count - 1));
            switch (kind)
            {
                case 0 when bytes.Count > 0: bytes[inside] ^= (byte)(1 << (value & 7)); break;
                case 1 when bytes.Count > 0: bytes[inside] = (byte)value; break;
                case 2: bytes.Insert(i, (byte)value); break;
                case 3: bytes.RemoveRange(i, Math.Min(run, bytes.Count - i)); break;
                case 4: bytes.RemoveRange(i, bytes.Count - i); break;
                case 5:
                    var piece = bytes.GetRange(i, Math.Min(run, bytes.Count - i));
                    for (int k = 0; k < 1 + value % 4; k++) bytes.InsertRange(i, piece);
                    break;
                case 6 when tokens.Count > 0: bytes.InsertRange(i, tokens[value % tokens.Count]); break;
            }
        }
        return [.. bytes];
    }
}
