/*
 * Drives each sequence as a stack of enumerators, stepping the top one until it yields a wait or
 * the stack runs out. Start runs the first step at once; ResumeFrame and ResumeEndOfFrame later
 * share Resume, which ends sequences whose owner is gone, asks IsReady about the rest and calls
 * Advance on those that are due. Ended sequences are only flagged and counted in _removed, because
 * routines may start or stop sequences while the list is being walked; Compact drops them after
 * the pass.
 */
using Quorvane.Engine.Core;
using Quorvane.Engine.Logging;

namespace Quorvane.Engine.Sequences;

/// <summary>
/// Runs the timed sequences of one runtime. A new sequence runs at once up to its first wait;
/// afterwards it resumes in the frame's sequence step (or after rendering, for end-of-frame waits).
/// </summary>
public sealed class SequenceScheduler
{
    // Absorbs the rounding of summed frame times so a 0.05 s wait at 0.01 s frames ends on the fifth frame.
    private const double TimeEpsilon = 1e-6;

    private readonly Runtime _runtime;
    private readonly List<Sequence> _running = [];
    /// <summary>
    /// Ended entries still in _running; the two must change together or RunningCount drifts.
    /// </summary>
    private int _removed;

    internal SequenceScheduler(Runtime runtime)
    {
        _runtime = runtime;
    }

    public int RunningCount => _running.Count - _removed;

    internal Sequence Start(Component owner, IEnumerator<object?> routine, string? name)
    {
        var seq = new Sequence(owner, routine, name);
        // A refused sequence comes back already ended and never enters _running, so _removed stays
        // untouched and a later Stop on it does nothing.
        if (!owner.SceneObject.IsLive || owner.IsRemoved)
        {
            _runtime.Log.Write(LogLevel.Warning, $"Sequence {name ?? routine.GetType().Name} couldn't be started because the object '{owner.SceneObject.Name}' is inactive");
            seq.IsRunning = false;
            seq.WasStopped = true;
            return seq;
        }

        // Added before its first step, so that if that step ends it, the count End adds to
        // _removed matches a list entry.
        _running.Add(seq);
        Advance(seq);
        return seq;
    }

    internal void Stop(Sequence seq)
    {
        if (!seq.IsRunning)
        {
            return;
        }

        End(seq, stopped: true);
    }

    internal void StopByName(Component owner, string name)
    {
        foreach (var s in _running)
        {
            if (s.IsRunning && s.Owner == owner && s.Name == name)
            {
                End(s, stopped: true);
            }
        }
    }

    internal void StopAll(Component owner)
    {
        foreach (var s in _running)
        {
            if (s.IsRunning && s.Owner == owner)
            {
                End(s, stopped: true);
            }
        }
    }

    /// <summary>The frame's sequence step: every wait that is over resumes, except end-of-frame waits.</summary>
    internal void ResumeFrame() => Resume(endOfFrame: false);

    /// <summary>After rendering: the end-of-frame waits resume.</summary>
    internal void ResumeEndOfFrame() => Resume(endOfFrame: true);

    private void Resume(bool endOfFrame)
    {
        // Fixed up front: sequences started during this pass land beyond count and have already
        // run their first step.
        var count = _running.Count;
        for (var i = 0; i < count; i++)
        {
            var seq = _running[i];
            if (!seq.IsRunning)
            {
                continue;
            }

            var owner = seq.Owner;
            if (owner.IsRemoved || !owner.SceneObject.IsLive)
            {
                End(seq, stopped: true);
                continue;
            }

            if (IsReady(seq, endOfFrame))
            {
                Advance(seq);
            }
        }

        Compact();
    }

    private bool IsReady(Sequence seq, bool endOfFrame)
    {
        var current = seq.Current;
        // Tested before the frame number, so a wait yielded in frame 7's sequence step ends after
        // frame 7's rendering.
        if (current is EndOfFrameWait)
        {
            return endOfFrame;
        }

        if (endOfFrame)
        {
            return false;
        }

        // Every wait is first checked in the frame after the one that yielded it.
        var time = _runtime.Clocks;
        if (time.FrameNumber <= seq.YieldFrame)
        {
            return false;
        }

        switch (current)
        {
            case SecondsWait w:
                var now = w.IsRealtime ? time.RealSecondsSinceStartPrecise : time.ElapsedPrecise;
                return now + TimeEpsilon >= seq.ResumeAt;
            case ConditionWait u:
                return u.Done;
            // When the condition is another sequence, one that ended earlier in this pass lets the
            // waiter go on in the same frame.
            case IWaitCondition c:
                return !c.StillWaiting;
            default:
                return true;
        }
    }

    private void Advance(Sequence seq)
    {
        while (seq.IsRunning)
        {
            var routine = seq.Routines.Peek();
            bool moved;
            try
            {
                moved = routine.MoveNext();
            }
            catch (Exception e)
            {
                // The exception ends the whole stack; a parent routine gets no chance to catch
                // what its nested one threw.
                _runtime.Log.Write(LogLevel.Error, $"{e.GetType().Name} in sequence {seq.Name ?? routine.GetType().Name} of '{seq.Owner.SceneObject.Name}': {e.Message}");
                End(seq, stopped: true);
                return;
            }

            // End has already emptied the stack in this case, so going on to Pop would throw.
            if (!seq.IsRunning)
            {
                return; // stopped from inside its own step
            }

            if (!moved)
            {
                seq.Routines.Pop();
                (routine as IDisposable)?.Dispose();
                if (seq.Routines.Count == 0)
                {
                    End(seq, stopped: false);
                    return;
                }

                continue; // the parent routine goes on in the same step
            }

            var yielded = routine.Current;
            if (yielded is IEnumerator<object?> nested)
            {
                seq.Routines.Push(nested);
                continue;
            }

            seq.Current = yielded;
            seq.YieldFrame = _runtime.Clocks.FrameNumber;
            if (yielded is SecondsWait w)
            {
                var start = w.IsRealtime ? _runtime.Clocks.RealSecondsSinceStartPrecise : _runtime.Clocks.ElapsedPrecise;
                // Yielded at 2.0 s, a 0.5 s wait is due at 2.5 s; scaled waits hold while
                // TimeScale is 0.
                seq.ResumeAt = start + w.Seconds;
            }

            return;
        }
    }

    private void End(Sequence seq, bool stopped)
    {
        // Cleared before disposal, so a Stop call from a routine's finally block returns early
        // instead of ending the sequence twice.
        seq.IsRunning = false;
        seq.WasStopped = stopped;
        while (seq.Routines.Count > 0)
        {
            (seq.Routines.Pop() as IDisposable)?.Dispose();
        }

        _removed++;
    }

    private void Compact()
    {
        if (_removed == 0)
        {
            return;
        }

        _running.RemoveAll(s => !s.IsRunning);
        _removed = 0;
    }
}
