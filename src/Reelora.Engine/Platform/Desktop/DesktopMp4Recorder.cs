using Microsoft.Extensions.Logging;
using Reelora.Engine.Core;
using Reelora.Engine.Hosting.Desktop;
using Reelora.Engine.Recording;

namespace Reelora.Engine.Platform.Desktop;

/// <summary>
/// The desktop's recorder: each recording runs an ffmpeg process fed through pipes and is checked
/// with ffprobe before it replaces the previous film. Both programs are looked up on the PATH when a
/// recording starts, so installing them later needs no restart. On a stepped clock (an offline
/// export) a recording whose settings name no encoder preset gets the cheaper offline one. A
/// recording whose settings name no frame layout takes YUV 4:2:0 frames where
/// <see cref="ConvertsToYuv420"/> says the renderer converts them, RGBA otherwise.
/// </summary>
public sealed class DesktopMp4Recorder(IFrameClock clock, ILogger log, string ffmpeg = "ffmpeg", string ffprobe = "ffprobe") : IMp4Recorder
{
    /// <summary>Whether the renderer converts a picture of this size to YUV 4:2:0 (null: none does, frames are RGBA).</summary>
    public Func<int, int, bool>? ConvertsToYuv420 { get; init; }

    public RecordingClock CreateClock() => new(clock);

    public Mp4Recording Create(Mp4RecorderSettings settings, Func<string, string> getPath)
    {
        ArgumentNullException.ThrowIfNull(getPath);
        string encoder = Locate(ffmpeg) ?? throw new RecorderUnavailableException($"The video encoder '{ffmpeg}' is not installed (not found on the PATH); films cannot be recorded. Install ffmpeg (scripts/setup.sh does).");
        string probe = Locate(ffprobe) ?? throw new RecorderUnavailableException($"'{ffprobe}' is not installed (not found on the PATH); finished films cannot be checked. Install ffmpeg (scripts/setup.sh does).");
        if (settings.EncoderPreset is null && !clock.IsRealTime)
        {
            settings = settings with { EncoderPreset = FfmpegRecording.OfflinePreset };
        }

        if (settings.Pixels is null)
        {
            settings = settings with { Pixels = ConvertsToYuv420?.Invoke(settings.Width, settings.Height) == true ? FramePixels.Yuv420 : FramePixels.Rgba };
        }

        return new FfmpegRecording(settings, getPath(".mp4"), encoder, probe, log);
    }

    private static string? Locate(string program) =>
        Path.IsPathRooted(program) ? (File.Exists(program) ? program : null) : ExecutableSearch.Find(program);
}
