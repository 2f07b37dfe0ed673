namespace HeritageTour.Engine.Core;

/// <summary>
/// Behaviours whose Update sleeps until something happens; whoever owns the happening calls
/// <see cref="WakeAll"/>. A behaviour waits in one list at a time (the last one it was put to sleep in),
/// and is listed once however often it goes back to sleep there.
/// </summary>
public sealed class UpdateWakeList
{
    List<Behaviour> _sleepers = [];
    List<Behaviour> _spare = [];

    /// <summary>Behaviours listed (some may have been woken another way since).</summary>
    public int Count => _sleepers.Count;

    /// <summary>Puts a behaviour's Update to sleep until the next <see cref="WakeAll"/> (or an earlier wake of its own).</summary>
    public void Sleep(Behaviour b)
    {
        if (b.IsDestroyed || !b.IsAttached) return;
        if (b.WaitingIn != this)
        {
            b.WaitingIn = this;
            _sleepers.Add(b);
        }
        b.GameObject.World.SetUpdateAsleep(b, true);
    }

    /// <summary>Wakes every behaviour sleeping here; those put back to sleep while waking wait for the next call.</summary>
    public void WakeAll()
    {
        if (_sleepers.Count == 0) return;
        var waking = _sleepers;
        (_sleepers, _spare) = (_spare, waking);
        foreach (var b in waking)
        {
            if (b.WaitingIn != this) continue; // moved on to another list
            b.WaitingIn = null;
            if (!b.IsDestroyed) b.WakeUpdate();
        }
        waking.Clear();
    }
}
