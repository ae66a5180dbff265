/*
 * Turns one finished MP4 into figures and pass or fail verdicts. Measure has ffmpeg decode the
 * film to small raw frames, notes per frame how much each photo covers and how far the grey
 * picture moved, and reduces those two lists to longest runs and shares. Further ffmpeg passes
 * give loudness, the level of the ending and a contact sheet, while the expected length comes from
 * building the theme again. FilmFigures keeps the numbers and works out its verdicts from them on
 * reading. Calls share no mutable state, but both output files are named from the sheet path, so
 * parallel calls need different paths.
 */
using System.Globalization;
using System.Text;
using Reelora.Engine.Bundles;
using Reelora.Themes.Catalog;
using Reelora.Themes.Studio;
using Reelora.Themes.Themes;

namespace Reelora.Bench.FilmLook;

/// <summary>What one film shows, measured from its MP4 alone (the path length is the studio's own, for the length check).</summary>
public sealed record FilmFigures(ThemeInfo Theme)
{
    /// <summary>
    /// Turns frame counts into seconds throughout; the film's own rate is not read, so a film at
    /// another rate would give wrong times.
    /// </summary>
    public const double Fps = 30;
    public const double TailSeconds = 7;

    /// <summary>
    /// False for a record from Missing, whose other figures keep their defaults.
    /// </summary>
    public bool Found { get; init; } = true;

    /// <summary>
    /// Shares its index with HeroSeconds and MaxCover: entry k of all three belongs to photo slot
    /// k.
    /// </summary>
    public string[] SlotNames { get; init; } = [];

    /// <summary>Per slot: the longest run of frames as the hero, in seconds.</summary>
    public double[] HeroSeconds { get; init; } = [];

    /// <summary>Per slot: the largest share of one frame the photo covered.</summary>
    public double[] MaxCover { get; init; } = [];

    /// <summary>
    /// Longest run, in seconds, of frames where all photos together cover less than 5 %.
    /// </summary>
    public double LowSeconds { get; init; }

    /// <summary>
    /// Where that run starts, in seconds; also 0 when there is no such run.
    /// </summary>
    public double LowAt { get; init; }

    /// <summary>
    /// Share of frames, 0 to 1, in which the photos together cover at least 15 %.
    /// </summary>
    public double CoverShare { get; init; }

    public double StillSeconds { get; init; }

    public double StillAt { get; init; }

    /// <summary>
    /// NaN stands for "not measured". Comparisons with NaN are false, so a film without a loudness
    /// reading fails LoudnessPass.
    /// </summary>
    public double Lufs { get; init; } = double.NaN;

    public double TruePeak { get; init; } = double.NaN;

    public double TailRms { get; init; } = double.NaN;

    public int Frames { get; init; }

    public double PathSeconds { get; init; }

    /// <summary>
    /// A part frame counts as a whole one: a 28 s path gives (28 + 7) * 30 = 1050 frames.
    /// </summary>
    public int ExpectedFrames => (int)Math.Ceiling((PathSeconds + TailSeconds) * Fps);

    /// <summary>
    /// Measure holds the same two shares in a local of its own, so change both together.
    /// </summary>
    public double HeroShare => Theme.Landscape ? 0.25 : 0.35;

    /// <summary>
    /// All is true for an empty array, hence the length test. At 30 fps a slot needs 90 frames in a
    /// row; 89 give 2.97 s and fail.
    /// </summary>
    public bool HeroPass => HeroSeconds.Length > 0 && HeroSeconds.All(s => s >= 3);

    public bool LowPass => LowSeconds <= 3;

    public bool SharePass => CoverShare >= 0.70;

    public bool StillPass => StillSeconds <= 2;

    public bool LoudnessPass => Lufs is >= -15 and <= -13 && TruePeak <= -1;

    /// <summary>
    /// Digital silence is stored as -200 and passes; a film with no sound samples has NaN and
    /// fails.
    /// </summary>
    public bool TailPass => TailRms <= -35;

    // The film starts recording a few frames into the path (1046 of 1050 frames today); 0.2 s either way is "as now".
    public bool LengthPass => Math.Abs(Frames - ExpectedFrames) <= 6;

    /// <summary>
    /// Found has to be asked here, because the zero defaults of a missing film would satisfy
    /// LowPass and StillPass.
    /// </summary>
    public bool PicturePass => Found && HeroPass && LowPass && SharePass && StillPass;

