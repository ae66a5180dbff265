using System.Globalization;

namespace Reelora.Music;

/// <summary>
/// How a person's music becomes a film's sound: which stretch of the file is taken (from the start
/// they chose, as long as the film), whether a clip shorter than the film is looped to fill it, and
/// the fades at both ends. The level is set afterwards, by measuring what this stretch sounds like.
/// </summary>
/// <param name="Start">Seconds into the file where the film's sound begins.</param>
/// <param name="Length">Seconds of sound: the film's length.</param>
/// <param name="Loops">The file is shorter than the film and is played again from its beginning to fill it.</param>
/// <param name="FadeIn">Seconds the music rises over at the film's start.</param>
/// <param name="FadeOut">Seconds the music falls over before <paramref name="SilentEnd"/>.</param>
/// <param name="SilentEnd">Seconds of silence at the film's very end, where its picture is black.</param>
/// <param name="StartMoved">The start asked for did not fit (past the file's end, or too late to fill the film) and was moved to <paramref name="Start"/>.</param>
public sealed record MusicPlan(double Start, double Length, bool Loops, double FadeIn, double FadeOut, double SilentEnd, bool StartMoved)
{
    /// <summary>A file shorter than this cannot be music worth looping: it is refused.</summary>
    public const double MinSourceSeconds = 1.0;

    /// <summary>The rise from the file's own beginning, just enough that its first sample cannot click.</summary>
    public const double ShortFadeIn = 0.05;

    /// <summary>The rise when the film starts in the middle of the music.</summary>
    public const double MidFadeIn = 1.0;

    /// <summary>The fall at the end, over the film's fade to black.</summary>
    public const double EndFadeOut = 3.0;

    /// <summary>The silence at the end, as the theme tunes have it.</summary>
    public const double EndSilence = 0.5;

    /// <summary>
    /// The plan for a file of <paramref name="sourceSeconds"/> (null when its length is unknown) that
    /// is to sound from <paramref name="start"/> for a film of <paramref name="filmSeconds"/>.
    /// </summary>
    /// <exception cref="MusicRefusedException">The file is too short to be used.</exception>
    public static MusicPlan For(double? sourceSeconds, double start, double filmSeconds)
    {
        if (!(filmSeconds > 0) || double.IsInfinity(filmSeconds))
        {
            throw new ArgumentOutOfRangeException(nameof(filmSeconds), filmSeconds, "A film lasts a positive, finite number of seconds.");
        }

        double asked = double.IsFinite(start) ? Math.Max(0, start) : 0;
        if (sourceSeconds is { } known && known < MinSourceSeconds)
        {
            throw new MusicRefusedException($"it is only {Seconds(known)} long; music of at least {Seconds(MinSourceSeconds)} can be used", MusicRefusal.TooShort);
        }

        bool loops = sourceSeconds is { } length && length < filmSeconds;

        // A looped clip plays from its own beginning; otherwise the start is kept where the film still fits after it.
        double latest = loops || sourceSeconds is not { } total ? (loops ? 0 : asked) : total - filmSeconds;
        double begin = Math.Min(asked, latest);
        bool moved = Math.Abs(begin - asked) > 1e-9;
        double fadeIn = begin > 0 ? MidFadeIn : ShortFadeIn;
        double silence = Math.Min(EndSilence, filmSeconds / 4);
        double fadeOut = Math.Min(EndFadeOut, Math.Max(0, filmSeconds - silence - fadeIn));
        return new MusicPlan(begin, filmSeconds, loops, fadeIn, fadeOut, silence, moved);
    }

    /// <summary>
    /// ffmpeg's audio filters for the plan, before the levelling: to the mixer's rate and stereo,
    /// the fades, and silence after the fade-out. The input is already cut to the plan's stretch.
    /// </summary>
    public string Filters(int sampleRate)
    {
        var c = CultureInfo.InvariantCulture;
        double fadeOutStart = Length - SilentEnd - FadeOut;
        return string.Create(c, $"aresample={sampleRate},aformat=sample_fmts=fltp:channel_layouts=stereo,afade=t=in:st=0:d={FadeIn:0.###},afade=t=out:st={fadeOutStart:0.###}:d={FadeOut:0.###}");
    }

    /// <summary>The ffmpeg input options that begin the file at the plan's start (before "-i"); the length is cut on the output, after any loop.</summary>
    public IReadOnlyList<string> InputOptions()
    {
        var c = CultureInfo.InvariantCulture;
        var options = new List<string>();
        if (Loops)
        {
            options.AddRange(["-stream_loop", "-1"]);
        }
        else if (Start > 0)
        {
            options.AddRange(["-ss", Start.ToString("0.###", c)]);
        }

        return options;
    }

    /// <summary>"2.0 s", "1:05": a length as the screen shows it.</summary>
    public static string Seconds(double seconds)
    {
        var c = CultureInfo.InvariantCulture;
        if (seconds < 60)
        {
            return seconds.ToString("0.0", c) + " s";
        }

        var t = TimeSpan.FromSeconds(Math.Round(seconds));
        return t.TotalHours >= 1 ? ((int)t.TotalHours).ToString(c) + t.ToString(@"\:mm\:ss", c) : ((int)t.TotalMinutes).ToString(c) + t.ToString(@"\:ss", c);
    }
}
