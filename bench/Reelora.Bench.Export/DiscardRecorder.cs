using Microsoft.Extensions.Logging;
using Reelora.Engine.Core;
using Reelora.Engine.Platform;
using Reelora.Engine.Recording;

namespace Reelora.Bench.Export;

/// <summary>The render-only run's recorder: the same clock as the host's, recordings that discard.</summary>
public sealed class DiscardRecorder(IFrameClock clock, ILogger log) : IMp4Recorder
{
    public DiscardRecording? Last { get; private set; }

    public RecordingClock CreateClock() => new(clock);

    public Mp4Recording Create(Mp4RecorderSettings settings, Func<string, string> getPath) =>
        Last = new DiscardRecording(settings, getPath(".mp4"), log);
}
