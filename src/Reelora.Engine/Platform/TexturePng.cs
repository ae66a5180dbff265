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
        var info = new SKImageInfo(texture.Width, texture.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        using var bitmap = new SKBitmap(info);
        Marshal.Copy(texture.Pixels, 0, bitmap.GetPixels(), texture.Pixels.Length);
        using var data = bitmap.Encode(SKEncodedImageFormat.Png, 100)
            ?? throw new InvalidOperationException($"The {texture.Width} x {texture.Height} texture '{texture.Name}' could not be encoded as PNG.");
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
