namespace Reelora.Engine.Audio;

/// <summary>
/// An output with no device: it asks for buffers at the pace of a clock (real time on a machine
/// without a sound card, the game's stepped time in the headless host), so a tap still gets every
/// buffer at the right rate.
/// </summary>
public sealed class NullAudioOutput(Func<double> clock) : IAudioOutput
{
    /// <summary>Catch-up bound after a stall (a paused debugger), so one pump cannot run away.</summary>
    private const double MaxCatchUpSeconds = 10;

    private readonly Func<double> _clock = clock;
    private double _start = double.NaN;
    private float[]? _buffer;

    public string Name => "null";

    public void Pump(AudioMixer mixer)
    {
        double now = _clock();
        if (double.IsNaN(_start))
        {
            _start = now - (double)mixer.FramesMixed / mixer.SampleRate;
        }

        long due = (long)Math.Floor((now - _start) * mixer.SampleRate);
        long behind = due - mixer.FramesMixed;
        long maxFrames = (long)(MaxCatchUpSeconds * mixer.SampleRate);
        if (behind > maxFrames)
        {
            // Drop the stalled stretch rather than mixing it all at once.
            _start += (double)(behind - maxFrames) / mixer.SampleRate;
            due = (long)Math.Floor((now - _start) * mixer.SampleRate);
        }

        mixer.StartTime = _start;

        _buffer ??= new float[mixer.BufferSamples];
        while (mixer.FramesMixed + mixer.BufferFrames <= due)
        {
            mixer.MixBuffer(_buffer);
        }
    }

    public void Dispose()
    {
    }
}
