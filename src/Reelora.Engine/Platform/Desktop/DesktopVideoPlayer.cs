using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using Microsoft.Extensions.Logging;
using Reelora.Engine.Audio;
using Reelora.Engine.Hosting.Desktop;
using Reelora.Engine.Rendering;
using Reelora.Engine.Video;

namespace Reelora.Engine.Platform.Desktop;

/// <summary>
/// The desktop's video player: ffprobe reads the film's size, rate and frame count; one decoder
/// thread runs ffmpeg into raw RGBA frames (scaled to at most <see cref="MaxSide"/> pixels a
/// side) and keeps a few ready; the main thread shows the frame the clock has reached. A seek ends
/// the running ffmpeg and starts it again with an input seek at the new frame, so the decoder
/// thread carries on and only the frames from the key frame before the target are decoded. At the
/// end of the film the last frame stays on screen and the player counts as paused; Play then
/// starts over from the first frame. The sound is decoded once, in the background, into
/// <see cref="Sound"/> at the mixer's rate, and the key frames' places are read once (packets
/// only, nothing decoded), so a drag can show the nearest key frame at once (<see cref="ScrubTo"/>).
/// A decoder run that fails (ffmpeg cannot be started on a loaded machine) is tried again, and
/// then given up with the picture before kept, so a seek never leaves the player waiting for good.
/// </summary>
public sealed class DesktopVideoPlayer : IVideoPlayer
{
    private const int ReadyCapacity = 4;

    // Runs of one seek that may fail before the seek is given up.
    private const int RunAttempts = 3;

    private readonly ILogger _log;
    private readonly string _ffmpeg;
    private readonly string _ffprobe;
    private readonly int _soundRate;
    private readonly int _soundChannels;
    private readonly object _gate = new();
    private readonly Queue<(int Generation, long Index, byte[] Pixels)> _ready = new();
    private readonly ConcurrentBag<byte[]> _pool = new();
    private string? _source;
    private Task<VideoProbe>? _probing;
    private Task<AudioClip?>? _soundDecoding;
    private Task<long[]>? _keyFrameReading;
    private Thread? _decoder;
    private Process? _process;
    private volatile bool _disposed;
    private volatile int _decoderId;

    // Shared with the decoder thread under _gate.
    private int _generation;
    private long _requestedStart;
    private bool _runRequested;
    private int _endedGeneration = -1;
    private int _failedGeneration = -1;

    // Main thread only.
    private VideoProbe? _probe;
    private int _outWidth;
    private int _outHeight;
    private bool _playing;
    private bool _awaitingFrame;
    private bool _seekPending;
    private bool _sought;
    private long _shownFrame;
    private long _seekTarget;
    private double _clockBase = double.NaN;
    private long _baseFrame;
    private long[]? _keyFrames;
    private int _attempts;

    // The key frames as the decoder thread sees them: written once by the reader of the film open now.
    private long[]? _keyFramesShared;
    private int _filmVersion;

    public DesktopVideoPlayer(ILogger log, int sampleRate = 48000, int channels = 2, int maxSide = 1280, string ffmpeg = "ffmpeg", string ffprobe = "ffprobe")
    {
        _log = log ?? throw new ArgumentNullException(nameof(log));
        _soundRate = sampleRate;
        _soundChannels = channels;
        MaxSide = maxSide;
        _ffmpeg = ffmpeg;
        _ffprobe = ffprobe;
    }

    /// <summary>Longest side of the decoded picture; films are shown scaled, so bigger frames would only cost upload time.</summary>
    public int MaxSide { get; }

    public string? Source
    {
        get => _source;
        set
        {
            Close();
            _source = value;
            Error = null;
            if (string.IsNullOrEmpty(value))
            {
                return;
            }

            if (!File.Exists(value))
            {
                Fail($"The film is not there: {value}");
                return;
            }

            _probing = Task.Run(() => VideoProbe.Run(value, _ffprobe));
            _playing = true;
        }
    }

    public Texture2D? Texture { get; private set; }

    public int Width => _probe?.Width ?? 0;

    public int Height => _probe?.Height ?? 0;

    public double FrameRate => _probe?.FrameRate ?? 0;

