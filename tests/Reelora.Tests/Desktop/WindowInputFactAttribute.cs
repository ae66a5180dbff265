namespace Reelora.Tests.Desktop;

/// <summary>
/// A windowed test that sends real pointer and key events (xdotool) to the app on a display of its
/// own (<see cref="PrivateDisplay"/>), never the user's; skipped without Xvfb or without the tool.
/// </summary>
public sealed class WindowInputFactAttribute : FactAttribute
{
    public const string Xdotool = "/usr/bin/xdotool";

    public WindowInputFactAttribute() => Skip = SkipReason();

    /// <summary>Why a test that sends real input cannot run here, or null when it can.</summary>
    public static string? SkipReason()
    {
        if (!File.Exists(PrivateDisplay.Xvfb))
        {
            return "Xvfb is not installed (scripts/setup.sh installs it); each windowed test runs the app on a display of its own.";
        }

        if (!File.Exists(Xdotool))
        {
            return "xdotool is not installed (scripts/setup.sh installs it); it sends the test's clicks and keys.";
        }

        return null;
    }
}
