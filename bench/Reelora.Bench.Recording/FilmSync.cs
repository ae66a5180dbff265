/*
 * Measures how far sound and picture are apart from the finished film alone, running ffprobe and
 * ffmpeg as child processes and scanning what they print. Offsets drives it: Probe reads each
 * stream's start time and rate, Decode returns a whole stream as raw bytes, and two scans turn
 * frame and sample indexes into seconds on one timeline before flashes and clicks are paired. Both
 * streams are read whole into memory, so the cost grows with the film's length.
 */
using System.Diagnostics;
using System.Globalization;

namespace Reelora.Bench.Recording;

/// <summary>
/// Finds the sync check's result in a film: the decoded sound's click onsets beside the picture's
/// magenta flashes, each flash taken at the middle of its frames (one frame, now and then two or
/// none, as the loop's frames fall), paired with the click nearest it.
/// </summary>
internal static class FilmSync
{
    /// <summary>Sound minus picture at each click, in seconds of the film, in film order.</summary>
    public static List<(double Picture, double Offset)> Offsets(string film)
    {
        var c = CultureInfo.InvariantCulture;
        // The streams may start at different times, so each start is added to its own indexes;
        // otherwise that difference would be missing from the offsets.
        double videoStart = double.Parse(Probe(film, "v:0", "start_time"), c);
        double audioStart = double.Parse(Probe(film, "a:0", "start_time"), c);
        double rate = Rate(Probe(film, "v:0", "r_frame_rate"));
        int sampleRate = int.Parse(Probe(film, "a:0", "sample_rate"), c);

        var flashes = new List<double>();
        // Area scaling averages each frame down to 8 x 8 pixels, and passthrough neither repeats
        // nor drops frames, so a position in the bytes gives the film's frame index.
        var pixels = Decode("-v", "error", "-i", film, "-map", "0:v:0", "-fps_mode", "passthrough", "-vf", "scale=8:8:flags=area,format=rgb24", "-f", "rawvideo", "-");
        const int frameBytes = 8 * 8 * 3;
        int runStart = -1;
        int frames = pixels.Length / frameBytes;
        // The pass beyond the last frame counts as not magenta, which closes a flash still running
        // when the film ends.
        for (int f = 0; f <= frames; f++)
        {
            bool magenta = f < frames && IsMagenta(pixels.AsSpan(f * frameBytes, frameBytes));
            if (magenta && runStart < 0)
            {
                runStart = f;
            }
            else if (!magenta && runStart >= 0)
            {
                // f is one past the run: for frames 30 and 31 at 30 fps, f is 32 and the middle is
                // 30.5 / 30 = 1.017 s after the start.
                flashes.Add(videoStart + (runStart + f - 1) / 2.0 / rate);
                runStart = -1;
            }
        }

        var pcm = Decode("-v", "error", "-i", film, "-map", "0:a:0", "-ac", "1", "-f", "s16le", "-acodec", "pcm_s16le", "-");
        var clicks = new List<double>();
        // An onset needs 0.2 s without a loud sample before it, 9600 samples at 48000 Hz; lastLoud
        // starts that far back so that sample 0 can count.
        int quietNeeded = sampleRate / 5;
        int lastLoud = -quietNeeded;
        for (int i = 0; i + 1 < pcm.Length; i += 2)
        {
            // Widened to int first, because Math.Abs throws for a short of -32768.
            int s = Math.Abs((int)BitConverter.ToInt16(pcm, i));
            int n = i / 2;
            if (s > 0.25 * 32768)
            {
                if (n - lastLoud >= quietNeeded)
                {
                    clicks.Add(audioStart + (double)n / sampleRate);
                }

                // Moved by every loud sample, not just onsets, so a click's own ringing does not
                // count as another click.
                lastLoud = n;
            }
        }

        var offsets = new List<(double, double)>();
        foreach (var picture in flashes)
        {
            // NaN stands for a film without clicks. A flash whose nearest click is a third of the
            // interval away or more is left out.
            var nearest = clicks.OrderBy(a => Math.Abs(a - picture)).FirstOrDefault(double.NaN);
            if (!double.IsNaN(nearest) && Math.Abs(nearest - picture) < SyncTune.Interval / 3)
            {
                offsets.Add((picture, nearest - picture));
            }
        }

        return offsets;
    }

    private static bool IsMagenta(ReadOnlySpan<byte> rgb)
    {
        long r = 0, g = 0, b = 0;
        for (int i = 0; i < rgb.Length; i += 3)
        {
            r += rgb[i];
            g += rgb[i + 1];
            b += rgb[i + 2];
        }

        int n = rgb.Length / 3;
        return r / n > 200 && g / n < 70 && b / n > 200;
    }

    private static double Rate(string fraction)
    {
        // "30000/1001" gives 29.97, and a plain "30" is divided by 1.
        var parts = fraction.Split('/');
        return double.Parse(parts[0], CultureInfo.InvariantCulture) / (parts.Length > 1 ? double.Parse(parts[1], CultureInfo.InvariantCulture) : 1);
    }

    private static string Probe(string film, string stream, string entry)
    {
        var info = new ProcessStartInfo("ffprobe") { RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in new[] { "-v", "error", "-select_streams", stream, "-show_entries", "stream=" + entry, "-of", "csv=p=0", film })
        {
            info.ArgumentList.Add(a);
        }

        using var p = Process.Start(info)!;
        string output = p.StandardOutput.ReadToEnd().Trim();
        p.WaitForExit();
        return output;
    }

    private static byte[] Decode(params string[] arguments)
    {
        var info = new ProcessStartInfo("ffmpeg") { RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in arguments)
        {
            info.ArgumentList.Add(a);
        }

        using var p = Process.Start(info)!;
        using var bytes = new MemoryStream();
        // Drained before waiting, since a child blocked on a full pipe would not exit.
        p.StandardOutput.BaseStream.CopyTo(bytes);
        p.WaitForExit();
        return bytes.ToArray();
    }
}
