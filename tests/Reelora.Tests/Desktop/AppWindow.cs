using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using Reelora.Engine.Tests;

namespace Reelora.Tests.Desktop;

/// <summary>
/// The real app in a 540 x 960 window, with its folders under a test's own root, and real pointer
/// and key input sent to it with xdotool. The window is half the 1080 x 1920 layout, so the layout
/// point (x, y) is the window pixel (x / 2, y / 2); every method takes layout points.
/// </summary>
public sealed class AppWindow : IDisposable
{
    public const int WindowHeight = 960;

    private readonly Process _app;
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
        psi.ArgumentList.Add("--WindowHeight=" + WindowHeight);
        psi.ArgumentList.Add("--AudioOutput=null");
        foreach (var a in arguments)
        {
            psi.ArgumentList.Add(a);
        }

        _app = new Process { StartInfo = psi };
        _app.OutputDataReceived += (_, e) =>
        {
            if (e.Data is not null)
            {
                Lines.Enqueue(e.Data);
            }
        };
        _app.Start();
        _app.BeginOutputReadLine();
        _errors = _app.StandardError.ReadToEndAsync();
    }

    /// <summary>The app's log lines so far.</summary>
    public ConcurrentQueue<string> Lines { get; } = new();

    public string Log => string.Join("\n", Lines);

    public Process Process => _app;

    /// <summary>What the app wrote to its error stream; complete once it has exited.</summary>
    public string Errors => _errors.Result;

    public static bool WaitUntil(Func<bool> condition, int seconds)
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

    /// <summary>Waits until <paramref name="text"/> has appeared in <paramref name="count"/> log lines.</summary>
    public bool WaitFor(string text, int count, int seconds) =>
        WaitUntil(() => Lines.Count(l => l.Contains(text, StringComparison.Ordinal)) >= count, seconds);

    /// <summary>Finds the window and moves it off to the side, where windows of tests running in other processes are not.</summary>
    public void Place()
    {
        for (int i = 0; i < 100 && _window is null; i++)
        {
            var (code, output) = Xdotool("search", "--pid", _app.Id.ToString(CultureInfo.InvariantCulture), "--name", "^Reelora$");
            var id = output.Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault();
            if (code == 0 && id is not null)
            {
                _window = id.Trim();
            }
            else
            {
                Thread.Sleep(100);
            }
        }

        Xdotool("windowmove", Window, "1320", "60");
    }

    /// <summary>A press held for a quarter of a second, as a deliberate click is.</summary>
    public void Click(int x, int y)
    {
        Move(x, y);
        Xdotool("mousedown", "1");
        Thread.Sleep(250);
        Xdotool("mouseup", "1");
    }

    /// <summary>A press and release microseconds apart, between two frames, as a touchpad tap's are.</summary>
    public void Tap(int x, int y)
    {
        Move(x, y);
        Xdotool("click", "1");
    }

    public void Drag(int fromX, int fromY, int toX, int toY, int steps = 10)
    {
        Move(fromX, fromY);
        Xdotool("mousedown", "1");
        Thread.Sleep(150);
        for (int i = 1; i <= steps; i++)
        {
            Move(fromX + (toX - fromX) * i / steps, fromY + (toY - fromY) * i / steps, settle: 40);
        }

        Thread.Sleep(150);
        Xdotool("mouseup", "1");
    }

    public void Key(string key)
    {
        // Keys go to the window under the pointer on a bare X server, and to the focused one under a window manager.
        Move(540, 960);
        Xdotool("windowfocus", Window);
        Xdotool("key", key);
    }

    public void Move(int x, int y, int settle = 150)
    {
        Xdotool("windowraise", Window);
        Xdotool("mousemove", "--window", Window, (x / 2).ToString(CultureInfo.InvariantCulture), (y / 2).ToString(CultureInfo.InvariantCulture));
        Thread.Sleep(settle);
    }

    public void Dispose()
    {
        if (!_app.HasExited)
        {
            _app.Kill(entireProcessTree: true);
            _app.WaitForExit();
        }

        _app.Dispose();
    }

    private string Window => _window ?? throw new InvalidOperationException("The app's window did not appear.");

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
