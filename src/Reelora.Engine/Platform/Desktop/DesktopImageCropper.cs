using Microsoft.Extensions.Logging;
using Reelora.Engine.Core;
using Reelora.Engine.Rendering;
using Reelora.Engine.UI.Dialogs;

namespace Reelora.Engine.Platform.Desktop;

/// <summary>The desktop's image cropper: a <see cref="CropOverlay"/> over the screen that is open when <see cref="Show"/> is called.</summary>
public sealed class DesktopImageCropper : IImageCropper
{
    private readonly ILogger _log;
    private readonly Game? _game;
    private CropOverlay? _overlay;

    /// <summary>A cropper that opens over <paramref name="game"/>'s screen (over the screen of the frame it is called in when null).</summary>
    public DesktopImageCropper(ILogger log, Game? game = null)
    {
        _log = log ?? throw new ArgumentNullException(nameof(log));
        _game = game;
    }

    // The overlay goes with its screen: a screen change closes it without an answer.
    public bool IsCropWindowActive => _overlay is { IsOpen: true };

    /// <summary>The open overlay; null when none is open.</summary>
    public CropOverlay? Overlay => IsCropWindowActive ? _overlay : null;

    public bool Show(Texture2D? image, ImageCropResult onCrop, ImageCropperSettings? settings = null, ImageCropResizePolicy? resizePolicy = null)
    {
        ArgumentNullException.ThrowIfNull(onCrop);
        if (image is null)
        {
            _log.LogWarning("The image cropper was given no picture; nothing to crop.");
            return false;
        }

        if (!image.HasPixels)
        {
            _log.LogWarning("The image cropper cannot crop '{Name}': its pixels left memory when it was drawn. Load it readable to crop it after it was shown.", image.Name);
            return false;
        }

        if (IsCropWindowActive)
        {
            _log.LogWarning("The image cropper is open already; a second crop was not started.");
            return false;
        }

        if ((_game ?? Game.Current)?.ActiveScene is not { IsUnloaded: false } scene)
        {
            _log.LogWarning("The image cropper needs an open screen to show over; nothing was cropped.");
            return false;
        }

        // The overlay keeps the texture's own array to cut from: a texture drawn after this lets go of
        // the array, it does not change it, so a copy (48 MB for a 12-megapixel photo) bought nothing.
        _overlay = CropOverlay.Open(scene, image, image.Pixels, onCrop, settings ?? new ImageCropperSettings(), resizePolicy);
        var first = _overlay.Selection.PixelBounds();
        _log.LogInformation("Image cropper open on a {Width} x {Height} picture; first selection {X}, {Y}, {SelectionWidth} x {SelectionHeight}.", image.Width, image.Height, first.X, first.Y, first.Width, first.Height);
        return true;
    }
}
