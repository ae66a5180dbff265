/*
 * Pins down the text that film progress reporting produces. One test calls the static bar
 * formatter directly; the others drive a reporter through Begin, Frames and Done into a
 * StringWriter and compare what was written. No process or real film is involved.
 */
using Reelora.Film;
using Reelora.Shell;

namespace Reelora.Tests.Film;

public sealed class FilmProgressTests
{
    private static readonly FilmJob Job = new(ThemeCatalogue.ForTheme("s1")!, ["a.jpg"], false, false, "/tmp/a.mp4", null);

    /// <summary>
    /// The bar has 28 cells: 500/1000 fills 14, while 990/1000 gives 27.72 and shows full. Ten
    /// frames left at 30 fps is 0.33 s, shown as 0:01, and overshooting the total caps the bar and
    /// the time left.
    /// </summary>
    [Theory]
    [InlineData(0, 1000, 0.0, "[............................] 0/1000 frames    0.0 fps  ETA --:--")]
    [InlineData(500, 1000, 10.0, "[##############..............] 500/1000 frames   50.0 fps  ETA 0:10")]
    [InlineData(990, 1000, 33.0, "[############################] 990/1000 frames   30.0 fps  ETA 0:01")]
    [InlineData(1200, 1000, 40.0, "[############################] 1200/1000 frames   30.0 fps  ETA 0:00")]
    public void The_bar_shows_frames_rate_and_time_left(long frame, long total, double seconds, string expected)
    {
        Assert.Equal("s1 " + expected + " ", FilmProgress.Bar("s1", frame, total, seconds));
    }

    [Fact]
    public void Lines_are_for_a_program_to_read()
    {
        var output = new StringWriter();
        var progress = new FilmProgress(output, FilmProgressMode.Lines, quiet: false);
        progress.Begin(Job, 0, 1);
        progress.Frames(12, 300, force: true);
        progress.Done("/tmp/a.mp4", 300, 30);

        // Exactly two entries, so Begin must add no text of its own in this mode.
        Assert.Equal(["progress 12 300", "film /tmp/a.mp4"], output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
    }

    [Theory]
    [InlineData(FilmProgressMode.None, false, "Saved /tmp/a.mp4: 300 frames, 10.0 s of film")]
    [InlineData(FilmProgressMode.None, true, "")]
    public void Quiet_says_nothing_and_otherwise_one_line_per_film(FilmProgressMode mode, bool quiet, string said)
    {
        var output = new StringWriter();
        var progress = new FilmProgress(output, mode, quiet);
        progress.Begin(Job, 0, 1);
        progress.Frames(12, 300, force: true);
        progress.Done("/tmp/a.mp4", 300, 30);

        Assert.StartsWith(said, output.ToString(), StringComparison.Ordinal);
        // Every string starts with an empty one, so this line is what proves the quiet case wrote
        // nothing.
        Assert.Equal(said.Length == 0, output.ToString().Length == 0);
    }
}
