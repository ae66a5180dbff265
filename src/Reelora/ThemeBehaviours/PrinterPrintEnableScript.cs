using Reelora.Engine.Core;

namespace Reelora.ThemeBehaviours;

/// <summary>Starts the printer on the first frame in which the camera path plays.</summary>
public sealed class PrinterPrintEnableScript : Behaviour
{
    public GameObject? printerScriptEnabler;

    public override void Update() =>
        CameraPathLookup.EnableWhilePlaying(this, printerScriptEnabler?.GetComponent<PrinterScript>(), nameof(printerScriptEnabler));
}
