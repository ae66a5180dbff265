using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using Reelora.Engine.Tests;
using Reelora.Tests.Desktop;

namespace Reelora.Tests.ThemeLoader;

/// <summary>
/// The real app in a 540 x 960 window on the test display, driven with real clicks and keys (xdotool).
/// Layout points are the 1080 x 1920 reference layout: point (x, y) is pixel (x / 2, y / 2).
/// </summary>
internal sealed class AppWindow : IDisposable
{
    private readonly Process _app;
    private readonly ConcurrentQueue<string> _lines = new();
    private readonly Task<string> _errors;
    private string? _window;

    public AppWindow(string root, params string[] arguments)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(ChildProgram.LocateApp());
        psi.ArgumentList.Add("--AppDataDirectory=" + Path.Combine(root, "data"));
        psi.ArgumentList.Add("--StateDirectory=" + Path.Combine(root, "state"));
        psi.ArgumentList.Add("--CacheDirectory=" + Path.Combine(root, "cache"));
        psi.ArgumentList.Add("--ScreenshotDir=" + Path.Combine(root, "shots"));
        psi.ArgumentList.Add("--WindowHeight=960");
        psi.ArgumentList.Add("--AudioOutput=null");
        psi.ArgumentList.Add("--ExitAfterSeconds=90");
        foreach (var a in arguments)
        {
            psi.ArgumentList.Add(a);
        }

        _app = new Process { StartInfo = psi };
        _app.OutputDataReceived += (_, e) =>
        {
            if (e.Data is not null)
            {
                _lines.Enqueue(e.Data);
            }
        };
        _app.Start();
        _app.BeginOutputReadLine();
        _errors = _app.StandardError.ReadToEndAsync();
        Shots = Path.Combine(root, "shots");
    }

    public string Shots { get; }

    public string Log => string.Join("\n", _lines);

    public string Errors => _app.HasExited ? _errors.Result : "";

    /// <summary>Waits until at least <paramref name="count"/> log lines contain <paramref name="text"/>.</summary>
    public bool WaitFor(string text, int count = 1, int seconds = 30)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < until)
        {
            if (_lines.Count(l => l.Contains(text, StringComparison.Ordinal)) >= count)
            {
                return true;
            }

            Thread.Sleep(100);
        }

        return false;
    }

    // A press held for a quarter of a second: a press and release between two polls of the window system is lost.
    public void Click(int layoutX, int layoutY)
    {
        Move(layoutX, layoutY);
        Xdotool.Run("mousedown", "1");
        Thread.Sleep(250);
        Xdotool.Run("mouseup", "1");
    }

    /// <summary>Presses at one layout point, moves to another in ten steps and lets go there.</summary>
    public void Drag(int fromX, int fromY, int toX, int toY)
    {
        Move(fromX, fromY);
        Xdotool.Run("mousedown", "1");
        Thread.Sleep(150);
        for (int i = 1; i <= 10; i++)
        {
            Move(fromX + (toX - fromX) * i / 10, fromY + (toY - fromY) * i / 10, settle: 40);
        }

        Thread.Sleep(150);
        Xdotool.Run("mouseup", "1");
    }

    public void Key(string key)
    {
        Move(540, 1900);
        Xdotool.Run("windowfocus", Window());
        Xdotool.Run("key", key);
    }

    public void Dispose()
    {
        if (!_app.HasExited)
        {
            _app.Kill(entireProcessTree: true);
        }

        _app.WaitForExit();
        _app.Dispose();
    }

    private void Move(int layoutX, int layoutY, int settle = 150)
    {
        var window = Window();
        Xdotool.Run("windowraise", window);
        Xdotool.Run("mousemove", "--window", window, (layoutX / 2).ToString(CultureInfo.InvariantCulture), (layoutY / 2).ToString(CultureInfo.InvariantCulture));
        Thread.Sleep(settle);
    }

    private string Window()
    {
        for (int i = 0; _window is null && i < 100; i++)
        {
            var (code, output) = Xdotool.Run("search", "--pid", _app.Id.ToString(CultureInfo.InvariantCulture), "--name", "^Reelora$");
            var id = output.Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault();
            if (code == 0 && id is not null)
            {
                _window = id.Trim();

                // Off to the side, where windows of tests running in other processes are not.
                Xdotool.Run("windowmove", _window, "1320", "60");
            }
            else
            {
                Thread.Sleep(100);
            }
        }

        return _window ?? throw new InvalidOperationException("The app's window did not appear.");
    }
}
