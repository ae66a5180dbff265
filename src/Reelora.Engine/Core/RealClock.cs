using System.Diagnostics;

namespace Reelora.Engine.Core;

/// <summary>
/// Real time, capped at the target frame rate. Frames start on a fixed grid of the rate's
/// intervals: a frame that ran long is followed at once by the next, which then waits for the
/// grid again, so a slow frame between fast ones costs no rate (a recording renders its picture
/// on every other frame at 60 Hz, and those frames are the slow ones). Grid slots that passed
/// while a frame ran are skipped, not made up.
/// </summary>
public sealed class RealClock : IFrameClock
{
    private readonly Stopwatch _watch = Stopwatch.StartNew();
    private double _slot = -1;
    private int _rate;

    public double Now => _watch.Elapsed.TotalSeconds;

    public bool IsRealTime => true;

    public double BeginFrame(int targetFrameRate)
    {
        double now = _watch.Elapsed.TotalSeconds;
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

        // Sleeps come in whole milliseconds and overshoot by a tenth of one here: sleep the
        // whole milliseconds that surely fit, then spin only the last fraction, so an idle
        // window does not burn a core waiting.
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

            now = _watch.Elapsed.TotalSeconds;
        }

        _slot = due;
        return now;
    }
}
