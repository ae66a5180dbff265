namespace Reelora.Bench;

/// <summary>
/// The real app in a window: CPU of the idle main menu (cores used, from /proc/&lt;pid&gt;/stat over
/// ten seconds) and the peak resident set (VmHWM) once the Christmas preview has run for ten
/// seconds, at the size the app picks on a 1080p monitor and at 1080 x 1920. Within each run the
/// sizes (and builds) are measured one after the other, so their ratios are side by side.
/// </summary>
public static class MemoryCpuBench
{
    private const double IdleSettleSeconds = 3;
    private const double IdleSeconds = 10;
    private const double PreviewSeconds = 10;

    public static void Run(BenchContext ctx)
    {
        ctx.PrepareApps();
        SizeClass[] sizes = [SizeClass.Default, SizeClass.Full];
        Dictionary<AppBuild, List<double>> PerApp() => ctx.Apps.ToDictionary(a => a, _ => new List<double>());
        var idle = sizes.ToDictionary(s => s, _ => PerApp());
        var menuPeak = sizes.ToDictionary(s => s, _ => PerApp());
        var previewPeak = sizes.ToDictionary(s => s, _ => PerApp());
        var ratio = PerApp();
        foreach (var app in ctx.Apps)
        {
            using var warm = AppSession.Launch(ctx, app, "memory-warmup", SizeClass.Default.PortraitHeight);
            warm.OpenTheme(MenuRoute.Christmas);
        }

        for (int i = 0; i < ctx.Runs; i++)
        {
            foreach (var app in ctx.Apps)
            {
                foreach (var size in sizes)
                {
                    var (cores, menu, preview) = Attempt.Twice(() => Measure(ctx, app, size));
                    idle[size][app].Add(cores);
                    menuPeak[size][app].Add(menu);
                    previewPeak[size][app].Add(preview);
                }

                ratio[app].Add(idle[SizeClass.Full][app][i] / idle[SizeClass.Default][app][i]);
            }
        }

        foreach (var size in sizes)
        {
            Report(ctx, $"idle main menu CPU, {size.Name}", "cores", idle[size]);
            Report(ctx, $"peak RSS after the main menu, {size.Name}", "MiB", menuPeak[size]);
            Report(ctx, $"peak RSS in the s1 christmas preview, {size.Name}", "MiB", previewPeak[size]);
        }

        foreach (var app in ctx.Apps)
        {
            ctx.Figures.Add("memory-cpu", ctx.Named(app, "idle main menu CPU, 1080x1920 / default"), "ratio", ratio[app]);
        }
    }

    private static void Report(BenchContext ctx, string name, string unit, Dictionary<AppBuild, List<double>> values)
    {
        foreach (var app in ctx.Apps)
        {
            ctx.Figures.Add("memory-cpu", ctx.Named(app, name), unit, values[app]);
        }

        ctx.AddRatio("memory-cpu", name, values);
    }

    private static (double Cores, double MenuPeak, double PreviewPeak) Measure(BenchContext ctx, AppBuild app, SizeClass size)
    {
        using var session = AppSession.Launch(ctx, app, "memory", size.PortraitHeight);
        session.ReachMainMenu();
        Thread.Sleep(TimeSpan.FromSeconds(IdleSettleSeconds));
        double cores = session.MeasureCpu(IdleSeconds).Cores;
        double menu = session.Run.PeakRssMiB();
        session.OpenTheme(MenuRoute.Christmas);
        Thread.Sleep(TimeSpan.FromSeconds(PreviewSeconds));
        return (cores, menu, session.Run.PeakRssMiB());
    }
}
