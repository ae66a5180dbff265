using System.Diagnostics;
using System.Globalization;
using System.IO.Pipes;
using System.Runtime.InteropServices;
using Microsoft.Extensions.Logging;
using Reelora.Engine.Hosting.Desktop;
using Reelora.Engine.Rendering;

namespace Reelora.Engine.Recording;

/// <summary>
/// A recording encoded by an ffmpeg process: raw frames on its standard input (YUV 4:2:0 converted on
/// the GPU, taken as they are; or RGBA with rows as the GL keeps them, flipped and converted by
/// ffmpeg), raw float sound on a second pipe, H.264 (yuv420p) and AAC out into an MP4 with its index
/// at the front. Both pipes are enlarged to 1 MB: at the default 64 KB a 1080 x 1920 RGBA frame takes
/// over a hundred writes and the encoder waits on them.
/// </summary>
internal sealed partial class FfmpegRecording : Mp4Recording
{
    /// <summary>x264's speed preset: the fastest that still looks clean at the film's bitrate, and kept 30 fps live on about two cores here.</summary>
    public const string Preset = "veryfast";

    /// <summary>
    /// The preset of an offline export: a third less encoder CPU than <see cref="Preset"/>, which an
    /// export renders with instead; about 1.5 dB less PSNR at the film's bitrate (bench/README.md, "Export").
    /// </summary>
    public const string OfflinePreset = "superfast";

    /// <summary>
    /// x264's threads: on its own it takes one and a half per core, each with frames of its own (ffmpeg
    /// near 800 MB at 1080 x 1920 here); four kept 30 fps live at 370 MB (bench/README.md).
    /// </summary>
    public const int EncoderThreads = 4;

    private const int PipeBytes = 1 << 20;
    private const int FSetPipeSize = 1031;
    private const int FSetFd = 2;
    private const int FdCloExec = 1;
    private static readonly TimeSpan FinishTimeout = TimeSpan.FromMinutes(2);

    private readonly Process _process;
    private readonly Stream _video;
    private readonly AnonymousPipeServerStream _audio;
    private readonly Queue<string> _errors = new();
    private readonly string _ffprobe;

    public FfmpegRecording(Mp4RecorderSettings settings, string path, string ffmpeg, string ffprobe, ILogger log)
        : base(settings, path, log)
    {
        _ffprobe = ffprobe;
        _audio = new AnonymousPipeServerStream(PipeDirection.Out, HandleInheritability.Inheritable, PipeBytes);
        // Only the read end is for ffmpeg; were the write end inherited too, its sound would never end.
        _ = Fcntl((int)_audio.SafePipeHandle.DangerousGetHandle(), FSetFd, FdCloExec);
        string audioFd = _audio.GetClientHandleAsString();
        var info = new ProcessStartInfo(ffmpeg)
        {
            UseShellExecute = false,
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var a in Arguments(settings, "pipe:" + audioFd, TempPath))
        {
            info.ArgumentList.Add(a);
        }

        try
        {
            _process = Process.Start(info) ?? throw new RecorderUnavailableException($"{ffmpeg} did not start.");
        }
        catch (System.ComponentModel.Win32Exception ex)
        {
            _audio.Dispose();
            AbandonStart();
            throw new RecorderUnavailableException($"The video encoder '{ffmpeg}' could not be started: {ex.Message}", ex);
        }
        finally
        {
            _audio.DisposeLocalCopyOfClientHandle();
        }

        _process.ErrorDataReceived += (_, e) => KeepError(e.Data);
        _process.OutputDataReceived += (_, _) => { };
        _process.BeginErrorReadLine();
        _process.BeginOutputReadLine();
        _video = _process.StandardInput.BaseStream;
        Enlarge(_video is PipeStream pipe ? pipe.SafePipeHandle.DangerousGetHandle() : -1, "picture");
        Enlarge(_audio.SafePipeHandle.DangerousGetHandle(), "sound");
        log.LogInformation("Recording {Width} x {Height} at {Rate} fps with ffmpeg (pid {Pid}, x264 {Preset}, {Pixels} frames) into {Temp}.", settings.Width, settings.Height, settings.FrameRate, _process.Id, settings.EncoderPreset ?? Preset, settings.Pixels == FramePixels.Yuv420 ? "YUV 4:2:0" : "RGBA", TempPath);
    }

