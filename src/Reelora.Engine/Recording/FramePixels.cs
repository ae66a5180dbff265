namespace Reelora.Engine.Recording;

/// <summary>How a recording's picture frames are laid out when they are handed to the encoder.</summary>
public enum FramePixels
{
    /// <summary>RGBA, 4 bytes a pixel, in the row order of <see cref="Mp4Recording.FrameRows"/>; the encoder converts it.</summary>
    Rgba,

    /// <summary>Planar YUV 4:2:0 as <see cref="Rendering.Yuv420Layout"/> lays it out, converted on the GPU: the encoder takes it as it is.</summary>
    Yuv420,
}
