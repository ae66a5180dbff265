namespace Reelora.Engine.Core;

/// <summary>
/// The one time source of a host. The frame loop, the audio output's pacing, the recorder's
/// stamps, screenshots and timed settings all read it, so a stepped clock makes a whole run
/// deterministic and a real one keeps everything in step with the wall.
/// </summary>
public interface IFrameClock
{
    /// <summary>Seconds on this clock now: for a stepped clock, the current frame's start.</summary>
    double Now { get; }

    /// <summary>True when the clock follows the wall (a window); false when it steps per frame (tests, offline export).</summary>
    bool IsRealTime { get; }

    /// <summary>Blocks as the host needs to hold <paramref name="targetFrameRate"/>, then gives this frame's start in seconds.</summary>
    double BeginFrame(int targetFrameRate);
}
