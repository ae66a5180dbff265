using Reelora.Engine.Audio;

namespace Reelora.Engine.Recording;

/// <summary>
/// Feeds a recording with one audio source's sound: it taps the source in the mixer, which hands
/// over a copy of the source's part of every buffer (silence while it is not playing), and with
/// mute on the source is then left out of what the device plays. The mixer is paced by the host's
/// clock, so the sound follows the recording clock once its start is lined up: the first buffer
/// the tap gets was mixed for a time before the recording started (up to a frame and a buffer
/// before it: the mix runs once a frame, in whole buffers), so the samples before the clock's zero
/// are left out (or silence stands in for a gap), and the film's first sample is the sound of its
/// first picture's time. Releasing it removes the tap.
/// </summary>
public sealed class RecorderAudioInput : IDisposable
{
    private readonly AudioMixer _mixer;
    private readonly Mp4Recording _recording;
    private readonly AudioSource _source;
    private readonly RecordingClock _clock;
    private float[] _silence = [];
    private float[] _scaled = [];
    private float _gain = 1f;
    private float _appliedGain = 1f;
    private bool _lined;
    private bool _disposed;

    public RecorderAudioInput(AudioMixer mixer, Mp4Recording recording, RecordingClock clock, AudioSource source, bool mute)
    {
        _mixer = mixer ?? throw new ArgumentNullException(nameof(mixer));
        _recording = recording ?? throw new ArgumentNullException(nameof(recording));
        _clock = clock ?? throw new ArgumentNullException(nameof(clock));
        _source = source ?? throw new ArgumentNullException(nameof(source));
        if (mixer.SampleRate != recording.Settings.SampleRate || mixer.Channels != recording.Settings.Channels)
        {
            throw new ArgumentException($"The recording takes {recording.Settings.SampleRate} Hz x {recording.Settings.Channels}, but the mixer outputs {mixer.SampleRate} Hz x {mixer.Channels}.", nameof(recording));
        }

        mixer.SetTap(source, OnBuffer, mute);
    }

    /// <summary>Sound buffers handed to the recording so far.</summary>
    public long Buffers { get; private set; }

    /// <summary>
    /// The gain on what is recorded, from 0 (silence) to 1 (the source as it plays); what the device
    /// plays is not touched. A change is ramped over the next buffer, so a fade never clicks.
    /// </summary>
    public float Gain
    {
        get => Volatile.Read(ref _gain);
        set => Volatile.Write(ref _gain, float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f));
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        if (ReferenceEquals(_mixer.TappedSource, _source))
        {
            _mixer.RemoveTap();
        }
    }

    private void OnBuffer(ReadOnlySpan<float> samples, long startFrame)
    {
        if (_disposed)
        {
            return;
        }

        Buffers++;
        if (!_lined)
        {
            samples = LineUp(samples, startFrame);
            if (samples.IsEmpty)
            {
                return;
            }
        }

        _recording.AddSamples(Scaled(samples));
    }

    /// <summary>The samples at the gain, ramped from the gain of the buffer before; as they are at a gain of 1.</summary>
    private ReadOnlySpan<float> Scaled(ReadOnlySpan<float> samples)
    {
        float from = _appliedGain;
        float to = Gain;
        _appliedGain = to;
        if (from == 1f && to == 1f)
        {
            return samples;
        }

        if (_scaled.Length < samples.Length)
        {
            _scaled = new float[samples.Length];
        }

        int channels = _mixer.Channels;
        int frames = samples.Length / channels;
        for (int f = 0; f < frames; f++)
        {
            float gain = from + ((to - from) * (f + 1) / frames);
            for (int c = 0; c < channels; c++)
            {
                int i = (f * channels) + c;
                _scaled[i] = samples[i] * gain;
            }
        }

        return _scaled.AsSpan(0, samples.Length);
    }

    /// <summary>Cuts the part of a buffer from before the clock's zero, or puts silence before a buffer that starts after it.</summary>
    private ReadOnlySpan<float> LineUp(ReadOnlySpan<float> samples, long startFrame)
    {
        double bufferStart = _mixer.TimeOfFrame(startFrame);
        int channels = _mixer.Channels;
        if (double.IsNaN(bufferStart))
        {
            // No output paces the mix (a tool mixing by hand): buffers are taken as they come.
            _lined = true;
            return samples;
        }

        long early = (long)Math.Round((_clock.Start - bufferStart) * _mixer.SampleRate);
        int frames = samples.Length / channels;
        if (early >= frames)
        {
            return [];
        }

        _lined = true;
        if (early >= 0)
        {
            return samples[(int)(early * channels)..];
        }

        // The mix had not reached the clock's zero yet: the gap is silence (a second at most, in case the clocks disagree wildly).
        long gap = Math.Min(-early, _mixer.SampleRate) * channels;
        if (_silence.Length < gap)
        {
            _silence = new float[gap];
        }

        _recording.AddSamples(_silence.AsSpan(0, (int)gap));
        return samples;
    }
}
