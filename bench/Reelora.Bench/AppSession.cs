using System.Globalization;

namespace Reelora.Bench;

/// <summary>
/// One windowed run of the app that is driven through its menus with real clicks, the way a user
/// reaches a theme: start-up screen, main menu, a category, a theme card, the theme loader.
/// </summary>
public sealed class AppSession : IDisposable
{
    private const string LoadingOpened = "Scene opened: LoadingScreen";
    private string? _window;

    private AppSession(AppRun run) => Run = run;

    public AppRun Run { get; }

    /// <summary>The window's height in the portrait menus, which the layout points are scaled to.</summary>
    public int PortraitHeight { get; private set; }

    /// <summary>Starts the app in a window; <paramref name="windowHeight"/> null leaves the app's own choice.</summary>
    public static AppSession Launch(BenchContext ctx, AppBuild app, string label, int? windowHeight, IDictionary<string, string>? environment = null, IEnumerable<string>? more = null)
    {
        var settings = new List<string> { "--ExitAfterSeconds=600" };
        settings.AddRange(more ?? []);
        if (windowHeight is { } h)
        {
            settings.Add("--WindowHeight=" + h.ToString(CultureInfo.InvariantCulture));
        }

        return new AppSession(AppRun.Start(ctx, app, label, settings, environment));
    }

    public void ReachMainMenu()
    {
        Run.Require("Window open:", 60);
        PortraitHeight = Run.WindowSize()?.Height ?? throw new BenchFailure("no window size in the log.\n" + Run.Tail());
        Run.Require("Scene opened: MainMenu", 60);
        _window = Xdo.FindWindow(Run.Pid);
        // The first frames of a screen upload its pictures; let them pass so a press spans frames.
        Thread.Sleep(1500);
    }

    /// <summary>Taps the theme's category and card; returns when the loader shows its start button.</summary>
    public (DateTime LoaderOpened, DateTime StartVisible) OpenTheme(MenuRoute route)
    {
        if (_window is null)
        {
            ReachMainMenu();
        }

        PressUntilLoading(route.CategoryPoint);
        Run.Require("Scene opened: SubMenu", 20);
        Thread.Sleep(1500);
        PressUntilLoading(route.ThemePoint);
        if (Run.Count("Clicked " + route.ButtonKey + ".") == 0)
        {
            throw new BenchFailure($"the tap meant for {route.ButtonKey} hit another card.\n{Run.Tail()}");
        }

        var opened = Run.Require("Scene opened: LevelLoader", 20);
        var visible = Run.Require("Start Visible", 120);
        return (opened, visible);
    }

    /// <summary>CPU seconds per second of wall time over <paramref name="seconds"/>, and the wall seconds measured.</summary>
    public (double Cores, double Wall, double Cpu) MeasureCpu(double seconds)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        double cpu0 = Run.CpuSeconds();
        Thread.Sleep(TimeSpan.FromSeconds(seconds));
        double cpu1 = Run.CpuSeconds();
        double wall = watch.Elapsed.TotalSeconds;
        return ((cpu1 - cpu0) / wall, wall, cpu1 - cpu0);
    }

    /// <summary>Presses the layout point (in the portrait 1080 x 1920 layout) in the app's window.</summary>
    public void Press(int layoutX, int layoutY) => Xdo.Press(_window ?? throw new InvalidOperationException("no window yet"), PortraitHeight, layoutX, layoutY);

    /// <summary>Presses a key in the app's window.</summary>
    public void Key(string key) => Xdo.Key(_window ?? throw new InvalidOperationException("no window yet"), key);

    private void PressUntilLoading((int X, int Y) point)
    {
        int before = Run.Count(LoadingOpened);
        for (int attempt = 0; attempt < 4; attempt++)
        {
            Xdo.Press(_window!, PortraitHeight, point.X, point.Y);
            if (Run.WaitFor(LoadingOpened, 2.5, before + 1) is not null)
            {
                return;
            }
        }

        throw new BenchFailure($"four taps at layout point {point} opened no screen.\n{Run.Tail()}");
    }

    public void Dispose()
    {
        Run.Stop();
        Run.Dispose();
    }
}
