using System.Globalization;
using System.Text.RegularExpressions;
using Reelora.Tests.Desktop;
using SkiaSharp;
using Xunit.Abstractions;

namespace Reelora.Tests.Journey;

/// <summary>
/// The whole journey in the real app, with real clicks and keys only: a category and a theme from
/// the main menu, the theme's preview, Start, marker photos picked from a Pictures folder and
/// cropped, go, the filming run, and the film on the preview screen paused, moved to its middle,
/// played on and shared, then home. On the way the film in the gallery folder is read back with
/// ffprobe and ffmpeg and searched for each photo's colour. Every step waits on what the app logs
/// or shows, so a busy machine only makes the journey slower. The screenshots, the log and the
/// middle frame are kept in the test's output folder under journey/(theme).
/// </summary>
public abstract partial class WholeJourney : IDisposable
{
    // Bright colours a theme does not paint with, one photo each, newest first in the gallery.
    private static readonly SKColor[] Markers = [SKColors.Magenta, new SKColor(0, 255, 0), SKColors.Cyan, new SKColor(120, 0, 255)];

    private readonly string _root = Directory.CreateTempSubdirectory("reelora-journey-").FullName;
    private readonly ITestOutputHelper _output;

    protected WholeJourney(ITestOutputHelper output) => _output = output;

    /// <summary>A theme to go through: its category card, how many photos it shows, and whether it films turned.</summary>
    public sealed record Case(string Theme, int Category, int Photos, bool Landscape);

    public void Dispose()
    {
        Directory.Delete(_root, true);
        GC.SuppressFinalize(this);
    }

    /// <param name="sameFilm">Also film the photos with the film command and compare the two films (one case is enough: the command's own tests hold the rest).</param>
    protected void Run(Case c, bool sameFilm)
    {
        var pictures = Path.Combine(_root, "Pictures");
        var videos = Path.Combine(_root, "Videos");
        var data = Path.Combine(_root, "data");
        Directory.CreateDirectory(pictures);
        for (int i = 0; i < c.Photos; i++)
        {
            var file = Path.Combine(pictures, $"IMG_20261224_{i:D4}.jpg");
            File.WriteAllBytes(file, Pictures.MarkerJpeg(Markers[i]));
            File.SetLastWriteTimeUtc(file, DateTime.UtcNow.AddMinutes(-i));
        }

        var kept = Path.Combine(AppContext.BaseDirectory, "journey", c.Theme);
        if (Directory.Exists(kept))
        {
            Directory.Delete(kept, true);
        }

        Directory.CreateDirectory(kept);
        _output.WriteLine("Screenshots, log and middle frame: " + kept);
        using (var app = new AppWindow(_root, "--GalleryFolders=" + pictures, "--VideosDirectory=" + videos, "--ExitAfterSeconds=600"))
        {
            try
            {
                Journey(app, c, data, kept);
            }
            finally
            {
                File.WriteAllText(Path.Combine(kept, "app.log"), app.Log);
                if (Directory.Exists(app.Shots))
                {
                    foreach (var shot in Directory.GetFiles(app.Shots, "*.png"))
                    {
                        File.Copy(shot, Path.Combine(kept, Path.GetFileName(shot)), true);
                    }
                }
            }
        }

        if (sameFilm)
        {
            SameFilm.FromTheFilmCommand(_root, c.Theme, c.Photos, data, kept, _output);
        }
    }

