namespace Reelora.Bench;

/// <summary>
/// The real app in a window (software GL under Xvfb) showing a theme's preview, reached through the
/// menus with real clicks: frames per second from Mesa's HUD dump, and the CPU it takes per frame
/// (process CPU time over the same seconds divided by the frames), which is steadier than the frame
/// rate on a shared machine. Within each run the two sizes (and the two builds, when comparing)
/// are measured one after the other, so their ratios are taken side by side. Each window's peak
/// resident set and the in-app theme open (loader opened to "Start Visible", from the bundle
/// cache) come from the same runs.
/// </summary>
public static class WindowedBench
{
    private const double SettleSeconds = 2;
    private const double MeasureSeconds = 8;

    public static void Run(BenchContext ctx)
    {
        ctx.PrepareApps();
        MenuRoute[] themes = [MenuRoute.Christmas, MenuRoute.PrinterRoom, MenuRoute.Theater];
        SizeClass[] sizes = [SizeClass.Small, SizeClass.Full];
        var figures = new Dictionary<string, (string Unit, Dictionary<AppBuild, List<double>> Values)>();
        void Add(string key, string unit, AppBuild app, double v)
        {
            if (!figures.TryGetValue(key, out var entry))
            {
                figures[key] = entry = (unit, ctx.Apps.ToDictionary(a => a, _ => new List<double>()));
            }

            entry.Values[app].Add(v);
        }

        // One start per theme and build first, thrown away, so every timed run finds its bundle in the cache.
        foreach (var app in ctx.Apps)
        {
            foreach (var theme in themes)
            {
                using var warm = AppSession.Launch(ctx, app, "windowed-warmup", SizeClass.Small.WindowHeightFor(theme.Landscape));
                warm.OpenTheme(theme);
            }
        }

        for (int i = 0; i < ctx.Runs; i++)
        {
            foreach (var theme in themes)
            {
                foreach (var app in ctx.Apps)
                {
                    var cpuMs = new Dictionary<SizeClass, double>();
                    var fps = new Dictionary<SizeClass, double>();
                    foreach (var size in sizes)
                    {
                        var r = Attempt.Twice(() => Measure(ctx, app, theme, size));
                        string p = $"{theme.ThemeId} {theme.Name} {size.Name} ({r.Size.Width}x{r.Size.Height})";
                        Add($"{p}: fps", "fps", app, r.Fps);
                        Add($"{p}: CPU ms per frame", "ms", app, r.CpuMsPerFrame);
                        Add($"{p}: CPU cores", "cores", app, r.Cores);
                        Add($"{p}: peak RSS (VmHWM)", "MiB", app, r.PeakRss);
                        Add($"{p}: theme open in app (cache hit)", "ms", app, r.OpenMs);
                        cpuMs[size] = r.CpuMsPerFrame;
                        fps[size] = r.Fps;
                    }

                    Add($"{theme.ThemeId} {theme.Name}: CPU ms per frame, 1080x1920 / 540x960", "ratio", app, cpuMs[SizeClass.Full] / cpuMs[SizeClass.Small]);
                    Add($"{theme.ThemeId} {theme.Name}: fps, 1080x1920 / 540x960", "ratio", app, fps[SizeClass.Full] / fps[SizeClass.Small]);
                }
            }
        }

        foreach (var (key, (unit, values)) in figures)
        {
            foreach (var app in ctx.Apps)
            {
                ctx.Figures.Add("windowed", ctx.Named(app, key), unit, values[app]);
            }

            if (unit != "ratio")
            {
                ctx.AddRatio("windowed", key, values);
            }
        }
    }

    /// <summary>One start of the app at a size: the theme opened through the menus, then its preview measured.</summary>
    internal static (double Fps, double CpuMsPerFrame, double Cores, double PeakRss, double OpenMs, (int Width, int Height) Size) Measure(BenchContext ctx, AppBuild app, MenuRoute theme, SizeClass size)
    {
        var hud = Path.Combine(ctx.Root, "hud", $"{app.Label}-{theme.ThemeId}-{size.PortraitHeight}-{Guid.NewGuid():N}");
        double cores, wall, peak;
        DateTime opened, visible;
        (int, int) windowSize;
        using (var session = AppSession.Launch(ctx, app, "windowed-" + theme.ThemeId, size.WindowHeightFor(theme.Landscape), HudFrames.Environment(hud)))
        {
            (opened, visible) = session.OpenTheme(theme);
            Thread.Sleep(TimeSpan.FromSeconds(SettleSeconds));
            (cores, wall, _) = session.MeasureCpu(MeasureSeconds);
            peak = session.Run.PeakRssMiB();
            windowSize = session.Run.WindowSize() ?? (0, 0);
        }

        var frames = HudFrames.Tail(hud, wall) ?? throw new BenchFailure("Mesa's HUD wrote no frame times (is the GL Mesa's?).");
        double fps = frames.Frames / frames.Seconds;
        return (fps, cores * 1000 / fps, cores, peak, (visible - opened).TotalMilliseconds, windowSize);
    }
}
