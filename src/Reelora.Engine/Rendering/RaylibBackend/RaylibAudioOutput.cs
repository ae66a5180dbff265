using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Microsoft.Extensions.Logging;
using Raylib_cs;
using Reelora.Engine.Audio;
using RL = Raylib_cs.Raylib;

namespace Reelora.Engine.Rendering.RaylibBackend;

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

    private static readonly object AlsaLock = new();
    private static readonly List<string> AlsaFunctions = new();
    private static bool _alsaQuiet;
    private static int _alsaMessages;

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
    /// ALSA's own error printing is replaced by a count, which goes to <paramref name="log"/> in one line.
    /// </summary>
    public static RaylibAudioOutput? TryOpen(AudioMixer mixer, Func<double> clock, int mixesPerUpdate = 2, ILogger? log = null)
    {
        QuietAlsa();
        int before = Volatile.Read(ref _alsaMessages);
        RL.InitAudioDevice();
        ReportAlsa(log, before);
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

        mixer.StartTime = _start;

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

    /// <summary>Messages ALSA reported since the process started; they are counted, not printed.</summary>
    public static int AlsaMessages => Volatile.Read(ref _alsaMessages);

    /// <summary>
    /// Replaces ALSA's error printer. On a machine without a sound card, opening the device makes
    /// libasound print some thirty lines to stderr while it tries each PCM in turn, before raylib
    /// reports the failure itself; they say nothing that the null output's log line does not.
    /// </summary>
    private static void QuietAlsa()
    {
        if (_alsaQuiet || !OperatingSystem.IsLinux())
        {
            return;
        }

        _alsaQuiet = true;
        // The same soname raylib links, so this is the one libasound the process has; it stays loaded.
        if (NativeLibrary.TryLoad("libasound.so.2", out var alsa)
            && NativeLibrary.TryGetExport(alsa, "snd_lib_error_set_handler", out var setHandler))
        {
            var set = (delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<byte*, int, byte*, int, byte*, void>, int>)setHandler;
            set(&CountAlsaMessage);
        }
    }

    // ALSA's handler is variadic (printf-style arguments follow fmt); the trailing arguments are
    // never read, which the C calling conventions of Linux allow.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void CountAlsaMessage(byte* file, int line, byte* function, int err, byte* fmt)
    {
        Interlocked.Increment(ref _alsaMessages);
        string? name = function is null ? null : Marshal.PtrToStringUTF8((nint)function);
        lock (AlsaLock)
        {
            if (name is not null && AlsaFunctions.Count < 4 && !AlsaFunctions.Contains(name))
            {
                AlsaFunctions.Add(name);
            }
        }
    }

    private static void ReportAlsa(ILogger? log, int before)
    {
        int count = Volatile.Read(ref _alsaMessages) - before;
        if (log is null || count == 0)
        {
            return;
        }

        string where;
        lock (AlsaLock)
        {
            where = string.Join(", ", AlsaFunctions);
            AlsaFunctions.Clear();
        }

        log.LogInformation("ALSA reported {Count} errors while the sound device was opened (first in {Functions}); they are not printed.", count, where);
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
