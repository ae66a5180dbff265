using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using Reelora.Engine.Tests;
using SkiaSharp;

namespace Reelora.Tests.Desktop;

/// <summary>
/// The real app in a 540 x 960 window on a display of its own, driven with real clicks and keys
/// (xdotool), and the ways through its screens that window tests share. Every step waits on what
/// the app says in its log or shows on screen, never on the clock: a loaded machine only makes it
/// slower. Layout points are the reference layout of the window's orientation, 1080 x 1920 upright
/// and 1920 x 1080 turned: upright, point (x, y) is pixel (x / 2, y / 2); turned, the window is
/// 1707 x 960 and a point is scaled by 960 / 1080.
/// </summary>
internal sealed class AppWindow : IDisposable
{
    private const string ShotLine = "Screenshot: ";
    private readonly PrivateDisplay _display;
    private readonly Process _app;
    private readonly ConcurrentQueue<string> _lines = new();
    private readonly Task<string> _errors;
    private string? _window;

    /// <param name="root">The test's folder; the app's data, state, cache and screenshots go under it.</param>
    /// <param name="arguments">Settings after the test's own (a later one wins).</param>
    public AppWindow(string root, params string[] arguments)
    {
        _display = new PrivateDisplay();
        BuiltThemes.SeedCache(Path.Combine(root, "cache"));
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.Environment["DISPLAY"] = _display.Name;
        psi.ArgumentList.Add(ChildProgram.LocateApp());
        psi.ArgumentList.Add("--AppDataDirectory=" + Path.Combine(root, "data"));
        psi.ArgumentList.Add("--StateDirectory=" + Path.Combine(root, "state"));
        psi.ArgumentList.Add("--CacheDirectory=" + Path.Combine(root, "cache"));
        psi.ArgumentList.Add("--ScreenshotDir=" + Path.Combine(root, "shots"));
        psi.ArgumentList.Add("--WindowHeight=960");
        psi.ArgumentList.Add("--AudioOutput=null");
        psi.ArgumentList.Add("--BuiltInThemesPort=0");
        psi.ArgumentList.Add("--ExitAfterSeconds=120");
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

    public bool HasExited => _app.HasExited;

    public int ExitCode => _app.ExitCode;

    /// <summary>How many log lines so far contain <paramref name="text"/>.</summary>
    public int Count(string text) => _lines.Count(l => l.Contains(text, StringComparison.Ordinal));

    /// <summary>Waits until at least <paramref name="count"/> log lines contain <paramref name="text"/>.</summary>
    public bool WaitFor(string text, int count = 1, int seconds = 30) => WaitUntil(() => Count(text) >= count, seconds);

    /// <summary>Waits for a condition on the app's state (its files, its log), checked every tenth of a second.</summary>
    public static bool WaitUntil(Func<bool> condition, int seconds)
    {
        var until = Stopwatch.StartNew();
        while (until.Elapsed.TotalSeconds < seconds)
        {
            if (condition())
            {
                return true;
            }

            Thread.Sleep(100);
        }

        return condition();
    }

    /// <summary>The text after <paramref name="text"/> on the last log line that holds it.</summary>
    public string After(string text)
    {
        var line = _lines.Last(l => l.Contains(text, StringComparison.Ordinal));
        return line[(line.IndexOf(text, StringComparison.Ordinal) + text.Length)..].Trim();
    }

    /// <summary>
    /// Clicks and waits for the line that shows the click took (one more of them than before),
    /// up to three tries: a press can land while a screen is still changing or a control hides.
    /// Only for clicks whose second try cannot undo the first.
    /// </summary>
    public void ClickUntil(int layoutX, int layoutY, string text, int seconds = 10)
    {
        int before = Count(text);
        for (int i = 0; i < 3; i++)
        {
            Press(layoutX, layoutY);
            if (WaitFor(text, before + 1, seconds))
            {
                return;
            }
        }

        throw new Xunit.Sdk.XunitException($"Three clicks at ({layoutX}, {layoutY}) did not bring '{text}': " + Log);
    }

    /// <summary>
    /// A press and release, and a frame drawn after them (a screenshot with the pointer left
    /// where it is): the app reads where the pointer is when a frame takes the press, so the
    /// pointer stays until one has.
    /// </summary>
    public void Click(int layoutX, int layoutY)
    {
        Press(layoutX, layoutY);
        Screenshot(park: false);
    }

    /// <summary>A press and release microseconds apart, between two frames, as a touchpad tap's are; then a frame drawn after them.</summary>
    public void Tap(int layoutX, int layoutY)
    {
        Move(layoutX, layoutY);
        Run("click", "1");
        Screenshot(park: false);
    }

    public bool WaitForExit(int milliseconds) => _app.WaitForExit(milliseconds);

    /// <summary>Presses at one layout point, moves to another in ten steps and lets go there, at a finger's pace: a held press, then a step every 40 ms.</summary>
    public void Drag(int fromX, int fromY, int toX, int toY)
    {
        Move(fromX, fromY);
        Run("mousedown", "1");
        Thread.Sleep(150);
        for (int i = 1; i <= 10; i++)
        {
            Move(fromX + (toX - fromX) * i / 10, fromY + (toY - fromY) * i / 10);
            Thread.Sleep(40);
        }

        Thread.Sleep(150);
        Run("mouseup", "1");
        Screenshot(park: false);
    }

    /// <summary>A key; the pointer is parked at the bottom edge first, off the buttons, in either orientation, unless <paramref name="park"/> is false.</summary>
    public void Key(string key, bool park = true)
    {
        var window = Window();
        Run("windowraise", window);
        if (park)
        {
            var (width, height) = Size();
            Run("mousemove", "--window", window, (width / 2).ToString(CultureInfo.InvariantCulture), (height - 10).ToString(CultureInfo.InvariantCulture));
        }

        Run("windowfocus", "--sync", window);
        Run("key", key);
    }

    /// <summary>Holds a key down (until <see cref="KeyUp"/>), with our window focused.</summary>
    public void KeyDown(string key)
    {
        Run("windowfocus", "--sync", Window());
        Run("keydown", key);
    }

    public void KeyUp(string key) => Run("keyup", key);

    /// <summary>Presses F12 and waits for the app to write that screenshot; returns its path. The app writes it from a frame drawn after the key.</summary>
    public string Screenshot(bool park = true)
    {
        int taken = Count(ShotLine);
        Key("F12", park);
        if (!WaitFor(ShotLine, taken + 1, 20))
        {
            throw new InvalidOperationException("F12 took no screenshot: " + Log);
        }

        var line = _lines.Where(l => l.Contains(ShotLine, StringComparison.Ordinal)).ElementAt(taken);
        var path = line[(line.IndexOf(ShotLine, StringComparison.Ordinal) + ShotLine.Length)..].Trim();
        if (!WaitUntil(() => Decodes(path), 20))
        {
            throw new InvalidOperationException("The screenshot " + path + " was not written.");
        }

        return path;
    }

    /// <summary>Waits until <paramref name="scene"/> has opened for the <paramref name="count"/>th time and shows its first frames (a screenshot of it is written).</summary>
    public string OnScreen(string scene, int count = 1, int seconds = 60)
    {
        if (!WaitFor("Scene opened: " + scene, count, seconds))
        {
            throw new Xunit.Sdk.XunitException($"The screen {scene} did not open ({count}): " + Log);
        }

        return Screenshot();
    }

    /// <summary>From the start: the main menu, a category card, a theme card and the theme's preview, ready for Start.</summary>
    /// <param name="category">The category's card from the top (0 to 3).</param>
    /// <param name="card">The theme card's layout point in the sub menu (the first: (290, 620)).</param>
    public void OpenTheme(int category = 0, (int X, int Y)? card = null)
    {
        OnScreen("MainMenu");
        ClickUntil(540, (int)(Scenes.MainMenuScene.HeaderHeight + Scenes.MainMenuScene.ItemSize * (category + 0.5f)), "Scene opened: SubMenu", 20);
        OnScreen("SubMenu");
        var (x, y) = card ?? (290, 620);
        ClickUntil(x, y, "Scene opened: LevelLoader", 20);
    }

    /// <summary>From a theme's preview: Start, and the photo picker upright.</summary>
    /// <param name="landscape">The theme films turned, so Start sits lower in its layout and the picker turns the window back.</param>
    public void StartPicking(bool landscape)
    {
        if (!WaitFor("Start Visible", 1, 60))
        {
            throw new Xunit.Sdk.XunitException("The theme's preview did not get ready: " + Log);
        }

        var (wide, high) = landscape ? (1920, 1080) : (1080, 1920);
        ClickUntil(wide / 2, high - 90 - 80, "Scene opened: PickImages", 20);
        if (!WaitFor("Window set to Portrait", landscape ? 2 : 1, 20))
        {
            throw new Xunit.Sdk.XunitException("The picker did not turn upright: " + Log);
        }

        OnScreen("PickImages");
    }

    /// <summary>In the photo picker: the next-page arrow until the last of its four pages is in place, from page <paramref name="page"/> (1 to 4).</summary>
    public void PageToLast(int page = 1)
    {
        for (int p = page; p < 4; p++)
        {
            ClickUntil(1008, 810, $"Photo page {p + 1} of 4 in place.");
        }
    }

    /// <summary>The window's size in pixels now; it changes when the app turns the screen.</summary>
    public (int Width, int Height) Size()
    {
        var (_, output) = Run("getwindowgeometry", "--shell", Window());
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
        _display.Dispose();
    }

    private static bool Decodes(string path)
    {
        try
        {
            using var data = SKData.Create(path);
            using var codec = data is null ? null : SKCodec.Create(data);
            using var complete = codec is null ? null : SKBitmap.Decode(codec);
            return complete is not null;
        }
        catch (IOException)
        {
            return false;
        }
    }

    /// <summary>A press and release only, for a click whose outcome the caller waits on (or after which the app is gone).</summary>
    public void Press(int layoutX, int layoutY)
    {
        Move(layoutX, layoutY);
        Run("mousedown", "1");
        Run("mouseup", "1");
    }

    private void Move(int layoutX, int layoutY)
    {
        var window = Window();
        var (width, height) = Size();
        double scale = height / (width < height ? 1920.0 : 1080.0);
        Run("windowraise", window);
        Run("mousemove", "--window", window, ((int)(layoutX * scale)).ToString(CultureInfo.InvariantCulture), ((int)(layoutY * scale)).ToString(CultureInfo.InvariantCulture));
    }

    private (int Code, string Output) Run(params string[] args) => Xdotool.Run(_display.Name, args);

    private string Window()
    {
        for (int i = 0; _window is null && i < 300; i++)
        {
            var (code, output) = Run("search", "--pid", _app.Id.ToString(CultureInfo.InvariantCulture), "--name", "^Reelora$");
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

        return _window ?? throw new InvalidOperationException("The app's window did not appear: " + Log);
    }
}