    public override PixelRows FrameRows => PixelRows.BottomFirst;

    /// <summary>
    /// The film's colour tags, true for both kinds of input: BT.709 primaries and coefficients (the
    /// picture is rendered for an sRGB screen, whose primaries are BT.709's), limited range, and the
    /// sRGB transfer curve the shaders encode with. Players that read them decode the film as it was
    /// made; an untagged HD film is guessed at, and ffmpeg's guess (BT.601) differs from most players'.
    /// </summary>
    public static IReadOnlyList<string> ColourTags { get; } =
        ["-colorspace", "bt709", "-color_primaries", "bt709", "-color_trc", "iec61966-2-1", "-color_range", "tv"];

    /// <summary>ffmpeg's command line for a recording: two raw inputs, one MP4 out.</summary>
    /// <remarks>
    /// The picture input's queue holds raw frames of 8.3 MB each (3.1 MB as YUV): a handful, or ffmpeg
    /// alone grows past half a gigabyte. RGBA frames are flipped and converted to BT.709 here, as the
    /// GPU converts YUV frames, so a film does not change its colours with its input. Raw inputs need no probing; probed, the picture pipe stood still for a second
    /// at the start (measured), longer than the frame buffers last.
    /// The sound is AAC at 256 kb/s without perceptual noise substitution: at 192 kb/s with it, the
    /// encoder put noise of its own in place of the drums' noisy bands and lifted the theme tunes'
    /// true peaks by up to 2.3 dB (over 0 dBTP from tunes levelled to -2.5); as set here, by 1 dB at most.
    /// </remarks>
    public static IReadOnlyList<string> Arguments(Mp4RecorderSettings s, string audioInput, string output)
    {
        ArgumentNullException.ThrowIfNull(s);
        var c = CultureInfo.InvariantCulture;
        // The MP4 muxer writes its own name into the encoder tag whatever it is given, so what made
        // the film goes into the comment tag.
        string[] tags = s.Comment is { Length: > 0 } comment ? ["-metadata", "comment=" + comment] : [];
        bool yuv = s.Pixels == FramePixels.Yuv420;
        string[] convert = yuv ? [] : ["-vf", "vflip,scale=out_color_matrix=bt709:out_range=tv"];
        return
        [
            "-hide_banner", "-nostats", "-loglevel", "error",
            "-probesize", "32", "-analyzeduration", "0", "-f", "rawvideo", "-pix_fmt", yuv ? "yuv420p" : "rgba", "-s", $"{s.Width}x{s.Height}", "-framerate", s.FrameRate.ToString(c), "-thread_queue_size", "8", "-i", "pipe:0",
            "-probesize", "32", "-analyzeduration", "0", "-f", "f32le", "-ar", s.SampleRate.ToString(c), "-ac", s.Channels.ToString(c), "-thread_queue_size", "1024", "-i", audioInput,
            "-map", "0:v:0", "-map", "1:a:0",
            .. convert,
            "-c:v", "libx264", "-preset", s.EncoderPreset ?? Preset, "-threads", EncoderThreads.ToString(c), "-pix_fmt", "yuv420p",
            .. ColourTags,
            "-b:v", s.VideoBitrate.ToString(c), "-maxrate", s.VideoBitrate.ToString(c), "-bufsize", (2L * s.VideoBitrate).ToString(c),
            "-g", s.KeyFrameFrames.ToString(c), "-keyint_min", s.KeyFrameFrames.ToString(c), "-sc_threshold", "0",
            "-c:a", "aac", "-b:a", "256k", "-aac_pns", "0",
            .. tags,
            "-movflags", "+faststart", "-f", "mp4", "-y", output,
        ];
    }

