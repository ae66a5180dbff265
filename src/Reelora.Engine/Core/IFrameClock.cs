namespace Reelora.Engine.Core;

/// <summary>
/// The one time source of a host. The frame loop, the audio output's pacing, the recorder's
/// stamps, screenshots and timed settings all read it, so a stepped clock makes a whole run
/// deterministic and a real one keeps everything in step with the wall.
/// </summary>
public interface IFrameClock
{
    /// <summary>Seconds on this clock now: for a stepped clock (or a real one held to steps), the current frame's start.</summary>
    double Now { get; }

    /// <summary>True when the clock follows the wall (a window); false when it steps per frame (tests, offline export).</summary>
    bool IsRealTime { get; }

    /// <summary>
    /// How far a clock held to steps has fallen behind the wall since the hold began: the time the
    /// run was slower than real time. 0 for a clock that never follows the wall, and while not held.
    /// </summary>
    double SecondsBehind { get; }

    /// <summary>Frames since the hold began that started too late to catch up with the wall (each made <see cref="SecondsBehind"/> grow).</summary>
    long LateFrames { get; }

    /// <summary>Blocks as the host needs to hold <paramref name="targetFrameRate"/>, then gives this frame's start in seconds.</summary>
    double BeginFrame(int targetFrameRate);

    /// <summary>
    /// Holds the clock to whole steps, as a film's frames need: until the hold is disposed, every
    /// frame starts exactly one interval of the target rate after the one before (a stepped clock
    /// does so anyway). A real clock still waits for the wall when it is ahead, but falls behind it
    /// rather than skipping time when the loop is slow. Holds nest.
    /// </summary>
    IDisposable HoldSteps();
}
