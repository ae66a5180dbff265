using Reelora.Engine.Core;
using Reelora.Engine.Rendering;

namespace Reelora.Engine.UI.Dialogs;

/// <summary>How the share panel looks: its colours, corners and fonts.</summary>
public sealed class ShareSheetLook
{
    public Color Shade { get; set; } = new(0, 0, 0, 0.7f);

    public Color Panel { get; set; } = new(0.15f, 0.15f, 0.18f);

    /// <summary>The first action's button.</summary>
    public Color Accent { get; set; } = new(0.2f, 0.5f, 0.95f);

    /// <summary>The other actions' buttons.</summary>
    public Color Button { get; set; } = new(1, 1, 1, 0.12f);

    public Color Ink { get; set; } = Color.White;

    public Color SoftInk { get; set; } = new(1, 1, 1, 0.75f);

    public float CornerRadius { get; set; } = 40;

    public Font Font { get; set; } = Font.Default;

    public Font BoldFont { get; set; } = Font.DefaultBold;
}
