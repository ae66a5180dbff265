using System.Diagnostics;
using System.Globalization;
using Microsoft.Extensions.Logging;
using Reelora;
using Reelora.Bench.Support;
using Reelora.Engine.Hosting.Desktop;
using Reelora.Engine.Logging;
using Reelora.Bench.Recording;
using Reelora.Engine.Audio;
using Reelora.Engine.Recording;
using Reelora.Engine.Rendering;
using Reelora.Engine.Settings;
using Reelora.Scenes;
using Reelora.Shell;
using Reelora.ThemeBehaviours;
using Reelora.ThemeLoader;

// Films a theme in the real app window as a user's filming run would (the preference keys that the
// photo picker leaves, then the theme loader screen and its Start button), and measures the film.
// Unless told to keep the theme's sound, the theme's music is replaced by a tune of clicks at known
// times and a magenta card flashes in front of the camera at the same scene times, so the sound's
// offset from the picture can be found in the film itself.
// The theme bundles are built once, before the runs, unless --first-run asks each run to build them
// itself as the app's first run after an install does. --camera-every-frame renders the camera into
// the film's target on every window frame, as before it rendered only on the frames the film takes.
//   film <theme id> [runs] [options]   parent: one child process per run, figures as min / median / max
//   run <theme id> <root> [options]    child: one filming run; prints a RESULT line
var c = CultureInfo.InvariantCulture;
bool themeSound = args.Contains("--theme-sound");
bool firstRun = args.Contains("--first-run");
bool everyFrame = args.Contains("--camera-every-frame");
// A screenshot of the filming screen 12 s in: its PNG is encoded on the main thread and holds the loop
// up for a few frame times (repeats in the film), so it is taken only when asked for.
bool screenshot = args.Contains("--screenshot");
// Every core kept busy by another program while each run films (stress-ng, 2 x cores), as on a machine
// busy with other work; the stress is started for each run and ended by its pid.
bool busy = args.Contains("--busy");
// After each run, the film command films the same theme from the photos in the run's slots, and the
// live film is compared with it as the journey test compares them; the theme's own sound is kept,
// since the sync card and its tune are the live run's alone.
bool sameFilm = args.Contains("--same-film");
themeSound |= sameFilm;
// The photos in the slots: four painted 4000 x 3000 JPEGs (camera, the default), the themes' own
// placeholders (none), or a folder's first four JPEGs; stored as the picker stores a crop.
int photosAt = Array.IndexOf(args, "--photos");
string photos = photosAt >= 0 && photosAt + 1 < args.Length ? args[photosAt + 1] : "camera";
if (photosAt >= 0)
{
    args = [.. args[..photosAt], .. args[Math.Min(args.Length, photosAt + 2)..]];
}

args = args.Where(a => a is not "--theme-sound" and not "--first-run" and not "--camera-every-frame" and not "--screenshot" and not "--busy" and not "--same-film").ToArray();
if (args.Length >= 3 && args[0] == "run")
{
    return RunOnce(args[1], args[2]);
}

if (args.Length >= 2 && args[0] == "film")
{
    int runs = args.Length >= 3 ? int.Parse(args[2], c) : 3;
    return Film(args[1], runs);
}

Console.Error.WriteLine("usage: film <theme id> [runs] [--photos camera|none|<folder>] [--theme-sound] [--first-run] [--camera-every-frame] [--screenshot] [--busy] [--same-film] | run <theme id> <root> [--theme-sound] [--camera-every-frame] [--screenshot]");
return 2;

