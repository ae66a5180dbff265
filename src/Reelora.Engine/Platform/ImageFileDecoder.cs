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
        try
        {
            using var stream = UserFile.OpenRead(path, limits.MaxFileBytes);
            if (HeaderRefusal(stream, limits) is { } refused)
            {
                refusal = refused;
                return null;
            }

            // The codec reads the file as it decodes: a stored photo's PNG is some 15 MB, which read
            // whole first was held twice (the array and the codec's copy) beside its pixels.
            stream.Position = 0;
            using var skStream = new SKManagedStream(stream, disposeManagedStream: false);
            using var codec = SKCodec.Create(skStream);
            if (codec is null)
            {
                refusal = "the file is not an image format that can be read";
                return null;
            }

            return Decode(codec, maxSide, limits, centreSquare: false, out refusal);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            refusal = e.Message.TrimEnd('.');
            return null;
        }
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
    public static Texture2D? Decode(byte[] bytes, int maxSide, ImageLoadLimits limits, out string? refusal) =>
        Decode(bytes, maxSide, limits, centreSquare: false, out refusal);

    /// <summary>
    /// Decodes <paramref name="bytes"/>, or only the largest square in the middle of the picture when
    /// <paramref name="centreSquare"/> is set; null with a reason when it is no image or breaks a limit.
    /// The square is cut at the decoder's reduced scale, so a camera photo wanted at 1024 pixels is
    /// never held whole. The middle square of the stored picture is the middle square of the upright
    /// one whatever the EXIF orientation, so it is cut before turning.
    /// </summary>
    public static Texture2D? Decode(byte[] bytes, int maxSide, ImageLoadLimits limits, bool centreSquare, out string? refusal)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        ArgumentNullException.ThrowIfNull(limits);
        using var data = bytes.Length == 0 ? null : SKData.CreateCopy(bytes);
        using var codec = Open(data, limits, out refusal);
        return codec is null ? null : Decode(codec, maxSide, limits, centreSquare, out refusal);
    }

    private static Texture2D? Decode(SKCodec codec, int maxSide, ImageLoadLimits limits, bool centreSquare, out string? refusal)
    {
        refusal = null;
        var info = codec.Info;
        int regionW = centreSquare ? Math.Min(info.Width, info.Height) : info.Width;
        int regionH = centreSquare ? regionW : info.Height;
        var (targetW, targetH) = FitWithin(regionW, regionH, Math.Max(1, maxSide), limits.MaxTexturePixels);
        var decodeSize = ReducedDecodeSize(codec, (double)targetW / regionW, (double)targetH / regionH);
        if ((long)decodeSize.Width * decodeSize.Height > limits.MaxDecodePixels)
        {
            refusal = $"decoding {info.Width} x {info.Height} pixels needs {decodeSize.Width} x {decodeSize.Height} at once, more than the {limits.MaxDecodePixels} allowed";
            return null;
        }

        var decodeInfo = new SKImageInfo(decodeSize.Width, decodeSize.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        bool whole = !centreSquare || decodeSize.Width == decodeSize.Height;
        if (whole && decodeSize.Width == targetW && decodeSize.Height == targetH)
        {
            // Nothing to cut or scale: the codec writes the texture's own array, with no copy between.
            var pixels = GC.AllocateUninitializedArray<byte>(targetW * targetH * 4);
            SKCodecResult direct;
            unsafe
            {
                fixed (byte* p = pixels)
                {
                    direct = codec.GetPixels(decodeInfo, (nint)p);
                }
            }

            return direct == SKCodecResult.Success ? Orient(pixels, targetW, targetH, codec.EncodedOrigin) : Refused(direct, out refusal);
        }

        using var decoded = new SKBitmap(decodeInfo);
        var result = codec.GetPixels(decoded.Info, decoded.GetPixels());
        if (result != SKCodecResult.Success)
        {
            return Refused(result, out refusal);
        }

        using var region = new SKBitmap();
        var source = decoded;
        if (!whole)
        {
            int side = Math.Min(decoded.Width, decoded.Height);
            if (!decoded.ExtractSubset(region, SKRectI.Create((decoded.Width - side) / 2, (decoded.Height - side) / 2, side, side)))
            {
                refusal = "the middle of the image could not be cut";
                return null;
            }

            source = region;
        }

        if (source.Width == targetW && source.Height == targetH)
        {
            return Orient(CopyRows(source), targetW, targetH, codec.EncodedOrigin);
        }

        // Scaled straight into the texture's array, without a second copy of the result in native memory.
        var scaled = GC.AllocateUninitializedArray<byte>(targetW * targetH * 4);
        bool done;
        unsafe
        {
            fixed (byte* p = scaled)
            {
                using var from = source.PeekPixels();
                done = from is not null && ScaleInto(from, (nint)p, targetW, targetH);
            }
        }

        if (!done)
        {
            refusal = "the image could not be scaled down";
            return null;
        }

        return Orient(scaled, targetW, targetH, codec.EncodedOrigin);
    }

    /// <summary>Below this many target pixels a picture is scaled on the calling thread alone.</summary>
    private const int BandedFromPixels = 512 * 512;

    /// <summary>
    /// Scales <paramref name="from"/> into the RGBA rows at <paramref name="target"/> with a Mitchell
    /// cubic. A photo-sized target is cut into bands of rows scaled side by side: one thread took
    /// 170-200 ms for a 3000 x 3000 crop wanted at 2048, more than its PNG decode. Each band draws the
    /// whole source through the same scale, shifted by the band's first row, so the bands meet with
    /// no seam; where the shift rounds a byte may differ by one from a single pass (one in a million
    /// in camera photos, one in a thousand in translucent noise).
    /// </summary>
    private static bool ScaleInto(SKPixmap from, nint target, int width, int height)
    {
        var sampling = new SKSamplingOptions(SKCubicResampler.Mitchell);
        int bands = (long)width * height < BandedFromPixels ? 1 : Math.Clamp(Environment.ProcessorCount, 1, 8);
        if (bands == 1)
        {
            using var whole = new SKPixmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul), target, width * 4);
            return from.ScalePixels(whole, sampling);
        }

        using var image = SKImage.FromPixels(from);
        if (image is null)
        {
            return false;
        }

        var scale = SKMatrix.CreateScale(width / (float)from.Width, height / (float)from.Height);
        int failed = 0;
        Parallel.For(0, bands, band =>
        {
            int top = (int)((long)height * band / bands), bottom = (int)((long)height * (band + 1) / bands);
            var info = new SKImageInfo(width, bottom - top, SKColorType.Rgba8888, SKAlphaType.Unpremul);
            using var surface = SKSurface.Create(info, target + (nint)top * width * 4, width * 4);
            if (surface is null)
            {
                Interlocked.Exchange(ref failed, 1);
                return;
            }

            using var shader = image.ToShader(SKShaderTileMode.Clamp, SKShaderTileMode.Clamp, sampling, scale.PostConcat(SKMatrix.CreateTranslation(0, -top)));
            using var paint = new SKPaint { Shader = shader, BlendMode = SKBlendMode.Src };
            surface.Canvas.DrawPaint(paint);
            surface.Flush();
        });
        return failed == 0;
    }

    private static Texture2D? Refused(SKCodecResult result, out string? refusal)
    {
        // IncompleteInput included: a truncated photo would show a grey band where its end is missing.
        refusal = $"the image could not be decoded ({result})";
        return null;
    }

    /// <summary>
    /// Whether <paramref name="bytes"/> open as an image within <paramref name="limits"/>, from the
    /// header alone: no pixel is decoded, so a damaged body is found only by <see cref="Decode(byte[], int, ImageLoadLimits, bool, out string?)"/>.
    /// </summary>
    public static bool Opens(byte[] bytes, ImageLoadLimits limits, out string? refusal)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        ArgumentNullException.ThrowIfNull(limits);
        using var data = bytes.Length == 0 ? null : SKData.CreateCopy(bytes);
        using var codec = Open(data, limits, out refusal);
        return codec is not null;
    }

    /// <summary>The picture's stored width and height from its header (before any orientation); (0, 0) when it is no picture.</summary>
    public static (int Width, int Height) Size(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        using var data = bytes.Length == 0 ? null : SKData.CreateCopy(bytes);
        using var codec = data is null ? null : SKCodec.Create(data);
        return codec is null ? (0, 0) : (codec.Info.Width, codec.Info.Height);
    }

    private static SKCodec? Open(SKData? data, ImageLoadLimits limits, out string? refusal)
    {
        refusal = null;
        if (data is null)
        {
            refusal = "the file is empty";
            return null;
        }

        var codec = SKCodec.Create(data);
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
            codec.Dispose();
            return null;
        }

        return codec;
    }

    /// <summary>The RGBA rows of <paramref name="bitmap"/>, packed; a cut square's rows lie apart in the picture it was cut from.</summary>
    private static byte[] CopyRows(SKBitmap bitmap)
    {
        int rowBytes = bitmap.Width * 4;
        var pixels = new byte[rowBytes * bitmap.Height];
        nint start = bitmap.GetPixels();
        if (bitmap.RowBytes == rowBytes)
        {
            Marshal.Copy(start, pixels, 0, pixels.Length);
            return pixels;
        }

        for (int y = 0; y < bitmap.Height; y++)
        {
            Marshal.Copy(start + y * bitmap.RowBytes, pixels, y * rowBytes, rowBytes);
        }

        return pixels;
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

    /// <summary>
    /// The smallest size the codec can decode to directly (JPEG: 1/2, 1/4, 1/8) at which the part
    /// wanted is still no smaller than the target, given as the target's share of that part per axis.
    /// </summary>
    private static SKSizeI ReducedDecodeSize(SKCodec codec, double shareW, double shareH)
    {
        var full = codec.Info.Size;
        var best = full;
        foreach (float scale in new[] { 0.5f, 0.25f, 0.125f })
        {
            var size = codec.GetScaledDimensions(scale);
            bool covers = size.Width >= Math.Ceiling(full.Width * shareW - 1e-9) && size.Height >= Math.Ceiling(full.Height * shareH - 1e-9);
            if (covers && size.Width < best.Width && size.Width > 0 && size.Height > 0)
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
