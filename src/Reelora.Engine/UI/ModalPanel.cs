using Reelora.Engine.Core;

namespace Reelora.Engine.UI;

/// <summary>
/// Marks a panel that takes the keyboard focus while it is open (active): only controls inside
/// it can be reached with Tab, the arrow keys, Enter and Space. When several are open, the one
/// drawn on top wins; when it closes, the focus goes back to where it was before it opened.
/// </summary>
public sealed class ModalPanel : Behaviour
{
    /// <summary>The panel uses the arrow keys itself (the cropper moves its selection with them), so they do not move the focus while it is on top; Tab still does.</summary>
    public bool TakesArrowKeys { get; set; }
}
