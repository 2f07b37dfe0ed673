using System.Collections;

namespace HeritageTour.Engine.Core;

/// <summary>
/// Runs step-wise tasks. A task runs at once up to its first yield; afterwards it is resumed after
/// Update (or at the end of the frame for end-of-frame waits), never in the frame in which it yielded,
/// except that an end-of-frame wait set during the frame resumes at that frame's end.
/// </summary>
public sealed class Scheduler
{
    readonly World _world;
    readonly List<Coroutine> _running = [];
    readonly List<Coroutine> _resumeBuffer = [];
    // Tasks that ended stay in _running, skipped, until the end of the next pass drops them all in one
    // sweep: thousands of colour fades started together (a grid of cards changing state) end together,
    // and removing each from the list on its own was quadratic.
    int _ended;

    internal Scheduler(World world) { _world = world; }

    public int Count => _running.Count - _ended;

    internal Coroutine Start(Behaviour owner, IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var co = new Coroutine(owner, routine);
        if (owner.IsDestroyed || !owner.GameObject.ActiveInHierarchy)
        {
            // Matches what users of such engines expect: a task cannot start on an inactive object.
            Log.Warning($"Coroutine couldn't be started because the game object '{owner.Name}' is inactive");
            co.Finished = true;
            return co;
        }
        _running.Add(co);
        co.Listed = true;
        Advance(co);
        return co;
    }

    internal void Stop(Coroutine co)
    {
        if (co.Finished) return;
        co.Finished = true;
        if (co.Listed) _ended++;
    }

    internal void StopAll(Behaviour owner) => StopWhere(owner, null);

    internal void StopAllOf(GameObject go) => StopWhere(null, go);

    /// <summary>Stops the tasks of one behaviour, or of every behaviour on one object.</summary>
    void StopWhere(Behaviour? owner, GameObject? go)
    {
        for (int i = _running.Count - 1; i >= 0; i--)
        {
            var co = _running[i];
            if (co.Finished || (co.Owner != owner && co.Owner.GameObject != go)) continue;
            co.Finished = true;
            co.Listed = false;
            _running.RemoveAt(i);
        }
    }

    /// <summary>Resumes every task whose wait has ended, other than end-of-frame waits.</summary>
    internal void ResumeAfterUpdate() => ResumeWhere(endOfFrame: false);

    internal void ResumeEndOfFrame() => ResumeWhere(endOfFrame: true);

    void ResumeWhere(bool endOfFrame)
    {
        _resumeBuffer.Clear();
        _resumeBuffer.AddRange(_running);
        foreach (var co in _resumeBuffer)
        {
            if (co.Finished) continue;
            if ((co.Kind == WaitKind.EndOfFrame) != endOfFrame) continue;
            if (!Ready(co)) continue;
            Advance(co);
        }
        _resumeBuffer.Clear();
        if (_ended > 0)
        {
            _running.RemoveAll(static c =>
            {
                if (!c.Finished) return false;
                c.Listed = false;
                return true;
            });
            _ended = 0;
        }
    }

    bool Ready(Coroutine co)
    {
        int frame = _world.Time.FrameCount;
        switch (co.Kind)
        {
            case WaitKind.EndOfFrame: return true;
            case WaitKind.NextFrame: return frame > co.SetFrame;
            case WaitKind.Seconds: return frame > co.SetFrame && _world.Time.TimeExact >= co.Until - 1e-7;
            case WaitKind.RealSeconds: return frame > co.SetFrame && _world.Time.UnscaledTimeExact >= co.Until - 1e-7;
            case WaitKind.Until: return frame > co.SetFrame && SafeCondition(co, co.Condition!);
            case WaitKind.While: return frame > co.SetFrame && !SafeCondition(co, co.Condition!);
            case WaitKind.Operation: return co.Operation!.IsDone;
            case WaitKind.Task: return co.Task!.IsCompleted;
            case WaitKind.Inner: return co.Inner!.Finished;
            default: return true;
        }
    }

    bool SafeCondition(Coroutine co, Func<bool> f)
    {
        try { return f(); }
        catch (Exception ex)
        {
            Log.Error($"Wait condition of a task on '{co.Owner.Name}' failed", ex);
            Stop(co);
            return false;
        }
    }

    /// <summary>Steps the task until it yields something that is not yet ready (or ends).</summary>
    void Advance(Coroutine co)
    {
        var prev = World.CurrentOrNull;
        World.Current = _world;
        try
        {
            while (!co.Finished)
            {
                var top = co.Stack.Peek();
                bool moved;
                try { moved = top.MoveNext(); }
                catch (Exception ex)
                {
                    Log.Error($"Task on '{co.Owner.Name}' ({co.Owner.GetType().Name}) failed: {ex.Message}", ex);
                    Stop(co);
                    return;
                }
                if (co.Finished) return; // stopped from inside itself
                if (!moved)
                {
                    co.Stack.Pop();
                    if (co.Stack.Count == 0) { Stop(co); ResumeWaitersOf(co); return; }
                    continue;
                }
                if (!SetWait(co, top.Current)) continue; // a nested routine was pushed: run into it now
                return;
            }
        }
        finally { World.Current = prev ?? _world; }
    }

    /// <summary>A task waiting for another carries on in the same step in which the other ends.</summary>
    void ResumeWaitersOf(Coroutine done)
    {
        // Most tasks have no waiter: thousands of colour fades ending in one frame each looked through
        // every running task for one, which was quadratic.
        if (done.Waiters == 0) return;
        for (int i = 0; i < _running.Count; i++)
        {
            var c = _running[i];
            if (c.Kind == WaitKind.Inner && c.Inner == done && !c.Finished)
            {
                c.Kind = WaitKind.NextFrame; // claimed, so the regular pass does not resume it twice
                c.SetFrame = int.MaxValue;
                Advance(c);
            }
        }
    }

    /// <summary>Records what the task waits for; false when it pushed a nested routine to run straight away.</summary>
    bool SetWait(Coroutine co, object? yielded)
    {
        co.SetFrame = _world.Time.FrameCount;
        co.Condition = null; co.Operation = null; co.Task = null;
        if (co.Inner != null) { co.Inner.Waiters--; co.Inner = null; }
        switch (yielded)
        {
            case null: co.Kind = WaitKind.NextFrame; break;
            case WaitForSeconds w: co.Kind = WaitKind.Seconds; co.Until = _world.Time.TimeExact + w.Seconds; break;
            case WaitForSecondsRealtime w: co.Kind = WaitKind.RealSeconds; co.Until = _world.Time.UnscaledTimeExact + w.Seconds; break;
            case WaitForEndOfFrame: co.Kind = WaitKind.EndOfFrame; break;
            case WaitUntil w: co.Kind = WaitKind.Until; co.Condition = w.Condition; break;
            case WaitWhile w: co.Kind = WaitKind.While; co.Condition = w.Condition; break;
            case Coroutine inner: co.Kind = WaitKind.Inner; co.Inner = inner; inner.Waiters++; break;
            case IPendingOperation op: co.Kind = WaitKind.Operation; co.Operation = op; break;
            case Task t: co.Kind = WaitKind.Task; co.Task = t; break;
            case IEnumerator nested: co.Stack.Push(nested); return false;
            default: co.Kind = WaitKind.NextFrame; break;
        }
        return true;
    }
}