int Film(string theme, int runs)
{
    var rows = new List<Dictionary<string, double>>();
    // The theme studio builds the bundles once per install; a run that built them itself would film
    // with the build's garbage in its heap. Each run gets its own cache with a copy of them.
    // With --first-run every run builds them, as the app's first run after an install does.
    string built = Path.Combine(Directory.CreateTempSubdirectory("reelora-bench-film-themes-").FullName, "themes");
    if (!firstRun)
    {
        BenchThemes.Build(built);
    }

    var squares = photos == "none" ? [] : BenchPhotos.Squares(BenchPhotos.Jpegs(photos == "camera" ? null : photos));
    Console.WriteLine($"theme {theme}, photos: {(squares.Count == 0 ? "the theme's placeholders" : string.Join(", ", squares))}");
    for (int i = 0; i < runs; i++)
    {
        string root = Directory.CreateTempSubdirectory("reelora-bench-film-").FullName;
        if (!firstRun)
        {
            BenchThemes.CopyFolder(built, Path.Combine(root, "cache", "themes"));
        }

        // The child marks every slot whose file is there, as the picker marks a slot it stores.
        Directory.CreateDirectory(Path.Combine(root, "data"));
        for (int k = 0; k < squares.Count; k++)
        {
            File.Copy(squares[k], PrefKeys.PhotoFile(Path.Combine(root, "data"), theme, k));
        }

        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, UseShellExecute = false };
        foreach (var a in new[] { typeof(FilmRecording).Assembly.Location.Replace("Reelora.dll", "Reelora.Bench.Recording.dll", StringComparison.Ordinal), "run", theme, root })
        {
            info.ArgumentList.Add(a);
        }

        if (themeSound)
        {
            info.ArgumentList.Add("--theme-sound");
        }

        if (everyFrame)
        {
            info.ArgumentList.Add("--camera-every-frame");
        }

        if (screenshot)
        {
            info.ArgumentList.Add("--screenshot");
        }

        using var stress = busy ? Process.Start(new ProcessStartInfo("stress-ng", ["--cpu", (2 * Environment.ProcessorCount).ToString(c), "--quiet"]) { UseShellExecute = false }) : null;
        using var child = Process.Start(info)!;
        var output = child.StandardOutput.ReadToEndAsync();
        long peakApp = 0, peakBoth = 0;
        while (!child.WaitForExit(100))
        {
            long app = ProcFs.Rss(child.Id);
            long encoders = ProcFs.ChildrenOf(child.Id).Sum(ProcFs.Rss);
            peakApp = Math.Max(peakApp, app);
            peakBoth = Math.Max(peakBoth, app + encoders);
        }

        if (stress is not null)
        {
            // stress-ng's workers end with their parent on SIGTERM.
            ProcessSignal.Terminate(stress.Id);
            stress.WaitForExit(10_000);
        }

        string result = output.Result.Split('\n').LastOrDefault(l => l.StartsWith("RESULT", StringComparison.Ordinal)) ?? "";
        if (child.ExitCode != 0 || result.Length == 0)
        {
            Console.Error.WriteLine($"run {i + 1} failed (exit {child.ExitCode}): {output.Result}");
            return 1;
        }

        var row = result.Split(' ', StringSplitOptions.RemoveEmptyEntries).Skip(1).Select(kv => kv.Split('=')).Where(kv => kv[0] != "film").ToDictionary(kv => kv[0], kv => double.Parse(kv[1], c));
        string film = result.Split(' ').First(kv => kv.StartsWith("film=", StringComparison.Ordinal))[5..];
        var (frames, videoSeconds, audioSeconds, doubled, fps, size) = ProbeFilm(film);
        row["film frames"] = frames;
        row["30 x film duration"] = 30 * videoSeconds;
        row["frames - 30 x duration"] = frames - 30 * videoSeconds;
        row["frames like the one before"] = doubled;
        row["sound - picture length (ms)"] = (audioSeconds - videoSeconds) * 1000;
        row["peak RSS app (MB)"] = peakApp / 1048576.0;
        row["peak RSS app + ffmpeg (MB)"] = peakBoth / 1048576.0;
        if (!themeSound)
        {
            var sync = FilmSync.Offsets(film);
            row["sync flashes matched to a click"] = sync.Count;
            if (sync.Count > 0)
            {
                var offsets = sync.Select(o => o.Offset * 1000).ToArray();
                int ends = Math.Min(5, offsets.Length);
                row["sound - picture at clicks, mean (ms)"] = offsets.Average();
                row["sound - picture at clicks, max |x| (ms)"] = offsets.Max(Math.Abs);
                row["drift, last 5 clicks - first 5 (ms)"] = offsets[^ends..].Average() - offsets[..ends].Average();
            }
        }

        if (sameFilm)
        {
            foreach (var (key, value) in SameFilmFigures(theme, root, film, squares.Count, size.Split('x') is [var w, var h] && int.Parse(w, c) > int.Parse(h, c)))
            {
                row[key] = value;
            }
        }

        string memory = Path.Combine(root, "memory.txt");
        if (File.Exists(memory))
        {
            Console.Write(File.ReadAllText(memory));
        }
        Console.WriteLine($"run {i + 1}: {size} at {fps}, {frames} frames, picture {videoSeconds:F3} s, sound {audioSeconds:F3} s; " + string.Join(", ", row.Select(kv => $"{kv.Key} {kv.Value:F1}")));
        rows.Add(row);
        Console.WriteLine($"  film kept in {root}");
    }

    Console.WriteLine($"theme {theme}, {runs} runs: min / median / max");
    foreach (var key in rows[0].Keys)
    {
        var v = rows.Select(r => r[key]).Order().ToArray();
        Console.WriteLine($"  {key,-32} {v[0],9:F1} {v[v.Length / 2],9:F1} {v[^1],9:F1}");
    }

    return 0;
}

