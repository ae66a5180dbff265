using Microsoft.Extensions.Logging;

namespace Reelora.Engine.Hosting.Desktop;

/// <summary>
/// Keeps the display from sleeping while the app asks for it, through the desktop's
/// <c>xdg-screensaver suspend</c> on the app's X11 window. Where that is not possible it says so
/// once, at information level, and leaves display sleep to the system.
/// </summary>
internal sealed class ScreenAwake(ILogger log, Func<ulong?> windowId)
{
    private readonly ILogger _log = log;
    private readonly Func<ulong?> _windowId = windowId;
    private bool _reportedUnavailable;
    private ulong? _suspendedWindow;

    public bool IsKeepingAwake => _suspendedWindow is not null;

    public void Apply(bool keepAwake)
    {
        if (keepAwake == IsKeepingAwake)
        {
            return;
        }

        if (!keepAwake)
        {
            Run("resume", _suspendedWindow!.Value);
            _suspendedWindow = null;
            return;
        }

        var tool = ExecutableSearch.Find("xdg-screensaver");
        ulong? window = tool is null ? null : _windowId();
        if (tool is null || window is null)
        {
            ReportUnavailable(tool is null ? "xdg-screensaver is not installed" : "the app's X11 window was not found");
            return;
        }

        if (Run("suspend", window.Value))
        {
            _suspendedWindow = window;
        }
        else
        {
            ReportUnavailable("xdg-screensaver could not be started");
        }
    }

    private void ReportUnavailable(string reason)
    {
        if (!_reportedUnavailable)
        {
            _reportedUnavailable = true;
            _log.LogInformation("Cannot keep the screen awake on this desktop ({Reason}); display sleep stays with the system.", reason);
        }
    }

    private bool Run(string verb, ulong window)
    {
        try
        {
            HelperProcess.Start("xdg-screensaver", verb, "0x" + window.ToString("x"));
            return true;
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            _log.LogWarning("xdg-screensaver {Verb} failed: {Message}", verb, ex.Message);
            return false;
        }
    }
}
