using Reelora.Engine.Recording;

namespace Reelora.Engine.Platform;

/// <summary>
/// The MP4 recorder: makes recordings of the main camera's picture and one audio source's sound.
/// The host registers one; <see cref="RecorderCameraInput"/> and <see cref="RecorderAudioInput"/>
/// feed a recording, both stamped by a clock from <see cref="CreateClock"/>.
/// </summary>
public interface IMp4Recorder
{
    /// <summary>A clock that starts now on the host's one time source; picture and sound are stamped by it.</summary>
    RecordingClock CreateClock();

    /// <summary>
    /// Starts a recording. It asks <paramref name="getPath"/> once (with ".mp4") for the film's path
    /// and writes beside it under a temporary name until the film is finished and checked.
    /// </summary>
    /// <exception cref="RecorderUnavailableException">The encoder is missing or would not start; nothing was written.</exception>
    Mp4Recording Create(Mp4RecorderSettings settings, Func<string, string> getPath);
}