// The live film against the film command's film of the same photos, as the user's crops were stored:
// frame counts, the nine sampled frames' PSNR within one frame (the tests ask for every one >= 30 dB
// and their median >= 32), and the sound's lag and likeness.
IEnumerable<(string, double)> SameFilmFigures(string theme, string root, string live, int photoCount, bool landscape)
{
    string fast = Path.Combine(root, "fast.mp4");
    var info = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardError = true };
    foreach (var a in new[] { typeof(FilmRecording).Assembly.Location, "film", "--theme", theme, "--as-cropped", "--out", fast, "--quiet" })
    {
        info.ArgumentList.Add(a);
    }

    for (int k = 0; k < photoCount; k++)
    {
        info.ArgumentList.Add("--photo");
        info.ArgumentList.Add(PrefKeys.PhotoFile(Path.Combine(root, "data"), theme, k));
    }

    foreach (var a in new[] { "--StateDirectory=" + Path.Combine(root, "fast-state"), "--CacheDirectory=" + Path.Combine(root, "cache"), "--BuiltInThemesPort=0" })
    {
        info.ArgumentList.Add(a);
    }

    using (var command = Process.Start(info)!)
    {
        string errors = command.StandardError.ReadToEnd();
        command.WaitForExit();
        if (command.ExitCode != 0)
        {
            throw new InvalidOperationException($"the film command ended with {command.ExitCode}: {errors}");
        }
    }

    var liveFrames = Reelora.Tests.Film.FilmComparison.AllGreyFrames(live, landscape);
    var fastFrames = Reelora.Tests.Film.FilmComparison.AllGreyFrames(fast, landscape);
    var matches = Reelora.Tests.Film.FilmComparison.FrameMatches(liveFrames, fastFrames);
    Console.WriteLine("  live vs film command: " + string.Join("; ", matches.Select(m => string.Create(c, $"frame {m.Frame} best {m.Offset:+0.0;-0.0;0} at {m.Psnr:F1} dB"))));
    const int rate = 8000;
    var (lag, correlation) = Reelora.Tests.Film.FilmComparison.BestLag(Reelora.Tests.Film.FilmComparison.Sound(live, rate), Reelora.Tests.Film.FilmComparison.Sound(fast, rate), rate / 5);
    var psnrs = matches.Select(m => m.Psnr).Order().ToArray();
    File.Delete(fast);
    return
    [
        ("same film: live - command frames", liveFrames.Length - fastFrames.Length),
        ("same film: lowest PSNR of 9 (dB)", psnrs[0]),
        ("same film: median PSNR of 9 (dB)", psnrs[4]),
        ("same film: largest offset (frames)", matches.Max(m => Math.Abs(m.Offset))),
        ("same film: sound lag (ms)", lag * 1000.0 / rate),
        ("same film: sound correlation", correlation),
    ];
}

