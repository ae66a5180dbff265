using System.Diagnostics;

namespace Reelora.Engine.Core;

/// <summary>Real time, capped at the target frame rate by sleeping out the rest of each frame.</summary>
public sealed class RealClock : IFrameClock
{
    private readonly Stopwatch _watch = Stopwatch.StartNew();
    private double _lastFrame = -1;

    public double Now => _watch.Elapsed.TotalSeconds;

    public bool IsRealTime => true;

    public double BeginFrame(int targetFrameRate)
    {
        double now = _watch.Elapsed.TotalSeconds;
        if (_lastFrame >= 0 && targetFrameRate > 0)
        {
            double due = _lastFrame + 1.0 / targetFrameRate;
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
        }

        _lastFrame = now;
        return now;
    }
}