    public long FrameCount => _probe?.FrameCount ?? 0;

    public long Frame => _awaitingFrame ? _seekTarget : _shownFrame;

    /// <summary>The texture holds the picture of <see cref="Frame"/> (false while a seek or the opening is on its way).</summary>
    public bool PictureReady => Texture is not null && !_awaitingFrame;

    public bool IsPlaying => _playing && Error is null;

    public string? Error { get; private set; }

    public AudioClip? Sound { get; private set; }

    /// <summary>Seconds into the film of the picture shown now.</summary>
    public double Position => FrameRate > 0 ? Frame / FrameRate : 0;

    public void Play()
    {
        if (_probe is not null && IsAtEnd())
        {
            SetFrame(0);
        }

        if (!_playing)
        {
            _playing = true;
            _clockBase = double.NaN;
            _baseFrame = Frame;
        }
    }

    public void Pause()
    {
        _playing = false;
        _clockBase = double.NaN;
    }

    public void Stop()
    {
        Pause();
        if (_probe is not null)
        {
            SetFrame(0);
        }
    }

    public void SetFrame(long frame)
    {
        if (_probe is null)
        {
            return;
        }

        long last = Math.Max(0, FrameCount - 1);
        frame = Math.Clamp(frame, 0, last);
        _seekTarget = frame;
        _clockBase = double.NaN;
        _sought = true;
        if (_awaitingFrame)
        {
            // A drag asks for a frame every step: the seek on its way finishes first, then the
            // latest one starts, so one ffmpeg runs at a time and the picture keeps following.
            _seekPending = true;
            return;
        }

        _awaitingFrame = true;
        RequestRun(frame);
    }

    /// <summary>The nearest key frame to <paramref name="frame"/> once the key frames are known; until then the exact frame.</summary>
    public void ScrubTo(long frame)
    {
        if (_probe is null)
        {
            return;
        }

        long target = NearestKeyFrame(Math.Clamp(frame, 0, Math.Max(0, FrameCount - 1)));
        if (target == _seekTarget && (_awaitingFrame || target == _shownFrame))
        {
            // Steps of a drag between two key frames ask for the same picture again.
            return;
        }

        SetFrame(target);
    }

    /// <summary>The key frame nearest to <paramref name="frame"/>; the frame itself while the key frames are not known.</summary>
    public long NearestKeyFrame(long frame)
    {
        if (_keyFrames is not { Length: > 0 } keys)
        {
            return frame;
        }

        int at = Array.BinarySearch(keys, frame);
        if (at >= 0)
        {
            return keys[at];
        }

        int after = ~at;
        if (after == 0)
        {
            return keys[0];
        }

        if (after == keys.Length)
        {
            return keys[^1];
        }

        return frame - keys[after - 1] <= keys[after] - frame ? keys[after - 1] : keys[after];
    }

    /// <summary>The key frames are known (a drag can show them).</summary>
    public bool KeyFramesKnown => _keyFrames is not null;

