/*
 * Starts the app as a separate dotnet process and judges it from outside, by its exit code, its
 * redirected output, its log file and the screenshot it writes. Each test takes its start settings
 * from AppStart, which keeps the app's folders under _root, a temporary folder that is new for
 * each test because xUnit makes a new instance, and that Dispose deletes. Both output streams are
 * read while the app runs, because a child whose pipe fills up would block and not reach its exit.
 * The app's ending is awaited with a time limit, so a hung app fails its test.
 */
using System.Diagnostics;
using Reelora.Engine.Tests;
using Reelora.Engine.Tests.Desktop;
using SkiaSharp;

namespace Reelora.Tests.Desktop;

/// <summary>Runs the real app in a window and looks at what it shows.</summary>
public sealed class AppWindowTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("reelora-app-").FullName;

    public void Dispose() => Directory.Delete(_root, true);

    [DisplayFact]
    public void The_app_opens_on_the_start_up_screen_and_reaches_the_main_menu()
    {
        string shots = Path.Combine(_root, "shots");
        var psi = AppStart(
            "--ScreenshotDir=" + shots,
            // No theme is opened here: point at a closed port rather than building the built-in themes.
            "--ThemeBaseUrl=http://127.0.0.1:9",
            "--ScreenshotAfterSeconds=2",
            "--ExitAfterSeconds=7");
        using var app = Process.Start(psi)!;
        var output = app.StandardOutput.ReadToEndAsync();
        var errors = app.StandardError.ReadToEndAsync();
        Assert.True(app.WaitForExit(60_000), "the app ends by itself after its run time");
        string log = output.Result;
        Assert.True(app.ExitCode == 0, log + errors.Result);

        // IndexOf gives -1 for a missing line, so startup >= 0 together with menu > startup proves
        // that both scenes opened, in that order.
        int startup = log.IndexOf("Scene opened: Startup", StringComparison.Ordinal);
        int menu = log.IndexOf("Scene opened: MainMenu", StringComparison.Ordinal);
        Assert.True(startup >= 0 && menu > startup, log);
        Assert.True(File.Exists(Path.Combine(_root, "state", "reelora.log")));

        var shot = Assert.Single(Directory.GetFiles(shots, "*.png"));
        Assert.Contains("Startup", Path.GetFileName(shot));
        using var bitmap = SKBitmap.Decode(shot);
        Assert.True(bitmap.Height > bitmap.Width, "portrait window");
        // The title is light on a dark backdrop: both must be there.
        int light = 0, dark = 0;
        // Every fourth pixel both ways is enough: a 540 x 960 picture gives 135 x 240 = 32,400
        // samples. The sum runs from 0 to 765, so light means more than 200 a channel on average
        // and dark less than 100; tones between count as neither.
        for (int y = 0; y < bitmap.Height; y += 4)
        {
            for (int x = 0; x < bitmap.Width; x += 4)
            {
                var c = bitmap.GetPixel(x, y);
                int sum = c.Red + c.Green + c.Blue;
                light += sum > 600 ? 1 : 0;
                dark += sum < 300 ? 1 : 0;
            }
        }

        Assert.True(light > 50 && dark > 1000, $"light {light}, dark {dark}");
    }

    [DisplayFact]
    public void A_stop_signal_ends_the_app_like_closing_its_window_while_it_serves_the_built_in_themes()
    {
        // The waits below add up to at most 40 seconds, less than the 60 second run time, so an
        // exit within them comes from the signal and not from the timer.
        var psi = AppStart(
            // The built-in server is what once took the signal for itself; a free port keeps runs apart.
            "--BuiltInThemesPort=0",
            "--ExitAfterSeconds=60");
        using var app = Process.Start(psi)!;
        var log = new System.Collections.Concurrent.ConcurrentQueue<string>();
        // Set on the thread that delivers output while the test waits on its own; the log is a
        // concurrent queue for the same reason.
        using var menuShown = new ManualResetEventSlim();
        app.OutputDataReceived += (_, e) =>
        {
            if (e.Data is { } line)
            {
                log.Enqueue(line);
                if (line.Contains("Scene opened: MainMenu", StringComparison.Ordinal))
                {
                    menuShown.Set();
                }
            }
        };
        app.BeginOutputReadLine();
        var errors = app.StandardError.ReadToEndAsync();
        try
        {
            Assert.True(menuShown.Wait(30_000), string.Join('\n', log));
            // Process.Kill would send SIGKILL on Unix, which no program can handle, so the kill
            // command sends SIGTERM instead.
            using (var kill = Process.Start("kill", ["-TERM", app.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)]))
            {
                kill.WaitForExit();
            }

            Assert.True(app.WaitForExit(10_000), "the app ends soon after SIGTERM:\n" + string.Join('\n', log));
            // The wait with a time limit can return before the last output lines have been
            // handled; this one also waits for the end of the output, so the log searched below is
            // complete.
            app.WaitForExit();
            Assert.True(app.ExitCode == 0, string.Join('\n', log) + errors.Result);
            Assert.Contains(log, l => l.Contains("Asked to stop by SIGTERM; ending the run.", StringComparison.Ordinal));
        }
        finally
        {
            // Reached with the app still running when an assertion above failed; disposing a
            // Process does not end it.
            if (!app.HasExited)
            {
                app.Kill();
            }
        }
    }

    [Fact]
    public async Task Started_without_a_display_the_app_says_so_in_one_line_and_ends_with_an_error_code()
    {
        var psi = AppStart("--ThemeBaseUrl=http://127.0.0.1:9");
        // The child would otherwise inherit both variables from the test run and could open a
        // window on a real display.
        psi.Environment.Remove("DISPLAY");
        psi.Environment.Remove("WAYLAND_DISPLAY");
        using var app = Process.Start(psi)!;
        var output = app.StandardOutput.ReadToEndAsync();
        var errors = app.StandardError.ReadToEndAsync();
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(30));
        await app.WaitForExitAsync(timeout.Token);
        string stdout = await output, stderr = await errors;

        Assert.Equal(1, app.ExitCode);
        // Single fails on no failure line as well as on two, and both texts must stand on that
        // same line.
        var failures = stdout.Split('\n').Where(l => l.Contains("fail:", StringComparison.Ordinal)).ToList();
        var line = Assert.Single(failures);
        Assert.Contains("Reelora needs a display", line);
        Assert.Contains("scripts/run.sh", line);
        Assert.DoesNotContain("GLFW", stdout + stderr);
    }

    /// <summary>The app with its own folders under this test's root, and the given settings.</summary>
    private ProcessStartInfo AppStart(params string[] settings)
    {
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add(ChildProgram.LocateApp());
        psi.ArgumentList.Add("--AppDataDirectory=" + Path.Combine(_root, "data"));
        psi.ArgumentList.Add("--StateDirectory=" + Path.Combine(_root, "state"));
        psi.ArgumentList.Add("--CacheDirectory=" + Path.Combine(_root, "cache"));
        // Added after the folders, so a caller can also replace one of those: the later value of a
        // setting wins.
        foreach (var setting in settings)
        {
            psi.ArgumentList.Add(setting);
        }

        return psi;
    }
}
