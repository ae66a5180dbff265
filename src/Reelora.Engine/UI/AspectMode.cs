namespace Reelora.Engine.UI;

/// <summary>How an <see cref="AspectRatioFitter"/> sizes its rectangle.</summary>
public enum AspectMode
{
    /// <summary>Leaves the rectangle alone.</summary>
    None = 0,

    /// <summary>Keeps the width and sets the height from it.</summary>
    WidthControlsHeight = 1,

    /// <summary>Keeps the height and sets the width from it.</summary>
    HeightControlsWidth = 2,

    /// <summary>The largest rectangle of the ratio that fits inside the parent, centred.</summary>
    FitInParent = 3,

    /// <summary>The smallest rectangle of the ratio that covers the parent, centred (a backdrop that must not stretch).</summary>
    EnvelopeParent = 4,
}
