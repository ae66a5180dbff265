namespace Reelora.Engine.Platform;

/// <summary>The device the app runs on: frame rate, display sleep, orientation, links and quitting.</summary>
public interface IDevice
{
    /// <summary>Frames per second the host caps to; 0 or below means as fast as it can.</summary>
    int TargetFrameRate { get; set; }

    /// <summary>Display sleep time-out in seconds; <see cref="NeverSleep"/> keeps the screen on.</summary>
    int SleepTimeout { get; set; }

    ScreenOrientation Orientation { get; set; }

    /// <summary>The drawable size in pixels.</summary>
    int ScreenWidth { get; }

    int ScreenHeight { get; }

    bool QuitRequested { get; }

    /// <summary>Opens an address in the user's browser; false when no opener is available.</summary>
    bool OpenUrl(string url);

    void Quit();

    public const int NeverSleep = -1;
}
