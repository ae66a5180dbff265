namespace Reelora.Tests.Desktop;

/// <summary>A windowed test that also sends real pointer and key events (xdotool); skipped without a display or without the tool.</summary>
public sealed class WindowInputFactAttribute : FactAttribute
{
    public const string Xdotool = "/usr/bin/xdotool";

    public WindowInputFactAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Skip = "No X display: DISPLAY is unset. The windowed tests need one; scripts/test.sh starts Xvfb when there is none.";
        }
        else if (!File.Exists(Xdotool))
        {
            Skip = "xdotool is not installed (scripts/setup.sh installs it); it sends the test's clicks and keys.";
        }
    }
}
