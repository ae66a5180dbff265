/*
 * Advances coroutine-style bodies, each a stack of enumerators that yield waits, and fires timed
 * callbacks for one scene. Starting a routine runs it at once up to its first wait; after that the
 * frame stage or the end-of-frame stage checks the stored wait and steps the routine when it is
 * due. Both stages use the same stepping loop, which enters and leaves nested bodies without
 * waiting a frame. Stopping or cancelling only sets a flag, and the stages skip flagged entries
 * and remove them after their walk.
 */
using Microsoft.Extensions.Logging;
using Reelora.Engine.Core;

namespace Reelora.Engine.Routines;

/// <summary>Runs a scene's routines and repeating calls at their stages of the frame.</summary>
internal sealed class RoutineScheduler
{
    private readonly Scene _scene;
    private readonly List<Routine> _routines = new();
    private readonly List<Repeating> _repeating = new();

    public RoutineScheduler(Scene scene)
    {
        _scene = scene;
    }

    // Stopped routines and cancelled calls stay in their lists, marked, until the stage that walks
    // them ends: stages then walk by index without copying the lists every frame.
    public int Count
    {
        // Counts by flag because stopped routines can still be in the list until a stage removes
        // them.
        get
        {
            int n = 0;
            foreach (var r in _routines)
            {
                n += r.IsDone ? 0 : 1;
            }

            return n;
        }
    }

    public Routine Start(Behaviour owner, IEnumerator<Wait> body)
    {
        var r = new Routine(owner, body);
        // Listed before its first step, so a body that calls StopAll for its own owner also stops
        // itself. The routine returned may already be done.
        _routines.Add(r);
        Step(r);
        return r;
    }

    public void Stop(Routine r) => r.IsDone = true;

    public void StopAll(Behaviour owner)
    {
        foreach (var r in _routines)
        {
            if (r.Owner == owner)
            {
                r.IsDone = true;
            }
        }
    }

    public void AddRepeating(Behaviour owner, Action action, float first, float interval)
    {
        var time = _scene.Game.Time;
        // A negative first delay counts as zero, so the call is due at the next frame stage.
        _repeating.Add(new Repeating(owner, action, time.Time + Math.Max(0f, first), interval));
    }

    public void CancelRepeating(Behaviour owner)
    {
        foreach (var rep in _repeating)
        {
            if (rep.Owner == owner)
            {
                rep.Cancelled = true;
            }
        }
    }

    public void Clear()
    {
        // Marked as well as removed, because a routine being stepped right now is still held by
        // Step, which ends only when it sees the flag.
        foreach (var r in _routines)
        {
            r.IsDone = true;
        }

        _routines.Clear();
        _repeating.Clear();
    }

    /// <summary>The stage after updates: frame waits, second waits, conditions and repeating calls.</summary>
    public void RunFrameStage()
    {
        var time = _scene.Game.Time;
        // The count is taken up front, so routines started during the walk are not visited until a
        // later stage; Start has already given them their first step.
        int count = _routines.Count;
        for (int i = 0; i < count; i++)
        {
            var r = _routines[i];
            if (r.IsDone || _scene.IsUnloaded)
            {
                continue;
            }

            // Next-frame and seconds waits need a later frame than the one they began on, so even
            // a zero-second wait lasts a frame. A condition has no such check. End-of-frame waits
            // fall to the default and stay for RunEndOfFrameStage.
            bool ready = r.Current switch
            {
                Wait.NextFrameWait => r.WaitFrame < time.FrameCount,
                Wait.SecondsWait s => (s.Realtime ? time.RealtimeSinceStartup : time.Time) >= r.ResumeAt && r.WaitFrame < time.FrameCount,
                Wait.UntilWait u => Evaluate(r, u),
                _ => false,
            };
            if (ready)
            {
                Step(r);
            }
        }

        _routines.RemoveAll(static r => r.IsDone);
        int repeating = _repeating.Count;
        for (int i = 0; i < repeating; i++)
        {
            var rep = _repeating[i];
            if (_scene.IsUnloaded || rep.Cancelled)
            {
                continue;
            }

            // Catch up by whole intervals only once per frame: a long frame calls once, like a timer.
            if (time.Time >= rep.Next)
            {
                if (rep.Interval > 0f)
                {
                    // With interval 1 and Next 2.0, a frame at 2.3 sets Next to 3.0, keeping the
                    // rhythm; a frame at 5.5 finds 3.0 already past and sets 6.5, dropping the
                    // missed calls.
                    rep.Next += rep.Interval;
                    if (rep.Next <= time.Time)
                    {
                        rep.Next = time.Time + rep.Interval;
                    }
                }
                else
                {
                    // Without a positive interval the call happens once: it is marked here, still
                    // runs below, and is removed after the walk.
                    rep.Cancelled = true;
                }

                _scene.Game.SafeCall(rep.Owner, "repeating call", rep.Action);
            }
        }

        _repeating.RemoveAll(static r => r.Cancelled);
    }

