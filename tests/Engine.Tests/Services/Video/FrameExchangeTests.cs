using System.Runtime.InteropServices;
using HeritageTour.Engine.Services.Video;

namespace HeritageTour.Engine.Tests.Services.Video;

/// <summary>The decoder-to-main-thread picture handoff, driven hard from a real second thread.</summary>
public sealed class FrameExchangeTests
{
    bool _stop;

    public static TheoryData<string> Orders => new() { "lock unlock display", "lock display unlock", "with dropped pictures" };

    [Theory]
    [MemberData(nameof(Orders))]
    public void The_main_thread_only_ever_sees_whole_pictures_newest_last(string order)
    {
        const int W = 64, H = 32;
        var exchange = new FrameExchange(W, H);
        int written = 0;
        var done = new ManualResetEventSlim();
        // The producer runs until the main thread has seen enough pictures (or a long limit), so a
        // loaded machine that schedules the reader late still gets a real contest.
        _stop = false;
        var producer = new Thread(() =>
        {
            var row = new byte[W * H * 4];
            for (int n = 1; n <= 5_000_000 && !Volatile.Read(ref _stop); n++)
            {
                var address = exchange.Lock(out int id);
                // Picture n starts with n and every other byte holds n's low byte, so a picture written over while read shows.
                Array.Fill(row, (byte)n);
                BitConverter.TryWriteBytes(row, n);
                Marshal.Copy(row, 0, address, row.Length);
                bool drop = order == "with dropped pictures" && n % 3 == 0;
                if (order == "lock display unlock")
                {
                    if (!drop) exchange.Publish(id);
                    exchange.Unlock(id);
                }
                else
                {
                    exchange.Unlock(id);
                    if (!drop) exchange.Publish(id);
                }
                written = n;
            }
            done.Set();
        }) { IsBackground = true };
        producer.Start();

        int taken = 0, last = 0;
        var seen = new HashSet<VideoFrame>();
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!done.IsSet || taken == 0)
        {
            if (taken >= 200 || clock.Elapsed.TotalSeconds > 20) Volatile.Write(ref _stop, true);
            var frame = exchange.Take();
            if (frame == null) continue;
            taken++;
            seen.Add(frame);
            var px = frame.Pixels;
            int n = BitConverter.ToInt32(px, 0);
            for (int i = 4; i < px.Length; i += 97) Assert.Equal((byte)n, px[i]); // not torn
            if (order == "with dropped pictures") Assert.NotEqual(0, n % 3); // a dropped picture never shows
            Assert.True(n > last, $"picture {n} after {last}"); // newer every time, never one twice
            last = n;
        }
        Assert.True(taken > 10, $"only {taken} pictures reached the main thread");
        Assert.True(seen.Count <= 8, $"{seen.Count} buffers in use"); // buffers are reused, not allocated per picture
        Assert.True(written >= taken, $"{written} written, {taken} taken");
    }

    [Fact]
    public void A_picture_shown_again_without_a_new_lock_is_not_handed_over_twice()
    {
        var exchange = new FrameExchange(4, 4);
        exchange.Lock(out int id);
        exchange.Unlock(id);
        exchange.Publish(id);
        Assert.NotNull(exchange.Take());
        exchange.Publish(id); // libvlc repeats the still picture while paused
        Assert.Null(exchange.Take());
        Assert.Equal(1, exchange.PublishedCount);
    }

    static VideoFrame? Picture(FrameExchange exchange, byte value, bool take = true)
    {
        var address = exchange.Lock(out int id);
        var px = new byte[exchange.Width * exchange.Height * 4];
        Array.Fill(px, value);
        Marshal.Copy(px, 0, address, px.Length);
        exchange.Unlock(id);
        exchange.Publish(id);
        return take ? exchange.Take() : null;
    }

    [Fact]
    public void Releasing_idle_buffers_keeps_the_shown_picture_and_one_still_to_take_and_new_pictures_use_new_buffers()
    {
        var exchange = new FrameExchange(8, 4);
        for (byte n = 1; n <= 6; n++) Picture(exchange, n);
        var shown = Picture(exchange, 7)!;
        Assert.True(exchange.BufferCount >= 3, $"{exchange.BufferCount} buffers");

        exchange.ReleaseIdleBuffers();
        Assert.Equal(1, exchange.BufferCount); // the shown picture alone
        Assert.Null(exchange.Take());
        Assert.All(shown.Pixels, b => Assert.Equal(7, b));

        // Playing on: the shown buffer is never written while the main thread holds it.
        var next = Picture(exchange, 8)!;
        Assert.NotSame(shown, next);
        Assert.All(shown.Pixels, b => Assert.Equal(7, b));
        Assert.All(next.Pixels, b => Assert.Equal(8, b));

        // A picture published but not yet taken survives a release and is taken afterwards.
        Picture(exchange, 9, take: false);
        exchange.ReleaseIdleBuffers();
        var late = exchange.Take();
        Assert.NotNull(late);
        Assert.All(late!.Pixels, b => Assert.Equal(9, b));
        Assert.All(next.Pixels, b => Assert.Equal(8, b));
    }

    [Fact]
    public void Releasing_idle_buffers_lets_go_of_pictures_written_but_never_displayed_and_keeps_one_being_written()
    {
        var exchange = new FrameExchange(8, 4);
        var shown = Picture(exchange, 1)!;
        // Two pictures written and never displayed (dropped at the end), one still being written.
        for (int n = 0; n < 2; n++) exchange.Unlock(exchange.Lock(out var id) == IntPtr.Zero ? 0 : id);
        var writing = exchange.Lock(out int writingId);
        Assert.Equal(4, exchange.BufferCount);

        exchange.ReleaseIdleBuffers();
        Assert.Equal(2, exchange.BufferCount); // the shown picture and the one the decoder writes into
        Assert.All(shown.Pixels, b => Assert.Equal(1, b));

        // The decoder finishes its write safely; the picture is still shown when due.
        Marshal.Copy(Enumerable.Repeat((byte)5, 8 * 4 * 4).ToArray(), 0, writing, 8 * 4 * 4);
        exchange.Unlock(writingId);
        exchange.Publish(writingId);
        Assert.All(exchange.Take()!.Pixels, b => Assert.Equal(5, b));
    }
}
