using Microsoft.Extensions.Logging;
using Reelora.Engine.Hosting.Desktop;
using Reelora.Engine.Rendering.RaylibBackend;

namespace Reelora.Engine.Platform.Desktop;

/// <summary>
/// The desktop as the app's device: the window turns between a 9:16 portrait and a 16:9
/// landscape shape sized to the monitor, display sleep is held off through the desktop's
/// screensaver tool, addresses open with <c>xdg-open</c>.
/// </summary>
public sealed class DesktopDevice : IDevice
{
    private readonly ILogger _log;
    private readonly DesktopHostOptions _options;
    private readonly ScreenAwake _awake;
    private ScreenOrientation _orientation = ScreenOrientation.Portrait;
    private int _sleepTimeout = 30;
    private bool _windowReady;

    internal DesktopDevice(ILogger log, DesktopHostOptions options, string windowTitle)
    {
        _log = log;
        _options = options;
        _awake = new ScreenAwake(log, () => X11Windows.FindOwnWindow(windowTitle));
    }

    public int TargetFrameRate { get; set; } = 60;

    public int SleepTimeout
    {
        get => _sleepTimeout;
        set
        {
            _sleepTimeout = value;
            if (_windowReady)
            {
                _awake.Apply(value == IDevice.NeverSleep);
            }
        }
    }

    public ScreenOrientation Orientation
    {
        get => _orientation;
        set
        {
            bool changed = value != _orientation;
            _orientation = value;
            if (_windowReady && changed)
            {
                FitWindow();
            }
        }
    }

    public int ScreenWidth => _windowReady ? RaylibWindow.RenderSize.Width : 0;

    public int ScreenHeight => _windowReady ? RaylibWindow.RenderSize.Height : 0;

    public bool QuitRequested { get; private set; }

    /// <summary>The size the window was last given for its orientation (a user may resize it since).</summary>
    public (int Width, int Height) FittedSize { get; private set; }

    /// <summary>Whether the display is being kept awake right now.</summary>
    public bool IsKeepingScreenAwake => _awake.IsKeepingAwake;

    /// <summary>
    /// The window size for an orientation: the largest 9:16 (portrait) or 16:9 (landscape) size
    /// within <paramref name="fraction"/> of the monitor, or of the given height.
    /// </summary>
    public static (int Width, int Height) WindowSizeFor(ScreenOrientation orientation, int monitorWidth, int monitorHeight, double fraction = 0.85, int? fixedHeight = null)
    {
        double aspect = orientation == ScreenOrientation.Portrait ? 9.0 / 16.0 : 16.0 / 9.0;
        double h;
        if (fixedHeight is { } fh)
        {
            h = fh;
        }
        else
        {
            double maxW = Math.Max(1, monitorWidth) * fraction;
            double maxH = Math.Max(1, monitorHeight) * fraction;
            h = Math.Min(maxH, maxW / aspect);
        }

        int height = Math.Max(16, (int)Math.Round(h));
        int width = Math.Max(9, (int)Math.Round(height * aspect));
        return (width, height);
    }

    public bool OpenUrl(string url)
    {
        // Only web and mail addresses reach the opener, so a stored link can never pose as an
        // option or name a local program.
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https" or "mailto"))
        {
            _log.LogWarning("Not opening '{Url}': only http, https and mailto addresses are opened.", url);
            return false;
        }

        if (ExecutableSearch.Find("xdg-open") is null)
        {
            _log.LogWarning("Cannot open '{Url}': xdg-open is not installed.", url);
            return false;
        }

        try
        {
            HelperProcess.Start("xdg-open", uri.AbsoluteUri);
            return true;
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            _log.LogWarning("Opening '{Url}' failed: {Message}", url, ex.Message);
            return false;
        }
    }

    public void Quit() => QuitRequested = true;

    /// <summary>Called by the host once the window exists: gives it its shape and applies display sleep.</summary>
    internal void WindowReady()
    {
        _windowReady = true;
        FitWindow();
        _awake.Apply(_sleepTimeout == IDevice.NeverSleep);
    }

    internal void Close()
    {
        _awake.Apply(false);
        _windowReady = false;
    }

    private void FitWindow()
    {
        var monitor = RaylibWindow.Monitor();
        var (w, h) = WindowSizeFor(_orientation, monitor.Width, monitor.Height, _options.MonitorFraction, _options.WindowHeight);
        int x = monitor.X + Math.Max(0, (monitor.Width - w) / 2);
        int y = monitor.Y + Math.Max(0, (monitor.Height - h) / 2);
        RaylibWindow.Place(x, y, w, h);
        FittedSize = (w, h);
        _log.LogInformation("Window set to {Orientation}: {Width} x {Height}.", _orientation, w, h);
    }
}
