using System.Diagnostics;

namespace Reelora.Engine.Core;

/// <summary>
/// Real time, capped at the target frame rate. Frames start on a fixed grid of the rate's
/// intervals: a frame that ran long is followed at once by the next, which then waits for the
/// grid again, so a slow frame between fast ones costs no rate (a recording renders its picture
/// on every other frame at 60 Hz, and those frames are the slow ones). Grid slots that passed
/// while a frame ran are skipped, not made up.
/// </summary>
/// <remarks>
/// Held to steps (<see cref="HoldSteps"/>, while a film is recorded) the clock skips nothing: each
/// frame starts exactly one interval after the one before and waits for the wall only when it is
/// ahead of it. A frame later than <see cref="CatchUpSteps"/> intervals falls behind the wall for
/// good, rather than the frames after it racing to make the time up, so the run goes on at its own
/// pace a little behind real time: slower, never skipping. After the hold the clock follows the wall
/// again from where it stands, so time never jumps.
/// </remarks>
public sealed class RealClock : IFrameClock
{
    /// <summary>How many intervals late a held frame may start and still catch up with the wall.</summary>
    public const double CatchUpSteps = 2;

    private readonly Stopwatch _watch = Stopwatch.StartNew();
    private double _slot = -1;
    private int _rate;
    private int _holds;
    private double _frameStart;
    private double _lastStart;
    private double _behind;
    private double _behindAtHold;
    private long _lateFrames;

    /// <summary>Wall seconds since the clock was made, less what held steps fell behind.</summary>
    private double Wall => _watch.Elapsed.TotalSeconds - _behind;

    public double Now => _holds > 0 ? _frameStart : Wall;

    public bool IsRealTime => true;

    public double SecondsBehind => _holds > 0 ? _behind - _behindAtHold : 0;

    public long LateFrames => _lateFrames;

    public IDisposable HoldSteps()
    {
        if (_holds++ == 0)
        {
            _behindAtHold = _behind;
            _lateFrames = 0;
            _frameStart = _slot >= 0 ? _lastStart : Wall;
        }

        return new Hold(this);
    }

    public double BeginFrame(int targetFrameRate) =>
        _lastStart = _holds > 0 ? BeginHeldFrame(targetFrameRate) : BeginWallFrame(targetFrameRate);

    private double BeginWallFrame(int targetFrameRate)
    {
        double now = Wall;
        if (targetFrameRate <= 0)
        {
            _slot = -1;
            return now;
        }

        double interval = 1.0 / targetFrameRate;
        if (_slot < 0 || targetFrameRate != _rate)
        {
            // The first frame, or a new rate: the grid starts here.
            _rate = targetFrameRate;
            _slot = now;
            return now;
        }

        double due = _slot + interval;
        if (now >= due)
        {
            // Late: start now, in the grid slot it fell into, so the next frame keeps the grid.
            _slot = due + Math.Floor((now - due) / interval) * interval;
            return now;
        }

        _slot = due;
        return WaitUntil(due);
    }

    private double BeginHeldFrame(int targetFrameRate)
    {
        // A loop with no cap still steps at the usual window rate: a film's frames need a step.
        int rate = targetFrameRate > 0 ? targetFrameRate : 60;
        double interval = 1.0 / rate;
        double next = _frameStart + interval;
        double now = Wall;
        if (now < next)
        {
            WaitUntil(next);
        }
        else if (now - next > CatchUpSteps * interval)
        {
            // Too late to catch up: the wall moves on without this frame's time.
            _behind += now - next - (CatchUpSteps * interval);
            _lateFrames++;
        }

        _rate = rate;
        _frameStart = next;
        _slot = next;
        return next;
    }

    /// <summary>Waits for <paramref name="due"/> on the wall; gives the time it woke at.</summary>
    private double WaitUntil(double due)
    {
        // Sleeps come in whole milliseconds and overshoot by a tenth of one here: sleep the
        // whole milliseconds that surely fit, then spin only the last fraction, so an idle
        // window does not burn a core waiting.
        double now = Wall;
        while (now < due)
        {
            double left = due - now;
            int wholeMs = (int)((left - 0.0002) * 1000);
            if (wholeMs >= 1)
            {
                Thread.Sleep(wholeMs);
            }
            else
            {
                Thread.SpinWait(50);
            }

            now = Wall;
        }

        return now;
    }

    private void Release()
    {
        if (--_holds == 0)
        {
            // The grid goes on from the last held frame, on the wall less what the hold fell behind.
            _slot = _frameStart;
        }
    }

    private sealed class Hold(RealClock clock) : IDisposable
    {
        private RealClock? _clock = clock;

        public void Dispose()
        {
            _clock?.Release();
            _clock = null;
        }
    }
}
