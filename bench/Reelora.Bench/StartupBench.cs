namespace Reelora.Bench;

/// <summary>
/// Process start to the first frame, warm: the app's files are in the page cache (one start is
/// made and thrown away first) and its themes are already built. The first frame is the end of the
/// first pass of the frame loop: with ScreenshotAfterSeconds=0 the host logs "Screenshot:" right
/// after that frame was drawn and swapped (the picture itself is read from the next one).
/// </summary>
public static class StartupBench
{
    public static void Run(BenchContext ctx)
    {
        ctx.EnsureThemes();
        var starting = new List<double>();
        var window = new List<double>();
        var scene = new List<double>();
        var frame = new List<double>();
        for (int i = -1; i < ctx.Runs; i++)
        {
            using var run = AppRun.Start(ctx, "startup", ["--ExitAfterSeconds=1", "--ScreenshotAfterSeconds=0"]);
            var first = run.Require("Screenshot:", 60);
            run.WaitForExit(60);
            if (i < 0)
            {
                continue;
            }

            starting.Add(Ms(run, run.Require("Reelora starting", 1)));
            window.Add(Ms(run, run.Require("Window open:", 1)));
            scene.Add(Ms(run, run.Require("Scene opened: Startup", 1)));
            frame.Add(Ms(run, first));
        }

        ctx.Figures.Add("startup", "process start to first log line (\"Reelora starting\")", "ms", starting);
        ctx.Figures.Add("startup", "process start to \"Window open\"", "ms", window);
        ctx.Figures.Add("startup", "process start to \"Scene opened: Startup\"", "ms", scene);
        ctx.Figures.Add("startup", "process start to first frame drawn", "ms", frame);
    }

    private static double Ms(AppRun run, DateTime stamp) => (stamp - run.Started).TotalMilliseconds;
}
