using Reelora.Engine.Core;
using Reelora.Engine.Platform;

namespace Reelora.Engine.UI.Dialogs;

/// <summary>
/// Closes the share panel on the back key. It closes after the frame's updates, so the screen
/// under the panel still sees it open in that frame and does not take the key for itself.
/// </summary>
public sealed class ShareSheetKeys : Behaviour
{
    private bool _close;

    public IShareSheet? Sheet { get; set; }

    public override void Update() => _close |= Game?.Input.BackPressed == true;

    public override void LateUpdate()
    {
        if (_close && Sheet is { IsOpen: true } sheet)
        {
            sheet.Close();
        }

        _close = false;
    }
}
