using Reelora.Engine.Audio;

namespace Reelora.Engine.Recording;

/// <summary>
/// Feeds a recording with one audio source's sound: it taps the source in the mixer, which hands
/// over a copy of the source's part of every buffer (silence while it is not playing), and with
/// mute on the source is then left out of what the device plays. The mixer is paced by the host's
/// clock, so buffer n of the recording is the sound of the recording clock's n-th buffer time.
/// Releasing it removes the tap.
/// </summary>
public sealed class RecorderAudioInput : IDisposable
{
    private readonly AudioMixer _mixer;
    private readonly Mp4Recording _recording;
    private readonly AudioSource _source;
    private bool _disposed;

    public RecorderAudioInput(AudioMixer mixer, Mp4Recording recording, RecordingClock clock, AudioSource source, bool mute)
    {
        _mixer = mixer ?? throw new ArgumentNullException(nameof(mixer));
        _recording = recording ?? throw new ArgumentNullException(nameof(recording));
        ArgumentNullException.ThrowIfNull(clock);
        _source = source ?? throw new ArgumentNullException(nameof(source));
        if (mixer.SampleRate != recording.Settings.SampleRate || mixer.Channels != recording.Settings.Channels)
        {
            throw new ArgumentException($"The recording takes {recording.Settings.SampleRate} Hz x {recording.Settings.Channels}, but the mixer outputs {mixer.SampleRate} Hz x {mixer.Channels}.", nameof(recording));
        }

        mixer.SetTap(source, OnBuffer, mute);
    }

    /// <summary>Sound buffers handed to the recording so far.</summary>
    public long Buffers { get; private set; }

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
        _recording.AddSamples(samples);
    }
}
