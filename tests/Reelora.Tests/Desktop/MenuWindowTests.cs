using System.Collections.Concurrent;
using System.Diagnostics;
using Reelora.Engine.Tests;

namespace Reelora.Tests.Desktop;

/// <summary>Drives the real app's menus in a window with real clicks and keys, as a user would.</summary>
[Collection(WindowTestsCollection.Name)]
public sealed class MenuWindowTests : IDisposable
{
    // The window is 540 x 960: half the 1080 x 1920 layout, so layout point (x, y) is pixel (x / 2, y / 2).
    private const int WindowHeight = 960;
    private readonly string _root = Directory.CreateTempSubdirectory("reelora-menus-").FullName;

    public void Dispose() => Directory.Delete(_root, true);

    [WindowInputFact]
    public void A_category_opens_its_themes_escape_returns_and_yes_on_the_exit_panel_closes_the_app()
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(ChildProgram.LocateApp());
        psi.ArgumentList.Add("--AppDataDirectory=" + Path.Combine(_root, "data"));
        psi.ArgumentList.Add("--StateDirectory=" + Path.Combine(_root, "state"));
        psi.ArgumentList.Add("--CacheDirectory=" + Path.Combine(_root, "cache"));
        psi.ArgumentList.Add("--ScreenshotDir=" + Path.Combine(_root, "shots"));
        psi.ArgumentList.Add("--WindowHeight=" + WindowHeight);
        psi.ArgumentList.Add("--AudioOutput=null");
        psi.ArgumentList.Add("--ExitAfterSeconds=90");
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
        try
        {
            Assert.True(WaitFor(lines, "Scene opened: MainMenu", 1, 40), "main menu: " + string.Join("\n", lines));
            string window = FindWindow(app.Id);

            // Off to the side, where windows of tests running in other processes are not.
            Xdotool.Run("windowmove", window, "1320", "60");

            // The first frames of a screen upload its pictures; let them pass so a press spans frames.
            Thread.Sleep(2500);

            // The first category card: 980 x 360 below the 360-high heading. The press and release
            // come microseconds apart, between two frames, as a touchpad tap's do.
            Move(window, 540, 360 + 180);
            Xdotool.Run("click", "1");
            Assert.True(WaitFor(lines, "Scene opened: SubMenu", 1, 20), "sub menu: " + string.Join("\n", lines));
            Assert.True(lines.Any(l => l.Contains("Clicked item_0.", StringComparison.Ordinal)), string.Join("\n", lines));
            Thread.Sleep(800);

            Key(window, "Escape");
            Assert.True(WaitFor(lines, "Scene opened: MainMenu", 2, 20), "back to the main menu: " + string.Join("\n", lines));
            Thread.Sleep(800);

            Key(window, "Escape");
            Thread.Sleep(800);
            Assert.False(app.HasExited, "the back key in the main menu only asks");

            // "Yes" on the exit panel, right of the panel's middle.
            Click(window, 540 + 190, 960 + 170);
            Assert.True(app.WaitForExit(20_000), "Yes closes the app: " + string.Join("\n", lines));
            app.WaitForExit();
            Assert.Equal(0, app.ExitCode);
            Assert.DoesNotContain(lines, l => l.Contains("ExitAfterSeconds", StringComparison.Ordinal));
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

    private static bool WaitFor(ConcurrentQueue<string> lines, string text, int count, int seconds)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < until)
        {
            if (lines.Count(l => l.Contains(text, StringComparison.Ordinal)) >= count)
            {
                return true;
            }

            Thread.Sleep(100);
        }

        return false;
    }

    private static string FindWindow(int pid)
    {
        for (int i = 0; i < 100; i++)
        {
            var (code, output) = Xdotool.Run("search", "--pid", pid.ToString(System.Globalization.CultureInfo.InvariantCulture), "--name", "^Reelora$");
            var id = output.Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault();
            if (code == 0 && id is not null)
            {
                return id.Trim();
            }

            Thread.Sleep(100);
        }

        throw new InvalidOperationException("The app's window did not appear.");
    }

    // A press held for a quarter of a second, as a deliberate click is.
    private static void Click(string window, int layoutX, int layoutY)
    {
        Move(window, layoutX, layoutY);
        Xdotool.Run("mousedown", "1");
        Thread.Sleep(250);
        Xdotool.Run("mouseup", "1");
    }

    private static void Key(string window, string key)
    {
        // Keys go to the window under the pointer on a bare X server, and to the focused one under a window manager.
        Move(window, 540, 960);
        Xdotool.Run("windowfocus", window);
        Xdotool.Run("key", key);
    }

    private static void Move(string window, int layoutX, int layoutY)
    {
        Xdotool.Run("windowraise", window);
        Xdotool.Run("mousemove", "--window", window, (layoutX / 2).ToString(System.Globalization.CultureInfo.InvariantCulture), (layoutY / 2).ToString(System.Globalization.CultureInfo.InvariantCulture));
        Thread.Sleep(150);
    }
}
