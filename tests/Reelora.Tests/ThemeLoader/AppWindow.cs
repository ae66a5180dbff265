using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using Reelora.Engine.Tests;
using Reelora.Tests.Desktop;
using SkiaSharp;

namespace Reelora.Tests.ThemeLoader;

/// <summary>
/// The real app in a 540 x 960 window on the test display, driven with real clicks and keys (xdotool).
/// Layout points are the reference layout of the window's orientation, 1080 x 1920 upright and
/// 1920 x 1080 turned: upright, point (x, y) is pixel (x / 2, y / 2); turned, the window is
/// 1707 x 960 and a point is scaled by 960 / 1080.
/// </summary>
internal sealed class AppWindow : IDisposable
{
    private const string ShotLine = "Screenshot: ";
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

    /// <summary>A press and release microseconds apart, between two frames, as a touchpad tap's are.</summary>
    public void Tap(int layoutX, int layoutY)
    {
        Move(layoutX, layoutY);
        Xdotool.Run("click", "1");
    }

    /// <summary>Moves the window to a screen position (off to the side of other tests' windows).</summary>
    public void MoveWindow(int x, int y) =>
        Xdotool.Run("windowmove", Window(), x.ToString(CultureInfo.InvariantCulture), y.ToString(CultureInfo.InvariantCulture));

    public bool HasExited => _app.HasExited;

    public int ExitCode => _app.ExitCode;

    public bool WaitForExit(int milliseconds) => _app.WaitForExit(milliseconds);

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

    // The pointer is parked at the bottom edge, off the buttons, in either orientation.
    public void Key(string key)
    {
        var window = Window();
        var (width, height) = Size();
        Xdotool.Run("windowraise", window);
        Xdotool.Run("mousemove", "--window", window, (width / 2).ToString(CultureInfo.InvariantCulture), (height - 10).ToString(CultureInfo.InvariantCulture));
        Thread.Sleep(150);
        Xdotool.Run("windowfocus", window);
        Xdotool.Run("key", key);
    }

    /// <summary>Presses F12 and waits for the app to write that screenshot; returns its path.</summary>
    public string Screenshot()
    {
        int taken = _lines.Count(l => l.Contains(ShotLine, StringComparison.Ordinal));
        Key("F12");
        if (!WaitFor(ShotLine, taken + 1, 10))
        {
            throw new InvalidOperationException("F12 took no screenshot: " + Log);
        }

        var line = _lines.Where(l => l.Contains(ShotLine, StringComparison.Ordinal)).ElementAt(taken);
        var path = line[(line.IndexOf(ShotLine, StringComparison.Ordinal) + ShotLine.Length)..].Trim();

        // The file is written from the frame after the request.
        var until = DateTime.UtcNow.AddSeconds(10);
        while (DateTime.UtcNow < until)
        {
            try
            {
                using var data = SKData.Create(path);
                using var codec = data is null ? null : SKCodec.Create(data);
                if (codec is not null && SKBitmap.Decode(codec) is { } complete)
                {
                    complete.Dispose();
                    return path;
                }
            }
            catch (IOException)
            {
            }

            Thread.Sleep(100);
        }

        throw new InvalidOperationException("The screenshot " + path + " was not written.");
    }

    /// <summary>The window's size in pixels now; it changes when the app turns the screen.</summary>
    public (int Width, int Height) Size()
    {
        var (_, output) = Xdotool.Run("getwindowgeometry", "--shell", Window());
        int width = 0, height = 0;
        foreach (var line in output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            if (line.StartsWith("WIDTH=", StringComparison.Ordinal))
            {
                width = int.Parse(line[6..], CultureInfo.InvariantCulture);
            }
            else if (line.StartsWith("HEIGHT=", StringComparison.Ordinal))
            {
                height = int.Parse(line[7..], CultureInfo.InvariantCulture);
            }
        }

        return (width, height);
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
        var (width, height) = Size();
        double scale = height / (width < height ? 1920.0 : 1080.0);
        Xdotool.Run("windowraise", window);
        Xdotool.Run("mousemove", "--window", window, ((int)(layoutX * scale)).ToString(CultureInfo.InvariantCulture), ((int)(layoutY * scale)).ToString(CultureInfo.InvariantCulture));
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
