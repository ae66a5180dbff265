using Reelora.Engine.Rendering;

namespace Reelora.Engine.Platform;

/// <summary>
/// The image cropper: a full-screen overlay over the current screen that shows a picture fitted to
/// the screen and a selection the user moves and resizes, then confirms or cancels. The crop is cut
/// from the picture's own pixels at full resolution, not from what the screen shows. One instance
/// serves the whole app; it opens one overlay at a time.
/// </summary>
public interface IImageCropper
{
    /// <summary>The crop overlay is open.</summary>
    bool IsCropWindowActive { get; }

    /// <summary>
    /// Opens the overlay on <paramref name="image"/>. <paramref name="onCrop"/> is called once on the
    /// main thread when the user confirms or cancels. A null image, or a call while the overlay is
    /// open, is refused with a log line and nothing opens.
    /// </summary>
    /// <param name="image">The picture; the overlay keeps its pixel array when it opens, so the texture may be drawn and stop being readable afterwards, but its pixels must not be changed while the overlay is open.</param>
    /// <param name="onCrop">Gets the outcome.</param>
    /// <param name="settings">Aspect limits, oval selection and the like; defaults when null.</param>
    /// <param name="resizePolicy">May change the cropped image's size before it is made; the selection's pixel size when null.</param>
    /// <returns>Whether the overlay opened.</returns>
    bool Show(Texture2D? image, ImageCropResult onCrop, ImageCropperSettings? settings = null, ImageCropResizePolicy? resizePolicy = null);
}