    public void Update(double now)
    {
        if (_disposed || Error is not null)
        {
            return;
        }

        if (_probe is null)
        {
            if (_probing is not { IsCompleted: true } probing)
            {
                return;
            }

            if (probing.IsFaulted)
            {
                Fail($"The film cannot be played: {probing.Exception!.GetBaseException().Message}");
                return;
            }

            Opened(probing.Result);
        }

        if (Sound is null && _soundDecoding is { IsCompletedSuccessfully: true } sound)
        {
            Sound = sound.Result;
        }

        if (_keyFrames is null && _keyFrameReading is { IsCompletedSuccessfully: true } keys)
        {
            _keyFrames = keys.Result;
        }

        long target = _playing && !_awaitingFrame && !double.IsNaN(_clockBase)
            ? _baseFrame + (long)Math.Floor((now - _clockBase) * FrameRate + 1e-6)
            : _shownFrame;
        byte[]? show = null;
        long showIndex = 0;
        lock (_gate)
        {
            while (_ready.TryPeek(out var next))
            {
                if (next.Generation != _generation)
                {
                    _pool.Add(_ready.Dequeue().Pixels);
                    continue;
                }

                if (!_awaitingFrame && next.Index > target)
                {
                    break;
                }

                _ready.Dequeue();
                if (show is not null)
                {
                    _pool.Add(show);
                }

                (show, showIndex) = (next.Pixels, next.Index);
                if (_awaitingFrame)
                {
                    _awaitingFrame = false;
                    break;
                }
            }

            // A run that ended without a frame (a count that promised more than the file holds) is not waited for.
            if (_awaitingFrame && show is null && _endedGeneration == _generation && _ready.Count == 0)
            {
                _awaitingFrame = false;
            }

            Monitor.PulseAll(_gate);
        }

        if (_awaitingFrame && show is null && _failedGeneration == _generation)
        {
            RunFailed();
        }

        if (_seekPending && !_awaitingFrame)
        {
            _seekPending = false;
            _awaitingFrame = true;
            RequestRun(_seekTarget);
        }

        if (show is not null)
        {
            _attempts = 0;
            Buffer.BlockCopy(show, 0, Texture!.Pixels, 0, show.Length);
            Texture.Apply();
            _pool.Add(show);
            _shownFrame = showIndex;
        }

        if (_sought && !_awaitingFrame && !_seekPending)
        {
            // The picture asked for is on screen (a drag's steps on the way are not told).
            _sought = false;
            _log.LogInformation("Showing frame {Frame} of {Frames} after a seek.", _shownFrame, FrameCount);
        }

        if (_playing && !_awaitingFrame && double.IsNaN(_clockBase))
        {
            // The clock starts with the picture on screen, so a seek or a resume never skips ahead.
            _clockBase = now;
            _baseFrame = _shownFrame;
        }

        if (_playing && IsAtEnd())
        {
            _playing = false;
        }
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        Close();
        _disposed = true;
        lock (_gate)
        {
            Monitor.PulseAll(_gate);
        }
    }

    private bool IsAtEnd()
    {
        if (_awaitingFrame)
        {
            return false;
        }

        lock (_gate)
        {
            return _endedGeneration == _generation && !_ready.Any(r => r.Generation == _generation);
        }
    }

    private void Opened(VideoProbe probe)
    {
        _probe = probe;
        double scale = Math.Min(1.0, MaxSide / (double)Math.Max(probe.Width, probe.Height));
        _outWidth = Math.Max(2, (int)Math.Round(probe.Width * scale / 2) * 2);
        _outHeight = Math.Max(2, (int)Math.Round(probe.Height * scale / 2) * 2);
        Texture = new Texture2D(_outWidth, _outHeight) { Name = "video:" + Path.GetFileName(_source), Readable = true };
        _log.LogInformation("Playing {File}: {Width} x {Height} at {Rate} fps, {Frames} frames.", _source, probe.Width, probe.Height,
            probe.FrameRate.ToString("0.##", CultureInfo.InvariantCulture), probe.FrameCount);
        string path = _source!;
        if (probe.HasAudio)
        {
            _soundDecoding = Task.Run(() => DecodeSound(path));
        }

        double rate = probe.FrameRate;
        int version = Volatile.Read(ref _filmVersion);
        _keyFrameReading = Task.Run(() => ReadKeyFrames(path, rate, version));

        int id = ++_decoderId;
        _decoder = new Thread(() => DecodeLoop(id)) { IsBackground = true, Name = "Video decoder" };
        _decoder.Start();
        _seekTarget = 0;
        _awaitingFrame = true;
        RequestRun(0);
    }

    private void RequestRun(long start)
    {
        lock (_gate)
        {
            _generation++;
            _requestedStart = start;
            _runRequested = true;
            while (_ready.Count > 0)
            {
                _pool.Add(_ready.Dequeue().Pixels);
            }

            KillProcess();
            Monitor.PulseAll(_gate);
        }
    }

    private void DecodeLoop(int id)
    {
        int frameBytes = _outWidth * _outHeight * 4;
        while (true)
        {
            int generation;
            long start;
            lock (_gate)
            {
                while (!_runRequested && !_disposed && _decoderId == id)
                {
                    Monitor.Wait(_gate);
                }

                if (_disposed || _decoderId != id)
                {
                    return;
                }

                _runRequested = false;
                generation = _generation;
                start = _requestedStart;
            }

            try
            {
                DecodeRun(generation, start, frameBytes);
            }
            catch (Exception e) when (e is IOException or InvalidOperationException or System.ComponentModel.Win32Exception)
            {
                _log.LogWarning("The video decoder stopped: {Message}", e.Message);
                lock (_gate)
                {
                    if (generation == _generation)
                    {
                        // The main thread waits for this run's frame: it must learn that none will come.
                        _failedGeneration = generation;
                    }
                }
            }
        }
    }

