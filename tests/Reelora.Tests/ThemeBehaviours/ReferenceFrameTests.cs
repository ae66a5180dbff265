/*
 * Renders each built theme off screen and compares the picture with a stored PNG. The test makes a
 * temporary folder, Render sets up one desktop host on it and goes through the themes by number:
 * store photos, open the theme, run two frames, take a picture with Frame, and Compare it or Save
 * it as the new golden image. Mismatches are collected as text, so one run reports on all themes
 * before the test fails. The host, its preferences and its log sink are shared by all themes of a
 * run.
 */
using System.Runtime.InteropServices;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Logging;
using Reelora.Engine.Animation;
using Reelora.Engine.Core;
using Reelora.Engine.Hosting.Desktop;
using Reelora.Engine.Logging;
using Reelora.Engine.Platform;
using Reelora.Engine.Rendering;
using Reelora.Engine.Settings;
using Reelora.Engine.Tests.Desktop;
using Reelora.Engine.Tests.Platform;
using Reelora.Scenes;
using Reelora.Shell;
using Reelora.ThemeLoader;
using SkiaSharp;

namespace Reelora.Tests.ThemeBehaviours;

/// <summary>
/// One frame of every theme, placed by the theme loader with test photos stored, rendered under the
/// window's GL (llvmpipe under Xvfb) at the first stop of its camera path, against the golden image
/// kept beside this file. Time stands still (time scale 0), so spinners and flip-books are in their
/// first pose whatever the download took. On a mismatch a diff image is written and named.
/// Set REELORA_WRITE_REFERENCE_FRAMES=1 to write the current renders as the new golden images, and
/// REELORA_WRITE_CONTACT_SHEET to a file name to also write the contact sheet of docs/ there.
/// </summary>
[Collection(ThemeContentCollection.Name)]
public class ReferenceFrameTests(ThemeContent content)
{
    /// <summary>
    /// The short side is 480 x 9 / 16 = 270 pixels. Changing this makes every stored golden image
    /// differ in size and therefore fail.
    /// </summary>
    private const int LongSide = 480;

    // A pixel counts as different beyond this much in any channel; a frame may have this share of them.
    private const int PixelTolerance = 48;
    /// <summary>
    /// Of the 129,600 pixels in a 480 x 270 frame, 1296 may differ; the test fails only above that.
    /// </summary>
    private const double DifferentShare = 0.01;

    /// <summary>
    /// The compiler fills in the path of the calling source file, so golden images are read and
    /// written in the source tree and not in the build output. A call from a source file in another
    /// folder would yield that folder's ReferenceFrames.
    /// </summary>
    public static string GoldenFolder([System.Runtime.CompilerServices.CallerFilePath] string source = "") =>
        Path.Combine(Path.GetDirectoryName(source)!, "ReferenceFrames");

    [DisplayFact]
    public void Every_theme_renders_its_reference_frame_with_the_photos_on_its_surfaces()
    {
        var root = Directory.CreateTempSubdirectory("reelora-frames-").FullName;
        try
        {
            var failures = Render(root);
            Assert.True(failures.Count == 0, string.Join("\n", failures));
        }
        finally
        {
            // Render has disposed the host and the services by the time it returns or throws, so
            // the folder is deleted only after they are done with it.
            Directory.Delete(root, recursive: true);
        }
    }

