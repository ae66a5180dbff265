using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;
using Reelora.Engine.Core;
using Reelora.Engine.Recording;

namespace Reelora.Engine.Platform.Headless;

/// <summary>
/// The recorder of the headless host: no encoder; each recording counts its frames and sound and
/// writes a small <see cref="HeadlessFilm"/> file by the same file rules as a real film. Tests can make
/// the next start or finish fail.
/// </summary>
public sealed class HeadlessMp4Recorder(IFrameClock clock, ILogger? log = null) : IMp4Recorder
{
    private readonly ILogger _log = log ?? NullLogger.Instance;

    /// <summary>When set, every start fails with this reason (the encoder missing).</summary>
    public string? FailStart { get; set; }

    /// <summary>When set, every finish fails with this reason after the film was written (a check that finds it broken).</summary>
    public string? FailFinish { get; set; }

    /// <summary>When set, a finish waits for it before the film is written (a slow encoder), so tests can act while it is pending.</summary>
    public ManualResetEventSlim? HoldFinish { get; set; }

    /// <summary>Recordings made so far.</summary>
    public int Created { get; private set; }

    /// <summary>The last recording made, for tests to look at.</summary>
    public Mp4Recording? Last { get; private set; }

    public RecordingClock CreateClock() => new(clock);

    public Mp4Recording Create(Mp4RecorderSettings settings, Func<string, string> getPath)
    {
        ArgumentNullException.ThrowIfNull(getPath);
        if (FailStart is { } why)
        {
            throw new RecorderUnavailableException(why);
        }

        Created++;
        return Last = new HeadlessRecording(settings, getPath(".mp4"), _log, () => FailFinish, () => HoldFinish);
    }
}
