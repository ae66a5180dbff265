namespace Reelora.Bench;

/// <summary>
/// The real app in a window (software GL under Xvfb) showing a theme's preview, reached through the
/// menus with real clicks: frames per second from Mesa's HUD dump, and the CPU it takes per frame
/// (process CPU time over the same seconds divided by the frames), which is steadier than the frame
/// rate on a shared machine. The two sizes run one after the other within each run, so their ratio
/// is taken side by side. Each window's peak resident set and the in-app theme open (loader opened
/// to "Start Visible", from the bundle cache) come from the same runs.
/// </summary>
public static class WindowedBench
{
    private const double SettleSeconds = 2;
    private const double MeasureSeconds = 8;

    public static void Run(BenchContext ctx)
    {
        ctx.EnsureThemes();
        MenuRoute[] themes = [MenuRoute.Christmas, MenuRoute.PrinterRoom, MenuRoute.Theater];
        SizeClass[] sizes = [SizeClass.Small, SizeClass.Full];
        var figures = new Dictionary<string, List<double>>();
        void Add(string key, double v)
        {
            if (!figures.TryGetValue(key, out var list))
            {
                figures[key] = list = [];
            }

            list.Add(v);
        }

        // One start first, thrown away, so every timed run finds the bundles in the cache and the files warm.
        using (var warm = AppSession.Launch(ctx, "windowed-warmup", SizeClass.Small.PortraitHeight))
        {
            warm.OpenTheme(MenuRoute.Christmas);
        }

        for (int i = 0; i < ctx.Runs; i++)
        {
            foreach (var theme in themes)
            {
                var cpuMs = new Dictionary<SizeClass, double>();
                var fps = new Dictionary<SizeClass, double>();
                foreach (var size in sizes)
                {
                    var r = Measure(ctx, theme, size);
                    string p = $"{theme.ThemeId} {theme.Name} {size.Name} ({r.Size.Width}x{r.Size.Height})";
                    Add($"{p}: fps", r.Fps);
                    Add($"{p}: CPU ms per frame", r.CpuMsPerFrame);
                    Add($"{p}: CPU cores", r.Cores);
                    Add($"{p}: peak RSS (VmHWM)", r.PeakRss);
                    Add($"{p}: theme open in app (cache hit)", r.OpenMs);
                    cpuMs[size] = r.CpuMsPerFrame;
                    fps[size] = r.Fps;
                }

                Add($"{theme.ThemeId} {theme.Name}: CPU ms per frame, 1080x1920 / 540x960", cpuMs[SizeClass.Full] / cpuMs[SizeClass.Small]);
                Add($"{theme.ThemeId} {theme.Name}: fps, 1080x1920 / 540x960", fps[SizeClass.Full] / fps[SizeClass.Small]);
            }
        }

        foreach (var (key, values) in figures)
        {
            string unit = key.EndsWith(": fps", StringComparison.Ordinal) ? "fps"
                : key.EndsWith("CPU ms per frame", StringComparison.Ordinal) ? "ms"
                : key.EndsWith("CPU cores", StringComparison.Ordinal) ? "cores"
                : key.EndsWith("(VmHWM)", StringComparison.Ordinal) ? "MiB"
                : key.EndsWith("(cache hit)", StringComparison.Ordinal) ? "ms"
                : "ratio";
            ctx.Figures.Add("windowed", key, unit, values);
        }
    }

    private static (double Fps, double CpuMsPerFrame, double Cores, double PeakRss, double OpenMs, (int Width, int Height) Size) Measure(BenchContext ctx, MenuRoute theme, SizeClass size)
    {
        var hud = Path.Combine(ctx.Root, "hud", $"{theme.ThemeId}-{size.PortraitHeight}-{Guid.NewGuid():N}");
        double cores, wall, peak;
        DateTime opened, visible;
        (int, int) windowSize;
        using (var session = AppSession.Launch(ctx, "windowed-" + theme.ThemeId, size.WindowHeightFor(theme.Landscape), HudFrames.Environment(hud)))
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
