namespace Reelora.Bench;

/// <summary>
/// The real app in a window: CPU of the idle main menu (cores used, from /proc/&lt;pid&gt;/stat over
/// ten seconds) and the peak resident set (VmHWM) once the Christmas preview has run for ten
/// seconds, at the size the app picks on a 1080p monitor and at 1080 x 1920, one after the other
/// within each run so their ratio is side by side.
/// </summary>
public static class MemoryCpuBench
{
    private const double IdleSettleSeconds = 3;
    private const double IdleSeconds = 10;
    private const double PreviewSeconds = 10;

    public static void Run(BenchContext ctx)
    {
        ctx.EnsureThemes();
        SizeClass[] sizes = [SizeClass.Default, SizeClass.Full];
        var idle = sizes.ToDictionary(s => s, _ => new List<double>());
        var menuPeak = sizes.ToDictionary(s => s, _ => new List<double>());
        var previewPeak = sizes.ToDictionary(s => s, _ => new List<double>());
        var ratio = new List<double>();
        using (var warm = AppSession.Launch(ctx, "memory-warmup", SizeClass.Default.PortraitHeight))
        {
            warm.OpenTheme(MenuRoute.Christmas);
        }

        for (int i = 0; i < ctx.Runs; i++)
        {
            foreach (var size in sizes)
            {
                using var session = AppSession.Launch(ctx, "memory", size.PortraitHeight);
                session.ReachMainMenu();
                Thread.Sleep(TimeSpan.FromSeconds(IdleSettleSeconds));
                idle[size].Add(session.MeasureCpu(IdleSeconds).Cores);
                menuPeak[size].Add(session.Run.PeakRssMiB());
                session.OpenTheme(MenuRoute.Christmas);
                Thread.Sleep(TimeSpan.FromSeconds(PreviewSeconds));
                previewPeak[size].Add(session.Run.PeakRssMiB());
            }

            ratio.Add(idle[SizeClass.Full][i] / idle[SizeClass.Default][i]);
        }

        foreach (var size in sizes)
        {
            ctx.Figures.Add("memory-cpu", $"idle main menu CPU, {size.Name}", "cores", idle[size]);
            ctx.Figures.Add("memory-cpu", $"peak RSS after the main menu, {size.Name}", "MiB", menuPeak[size]);
            ctx.Figures.Add("memory-cpu", $"peak RSS in the s1 christmas preview, {size.Name}", "MiB", previewPeak[size]);
        }

        ctx.Figures.Add("memory-cpu", "idle main menu CPU, 1080x1920 / default", "ratio", ratio);
    }
}
