/*
 * Keeps the app's device settings, opened links and quit request in memory, and setting the
 * orientation also resizes the renderer, if one was given, from which the screen size is read.
 */
using Reelora.Engine.Rendering;

namespace Reelora.Engine.Platform.Headless;

/// <summary>A device with no screen: it records what the app asked of it.</summary>
public sealed class HeadlessDevice(NullRenderer? renderer = null) : IDevice
{
    private ScreenOrientation _orientation = ScreenOrientation.Portrait;

    public int TargetFrameRate { get; set; } = -1;

    public int SleepTimeout { get; set; } = 30;

    public ScreenOrientation Orientation
    {
        get => _orientation;
        set
        {
            _orientation = value;
            // Setting the same value again adds another entry.
            OrientationChanges.Add(value);
            // Any value but Portrait gives 1920 by 1080.
            if (renderer is not null)
            {
                (renderer.Width, renderer.Height) = value == ScreenOrientation.Portrait ? (1080, 1920) : (1920, 1080);
            }
        }
    }

    /// <summary>Every orientation the app set, in order.</summary>
    public List<ScreenOrientation> OrientationChanges { get; } = new();

    /// <summary>
    /// Without a renderer the size stays 1080 by 1920, even after a turn to landscape.
    /// </summary>
    public int ScreenWidth => renderer?.Width ?? 1080;

    public int ScreenHeight => renderer?.Height ?? 1920;

    public bool QuitRequested { get; private set; }

    public List<string> OpenedUrls { get; } = new();

    public bool OpenUrl(string url)
    {
        OpenedUrls.Add(url);
        return true;
    }

    /// <summary>
    /// Only raises the flag, which nothing here lowers again.
    /// </summary>
    public void Quit() => QuitRequested = true;
}
