using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using Reelora.Engine.Tests;
using Reelora.Engine.Tests.Platform;
using Reelora.Tests.Desktop;
using SkiaSharp;

namespace Reelora.Tests.PhotoPicker;

/// <summary>
/// The real app in a window, driven with real mouse input as a new user would: a theme's preview,
/// Start, a photo from the Pictures folder (one a phone stored sideways, EXIF orientation 6)
/// cropped square by its corner handle, then again as a circle, paged to the last slot and go.
/// </summary>
[Collection(WindowTestsCollection.Name)]
public sealed class PickerWindowTests : IDisposable
{
    // The window is 540 x 960: half the 1080 x 1920 layout, so layout point (x, y) is pixel (x / 2, y / 2).
    private const int WindowHeight = 960;
    private readonly string _root = Directory.CreateTempSubdirectory("reelora-picker-window-").FullName;

    public void Dispose() => Directory.Delete(_root, true);

    [WindowInputFact]
    public void A_sideways_camera_photo_is_picked_cropped_square_and_round_stored_upright_and_go_leads_to_the_filming_run()
    {
        var pictures = Path.Combine(_root, "Pictures");
        Directory.CreateDirectory(pictures);
        var photo = Path.Combine(pictures, "IMG_20261224_0001.jpg");

        // Stored 1200 x 900 with orientation 6: upright it is 900 x 1200.
        File.WriteAllBytes(photo, TestImages.Jpeg(1200, 900, orientation: 6));
        File.WriteAllBytes(Path.Combine(pictures, "IMG_20261201_0002.jpg"), TestImages.Jpeg(800, 600));
        File.SetLastWriteTimeUtc(Path.Combine(pictures, "IMG_20261201_0002.jpg"), DateTime.UtcNow.AddDays(-20));
        var data = Path.Combine(_root, "data");

        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(ChildProgram.LocateApp());
        psi.ArgumentList.Add("--AppDataDirectory=" + data);
        psi.ArgumentList.Add("--StateDirectory=" + Path.Combine(_root, "state"));
        psi.ArgumentList.Add("--CacheDirectory=" + Path.Combine(_root, "cache"));
        psi.ArgumentList.Add("--ScreenshotDir=" + Path.Combine(_root, "shots"));
        psi.ArgumentList.Add("--GalleryFolders=" + pictures);
        psi.ArgumentList.Add("--BuiltInThemesPort=0");
        psi.ArgumentList.Add("--WindowHeight=" + WindowHeight);
        psi.ArgumentList.Add("--AudioOutput=null");
        psi.ArgumentList.Add("--ExitAfterSeconds=150");
        var lines = new ConcurrentQueue<string>();
        using var app = new Process { StartInfo = psi };
        app.OutputDataReceived += (_, e) =>
        {
            if (e.Data is not null)
            {
                lines.Enqueue(e.Data);
            }
        };
        app.Start();
        app.BeginOutputReadLine();
        var errors = app.StandardError.ReadToEndAsync();
        string Log() => string.Join("\n", lines);
        try
        {
            Assert.True(WaitFor(lines, "Scene opened: MainMenu", 1, 60), "main menu: " + Log());
            string window = FindWindow(app.Id);
            Xdotool("windowmove", window, "1320", "60");
            Thread.Sleep(2500);

            Click(window, 540, 540);
            Assert.True(WaitFor(lines, "Scene opened: SubMenu", 1, 20), "sub menu: " + Log());
            Thread.Sleep(1500);
            Click(window, 290, 620);
            Assert.True(WaitFor(lines, "Start Visible", 1, 40), "theme preview: " + Log());
            Thread.Sleep(1500);
            Click(window, 540, 1750);
            Assert.True(WaitFor(lines, "Scene opened: PickImages", 1, 20), "photo picker: " + Log());
            Thread.Sleep(1500);

            // The pick control, then the newest picture: the first cell of the grid.
            Click(window, 540, 1430);
            Assert.True(WaitFor(lines, "Gallery: 2 pictures", 1, 10), "gallery: " + Log());
            Thread.Sleep(1500);
            Click(window, 153, 399);
            Assert.True(WaitFor(lines, "Image cropper open on a 900 x 1200 picture", 1, 10), "cropper: " + Log());
            Thread.Sleep(1000);

            // The bottom-right handle of the first square (810 pixels, shown 907 units wide about (540, 930)), pulled 100 units in.
            Drag(window, 983, 1373, 883, 1273);
            Thread.Sleep(500);
            Click(window, 770, 1795);
            var file = Path.Combine(data, "pictures10.png");
            Assert.True(WaitForFile(file, 10), "square photo stored: " + Log());
            using (var square = Decode(file))
            {
                Assert.Equal(square.Width, square.Height);
                Assert.InRange(square.Width, 700, 745);

                // Upright, orientation 6 shows the stored top-left (red) at the top right and the stored bottom-left (blue) at the top left.
                AssertColour(square.GetPixel(8, 8), SKColors.Blue);
                AssertColour(square.GetPixel(square.Width - 8, 8), SKColors.Red);
                AssertColour(square.GetPixel(8, square.Height - 8), SKColors.White);
                AssertColour(square.GetPixel(square.Width - 8, square.Height - 8), SKColors.Lime);
                Assert.Equal(255, square.GetPixel(0, 0).Alpha);
            }

            // Circle crops, the same picture, confirmed with Enter.
            var before = File.GetLastWriteTimeUtc(file);
            Click(window, 540, 1580);
            Thread.Sleep(500);
            Click(window, 540, 1430);
            Assert.True(WaitFor(lines, "Gallery: 2 pictures", 2, 10), "gallery again: " + Log());
            Thread.Sleep(1500);
            Click(window, 153, 399);
            Assert.True(WaitFor(lines, "Image cropper open on a 900 x 1200 picture", 2, 10), "cropper again: " + Log());
            Thread.Sleep(1000);
            Key(window, "Return");
            Assert.True(WaitUntil(() => File.GetLastWriteTimeUtc(file) > before, 10), "round photo stored: " + Log());
            using (var round = Decode(file))
            {
                Assert.Equal(0, round.GetPixel(0, 0).Alpha);
                Assert.Equal(255, round.GetPixel(round.Width / 2, round.Height / 2).Alpha);
            }

            // Three pages on with the next arrow, then go.
            for (int i = 0; i < 3; i++)
            {
                Click(window, 1008, 810);
                Thread.Sleep(900);
            }

            Click(window, 760, 1782);
            Assert.True(WaitFor(lines, "Scene opened: LevelLoader", 2, 20), "filming run: " + Log());
            Assert.DoesNotContain(lines, l => l.Contains("[error]", StringComparison.Ordinal) || l.Contains("fail:", StringComparison.Ordinal));
        }
        finally
        {
            if (!app.HasExited)
            {
                app.Kill(entireProcessTree: true);
                app.WaitForExit();
            }
        }

        Assert.DoesNotContain("Unhandled exception", errors.Result, StringComparison.Ordinal);
    }

