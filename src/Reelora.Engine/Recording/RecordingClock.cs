using Reelora.Engine.Core;

namespace Reelora.Engine.Recording;

/// <summary>
/// The recording's time line: seconds on the host's one clock since this clock was made, so the
/// picture and the sound of a recording are stamped from the same start.
/// </summary>
public sealed class RecordingClock
{
    private readonly IFrameClock _source;

    public RecordingClock(IFrameClock source)
    {
        _source = source ?? throw new ArgumentNullException(nameof(source));
        Start = source.Now;
    }

    /// <summary>The host clock's reading when the recording started.</summary>
    public double Start { get; }

    /// <summary>Whether the host's clock follows the wall (live filming) rather than stepping (an offline export).</summary>
    public bool IsRealTime => _source.IsRealTime;

    /// <summary>Seconds since the recording started.</summary>
    public double Now => At(_source.Now);

    /// <summary>The recording's time of a reading of the host clock (a frame's start).</summary>
    public double At(double hostTime) => Math.Max(0, hostTime - Start);
}