    public bool Passes => PicturePass && LoudnessPass && TailPass && LengthPass;

    public static FilmFigures Missing(ThemeInfo theme) => new(theme) { Found = false };
}

public static class FilmAnalysis
{
    // Frames are measured on a small grid, sampled (not averaged) so a photo's edge stays its colour.
    private const int GridLong = 240, GridShort = 135;

    // Largest channel difference from the stand-in colour that still counts as the photo (the
    // encoder's 4:2:0 colour and rounding move a flat colour by a few steps, lit scenery by far more).
    private const int Tolerance = 48;

    private const int ChangeLag = 6; // 0.2 s at 30 fps
    /// <summary>
    /// Mean grey change, on the 0 to 255 scale, under which a frame counts as still. The report's
    /// header quotes this number in its text.
    /// </summary>
    private const double StillChange = 1.5;

    /// <summary>
    /// Photos must come in the slot order used for filming, as slot k is recognised by the colour
    /// of photos[k]. Besides returning the figures it writes the contact sheet and a CSV track.
    /// </summary>
    public static FilmFigures Measure(ThemeInfo theme, string film, IReadOnlyList<StandIn> photos, string sheet)
    {
        int w = theme.Landscape ? GridLong : GridShort, h = theme.Landscape ? GridShort : GridLong;
        int pixels = w * h;
        // Both lists get one entry per decoded frame, so covers[i] and changes[i] describe the
        // same frame.
        var covers = new List<double[]>();
        var changes = new List<double>();
        var history = new Queue<byte[]>();
        // Raw rgb24 has no headers or separators, so frames are told apart by size alone: 240 *
        // 135 * 3 = 97,200 bytes. The scale filter and the buffer must therefore agree on w and h.
        Tools.Stream("ffmpeg", ["-loglevel", "error", "-i", film, "-an", "-vf", $"scale={w}:{h}:flags=neighbor", "-f", "rawvideo", "-pix_fmt", "rgb24", "-"], stream =>
        {
            var frame = new byte[pixels * 3];
            while (ReadFull(stream, frame))
            {
                var cover = new double[photos.Count];
                // A new array for every frame, because history keeps it for later comparison; the
                // raw frame buffer can be reused.
                var grey = new byte[pixels];
                for (int i = 0, o = 0; i < pixels; i++, o += 3)
                {
                    int r = frame[o], g = frame[o + 1], b = frame[o + 2];
                    // The weights add up to 1000, so the result stays within 0 to 255. Magenta
                    // (255, 0, 255) gives 105.
                    grey[i] = (byte)((r * 299 + g * 587 + b * 114) / 1000);
                    for (int k = 0; k < photos.Count; k++)
                    {
                        var p = photos[k];
                        if (Math.Abs(r - p.R) <= Tolerance && Math.Abs(g - p.G) <= Tolerance && Math.Abs(b - p.B) <= Tolerance)
                        {
                            cover[k]++;
                            // A pixel counts for one photo at most, so the covers of a frame add
                            // up to no more than 1.
                            break;
                        }
                    }
                }

                for (int k = 0; k < cover.Length; k++)
                {
                    cover[k] /= pixels;
                }

                covers.Add(cover);
                // With six frames queued, the oldest is exactly 0.2 s back: frame 6 is compared
                // with frame 0.
                if (history.Count == ChangeLag)
                {
                    var old = history.Dequeue();
                    long sum = 0;
                    for (int i = 0; i < pixels; i++)
                    {
                        sum += Math.Abs(grey[i] - old[i]);
                    }

                    changes.Add(sum / (double)pixels);
                }
                else
                {
                    // Frames 0 to 5 have nothing to compare with. NaN keeps the lists aligned and
                    // is not below StillChange, so these frames cannot belong to a still run.
                    changes.Add(double.NaN);
                }

                history.Enqueue(grey);
            }
        });

        // Zero when ffmpeg delivered no whole frame; the guards below then avoid Max on an empty
        // list and a division by zero.
        int n = covers.Count;
        double heroShare = theme.Landscape ? 0.25 : 0.35;
        var hero = new double[photos.Count];
        var max = new double[photos.Count];
        for (int k = 0; k < photos.Count; k++)
        {
            hero[k] = LongestRun(n, i => covers[i][k] >= heroShare).Length / FilmFigures.Fps;
            max[k] = n == 0 ? 0 : covers.Max(c => c[k]);
        }

        var low = LongestRun(n, i => covers[i].Sum() < 0.05);
        // A run of 54 still frames becomes (54 + 6) / 30 = 2.0 s and passes; 55 frames give 2.03 s
        // and fail.
        var still = LongestRun(n, i => changes[i] < StillChange);
        var (lufs, peak) = Loudness(film);
        var figures = new FilmFigures(theme)
        {
            SlotNames = photos.Select(p => p.Name).ToArray(),
            HeroSeconds = hero,
            MaxCover = max,
            LowSeconds = low.Length / FilmFigures.Fps,
            LowAt = low.Start / FilmFigures.Fps,
            CoverShare = n == 0 ? 0 : covers.Count(c => c.Sum() >= 0.15) / (double)n,
            // A still run of m frames, each unchanged from 0.2 s before, spans m frames plus that lag.
            StillSeconds = still.Length == 0 ? 0 : (still.Length + ChangeLag) / FilmFigures.Fps,
            StillAt = Math.Max(0, still.Start - ChangeLag) / FilmFigures.Fps,
            Lufs = lufs,
            TruePeak = peak,
            TailRms = TailRms(film),
            Frames = n,
            PathSeconds = PathSeconds(theme),
        };

        // The track lies beside the sheet under the same name: s1-sheet.png gives s1-sheet.csv.
        WriteTrack(Path.ChangeExtension(sheet, null) + ".csv", covers, changes);
        ContactSheet(film, n, theme.Landscape, sheet);
        return figures;
    }

