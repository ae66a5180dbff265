using System.Globalization;
using Xunit.Abstractions;

namespace Reelora.Tests.Journey;

/// <summary>The live film against the one the film command makes from the same photos as the user cropped them.</summary>
internal static class SameFilm
{
    /// <summary>
    /// The film command, given the photos as the user cropped them, renders the film the user just
    /// filmed live: one run on one film clock, which differs only in pacing, so the same frame count
    /// (to the frame at which each run saw its path end), size, length and streams, and each of nine
    /// sampled frames matches the fast film's within one frame (halves included: the live loop steps
    /// twice a film frame, a picture half a frame off looks like the mean of its two neighbours), at
    /// 30 dB or better where a film a few frames off or with a loop out of phase scores 20 to 25. This
    /// holds however busy the machine was: a slow live run slows down, it does not skip. The sound is
    /// the same clip at the same offset, within the 40 ms that sound may lead or trail the picture by.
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

        // The live loop looks at the path twice a film frame, the film command once: each ends its tail
        // on the film's clock, the live one up to a frame sooner or later.
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"Live {a.Seconds:F3} s ({liveFrames.Length} frames), fast {b.Seconds:F3} s ({fastFrames.Length} frames)."));
        Assert.InRange(liveFrames.Length, fastFrames.Length - 1, fastFrames.Length + 1);

        var matches = Film.FilmComparison.FrameMatches(liveFrames, fastFrames);
        var offsets = matches.Select(m => string.Create(CultureInfo.InvariantCulture, $"frame {m.Frame}: best {m.Offset:+0.0;-0.0;0} at {m.Psnr:F1} dB, same index {m.SameIndexPsnr:F1} dB")).ToList();
        string seen = string.Join("; ", offsets);
        output.WriteLine("Live vs fast frames: " + seen);
        Assert.True(matches.All(m => m.Psnr >= 30), "the live frames are not the fast film's frames within one frame: " + seen);
        Assert.True(matches.Select(m => m.Psnr).Order().ElementAt(4) >= 32, "the live and fast films differ: " + seen);
        const int rate = 8000;
        var (lag, correlation) = Film.FilmComparison.BestLag(Film.FilmComparison.Sound(live, rate), Film.FilmComparison.Sound(fast, rate), rate / 5);
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"Live vs fast sound: lag {lag * 1000.0 / rate:F1} ms, correlation {correlation:F3}"));
        // Each film's sound is lined up with its own picture's clock; the live one to within a mixer
        // buffer (21 ms) and the time its frame took to the mix, so the two differ by at most the
        // 40 ms that sound and picture may differ by.
        Assert.InRange(lag * 1000.0 / rate, -40, 40);
        Assert.True(correlation > 0.9, $"the fast film's sound is not the live film's: correlation {correlation:F3}");
    }
}
