using Microsoft.Extensions.Logging;
using Reelora.Engine.Rendering;

namespace Reelora.Engine.Platform;

/// <summary>The image load that every gallery bridge shares; bridges differ only in the GPU's largest texture.</summary>
internal static class GalleryImageLoad
{
    public static Texture2D? Load(string path, int maxSize, bool generateMipmaps, bool keepReadable, int maxTextureSize, ImageLoadLimits limits, ILogger log)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        // A link that leads nowhere (or round in a circle) is there, only unreadable: it is refused below, not missing.
        if (!File.Exists(path) && new FileInfo(path).LinkTarget is null)
        {
            throw new FileNotFoundException($"No image file at '{path}'.", path);
        }

        int side = maxSize > 0 ? Math.Min(maxSize, maxTextureSize) : maxTextureSize;
        var texture = ImageFileDecoder.DecodeFile(path, side, limits, out var refusal);
        if (texture is null)
        {
            log.LogWarning("The image '{Path}' was not loaded: {Reason}.", path, refusal);
            return null;
        }

        texture.Name = Path.GetFileNameWithoutExtension(path);
        texture.WrapMode = WrapMode.Clamp;
        texture.FilterMode = generateMipmaps ? FilterMode.Trilinear : FilterMode.Bilinear;
        texture.Readable = keepReadable;
        return texture;
    }
}