int RunOnce(string theme, string root)
{
    var app = ReeloraApp.Identity;
    using var bench = BenchApp.Open(root, 47719, "--ScreenshotDir=" + root);
    var (settings, paths, loggers, log, prefs, embedded) = (bench.Settings, bench.Paths, bench.Loggers, bench.Log, bench.Prefs, bench.Themes);
    var row = ThemeCatalogue.ForTheme(theme) ?? throw new ArgumentException($"no theme {theme}");

    // What the theme tap, the preview run's Start and the photo picker's shoot button leave behind.
    ThemeChoice.Of(row, embedded.BaseUrl).Write(prefs, preview: false);
    prefs.SetString(PrefKeys.Level, ScreenCodes.LevelLoader);
    var slots = new PhotoSlots(prefs, paths.DataDirectory, theme);
    for (int k = 0; k < 4; k++)
    {
        if (File.Exists(slots.File(k)))
        {
            slots.Mark(k);
        }
    }

    using var host = new DesktopHost(app, settings, prefs, loggers);
    using var services = AppServices.Register(host.Game, paths, log);
    embedded.KeyCacheEntries(host.Game.Services.Get<Reelora.Engine.Platform.IBundleCache>());
    SceneTable.RegisterAll(host.Game);
    host.Open(SceneNames.LevelLoader);
    Mp4Recording? recording = null;
    var memory = new MemoryProbe();
    SyncMarker? marker = null;
    ThreadTimes? filmingCpu = null;
    string loadAtStart = "";
    double startClickMs = 0;
    FilmStartPress? press = null;
    long startFrame = 0;
    double startTime = 0;
    var filmingWall = new Stopwatch();
    RecordingClock? filmClock = null;
    bool shot = false;
    Stopwatch? photoClock = null;
    double? photosReady = null;
    var wall = Stopwatch.StartNew();
    while (host.RunFrame() && wall.Elapsed < TimeSpan.FromMinutes(20))
    {
        var loader = host.Game.ActiveScene?.FindObjectOfType<AssetBundleLoader>();
        // Photo preparation: from the frame the theme is placed to every photo decoded and ready.
        if (photosReady is null && loader?.Run?.Theme is not null)
        {
            photoClock ??= Stopwatch.StartNew();
            if (host.Game.Services.Get<PhotoPreparation>().Begin(host.Game))
            {
                photosReady = photoClock.Elapsed.TotalSeconds;
            }
        }

        if (press is null && photosReady is not null && loader is { isStartVisible: true, isRecording: false })
        {
            if (!themeSound && loader.playSound is { } sound && Camera.FindMain(host.Game.ActiveScene!) is { } camera)
            {
                sound.Clip = SyncTune.Make(host.Game.Services.Get<AudioMixer>().SampleRate, 60);
                marker = SyncMarker.AddTo(host.Game.ActiveScene!, camera);
            }

            memory.TakePreview();
            var click = new Stopwatch();
            press = FilmStartPress.Arm(loader);
            press.BeforeStart += click.Start;
            press.AfterStart += () =>
            {
                startClickMs = click.Elapsed.TotalMilliseconds;
                if (marker is not null && loader.playSound is { } tune)
                {
                    marker.Follow(tune);
                }
            };
            continue;
        }

        if (recording is null && press is { Pressed: true } && loader is not null)
        {
            if (loader.recorder is null)
            {
                // No encoder: what the filming screen says instead, a moment later.
                host.RunUntil(() => false, 90);
                Console.Error.WriteLine("Start did not begin a recording; the screen: " + host.TakeScreenshot());
                host.RunFrame();
                return 3;
            }

            recording = loader.recorder;
            if (everyFrame)
            {
                // As before the camera rendered only on the frames the film takes: for comparison.
                host.Game.CameraTargetDue = null;
            }

            filmingCpu = ThreadTimes.Now();
            loadAtStart = File.ReadAllText("/proc/loadavg").Split(' ')[0];
            startFrame = host.Game.Time.FrameCount;
            startTime = host.Clock.Now;
            filmingWall.Start();
            filmClock = loader.Run?.FilmClock;
        }

        if (recording is not null)
        {
            memory.Sample(host.Clock.Now);
        }

        if (screenshot && recording is not null && !shot && host.Clock.Now - startTime > 12)
        {
            shot = true;
            host.TakeScreenshot();
        }

        if (recording is not null && host.Game.ActiveScene?.Name != SceneNames.LevelLoader)
        {
            break;
        }
    }

    if (recording is null || !recording.FinishWriting().IsCompletedSuccessfully)
    {
        Console.Error.WriteLine("The filming run did not hand a film on.");
        return 1;
    }

    // Frames shown while the recording ran: start to the hand-off, which follows the finish by a frame,
    // over the wall's time (the host's clock is the film's while it records, and slows with the run).
    double seconds = filmingWall.Elapsed.TotalSeconds;
    double filmSeconds = host.Clock.Now - startTime;
    double windowFps = (host.Game.Time.FrameCount - startFrame) / seconds;
    string cpu = ThreadTimes.Now().Since(filmingCpu!, seconds);
    string load = $"load average (1 min) at the start {loadAtStart}, at the end {File.ReadAllText("/proc/loadavg").Split(' ')[0]}\n";
    var peak = memory.WaitForPeak();
    var preview = memory.Preview!;
    File.WriteAllText(Path.Combine(root, "memory.txt"), load + cpu + memory.Report());
    Console.WriteLine(string.Create(c, $"RESULT photo_preparation_s={photosReady ?? double.NaN:F3} window_fps={windowFps:F1} film_per_wall_second={filmSeconds / seconds:F3} behind_real_time_s={filmClock?.SecondsBehind ?? 0:F2} late_loop_frames={filmClock?.LateFrames ?? 0} repeated={recording.FramesRepeated} start_click_ms={startClickMs:F1} dropped={recording.FramesDropped} rss_before_filming_mb={preview.Rss / 1048576.0:F1} gc_before_filming_mb={preview.GcCommitted / 1048576.0:F1} anon_at_peak_mb={peak.Anonymous / 1048576.0:F1} files_at_peak_mb={peak.FileBacked / 1048576.0:F1} gc_at_peak_mb={peak.GcCommitted / 1048576.0:F1} film={recording.Path}"));
    return 0;
}

