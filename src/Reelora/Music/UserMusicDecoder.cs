using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using Reelora.Engine.Audio;
using Reelora.Engine.Hosting.Desktop;
using Reelora.Engine.Platform;

namespace Reelora.Music;

/// <summary>
/// Turns a person's music file into the film's sound with ffmpeg: the file is checked (a regular
/// file within <see cref="MaxFileBytes"/>), probed, cut to its plan's stretch, faded, measured and
/// then levelled in a second pass to <see cref="TargetLufs"/> under <see cref="TruePeakCeiling"/>,
/// as the theme tunes are. ffmpeg reads the file itself and only the film's length of sound ever
/// comes back, so a three-hour file costs what a film's length of it does. Every run of ffmpeg has
/// a time limit, so a file that makes it stall cannot hold the screen.
/// </summary>
public static class UserMusicDecoder
{
    /// <summary>A music file larger than this is refused: a CD's worth of lossless sound is a few hundred MB.</summary>
    public const long MaxFileBytes = 1_000_000_000;

    /// <summary>The integrated loudness the music is levelled to, as the theme tunes are.</summary>
    public const double TargetLufs = -14;

    /// <summary>The true-peak ceiling, under which the sound encoder's lift still stays below -1 dBTP.</summary>
    public const double TruePeakCeiling = -2.5;

    /// <summary>The loudness range the levelling keeps before it compresses.</summary>
    public const double LoudnessRange = 11;

    /// <summary>The meter's floor: a stretch that measures no louder than this has nothing to level and is refused as silent.</summary>
    public const double SilentBelowLufs = -70;

    /// <summary>How much of the film's length must decode; a file that breaks off earlier is refused.</summary>
    public const double MinDecodedShare = 0.5;

    private const int KeptErrorChars = 32 * 1024;

    /// <summary>How long ffprobe may take to read a file's header.</summary>
    public static TimeSpan ProbeTimeout { get; set; } = TimeSpan.FromSeconds(20);

    /// <summary>How long each of the two passes may take over a film's length of sound.</summary>
    public static TimeSpan PassTimeout { get; set; } = TimeSpan.FromSeconds(180);

    /// <summary>Refuses what is not a regular, readable file of at most <see cref="MaxFileBytes"/>; a pipe or device is never opened for waiting.</summary>
    /// <exception cref="MusicRefusedException">It cannot be used.</exception>
    public static void CheckFile(string path)
    {
        try
        {
            UserFile.OpenRead(path, MaxFileBytes).Dispose();
        }
        catch (UserFileException ex)
        {
            throw new MusicRefusedException(ex.Message, MusicRefusal.Unreadable);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new MusicRefusedException(ex is FileNotFoundException or DirectoryNotFoundException ? "there is no such file" : ex.Message, MusicRefusal.Unreadable);
        }
    }

    /// <summary>Checks the file and asks ffprobe what it holds: its length (null when the file does not say) and its sound's codec.</summary>
    /// <exception cref="MusicRefusedException">It is no file, no media file, or has no sound.</exception>
    public static MusicProbe Probe(string path, CancellationToken cancel = default)
    {
        CheckFile(path);
        var run = Run("ffprobe", ["-v", "error", "-show_entries", "stream=codec_name,codec_type,channels,duration:format=duration", "-of", "default=noprint_wrappers=1", Input(path)], ProbeTimeout, cancel, output: null);
        if (run.Code != 0)
        {
            throw new MusicRefusedException("ffmpeg cannot read it as music (" + (FirstLine(run.Errors) ?? "exit code " + run.Code.ToString(CultureInfo.InvariantCulture)) + ")", MusicRefusal.NotDecodable);
        }

        var probe = MusicProbe.Parse(run.Output) ?? throw new MusicRefusedException("it holds no sound", MusicRefusal.NoSound);
        return probe.Channels > 0 ? probe : throw new MusicRefusedException($"ffmpeg cannot decode its sound ({probe.Codec} without channels: not a music file of that kind)", MusicRefusal.NotDecodable);
    }

