using System.Diagnostics;
using System.Globalization;
using Reelora.Bench.Support;

namespace Reelora.Bench;

/// <summary>
/// What files a user's machine can hand over cost the app: the film command given /dev/zero, a
/// named pipe and a 1.9 GB file as its photo (exit code, seconds to exit, peak RSS); the app with
/// the gallery open on a folder holding those and 20 camera JPEGs, each tile clicked (peak RSS);
/// start-up with the preferences file a named pipe (seconds to the start-up screen and its
/// notice); and the film command killed with SIGKILL while it films, then the app started on
/// that data folder (temporary files left before and after that start). Runs: <c>--runs</c>; the
/// kills are twice as many.
/// </summary>
public static class HostileBench
{
    private const string Bench = "hostile";
    private const long HugeBytes = 1_900_000_000;
    private const int CameraPictures = 20;

    public static void Run(BenchContext ctx)
    {
        ctx.PrepareApps();
        var folder = Directory.CreateDirectory(Path.Combine(ctx.Root, "hostile-pictures")).FullName;
        var hostile = MakeHostile(folder);
        MakeCameraPictures(folder);
        foreach (var app in ctx.Apps)
        {
            FilmPhotos(ctx, app, hostile);
            Gallery(ctx, app, folder);
            PreferencesPipe(ctx, app);
            KilledExports(ctx, app);
        }
    }

    /// <summary>The hostile files by what they are; they sort first in the gallery (newest).</summary>
    private static Dictionary<string, string> MakeHostile(string folder)
    {
        var files = new Dictionary<string, string>
        {
            ["/dev/zero link"] = Path.Combine(folder, "zero.jpg"),
            ["named pipe"] = Path.Combine(folder, "pipe.jpg"),
            ["1.9 GB file"] = Path.Combine(folder, "huge.jpg"),
            ["link loop"] = Path.Combine(folder, "loop.jpg"),
        };
        File.CreateSymbolicLink(files["/dev/zero link"], "/dev/zero");
        Tool.Output("mkfifo", files["named pipe"]);
        using (var huge = new FileStream(files["1.9 GB file"], FileMode.CreateNew))
        {
            huge.SetLength(HugeBytes);
        }

        // A link to itself: one entry in the gallery, four tiles of hostile files in all.
        File.CreateSymbolicLink(files["link loop"], files["link loop"]);
        return files;
    }

    private static void MakeCameraPictures(string folder)
    {
        var sources = new[] { "astronaut", "chelsea", "coffee", "rocket" }.Select(n => $"/tmp/photos/{n}.jpg").Where(File.Exists).ToArray();
        if (sources.Length == 0)
        {
            throw new BenchFailure("no camera photos in /tmp/photos (astronaut, chelsea, coffee, rocket .jpg).");
        }

        var older = DateTime.UtcNow.AddDays(-1);
        for (int i = 0; i < CameraPictures; i++)
        {
            var copy = Path.Combine(folder, $"IMG_{i:D4}.jpg");
            File.Copy(sources[i % sources.Length], copy);
            File.SetLastWriteTimeUtc(copy, older.AddMinutes(-i));
        }
    }

    private static void FilmPhotos(BenchContext ctx, AppBuild app, Dictionary<string, string> hostile)
    {
        var output = Directory.CreateDirectory(Path.Combine(ctx.Root, "hostile-films")).FullName;
        foreach (var (what, path) in hostile.Where(h => h.Key != "link loop"))
        {
            var seconds = new List<double>();
            var rss = new List<double>();
            var codes = new List<double>();
            for (int i = 0; i < ctx.Runs; i++)
            {
                var (code, wall, peakKiB) = TimedRun(["dotnet", app.Dll, "film", "--theme", "s3", "--photo", path, "--out", Path.Combine(output, "o.mp4"), "--quiet"], 30);
                codes.Add(code);
                seconds.Add(wall);
                rss.Add(peakKiB / 1024.0);
            }

            ctx.Figures.Add(Bench, ctx.Named(app, $"film --photo {what}: exit code"), "code", codes);
            ctx.Figures.Add(Bench, ctx.Named(app, $"film --photo {what}: start to exit"), "s", seconds);
            ctx.Figures.Add(Bench, ctx.Named(app, $"film --photo {what}: peak RSS"), "MiB", rss);
        }
    }