    private void Journey(AppWindow app, Case c, string data, string kept)
    {
        // Layout points: the Start button and the preview screen's controls sit where the theme's orientation puts them.
        var (wide, high) = c.Landscape ? (1920, 1080) : (1080, 1920);

        // In the filming run Start moves up to make room for the fast export under it.
        var filmStart = (X: wide / 2, Y: high - 90 - 150 - 80);
        var middle = (X: wide / 2, Y: high / 2);
        var film = (X: wide * 15 / 100, Y: high / 2);
        var seekMiddle = (X: wide / 2, Y: high - (c.Landscape ? 90 : 150));
        var share = (X: wide - 36 - 150, Y: 36 + 54);
        var back = (X: 36 + 65, Y: 36 + 65);
        var shareClose = (X: wide / 2 + 450 - 70, Y: high / 2 - 430 + 70);
        string turned = c.Landscape ? "Window set to LandscapeLeft" : "Window set to Portrait";

        // 1. Main menu, a category, a theme, turned as it films.
        app.OpenTheme(c.Category);
        Assert.True(app.WaitFor("Start Visible", 1, 60), "theme preview: " + app.Log);
        Assert.True(app.WaitFor(turned, 1, 10), "the preview's orientation: " + app.Log);

        // 2. The preview plays: the camera moves between screenshots.
        Assert.True(Moves(app), "the theme's preview stands still");

        // 3. Start leads to the photo picker, upright.
        app.StartPicking(c.Landscape);

        // 4. A photo for every slot the theme shows: the pick control, the photo's cell in the
        // gallery grid (four a row, newest first), the cropper, and on to the next page with the arrow. The first is
        // cropped smaller by its bottom-right handle; each is stored as the slot's picture.
        string level = c.Theme[1..];
        for (int i = 0; i < c.Photos; i++)
        {
            app.ClickUntil(540, 1430, "Gallery: " + c.Photos + " pictures");
            app.Screenshot();
            app.ClickUntil(152 + 258 * i, 430, "Image cropper open on a 1200 x 900 picture");
            app.Screenshot();
            if (i == 0)
            {
                app.Drag(880, 1270, 800, 1190);
                app.Screenshot();
            }

            var stored = Path.Combine(data, $"pictures{level}{i}.png");
            app.Click(770, 1795);
            Assert.True(AppWindow.WaitUntil(() => File.Exists(stored), 20), $"photo {i} stored: " + app.Log);
            using (var photo = Pictures.Decode(stored))
            {
                Assert.True(Pictures.Near(photo.GetPixel(photo.Width / 2, photo.Height / 2), Markers[i], 24), $"slot {i} holds photo {i}");
                Assert.Equal(photo.Width, photo.Height);
                if (i == 0)
                {
                    Assert.InRange(photo.Width, 600, 860);
                }
            }

            // The picker has four pages whatever the theme takes; go is on the last.
            if (i < 3)
            {
                app.ClickUntil(1008, 810, $"Photo page {i + 2} of 4 in place.");
            }
        }

        app.Screenshot();

        // 5. Go: back on the theme, turned as it films, ready to film.
        app.ClickUntil(760, 1782, "Scene opened: LevelLoader", 20);
        Assert.True(app.WaitFor("Start Visible", 2, 60), "ready to film: " + app.Log);
        Assert.True(app.WaitFor(turned, c.Landscape ? 2 : 1, 10), "the filming run's orientation: " + app.Log);
        app.Screenshot();

        // 6. The filming run records the size of the theme's orientation; a screenshot once the encoder has written some of it.
        string size = string.Create(CultureInfo.InvariantCulture, $"Recording {wide} x {high} at 30 fps");
        app.ClickUntil(filmStart.X, filmStart.Y, size);
        string temporary = app.After(size)[(app.After(size).IndexOf(") into ", StringComparison.Ordinal) + 7)..].TrimEnd('.');
        AppWindow.WaitUntil(() => !File.Exists(temporary) || new FileInfo(temporary).Length > 2_000_000, 60);
        app.Screenshot();
        // A busy machine slows the filming run down rather than skipping frames: it can take several times the film's length.
        Assert.True(app.WaitFor("Film finished: ", 1, 900), "the film is finished: " + app.Log);
        string scene = c.Landscape ? "PreviewLandMenu" : "PreviewPortMenu";
        Assert.True(app.WaitFor("Scene opened: " + scene, 1, 30), "the preview screen: " + app.Log);
        Assert.True(app.WaitFor("The film was saved to the gallery: ", 1, 20), "the gallery copy: " + app.Log);
        Assert.True(app.WaitFor("Playing ", 1, 20), "the player: " + app.Log);

        // 7. The preview screen plays the film (now: the film's checks below may outlast it on a busy machine).
        Assert.True(Moves(app), "the film does not play on the preview screen");

        // The gallery copy plays anywhere: H.264 and AAC, the film's size, decodable to its end.
        string copy = app.After("The film was saved to the gallery: ");
        Assert.StartsWith(Path.Combine(_root, "Videos", "ReeloraVideos", "Reelora_"), copy, StringComparison.Ordinal);
        var probe = FilmFile.Probe(copy);
        Assert.Equal(("h264", "aac", wide, high), (probe.Video, probe.Audio, probe.Width, probe.Height));
        Assert.InRange(probe.Seconds, 15, 80);
        Assert.Equal("", FilmFile.DecodeErrors(copy));

        // Every photo shows in the film: each one's own share of some frame, in its marker colour
        // (a theme's camera shows its photos in turn, so no one frame need hold them all).
        var seen = new double[c.Photos];
        for (int k = 1; k <= 9; k++)
        {
            using var frame = FilmFile.Frame(copy, probe.Seconds * k / 10, Path.Combine(kept, $"frame-{k}0.png"));
            for (int p = 0; p < c.Photos; p++)
            {
                seen[p] = Math.Max(seen[p], Pictures.Share(frame, Markers[p]));
            }
        }

        string shares = string.Join(", ", seen.Select(s => s.ToString("P2", CultureInfo.InvariantCulture)));
        _output.WriteLine("Each photo's largest share of a tenth's frame: " + shares);
        Assert.True(seen.All(s => s > 0.005), "not every photo shows in the film: " + shares);

        // 8. Pause: the controls hide while the film plays (every 5 s from the screen's start), so
        // a press may only bring them back; the log says which it was. A busy machine may spend the
        // film's length on the checks above: at its end the film waits, paused, with the replay
        // button, and a press that lands on that plays it again, so the next press pauses.
        bool AtEnd() => app.Count("replay offered.") > app.Count("Film played again from the start.");
        Until(app, "pause", () =>
        {
            if (AtEnd())
            {
                return true;
            }

            int pauses = app.Count("Film paused at frame ");
            Reveal(app, film);
            app.Click(middle.X, middle.Y);
            return app.WaitFor("Film paused at frame ", pauses + 1, 15);
        });
        bool pausedAtEnd = AtEnd();
        int plays = app.Count("Film playing from frame ");
        using var paused = Shot(app);

        // Seek to the middle: paused, the controls stay, so the press lands on the bar. The player
        // says when the frame asked for is on screen; it is the middle one, and the picture is that
        // frame of the film. (Not the frame at half the film's length: a live film on a busy machine
        // holds each picture for several frame times, so a frame or two off can be another picture.)
        int seeks = app.Count(" after a seek.");
        app.Click(seekMiddle.X, seekMiddle.Y);
        Assert.True(app.WaitFor(" after a seek.", seeks + 1, 20), "the seek: " + app.Log);
        var shown = SeekLine().Match(app.After("Showing frame "));
        long at = long.Parse(shown.Groups[1].Value, CultureInfo.InvariantCulture), of = long.Parse(shown.Groups[2].Value, CultureInfo.InvariantCulture);
        Assert.InRange(at, of / 2 - (of / 100) - 1, of / 2 + (of / 100) + 1);
        using var middleFrame = FilmFile.FrameAt(copy, at, Path.Combine(kept, "middle-frame.png"));
        using (var sought = Shot(app))
        {
            double there = Pictures.FilmDifference(sought, middleFrame);
            double before = Pictures.FilmDifference(paused, middleFrame);
            _output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"Difference to the middle frame: {there:F2} after the seek to frame {at} of {of}, {before:F2} before it."));
            // A pause that already landed within half a second of the middle (a busy machine runs the
            // checks above for most of the film) shows that picture already: then only the match counts.
            long pausedAt = pausedAtEnd
                ? long.Parse(app.After("Film ended at frame ").Split(';')[0], CultureInfo.InvariantCulture)
                : long.Parse(app.After("Film paused at frame ").TrimEnd('.'), CultureInfo.InvariantCulture);
            bool pausedNearMiddle = Math.Abs(pausedAt - at) <= 15;

