namespace Reelora.Bench;

/// <summary>
/// Process start to the first frame, warm: the app's files are in the page cache and its themes
/// are already built (an untimed start before). The first frame is the end of the first pass of
/// the frame loop: with ScreenshotAfterSeconds=0 the host logs "Screenshot:" right after that frame
/// was drawn and swapped (the picture itself is read from the next one).
/// </summary>
public static class StartupBench
{
    public static void Run(BenchContext ctx)
    {
        ctx.PrepareApps();
        string[] marks = ["Reelora starting", "Window open:", "Scene opened: Startup", "Screenshot:"];
        string[] names =
        [
            "process start to first log line (\"Reelora starting\")",
            "process start to \"Window open\"",
            "process start to \"Scene opened: Startup\"",
            "process start to first frame drawn",
        ];
        var values = marks.Select(_ => ctx.Apps.ToDictionary(a => a, _ => new List<double>())).ToArray();
        for (int i = 0; i < ctx.Runs; i++)
        {
            foreach (var app in ctx.Apps)
            {
                using var run = AppRun.Start(ctx, app, "startup", ["--ExitAfterSeconds=1", "--ScreenshotAfterSeconds=0"]);
                run.Require("Screenshot:", 60);
                run.WaitForExit(60);
                for (int m = 0; m < marks.Length; m++)
                {
                    values[m][app].Add((run.Require(marks[m], 1) - run.Started).TotalMilliseconds);
                }
            }
        }

        for (int m = 0; m < marks.Length; m++)
        {
            foreach (var app in ctx.Apps)
            {
                ctx.Figures.Add("startup", ctx.Named(app, names[m]), "ms", values[m][app]);
            }

            ctx.AddRatio("startup", names[m], values[m]);
        }
    }
}