    private void DecodeRun(int generation, long start, int frameBytes)
    {
        // Half a frame early: ffmpeg keeps frames at or after the seek time, and rounding must not lose the one asked for.
        // A key frame is started from directly, a quarter frame late so that it is the key frame ffmpeg finds, with nothing decoded before it.
        bool atKey = start > 0 && IsKeyFrame(start);
        double seconds = atKey ? (start + 0.25) / FrameRate : Math.Max(0, (start - 0.5) / FrameRate);
        var arguments = new List<string> { "-nostdin", "-hide_banner", "-loglevel", "error" };
        if (atKey)
        {
            arguments.Add("-noaccurate_seek");
        }

        arguments.AddRange(
        [
            "-ss", seconds.ToString("0.######", CultureInfo.InvariantCulture), "-i", _source!,
            "-map", "0:v:0", "-an", "-sn", "-vf", $"scale={_outWidth}:{_outHeight}", "-pix_fmt", "rgba", "-f", "rawvideo", "pipe:1",
        ]);
        var process = ToolProcess.Start(_ffmpeg, arguments);
        var errors = process.StandardError.ReadToEndAsync();
        lock (_gate)
        {
            if (generation != _generation || _disposed)
            {
                Kill(process);
                process.Dispose();
                return;
            }

            _process = process;
        }

        var output = process.StandardOutput.BaseStream;
        long index = start;
        bool complete = false;
        try
        {
            while (true)
            {
                var buffer = _pool.TryTake(out var b) && b.Length == frameBytes ? b : new byte[frameBytes];
                int read = output.ReadAtLeast(buffer, frameBytes, throwOnEndOfStream: false);
                if (read < frameBytes)
                {
                    complete = true;
                    break;
                }

                lock (_gate)
                {
                    while (_ready.Count >= ReadyCapacity && generation == _generation && !_disposed)
                    {
                        Monitor.Wait(_gate);
                    }

                    if (generation != _generation || _disposed)
                    {
                        break;
                    }

                    _ready.Enqueue((generation, index++, buffer));
                }
            }
        }
        finally
        {
            lock (_gate)
            {
                if (_process == process)
                {
                    _process = null;
                }

                if (complete && generation == _generation)
                {
                    _endedGeneration = generation;
                }
            }

            Kill(process);
            bool current = complete && generation == _generation;
            string? source = _source;

            // The next run (a seek) need not wait for this ffmpeg to go.
            _ = Task.Run(() =>
            {
                process.WaitForExit();
                if (current && process.ExitCode != 0)
                {
                    _log.LogWarning("ffmpeg could not decode {File}: {Message}", source, errors.Result.Trim());
                }

                process.Dispose();
            });
        }
    }

    private bool IsKeyFrame(long frame) => Volatile.Read(ref _keyFramesShared) is { } keys && Array.BinarySearch(keys, frame) >= 0;

    private void RunFailed()
    {
        if (++_attempts < RunAttempts)
        {
            _log.LogInformation("Decoding from frame {Frame} is tried again.", _seekTarget);
            RequestRun(_seekTarget);
            return;
        }

        // The picture before stays; the next seek or Play starts afresh.
        _log.LogWarning("Frame {Frame} could not be decoded; the picture of frame {Shown} stays.", _seekTarget, _shownFrame);
        _attempts = 0;
        _awaitingFrame = false;
        _seekPending = false;
        _sought = false;
        _seekTarget = _shownFrame;
    }

