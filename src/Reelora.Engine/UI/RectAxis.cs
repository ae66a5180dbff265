namespace Reelora.Engine.UI;

/// <summary>One of the two axes of a layout rectangle.</summary>
public enum RectAxis
{
    Horizontal = 0,
    Vertical = 1,
}
