/*
 * Measures how long the app takes to film a theme to MP4, and where that time goes. The export
 * command is the parent: for each run it starts this same program again as child processes, which
 * film or encode and print one RESULT line of key=value pairs. The parent samples their memory and
 * CPU meanwhile, probes the finished film, times an ffmpeg slideshow for comparison and prints
 * minimum, median and maximum over the runs. Children share a run's temporary root folder, and the
 * render child must come before the encode child, which reads the frames.raw and frames.txt it
 * leaves there.
 */
using System.Diagnostics;
using System.Globalization;
using Microsoft.Extensions.Logging;
using Reelora;
using Reelora.Bench.Export;
using Reelora.Bench.Support;
using Reelora.Engine.Core;
using Reelora.Engine.Hosting.Desktop;
using Reelora.Engine.Logging;
using Reelora.Engine.Platform;
using Reelora.Engine.Platform.Desktop;
using Reelora.Engine.Recording;
using Reelora.Engine.Settings;
using Reelora.Scenes;
using Reelora.Shell;
using Reelora.ThemeBehaviours;
using Reelora.ThemeLoader;

// The offline export: the app's filming run on a stepped clock (1/30 s a frame) in a hidden window,
// as fast as it goes, beside the same run with its frames going nowhere (render-only) and the same
// encoder fed frames from memory (encode-only).
//   export <theme id> [runs] [--against other/Reelora.Bench.Export.dll] [--photos camera|none|<folder>] [--quick]
//                                             parent: per run a render-only (with and without read-back), an
//                                             encode-only and an export child, the same export with YUV frames
//                                             converted on the GPU (export-yuv), and the other build's export child;
//                                             then the ffmpeg slideshow of the same photos, for the ratio.
//                                             Photos: four painted 4000 x 3000 JPEGs (camera, the default), the
//                                             themes' placeholders (none), or a folder's first four JPEGs; stored in
//                                             the slots as the picker stores a crop. --quick: the exports and the
//                                             slideshow only.
//   run <export|export-yuv|export-rgba|render|render-noread> <theme id> <root> [photo squares...]   child: one filming run; prints a RESULT line
//   encode <root> <frames>                    child: the recorder fed <frames> frames kept by a render-only run
//   pipe <root> <frames> <ffmpeg args...>     child: ffmpeg with those output arguments fed the same frames (variants)
var c = CultureInfo.InvariantCulture;
// The path of this assembly, which Child hands to dotnet so that the children run the same build
// unless another dll is named.
string self = typeof(FrameStamps).Assembly.Location;
// The exit code is the only other thing the parent learns from a child besides its output: Child
// treats a non-zero code as a failed run. Arguments that match no pattern, such as run without a
// root, end in Usage and code 2.
return args switch
{
    ["run", var mode, var theme, var root, .. var squares] => RunFilm(mode, theme, root, squares),
    ["encode", var root, var frames] => Encode(root, long.Parse(frames, c)),
    ["pipe", var root, var frames, .. var output] => PipeOnly(root, long.Parse(frames, c), output),
    ["export", var theme, .. var rest] => ExportWith(theme, rest),
    _ => Usage(),
};

// Reads the options in any order. An argument that is not a known option is parsed as the number
// of runs, so "export x 5 --quick" gives five quick runs, and a word that is not a number throws.
int ExportWith(string theme, string[] rest)
{
    int runs = 3;
    string? against = null, photos = "camera";
    bool quick = false;
    for (int i = 0; i < rest.Length; i++)
    {
        switch (rest[i])
        {
            case "--against":
                against = Path.GetFullPath(rest[++i]);
                break;
            case "--photos":
                photos = rest[++i];
                break;
            case "--quick":
                quick = true;
                break;
            default:
                runs = int.Parse(rest[i], c);
                break;
        }
    }

    // With "none" the film gets no squares and shows the theme's placeholders, but the JPEGs are
    // still prepared because the slideshow needs pictures.
    var jpegs = BenchPhotos.Jpegs(photos is "camera" or "none" ? null : photos);
    var squares = photos == "none" ? [] : BenchPhotos.Squares(jpegs);
    return Export(theme, runs, against, jpegs, squares, quick);
}

static int Usage()
{
    Console.Error.WriteLine("usage: export <theme id> [runs] [--against other/Reelora.Bench.Export.dll] [--photos camera|none|<folder>] [--quick] | run <export|render> <theme id> <root> [squares...] | encode <root> <frames> | pipe <root> <frames> <ffmpeg output args...>");
    return 2;
}

