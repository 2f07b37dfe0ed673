using System.Collections;

namespace HeritageTour.Engine.Core;

/// <summary>Something a step-wise task can wait for: an HTTP request, a download, a scene load.</summary>
public interface IPendingOperation
{
    bool IsDone { get; }
}

/// <summary>Resume after this many scaled seconds (at the earliest on the next frame).</summary>
public sealed class WaitForSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Resume after this many real seconds, whatever the time scale.</summary>
public sealed class WaitForSecondsRealtime(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Resume at the end of the frame, after every Update, LateUpdate and the drawing.</summary>
public sealed class WaitForEndOfFrame
{
    public static readonly WaitForEndOfFrame Instance = new();
}

/// <summary>Resume on the first frame on which the condition holds.</summary>
public sealed class WaitUntil(Func<bool> condition)
{
    public Func<bool> Condition { get; } = condition;
}

public sealed class WaitWhile(Func<bool> condition)
{
    public Func<bool> Condition { get; } = condition;
}

/// <summary>A running step-wise task; yield it from another task to wait for it to end.</summary>
public sealed class Coroutine
{
    internal Coroutine(Behaviour owner, IEnumerator routine)
    {
        Owner = owner;
        Stack.Push(routine);
    }

    public Behaviour Owner { get; }
    public bool IsRunning => !Finished;
    internal bool Finished;
    internal bool Listed; // in the scheduler's list of running tasks (an ended one stays there until the next sweep)
    internal readonly Stack<IEnumerator> Stack = new();
    internal WaitKind Kind;
    internal int SetFrame;
    internal double Until;
    internal Func<bool>? Condition;
    internal IPendingOperation? Operation;
    internal Task? Task;
    internal Coroutine? Inner;
    internal int Waiters; // tasks that yielded this one and wait for it (an ended waiter may still be counted)
}

internal enum WaitKind { NextFrame, Seconds, RealSeconds, EndOfFrame, Until, While, Operation, Task, Inner }
