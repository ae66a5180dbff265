using Reelora.Engine.Core;
using Reelora.ThemeLoader;

namespace Reelora.Film;

/// <summary>
/// Presses the filming screen's Start once the theme is ready, from within a frame's update as the
/// button's tap does: the recording's clock then starts at that frame, whose own picture is the
/// film's first, so the film's frame n shows the theme at n / 30 s after Start as live filming does.
/// </summary>
internal sealed class FilmStartPress : Behaviour
{
    public AssetBundleLoader? Loader { get; set; }

    public (int Width, int Height)? Size { get; set; }

    public bool Pressed { get; private set; }

    public override void Update()
    {
        if (Pressed || Loader is not { isStartVisible: true } loader || loader.failure is not null)
        {
            return;
        }

        if (Size is { } size)
        {
            (loader.VideoWidth, loader.VideoHeight) = size;
        }

        Pressed = true;
        loader.StartButtonClick();
    }
}
