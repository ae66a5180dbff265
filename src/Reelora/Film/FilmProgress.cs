using System.Diagnostics;
using System.Globalization;

namespace Reelora.Film;

/// <summary>
/// The film command's progress: a bar redrawn in place (frames, frames per second, time left), or
/// machine-readable lines, or nothing; and one line per finished film unless quiet.
/// </summary>
public sealed class FilmProgress(TextWriter output, FilmProgressMode mode, bool quiet)
{
    private const int BarWidth = 28;
    private static readonly CultureInfo C = CultureInfo.InvariantCulture;
    private readonly Stopwatch _wall = new();
    private readonly Stopwatch _sinceShown = new();
    private string _label = "";
    private bool _barShown;

    /// <summary>A film starts rendering.</summary>
    public void Begin(FilmJob job, int index, int count)
    {
        ArgumentNullException.ThrowIfNull(job);
        _label = count > 1 ? $"{job.Theme.ThemeId} {index + 1}/{count}" : job.Theme.ThemeId;
        _wall.Restart();
        _sinceShown.Restart();
        if (mode == FilmProgressMode.Bar)
        {
            // The theme is fetched or read from the cache before the first frame; say so meanwhile.
            output.Write($"\r{_label} getting the theme ready...");
            output.Flush();
            _barShown = true;
        }
    }

    /// <summary>Frames rendered so far of the film's expected total; shown a few times a second.</summary>
    public void Frames(long frame, long total, bool force = false)
    {
        if (mode == FilmProgressMode.None || (!force && _sinceShown.ElapsedMilliseconds < 200))
        {
            return;
        }

        _sinceShown.Restart();
        if (mode == FilmProgressMode.Lines)
        {
            output.WriteLine(string.Create(C, $"progress {frame} {total}"));
            output.Flush();
            return;
        }

        output.Write("\r" + Bar(_label, frame, total, _wall.Elapsed.TotalSeconds));
        output.Flush();
        _barShown = true;
    }

    /// <summary>The film is written; says where, how long it runs and how fast it was made.</summary>
    public void Done(string path, long frames, double frameRate)
    {
        EndBar();
        if (mode == FilmProgressMode.Lines)
        {
            output.WriteLine("film " + path);
        }
        else if (!quiet)
        {
            double seconds = frames / frameRate;
            double took = _wall.Elapsed.TotalSeconds;
            output.WriteLine(string.Create(C, $"Saved {path}: {frames} frames, {seconds:F1} s of film, made in {took:F1} s ({seconds / Math.Max(took, 1e-3):F1}x real time)."));
        }

        output.Flush();
    }

    /// <summary>Ends the bar's line so that an error or the next film starts on a line of its own.</summary>
    public void EndBar()
    {
        if (_barShown)
        {
            output.WriteLine();
            _barShown = false;
        }
    }

    /// <summary>One redraw of the bar: label, bar, frames, rate and the time left at that rate.</summary>
    public static string Bar(string label, long frame, long total, double elapsedSeconds)
    {
        double share = total > 0 ? Math.Clamp((double)frame / total, 0, 1) : 0;
        int filled = (int)Math.Round(share * BarWidth);
        double fps = elapsedSeconds > 0 ? frame / elapsedSeconds : 0;
        string eta = fps > 0 && frame > 0 ? Clock(Math.Max(0, total - frame) / fps) : "--:--";
        return string.Create(C, $"{label} [{new string('#', filled)}{new string('.', BarWidth - filled)}] {frame}/{total} frames  {fps,5:F1} fps  ETA {eta} ");
    }

    private static string Clock(double seconds)
    {
        int s = (int)Math.Ceiling(seconds);
        return string.Create(C, $"{s / 60}:{s % 60:D2}");
    }
}
