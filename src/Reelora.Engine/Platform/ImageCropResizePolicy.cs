namespace Reelora.Engine.Platform;

/// <summary>Given the selection's size in pixels, sets the size the cropped image is made at (the selection is scaled to it).</summary>
public delegate void ImageCropResizePolicy(ref int width, ref int height);
