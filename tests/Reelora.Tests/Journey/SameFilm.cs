using System.Globalization;
using Xunit.Abstractions;

namespace Reelora.Tests.Journey;

/// <summary>The live film against the one the film command makes from the same photos as the user cropped them.</summary>
internal static class SameFilm
{
    /// <summary>
    /// The film command, given the photos as the user cropped them, renders the film the user just
    /// filmed live: the same frame count, size, length and streams; each sampled frame matches the
    /// live one taken at the same time, halves included (the live loop renders a frame time's
    /// picture at the loop frame nearest to it, up to half a window frame off, so a picture it holds
    /// for several frame times on a busy machine shows a time from a frame before the first of them
    /// to a frame past the last, and one that fell behind, by as much as it ended late; a picture
    /// half a frame off looks like the mean of its two neighbours), at 30 dB
    /// or better where a film a few frames off or with a loop out of phase scores 20 to 25. Seven of
    /// nine sampled frames must, as a live frame rendered late on a busy machine can miss; and
    /// the sound is the same clip at the same offset, within the 40 ms that sound may lead or trail
    /// the picture by. The live film may be longer by what the live run fell behind. A sampled live frame that is a copy of the one before
    /// (a frame time the loop was late for, or whose picture the busy encoder dropped) shows no
    /// time of its own; the next frame with a picture of its own is taken instead.
    /// </summary>
    public static void FromTheFilmCommand(string root, string theme, int photos, string data, string kept, ITestOutputHelper output)
    {
        string live = Path.Combine(kept, "live.mp4");
        File.Copy(Path.Combine(data, "ReeloraVideo.mp4"), live, overwrite: true);
        string fast = Path.Combine(kept, "fast.mp4");
        var arguments = new List<string> { "--theme", theme, "--as-cropped", "--out", fast, "--quiet" };
        for (int k = 0; k < photos; k++)
        {
            arguments.AddRange(["--photo", Reelora.Shell.PrefKeys.PhotoFile(data, theme, k)]);
        }

        using (var run = new Reelora.Tests.Film.FilmCommandRun(root, arguments))
        {
            var (code, errors) = run.Wait();
            Assert.True(code == 0, $"the film command ended with {code}: {errors}");
        }

        var a = FilmFile.Probe(live);
        var b = FilmFile.Probe(fast);
        Assert.Equal((a.Video, a.Audio, a.Width, a.Height), (b.Video, b.Audio, b.Width, b.Height));
        bool landscape = a.Width > a.Height;
        var liveFrames = Film.FilmComparison.AllGreyFrames(live, landscape);
        var fastFrames = Film.FilmComparison.AllGreyFrames(fast, landscape);

        // Live filming ends at the first window frames past the path's end and past the 7 s after it,
        // each up to a window frame late; the fast film ends on time. On a busy machine the live run
        // falls further behind the clock (until it slows down instead), so its film may be longer by
        // that much, which the frame checks below allow for; it is never shorter.
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"Live {a.Seconds:F3} s, fast {b.Seconds:F3} s."));
        Assert.True(b.Seconds <= a.Seconds + 0.14, $"the fast film ({b.Seconds} s) is longer than the live one ({a.Seconds} s)");

        // An encoder that fell far behind fills the frame times of the pictures it dropped with the
        // next picture it took, which can be seconds on: such a live film is no longer one to compare
        // frame by frame (a busy machine's, not a fault; the journey holds that it is whole).
        var finished = System.Text.RegularExpressions.Regex.Match(File.ReadAllText(Path.Combine(kept, "app.log")), @"Film finished: .*, (\d+) frames .*, (\d+) of them for pictures dropped");
        Assert.True(finished.Success, "no 'Film finished' line in the live run's log");
        long liveFrameCount = long.Parse(finished.Groups[1].Value, CultureInfo.InvariantCulture), dropped = long.Parse(finished.Groups[2].Value, CultureInfo.InvariantCulture);
        bool comparable = dropped * 5 < liveFrameCount;
        output.WriteLine(comparable ? $"{dropped} of {liveFrameCount} live pictures were dropped." : $"{dropped} of {liveFrameCount} live pictures were dropped by a busy encoder: the frames are not compared.");

        // A live loop that fell behind (it ended late by the amount its film is longer, less the two
        // loop frames above) may have shown a picture of any time within that much of its frame time.
        int behind = (int)Math.Round(Math.Max(0, a.Seconds - b.Seconds - 0.1) * 30);
        int frames = (int)Math.Round(a.Seconds * 30);
        var offsets = new List<string>();
        var matches = new List<(double Offset, double Psnr)>();
        for (int k = 1; k <= 9 && comparable; k++)
        {
            var (n, held) = OwnPicture(liveFrames, frames * k / 10);
            var liveFrame = liveFrames[n];
            // The fast film's frames from a frame before the held picture's first frame time to a
            // frame past its last, in half frames (a half is the mean of its two neighbours).
            int from = Math.Max(0, n - 1 - behind), to = Math.Min(fastFrames.Length - 1, n + held + behind);
            var near = fastFrames[from..(to + 1)];
            var candidates = Enumerable.Range(0, (2 * (to - from)) + 1).Select(h => h % 2 == 0 ? near[h / 2] : Film.FilmComparison.Between(near[h / 2], near[(h / 2) + 1])).ToArray();
            var scores = candidates.Select(f => Film.FilmComparison.Psnr(liveFrame, f)).ToArray();
            double best = scores.Max();
            double offset = from + (Array.IndexOf(scores, best) / 2.0) - n;
            matches.Add((offset, best));
            offsets.Add(string.Create(CultureInfo.InvariantCulture, $"frame {n} (held {held}, behind {behind}): best {offset:+0.0;-0.0;0} at {best:F1} dB, same index {scores[2 * (n - from)]:F1} dB"));
        }

        // A live frame that the loop rendered late (a busy machine) may miss; most may not.
        string seen = string.Join("; ", offsets);
        Assert.True(!comparable || matches.Count(m => m.Psnr >= 30) >= 7, "the live frames are not the fast film's frames at their times: " + seen);
        Assert.True(!comparable || matches.Select(m => m.Psnr).Order().ElementAt(4) >= 32, "the live and fast films differ: " + seen);
        output.WriteLine("Live vs fast frames: " + string.Join("; ", offsets));
        const int rate = 8000;
        var (lag, correlation) = Film.FilmComparison.BestLag(Film.FilmComparison.Sound(live, rate), Film.FilmComparison.Sound(fast, rate), rate / 5);
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"Live vs fast sound: lag {lag * 1000.0 / rate:F1} ms, correlation {correlation:F3}"));
        // Each film's sound is lined up with its own picture's clock; the live one to within a mixer
        // buffer (21 ms) and the time its frame took to the mix, so the two differ by at most the
        // 40 ms that sound and picture may differ by.
        Assert.InRange(lag * 1000.0 / rate, -40, 40);
        Assert.True(correlation > 0.9, $"the fast film's sound is not the live film's: correlation {correlation:F3}");
    }

    /// <summary>
    /// Frame <paramref name="n"/>, or the first after it (up to half a second on) that is not a copy
    /// of the frame before it, and how many frame times its picture fills (1 where the loop kept up).
    /// </summary>
    private static (int Frame, int Held) OwnPicture(byte[][] film, int n)
    {
        var frames = film[(n - 1)..Math.Min(film.Length, n + 31)];
        int first = Enumerable.Range(1, 15).FirstOrDefault(i => !frames[i].AsSpan().SequenceEqual(frames[i - 1]));
        if (first == 0)
        {
            return (n, 1);
        }

        int held = 1;
        while (first + held < frames.Length && frames[first + held].AsSpan().SequenceEqual(frames[first]))
        {
            held++;
        }

        return (n + first - 1, held);
    }
}