    /// <summary>Runs a command under /usr/bin/time; its exit code, wall seconds and peak RSS in KiB. Killed after <paramref name="timeoutSeconds"/>.</summary>
    private static (int Code, double Seconds, long PeakKiB) TimedRun(IReadOnlyList<string> command, double timeoutSeconds)
    {
        string report = Path.GetTempFileName();
        var psi = new ProcessStartInfo("/usr/bin/time") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "-f", "%M", "-o", report }.Concat(command))
        {
            psi.ArgumentList.Add(a);
        }

        var watch = Stopwatch.StartNew();
        using var process = Process.Start(psi) ?? throw new BenchFailure("/usr/bin/time did not start.");
        var drain = Task.WhenAll(process.StandardOutput.ReadToEndAsync(), process.StandardError.ReadToEndAsync());
        if (!process.WaitForExit(TimeSpan.FromSeconds(timeoutSeconds)))
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
            return (-1, watch.Elapsed.TotalSeconds, 0);
        }

        double wall = watch.Elapsed.TotalSeconds;
        drain.Wait();
        var lines = File.ReadAllLines(report).Where(l => l.Length > 0 && char.IsDigit(l[0])).ToArray();
        File.Delete(report);
        return (process.ExitCode, wall, lines.Length > 0 ? long.Parse(lines[^1], CultureInfo.InvariantCulture) : 0);
    }

    /// <summary>The gallery on the hostile folder, every tile clicked in turn (the cropper, when it opens, cancelled).</summary>
    private static void Gallery(BenchContext ctx, AppBuild app, string folder)
    {
        var peak = new List<double>();
        var cropped = new List<double>();
        var refused = new List<double>();
        for (int i = 0; i < ctx.Runs; i++)
        {
            var (rss, opened, notLoaded) = Attempt.Twice(() => GalleryOnce(ctx, app, folder));
            peak.Add(rss);
            cropped.Add(opened);
            refused.Add(notLoaded);
        }

        ctx.Figures.Add(Bench, ctx.Named(app, $"gallery on 4 hostile files + {CameraPictures} JPEGs, each clicked: peak RSS"), "MiB", peak);
        ctx.Figures.Add(Bench, ctx.Named(app, "  tiles that opened the cropper"), "tiles", cropped);
        ctx.Figures.Add(Bench, ctx.Named(app, "  tiles refused with a reason"), "tiles", refused);
    }

    private static (double PeakMiB, int Cropped, int Refused) GalleryOnce(BenchContext ctx, AppBuild app, string folder)
    {
        using var session = AppSession.Launch(ctx, app, "hostile-gallery", SizeClass.Default.PortraitHeight, more: ["--GalleryFolders=" + folder]);
        var route = MenuRoute.Christmas;
        session.OpenTheme(route);
        var run = session.Run;
        var (wide, high) = route.Landscape ? (1920, 1080) : (1080, 1920);
        Thread.Sleep(1000);
        PressUntil(session, (wide / 2, high - 90 - 80), "Scene opened: PickImages", 20);
        Thread.Sleep(1500);
        int tiles = CameraPictures + 4;
        double afterHostile = 0;
        int cropped = 0, refusedBefore = run.Count("was not loaded");
        for (int k = 0; k < tiles; k++)
        {
            PressUntil(session, (540, 1430), " pictures and ", 10);
            // The first listing decodes thumbnails behind the grid; a click needs the grid in place only.
            Thread.Sleep(k == 0 ? 3000 : 600);
            if (k == 0)
            {
                // A screenshot of the grid (F12, into the run's shots folder) to look at.
                session.Key("F12");
            }

            int croppers = run.Count("Image cropper open on");
            int notLoaded = run.Count("was not loaded");
            int picked = run.Count("Gallery: picked");
            var (x, y) = Cell(k);
            for (int attempt = 0; run.Count("Gallery: picked") == picked; attempt++)
            {
                if (attempt == 3)
                {
                    throw new BenchFailure($"tile {k} at {(x, y)} was not picked.\n{run.Tail()}");
                }

                // A press while a busy machine holds a frame back can be lost; the grid is still there to press again.
                session.Press(x, y);
                run.WaitFor("Gallery: picked", 4, picked + 1);
            }

            var until = DateTime.UtcNow.AddSeconds(20);
            while (run.Count("Image cropper open on") == croppers && run.Count("was not loaded") == notLoaded && DateTime.UtcNow < until)
            {
                Thread.Sleep(20);
            }

            if (run.Count("Image cropper open on") > croppers)
            {
                // The cropper says nothing when it is cancelled; the next pick's presses wait for the screen.
                cropped++;
                Thread.Sleep(800);
                session.Key("Escape");
            }

            Thread.Sleep(500);
            if (k == 3)
            {
                afterHostile = run.PeakRssMiB();
            }
        }

        double peak = run.PeakRssMiB();
        Console.WriteLine($"    peak RSS {afterHostile:F0} MiB after the four hostile tiles, {peak:F0} MiB after all");
        return (peak, cropped, run.Count("was not loaded") - refusedBefore);
    }

    /// <summary>The centre of grid cell <paramref name="k"/> in the picker's layout: four columns of 270 under a 300 header.</summary>
    private static (int X, int Y) Cell(int k) => (135 + 270 * (k % 4), 300 + 135 + 270 * (k / 4));

    private static void PressUntil(AppSession session, (int X, int Y) point, string text, double seconds)
    {
        int before = session.Run.Count(text);
        for (int attempt = 0; attempt < 4; attempt++)
        {
            session.Press(point.X, point.Y);
            if (session.Run.WaitFor(text, seconds / 4, before + 1) is not null)
            {
                return;
            }
        }

        throw new BenchFailure($"four presses at {point} did not bring \"{text}\".\n{session.Run.Tail()}");
    }

    /// <summary>Start-up with preferences.json a named pipe: seconds to the start-up screen, which shows the notice.</summary>
    private static void PreferencesPipe(BenchContext ctx, AppBuild app)
    {
        var seconds = new List<double>();
        for (int i = 0; i < ctx.Runs; i++)
        {
            var data = Directory.CreateDirectory(Path.Combine(ctx.Root, $"pipe-prefs-{i}")).FullName;
            Tool.Output("mkfifo", Path.Combine(data, "preferences.json"));
            using var run = AppRun.Start(ctx, app, "pipe-prefs", ["--AppDataDirectory=" + data, "--ExitAfterSeconds=8"]);
            var screen = run.Require("Scene opened: Startup", 30);
            run.Require("named pipe", 1);
            seconds.Add((screen - run.Started).TotalSeconds);
            run.Stop();
        }

        ctx.Figures.Add(Bench, ctx.Named(app, "start-up with preferences.json a pipe: to the notice"), "s", seconds);
    }

    /// <summary>The film command (as the fast export runs it) killed while it films; the app started next on its data folder.</summary>
    private static void KilledExports(BenchContext ctx, AppBuild app)
    {
        var before = new List<double>();
        var after = new List<double>();
        var random = new Random();
        int kills = ctx.Runs * 2;
        var data = Directory.CreateDirectory(Path.Combine(ctx.Root, "killed-exports")).FullName;
        for (int i = 0; i < kills; i++)
        {
            var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in new[]
            {
                app.Dll, "film", "--theme", "s3", "--photo", "/tmp/photos/coffee.jpg", "--as-cropped", "--size", "270x480",
                "--out", Path.Combine(data, "ReeloraVideo.mp4"), "--progress", "lines",
                "--CacheDirectory=" + app.CacheDirectory, "--BuiltInThemesPort=" + BenchContext.FreePort().ToString(CultureInfo.InvariantCulture),
            })
            {
                psi.ArgumentList.Add(a);
            }

            using var film = Process.Start(psi) ?? throw new BenchFailure("the film command did not start.");
            var framesSeen = new TaskCompletionSource();
            film.OutputDataReceived += (_, e) =>
            {
                if (e.Data is { } line && line.StartsWith("progress ", StringComparison.Ordinal) && !line.StartsWith("progress 0 ", StringComparison.Ordinal))
                {
                    framesSeen.TrySetResult();
                }
            };
            film.BeginOutputReadLine();
            film.BeginErrorReadLine();
            if (!framesSeen.Task.Wait(TimeSpan.FromSeconds(120)))
            {
                film.Kill(entireProcessTree: true);
                throw new BenchFailure("the film command filmed no frame within 120 s.");
            }

            Thread.Sleep(random.Next(0, 4000));
            film.Kill();
            film.WaitForExit();
            before.Add(Temporaries(data));
            using (var next = AppRun.Start(ctx, app, "after-kill", ["--AppDataDirectory=" + data, "--ExitAfterSeconds=2"]))
            {
                next.Require("Scene opened: Startup", 60);
                next.WaitForExit(30);
            }

            after.Add(Temporaries(data));
        }

        ctx.Figures.Add(Bench, ctx.Named(app, $"film command killed while filming ({kills}x): temporary files left"), "files", before);
        ctx.Figures.Add(Bench, ctx.Named(app, "  the same after the next start of the app"), "files", after);
    }

    /// <summary>The app's temporary files and any other file that looks temporary, each counted once.</summary>
    private static int Temporaries(string folder) =>
        new[] { ".reelora-*", "*.tmp", "*.part" }.SelectMany(p => Directory.GetFiles(folder, p)).Distinct(StringComparer.Ordinal).Count();
}
