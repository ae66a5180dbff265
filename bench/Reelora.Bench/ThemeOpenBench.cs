using System.Diagnostics;
using Microsoft.Extensions.Logging;

namespace Reelora.Bench;

/// <summary>
/// A theme opened from the cache, headless: from opening the loader screen (its preference keys
/// already written, as a theme card writes them) to the frame that shows its start button
/// ("Start Visible"), with the theme scene placed and its camera path playing. The manifest still
/// comes over loopback HTTP from the built-in server; the bundle comes from the disk cache. Each
/// theme is opened once before timing, so the cache holds it and the code is jitted.
/// </summary>
public static class ThemeOpenBench
{
    private static readonly string[] Themes = ["s1", "s7", "s8"];

    public static void Run(BenchContext ctx)
    {
        using var app = new HeadlessApp(ctx, "theme-open");
        var placed = Themes.ToDictionary(t => t, _ => new List<double>());
        var visible = Themes.ToDictionary(t => t, _ => new List<double>());
        var frames = Themes.ToDictionary(t => t, _ => new List<double>());
        foreach (var theme in Themes)
        {
            app.OpenThemePreview(theme);
            app.RunUntilStartVisible();
        }

        for (int i = 0; i < ctx.Runs; i++)
        {
            foreach (var theme in Themes)
            {
                app.Host.Log.Clear();
                var watch = Stopwatch.StartNew();
                app.OpenThemePreview(theme);
                int n = app.RunUntil(() => app.Loader?.isDownloading == false, 60, "placing the theme");
                placed[theme].Add(watch.Elapsed.TotalMilliseconds);
                n += app.RunUntilStartVisible();
                visible[theme].Add(watch.Elapsed.TotalMilliseconds);
                frames[theme].Add(n);
                if (!app.Host.Log.Contains(LogLevel.Information, "Bundle with this hash is already cached!"))
                {
                    throw new BenchFailure($"theme {theme} was not a cache hit.");
                }
            }
        }

        foreach (var theme in Themes)
        {
            ctx.Figures.Add("theme-open", $"{theme} loader start to theme placed (cache hit)", "ms", placed[theme]);
            ctx.Figures.Add("theme-open", $"{theme} loader start to \"Start Visible\" (cache hit)", "ms", visible[theme]);
            ctx.Figures.Add("theme-open", $"{theme} frames run until \"Start Visible\"", "frames", frames[theme]);
        }
    }
}
