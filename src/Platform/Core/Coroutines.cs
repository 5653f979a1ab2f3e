/*
 * Runs iterator methods as timed tasks owned by components. The scheduler steps a task once when
 * it starts, then files it by the wait it yielded: end-of-frame waits go to a list of their own,
 * the others are polled by Tick. A task holds a stack of iterators, so a yielded iterator runs to
 * its end before the one that yielded it goes on. A stopped task stays in the scheduler's lists,
 * marked done, until a later pass drops it.
 */
using System.Collections;

namespace ZV.Platform;

/// <summary>Handle of a running timed task.</summary>
public sealed class Coroutine
{
    /// <summary>
    /// The top iterator is the one being run; those below it wait for it to end.
    /// </summary>
    private readonly Stack<IEnumerator> _stack = new(2);
    /// <summary>
    /// Read only while Kind is Other or Custom, so a value left from an earlier wait does no harm
    /// under the other kinds.
    /// </summary>
    internal object? Wait;          // what the task waits on (null = next frame)
    internal int ResumeFrame;       // earliest frame for a plain "next frame" wait
    internal double ResumeAt;       // scaled or real seconds, see WaitKind
    internal WaitKind Kind;
    internal bool Scheduled;

    internal Coroutine(Component owner, IEnumerator routine)
    {
        Owner = owner;
        _stack.Push(routine);
    }

    public Component Owner { get; }
    public bool IsRunning => !IsDone;
    public bool IsDone { get; private set; }
    public bool WasStopped { get; private set; }

    /// <summary>
    /// Does nothing on a finished task, so WasStopped marks only a task cut short, its own
    /// exception included. Tasks waiting on this one resume as well, because they look only at
    /// IsDone.
    /// </summary>
    public void Stop()
    {
        if (IsDone) return;
        WasStopped = true;
        Finish();
        Owner.Coroutines.Remove(this);
    }

    internal void Finish()
    {
        IsDone = true;
        _stack.Clear();
    }

    /// <summary>Runs the task until it yields something to wait for. Returns false when it finished.</summary>
    internal bool Step(World world)
    {
        // Loops within the same frame when an iterator ends or a nested one is pushed; only a real
        // wait ends the step with true.
        while (_stack.Count > 0)
        {
            if (IsDone) return false;
            var top = _stack.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception e)
            {
                world.Log.Error($"Exception in timed task of {Owner}: {e}");
                Stop();
                return false;
            }
            // The iterator may have stopped its own task during MoveNext. That empties the stack,
            // so going on would pop from an empty stack or schedule a dead task.
            if (IsDone) return false;
            if (!moved)
            {
                _stack.Pop();
                continue;
            }
            var cur = top.Current;
            switch (cur)
            {
                case null:
                    Kind = WaitKind.NextFrame;
                    ResumeFrame = world.Time.FrameCount + 1;
                    return true;
                case IEnumerator nested:
                    _stack.Push(nested);
                    continue;
                case WaitForSeconds ws:
                    Kind = WaitKind.Scaled;
                    // A task that yields 0.3 seconds at time 10.0 gets 10.3 here, and Ready
                    // compares that with the clock on each Tick.
                    ResumeAt = world.Time.TimeAsDouble + ws.Seconds;
                    return true;
                case WaitForSecondsRealtime wr:
                    Kind = WaitKind.Real;
                    ResumeAt = world.Time.RealtimeSinceStartupAsDouble + wr.Seconds;
                    return true;
                case WaitForEndOfFrame:
                    Kind = WaitKind.EndOfFrame;
                    return true;
                case Coroutine other:
                    Kind = WaitKind.Other;
                    Wait = other;
                    return true;
                case ICustomWait custom:
                    Kind = WaitKind.Custom;
                    Wait = custom;
                    return true;
                default:
                    // Unknown yields behave like "next frame".
                    Kind = WaitKind.NextFrame;
                    ResumeFrame = world.Time.FrameCount + 1;
                    return true;
            }
        }
        // Finish is used rather than Stop so that WasStopped stays false for a task that ran to
        // its end.
        Finish();
        Owner.Coroutines.Remove(this);
        return false;
    }

    // A small tolerance absorbs float rounding of frame deltas (0.1f * 3 < 0.3f).
    internal bool Ready(World world) => Kind switch
    {
        WaitKind.NextFrame => world.Time.FrameCount >= ResumeFrame,
        WaitKind.Scaled => world.Time.TimeAsDouble >= ResumeAt - 1e-5,
        WaitKind.Real => world.Time.RealtimeSinceStartupAsDouble >= ResumeAt - 1e-5,
        WaitKind.Other => ((Coroutine)Wait!).IsDone,
        WaitKind.Custom => !((ICustomWait)Wait!).KeepWaiting,
        _ => false,
    };
}