// Does the runs one after another, so that children don't compete for the machine, and turns each
// into one row of named figures. Returns 1 at the first run whose needed children failed, leaving
// that run's folder in place.
int Export(string theme, int runs, string? against, IReadOnlyList<string> jpegs, IReadOnlyList<string> squares, bool quick)
{
    var rows = new List<Dictionary<string, double>>();
    Console.WriteLine($"theme {theme}, photos: {(squares.Count == 0 ? "the theme's placeholders" : string.Join(", ", jpegs))}; load {File.ReadAllText("/proc/loadavg").Trim()}");
    // Stands in for the children that --quick leaves out. It must hold each key the row reads from
    // them, or the lookup throws. NaN passes through the divisions and Math.Max into the printed
    // figures, and the non-empty Result keeps the failure check below from taking a skipped child
    // for a failed one.
    var empty = new ChildRun(new() { ["wall"] = double.NaN, ["frames"] = double.NaN, ["frames_done"] = double.NaN, ["wall_frame"] = double.NaN, ["capture"] = double.NaN, ["convert"] = double.NaN, ["pipe"] = double.NaN }, null, 0, 0, 0, 0, double.NaN);
    // The bundles are built once, as on every start after an install; a child that built them would
    // film with the build's garbage in its heap (that was most of this bench's earlier RSS).
    string built = Path.Combine(Directory.CreateTempSubdirectory("reelora-bench-export-themes-").FullName, "themes");
    BenchThemes.Build(built);
    for (int i = 0; i < runs; i++)
    {
        string root = Directory.CreateTempSubdirectory("reelora-bench-export-").FullName;
        // Each child opens its own folder under root, named by its mode, so each needs its own
        // copy of the built themes. The other build runs the export mode with root/other as its
        // root, hence other/export.
        foreach (string mode in new[] { "render", "render-noread", "export", "export-yuv", Path.Combine("other", "export") })
        {
            BenchThemes.CopyFolder(built, Path.Combine(root, mode, "cache", "themes"));
        }

        var render = quick ? empty : Child(["run", "render", theme, root, .. squares]);
        var noRead = quick ? empty : Child(["run", "render-noread", theme, root, .. squares]);
        // Encodes as many frames as the render-only run produced, so the two times are for films
        // of the same length. It has to follow that run, whose kept frames it reads.
        var encode = quick ? empty : Child(["encode", root, render.Result["frames"].ToString(c)]);
        // With another build, the two exports take turns going first.
        ChildRun? other = against is not null && i % 2 == 1 ? Child(["run", "export", theme, Path.Combine(root, "other"), .. squares], against) : null;
        // The same build with YUV frames converted on the GPU whatever the GL (the app's default takes
        // RGBA on a software GL), right before or after its export in turn.
        var rgba = i % 2 == 1 ? Child(["run", "export-yuv", theme, root, .. squares]) : null;
        // Even runs go export, export-yuv, other build; odd runs go the other way round.
        // Alternating spreads the effect of a warm disk cache or a changing load over the variants
        // instead of favouring one.
        var export = Child(["run", "export", theme, root, .. squares]);
        rgba ??= Child(["run", "export-yuv", theme, root, .. squares]);
        if (against is not null && i % 2 == 0)
        {
            other = Child(["run", "export", theme, Path.Combine(root, "other"), .. squares], against);
        }

        // An empty Result marks a failed child. The YUV and other-build children are not tested
        // here; their figures are added further down only when they have a Result.
        if (render.Result.Count == 0 || noRead.Result.Count == 0 || encode.Result.Count == 0 || export.Result.Count == 0)
        {
            Console.Error.WriteLine($"run {i + 1} failed; kept {root}");
            return 1;
        }

        var (frames, videoSeconds, audioSeconds, size) = Probe(export.Film!);
        // Films run at 30 frames a second, so 900 packets make 30 s. This length comes from the
        // frame count and not from the duration in the container; the row "film frames - 30 x
        // picture s" shows whether the two agree.
        double film = frames / 30.0;
        var e = export.Result;
        var dims = size.Split('x').Select(d => int.Parse(d, c)).ToArray();
        double slideshow = Slideshow(jpegs, dims[0], dims[1], film, Path.Combine(root, "slideshow.mp4"));
        // Rendering alone and encoding alone each give a time for half of the work. Dividing the
        // export by the larger shows how well the halves overlap: with 10 s and 14 s, an export of
        // 15.4 s gives 1.1.
        double slower = Math.Max(render.Result["wall"], encode.Result["wall"]);
        var row = new Dictionary<string, double>
        {
            ["photo preparation s"] = e["photos"],
            ["export s"] = e["wall"],
            ["export child, whole (start, theme, photos, film) s"] = export.WallSeconds,
            ["film s"] = film,
            ["export / film"] = e["wall"] / film,
            ["export child, whole / film"] = export.WallSeconds / film,
            ["ffmpeg slideshow s"] = slideshow,
            ["export / slideshow"] = e["wall"] / slideshow,
            ["export child, whole / slideshow"] = export.WallSeconds / slideshow,
            ["render-only s"] = render.Result["wall"],
            ["render-only, no read-back s"] = noRead.Result["frames_done"],
            ["encode-only s"] = encode.Result["wall"],
            ["export / slower of the two"] = e["wall"] / slower,
            ["peak RSS app + ffmpeg (MB)"] = export.PeakBoth / 1048576.0,
            ["peak RSS app (MB)"] = export.PeakApp / 1048576.0,
            ["peak RSS app while filming (MB)"] = e["film_app_mb"],
            ["peak RSS app + ffmpeg while filming (MB)"] = e["film_both_mb"],
            ["RSS app when the photos are ready (MB)"] = e["photos_app_mb"],
            ["export: frames handed over s"] = e["frames_done"],
            ["export: finish s"] = e["wall"] - e["frames_done"],
            ["ms/frame export main thread"] = e["wall_frame"],
            ["ms/frame update"] = e["update"],
            ["ms/frame 3D pass"] = e["render"],
            ["ms/frame capture (read-back)"] = e["capture"],
            ["ms/frame window + 2D + present"] = e["present"],
            ["ms/frame pipe write (picture thread)"] = e["pipe"],
            ["ms/frame app CPU"] = export.AppCpuMs / e["frames"],
            ["ms/frame ffmpeg CPU"] = export.ChildCpuMs / e["frames"],
            ["ms/frame render-only, main thread"] = render.Result["wall_frame"],
            ["ms/frame render-only capture"] = render.Result["capture"],
            ["ms/frame render-only, no read-back, main thread"] = noRead.Result["wall_frame"],
            ["ms/frame encode-only"] = 1000 * encode.Result["wall"] / encode.Result["frames"],
            ["ms/frame conversion only (ffmpeg, no x264)"] = 1000 * encode.Result["convert"] / encode.Result["frames"],
            ["ms/frame pipe only (ffmpeg, no conversion)"] = 1000 * encode.Result["pipe"] / encode.Result["frames"],
            ["film frames - 30 x picture s"] = frames - 30 * videoSeconds,
            ["sound - picture s (ms)"] = (audioSeconds - videoSeconds) * 1000,
            ["repeated"] = e["repeated"],
            ["dropped"] = e["dropped"],
        };
        // The pattern fails for an empty Result, so a failed child adds no keys. Despite its name,
        // the variable holds the export-yuv run.
        if (rgba is { Result.Count: > 0 } r)
        {
            row["YUV frames (GPU pass): export s"] = r.Result["wall"];
            row["YUV frames (GPU pass): export / film"] = r.Result["wall"] / (r.Result["frames"] / 30.0);
            row["YUV frames (GPU pass): export child, whole / film"] = r.WallSeconds / (r.Result["frames"] / 30.0);
            row["YUV frames (GPU pass): peak RSS app + ffmpeg (MB)"] = r.PeakBoth / 1048576.0;
            row["YUV frames (GPU pass): ms/frame export main thread"] = r.Result["wall_frame"];
            row["YUV frames (GPU pass): ms/frame capture (read-back)"] = r.Result["capture"];
            row["YUV frames (GPU pass): ms/frame pipe write (picture thread)"] = r.Result["pipe"];
            row["YUV frames (GPU pass): ms/frame app CPU"] = r.AppCpuMs / r.Result["frames"];
            row["YUV frames (GPU pass): ms/frame ffmpeg CPU"] = r.ChildCpuMs / r.Result["frames"];
            row["YUV frames' export s / export s"] = r.Result["wall"] / e["wall"];
            row["YUV frames' ffmpeg CPU / export's"] = r.ChildCpuMs / r.Result["frames"] / (export.ChildCpuMs / e["frames"]);
        }

        // Null without --against, and then the pattern fails as it does for an empty Result.
        if (other is { Result.Count: > 0 } o)
        {
            row["other build: export s"] = o.Result["wall"];
            row["other build: export / film"] = o.Result["wall"] / (o.Result["frames"] / 30.0);
            row["other build: peak RSS app + ffmpeg (MB)"] = o.PeakBoth / 1048576.0;
            row["other build: ms/frame 3D pass"] = o.Result["render"];
            row["other build: ms/frame capture (read-back)"] = o.Result["capture"];
            row["other build: ms/frame window + 2D + present"] = o.Result["present"];
            row["other build: ms/frame app CPU"] = o.AppCpuMs / o.Result["frames"];
            row["export s / other build's"] = e["wall"] / o.Result["wall"];
            row["other build: photo preparation s"] = o.Result["photos"];
            row["photo preparation / other build's"] = e["photos"] / o.Result["photos"];
            row["other build: peak RSS app while filming (MB)"] = o.Result["film_app_mb"];
        }

        Console.WriteLine($"run {i + 1}: {size}, {frames} frames, picture {videoSeconds:F3} s, sound {audioSeconds:F3} s; " + string.Join(", ", row.Select(kv => $"{kv.Key} {kv.Value:F2}")));
        rows.Add(row);
        // The raw frames are large and no longer needed once the encode child is done. File.Delete
        // does nothing when the file is absent, as after a --quick run, which has no render child.
        File.Delete(Path.Combine(root, "frames.raw"));
        Console.WriteLine($"  film kept in {export.Film}");
    }

    Console.WriteLine($"theme {theme}, {runs} runs: min / median / max");
    foreach (var key in rows[0].Keys)
    {
        // Sorted ascending, so the ends are minimum and maximum. For an even number of runs the
        // median is the upper of the two middle values: with 4 runs, index 2. NaN sorts before
        // numbers.
        var v = rows.Select(r => r[key]).Order().ToArray();
        Console.WriteLine($"| {key} | {v[0]:F2} | {v[v.Length / 2]:F2} | {v[^1]:F2} |");
    }

    return 0;
}

// Runs one child to its end and returns its RESULT values with the memory and CPU sampled from
// outside. Failure is reported through an empty Result and not an exception, so callers must check
// Count before they read a key.
ChildRun Child(string[] arguments, string? dll = null)
{
    var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, UseShellExecute = false };
    info.ArgumentList.Add(dll ?? self);
    foreach (var a in arguments)
    {
        info.ArgumentList.Add(a);
    }

    var clock = Stopwatch.StartNew();
    using var child = Process.Start(info)!;
    // Reading starts before the wait, so a child that prints a lot can't block on a full pipe
    // while this loop waits for its exit.
    var output = child.StandardOutput.ReadToEndAsync();
    long peakApp = 0, peakBoth = 0, appCpu = 0;
    var childCpu = new Dictionary<int, long>();
    // Wakes every 100 ms to sample, and leaves as soon as the child has exited. Peaks are
    // therefore the largest sampled values; a shorter spike can go unseen.
    while (!child.WaitForExit(100))
    {
        long app = ProcFs.Rss(child.Id);
        long both = app;
        foreach (int p in ProcFs.ChildrenOf(child.Id))
        {
            both += ProcFs.Rss(p);
            // CPU time only grows while a process lives, but CpuTicks gives 0 once it is gone.
            // Keeping the maximum for each process id preserves the last good reading, and the ids
            // are summed at the end, so that several ffmpeg processes all count.
            childCpu[p] = Math.Max(childCpu.GetValueOrDefault(p), ProcFs.CpuTicks(p));
        }

        appCpu = Math.Max(appCpu, ProcFs.CpuTicks(child.Id));
        peakApp = Math.Max(peakApp, app);
        peakBoth = Math.Max(peakBoth, both);
    }

    // Takes the last line that begins with RESULT, so log output before it does no harm.
    string result = output.Result.Split('\n').LastOrDefault(l => l.StartsWith("RESULT", StringComparison.Ordinal)) ?? "";
    if (child.ExitCode != 0 || result.Length == 0)
    {
        Console.Error.WriteLine($"{string.Join(' ', arguments)} failed (exit {child.ExitCode}): {output.Result}");
        return new ChildRun(new(), null, 0, 0, 0, 0, 0);
    }

    // "RESULT wall=12.5 film=/tmp/a.mp4" becomes the pairs wall and film. Splitting at the first
    // '=' only keeps a path that contains one whole, but a space would cut a value short, so
    // values must be free of spaces. Each pair except film must parse as a number.
    var pairs = result.Split(' ', StringSplitOptions.RemoveEmptyEntries).Skip(1).Select(kv => kv.Split('=', 2)).ToArray();
    string? film = pairs.FirstOrDefault(kv => kv[0] == "film")?[1];
    var values = pairs.Where(kv => kv[0] != "film").ToDictionary(kv => kv[0], kv => double.Parse(kv[1], CultureInfo.InvariantCulture));
    double tick = 1000.0 / ProcFs.ClockTicksPerSecond;
    return new ChildRun(values, film, peakApp, peakBoth, appCpu * tick, childCpu.Values.Sum() * tick, clock.Elapsed.TotalSeconds);
}

