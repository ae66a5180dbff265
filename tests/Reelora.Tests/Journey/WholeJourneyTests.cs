using System.Globalization;
using Reelora.Tests.Desktop;
using Reelora.Tests.ThemeLoader;
using SkiaSharp;
using Xunit.Abstractions;

namespace Reelora.Tests.Journey;

/// <summary>
/// The whole journey in the real app, with real clicks and keys only: a category and a theme from
/// the main menu, the theme's preview, Start, marker photos picked from a Pictures folder and
/// cropped, go, the filming run, and the film on the preview screen paused, moved to its middle,
/// played on and shared, then home. On the way the film in the gallery folder is read back with
/// ffprobe and ffmpeg and its middle frame searched for the photos' colours. The screenshots, the
/// log and the middle frame are kept in the test's output folder under journey/(theme).
/// </summary>
[Collection(WindowTestsCollection.Name)]
public sealed class WholeJourneyTests : IDisposable
{
    // Bright colours a theme does not paint with, one photo each, newest first in the gallery.
    private static readonly SKColor[] Markers = [SKColors.Magenta, new SKColor(0, 255, 0), SKColors.Cyan, new SKColor(120, 0, 255)];

    private readonly string _root = Directory.CreateTempSubdirectory("reelora-journey-").FullName;
    private readonly ITestOutputHelper _output;

    public WholeJourneyTests(ITestOutputHelper output) => _output = output;

    public void Dispose() => Directory.Delete(_root, true);

