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

    /// <summary>The host clock's time <see cref="Play"/> was called at (NaN off a running game); the mixer starts the clip there.</summary>
    internal double PlayTime { get; private set; } = double.NaN;

    /// <summary>Set by <see cref="Play"/> until the mixer has placed the clip's start in its buffers.</summary>
    internal bool Starting { get; set; }

    /// <summary>Frames of silence still due before the clip's first sample (the rest of the way to <see cref="PlayTime"/>).</summary>
    internal long LeadFrames { get; set; }

    public void Play()
    {
        Position = 0;
        IsPlaying = Clip is not null;
        PlayTime = Game?.ClockNow ?? double.NaN;
        Starting = true;
        LeadFrames = 0;
    }

    public void Stop()
    {
        IsPlaying = false;
        Position = 0;
        Starting = false;
        LeadFrames = 0;
    }

    /// <summary>Called by the mixer when a non-looping clip ran out.</summary>
    public void MarkFinished() => IsPlaying = false;
}
