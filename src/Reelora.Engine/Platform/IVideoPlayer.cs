using Reelora.Engine.Audio;
using Reelora.Engine.Rendering;

namespace Reelora.Engine.Platform;

/// <summary>
/// The video player kind: plays one film file into a texture. Setting <see cref="Source"/> opens
/// the film and starts playback by itself; at the end the player holds on the last frame.
/// Decoding runs on the platform's own threads; <see cref="Update"/>, called once per frame on
/// the main thread, brings the picture due at that moment into <see cref="Texture"/>.
/// </summary>
public interface IVideoPlayer : IDisposable
{
    /// <summary>The film's file path; setting it opens the film and plays it from the start.</summary>
    string? Source { get; set; }

    /// <summary>The latest decoded picture; null until the first frame arrives.</summary>
    Texture2D? Texture { get; }

    /// <summary>Width and height of the film as stored (0 until known).</summary>
    int Width { get; }

    int Height { get; }

    /// <summary>Frames per second of the film (0 until known).</summary>
    double FrameRate { get; }

    /// <summary>The number of frames in the film; 0 while not known.</summary>
    long FrameCount { get; }

    /// <summary>The frame shown now, or the frame a seek is on its way to.</summary>
    long Frame { get; }

    bool IsPlaying { get; }

    /// <summary>The film's sound, decoded for the engine's mixer; null while not (yet) known or when the film is silent.</summary>
    AudioClip? Sound { get; }

    /// <summary>Why the film cannot be played (missing or unreadable); null while all is well.</summary>
    string? Error { get; }

    void Play();

    void Pause();

    /// <summary>Stops playback and goes back to the first frame.</summary>
    void Stop();

    /// <summary>Jumps to a frame, held within the film; the decoder carries on from there.</summary>
    void SetFrame(long frame);

    /// <summary>
    /// Shows a picture near <paramref name="frame"/> as soon as it can, for a drag along the seek
    /// bar: the nearest key frame, which needs no frames decoded before it. The exact frame comes
    /// with a <see cref="SetFrame"/> when the drag ends. A player that knows no key frames seeks exactly.
    /// </summary>
    void ScrubTo(long frame) => SetFrame(frame);

    /// <summary>Advances the picture to what is due at <paramref name="now"/> (the host clock's seconds).</summary>
    void Update(double now);
}
