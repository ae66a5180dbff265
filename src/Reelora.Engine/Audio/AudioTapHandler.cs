namespace Reelora.Engine.Audio;

/// <summary>
/// Receives one mixer buffer of the tapped source: interleaved samples at the mixer's rate and
/// channel count, and the mixer frame the buffer starts at. The span is only valid during the call.
/// </summary>
public delegate void AudioTapHandler(ReadOnlySpan<float> samples, long startFrame);
