namespace Reelora.Bench;

/// <summary>
/// The Christmas theme opened in a 1080 x 1920 window from the bundle cache, as a user opens it
/// (category card, theme card): "Scene opened: LevelLoader" to "Start Visible" from the app's own
/// log stamps, then the CPU it takes per frame of its preview (process CPU time, llvmpipe's threads
/// included, over the frames of Mesa's HUD dump), measured as <see cref="WindowedBench"/> does.
/// One process per run and build; with <c>--against</c> the two builds take turns within each run,
/// so their ratios are side by side.
/// </summary>
public static class WindowOpenBench
{
    public static void Run(BenchContext ctx)
    {
        ctx.PrepareApps();
        var theme = MenuRoute.Christmas;
        var size = SizeClass.Full;
        var open = ctx.Apps.ToDictionary(a => a, _ => new List<double>());
        var cpu = ctx.Apps.ToDictionary(a => a, _ => new List<double>());
        foreach (var app in ctx.Apps)
        {
            // Fills the cache, so every timed open is a hit.
            using var warm = AppSession.Launch(ctx, app, "window-open-warmup", size.PortraitHeight);
            warm.OpenTheme(theme);
        }

        for (int i = 0; i < ctx.Runs; i++)
        {
            foreach (var app in ctx.Apps)
            {
                var (openMs, cpuMs) = Attempt.Twice(() => Measure(ctx, app, theme, size));
                open[app].Add(openMs);
                cpu[app].Add(cpuMs);
                Console.WriteLine($"  run {i + 1} {app.Label}: open {openMs:F0} ms, {cpuMs:F1} CPU ms per frame");
            }
        }

        Report(ctx, $"{theme.ThemeId} {theme.Name} {size.Name}: \"Scene opened: LevelLoader\" to \"Start Visible\" (cache hit)", "ms", open);
        Report(ctx, $"{theme.ThemeId} {theme.Name} {size.Name}: CPU ms per preview frame", "ms", cpu);
    }

    private static void Report(BenchContext ctx, string name, string unit, Dictionary<AppBuild, List<double>> values)
    {
        foreach (var app in ctx.Apps)
        {
            ctx.Figures.Add("window-open", ctx.Named(app, name), unit, values[app]);
        }

        ctx.AddRatio("window-open", name, values);
    }

    private static (double OpenMs, double CpuMsPerFrame) Measure(BenchContext ctx, AppBuild app, MenuRoute theme, SizeClass size)
    {
        var r = WindowedBench.Measure(ctx, app, theme, size);
        return (r.OpenMs, r.CpuMsPerFrame);
    }
}