internal enum WaitKind { NextFrame, Scaled, Real, EndOfFrame, Other, Custom }

/// <summary>Waits the given seconds of scaled game time.</summary>
public sealed class WaitForSeconds(float seconds)
{
    /// <summary>
    /// The deadline is kept in the Coroutine, not here, so one instance can be yielded repeatedly.
    /// </summary>
    public float Seconds { get; } = seconds;
}

/// <summary>Waits the given seconds of real time, unaffected by the time scale.</summary>
public sealed class WaitForSecondsRealtime(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Resumes after the frame was drawn.</summary>
public sealed class WaitForEndOfFrame
{
    public static readonly WaitForEndOfFrame Instance = new();
}

/// <summary>A wait that is polled once per frame.</summary>
public interface ICustomWait
{
    bool KeepWaiting { get; }
}

public sealed class WaitUntil(Func<bool> predicate) : ICustomWait
{
    public bool KeepWaiting => !predicate();
}

public sealed class WaitWhile(Func<bool> predicate) : ICustomWait
{
    public bool KeepWaiting => predicate();
}

/// <summary>Runs the timed tasks of a world.</summary>
internal sealed class CoroutineScheduler(World world)
{
    private readonly List<Coroutine> _running = new();
    private readonly List<Coroutine> _endOfFrame = new();
    private readonly List<Coroutine> _added = new();
    private bool _ticking;

    /// <summary>
    /// Leaves out the tasks waiting for the end of the frame.
    /// </summary>
    public int Count => _running.Count + _added.Count;

    public void Start(Coroutine co)
    {
        // The first step runs inside the StartCoroutine call; a task that finishes without waiting
        // is never listed.
        if (!co.Step(world)) return;
        Enqueue(co);
    }

    private void Enqueue(Coroutine co)
    {
        if (co.Kind == WaitKind.EndOfFrame) { _endOfFrame.Add(co); return; }
        // Tick walks and compacts _running, so tasks started meanwhile are held back. Otherwise
        // one waiting zero seconds would be resumed in the very pass that started it.
        if (_ticking) _added.Add(co); else _running.Add(co);
    }

    /// <summary>Resumes every task whose wait is over (after the per-frame hooks).</summary>
    public void Tick()
    {
        _ticking = true;
        // Kept tasks slide down over dropped ones: with [A, B, C] and B done, A stays at 0, C
        // moves to 1 and RemoveRange cuts the last entry.
        int write = 0;
        for (int i = 0; i < _running.Count; i++)
        {
            var co = _running[i];
            if (co.IsDone) continue;
            if (co.Ready(world))
            {
                var profiler = world.Profiler;
                long t0 = 0, b0 = 0;
                if (profiler != null) { t0 = System.Diagnostics.Stopwatch.GetTimestamp(); b0 = GC.GetAllocatedBytesForCurrentThread(); }
                bool more = co.Step(world);
                profiler?.Record("task", co.Owner, System.Diagnostics.Stopwatch.GetTimestamp() - t0, GC.GetAllocatedBytesForCurrentThread() - b0);
                if (!more) continue;
                if (co.Kind == WaitKind.EndOfFrame) { _endOfFrame.Add(co); continue; }
            }
            _running[write++] = co;
        }
        _running.RemoveRange(write, _running.Count - write);
        _ticking = false;
        if (_added.Count > 0)
        {
            // Another task may have stopped this one later in the same pass.
            foreach (var co in _added) if (!co.IsDone) _running.Add(co);
            _added.Clear();
        }
    }

    public void EndOfFrame()
    {
        if (_endOfFrame.Count == 0) return;
        // Tasks yielding end-of-frame again wait for the next frame's end.
        var batch = _endOfFrame.ToArray();
        _endOfFrame.Clear();
        foreach (var co in batch)
        {
            if (co.IsDone) continue;
            // A task that now yields another kind of wait moves to the list polled by Tick.
            if (co.Step(world)) Enqueue(co);
        }
    }
}
