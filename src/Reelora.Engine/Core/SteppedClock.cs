namespace Reelora.Engine.Core;

/// <summary>A clock that advances a fixed step per frame, as fast as the loop runs. Tests set a one-off step to fake a long frame.</summary>
public sealed class SteppedClock(double step = 1.0 / 60.0) : IFrameClock
{
    private double _now = -1;

    public double Step { get; set; } = step;

    public double Now => Math.Max(0, _now);

    public bool IsRealTime => false;

    public double SecondsBehind => 0;

    public long LateFrames => 0;

    /// <summary>The length of the next frame only; then <see cref="Step"/> applies again.</summary>
    public double? NextStep { get; set; }

    public double BeginFrame(int targetFrameRate)
    {
        if (_now < 0)
        {
            _now = 0;
            return _now;
        }

        _now += NextStep ?? Step;
        NextStep = null;
        return _now;
    }

    /// <summary>Nothing to hold: every frame is a step already, and the wall is never waited for.</summary>
    public IDisposable HoldSteps() => NoHold.Instance;

    private sealed class NoHold : IDisposable
    {
        public static readonly NoHold Instance = new();

        public void Dispose()
        {
        }
    }
}