            // On a very busy machine most of the film's pictures are held ones (the encoder dropped
            // them), so the paused picture can be the middle one already: then too only the match counts.
            bool lookedLikeTheMiddle = before < 3;
            Assert.True(there < 40 && (pausedNearMiddle || lookedLikeTheMiddle || there * 1.8 < before), $"the seek did not show the middle frame ({there:F2} after, {before:F2} before, paused at frame {pausedAt})");
            using var still = Shot(app);
            Assert.True(Pictures.FilmDifference(sought, still) < 0.5, "the film plays on after a seek while paused");
            Assert.Equal(plays, app.Count("Film playing from frame "));
        }

        // Play: the film moves on from the middle.
        app.ClickUntil(middle.X, middle.Y, "Film playing from frame ");
        Assert.True(Moves(app), "the film does not play on after play");

        // 9. The share panel, closed again by its X.
        Until(app, "share", () =>
        {
            int shown = app.Count("Share sheet shown for ");
            Reveal(app, film);
            app.Click(share.X, share.Y);
            return app.WaitFor("Share sheet shown for ", shown + 1, 15);
        });
        app.Screenshot();
        app.ClickUntil(shareClose.X, shareClose.Y, "Share sheet closed.");

        // 10. Back to the main menu, upright.
        Until(app, "back", () =>
        {
            Reveal(app, film);
            app.Click(back.X, back.Y);
            return app.WaitFor("Scene opened: MainMenu", 2, 15);
        });
        Assert.True(app.WaitFor("Window set to Portrait", c.Landscape ? 3 : 1, 10), "the main menu is upright: " + app.Log);
        app.OnScreen("MainMenu", 2);

        FilmIsWholeAndTheLogClean(app.Log);
    }

    /// <summary>
    /// No warning or error in the log but the encoder falling behind on a busy machine: its frame
    /// times are filled with the next picture, so the film keeps its length and its sound (a late
    /// run, not a broken one). The film must show that: picture and sound as long as each other, and
    /// the dropped pictures the film tells of the ones the warnings told.
    /// </summary>
    private static void FilmIsWholeAndTheLogClean(string log)
    {
        var lines = log.Split('\n');
        var bad = lines.Where(l => l.Contains(" fail: ", StringComparison.Ordinal) || l.Contains(" crit: ", StringComparison.Ordinal) || l.Contains(" warn: ", StringComparison.Ordinal)).ToArray();
        var late = bad.Select(l => FellBehindLine().Match(l)).Where(m => m.Success).Sum(m => int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture));
        var rest = bad.Where(l => !FellBehindLine().IsMatch(l) && !DroppedLine().IsMatch(l)).ToArray();
        Assert.True(rest.Length == 0, "the log holds warnings or errors:\n" + string.Join("\n", rest));

        var finished = FinishedLine().Match(log);
        Assert.True(finished.Success, "no 'Film finished' line with its counts: " + log);
        double picture = double.Parse(finished.Groups[2].Value, CultureInfo.InvariantCulture);
        long repeated = long.Parse(finished.Groups[3].Value, CultureInfo.InvariantCulture);
        long dropped = long.Parse(finished.Groups[4].Value, CultureInfo.InvariantCulture);
        double sound = double.Parse(finished.Groups[5].Value, CultureInfo.InvariantCulture);
        Assert.Equal(late, dropped);

        // The film's clock holds the loop to its frames: however busy the machine, no frame time is filled with another's picture.
        Assert.Equal((0L, 0L), (repeated, dropped));
        Assert.InRange(sound, picture - 0.1, picture + 0.1);
    }

    private static SKBitmap Shot(AppWindow app) => Pictures.Decode(app.Screenshot());

    /// <summary>Whether the picture changes: screenshots, each drawn after the one before, until one differs from the first or half a minute has passed.</summary>
    private static bool Moves(AppWindow app)
    {
        using var first = Shot(app);
        var started = System.Diagnostics.Stopwatch.StartNew();
        while (started.Elapsed.TotalSeconds < 30)
        {
            using var next = Shot(app);
            if (Pictures.FilmDifference(first, next) > 2)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Brings the controls back with a tap on the film when the log says they have hidden.</summary>
    private static void Reveal(AppWindow app, (int X, int Y) film)
    {
        if (app.Count("Film controls hidden.") > 0 && app.Log.LastIndexOf("Film controls hidden.", StringComparison.Ordinal) > app.Log.LastIndexOf("Film controls shown.", StringComparison.Ordinal))
        {
            int shown = app.Count("Film controls shown.");
            app.Click(film.X, film.Y);
            app.WaitFor("Film controls shown.", shown + 1, 15);
        }
    }

    /// <summary>Up to three tries of a step whose press may land just as the controls hide; the step says from the log whether it worked.</summary>
    private static void Until(AppWindow app, string step, Func<bool> attempt)
    {
        for (int i = 0; i < 3; i++)
        {
            if (attempt())
            {
                return;
            }
        }

        throw new Xunit.Sdk.XunitException($"Three tries at '{step}' did not take: " + app.Log);
    }

    [GeneratedRegex(@"^(\d+) of (\d+)")]
    private static partial Regex SeekLine();

    [GeneratedRegex(@"The encoder fell behind: (\d+) frames dropped\.")]
    private static partial Regex FellBehindLine();

    [GeneratedRegex(@"\d+ frame pictures were dropped because the encoder fell behind")]
    private static partial Regex DroppedLine();

    [GeneratedRegex(@"Film finished: .*, (\d+) frames \(([\d.]+) s\), (\d+) repeated, (\d+) of them for pictures dropped, ([\d.]+) s of sound\.")]
    private static partial Regex FinishedLine();
}
