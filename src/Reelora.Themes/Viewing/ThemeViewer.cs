/*
 * Shows themes on the desktop host, either live in a window or as stills on one PNG. Both entry
 * points take a theme's bundle bytes from LoadOrBuild and register a scene callback that hands
 * them to ThemeStage.Build, which places the theme and points its camera path at the main camera.
 * Preview then lets the path play itself under the host's loop. ContactSheet instead drives the
 * host by hand, one theme at a time, and poses the camera itself before each off-screen render.
 */
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Logging;
using Reelora.Engine.Animation;
using Reelora.Engine.Hosting.Desktop;
using Reelora.Engine.Platform;
using Reelora.Engine.Settings;
using Reelora.Engine.Rendering;
using Reelora.Themes.Catalog;
using Reelora.Themes.Painting;
using Reelora.Themes.Studio;
using SkiaSharp;

namespace Reelora.Themes.Viewing;

/// <summary>
/// Looks at themes in the engine's own window renderer: <see cref="Preview"/> flies one theme's
/// camera path in a window; <see cref="ContactSheet"/> renders several moments of every theme's path
/// into one picture. Both need a display (run them under Xvfb on a machine without one).
/// </summary>
public static class ThemeViewer
{
    private static readonly AppIdentity ViewerApp = new("Reelora") { WindowTitle = "Reelora theme viewer" };

    /// <summary>Opens a window and flies the theme's path in a loop until the window closes.</summary>
    public static void Preview(string themeId, string contentDir, double? seconds, string? screenshotDir)
    {
        var info = ThemeCatalog.Get(themeId);
        var bytes = LoadOrBuild(info, contentDir);
        using var loggers = LoggerFactory.Create(l => l.AddSimpleConsole().SetMinimumLevel(LogLevel.Information));
        // Invariant culture keeps the decimal point a dot: 2.5 becomes "2.5" even where the locale
        // would write "2,5". The screenshot interval is given only along with a directory.
        var settings = new ConfigurationBuilder().AddInMemoryCollection(new Dictionary<string, string?>
        {
            ["ExitAfterSeconds"] = seconds?.ToString(System.Globalization.CultureInfo.InvariantCulture),
            ["ScreenshotDir"] = screenshotDir,
            ["ScreenshotEverySeconds"] = screenshotDir is null ? null : "4",
            ["AudioOutput"] = "null",
        }).Build();
        using var host = new DesktopHost(ViewerApp, settings, new MemoryPreferenceStore(), loggers);
        host.Device.Orientation = info.Landscape ? ScreenOrientation.LandscapeLeft : ScreenOrientation.Portrait;
        var log = loggers.CreateLogger("Reelora.Themes");
        host.Game.RegisterScene(ThemeStage.SceneName, scene =>
        {
            var stage = ThemeStage.Build(scene, info, bytes, log);
            // A template without a camera path still opens; the camera then stays at the pose
            // ThemeStage.Build gave it from the theme's info.
            if (stage.Path is { } path)
            {
                path.Mode = PathMode.Loop;
                path.Play();
            }
        });
        host.Run(ThemeStage.SceneName);
    }

    /// <summary>
    /// Writes a PNG with one row per theme and <paramref name="moments"/> frames along its camera path.
    /// </summary>
    public static void ContactSheet(string outputPng, string contentDir, int moments = 5, IReadOnlyCollection<string>? onlyIds = null, int longSide = 320)
    {
        using var loggers = LoggerFactory.Create(l => l.AddSimpleConsole().SetMinimumLevel(LogLevel.Error));
        var settings = new ConfigurationBuilder().AddInMemoryCollection(new Dictionary<string, string?> { ["AudioOutput"] = "null" }).Build();
        using var host = new DesktopHost(ViewerApp, settings, new MemoryPreferenceStore(), loggers);
        var log = loggers.CreateLogger("Reelora.Themes");
        // Rows follow catalogue order, not the order of onlyIds. An id the catalogue lacks is
        // silently passed over, and an empty collection selects no theme, unlike null, which
        // selects them all.
        var themes = ThemeCatalog.All.Where(t => onlyIds is null || onlyIds.Contains(t.Id)).ToList();
        const int pad = 8, label = 150;
        int cell = longSide;
        // With the defaults, 150 + 5 * (320 + 8) + 8 = 1798 pixels wide. Cells are square so that
        // landscape and portrait themes share one grid.
        int width = label + moments * (cell + pad) + pad;
        int height = themes.Count * (cell + pad) + pad;
        using var sheet = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul));
        using var canvas = new SKCanvas(sheet);
        canvas.Clear(new SKColor(24, 24, 28));
        for (int row = 0; row < themes.Count; row++)
        {
            var info = themes[row];
            var bytes = LoadOrBuild(info, contentDir);
            ThemeStage? stage = null;
            // The same scene name is registered again for each theme, so this must come before
            // Open. The callback fills stage, which the loop over moments below relies on being
            // set.
            host.Game.RegisterScene(ThemeStage.SceneName, scene => stage = ThemeStage.Build(scene, info, bytes, log));
            host.Open(ThemeStage.SceneName);
            host.RunFrame();
            var size = ThemeStage.FrameSize(info, cell);
            var target = host.Renderer.CreateRenderTarget((int)size.X, (int)size.Y);
            // Four bytes per pixel, tightly packed; one buffer serves the whole row because each
            // moment's pixels are copied out before the next read.
            var pixels = new byte[target.Width * target.Height * 4];
            float y = pad + row * (cell + pad);
            Painter.CenteredText(canvas, info.Id, label / 2f, y + cell / 2f - 10, 34, SKColors.White);
            Painter.CenteredText(canvas, info.BundleName, label / 2f, y + cell / 2f + 26, 15, new SKColor(200, 200, 210), bold: false);
            for (int k = 0; k < moments; k++)
            {
                // Five moments give 0, 0.25, 0.5, 0.75 and 1, so both ends of the path are shown.
                // A single moment is handled apart, as it would divide zero by zero.
                stage!.PoseAt(moments == 1 ? 0 : (float)k / (moments - 1));
                host.Renderer.BeginFrame();
                host.Renderer.RenderScene(host.Game.ActiveScene!, stage.Camera, target);
                host.Renderer.ReadPixels(target, pixels);
                host.Renderer.EndFrame();
                using var frame = new SKBitmap(new SKImageInfo(target.Width, target.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul));
                System.Runtime.InteropServices.Marshal.Copy(pixels, 0, frame.GetPixels(), pixels.Length);
                // Centres the frame in its cell: a portrait frame 180 wide in a 320 cell gets 70
                // pixels on either side.
                float x = label + pad + k * (cell + pad) + (cell - target.Width) / 2f;
                canvas.DrawBitmap(frame, x, y + (cell - target.Height) / 2f);
            }

            target.Dispose();
        }

        using var data = sheet.Encode(SKEncodedImageFormat.Png, 90);
        File.WriteAllBytes(outputPng, data.ToArray());
    }

    /// <summary>
    /// A bundle file in contentDir wins over a fresh build, so changes to a theme's design don't
    /// show while an older file lies there. A bundle built here is returned without this method
    /// saving it to contentDir.
    /// </summary>
    private static byte[] LoadOrBuild(ThemeInfo info, string contentDir)
    {
        var path = Path.Combine(contentDir, info.BundleName);
        if (File.Exists(path))
        {
            return File.ReadAllBytes(path);
        }

        return ThemeStudio.Build(info).Bundle;
    }
}
