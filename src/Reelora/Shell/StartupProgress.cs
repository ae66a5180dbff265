using Reelora.Engine.Core;
using Reelora.Engine.UI;

namespace Reelora.Shell;

/// <summary>Fills the start-up screen's thin bar over the start-up wait, so the wait reads as progress.</summary>
public sealed class StartupProgress : Behaviour
{
    public AsyncSceneLoader? loader;

    public Image? bar;

    public override void Update()
    {
        if (loader is not null && bar is not null && loader.loadingDelay > 0f)
        {
            bar.FillAmount = (float)(Game!.Time.SceneTime / loader.loadingDelay);
        }
    }
}
