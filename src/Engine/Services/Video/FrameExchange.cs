using System.Runtime.InteropServices;

namespace HeritageTour.Engine.Services.Video;

/// <summary>
/// Hands decoded pictures from the decoder's threads to the main thread without locks on the main
/// side. The decoder locks a free buffer, writes a picture into it and publishes it; the newest
/// published picture waits in one "ready" place, and the main thread swaps it out for the buffer it
/// read last. A picture published over one the main thread never took is simply dropped, so the main
/// thread always sees the newest and neither side ever waits for the other.
/// libvlc's order per picture is lock, unlock (written), display (due); a picture it drops is locked and
/// unlocked but never displayed, and its buffer is taken back once newer pictures have been locked.
/// </summary>
internal sealed class FrameExchange
{
    const int MaxBuffers = 8;
    const int Free = 0, Writing = 1, Written = 2, Published = 3;
    const int PendingKept = 2; // written pictures newer than this many locks ago may still be displayed

    sealed class Slot(int id, VideoFrame frame)
    {
        public readonly int Id = id;
        public readonly VideoFrame Frame = frame;
        public readonly IntPtr Address = Marshal.UnsafeAddrOfPinnedArrayElement(frame.Pixels, 0);
        public int State;          // decoder side only
        public long LockedAt;      // decoder side only: the lock count when it was last locked
        public volatile bool Fresh; // set by the decoder before publishing, cleared by the main thread on taking
    }

    readonly object _decoderGate = new(); // only decoder threads take it
    readonly Slot?[] _slots = new Slot?[MaxBuffers + 1]; // index 0 unused: id 0 means "no buffer"
    readonly Stack<Slot> _free = new();
    VideoFrame? _scratch; // made when first needed: most playbacks never run out of buffers
    Slot? _ready;
    Slot? _read; // main thread only
    long _published;
    long _locks;

    public FrameExchange(int width, int height)
    {
        Width = width;
        Height = height;
    }

    public int Width { get; }
    public int Height { get; }
    public int Pitch => Width * 4;

    /// <summary>Where the decoder writes when every buffer is taken; never published. Under the decoder's lock.</summary>
    IntPtr ScratchAddress => Marshal.UnsafeAddrOfPinnedArrayElement((_scratch ??= new VideoFrame(Width, Height)).Pixels, 0);

    /// <summary>Picture buffers held now (the scratch one included).</summary>
    public int BufferCount
    {
        get
        {
            lock (_decoderGate)
            {
                int n = _scratch != null ? 1 : 0;
                for (int i = 1; i <= MaxBuffers; i++) if (_slots[i] != null) n++;
                return n;
            }
        }
    }

    /// <summary>
    /// Lets go of every buffer no picture waits in (a playback stopped or ended leaves up to nine of a
    /// full picture each). The picture the main thread took last stays, as its texture may show it; a
    /// later playback makes new buffers as it needs them. Freed buffers are never written again, so a
    /// decoder call racing with this cannot write into one the main thread still reads.
    /// </summary>
    public void ReleaseIdleBuffers()
    {
        lock (_decoderGate)
        {
            while (_free.Count > 0) _slots[_free.Pop().Id] = null;
            // A picture written but never displayed (libvlc drops the last ones at an end) would wait for
            // later locks to be taken back, and none come: it goes too. One being written stays (its
            // memory is the decoder's until it unlocks).
            for (int i = 1; i <= MaxBuffers; i++)
                if (_slots[i] is { State: Written }) _slots[i] = null;
            // "ready" holding the picture the main thread gave back (already taken, not fresh) is idle too;
            // taking it out with a compare-exchange leaves a fresh picture the main thread may yet take alone.
            var ready = Volatile.Read(ref _ready);
            if (ready != null && !ready.Fresh && ReferenceEquals(Interlocked.CompareExchange(ref _ready, null, ready), ready)) _slots[ready.Id] = null;
            _scratch = null;
        }
    }

    /// <summary>Pictures published so far (decoder side count).</summary>
    public long PublishedCount => Interlocked.Read(ref _published);

    // ---- decoder side ----

    /// <summary>A buffer to write the next picture into, and its id for <see cref="Publish"/>.</summary>
    public IntPtr Lock(out int id)
    {
        lock (_decoderGate)
        {
            _locks++;
            ReclaimDropped();
            Slot? slot = _free.Count > 0 ? _free.Pop() : null;
            if (slot == null)
            {
                for (int i = 1; i <= MaxBuffers && slot == null; i++)
                    if (_slots[i] == null) slot = _slots[i] = new Slot(i, new VideoFrame(Width, Height));
            }
            if (slot == null) { id = 0; return ScratchAddress; }
            slot.State = Writing;
            slot.LockedAt = _locks;
            id = slot.Id;
            return slot.Address;
        }
    }

    /// <summary>The picture in buffer <paramref name="id"/> is complete and due: make it the newest.</summary>
    public void Publish(int id)
    {
        lock (_decoderGate)
        {
            var slot = Get(id);
            if (slot == null || (slot.State != Written && slot.State != Writing)) return; // shown again without a new lock, or the scratch buffer
            slot.State = Published;
            slot.Fresh = true;
            var previous = Interlocked.Exchange(ref _ready, slot);
            // Whatever sat in "ready" is no longer the main thread's: free it for writing.
            if (previous != null) { previous.State = Free; _free.Push(previous); }
            _published++;
        }
    }

    /// <summary>The picture in buffer <paramref name="id"/> is written; it waits for its display time.</summary>
    public void Unlock(int id)
    {
        lock (_decoderGate)
        {
            var slot = Get(id);
            if (slot != null && slot.State == Writing) slot.State = Written;
        }
    }

    void ReclaimDropped()
    {
        for (int i = 1; i <= MaxBuffers; i++)
        {
            var s = _slots[i];
            if (s != null && s.State == Written && _locks - s.LockedAt > PendingKept)
            {
                s.State = Free;
                _free.Push(s);
            }
        }
    }

    Slot? Get(int id) => id > 0 && id <= MaxBuffers ? _slots[id] : null;

    // ---- main thread ----

    /// <summary>
    /// Drops a picture published but not taken (a stopped player never takes it), so a stopped player
    /// keeps only the picture it shows. Main thread only, as it owns the taking side.
    /// </summary>
    public void DropUntaken()
    {
        lock (_decoderGate)
        {
            var ready = Interlocked.Exchange(ref _ready, null);
            if (ready != null && ready != _read) _slots[ready.Id] = null;
        }
    }

    /// <summary>The newest picture not yet taken, or null. The returned frame stays unchanged until a later call returns another.</summary>
    public VideoFrame? Take()
    {
        var ready = Volatile.Read(ref _ready);
        if (ready == null || !ready.Fresh) return null;
        // Give back the buffer read last and take the newest; the decoder frees ours on its next publish.
        var got = Interlocked.Exchange(ref _ready, _read);
        _read = got;
        if (got == null || !got.Fresh) return null;
        got.Fresh = false;
        return got.Frame;
    }
}
