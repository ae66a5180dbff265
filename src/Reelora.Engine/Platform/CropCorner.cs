namespace Reelora.Engine.Platform;

/// <summary>A corner handle of the crop selection (picture coordinates: top is row 0).</summary>
public enum CropCorner
{
    TopLeft,
    TopRight,
    BottomLeft,
    BottomRight,
}