    /// <summary>
    /// The film's sound from <paramref name="path"/>: <paramref name="filmSeconds"/> long, from
    /// <paramref name="start"/> seconds in (or looped when shorter), faded, at the mixer's
    /// <paramref name="sampleRate"/> in stereo, levelled to <see cref="TargetLufs"/>.
    /// </summary>
    /// <exception cref="MusicRefusedException">It cannot be used; the message says why.</exception>
    /// <exception cref="OperationCanceledException"><paramref name="cancel"/> was cancelled.</exception>
    public static PreparedMusic Prepare(string path, double start, double filmSeconds, int sampleRate, CancellationToken cancel = default)
    {
        var probe = Probe(path, cancel);
        var plan = MusicPlan.For(probe.Seconds, start, filmSeconds);
        string filters = plan.Filters(sampleRate);
        string length = plan.Length.ToString("0.###", CultureInfo.InvariantCulture);
        string level = string.Create(CultureInfo.InvariantCulture, $"loudnorm=I={TargetLufs}:TP={TruePeakCeiling}:LRA={LoudnessRange}");

        List<string> Arguments(string af, params string[] output) =>
            ["-nostdin", "-hide_banner", "-nostats", .. plan.InputOptions(), "-i", Input(path), "-map", "0:a:0", "-vn", "-sn", "-dn", "-t", length, "-af", af, .. output];

        // The loudness meter measures what the levelling needs at a third of the levelling filter's cost (it does not resample the whole stretch to 192 kHz).
        var measure = Run("ffmpeg", Arguments(filters + ",ebur128=peak=true", "-f", "null", "-"), PassTimeout, cancel, output: null);
        if (measure.Code != 0)
        {
            throw new MusicRefusedException("ffmpeg cannot decode it (" + (Cause(measure.Errors) ?? "exit code " + measure.Code.ToString(CultureInfo.InvariantCulture)) + ")", MusicRefusal.NotDecodable);
        }

        var loudness = Loudness.FromLog(measure.Errors)
            ?? throw new MusicRefusedException("its loudness could not be measured", MusicRefusal.NotDecodable);
        if (!(loudness.InputI > SilentBelowLufs))
        {
            throw new MusicRefusedException("it is silent from the start chosen", MusicRefusal.Silent);
        }

        var c = CultureInfo.InvariantCulture;
        string levelled = string.Create(c, $"{filters},{level}:measured_I={loudness.InputI:0.0}:measured_TP={loudness.InputTp:0.0}:measured_LRA={loudness.InputLra:0.0}:measured_thresh={loudness.InputThresh:0.0}:linear=true,aresample={sampleRate}");
        int frames = (int)Math.Ceiling(plan.Length * sampleRate);
        var samples = new float[frames * 2];
        var decode = Run("ffmpeg", Arguments(levelled, "-ac", "2", "-ar", sampleRate.ToString(c), "-f", "f32le", "pipe:1"), PassTimeout, cancel, samples);
        if (decode.Code != 0 && decode.Filled < samples.Length)
        {
            throw new MusicRefusedException("ffmpeg cannot decode it (" + (Cause(decode.Errors) ?? "exit code " + decode.Code.ToString(c)) + ")", MusicRefusal.NotDecodable);
        }

        double decoded = decode.Filled / 2.0 / sampleRate;
        if (decoded < plan.Length * MinDecodedShare)
        {
            throw new MusicRefusedException($"only {MusicPlan.Seconds(decoded)} of it could be decoded", MusicRefusal.NotDecodable);
        }

        // A file that broke off a little short ends in silence, which the fade-out covered anyway.
        return new PreparedMusic(new AudioClip(Path.GetFileName(path), samples, 2, sampleRate), plan, probe, loudness.InputI);
    }

    /// <summary>A path ffmpeg takes as a local file whatever it looks like ("-x.mp3", "http:x").</summary>
    private static string Input(string path) => "file:" + Path.GetFullPath(path);

