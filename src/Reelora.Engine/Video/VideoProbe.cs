/*
 * Finds out a film's size, frame rate, length and whether it has sound by running ffprobe and
 * reading its text output. Run starts the process, collects both output streams and turns a
 * non-zero exit code into an exception; otherwise it hands the text to Parse, which needs no
 * process and can be called by itself.
 */
using System.Globalization;
using Reelora.Engine.Hosting.Desktop;

namespace Reelora.Engine.Video;

/// <summary>What ffprobe says of a film's first video stream (and whether it has sound).</summary>
public sealed record VideoProbe(int Width, int Height, double FrameRate, long FrameCount, bool HasAudio)
{
    /// <summary>Asks ffprobe; throws <see cref="InvalidDataException"/> with ffprobe's words when the file is no film it can read.</summary>
    public static VideoProbe Run(string path, string ffprobe = "ffprobe")
    {
        using var process = ToolProcess.Start(ffprobe, ["-v", "error", "-show_entries", "stream=codec_type,width,height,avg_frame_rate,r_frame_rate,nb_frames,duration", "-of", "default=noprint_wrappers=1", path]);
        // Errors are read in the background while standard output is drained; reading the two
        // pipes in turn could hang both processes once the unread one filled up.
        var errors = process.StandardError.ReadToEndAsync();
        string output = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0)
        {
            throw new InvalidDataException(FirstLine(errors.Result) ?? $"ffprobe ended with code {process.ExitCode}.");
        }

        return Parse(output);
    }

    /// <summary>Reads ffprobe's key=value lines, one block per stream, each opened by codec_type.</summary>
    public static VideoProbe Parse(string output)
    {
        int width = 0, height = 0;
        double rate = 0, duration = 0;
        long frames = 0;
        bool inVideo = false, seenVideo = false, hasAudio = false;
        foreach (var raw in output.Split('\n'))
        {
            var line = raw.Trim();
            int eq = line.IndexOf('=');
            if (eq < 0)
            {
                continue;
            }

            string key = line[..eq], value = line[(eq + 1)..];
            if (key == "codec_type")
            {
                // Only the first video stream opens the block whose values are kept; a later video
                // or audio stream sets this to false, so its size and duration cannot overwrite
                // them.
                inVideo = value == "video" && !seenVideo;
                seenVideo |= inVideo;
                hasAudio |= value == "audio";
                continue;
            }

            if (!inVideo)
            {
                continue;
            }

            switch (key)
            {
                case "width": int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out width); break;
                case "height": int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out height); break;
                // The average rate wins whichever order the two rate lines come in: a usable one
                // replaces what is there, while r_frame_rate only fills a gap.
                case "avg_frame_rate": rate = Rate(value) is > 0 and var r ? r : rate; break;
                case "r_frame_rate": rate = rate > 0 ? rate : Rate(value); break;
                case "nb_frames": long.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out frames); break;
                case "duration": double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out duration); break;
            }
        }

        if (!seenVideo || width <= 0 || height <= 0 || rate <= 0)
        {
            throw new InvalidDataException("The file holds no video stream that can be played.");
        }

        // A missing or unparsable nb_frames leaves 0, so the count is estimated: 10.01 s at
        // 30000/1001 gives 300. Without a duration either, it stays 0 and the film is still
        // accepted.
        if (frames <= 0 && duration > 0)
        {
            frames = (long)Math.Round(duration * rate);
        }

        return new VideoProbe(width, height, rate, frames, hasAudio);
    }

    /// <summary>
    /// Takes a fraction or a plain number: "30000/1001" gives about 29.97 and "25" gives 25. "0/0"
    /// fails both parses and gives 0, which callers treat as no rate.
    /// </summary>
    private static double Rate(string value)
    {
        var parts = value.Split('/');
        if (parts.Length == 2 && double.TryParse(parts[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var n)
            && double.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var d) && d > 0)
        {
            return n / d;
        }

        return double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v : 0;
    }

    private static string? FirstLine(string text) =>
        text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).FirstOrDefault();
}
