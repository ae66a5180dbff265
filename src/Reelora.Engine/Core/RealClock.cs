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
            // Sleep coarse, then spin the last millisecond: Thread.Sleep overshoots by ~1 ms.
            while (now < due)
            {
                double left = due - now;
                if (left > 0.002)
                {
                    Thread.Sleep(TimeSpan.FromSeconds(left - 0.0015));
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