    protected override void WriteFrame(byte[] frame, int copies)
    {
        for (int i = 0; i < copies; i++)
        {
            _video.Write(frame, 0, Settings.FrameBytes);
        }
    }

    protected override void WriteSamples(float[] samples, int count) =>
        _audio.Write(MemoryMarshal.AsBytes(samples.AsSpan(0, count)));

    protected override async Task CompleteAsync()
    {
        CloseInputs();
        using var timeout = new CancellationTokenSource(FinishTimeout);
        try
        {
            await _process.WaitForExitAsync(timeout.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
            throw new IOException($"ffmpeg did not finish the film within {FinishTimeout.TotalSeconds} s.");
        }

        if (_process.ExitCode != 0)
        {
            throw new IOException($"ffmpeg ended with code {_process.ExitCode}: {ErrorTail()}");
        }
    }

    protected override async Task CheckAsync(string file)
    {
        string output;
        try
        {
            using var probe = ToolProcess.Start(_ffprobe, ["-v", "error", "-show_entries", "stream=codec_type", "-of", "csv=p=0", file]);
            var read = probe.StandardOutput.ReadToEndAsync();
            var errors = probe.StandardError.ReadToEndAsync();
            await probe.WaitForExitAsync().ConfigureAwait(false);
            output = await read.ConfigureAwait(false);
            if (probe.ExitCode != 0)
            {
                throw new IOException($"ffprobe refused the film: {(await errors.ConfigureAwait(false)).Trim()}");
            }
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            throw new IOException($"The film could not be checked: '{_ffprobe}' would not start ({ex.Message}).", ex);
        }

        var kinds = output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        if (!kinds.Contains("video") || !kinds.Contains("audio"))
        {
            throw new IOException($"The finished film lacks a stream: ffprobe found [{string.Join(", ", kinds)}], not video and audio.");
        }
    }

    protected override string DescribeFault(Exception ex)
    {
        // A broken pipe means ffmpeg has gone; what it said on the way out is the useful part.
        if (_process.WaitForExit(2000))
        {
            return $"ffmpeg ended with code {_process.ExitCode} ({ex.Message}): {ErrorTail()}";
        }

        return $"writing to ffmpeg failed: {ex.Message}";
    }

    protected override void Abort()
    {
        CloseInputs();
        try
        {
            if (!_process.HasExited)
            {
                _process.Kill(entireProcessTree: true);
                _process.WaitForExit(5000);
            }
        }
        catch (InvalidOperationException)
        {
        }
    }

    [LibraryImport("libc", EntryPoint = "fcntl", SetLastError = true)]
    private static partial int Fcntl(int fd, int cmd, int arg);

    private void Enlarge(nint fd, string which)
    {
        if (fd < 0 || !OperatingSystem.IsLinux() || Fcntl((int)fd, FSetPipeSize, PipeBytes) < 0)
        {
            Log.LogWarning("The {Pipe} pipe to ffmpeg keeps its default size (error {Error}); the encoder may wait on it.", which, Marshal.GetLastPInvokeError());
        }
    }

    private void CloseInputs()
    {
        try
        {
            _video.Dispose();
        }
        catch (IOException)
        {
        }

        try
        {
            _audio.Dispose();
        }
        catch (IOException)
        {
        }
    }

    private void KeepError(string? line)
    {
        if (string.IsNullOrWhiteSpace(line))
        {
            return;
        }

        lock (_errors)
        {
            _errors.Enqueue(line);
            while (_errors.Count > 12)
            {
                _errors.Dequeue();
            }
        }
    }

    private string ErrorTail()
    {
        lock (_errors)
        {
            return _errors.Count == 0 ? "(nothing on stderr)" : string.Join(" | ", _errors);
        }
    }
}
