namespace HeritageTour.Engine.Rendering;

/// <summary>
/// Keeps a few big pixel arrays for reuse. A panorama's pixels are 32–128 MB; made afresh for every
/// picture they pile up as garbage on the large-object heap faster than the collector returns them,
/// and the process grows by a panorama per sphere change. Pictures of one tour share a size, so the
/// array the last one let go of is usually the right size for the next. Safe from any thread.
/// </summary>
public sealed class PixelBufferPool
{
    /// <summary>The pool decoders rent from and downloaded textures give back to.</summary>
    public static PixelBufferPool Shared { get; } = new();

    /// <summary>Arrays smaller than this are not worth keeping: the collector handles them well.</summary>
    public const int MinPooledBytes = 4 * 1024 * 1024;

    readonly LinkedList<byte[]> Free = new();
    int _maxArrays = 2;

    /// <summary>How many arrays are kept at most (the oldest goes first).</summary>
    public int MaxArrays
    {
        get => _maxArrays;
        set
        {
            lock (Free)
            {
                _maxArrays = Math.Max(0, value);
                while (Free.Count > _maxArrays) Free.RemoveFirst();
            }
        }
    }

    /// <summary>Bytes held for reuse now.</summary>
    public long PooledBytes
    {
        get { lock (Free) return Free.Sum(a => (long)a.Length); }
    }

    /// <summary>An array of exactly <paramref name="length"/> bytes, reused when one is kept, otherwise new and not cleared.</summary>
    public byte[] Rent(int length)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(length);
        if (length >= MinPooledBytes)
        {
            lock (Free)
            {
                for (var node = Free.Last; node != null; node = node.Previous)
                {
                    if (node.Value.Length != length) continue;
                    Free.Remove(node);
                    return node.Value;
                }
            }
        }
        // Every byte is written by the decoder, so clearing the array first would be wasted time.
        return GC.AllocateUninitializedArray<byte>(length);
    }

    /// <summary>Gives an array back; nobody may read or write it afterwards.</summary>
    public void Return(byte[]? array)
    {
        if (array == null || array.Length < MinPooledBytes) return;
        lock (Free)
        {
            if (_maxArrays == 0) return;
            foreach (var a in Free) if (ReferenceEquals(a, array)) return;
            Free.AddLast(array);
            while (Free.Count > _maxArrays) Free.RemoveFirst();
        }
    }

    /// <summary>Lets every kept array go (when leaving the screens that use big pictures).</summary>
    public void Trim()
    {
        lock (Free) Free.Clear();
    }
}