// Films one theme in a hidden window and prints the RESULT line. It writes the settings the app's
// screens would leave, opens the loader scene and drives the host frame by frame: wait for the
// theme, prepare the photos, press Start, stamp the frames, then wait for the scene to change when
// the film is finished. Returns 3 if Start began no recording and 1 if no finished film came out.
int RunFilm(string mode, string theme, string root, string[] squares)
{
    var app = ReeloraApp.Identity;
    using var bench = BenchApp.Open(Path.Combine(root, mode), 47721);
    var (settings, paths, loggers, log, prefs, embedded) = (bench.Settings, bench.Paths, bench.Loggers, bench.Log, bench.Prefs, bench.Themes);
    var row = ThemeCatalogue.ForTheme(theme) ?? throw new ArgumentException($"no theme {theme}");

    // What the theme tap, the preview run's Start and the photo picker's shoot button leave behind.
    ThemeChoice.Of(row, embedded.BaseUrl).Write(prefs, preview: false);
    prefs.SetString(PrefKeys.Level, ScreenCodes.LevelLoader);
    // What the photo picker leaves: each slot's crop as a PNG and the key that marks it.
    var slots = new PhotoSlots(prefs, paths.DataDirectory, theme);
    for (int k = 0; k < squares.Length; k++)
    {
        File.Copy(squares[k], slots.Mark(k), overwrite: true);
    }

    // The plain export mode sets neither flag and so leaves the choice of frame format to the
    // host; the other two force one.
    var options = DesktopHostOptions.FromSettings(settings) with { HiddenWindow = true, RecordRgba = mode == "export-rgba", RecordYuv = mode == "export-yuv" };
    using var host = new DesktopHost(app, settings, prefs, loggers, options, new SteppedClock(1.0 / 30));
    using var services = AppServices.Register(host.Game, paths, log);
    embedded.KeyCacheEntries(host.Game.Services.Get<IBundleCache>());
    DiscardRecorder? discard = null;
    // Registered after the app's own services and before the scene opens, so that the recorder is
    // in place when Start asks for one. The reference is kept to fetch the copied frames after the
    // run.
    if (mode is "render" or "render-noread")
    {
        discard = new DiscardRecorder(host.Clock, loggers.CreateLogger("Bench.Discard"));
        host.Game.Services.Register<IMp4Recorder>(discard);
    }

    SceneTable.RegisterAll(host.Game);
    var stamps = new FrameStamps();
    // Event handlers run in the order they subscribed. Subscribing here, before a recording
    // exists, puts this stamp ahead of the recorder's capture; Captured is subscribed only after
    // the recording has begun and so comes behind it. Swapping them would spoil the render and
    // capture figures.
    host.Game.AfterRender3D += stamps.Rendered;
    host.Open(SceneNames.LevelLoader);
    Mp4Recording? recording = null;
    FilmStartPress? press = null;
    var wall = new Stopwatch();
    double framesDone = 0;
    long peakManaged = 0;
    Stopwatch? photoClock = null;
    double? photosReady = null;
    long photosRss = 0, filmApp = 0, filmBoth = 0;
    var limit = Stopwatch.StartNew();
    // Generous: on a machine shared at load 200 one export of the heaviest theme took over 5 minutes.
    while (limit.Elapsed < TimeSpan.FromMinutes(20))
    {
        stamps.FrameStarts();
        bool more = host.RunFrame();
        stamps.FrameEnds();
        if (!more)
        {
            break;
        }

        // Photo preparation: from the frame the theme is placed to every photo decoded and ready.
        if (photosReady is null && host.Game.ActiveScene?.FindObjectOfType<AssetBundleLoader>()?.Run?.Theme is not null)
        {
            // The clock starts on the first frame that finds the theme placed. Begin is called
            // again on each frame until it returns true, so the time includes the frames run in
            // between.
            photoClock ??= Stopwatch.StartNew();
            if (host.Game.Services.Get<PhotoPreparation>().Begin(host.Game))
            {
                photosReady = photoClock.Elapsed.TotalSeconds;
                photosRss = ProcFs.Rss(Environment.ProcessId);
            }
        }

        // Start is pressed only when the photos are ready, so their preparation stays out of the
        // filming time. The wall clock starts from BeforeStart, just ahead of the press, which
        // takes effect in a later frame.
        if (press is null && photosReady is not null && host.Game.ActiveScene?.FindObjectOfType<AssetBundleLoader>() is { isStartVisible: true, isRecording: false } ready)
        {
            press = FilmStartPress.Arm(ready);
            press.BeforeStart += wall.Start;
            continue;
        }

        // Runs once, on the first pass after the press, because recording is set here and never
        // cleared.
        if (recording is null && press is { Pressed: true, Loader: { } loader })
        {
            if (loader.Run?.Recorder is not { } started)
            {
                Console.Error.WriteLine("Start did not begin a recording.");
                return 3;
            }

            recording = started;
            if (mode == "render-noread")
            {
                // The camera still renders into a target of the film's size every frame, but nothing reads it back.
                var size = (recording.Settings.Width, recording.Settings.Height);
                loader.Run?.CameraInput?.Dispose();
                host.Game.CameraTarget = host.Renderer.CreateRenderTarget(size.Width, size.Height);
                host.Game.AfterRender3D += stamps.Captured;
            }

            // Joins the scene only now, after the recording has started, so that its late update
            // comes after those of the objects already there and marks the end of the update work.
            new GameObject("bench frame stamps", host.Game.ActiveScene).AddComponent(stamps);
            if (mode != "render-noread")
            {
                host.Game.AfterRender3D += stamps.Captured;
            }
            stamps.Counting = true;
        }

        if (stamps.Counting && stamps.Frames % 100 == 0)
        {
            peakManaged = Math.Max(peakManaged, GC.GetGCMemoryInfo().TotalCommittedBytes);
        }

        // Walking /proc takes time on the thread being measured, so it is done only when the frame
        // count is a multiple of ten. The sum adds the encoder process, a child of this one.
        if (stamps.Counting && stamps.Frames % 10 == 0)
        {
            long self = ProcFs.Rss(Environment.ProcessId);
            filmApp = Math.Max(filmApp, self);
            filmBoth = Math.Max(filmBoth, self + ProcFs.ChildrenOf(Environment.ProcessId).Sum(ProcFs.Rss));
        }

        // Stops the stamps as well, so this branch runs once and the frames shown while the film
        // is finished don't enter the averages. The parent reports wall minus frames_done as the
        // finishing time.
        if (recording is { IsFinishing: true } && stamps.Counting)
        {
            // The last picture was handed over; from here the film is being finished (encoder drained, index written, checked).
            stamps.Counting = false;
            framesDone = wall.Elapsed.TotalSeconds;
        }

        // Leaving the loader scene is the sign that the app has handed the film on; only then does
        // the wall clock stop.
        if (recording is not null && host.Game.ActiveScene?.Name != SceneNames.LevelLoader)
        {
            break;
        }
    }

    wall.Stop();
    // The task must already be complete. A loop that ended through the time limit or a closed
    // window before the film was done is reported here as a failure.
    if (recording is null || !recording.FinishWriting().IsCompletedSuccessfully)
    {
        Console.Error.WriteLine("The filming run did not hand a film on.");
        return 1;
    }

    var s = recording.Settings;
    // Leaves the kept frames for the encode and pipe children: the bytes end to end in frames.raw,
    // and width, height, sample rate, channels and frame count in frames.txt, in the order
    // KeptFrames reads them. A film of 900 unrepeated frames keeps 31: the first, then one in
    // every 30.
    if (mode == "render" && discard?.Last is { } kept)
    {
        using var file = File.Create(Path.Combine(root, "frames.raw"));
        foreach (var frame in kept.Kept)
        {
            file.Write(frame);
        }

        File.WriteAllText(Path.Combine(root, "frames.txt"), string.Create(c, $"{s.Width} {s.Height} {s.SampleRate} {s.Channels} {kept.Kept.Count}"));
    }

    // Wall time from Start to the last frame, spread over the stamped frames. It includes the
    // bench's own sampling, so it can exceed the sum of the four stamped parts.
    double frameMs = framesDone * 1000 / Math.Max(1, stamps.Frames);
    // The parent looks these values up by key, so a renamed or removed key breaks the row built in
    // Export. A NaN prints and parses again under the invariant culture.
    Console.WriteLine(string.Create(c, $"RESULT photos={photosReady ?? double.NaN:F3} photos_app_mb={photosRss / 1048576.0:F1} film_app_mb={filmApp / 1048576.0:F1} film_both_mb={filmBoth / 1048576.0:F1} wall={wall.Elapsed.TotalSeconds:F3} frames_done={framesDone:F3} loop_frames={stamps.Frames} frames={recording.FramesWritten} repeated={recording.FramesRepeated} dropped={recording.FramesDropped} wall_frame={frameMs:F2} update={stamps.Ms(stamps.UpdateTicks):F2} render={stamps.Ms(stamps.RenderTicks):F2} capture={stamps.Ms(stamps.CaptureTicks):F2} present={stamps.Ms(stamps.PresentTicks):F2} pipe={recording.PictureWriteTime.TotalMilliseconds / Math.Max(1, recording.FramesWritten):F2} gc_committed_mb={GC.GetGCMemoryInfo().TotalCommittedBytes / 1048576.0:F0} gc_peak_mb={peakManaged / 1048576.0:F0} film={recording.Path}"));
    return 0;
}

