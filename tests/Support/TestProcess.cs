namespace HeritageTour.Engine.Tests.Support;

/// <summary>Set-up every test process runs before its first test (each test project calls it from a module initializer).</summary>
public static class TestProcess
{
    /// <summary>
    /// Tests step their worlds on test threads and wait on the wall clock between frames, while downloads,
    /// decodes and the content server run on the thread pool. With many tests at once the pool's slow
    /// growth starved those, and waits that take milliseconds alone ran into their time limits.
    /// </summary>
    public static void Start()
    {
        ThreadPool.GetMinThreads(out int workers, out int io);
        ThreadPool.SetMinThreads(Math.Max(workers, 64), Math.Max(io, 64));
    }
}
