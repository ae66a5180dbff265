namespace Reelora.Engine.Rendering;

/// <summary>
/// The layout of a picture converted to planar YUV 4:2:0 (ffmpeg's "yuv420p"): the Y plane (one byte
/// a pixel, top row first), then the U plane and the V plane (one byte for each 2 x 2 block, top row
/// first), nothing between them; BT.709 coefficients in limited range (Y 16-235, U and V 16-240), each
/// U and V sample the mean of its block's four pixels (sited at the block's centre, as ffmpeg's own
/// conversion sites them). 1.5 bytes a pixel, where RGBA takes 4.
/// </summary>
public static class Yuv420Layout
{
    /// <summary>
    /// Whether a picture of this size can be laid out so: the GPU writes four bytes at a time, so a
    /// row of a chroma plane (half the width) must hold whole fours and the chroma planes whole rows
    /// of the full width (two chroma rows each), which takes a width divisible by 8 and a height by 4
    /// (1080 x 1920 and 1920 x 1080 are).
    /// </summary>
    public static bool Fits(int width, int height) => width > 0 && height > 0 && width % 8 == 0 && height % 4 == 0;

    /// <summary>Bytes of one picture: the Y plane and the two quarter-size chroma planes.</summary>
    public static int Bytes(int width, int height) => checked((width * height) + (2 * (width / 2) * (height / 2)));
}
