namespace Reelora.Tests.Desktop;

/// <summary>A windowed test that also sends real pointer and key events (xdotool); skipped without a display or without the tool.</summary>
public sealed class WindowInputFactAttribute : FactAttribute
{
    public const string Xdotool = "/usr/bin/xdotool";

    public WindowInputFactAttribute() => Skip = SkipReason();

    /// <summary>Why a test that sends real input cannot run here, or null when it can.</summary>
    public static string? SkipReason()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            return "No X display: DISPLAY is unset. The windowed tests need one; scripts/test.sh starts Xvfb when there is none.";
        }

        if (!File.Exists(Xdotool))
        {
            return "xdotool is not installed (scripts/setup.sh installs it); it sends the test's clicks and keys.";
        }

        return null;
    }
}
