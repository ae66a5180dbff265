using System.Runtime.InteropServices;
using Reelora.Engine.Rendering;
using SkiaSharp;

namespace Reelora.Engine.Platform;

/// <summary>
/// Decodes image files for the gallery bridge with SkiaSharp, which rejects damaged files (raylib's
/// own decoder accepts them) and knows the EXIF orientation. The size comes from the header first;
/// the pixels are then decoded at the smallest scale the format offers that still covers the
/// target, scaled the rest of the way, and turned upright.
/// </summary>
public static class ImageFileDecoder
{
    /// <summary>
    /// Decodes the image file at <paramref name="path"/>; null with a reason when it is no regular file,
    /// is larger than <see cref="ImageLoadLimits.MaxFileBytes"/>, or its header is no image or claims
    /// more pixels than the caps allow. The header is read from the file before the rest of it.
    /// </summary>
    public static Texture2D? DecodeFile(string path, int maxSide, ImageLoadLimits limits, out string? refusal)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        ArgumentNullException.ThrowIfNull(limits);
        byte[] bytes;
        try
        {
            using var stream = UserFile.OpenRead(path, limits.MaxFileBytes);
            if (HeaderRefusal(stream, limits) is { } refused)
            {
                refusal = refused;
                return null;
            }

            stream.Position = 0;
            bytes = UserFile.ReadRest(stream, limits.MaxFileBytes, path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            refusal = e.Message.TrimEnd('.');
            return null;
        }

        return Decode(bytes, maxSide, limits, out refusal);
    }

    /// <summary>Why the header at the start of <paramref name="stream"/> is refused, read without the rest of the file; null when it is a picture within the caps.</summary>
    private static string? HeaderRefusal(Stream stream, ImageLoadLimits limits)
    {
        if (stream.Length == 0)
        {
            return "the file is empty";
        }

        using var skStream = new SKManagedStream(stream, disposeManagedStream: false);
        using var codec = SKCodec.Create(skStream);
        if (codec is null)
        {
            return "the file is not an image format that can be read";
        }

        var info = codec.Info;
        long sourcePixels = (long)info.Width * info.Height;
        return info.Width <= 0 || info.Height <= 0 || sourcePixels > limits.MaxSourcePixels
            ? $"the image claims {info.Width} x {info.Height} pixels, more than the {limits.MaxSourcePixels} allowed"
            : null;
    }

    /// <summary>Decodes <paramref name="bytes"/>; null with a reason when it is no image or breaks a limit.</summary>
    /// <param name="bytes">The file's contents.</param>
    /// <param name="maxSide">Largest side of the result in pixels.</param>
    /// <param name="limits">The pixel-area caps.</param>
    /// <param name="refusal">Why nothing came out, in English; null on success.</param>
    public static Texture2D? Decode(byte[] bytes, int maxSide, ImageLoadLimits limits, out string? refusal)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        ArgumentNullException.ThrowIfNull(limits);
        refusal = null;
        if (bytes.Length == 0)
        {
            refusal = "the file is empty";
            return null;
        }

        using var data = SKData.CreateCopy(bytes);
        using var codec = SKCodec.Create(data);
        if (codec is null)
        {
            refusal = "the file is not an image format that can be read";
            return null;
        }

        var info = codec.Info;
        long sourcePixels = (long)info.Width * info.Height;
        if (info.Width <= 0 || info.Height <= 0 || sourcePixels > limits.MaxSourcePixels)
        {
            refusal = $"the image claims {info.Width} x {info.Height} pixels, more than the {limits.MaxSourcePixels} allowed";
            return null;
        }

        var (targetW, targetH) = FitWithin(info.Width, info.Height, Math.Max(1, maxSide), limits.MaxTexturePixels);
        var decodeSize = ReducedDecodeSize(codec, targetW);
        if ((long)decodeSize.Width * decodeSize.Height > limits.MaxDecodePixels)
        {
            refusal = $"decoding {info.Width} x {info.Height} pixels needs {decodeSize.Width} x {decodeSize.Height} at once, more than the {limits.MaxDecodePixels} allowed";
            return null;
        }

