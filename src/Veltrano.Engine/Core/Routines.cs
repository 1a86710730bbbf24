/*
 * Runs iterators as routines that pause at the values they yield. RoutineRunner.Start runs a body
 * up to its first wait; after that, Tick asks Ready once per frame whether the wait kept in the
 * Routine is over, and Advance runs on to the next one. Stopping only sets IsFinished, so it may
 * happen while Tick walks the list; Tick drops finished routines at its end.
 */
using System.Collections;

namespace Veltrano.Engine;

/// <summary>Wait inside a routine for seconds of game (scaled) time.</summary>
public sealed class WaitForSeconds
{
    public WaitForSeconds(float seconds) { Seconds = seconds; }
    public float Seconds { get; }
}

/// <summary>Wait inside a routine for seconds of real time, ignoring the time scale.</summary>
public sealed class WaitForSecondsRealtime
{
    public WaitForSecondsRealtime(float seconds) { Seconds = seconds; }
    public float Seconds { get; }
}

/// <summary>Anything a routine can wait on until it completes (a web request, for example).</summary>
public interface IPendingRequest
{
    bool IsDone { get; }
}

/// <summary>A running routine (a C# iterator driven by the runtime).</summary>
public sealed class Routine
{
    internal Component Owner = null!;
    /// <summary>
    /// Nested iterators, innermost on top. Only the top one moves; the one below goes on when it is
    /// popped.
    /// </summary>
    internal readonly Stack<IEnumerator> Stack = new();
    /// <summary>
    /// Absolute time, with 0 meaning no such wait.
    /// </summary>
    internal double ResumeAt;            // scaled time
    internal double ResumeAtUnscaled;    // real time
    internal IPendingRequest? WaitingOn;
    internal long ResumeFrame;
    public bool IsFinished { get; internal set; }
}

/// <summary>Drives routines once per frame, after the per-frame steps.</summary>
public sealed class RoutineRunner
{
    private readonly List<Routine> _routines = new();
    private readonly Runtime _runtime;

    internal RoutineRunner(Runtime runtime) { _runtime = runtime; }

    public int Count => _routines.Count;

    internal Routine Start(Component owner, IEnumerator body)
    {
        var r = new Routine { Owner = owner };
        r.Stack.Push(body);
        _routines.Add(r);
        // The routine is listed before it runs, so a body that stops its owner's routines also
        // reaches itself.
        Advance(r); // a routine runs at once up to its first wait
        return r;
    }

    internal void Stop(Routine r)
    {
        // A routine that stops itself still runs to its next wait, and is not resumed after it.
        r.IsFinished = true;
    }

    internal void StopAll(Component owner)
    {
        foreach (var r in _routines) if (r.Owner == owner) r.IsFinished = true;
    }

    internal void StopAllOn(GameObject go)
    {
        foreach (var r in _routines) if (r.Owner.GameObject == go) r.IsFinished = true;
    }

    internal void Tick()
    {
        // Routines started during this pass lie beyond n and have already run to their first wait,
        // so they are left for the next Tick.
        int n = _routines.Count;
        for (int i = 0; i < n && i < _routines.Count; i++)
        {
            var r = _routines[i];
            if (r.IsFinished || r.Owner.IsDestroyed) { r.IsFinished = true; continue; }
            if (!Ready(r)) continue;
            Advance(r);
        }
        _routines.RemoveAll(r => r.IsFinished);
    }

    private bool Ready(Routine r)
    {
        var t = _runtime.Time;
        // A request ignores the frame and time limits, so one that is already done can resume in
        // the Tick of the same frame.
        if (r.WaitingOn != null) return r.WaitingOn.IsDone;
        if (t.FrameCount < r.ResumeFrame) return false;
        if (t.Time < r.ResumeAt) return false;
        if (t.UnscaledTime < r.ResumeAtUnscaled) return false;
        return true;
    }

    private void Advance(Routine r)
    {
        r.WaitingOn = null;
        r.ResumeAt = 0;
        r.ResumeAtUnscaled = 0;
        while (r.Stack.Count > 0)
        {
            var top = r.Stack.Peek();
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception e)
            {
                _runtime.Lifecycle.Report(r.Owner, e);
                r.IsFinished = true;
                return;
            }
            // The outer iterator goes on in this same call, so the end of a nested one costs no
            // frame.
            if (!moved) { r.Stack.Pop(); continue; }
            var t = _runtime.Time;
            switch (top.Current)
            {
                case null:
                    r.ResumeFrame = t.FrameCount + 1;
                    return;
                case WaitForSeconds w:
                    // At time 2.0 a wait of 0.5 gives 2.5, and the first Tick at or after that
                    // resumes. A wait of 0 still lasts until the next frame because of
                    // ResumeFrame.
                    r.ResumeAt = t.Time + w.Seconds;
                    r.ResumeFrame = t.FrameCount + 1;
                    return;
                case WaitForSecondsRealtime w:
                    r.ResumeAtUnscaled = t.UnscaledTime + w.Seconds;
                    r.ResumeFrame = t.FrameCount + 1;
                    return;
                case IPendingRequest p:
                    r.WaitingOn = p;
                    return;
                // The nested iterator starts at once, in this same call.
                case IEnumerator nested:
                    r.Stack.Push(nested);
                    continue;
                // Any other yielded value, a number for instance, waits one frame, just as null
                // does.
                default:
                    r.ResumeFrame = t.FrameCount + 1;
                    return;
            }
        }
        r.IsFinished = true;
    }
}
