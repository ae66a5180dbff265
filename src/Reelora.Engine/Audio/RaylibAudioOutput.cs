using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Reelora.Engine.Audio;

/// <summary>
/// Feeds the mix to the sound device through a raylib audio stream of 32-bit float samples.
/// The stream holds two device buffers; whenever one was played it is refilled on the main loop.
/// The mix is also held to the real clock (at most the stream's two buffers ahead), so a device
/// that swallows samples faster than it plays them cannot rush the tap.
/// </summary>
public sealed unsafe class RaylibAudioOutput : IAudioOutput
{
    private readonly AudioStream _stream;
    private readonly float[] _deviceBuffer;
    private readonly float[] _mixBuffer;
    private readonly int _mixesPerUpdate;
    private readonly Func<double> _clock;
    private double _start = double.NaN;
    private bool _disposed;

    private RaylibAudioOutput(AudioStream stream, AudioMixer mixer, int mixesPerUpdate, Func<double> clock)
    {
        _stream = stream;
        _clock = clock;
        _mixesPerUpdate = mixesPerUpdate;
        _mixBuffer = new float[mixer.BufferSamples];
        _deviceBuffer = new float[mixer.BufferSamples * mixesPerUpdate];
    }

    public string Name => "device";

    /// <summary>
    /// Opens the sound device; null when there is none (a machine without a sound card, Xvfb).
    /// Each device buffer holds <paramref name="mixesPerUpdate"/> mixer buffers, enough to ride out a slow frame.
    /// </summary>
    public static RaylibAudioOutput? TryOpen(AudioMixer mixer, Func<double> clock, int mixesPerUpdate = 2)
    {
        RL.InitAudioDevice();
        if (!RL.IsAudioDeviceReady())
        {
            return null;
        }

        RL.SetAudioStreamBufferSizeDefault(mixer.BufferFrames * mixesPerUpdate);
        var stream = RL.LoadAudioStream((uint)mixer.SampleRate, 32, (uint)mixer.Channels);
        if (!RL.IsAudioStreamValid(stream))
        {
            RL.CloseAudioDevice();
            return null;
        }

        RL.PlayAudioStream(stream);
        return new RaylibAudioOutput(stream, mixer, mixesPerUpdate, clock);
    }

    public void Pump(AudioMixer mixer)
    {
        double now = _clock();
        if (double.IsNaN(_start))
        {
            _start = now - (double)mixer.FramesMixed / mixer.SampleRate;
        }

        long limit = (long)((now - _start) * mixer.SampleRate) + 2L * _deviceBuffer.Length / mixer.Channels;
        while (!_disposed && mixer.FramesMixed + _deviceBuffer.Length / mixer.Channels <= limit && RL.IsAudioStreamProcessed(_stream))
        {
            for (int i = 0; i < _mixesPerUpdate; i++)
            {
                mixer.MixBuffer(_mixBuffer);
                _mixBuffer.CopyTo(_deviceBuffer, i * _mixBuffer.Length);
            }

            fixed (float* p = _deviceBuffer)
            {
                RL.UpdateAudioStream(_stream, p, _deviceBuffer.Length / mixer.Channels);
            }
        }
    }

    public void Dispose()
    {
        if (!_disposed)
        {
            _disposed = true;
            RL.UnloadAudioStream(_stream);
            RL.CloseAudioDevice();
        }
    }
}
