/*
 * Rejects a channel count or rate of zero or less at construction, so the frame count and length
 * in seconds derived here never divide by zero.
 */
namespace Reelora.Engine.Audio;

/// <summary>Decoded sound: interleaved float samples in -1..1.</summary>
public sealed class AudioClip(string name, float[] samples, int channels, int sampleRate)
{
    public string Name { get; } = name;

    public float[] Samples { get; } = samples;

    public int Channels { get; } = channels > 0 ? channels : throw new ArgumentOutOfRangeException(nameof(channels));

    public int SampleRate { get; } = sampleRate > 0 ? sampleRate : throw new ArgumentOutOfRangeException(nameof(sampleRate));

    /// <summary>
    /// Integer division drops an incomplete last frame: 7 stereo samples give 3 frames.
    /// </summary>
    public int FrameCount => Samples.Length / Channels;

    public double Length => (double)FrameCount / SampleRate;
}
