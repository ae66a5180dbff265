using Reelora.Shell;

namespace Reelora.Bench;

/// <summary>
/// Bytes the main thread allocates per headless frame in steady state: the Christmas preview and
/// the idle main menu. The headless host keeps every log entry in memory at every level (the
/// loader's per-frame debug line included), so its share is shown beside the figure as entries
/// per frame.
/// </summary>
public static class AllocationBench
{
    private const int WarmupFrames = 300;
    private const int TimedFrames = 600;

    public static void Run(BenchContext ctx)
    {
        using var app = new HeadlessApp(ctx, "alloc");
        app.OpenThemePreview("s1");
        app.RunUntilStartVisible();
        Measure(ctx, app, "s1 christmas preview");

        app.Host.Open(SceneNames.MainMenu);
        Measure(ctx, app, "idle main menu");
    }

    private static void Measure(BenchContext ctx, HeadlessApp app, string what)
    {
        app.Host.RunFrames(WarmupFrames);
        var bytes = new List<double>();
        var entries = new List<double>();
        for (int i = 0; i < ctx.Runs; i++)
        {
            app.Host.Log.Clear();
            long before = GC.GetAllocatedBytesForCurrentThread();
            app.Host.RunFrames(TimedFrames);
            long after = GC.GetAllocatedBytesForCurrentThread();
            bytes.Add((after - before) / (double)TimedFrames);
            entries.Add(app.Host.Log.Entries.Count / (double)TimedFrames);
        }

        ctx.Figures.Add("alloc", $"{what}: bytes allocated per frame", "B/frame", bytes);
        ctx.Figures.Add("alloc", $"{what}: headless log entries per frame", "entries/frame", entries);
    }
}