// Feeds the recorder from memory as fast as it takes frames, which gives the cost of encoding
// without rendering. The kept frames are reused in a circle to reach the count, then the same
// frames go through bare ffmpeg twice to split off conversion and pipe costs.
int Encode(string root, long count)
{
    var (settings, frames) = KeptFrames(root);
    using var loggers = LoggerFactory.Create(_ => { });
    var recorder = new DesktopMp4Recorder(new SteppedClock(), loggers.CreateLogger("Bench.Encode"));
    // One picture lasts 1/30 s, so at 48,000 samples a second each frame brings 1,600 sample
    // frames, and sound and picture stay the same length.
    int soundFrames = settings.SampleRate / 30;
    var sound = new float[soundFrames * settings.Channels];
    var wall = Stopwatch.StartNew();
    using var recording = recorder.Create(settings, _ => Path.Combine(root, "encode-only.mp4"));
    for (long i = 0; i < count; i++)
    {
        byte[]? buffer;
        // Null means that no buffer is free yet. Asking again until one is makes the recorder set
        // the pace, and no frame is skipped.
        while ((buffer = recording.RentFrame()) is null)
        {
        }

        frames[(int)(i % frames.Count)].CopyTo(buffer, 0);
        recording.SubmitFrame(buffer, 1);
        for (int k = 0; k < soundFrames; k++)
        {
            // The phase counts from the start of the film and not of the frame, so the tone runs
            // on without a jump between frames. Each channel gets the same value, interleaved.
            float v = 0.2f * MathF.Sin((i * soundFrames + k) * 0.0577f);
            for (int ch = 0; ch < settings.Channels; ch++)
            {
                sound[k * settings.Channels + ch] = v;
            }
        }

        recording.AddSamples(sound);
    }

    // Waits for the finished file inside the timing, as the export's wall time also covers the
    // finish.
    recording.FinishWriting().GetAwaiter().GetResult();
    double encode = wall.Elapsed.TotalSeconds;
    // The same frames through ffmpeg without x264: the flip and the conversion to yuv420p only, then the pipe alone.
    double convert = FeedFfmpeg(settings, frames, count, ["-vf", "vflip", "-pix_fmt", "yuv420p", "-f", "null", "-"]);
    double pipe = FeedFfmpeg(settings, frames, count, ["-f", "null", "-"]);
    Console.WriteLine(string.Create(c, $"RESULT wall={encode:F3} frames={count} convert={convert:F3} pipe={pipe:F3}"));
    return 0;
}

