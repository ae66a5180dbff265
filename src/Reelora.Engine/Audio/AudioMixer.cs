using System.Runtime.CompilerServices;
using Reelora.Engine.Core;

namespace Reelora.Engine.Audio;

/// <summary>
/// Mixes the playing audio sources into fixed-size buffers of interleaved float samples
/// (48 kHz stereo unless told otherwise), resampling each clip linearly to the output rate.
/// One source can be tapped: the tap gets a copy of that source's part of every buffer (silence
/// while it is not playing), and the source can be left out of what the output hears.
/// Everything runs on the thread that calls <see cref="MixBuffer"/> (the main loop), so sources
/// need no locking.
/// </summary>
public sealed class AudioMixer
{
    private readonly ConditionalWeakTable<AudioSource, object> _seen = new();
    private readonly List<AudioSource> _sources = new();
    private float[] _sourceBuffer;
    private AudioSource? _tapSource;
    private AudioTapHandler? _tapHandler;
    private float _outputGain = 1f;
    private float _appliedOutputGain = 1f;

    public AudioMixer(int sampleRate = 48000, int channels = 2, int bufferFrames = 1024)
    {
        SampleRate = sampleRate > 0 ? sampleRate : throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, "The output rate must be positive.");
        Channels = channels is 1 or 2 ? channels : throw new ArgumentOutOfRangeException(nameof(channels), channels, "The mixer outputs mono or stereo.");
        BufferFrames = bufferFrames > 0 ? bufferFrames : throw new ArgumentOutOfRangeException(nameof(bufferFrames), bufferFrames, "A buffer needs at least one frame.");
        _sourceBuffer = new float[BufferFrames * Channels];
    }

    public int SampleRate { get; }

    public int Channels { get; }

    /// <summary>Frames in each buffer the mixer makes.</summary>
    public int BufferFrames { get; }

    public int BufferSamples => BufferFrames * Channels;

    /// <summary>Frames mixed so far; the next buffer starts here.</summary>
    public long FramesMixed { get; private set; }

    /// <summary>
    /// The host clock's time that mixed frame 0 stands for, as the output paces the mix: frame f is
    /// the sound of <c>StartTime + f / SampleRate</c> (see <see cref="TimeOfFrame"/>). The output sets
    /// it; NaN until one has paced the mix.
    /// </summary>
    public double StartTime { get; set; } = double.NaN;

    /// <summary>The host clock's time of mixed frame <paramref name="frame"/>; NaN while no output paces the mix.</summary>
    public double TimeOfFrame(long frame) => StartTime + (double)frame / SampleRate;

    /// <summary>A fixed list of sources to mix (tools and tests); see <see cref="SceneSources"/> for a running scene's.</summary>
    public Func<IEnumerable<AudioSource>>? Sources { get; set; }

    /// <summary>The running scene's audio sources, which the host points at the active scene; those on inactive objects are not heard.</summary>
    public Func<ComponentSet<AudioSource>?>? SceneSources { get; set; }

    /// <summary>
    /// The gain on what the output plays, from 0 (silent) to 1; the tap's copy is not touched, so a
    /// recording keeps its sound while the device is quiet. A change is ramped over the next buffer,
    /// so muting never clicks.
    /// </summary>
    public float OutputGain
    {
        get => _outputGain;
        set => _outputGain = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    public AudioSource? TappedSource => _tapSource;

    /// <summary>Whether the tapped source is left out of the output's mix.</summary>
    public bool TapMutesSource { get; private set; }

    /// <summary>Taps one source (replacing any earlier tap): <paramref name="handler"/> gets its samples of every buffer.</summary>
    public void SetTap(AudioSource source, AudioTapHandler handler, bool muteSource)
    {
        _tapSource = source ?? throw new ArgumentNullException(nameof(source));
        _tapHandler = handler ?? throw new ArgumentNullException(nameof(handler));
        TapMutesSource = muteSource;
    }

    public void RemoveTap()
    {
        _tapSource = null;
        _tapHandler = null;
        TapMutesSource = false;
    }

    /// <summary>Mixes the next buffer into <paramref name="destination"/> (exactly <see cref="BufferSamples"/> long), advancing every playing source.</summary>
    public void MixBuffer(Span<float> destination)
    {
        if (destination.Length != BufferSamples)
        {
            throw new ArgumentException($"A mixer buffer holds {BufferSamples} samples, not {destination.Length}.", nameof(destination));
        }

        destination.Clear();
        _sources.Clear();
        if (SceneSources?.Invoke() is { } sceneSources)
        {
            foreach (var s in sceneSources)
            {
                if (!s.IsDestroyed && s.GameObject.ActiveInHierarchy)
                {
                    Gather(s);
                }
            }
        }

        if (Sources?.Invoke() is { } sources)
        {
            foreach (var s in sources)
            {
                Gather(s);
            }
        }

        foreach (var s in _sources)
        {
            MixSource(s, destination, 1f);
        }

        if (_tapSource is { } tapped)
        {
            var own = _sourceBuffer.AsSpan();
            own.Clear();
            if (tapped.IsPlaying && tapped.Clip is not null)
            {
                MixSource(tapped, own, 1f);
            }

            _tapHandler?.Invoke(own, FramesMixed);
            if (!TapMutesSource)
            {
                for (int i = 0; i < destination.Length; i++)
                {
                    destination[i] += own[i];
                }
            }
        }

        float from = _appliedOutputGain, to = _outputGain;
        _appliedOutputGain = to;
        for (int i = 0; i < destination.Length; i++)
        {
            float gain = from == to ? to : from + ((to - from) * (i / Channels + 1) / BufferFrames);
            destination[i] = Math.Clamp(destination[i] * gain, -1f, 1f);
        }

        FramesMixed += BufferFrames;
    }

    private void Gather(AudioSource s)
    {
        if (_seen.TryAdd(s, this) && s.PlayOnAwake && !s.IsPlaying)
        {
            s.Play();
        }

        if (s.IsPlaying && s.Clip is not null && s != _tapSource)
        {
            _sources.Add(s);
        }
    }

    /// <summary>Adds one source's next buffer of samples, resampled, to <paramref name="destination"/>.</summary>
    private void MixSource(AudioSource source, Span<float> destination, float gain)
    {
        var clip = source.Clip!;
        int frames = clip.FrameCount;
        if (frames == 0)
        {
            source.MarkFinished();
            return;
        }

        if (source.Starting)
        {
            // The mix runs behind the clock by up to a frame and a buffer, so the buffer after a
            // Play call stands for a time before it. Starting the clip there would sound it early by
            // however the frame fell on the buffers (a recording then loses the clip's first tens of
            // milliseconds, a different number each run): it starts at the time it was asked for.
            source.Starting = false;
            double lead = (source.PlayTime - TimeOfFrame(FramesMixed)) * SampleRate;
            source.LeadFrames = double.IsNaN(lead) || lead <= 0 ? 0 : (long)Math.Round(lead);
        }

        int first = (int)Math.Min(source.LeadFrames, BufferFrames);
        source.LeadFrames -= first;
        float volume = source.Mute ? 0f : source.Volume * gain;
        var samples = clip.Samples;
        int inCh = clip.Channels;
        double step = (double)clip.SampleRate / SampleRate;
        double pos = source.Position;
        for (int f = first; f < BufferFrames; f++)
        {
            if (pos >= frames)
            {
                if (!source.Loop)
                {
                    source.MarkFinished();
                    source.Position = 0;
                    return;
                }

                pos %= frames;
            }

            int i0 = (int)pos;
            float t = (float)(pos - i0);
            int i1 = i0 + 1;
            if (i1 >= frames)
            {
                // Past the last frame a looping clip continues from its start; others fade to the last value.
                i1 = source.Loop ? 0 : i0;
            }

            float left = Lerp(samples[i0 * inCh], samples[i1 * inCh], t);
            float right = inCh > 1 ? Lerp(samples[i0 * inCh + 1], samples[i1 * inCh + 1], t) : left;
            if (Channels == 2)
            {
                destination[f * 2] += left * volume;
                destination[f * 2 + 1] += right * volume;
            }
            else
            {
                destination[f] += (left + right) * 0.5f * volume;
            }

            pos += step;
        }

        source.Position = pos;
    }

    private static float Lerp(float a, float b, float t) => a + (b - a) * t;
}
