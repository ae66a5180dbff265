using Reelora.Engine.Core;

namespace Reelora.Engine.Recording;

/// <summary>
/// The recording's time line: seconds on the host's one clock since this clock was made, so the
/// picture and the sound of a recording are stamped from the same start. While it lives it holds
/// the host's clock to whole steps (<see cref="IFrameClock.HoldSteps"/>): every loop frame moves
/// the film on by exactly one step, paced to the wall where the machine keeps up, and a loop too
/// slow for real time slows the run down instead of leaving frame times without a picture. So the
/// film is the same however busy the machine was; only how long it took to make differs.
/// Disposing it lets the host's clock follow the wall again.
/// </summary>
public sealed class RecordingClock : IDisposable
{
    private readonly IFrameClock _source;
    private IDisposable? _hold;
    private double _behindAtRelease;
    private long _lateAtRelease;

    public RecordingClock(IFrameClock source)
    {
        _source = source ?? throw new ArgumentNullException(nameof(source));
        _hold = source.HoldSteps();
        Start = source.Now;
    }

    /// <summary>The host clock's reading when the recording started.</summary>
    public double Start { get; }

    /// <summary>Whether the host's clock follows the wall (live filming) rather than stepping (an offline export).</summary>
    public bool IsRealTime => _source.IsRealTime;

    /// <summary>Seconds since the recording started.</summary>
    public double Now => At(_source.Now);

    /// <summary>How far the run has fallen behind real time since the recording started (0 on a stepped clock).</summary>
    public double SecondsBehind => _hold is null ? _behindAtRelease : _source.SecondsBehind;

    /// <summary>Loop frames that started too late to catch up with real time since the recording started.</summary>
    public long LateFrames => _hold is null ? _lateAtRelease : _source.LateFrames;

    /// <summary>The recording's time of a reading of the host clock (a frame's start).</summary>
    public double At(double hostTime) => Math.Max(0, hostTime - Start);

    public void Dispose()
    {
        if (_hold is not { } hold)
        {
            return;
        }

        _behindAtRelease = _source.SecondsBehind;
        _lateAtRelease = _source.LateFrames;
        _hold = null;
        hold.Dispose();
    }
}