// Tries out ffmpeg output arguments on the kept frames. Its RESULT line ends with ffmpeg's own
// benchmark lines, which aren't key=value pairs throughout, so it is meant for reading and not for
// Child.
int PipeOnly(string root, long count, string[] output)
{
    var (settings, frames) = KeptFrames(root);
    var bench = new List<string>();
    double seconds = FeedFfmpeg(settings, frames, count, output, bench);
    Console.WriteLine(string.Create(c, $"RESULT wall={seconds:F3} ms_frame={1000 * seconds / count:F2} {string.Join(' ', bench)}"));
    return 0;
}

// Reads back what a render run left. ReadExactly throws if frames.raw is shorter than the count in
// frames.txt promises, so a truncated file can't pass as a measurement.
static (Mp4RecorderSettings Settings, List<byte[]> Frames) KeptFrames(string root)
{
    var f = File.ReadAllText(Path.Combine(root, "frames.txt")).Split(' ').Select(x => int.Parse(x, CultureInfo.InvariantCulture)).ToArray();
    var settings = new Mp4RecorderSettings(f[0], f[1], 30, f[2], f[3], FilmRecording.VideoBitrate, FilmRecording.KeyFrameSeconds);
    var frames = new List<byte[]>();
    using var file = File.OpenRead(Path.Combine(root, "frames.raw"));
    for (int i = 0; i < f[4]; i++)
    {
        var frame = new byte[settings.FrameBytes];
        file.ReadExactly(frame);
        frames.Add(frame);
    }

    return (settings, frames);
}

