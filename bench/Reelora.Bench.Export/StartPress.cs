using System.Diagnostics;
using Reelora.Engine.Core;
using Reelora.ThemeLoader;

namespace Reelora.Bench.Export;

/// <summary>
/// Presses the filming screen's Start inside a frame's update, as a tap on the button does, so the
/// recording's clock starts at that frame and its picture is the film's first (pressed between two
/// frames, the first frame time would have no picture of its own and be filled by a repeat).
/// </summary>
internal sealed class StartPress : Behaviour
{
    public AssetBundleLoader? Loader { get; set; }

    public Stopwatch? Wall { get; set; }

    public bool Pressed { get; private set; }

    public override void Update()
    {
        if (!Pressed && Loader is { } loader)
        {
            Pressed = true;
            Wall?.Start();
            loader.StartButtonClick();
        }
    }
}
