namespace Reelora.Engine.Rendering;

/// <summary>The order of the rows a read-back hands over.</summary>
public enum PixelRows
{
    /// <summary>The picture's top row first, as images are stored.</summary>
    TopFirst,

    /// <summary>The bottom row first, as GL keeps framebuffers: no flip, for consumers that flip themselves (an encoder's vflip).</summary>
    BottomFirst,
}
