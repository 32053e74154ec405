/*
 * Runs iterator methods in slices across frames. Start takes a routine to its first wait at once;
 * after that Tick resumes those whose wait is over, and TickEndOfFrame those that asked for the
 * end of the frame. Both go through Advance, which steps the innermost iterator and records what
 * it yielded. The wait classes are plain data, and the deadline or flag they lead to is kept on
 * the Coroutine.
 */
using System.Collections;

namespace Sawdust.Engine;

/// <summary>Waits the given seconds of game time.</summary>
public sealed class WaitForSeconds(float seconds)
{
    public float seconds { get; } = seconds;
}

/// <summary>Waits the given seconds of unscaled time.</summary>
public sealed class WaitForSecondsRealtime(float seconds)
{
    public float seconds { get; } = seconds;
}

/// <summary>Waits until the frame has been drawn.</summary>
public sealed class WaitForEndOfFrame
{
    public static readonly WaitForEndOfFrame Instance = new();
}

/// <summary>Waits until the condition holds, checked once a frame.</summary>
public sealed class WaitUntil(Func<bool> condition)
{
    public Func<bool> condition { get; } = condition;
}

/// <summary>Waits while the condition holds, checked once a frame.</summary>
public sealed class WaitWhile(Func<bool> condition)
{
    public Func<bool> condition { get; } = condition;
}

/// <summary>A running routine; yield it from another routine to wait for its end.</summary>
public sealed class Coroutine
{
    internal readonly Behaviour owner;
    /// <summary>
    /// The top is the innermost iterator; the ones below wait for it to finish.
    /// </summary>
    internal readonly Stack<IEnumerator> stack = new();
    internal object? wait;
    /// <summary>
    /// Measured on the game clock for WaitForSeconds and on the unscaled clock for
    /// WaitForSecondsRealtime; it has no meaning for other waits.
    /// </summary>
    internal double resumeAt;
    internal int lastStepFrame = -1;
    /// <summary>
    /// True while the routine sits in the scheduler's end-of-frame list, which makes Tick pass it
    /// over.
    /// </summary>
    internal bool atEndOfFrame;

    public bool IsDone { get; internal set; }

    internal Coroutine(Behaviour owner, IEnumerator routine)
    {
        this.owner = owner;
        stack.Push(routine);
    }

    public void Stop()
    {
        if (IsDone) return;
        IsDone = true;
        // The scheduler's own list is left alone here, because a Tick may be walking it; finished
        // routines are swept out after the walk.
        owner.routines?.Remove(this);
    }
}

/// <summary>Runs the routines of every behaviour.</summary>
public sealed class RoutineScheduler
{
    private readonly Runtime _rt;
    private readonly List<Coroutine> _running = new();
    private readonly List<Coroutine> _endOfFrame = new();

    internal RoutineScheduler(Runtime rt) { _rt = rt; }

    /// <summary>
    /// Includes routines that have finished but have not been swept out yet.
    /// </summary>
    public int Count => _running.Count;

    internal Coroutine Start(Behaviour owner, IEnumerator routine)
    {
        if (owner.IsDestroyed || !owner.gameObject.activeInHierarchy)
            throw new InvalidOperationException($"Routine cannot start on inactive object {owner.name}.");
        var c = new Coroutine(owner, routine);
        (owner.routines ??= new List<Coroutine>()).Add(c);
        // Registered with owner and scheduler before the first step, so a routine that ends or is
        // stopped during that step is cleaned up like any other.
        _running.Add(c);
        Advance(c);
        return c;
    }

    internal void StopAll(Behaviour owner)
    {
        var list = owner.routines;
        if (list == null || list.Count == 0) return;
        // Stop removes the routine from this same list, so the loop needs a copy.
        foreach (var c in list.ToArray()) c.Stop();
        list.Clear();
    }

    /// <summary>Resumes routines waiting for the next frame, seconds or a condition.</summary>
    internal void Tick()
    {
        int frame = _rt.time.frameCount;
        // Routines started during this pass land beyond n; they have already taken their first
        // step and wait for the next frame.
        int n = _running.Count;
        for (int i = 0; i < n && i < _running.Count; i++)
        {
            var c = _running[i];
            // The frame check keeps a routine started earlier in this frame, say from an Update,
            // from being stepped twice.
            if (c.IsDone || c.atEndOfFrame || c.lastStepFrame == frame) continue;
            if (!Ready(c)) continue;
            var prof = _rt.profiler;
            long t0 = prof != null ? FrameProfiler.Now : 0;
            Advance(c);
            prof?.Add("routine", c.owner.GetType(), FrameProfiler.Now - t0);
        }
        _running.RemoveAll(static c => c.IsDone);
    }

    /// <summary>Resumes routines waiting for the end of the frame.</summary>
    internal void TickEndOfFrame()
    {
        if (_endOfFrame.Count == 0) return;
        // Copied and cleared first, so a routine that yields WaitForEndOfFrame again is queued for
        // the next pass rather than this one.
        var batch = _endOfFrame.ToArray();
        _endOfFrame.Clear();
        foreach (var c in batch)
        {
            c.atEndOfFrame = false;
            if (!c.IsDone) Advance(c);
        }
        _running.RemoveAll(static c => c.IsDone);
    }

    private bool Ready(Coroutine c)
    {
        switch (c.wait)
        {
            case null: return true;
            // The small margin lets a sum of frame times that rounds just short of the deadline
            // count as having reached it.
            case WaitForSeconds: return _rt.time.timeAsDouble + 1e-6 >= c.resumeAt;
            case WaitForSecondsRealtime: return _rt.time.unscaledTimeAsDouble + 1e-6 >= c.resumeAt;
            case WaitUntil u: return u.condition();
            case WaitWhile w: return !w.condition();
            case Coroutine other: return other.IsDone;
            // Any other yielded value, such as a number, means wait for the next frame.
            default: return true;
        }
    }

    private void Advance(Coroutine c)
    {
        c.lastStepFrame = _rt.time.frameCount;
        // Loops so that entering a nested iterator, or returning to its parent, costs no frame; it
        // ends when a wait is recorded or the routine is done.
        while (true)
        {
            if (c.IsDone) return;
            var top = c.stack.Peek();
            bool more;
            if (_rt.rethrowExceptions) more = top.MoveNext();
            else
            {
                try { more = top.MoveNext(); }
                catch (Exception e)
                {
                    Log.Error($"[{c.owner.name}] routine failed: {e}");
                    // Ends the whole stack, so the outer iterators do not resume after a nested
                    // one fails.
                    c.Stop();
                    return;
                }
            }
            // The step itself may have stopped this routine, for example by deactivating its
            // owner; whatever it yielded is then dropped.
            if (c.IsDone) return;
            if (!more)
            {
                c.stack.Pop();
                if (c.stack.Count == 0) { c.Stop(); return; }
                continue;
            }
            var y = top.Current;
            if (y is IEnumerator nested) { c.stack.Push(nested); continue; }
            c.wait = y;
            switch (y)
            {
                // Yielding WaitForSeconds(0.5) at time 2.0 sets the deadline to 2.5.
                case WaitForSeconds s: c.resumeAt = _rt.time.timeAsDouble + s.seconds; break;
                case WaitForSecondsRealtime r: c.resumeAt = _rt.time.unscaledTimeAsDouble + r.seconds; break;
                case WaitForEndOfFrame: c.atEndOfFrame = true; _endOfFrame.Add(c); break;
            }
            return;
        }
    }
}
