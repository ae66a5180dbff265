using System.Numerics;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;
using Reelora.Engine.Rendering;

namespace Reelora.Engine.Platform.Headless;

/// <summary>
/// The image cropper with no screen: a test plays the user. <see cref="Show"/> opens a crop that
/// waits until the test confirms a selection or cancels; the crop is cut from the picture's own
/// pixels exactly as on the desktop, so what a test stores is a real crop.
/// </summary>
public sealed class HeadlessImageCropper : IImageCropper
{
    private readonly ILogger _log;
    private OpenCrop? _open;

    public HeadlessImageCropper(ILogger? log = null) => _log = log ?? NullLogger.Instance;

    public bool IsCropWindowActive => _open is not null;

    /// <summary>How many times a crop opened.</summary>
    public int OpenCount { get; private set; }

    /// <summary>How many calls were refused (no picture, or a crop already open).</summary>
    public int RefusedCount { get; private set; }

    /// <summary>The open crop's selection, which a test moves and resizes as a user would; null when none is open.</summary>
    public CropSelection? Selection => _open?.Selection;

    /// <summary>The open crop's settings; null when none is open.</summary>
    public ImageCropperSettings? Settings => _open?.Settings;

    /// <summary>The picture the open crop was opened on; null when none is open.</summary>
    public Texture2D? Image => _open?.Image;

    public bool Show(Texture2D? image, ImageCropResult onCrop, ImageCropperSettings? settings = null, ImageCropResizePolicy? resizePolicy = null)
    {
        ArgumentNullException.ThrowIfNull(onCrop);
        if (image is null)
        {
            RefusedCount++;
            _log.LogWarning("The image cropper was given no picture; nothing to crop.");
            return false;
        }

        if (!image.HasPixels)
        {
            RefusedCount++;
            _log.LogWarning("The image cropper cannot crop '{Name}': its pixels left memory when it was drawn. Load it readable to crop it after it was shown.", image.Name);
            return false;
        }

        if (_open is not null)
        {
            RefusedCount++;
            _log.LogWarning("The image cropper is open already; a second crop was not started.");
            return false;
        }

        settings ??= new ImageCropperSettings();
        var pixels = image.Pixels.ToArray();
        _open = new OpenCrop(image, pixels, onCrop, settings, resizePolicy, CropSelection.For(pixels, image.Width, image.Height, settings));
        OpenCount++;
        return true;
    }

    /// <summary>Confirms the selection, first moved so that its top-left corner is at <paramref name="topLeft"/> when given.</summary>
    public Texture2D Confirm(Vector2? topLeft = null)
    {
        var open = _open ?? throw new InvalidOperationException("No crop is open to confirm.");
        if (topLeft is { } at)
        {
            open.Selection.MoveTo(at);
        }

        _open = null;
        var cropped = ImageCrop.Cut(open.Pixels, open.Image.Width, open.Image.Height, open.Selection.PixelBounds(), open.Settings.OvalSelection, open.ResizePolicy);
        cropped.Readable = !open.Settings.MarkTextureNonReadable;
        open.OnCrop(true, open.Image, cropped);
        return cropped;
    }

    public void Cancel()
    {
        var open = _open ?? throw new InvalidOperationException("No crop is open to cancel.");
        _open = null;
        open.OnCrop(false, open.Image, null);
    }

    private sealed record OpenCrop(Texture2D Image, byte[] Pixels, ImageCropResult OnCrop, ImageCropperSettings Settings, ImageCropResizePolicy? ResizePolicy, CropSelection Selection);
}