// Times ffmpeg from its start to its exit while count raw frames are written to its standard
// input. Arguments before -i describe that input, which has no header to tell size, format or
// rate; the caller's output arguments follow it. With a benchmark list, ffmpeg's timing lines are
// collected too.
static double FeedFfmpeg(Mp4RecorderSettings s, List<byte[]> frames, long count, string[] output, List<string>? benchmark = null)
{
    var info = new ProcessStartInfo("ffmpeg") { RedirectStandardInput = true, RedirectStandardError = benchmark is not null, UseShellExecute = false };
    // The timing lines are logged at info level, so the quieter error level serves only when
    // nobody collects them.
    string[] logging = benchmark is null ? ["-loglevel", "error"] : ["-loglevel", "info", "-benchmark"];
    foreach (var a in new[] { "-hide_banner", "-nostats" }.Concat(logging).Concat(new[] { "-probesize", "32", "-analyzeduration", "0", "-f", "rawvideo", "-pix_fmt", "rgba", "-s", $"{s.Width}x{s.Height}", "-framerate", "30", "-thread_queue_size", "8", "-i", "pipe:0" }).Concat(output))
    {
        info.ArgumentList.Add(a);
    }

    var wall = Stopwatch.StartNew();
    using var p = Process.Start(info)!;
    if (benchmark is not null)
    {
        p.ErrorDataReceived += (_, e) =>
        {
            if (e.Data?.Contains("bench:", StringComparison.Ordinal) == true)
            {
                // The handler runs on another thread. The caller reads the list only after
                // WaitForExit, which also waits for the redirected error output to end.
                lock (benchmark)
                {
                    benchmark.Add(e.Data.Trim());
                }
            }
        };
        p.BeginErrorReadLine();
    }

    var input = p.StandardInput.BaseStream;
    ProcFs.EnlargePipe(input);
    for (long i = 0; i < count; i++)
    {
        input.Write(frames[(int)(i % frames.Count)]);
    }

    // Closing the input tells ffmpeg that the film is over. Without it ffmpeg would wait for more
    // frames and WaitForExit would not return.
    input.Dispose();
    p.WaitForExit();
    return wall.Elapsed.TotalSeconds;
}

