using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;
using Reelora.Engine.Rendering;

namespace Reelora.Engine.Platform.Headless;

/// <summary>
/// The gallery bridge with no GPU: images decode as on the desktop, capped at a given largest
/// texture size. Picking is played by the test: <see cref="PickImage"/> opens a pick that waits
/// until the test chooses a file or cancels; <see cref="AccessGranted"/> off stands for a user who
/// refused the gallery.
/// </summary>
public sealed class HeadlessGalleryBridge : IGalleryBridge
{
    private readonly ILogger _log;
    private Action<string?>? _onPicked;

    public HeadlessGalleryBridge(ILogger? log = null, int maxTextureSize = 16384, ImageLoadLimits? limits = null)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(maxTextureSize, 1);
        _log = log ?? NullLogger.Instance;
        MaxTextureSize = maxTextureSize;
        Limits = limits ?? ImageLoadLimits.Default;
    }

    /// <summary>The largest texture side this stand-in GPU takes.</summary>
    public int MaxTextureSize { get; set; }

    public ImageLoadLimits Limits { get; set; }

    /// <summary>Read access to the gallery; without it a pick opens nothing.</summary>
    public bool AccessGranted { get; set; } = true;

    /// <summary>How many picks opened.</summary>
    public int PickCount { get; private set; }

    /// <summary>The open pick's heading and type filter; null when none is open.</summary>
    public (string Title, string MimeType)? OpenPick { get; private set; }

    public bool IsPickerOpen => _onPicked is not null;

    public bool PickImage(Action<string?> onPicked, string title = "", string mimeType = "image/*")
    {
        ArgumentNullException.ThrowIfNull(onPicked);
        if (!AccessGranted)
        {
            _log.LogInformation("Gallery access was not granted; the picker did not open.");
            return false;
        }

        if (_onPicked is not null)
        {
            _log.LogWarning("The gallery picker is open already; a second pick was not started.");
            return true;
        }

        _onPicked = onPicked;
        OpenPick = (title, mimeType);
        PickCount++;
        return true;
    }

    /// <summary>The user chooses <paramref name="path"/> in the open pick.</summary>
    public void Choose(string path) => Answer(path);

    /// <summary>The user cancels the open pick.</summary>
    public void CancelPick() => Answer(null);

    public Texture2D? LoadImageAtPath(string path, int maxSize = -1, bool markTextureNonReadable = true, bool generateMipmaps = true, bool linearColorSpace = false) =>
        GalleryImageLoad.Load(path, maxSize, generateMipmaps, !markTextureNonReadable, MaxTextureSize, Limits, _log);

    private void Answer(string? path)
    {
        var onPicked = _onPicked ?? throw new InvalidOperationException("No gallery pick is open.");
        _onPicked = null;
        OpenPick = null;
        onPicked(path);
    }

    /// <summary>The folder the gallery's albums are made in (the Videos folder); null: films cannot be saved.</summary>
    public string? VideosDirectory { get; set; }

    public string? LastVideoSaveProblem { get; private set; }

    public string? SaveVideoToGallery(string existingMediaPath, string album, string fileName)
    {
        var saved = GalleryVideoSave.Save(existingMediaPath, album, fileName, VideosDirectory, _log, out var problem);
        LastVideoSaveProblem = problem;
        return saved;
    }
}
