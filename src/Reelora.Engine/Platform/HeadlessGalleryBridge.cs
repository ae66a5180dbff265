using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;
using Reelora.Engine.Rendering;

namespace Reelora.Engine.Platform;

/// <summary>The gallery bridge with no GPU: images decode as on the desktop, capped at a given largest texture size.</summary>
public sealed class HeadlessGalleryBridge : IGalleryBridge
{
    private readonly ILogger _log;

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

    public Texture2D? LoadImageAtPath(string path, int maxSize = -1, bool markTextureNonReadable = true, bool generateMipmaps = true, bool linearColorSpace = false) =>
        GalleryImageLoad.Load(path, maxSize, generateMipmaps, !markTextureNonReadable, MaxTextureSize, Limits, _log);

    /// <summary>The folder the gallery's albums are made in (the Videos folder); null: films cannot be saved.</summary>
    public string? VideosDirectory { get; set; }

    public string? SaveVideoToGallery(string existingMediaPath, string album, string fileName) =>
        GalleryVideoSave.Save(existingMediaPath, album, fileName, VideosDirectory, _log);
}
