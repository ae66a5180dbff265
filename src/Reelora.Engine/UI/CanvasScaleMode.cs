namespace Reelora.Engine.UI;

/// <summary>How a canvas turns its reference resolution into a scale for the window.</summary>
public enum CanvasScaleMode
{
    /// <summary>The largest scale at which the whole reference area fits the window; the canvas grows along the spare axis.</summary>
    Expand = 0,

    /// <summary>The smallest scale at which the reference area covers the window; the canvas shrinks along one axis.</summary>
    Shrink = 1,

    /// <summary>A blend, in log space, between matching the width (0) and the height (1), by <see cref="Canvas.MatchWidthOrHeight"/>.</summary>
    MatchWidthOrHeight = 2,

    /// <summary>One canvas unit per window pixel.</summary>
    ConstantPixelSize = 3,
}
