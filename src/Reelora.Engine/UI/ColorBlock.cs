using Reelora.Engine.Core;

namespace Reelora.Engine.UI;

/// <summary>The tints of a control's target graphic in each of its looks.</summary>
public readonly record struct ColorBlock(Color Normal, Color Highlighted, Color Pressed, Color Disabled)
{
    /// <summary>White at rest, slightly darker under the pointer, clearly darker while pressed, faded when not interactable.</summary>
    public static readonly ColorBlock Default = new(
        Color.White,
        new Color(0.94f, 0.94f, 0.94f),
        new Color(0.74f, 0.74f, 0.74f),
        new Color(0.78f, 0.78f, 0.78f, 0.5f));
}