    private static void AssertColour(SKColor actual, SKColor expected) =>
        Assert.True(Math.Abs(actual.Red - expected.Red) < 40 && Math.Abs(actual.Green - expected.Green) < 40 && Math.Abs(actual.Blue - expected.Blue) < 40, $"{actual} is not {expected}.");

    private static SKBitmap Decode(string path)
    {
        using var data = SKData.Create(path);
        using var codec = SKCodec.Create(data);
        var bitmap = new SKBitmap(new SKImageInfo(codec.Info.Width, codec.Info.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        Assert.Equal(SKCodecResult.Success, codec.GetPixels(bitmap.Info, bitmap.GetPixels()));
        return bitmap;
    }

    private static bool WaitFor(ConcurrentQueue<string> lines, string text, int count, int seconds) =>
        WaitUntil(() => lines.Count(l => l.Contains(text, StringComparison.Ordinal)) >= count, seconds);

    private static bool WaitForFile(string path, int seconds) => WaitUntil(() => File.Exists(path), seconds);

    private static bool WaitUntil(Func<bool> condition, int seconds)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < until)
        {
            if (condition())
            {
                return true;
            }

            Thread.Sleep(100);
        }

        return condition();
    }

    private static string FindWindow(int pid)
    {
        for (int i = 0; i < 100; i++)
        {
            var (code, output) = Xdotool("search", "--pid", pid.ToString(CultureInfo.InvariantCulture), "--name", "^Reelora$");
            var id = output.Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault();
            if (code == 0 && id is not null)
            {
                return id.Trim();
            }

            Thread.Sleep(100);
        }

        throw new InvalidOperationException("The app's window did not appear.");
    }

    private static void Click(string window, int layoutX, int layoutY)
    {
        Move(window, layoutX, layoutY);
        Xdotool("mousedown", "1");
        Thread.Sleep(250);
        Xdotool("mouseup", "1");
    }

    private static void Drag(string window, int fromX, int fromY, int toX, int toY)
    {
        Move(window, fromX, fromY);
        Xdotool("mousedown", "1");
        Thread.Sleep(150);
        for (int i = 1; i <= 10; i++)
        {
            Move(window, fromX + (toX - fromX) * i / 10, fromY + (toY - fromY) * i / 10, settle: 40);
        }

        Thread.Sleep(150);
        Xdotool("mouseup", "1");
    }

    private static void Key(string window, string key)
    {
        Move(window, 540, 960);
        Xdotool("windowfocus", window);
        Xdotool("key", key);
    }

    private static void Move(string window, int layoutX, int layoutY, int settle = 150)
    {
        Xdotool("windowraise", window);
        Xdotool("mousemove", "--window", window, (layoutX / 2).ToString(CultureInfo.InvariantCulture), (layoutY / 2).ToString(CultureInfo.InvariantCulture));
        Thread.Sleep(settle);
    }

    private static (int Code, string Output) Xdotool(params string[] args)
    {
        var psi = new ProcessStartInfo(WindowInputFactAttribute.Xdotool) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args)
        {
            psi.ArgumentList.Add(a);
        }

        using var p = Process.Start(psi)!;
        string output = p.StandardOutput.ReadToEnd();
        p.StandardError.ReadToEnd();
        p.WaitForExit();
        return (p.ExitCode, output);
    }
}