// What a user would make instead: the same photos as an ffmpeg slideshow, each slowly zoomed (Ken Burns)
// and cross-faded into the next over one second, at the film's size and length, x264 superfast.
static double Slideshow(IReadOnlyList<string> jpegs, int width, int height, double seconds, string output)
{
    var c = CultureInfo.InvariantCulture;
    const double Fade = 1.0;
    int n = jpegs.Count;
    // Each cross-fade overlaps two pictures, so the pictures together must last longer than the
    // film. For 30 s and 4 photos each lasts (30 + 3) / 4 = 8.25 s, which is 247.5 frames, rounded
    // up to 248; -t cuts the surplus.
    double each = (seconds + (n - 1) * Fade) / n;
    int frames = (int)Math.Ceiling(each * 30);
    var args = new List<string> { "-hide_banner", "-nostats", "-loglevel", "error", "-y" };
    foreach (string jpeg in jpegs)
    {
        args.AddRange(["-i", jpeg]);
    }

    var graph = new List<string>();
    // Scaling with "increase" covers the whole frame and the crop removes the overhang, so photos
    // of any shape fill the picture. The zoom grows by 0.0008 a frame up to 1.25, about 313
    // frames, and the x and y terms keep it centred.
    for (int i = 0; i < n; i++)
    {
        // Scaled to twice the picture's size first, so the slow zoom moves in steps finer than a pixel.
        graph.Add(string.Create(c, $"[{i}:v]scale={2 * width}:{2 * height}:force_original_aspect_ratio=increase,crop={2 * width}:{2 * height},zoompan=z='min(zoom+0.0008,1.25)':d={frames}:x='iw/2-(iw/zoom/2)':y='ih/2-(ih/zoom/2)':s={width}x{height}:fps=30,setsar=1,format=yuv420p[p{i}]"));
    }

    // Chains the fades: with 4 photos p0 and p1 give x1, x1 and p2 give x2, x2 and p3 give out. At
    // 8.25 s each, the offsets are 7.25, 14.5 and 21.75 s, and the last picture ends at 30 s.
    string last = "p0";
    for (int i = 1; i < n; i++)
    {
        string next = i == n - 1 ? "out" : $"x{i}";
        graph.Add(string.Create(c, $"[{last}][p{i}]xfade=transition=fade:duration={Fade}:offset={i * (each - Fade):F3}[{next}]"));
        last = next;
    }

    args.AddRange(["-filter_complex", string.Join(';', graph), "-map", "[out]", "-t", seconds.ToString("F3", c), "-c:v", "libx264", "-preset", "superfast", "-pix_fmt", "yuv420p", output]);
    var wall = Stopwatch.StartNew();
    Tool.Output("ffmpeg", [.. args]);
    return wall.Elapsed.TotalSeconds;
}

