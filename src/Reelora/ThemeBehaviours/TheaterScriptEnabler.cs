using Reelora.Engine.Core;

namespace Reelora.ThemeBehaviours;

/// <summary>Starts the theater slideshow on the first frame in which the camera path plays.</summary>
public sealed class TheaterScriptEnabler : Behaviour
{
    public GameObject? theaterScriptEnabler;

    public override void Update() =>
        CameraPathLookup.EnableWhilePlaying(this, theaterScriptEnabler?.GetComponent<TheaterLoopImages>(), nameof(theaterScriptEnabler));
}