    [WindowInputTheory]
    [InlineData("s1", 0, 3, false)]
    [InlineData("s7", 2, 4, true)]
    public void A_new_user_films_their_photos_watches_seeks_and_shares_the_film_and_goes_home(string theme, int category, int photos, bool landscape)
    {
        var pictures = Path.Combine(_root, "Pictures");
        var videos = Path.Combine(_root, "Videos");
        var data = Path.Combine(_root, "data");
        Directory.CreateDirectory(pictures);
        for (int i = 0; i < photos; i++)
        {
            var file = Path.Combine(pictures, $"IMG_20261224_{i:D4}.jpg");
            File.WriteAllBytes(file, Pictures.MarkerJpeg(Markers[i]));
            File.SetLastWriteTimeUtc(file, DateTime.UtcNow.AddMinutes(-i));
        }

        var kept = Path.Combine(AppContext.BaseDirectory, "journey", theme);
        if (Directory.Exists(kept))
        {
            Directory.Delete(kept, true);
        }

        Directory.CreateDirectory(kept);
        _output.WriteLine("Screenshots, log and middle frame: " + kept);
        using var app = new AppWindow(_root, "--GalleryFolders=" + pictures, "--VideosDirectory=" + videos, "--BuiltInThemesPort=0", "--ExitAfterSeconds=300");
        try
        {
            Journey(app, theme, category, photos, landscape, data, kept);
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

        TheFastExportMakesTheSameFilm(theme, photos, data, kept);
    }

    /// <summary>
    /// The film command, given the photos as the user cropped them, renders the film the user just
    /// filmed live: the same frame count, size, length and streams; each sampled frame matches the
    /// live one taken at the same time, within a frame either side of it, halves included (the live
    /// loop renders a frame time's picture at the loop frame nearest to it, up to half a window
    /// frame off; a picture half a frame off looks like the mean of its two neighbours), at 30 dB
    /// or better where a film a few frames off or with a loop out of phase scores 20 to 25. Seven of
    /// nine sampled frames must, as a live frame rendered late on a busy machine can miss; and
    /// the sound is the same clip at the same offset, within the 40 ms that sound may lead or trail
    /// the picture by. The length may differ
    /// by what the live run's end was late.
    /// </summary>
    private void TheFastExportMakesTheSameFilm(string theme, int photos, string data, string kept)
    {
        string live = Path.Combine(kept, "live.mp4");
        File.Copy(Path.Combine(data, "ReeloraVideo.mp4"), live, overwrite: true);
        string fast = Path.Combine(kept, "fast.mp4");
        var arguments = new List<string> { "--theme", theme, "--as-cropped", "--out", fast, "--quiet" };
        for (int k = 0; k < photos; k++)
        {
            arguments.AddRange(["--photo", Reelora.Shell.PrefKeys.PhotoFile(data, theme, k)]);
        }

        using (var run = new Reelora.Tests.Film.FilmCommandRun(_root, arguments))
        {
            var (code, errors) = run.Wait();
            Assert.True(code == 0, $"the film command ended with {code}: {errors}");
        }

        var a = FilmFile.Probe(live);
        var b = FilmFile.Probe(fast);
        Assert.Equal((a.Video, a.Audio, a.Width, a.Height), (b.Video, b.Audio, b.Width, b.Height));
        // Live filming ends at the first window frames past the path's end and past the 7 s after it,
        // each up to a window frame late (at 20 fps under load, 50 ms); the fast film ends on time.
        Assert.InRange(b.Seconds, a.Seconds - 0.14, a.Seconds + 0.14);

        int frames = (int)Math.Round(a.Seconds * 30);
        bool landscape = a.Width > a.Height;
        var offsets = new List<string>();
        var matches = new List<(double Offset, double Psnr)>();
        for (int k = 1; k <= 9; k++)
        {
            int n = frames * k / 10;
            var liveFrame = Film.FilmComparison.GreyFrames(live, n, n, landscape)[0];
            var near = Film.FilmComparison.GreyFrames(fast, n - 2, n + 2, landscape);
            // The fast film's frames n - 2 to n + 2 in half frames (a half is the mean of its two neighbours).
            var candidates = Enumerable.Range(0, 9).Select(h => h % 2 == 0 ? near[h / 2] : Film.FilmComparison.Between(near[h / 2], near[(h / 2) + 1])).ToArray();
            var scores = candidates.Select(f => Film.FilmComparison.Psnr(liveFrame, f)).ToArray();
            double best = (Array.IndexOf(scores, scores.Max()) - 4) / 2.0;
            // Within a frame: the best of the candidates from n - 1 to n + 1 (in a still stretch the
            // overall best may lie further off for no reason but noise).
            double near1 = scores[2..7].Max();
            matches.Add(((Array.IndexOf(scores, near1, 2, 5) - 4) / 2.0, near1));
            offsets.Add(string.Create(CultureInfo.InvariantCulture, $"frame {n}: best {best:+0.0;-0.0;0} at {scores.Max():F1} dB, same index {scores[4]:F1} dB"));
        }

        // A live frame that the loop rendered late (a busy machine) may miss; most may not.
        string seen = string.Join("; ", offsets);
        Assert.True(matches.Count(m => Math.Abs(m.Offset) <= 1 && m.Psnr >= 30) >= 7, "the live frames are not the fast film's frames at their times: " + seen);
        Assert.True(matches.Select(m => m.Psnr).Order().ElementAt(4) >= 32, "the live and fast films differ: " + seen);
        _output.WriteLine("Live vs fast frames: " + string.Join("; ", offsets));
        const int rate = 8000;
        var (lag, correlation) = Film.FilmComparison.BestLag(Film.FilmComparison.Sound(live, rate), Film.FilmComparison.Sound(fast, rate), rate / 5);
        _output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"Live vs fast sound: lag {lag * 1000.0 / rate:F1} ms, correlation {correlation:F3}"));
        // Each film's sound is lined up with its own picture's clock; the live one to within a mixer
        // buffer (21 ms) and the time its frame took to the mix, so the two differ by at most the
        // 40 ms that sound and picture may differ by.
        Assert.InRange(lag * 1000.0 / rate, -40, 40);
        Assert.True(correlation > 0.9, $"the fast film's sound is not the live film's: correlation {correlation:F3}");
    }

    private void Journey(AppWindow app, string theme, int category, int photos, bool landscape, string data, string kept)
    {
        // Layout points: the Start button and the preview screen's controls sit where the theme's orientation puts them.
        var (wide, high) = landscape ? (1920, 1080) : (1080, 1920);
        var start = (X: wide / 2, Y: high - 90 - 80);

        // In the filming run Start moves up to make room for the fast export under it.
        var filmStart = (X: wide / 2, Y: high - 90 - 150 - 80);
        var middle = (X: wide / 2, Y: high / 2);
        var film = (X: wide * 15 / 100, Y: high / 2);
        var seekMiddle = (X: wide / 2, Y: high - (landscape ? 90 : 150));
        var share = (X: wide - 36 - 150, Y: 36 + 54);
        var back = (X: 36 + 65, Y: 36 + 65);
        var shareClose = (X: wide / 2 + 450 - 70, Y: high / 2 - 430 + 70);
        string turned = landscape ? "Window set to LandscapeLeft" : "Window set to Portrait";

        // 1. Main menu, a category, a theme.
        Assert.True(app.WaitFor("Scene opened: MainMenu", 1, 60), "main menu: " + app.Log);
        Thread.Sleep(2500);
        app.Screenshot();
        app.Click(540, 540 + 390 * category);
        Assert.True(app.WaitFor("Scene opened: SubMenu", 1, 20), "sub menu: " + app.Log);
        Thread.Sleep(1500);
        app.Screenshot();
        app.Click(290, 620);
        Assert.True(app.WaitFor("Start Visible", 1, 40), "theme preview: " + app.Log);
        Assert.True(app.WaitFor(turned, 1, 10), "the preview's orientation: " + app.Log);
        Thread.Sleep(1500);

        // 2. The preview plays: the camera moves between two screenshots a second apart.
        using (var first = Shot(app))
        {
            Thread.Sleep(1000);
            using var second = Shot(app);
            Assert.True(Pictures.FilmDifference(first, second) > 2, "the theme's preview stands still");
        }

        // 3. Start leads to the photo picker, upright.
        app.Click(start.X, start.Y);
        Assert.True(app.WaitFor("Scene opened: PickImages", 1, 20), "photo picker: " + app.Log);
        Assert.True(app.WaitFor("Window set to Portrait", landscape ? 2 : 1, 10), "the picker is upright: " + app.Log);
        Thread.Sleep(1500);

        // 4. A photo for every slot the theme shows: the pick control, the photo's cell in the
        // gallery grid (four a row, newest first), the cropper, and on to the next page with the arrow. The first is
        // cropped smaller by its bottom-right handle; each is stored as the slot's picture.
        string level = theme[1..];
        for (int i = 0; i < photos; i++)
        {
            app.Click(540, 1430);
            Assert.True(app.WaitFor("Gallery: " + photos + " pictures", i + 1, 10), "gallery: " + app.Log);
            Thread.Sleep(1200);
            app.Click(152 + 258 * i, 430);
            Assert.True(app.WaitFor("Image cropper open on a 1200 x 900 picture", i + 1, 10), "cropper: " + app.Log);
            Thread.Sleep(1000);
            if (i == 0)
            {
                app.Drag(880, 1270, 800, 1190);
                Thread.Sleep(500);
                app.Screenshot();
            }

            app.Click(770, 1795);
            var stored = Path.Combine(data, $"pictures{level}{i}.png");
            Assert.True(SpinWait.SpinUntil(() => File.Exists(stored), 10_000), $"photo {i} stored: " + app.Log);
            Thread.Sleep(500);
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
                app.Click(1008, 810);
                Thread.Sleep(900);
            }
        }

        app.Screenshot();

        // 5. Go: back on the theme, turned as it films, ready to film.
        app.Click(760, 1782);
        Assert.True(app.WaitFor("Start Visible", 2, 30), "ready to film: " + app.Log);
        Assert.True(app.WaitFor(turned, landscape ? 2 : 1, 10), "the filming run's orientation: " + app.Log);
        Thread.Sleep(1500);
        app.Screenshot();

        // 6. The filming run records the size of the theme's orientation.
        app.Click(filmStart.X, filmStart.Y);
        string size = string.Create(CultureInfo.InvariantCulture, $"Recording {wide} x {high} at 30 fps");
        Assert.True(app.WaitFor(size, 1, 10), "recording: " + app.Log);
        Thread.Sleep(8000);
        app.Screenshot();
        Assert.True(app.WaitFor("Film finished: ", 1, 90), "the film is finished: " + app.Log);
        string scene = landscape ? "PreviewLandMenu" : "PreviewPortMenu";
        Assert.True(app.WaitFor("Scene opened: " + scene, 1, 20), "the preview screen: " + app.Log);
        Assert.True(app.WaitFor("The film was saved to the gallery: ", 1, 10), "the gallery copy: " + app.Log);
        Assert.True(app.WaitFor("Playing ", 1, 10), "the player: " + app.Log);

        // The gallery copy plays anywhere: H.264 and AAC, the film's size, decodable to its end.
        string copy = Line(app, "The film was saved to the gallery: ");
        Assert.StartsWith(Path.Combine(_root, "Videos", "ReeloraVideos", "Reelora_"), copy, StringComparison.Ordinal);
        var probe = FilmFile.Probe(copy);
        Assert.Equal(("h264", "aac", wide, high), (probe.Video, probe.Audio, probe.Width, probe.Height));
        Assert.InRange(probe.Seconds, 15, 80);
        Assert.Equal("", FilmFile.DecodeErrors(copy));

        // Its middle frame shows the photos: a share of the frame in their marker colours.
        using var middleFrame = FilmFile.Frame(copy, probe.Seconds / 2, Path.Combine(kept, "middle-frame.png"));
        var shares = Markers.Take(photos).Select(m => Pictures.Share(middleFrame, m)).ToArray();
        _output.WriteLine("Marker shares of the middle frame: " + string.Join(", ", shares.Select(s => s.ToString("P2", CultureInfo.InvariantCulture))));
        Assert.True(shares.Sum() > 0.01, "the middle frame does not show the photos: " + string.Join(", ", shares));

        // 7. The preview screen plays the film.
        Thread.Sleep(1000);
        using (var first = Shot(app))
        {
            Thread.Sleep(1000);
            using var second = Shot(app);
            Assert.True(Pictures.FilmDifference(first, second) > 2, "the film does not play on the preview screen");
        }

        // 8. Pause: the picture holds. The controls hide while the film plays, so the first press may only bring them back.
        using var paused = Until(app, "pause", () =>
        {
            Reveal(app, film, share);
            app.Click(middle.X, middle.Y);
            Thread.Sleep(800);
            var a = Shot(app);
            Thread.Sleep(1000);
            var b = Shot(app);
            bool held = ControlsShown(b, share) && Pictures.FilmDifference(a, b) < 0.5;
            a.Dispose();
            return held ? b : Discard(b);
        });

        // Seek to the middle: the picture becomes the film's middle frame, and stays paused.
        app.Click(seekMiddle.X, seekMiddle.Y);
        Thread.Sleep(1500);
        using (var sought = Shot(app))
        {
            double there = Pictures.FilmDifference(sought, middleFrame);
            double before = Pictures.FilmDifference(paused, middleFrame);
            _output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"Difference to the middle frame: {there:F2} after the seek, {before:F2} before it."));
            Assert.True(there < 40 && there * 1.8 < before, $"the seek did not show the middle frame ({there:F2} after, {before:F2} before)");
            Thread.Sleep(1000);
            using var still = Shot(app);
            Assert.True(Pictures.FilmDifference(sought, still) < 0.5, "the film plays on after a seek while paused");
        }

        // Play: the film moves on from the middle.
        app.Click(middle.X, middle.Y);
        Thread.Sleep(800);
        using (var first = Shot(app))
        {
            Thread.Sleep(1000);
            using var second = Shot(app);
            Assert.True(Pictures.FilmDifference(first, second) > 2, "the film does not play on after play");
        }

        // 9. The share panel, closed again by its X.
        Until(app, "share", () =>
        {
            Reveal(app, film, share);
            app.Click(share.X, share.Y);
            return app.WaitFor("Share sheet shown for ", 1, 3);
        });
        Thread.Sleep(500);
        app.Screenshot();
        app.Click(shareClose.X, shareClose.Y);
        Thread.Sleep(800);

        // 10. Back to the main menu, upright.
        Until(app, "back", () =>
        {
            Reveal(app, film, share);
            app.Click(back.X, back.Y);
            return app.WaitFor("Scene opened: MainMenu", 2, 5);
        });
        Assert.True(app.WaitFor("Window set to Portrait", landscape ? 3 : 1, 10), "the main menu is upright: " + app.Log);
        Thread.Sleep(1500);
        app.Screenshot();

        var bad = app.Log.Split('\n').Where(l => l.Contains(" fail: ", StringComparison.Ordinal) || l.Contains(" crit: ", StringComparison.Ordinal) || l.Contains(" warn: ", StringComparison.Ordinal)).ToArray();
        Assert.True(bad.Length == 0, "the log holds warnings or errors:\n" + string.Join("\n", bad));
    }

    private static SKBitmap Shot(AppWindow app) => Pictures.Decode(app.Screenshot());

    private static SKBitmap? Discard(SKBitmap picture)
    {
        picture.Dispose();
        return null;
    }

    // The share button's pink, right of its word: the controls are showing.
    private static bool ControlsShown(SKBitmap screen, (int X, int Y) share)
    {
        double scale = screen.Height / (screen.Width < screen.Height ? 1920.0 : 1080.0);
        var c = Pictures.Patch(screen, (int)((share.X + 117) * scale), (int)(share.Y * scale));
        return c.Red > 190 && c.Green < 130 && c.Blue is > 80 and < 200;
    }

    /// <summary>Brings the controls back with a tap on the film when they have hidden.</summary>
    private static void Reveal(AppWindow app, (int X, int Y) film, (int X, int Y) share)
    {
        using var screen = Shot(app);
        if (!ControlsShown(screen, share))
        {
            app.Click(film.X, film.Y);
            Thread.Sleep(400);
        }
    }

    /// <summary>Up to three tries of a step whose press may land just as the controls hide; the step says whether it worked.</summary>
    private static void Until(AppWindow app, string step, Func<bool> attempt) => Until(app, step, () => attempt() ? "done" : null);

    /// <summary>Up to three tries of a step whose press may land just as the controls hide; the step gives what shows it worked.</summary>
    private static T Until<T>(AppWindow app, string step, Func<T?> attempt)
        where T : class
    {
        for (int i = 0; i < 3; i++)
        {
            if (attempt() is { } done)
            {
                return done;
            }
        }

        throw new Xunit.Sdk.XunitException($"Three tries at '{step}' did not take: " + app.Log);
    }

    private static string Line(AppWindow app, string text)
    {
        var line = app.Log.Split('\n').First(l => l.Contains(text, StringComparison.Ordinal));
        return line[(line.IndexOf(text, StringComparison.Ordinal) + text.Length)..].Trim();
    }
}
