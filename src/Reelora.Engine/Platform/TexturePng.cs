using System.Runtime.InteropServices;
using Reelora.Engine.Rendering;
using SkiaSharp;

namespace Reelora.Engine.Platform;

/// <summary>PNG encoding of a texture's pixels (with their alpha), for whole-file writes.</summary>
public static class TexturePng
{
    public static byte[] Encode(Texture2D texture)
    {
        ArgumentNullException.ThrowIfNull(texture);
        return Encode(texture.Pixels, texture.Width, texture.Height, texture.Name);
    }

    /// <summary>Encodes RGBA pixels (top row first); safe on any thread, as it touches no texture.</summary>
    public static byte[] Encode(byte[] rgba, int width, int height, string name = "")
    {
        ArgumentNullException.ThrowIfNull(rgba);
        if (rgba.Length != width * height * 4)
        {
            throw new ArgumentException($"Expected {width * height * 4} bytes for a {width} x {height} picture, got {rgba.Length}.", nameof(rgba));
        }

        var info = new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        using var bitmap = new SKBitmap(info);
        Marshal.Copy(rgba, 0, bitmap.GetPixels(), rgba.Length);
        using var data = bitmap.Encode(SKEncodedImageFormat.Png, 100)
            ?? throw new InvalidOperationException($"The {width} x {height} texture '{name}' could not be encoded as PNG.");
        return data.ToArray();
    }

    /// <summary>
    /// The PNG at zlib's fastest level with no row filters: several times quicker to write than
    /// <see cref="Encode"/> and larger on disk; for files that a run writes and reads back itself.
    /// </summary>
    public static byte[] EncodeQuick(Texture2D texture)
    {
        ArgumentNullException.ThrowIfNull(texture);
        var info = new SKImageInfo(texture.Width, texture.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        var handle = GCHandle.Alloc(texture.Pixels, GCHandleType.Pinned);
        try
        {
            using var pixmap = new SKPixmap(info, handle.AddrOfPinnedObject(), info.RowBytes);
            using var data = pixmap.Encode(new SKPngEncoderOptions(SKPngEncoderFilterFlags.NoFilters, 1))
                ?? throw new InvalidOperationException($"The {texture.Width} x {texture.Height} texture '{texture.Name}' could not be encoded as PNG.");
            return data.ToArray();
        }
        finally
        {
            handle.Free();
        }
    }
}
