using Reelora.Engine.Core;

namespace Reelora.ThemeLoader;

/// <summary>
/// Presses the filming screen's Start once its run is ready, from within a frame's update as the
/// button's tap does: the recording's clock then starts at that frame, whose own picture is the
/// film's first, so the film's frame n shows the theme at n / 30 s after Start as live filming does
/// (pressed between two frames, the first frame time would have no picture of its own and be
/// filled by a repeat). The film command and the benchmarks that film press Start this way.
/// </summary>
public sealed class FilmStartPress : Behaviour
{
    public AssetBundleLoader? Loader { get; private set; }

    /// <summary>A recording size other than the theme's, set on the run just before the press.</summary>
    public (int Width, int Height)? Size { get; private set; }

    public bool Pressed { get; private set; }

    /// <summary>Inside the frame, just before Start is pressed.</summary>
    public event Action? BeforeStart;

    /// <summary>Inside the frame, right after Start was pressed.</summary>
    public event Action? AfterStart;

    /// <summary>Adds a press to the loader's scene; it presses on the first update that finds the filming run ready.</summary>
    public static FilmStartPress Arm(AssetBundleLoader loader, (int Width, int Height)? size = null)
    {
        ArgumentNullException.ThrowIfNull(loader);
        var scene = loader.GameObject.Scene ?? throw new InvalidOperationException("The filming screen is not in a scene.");
        var press = new GameObject(nameof(FilmStartPress), scene).AddComponent<FilmStartPress>();
        press.Loader = loader;
        press.Size = size;
        return press;
    }

    public override void Update()
    {
        if (Pressed || Loader is not { Run: { State: FilmRunState.Ready } run } loader)
        {
            return;
        }

        if (Size is { } size)
        {
            run.SetRecordingSize(size.Width, size.Height);
        }

        Pressed = true;
        BeforeStart?.Invoke();
        loader.StartButtonClick();
        AfterStart?.Invoke();
    }
}