    private static string? FirstLine(string text) => text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).FirstOrDefault();

    /// <summary>ffmpeg's last word on what went wrong, without its "[decoder @ 0x…]" prefix or its closing "Conversion failed!".</summary>
    private static string? Cause(string errors)
    {
        var lines = errors.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
            .Where(l => !l.StartsWith("Conversion failed", StringComparison.Ordinal) && !l.StartsWith('{') && !l.StartsWith('"') && !l.StartsWith('}'))
            .ToArray();
        string? line = lines.LastOrDefault(l => l.Contains("error", StringComparison.OrdinalIgnoreCase) || l.Contains("invalid", StringComparison.OrdinalIgnoreCase)) ?? lines.LastOrDefault();
        if (line is null)
        {
            return null;
        }

        int colon = line.StartsWith("Error while", StringComparison.Ordinal) ? line.LastIndexOf(": ", StringComparison.Ordinal) : -1;
        if (colon > 0)
        {
            return line[(colon + 2)..];
        }

        return line.StartsWith('[') && line.IndexOf("] ", StringComparison.Ordinal) is > 0 and var end ? line[(end + 2)..] : line;
    }

    /// <summary>
    /// Runs a tool to its end within <paramref name="timeout"/>: its errors kept (the last
    /// <see cref="KeptErrorChars"/> of them), its output read as text, or as float samples into
    /// <paramref name="output"/> until that is full, when the tool is stopped.
    /// </summary>
    private static ToolRun Run(string program, IReadOnlyList<string> arguments, TimeSpan timeout, CancellationToken cancel, float[]? output)
    {
        Process process;
        try
        {
            process = ToolProcess.Start(program, arguments);
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            throw new MusicRefusedException($"{program} is missing or would not start ({ex.Message}); install ffmpeg", MusicRefusal.DecoderFailed);
        }

        using (process)
        {
            using var limit = CancellationTokenSource.CreateLinkedTokenSource(cancel);
            limit.CancelAfter(timeout);
            using var stop = limit.Token.Register(() => Kill(process));
            var errors = Task.Run(() => KeepTail(process.StandardError));
            string text = "";
            int filled = 0;
            if (output is null)
            {
                text = KeepTail(process.StandardOutput, 1 << 20);
            }
            else
            {
                var bytes = System.Runtime.InteropServices.MemoryMarshal.AsBytes(output.AsSpan());
                var stream = process.StandardOutput.BaseStream;
                int read;
                while (filled < bytes.Length && (read = stream.Read(bytes[filled..])) > 0)
                {
                    filled += read;
                }

                if (filled >= bytes.Length)
                {
                    // The film's length has come: whatever ffmpeg would add (a last frame's rounding) is not wanted.
                    Kill(process);
                }

                filled /= sizeof(float);
            }

            process.WaitForExit();
            string kept = errors.GetAwaiter().GetResult();
            cancel.ThrowIfCancellationRequested();
            if (limit.IsCancellationRequested)
            {
                throw new MusicRefusedException($"ffmpeg took longer than {timeout.TotalSeconds:0} s over it", MusicRefusal.DecoderFailed);
            }

            int code = output is not null && filled >= output.Length ? 0 : process.ExitCode;
            return new ToolRun(code, text, kept, filled);
        }
    }

    private static void Kill(Process process)
    {
        try
        {
            process.Kill(entireProcessTree: true);
        }
        catch (InvalidOperationException)
        {
            // Already ended.
        }
    }

    private static string KeepTail(StreamReader reader) => KeepTail(reader, KeptErrorChars);

    /// <summary>Reads to the end and keeps the last <paramref name="keep"/> characters: a damaged file can make ffmpeg write without end.</summary>
    private static string KeepTail(StreamReader reader, int keep)
    {
        var tail = new StringBuilder();
        var buffer = new char[4096];
        int n;
        while ((n = reader.Read(buffer, 0, buffer.Length)) > 0)
        {
            tail.Append(buffer, 0, n);
            if (tail.Length > keep * 2)
            {
                tail.Remove(0, tail.Length - keep);
            }
        }

        if (tail.Length > keep)
        {
            tail.Remove(0, tail.Length - keep);
        }

        return tail.ToString();
    }

    private readonly record struct ToolRun(int Code, string Output, string Errors, int Filled);

    /// <summary>What ffmpeg's loudness meter measured over the stretch, from the summary it logs at its end.</summary>
    private readonly record struct Loudness(double InputI, double InputTp, double InputLra, double InputThresh)
    {
        public static Loudness? FromLog(string log)
        {
            int summary = log.LastIndexOf("Summary:", StringComparison.Ordinal);
            if (summary < 0)
            {
                return null;
            }

            // "I: -42.4 LUFS", its gate "Threshold: -52.5 LUFS", "LRA: 1.0 LU", "Peak: -37.0 dBFS"; silence reads "-inf" or "-70.0".
            string text = log[summary..];
            return new Loudness(Value(text, "I:"), Value(text, "Peak:"), Value(text, "LRA:"), Value(text, "Threshold:"));
        }

        private static double Value(string text, string label)
        {
            var m = Regex.Match(text, Regex.Escape(label) + @"\s+(-?[0-9.]+|-?inf)");
            return m.Success && double.TryParse(m.Groups[1].Value, NumberStyles.Float, CultureInfo.InvariantCulture, out double d) ? d : double.NegativeInfinity;
        }
    }
}