static (long Frames, double VideoSeconds, double AudioSeconds, string Size) Probe(string film)
{
    var c = CultureInfo.InvariantCulture;
    // ffprobe prints the fields in its own order, not the order asked for: width, height,
    // duration, then packets. -count_packets reads the file through to count them.
    string[] video = Tool.Output("ffprobe", "-v", "error", "-select_streams", "v:0", "-count_packets", "-show_entries", "stream=nb_read_packets,duration,width,height", "-of", "csv=p=0", film).Trim().Split(',');
    // A film without sound gives an empty answer, which becomes NaN below instead of a parse
    // error.
    string audio = Tool.Output("ffprobe", "-v", "error", "-select_streams", "a:0", "-show_entries", "stream=duration", "-of", "csv=p=0", film).Trim();
    return (long.Parse(video[3], c), double.Parse(video[2], c), audio.Length == 0 ? double.NaN : double.Parse(audio, c), video[0] + "x" + video[1]);
}

/// <summary>
/// What the parent knows of one child: its RESULT values, sampled peaks in bytes, CPU times in
/// milliseconds and the whole life of the process in seconds. An empty Result means that the child
/// failed.
/// </summary>
internal sealed record ChildRun(Dictionary<string, double> Result, string? Film, long PeakApp, long PeakBoth, double AppCpuMs, double ChildCpuMs, double WallSeconds);
