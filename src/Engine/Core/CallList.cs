namespace HeritageTour.Engine.Core;

/// <summary>Which per-frame call a <see cref="CallList"/> holds behaviours for.</summary>
internal enum CallKind { Update, LateUpdate, FixedUpdate }

/// <summary>
/// The behaviours one per-frame call goes to, in the order they came. Each behaviour remembers where it
/// sits, so leaving costs the same whatever the list's length (a menu of ten thousand cards goes in one
/// frame). A behaviour whose Update sleeps keeps its place, so it is called in the same order when it
/// wakes, but the pass does not look at it: the pass reads one array of what is awake.
/// </summary>
internal sealed class CallList(CallKind kind)
{
    Behaviour?[] _members = new Behaviour?[16]; // registered, in order; null once gone
    Behaviour?[] _awake = new Behaviour?[16];   // what the pass calls: the member, or null while it sleeps
    int _count;

    /// <summary>Slots in use, gone and sleeping ones included; the pass runs over these.</summary>
    public int Count => _count;

    /// <summary>The behaviour to call at a slot, or null when it is gone or asleep.</summary>
    public Behaviour? AwakeAt(int slot) => _awake[slot];

    ref int SlotOf(Behaviour b)
    {
        switch (kind)
        {
            case CallKind.Update: return ref b.UpdateSlot;
            case CallKind.LateUpdate: return ref b.LateSlot;
            default: return ref b.FixedSlot;
        }
    }

    public void Add(Behaviour b)
    {
        ref int slot = ref SlotOf(b);
        if ((uint)slot < (uint)_count && _members[slot] == b) return; // already here
        if (_count == _members.Length)
        {
            Array.Resize(ref _members, _count * 2);
            Array.Resize(ref _awake, _count * 2);
        }
        slot = _count++;
        _members[slot] = b;
        _awake[slot] = kind == CallKind.Update && b.UpdateAsleep ? null : b;
    }

    public void Remove(Behaviour b)
    {
        ref int slot = ref SlotOf(b);
        if ((uint)slot >= (uint)_count || _members[slot] != b) return;
        _members[slot] = null;
        _awake[slot] = null;
        slot = -1;
    }

    /// <summary>Skips or calls again a behaviour at its place (the sleep of Update).</summary>
    public void SetAwake(Behaviour b, bool awake)
    {
        int slot = SlotOf(b);
        if ((uint)slot >= (uint)_count || _members[slot] != b) return;
        _awake[slot] = awake ? b : null;
    }

    /// <summary>Closes the gaps gone behaviours left (never during a pass: slots move).</summary>
    public void Compact()
    {
        int kept = 0;
        for (int i = 0; i < _count; i++)
        {
            var b = _members[i];
            if (b == null) continue;
            _members[kept] = b;
            _awake[kept] = _awake[i];
            SlotOf(b) = kept;
            kept++;
        }
        Array.Clear(_members, kept, _count - kept);
        Array.Clear(_awake, kept, _count - kept);
        _count = kept;
    }
}