    /// <summary>The key frames' numbers, from the packets' flags and times (nothing is decoded); empty when ffprobe cannot tell.</summary>
    private long[] ReadKeyFrames(string path, double rate, int version)
    {
        try
        {
            using var process = ToolProcess.Start(_ffprobe, ["-v", "error", "-select_streams", "v:0", "-show_entries", "packet=pts_time,flags", "-of", "csv=p=0", path]);
            var errors = process.StandardError.ReadToEndAsync();
            var keys = new List<double>();
            double first = double.NaN;
            while (process.StandardOutput.ReadLine() is { } line)
            {
                var parts = line.Split(',');
                if (parts.Length < 2 || !double.TryParse(parts[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var time))
                {
                    continue;
                }

                first = double.IsNaN(first) ? time : Math.Min(first, time);
                if (parts[1].StartsWith('K'))
                {
                    keys.Add(time);
                }
            }

            process.WaitForExit();
            if (process.ExitCode != 0)
            {
                _log.LogWarning("The film's key frames could not be read: {Message}", errors.Result.Trim());
                return [];
            }

            var frames = keys.Select(t => (long)Math.Round((t - first) * rate)).Distinct().Order().ToArray();
            if (Volatile.Read(ref _filmVersion) == version)
            {
                // A film opened since has its own; these would be another film's.
                Volatile.Write(ref _keyFramesShared, frames);
            }

            return frames;
        }
        catch (Exception e) when (e is IOException or InvalidOperationException or System.ComponentModel.Win32Exception)
        {
            _log.LogWarning("The film's key frames could not be read: {Message}", e.Message);
            return [];
        }
    }

    private AudioClip? DecodeSound(string path)
    {
        try
        {
            using var process = ToolProcess.Start(_ffmpeg, new[]
            {
                "-nostdin", "-hide_banner", "-loglevel", "error", "-i", path, "-map", "0:a:0", "-vn",
                "-ac", _soundChannels.ToString(CultureInfo.InvariantCulture), "-ar", _soundRate.ToString(CultureInfo.InvariantCulture), "-f", "f32le", "pipe:1",
            });
            var errors = process.StandardError.ReadToEndAsync();
            using var bytes = new MemoryStream();
            process.StandardOutput.BaseStream.CopyTo(bytes);
            process.WaitForExit();
            if (process.ExitCode != 0 || _disposed)
            {
                if (!_disposed)
                {
                    _log.LogWarning("The film's sound could not be decoded: {Message}", errors.Result.Trim());
                }

                return null;
            }

            var samples = new float[bytes.Length / 4];
            Buffer.BlockCopy(bytes.GetBuffer(), 0, samples, 0, samples.Length * 4);
            return new AudioClip("video-sound:" + Path.GetFileName(path), samples, _soundChannels, _soundRate);
        }
        catch (Exception e) when (e is IOException or InvalidOperationException or System.ComponentModel.Win32Exception)
        {
            _log.LogWarning("The film's sound could not be decoded: {Message}", e.Message);
            return null;
        }
    }

    private void Fail(string message)
    {
        Error = message;
        _playing = false;
        _log.LogWarning("{Message}", message);
    }

    private void Close()
    {
        lock (_gate)
        {
            _generation++;
            _runRequested = false;
            KillProcess();
            _ready.Clear();
            Monitor.PulseAll(_gate);
        }

        // A thread of the film before goes with it: it sees the new generation and waits, so end it.
        var old = _decoder;
        _decoder = null;
        if (old is not null)
        {
            lock (_gate)
            {
                _decoderId++;
                Monitor.PulseAll(_gate);
            }

            old.Join(2000);
        }

        _probe = null;
        _probing = null;
        _soundDecoding = null;
        _keyFrameReading = null;
        _keyFrames = null;
        Interlocked.Increment(ref _filmVersion);
        Volatile.Write(ref _keyFramesShared, null);
        _attempts = 0;
        Sound = null;
        Texture?.Dispose();
        Texture = null;
        _playing = false;
        _awaitingFrame = false;
        _seekPending = false;
        _sought = false;
        _shownFrame = 0;
        _endedGeneration = -1;
        _failedGeneration = -1;
    }

    private void KillProcess()
    {
        if (_process is { } p)
        {
            Kill(p);
            _process = null;
        }
    }

    private static void Kill(Process p)
    {
        try
        {
            if (!p.HasExited)
            {
                p.Kill();
            }
        }
        catch (InvalidOperationException)
        {
            // Already gone.
        }
    }
}
