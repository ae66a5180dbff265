using Reelora.Engine.Core;

namespace Reelora.Engine.Audio;

/// <summary>Plays one clip; the engine's mixer reads it. Play always starts from the beginning.</summary>
public sealed class AudioSource : Component
{
    public AudioClip? Clip { get; set; }

    public bool Loop { get; set; }

    public float Volume { get; set; } = 1f;

    public bool Mute { get; set; }

    public bool PlayOnAwake { get; set; }

    public bool IsPlaying { get; internal set; }

    /// <summary>Playback position in source frames (the mixer advances it).</summary>
    public double Position { get; set; }

    public void Play()
    {
        Position = 0;
        IsPlaying = Clip is not null;
    }

    public void Stop()
    {
        IsPlaying = false;
        Position = 0;
    }

    /// <summary>Called by the mixer when a non-looping clip ran out.</summary>
    public void MarkFinished() => IsPlaying = false;
}