        using var decoded = new SKBitmap(new SKImageInfo(decodeSize.Width, decodeSize.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        var result = codec.GetPixels(decoded.Info, decoded.GetPixels());
        if (result != SKCodecResult.Success)
        {
            // IncompleteInput included: a truncated photo would show a grey band where its end is missing.
            refusal = $"the image could not be decoded ({result})";
            return null;
        }

        SKBitmap scaled = decoded;
        if (decoded.Width != targetW || decoded.Height != targetH)
        {
            scaled = decoded.Resize(new SKImageInfo(targetW, targetH, SKColorType.Rgba8888, SKAlphaType.Unpremul), new SKSamplingOptions(SKCubicResampler.Mitchell));
            if (scaled is null)
            {
                refusal = "the image could not be scaled down";
                return null;
            }
        }

        try
        {
            var pixels = new byte[targetW * targetH * 4];
            Marshal.Copy(scaled.GetPixels(), pixels, 0, pixels.Length);
            return Orient(pixels, targetW, targetH, codec.EncodedOrigin);
        }
        finally
        {
            if (!ReferenceEquals(scaled, decoded))
            {
                scaled.Dispose();
            }
        }
    }

    /// <summary>The largest size with the same aspect that keeps both sides within <paramref name="maxSide"/> and the area within <paramref name="maxPixels"/>.</summary>
    public static (int Width, int Height) FitWithin(int width, int height, int maxSide, long maxPixels)
    {
        double scale = Math.Min(1.0, (double)maxSide / Math.Max(width, height));
        double area = (double)width * height * scale * scale;
        if (area > maxPixels)
        {
            scale *= Math.Sqrt(maxPixels / area);
        }

        if (scale >= 1.0)
        {
            return (width, height);
        }

        return (Math.Max(1, (int)Math.Floor(width * scale)), Math.Max(1, (int)Math.Floor(height * scale)));
    }

    /// <summary>The smallest size the codec can decode to directly (JPEG: 1/2, 1/4, 1/8) that is still no smaller than the target.</summary>
    private static SKSizeI ReducedDecodeSize(SKCodec codec, int targetWidth)
    {
        var best = codec.Info.Size;
        foreach (float scale in new[] { 0.5f, 0.25f, 0.125f })
        {
            var size = codec.GetScaledDimensions(scale);
            if (size.Width >= targetWidth && size.Width < best.Width && size.Width > 0 && size.Height > 0)
            {
                best = size;
            }
        }

        return best;
    }

    /// <summary>Turns pixels stored in <paramref name="origin"/>'s layout into an upright picture, top row first.</summary>
    public static Texture2D Orient(byte[] pixels, int width, int height, SKEncodedOrigin origin)
    {
        if (origin is SKEncodedOrigin.TopLeft)
        {
            return new Texture2D(width, height, pixels);
        }

        bool swap = origin is SKEncodedOrigin.LeftTop or SKEncodedOrigin.RightTop or SKEncodedOrigin.RightBottom or SKEncodedOrigin.LeftBottom;
        int outW = swap ? height : width;
        int outH = swap ? width : height;
        var output = new byte[pixels.Length];
        ReadOnlySpan<int> src = MemoryMarshal.Cast<byte, int>(pixels.AsSpan());
        Span<int> dst = MemoryMarshal.Cast<byte, int>(output.AsSpan());
        for (int sy = 0; sy < height; sy++)
        {
            for (int sx = 0; sx < width; sx++)
            {
                var (dx, dy) = origin switch
                {
                    SKEncodedOrigin.TopRight => (width - 1 - sx, sy),
                    SKEncodedOrigin.BottomRight => (width - 1 - sx, height - 1 - sy),
                    SKEncodedOrigin.BottomLeft => (sx, height - 1 - sy),
                    SKEncodedOrigin.LeftTop => (sy, sx),
                    SKEncodedOrigin.RightTop => (height - 1 - sy, sx),
                    SKEncodedOrigin.RightBottom => (height - 1 - sy, width - 1 - sx),
                    SKEncodedOrigin.LeftBottom => (sy, width - 1 - sx),
                    _ => (sx, sy),
                };
                dst[dy * outW + dx] = src[sy * width + sx];
            }
        }

        return new Texture2D(outW, outH, output);
    }
}