    public void RunEndOfFrameStage()
    {
        int count = _routines.Count;
        for (int i = 0; i < count; i++)
        {
            var r = _routines[i];
            if (!r.IsDone && !_scene.IsUnloaded && r.Current is Wait.EndOfFrameWait)
            {
                Step(r);
            }
        }

        _routines.RemoveAll(static r => r.IsDone);
    }

    /// <summary>
    /// A condition that throws is reported and ends its routine, so false here can also mean
    /// stopped.
    /// </summary>
    private bool Evaluate(Routine r, Wait.UntilWait u)
    {
        try
        {
            return u.Condition();
        }
        catch (Exception ex)
        {
            _scene.Game.ReportFault(r.Owner, "routine", ex);
            Stop(r);
            return false;
        }
    }

    /// <summary>
    /// Runs the innermost body until it yields a real wait, or the routine ends or fails.
    /// </summary>
    private void Step(Routine r)
    {
        var time = _scene.Game.Time;
        while (!r.IsDone)
        {
            if (r.Stack.Count == 0)
            {
                Stop(r);
                return;
            }

            var top = r.Stack.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception ex)
            {
                _scene.Game.ReportFault(r.Owner, "routine", ex);
                Stop(r);
                return;
            }

            // The body may have stopped its own routine while running, in which case its new wait
            // must not be recorded.
            if (r.IsDone)
            {
                return;
            }

            if (!moved)
            {
                // A finished nested body hands control back to the one that yielded it, which
                // continues in the same step.
                r.Stack.Pop();
                if (r.Stack.Count == 0)
                {
                    Stop(r);
                    return;
                }

                continue;
            }

            var wait = top.Current;
            if (wait is Wait.NestedWait nested)
            {
                r.Stack.Push(nested.Nested);
                continue;
            }

            if (wait is null)
            {
                // Typed waits keep most strays out at compile time; a null still slips through
                // and would otherwise silently mean "next frame", hiding a missing wait.
                _scene.Game.Log.LogError("{Behaviour} routine on '{Object}' yielded null instead of a wait and was ended.", r.Owner.GetType().Name, r.Owner.Name);
                Stop(r);
                return;
            }

            r.Current = wait;
            r.WaitFrame = time.FrameCount;
            if (wait is Wait.SecondsWait s)
            {
                // Measured on the same clock RunFrameStage compares with: 0.5 seconds yielded at
                // 10.0 is due from 10.5.
                r.ResumeAt = (s.Realtime ? time.RealtimeSinceStartup : time.Time) + s.Duration;
            }

            if (wait is Wait.UntilWait u && Evaluate(r, u))
            {
                // A condition that already holds still yields once, as any wait does.
                r.Current = Wait.NextFrame;
            }

            return;
        }
    }

    private sealed class Repeating(Behaviour owner, Action action, double next, float interval)
    {
        public Behaviour Owner { get; } = owner;

        public Action Action { get; } = action;

        public double Next { get; set; } = next;

        public float Interval { get; } = interval;

        public bool Cancelled { get; set; }
    }
}