static (long Frames, double VideoSeconds, double AudioSeconds, int Doubled, string Fps, string Size) ProbeFilm(string film)
{
    var c = CultureInfo.InvariantCulture;
    string[] video = Tool.Output("ffprobe", "-v", "error", "-select_streams", "v:0", "-count_packets", "-show_entries", "stream=nb_read_packets,duration,avg_frame_rate,width,height", "-of", "csv=p=0", film).Trim().Split(',');
    string audioDuration = Tool.Output("ffprobe", "-v", "error", "-select_streams", "a:0", "-show_entries", "stream=duration", "-of", "csv=p=0", film).Trim();
    // Frames that look like the frame before (x264 never decodes a repeat bit-identical, so compare
    // with mpdecimate's tolerance): a doubled frame, or the scene standing quite still.
    int doubled = Tool.Errors("ffmpeg", "-v", "debug", "-i", film, "-map", "0:v:0", "-vf", "mpdecimate", "-f", "null", "-")
        .Split('\n').Count(l => l.Contains("mpdecimate", StringComparison.Ordinal) && l.Contains(" drop pts:", StringComparison.Ordinal));
    return (long.Parse(video[4], c), double.Parse(video[3], c), double.Parse(audioDuration, c), doubled, video[2], video[0] + "x" + video[1]);
}

