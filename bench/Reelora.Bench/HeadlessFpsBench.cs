using System.Diagnostics;
using Reelora.Shell;

namespace Reelora.Bench;

/// <summary>
/// Frames per second of each theme's looping preview in the headless host: the whole frame loop
/// (behaviours, routines, physics, animation, the audio mix to the null output, the 3D and 2D passes
/// into the null renderer) on one thread, with no GPU and no frame limit. Per run each theme is
/// opened, given a warm-up, and then timed over a fixed number of frames.
/// </summary>
public static class HeadlessFpsBench
{
    private const int WarmupFrames = 300;
    private const int TimedFrames = 3000;

    public static void Run(BenchContext ctx)
    {
        using var app = new HeadlessApp(ctx, "headless-fps");
        var themes = ThemeCatalogue.Rows.Select(r => r.ThemeId).OrderBy(t => int.Parse(t[1..], System.Globalization.CultureInfo.InvariantCulture)).ToArray();
        var fps = themes.ToDictionary(t => t, _ => new List<double>());
        // The first pass is thrown away: it runs while the JIT is still moving the loop's methods to optimised code.
        for (int i = -1; i < ctx.Runs; i++)
        {
            foreach (var theme in themes)
            {
                app.OpenThemePreview(theme);
                app.RunUntilStartVisible();
                app.Host.RunFrames(WarmupFrames);
                // The headless log keeps every entry; let it start empty so its growth is not timed.
                app.Host.Log.Clear();
                var watch = Stopwatch.StartNew();
                app.Host.RunFrames(TimedFrames);
                if (i >= 0)
                {
                    fps[theme].Add(TimedFrames / watch.Elapsed.TotalSeconds);
                }
            }
        }

        foreach (var theme in themes)
        {
            var name = ThemeCatalogue.ForTheme(theme)!.BundleName;
            ctx.Figures.Add("headless-fps", $"{theme} {name} preview, {TimedFrames} frames", "fps", fps[theme]);
        }

        var all = Enumerable.Range(0, ctx.Runs).Select(i => themes.Select(t => fps[t][i]).Average()).ToList();
        ctx.Figures.Add("headless-fps", "mean over the twenty themes", "fps", all);
    }
}