    /// <summary>The camera path's duration as the studio authors it.</summary>
    public static double PathSeconds(ThemeInfo theme)
    {
        // Builds the theme's scene in memory and reads Duration from its camera driver. A theme
        // without a design, camera path node or driver throws, which ends the measurement.
        var builder = new ThemeBuilder(theme);
        (ThemeDesigns.For(theme.Id) ?? throw new InvalidOperationException($"No design for {theme.Id}")).Build(builder);
        var path = builder.Root.SelfAndDescendants().First(node => node.Name == SceneTemplateFormat.CameraPathObject);
        var driver = path.Behaviours.First(d => d.ClassName == "CameraPathDriver");
        // Reads the JSON text of the value, so Duration must be a plain number; a quoted string
        // would not parse.
        return double.Parse(driver.FieldValues["Duration"]!.ToJsonString(), CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Finds the longest stretch of consecutive indices for which holds is true. Ties keep the
    /// earliest run, and no run gives (0, 0). With n = 5 and hits at 1, 2 and 4 the result is (1,
    /// 2).
    /// </summary>
    private static (int Start, int Length) LongestRun(int n, Func<int, bool> holds)
    {
        int bestStart = 0, best = 0, start = 0;
        // The extra step at i = n closes a run that reaches the last frame; holds is not called
        // for it.
        for (int i = 0; i <= n; i++)
        {
            if (i < n && holds(i))
            {
                continue;
            }

            if (i - start > best)
            {
                best = i - start;
                bestStart = start;
            }

            start = i + 1;
        }

        return (bestStart, best);
    }

    private static (double Lufs, double Peak) Loudness(string film)
    {
        // The log level is left alone because ebur128 reports through ffmpeg's log.
        string text = Tools.StdErr("ffmpeg", ["-nostats", "-i", film, "-vn", "-af", "ebur128=peak=true", "-f", "null", "-"]);
        // The filter also logs running values that carry the same labels, so the search starts at
        // the closing summary.
        int summary = text.LastIndexOf("Summary:", StringComparison.Ordinal);
        if (summary < 0)
        {
            return (double.NaN, double.NaN);
        }

        string s = text[summary..];
        return (After(s, "I:"), After(s, "Peak:"));
    }

    /// <summary>
    /// Takes the first word after the label: "I:   -14.0 LUFS" gives -14.0. A missing label or a
    /// word that is no number gives NaN.
    /// </summary>
    private static double After(string text, string label)
    {
        int at = text.IndexOf(label, StringComparison.Ordinal);
        if (at < 0)
        {
            return double.NaN;
        }

        var number = text[(at + label.Length)..].TrimStart().Split(' ', 2)[0];
        return double.TryParse(number, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v : double.NaN;
    }

    /// <summary>RMS of the film's last 0.5 s of sound (mono mix), in dBFS.</summary>
    private static double TailRms(string film)
    {
        const int Rate = 48000;
        var samples = new List<float>();
        Tools.Stream("ffmpeg", ["-loglevel", "error", "-i", film, "-vn", "-ac", "1", "-ar", Rate.ToString(CultureInfo.InvariantCulture), "-f", "f32le", "-"], stream =>
        {
            var buffer = new byte[4 * 4096];
            int filled = 0, read;
            while ((read = stream.Read(buffer, filled, buffer.Length - filled)) > 0)
            {
                filled += read;
                // A read can end inside a four-byte sample. With 10 bytes filled, 8 are decoded
                // and the last 2 move to the front for the next read.
                int whole = filled / 4 * 4;
                for (int i = 0; i < whole; i += 4)
                {
                    samples.Add(BitConverter.ToSingle(buffer, i));
                }

                Array.Copy(buffer, whole, buffer, 0, filled - whole);
                filled -= whole;
            }
        });

        // Half a second is 24,000 samples; shorter sound is measured whole.
        int count = Math.Min(samples.Count, Rate / 2);
        if (count == 0)
        {
            return double.NaN;
        }

        double sum = 0;
        for (int i = samples.Count - count; i < samples.Count; i++)
        {
            sum += samples[i] * (double)samples[i];
        }

        double rms = Math.Sqrt(sum / count);
        // Full scale 1.0 gives 0 dBFS and 0.01 gives -40. The logarithm of zero is minus infinity,
        // so silence gets a finite -200.
        return rms > 0 ? 20 * Math.Log10(rms) : -200;
    }

    /// <summary>
    /// One row per frame, with each photo's cover, their sum and the grey change, for looking up
    /// the times in the report. The first six changes read NaN.
    /// </summary>
    private static void WriteTrack(string file, List<double[]> covers, List<double> changes)
    {
        var sb = new StringBuilder("frame,time," + string.Join(',', Enumerable.Range(1, covers.FirstOrDefault()?.Length ?? 0).Select(k => $"photo{k}")) + ",together,change\n");
        for (int i = 0; i < covers.Count; i++)
        {
            sb.Append(CultureInfo.InvariantCulture, $"{i},{i / FilmFigures.Fps:F2},");
            foreach (var c in covers[i])
            {
                sb.Append(CultureInfo.InvariantCulture, $"{c:F3},");
            }

            sb.Append(CultureInfo.InvariantCulture, $"{covers[i].Sum():F3},{changes[i]:F2}\n");
        }

        File.WriteAllText(file, sb.ToString());
    }

    /// <summary>Twelve frames spread evenly over the film, side by side.</summary>
    private static void ContactSheet(string film, int frames, bool landscape, string sheet)
    {
        const int Count = 12;
        if (frames == 0)
        {
            return;
        }

        // Includes the first and last frame: 1046 frames give 0, 95, 190 up to 1045. Films under
        // twelve frames yield repeats, which Distinct drops.
        var picks = Enumerable.Range(0, Count).Select(k => (int)Math.Round(k * (frames - 1) / (double)(Count - 1))).Distinct();
        // A bare comma would end the filter, so it is escaped. The sum of eq terms is non-zero at
        // a picked frame, which selects it.
        string select = string.Join('+', picks.Select(p => $"eq(n\\,{p})"));
        string scale = landscape ? "scale=240:135" : "scale=135:240";
        Tools.Run("ffmpeg", ["-loglevel", "error", "-y", "-i", film, "-an", "-vf", $"select={select},{scale},tile={Count}x1", "-fps_mode", "vfr", "-frames:v", "1", sheet]);
    }

    /// <summary>
    /// Fills the whole buffer, since a pipe may hand over fewer bytes than asked for. False means
    /// the stream ended, and a part frame is dropped.
    /// </summary>
    private static bool ReadFull(Stream stream, byte[] buffer)
    {
        int filled = 0;
        while (filled < buffer.Length)
        {
            int read = stream.Read(buffer, filled, buffer.Length - filled);
            if (read == 0)
            {
                return false;
            }

            filled += read;
        }

        return true;
    }
}