    private List<string> Render(string root)
    {
        var settings = new ConfigurationBuilder().AddInMemoryCollection(new Dictionary<string, string?>
        {
            ["AppDataDirectory"] = Path.Combine(root, "data"),
            ["CacheDirectory"] = Path.Combine(root, "cache"),
            ["StateDirectory"] = Path.Combine(root, "state"),
        }).Build();
        var sink = new MemoryLogSink();
        using var loggers = LoggerFactory.Create(b => b.AddProvider(sink));
        var prefs = new MemoryPreferenceStore();
        // The stepped clock advances by a fixed 1/60 second, so a frame does not depend on the
        // machine's speed. The using declarations are disposed in reverse order: services, then
        // host, then loggers.
        using var host = new DesktopHost(new AppIdentity("ReeloraFrames"), settings, prefs, loggers,
            new DesktopHostOptions { HiddenWindow = true, UseAudioDevice = false }, new SteppedClock(1.0 / 60.0));
        var paths = new AppPaths(settings, ReeloraApp.Identity);
        using var services = AppServices.Register(host.Game, paths, loggers.CreateLogger("Reelora"));
        SceneTable.RegisterAll(host.Game);
        // The photos below are written straight into this folder, and WriteAllBytes does not
        // create it.
        Directory.CreateDirectory(paths.DataDirectory);
        bool write = Environment.GetEnvironmentVariable("REELORA_WRITE_REFERENCE_FRAMES") == "1";
        var failures = new List<string>();
        var diffs = Path.Combine(AppContext.BaseDirectory, "reference-frame-diffs");
        foreach (var built in content.Built.OrderBy(b => b.Info.Number))
        {
            var info = built.Info;
            for (int slot = 0; slot < info.PhotoCount; slot++)
            {
                // Each slot gets its photo before the theme is opened, so the surfaces can find it
                // while the scene is set up.
                File.WriteAllBytes(PrefKeys.PhotoFile(paths.DataDirectory, info.Id, slot), TestImages.Png(256, 256));
            }

            host.Game.Time.TimeScale = 0f;
            ThemeFrames.Open(host, prefs, content, info, preview: false);
            host.RunFrame();
            host.RunFrame();
            using var pixels = Frame(host, info.Landscape);
            string golden = Path.Combine(GoldenFolder(), info.Id + ".png");
            // A missing golden image is written but still counts as a failure, so a new theme
            // cannot pass before someone has looked at its picture; the next run compares with it.
            // With the write variable set, images are replaced and nothing is compared.
            if (write || !File.Exists(golden))
            {
                Directory.CreateDirectory(GoldenFolder());
                Save(pixels, golden);
                if (!write)
                {
                    failures.Add($"{info.Id}: no golden image; the render was written to {golden}, look at it and keep it.");
                }

                continue;
            }

            var (share, mean) = Compare(pixels, golden, out var diffImage);
            // Compare hands over the diff bitmap as an out value, so this method owns it and has
            // to dispose it.
            using var diff = diffImage;
            if (share > DifferentShare)
            {
                Directory.CreateDirectory(diffs);
                string diffPath = Path.Combine(diffs, info.Id + "-diff.png");
                Save(diff, diffPath);
                Save(pixels, Path.Combine(diffs, info.Id + "-actual.png"));
                failures.Add($"{info.Id}: {share:P2} of the pixels differ (mean {mean:0.0}); see {diffPath}");
            }
        }

        // A warning from any theme fails the test even when all pictures match.
        Assert.DoesNotContain(sink.Entries, e => e.Level >= LogLevel.Warning);
        if (Environment.GetEnvironmentVariable("REELORA_WRITE_CONTACT_SHEET") is { Length: > 0 } sheet)
        {
            ContactSheet.Write(host, prefs, paths, content, sheet);
        }

        return failures;
    }

    /// <summary>
    /// With time stopped the path does not carry the camera along, so its pose at point 1 is
    /// computed and set by hand. The caller disposes the returned bitmap.
    /// </summary>
    private static SKBitmap Frame(DesktopHost host, bool landscape)
    {
        var camera = Camera.FindMain(host.Scene)!;
        var path = host.Scene.Find("CameraPath")!.GetComponent<CameraPathDriver>()!;
        var (position, rotation) = path.Evaluate(path.PercentageAtPoint(1));
        camera.Transform.SetPositionAndRotation(position, rotation);
        return landscape ? ThemeFrames.Render(host, camera, LongSide, LongSide * 9 / 16) : ThemeFrames.Render(host, camera, LongSide * 9 / 16, LongSide);
    }

    private static (double Share, double Mean) Compare(SKBitmap actual, string goldenPath, out SKBitmap diff)
    {
        using var decoded = SKBitmap.Decode(goldenPath);
        using var golden = decoded.Copy(SKColorType.Rgba8888);
        diff = new SKBitmap(new SKImageInfo(actual.Width, actual.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        // Pictures of different size cannot be compared pixel by pixel; they count as wholly
        // different, and the diff image is left unpainted.
        if (golden.Width != actual.Width || golden.Height != actual.Height)
        {
            return (1.0, 255);
        }

        long different = 0;
        double total = 0;
        for (int y = 0; y < actual.Height; y++)
        {
            for (int x = 0; x < actual.Width; x++)
            {
                var a = actual.GetPixel(x, y);
                var g = golden.GetPixel(x, y);
                // The channel that is furthest off decides, and alpha is ignored: differences of
                // 10, 50 and 3 give 50, which is beyond the tolerance.
                int d = Math.Max(Math.Abs(a.Red - g.Red), Math.Max(Math.Abs(a.Green - g.Green), Math.Abs(a.Blue - g.Blue)));
                total += d;
                if (d > PixelTolerance)
                {
                    different++;
                }

                // Tolerated differences are shown as grey, four times brighter so that they can be
                // seen: 10 becomes 40 and 48 becomes 192. Limiting to 255 keeps the cast from
                // wrapping round.
                byte v = (byte)Math.Min(255, d * 4);
                diff.SetPixel(x, y, d > PixelTolerance ? new SKColor(255, 0, 64) : new SKColor(v, v, v));
            }
        }

        double count = (double)actual.Width * actual.Height;
        return (different / count, total / count);
    }

    private static void Save(SKBitmap bitmap, string path)
    {
        using var data = bitmap.Encode(SKEncodedImageFormat.Png, 100);
        File.WriteAllBytes(path, data.ToArray());
    }
}
