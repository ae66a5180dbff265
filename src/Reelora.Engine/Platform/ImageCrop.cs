using System.Runtime.InteropServices;
using Reelora.Engine.Rendering;
using SkiaSharp;

namespace Reelora.Engine.Platform;

/// <summary>
/// Cuts a crop out of a picture's own pixels: the selection at full resolution, scaled only when a
/// resize policy asks for another size, and with an oval selection made transparent outside the
/// ellipse (its edge smoothed over one pixel, so the stored photo has no stair-stepped rim).
/// </summary>
public static class ImageCrop
{
    /// <summary>Cuts <paramref name="bounds"/> out of RGBA pixels (top row first) of a <paramref name="width"/> x <paramref name="height"/> picture.</summary>
    public static Texture2D Cut(byte[] pixels, int width, int height, (int X, int Y, int Width, int Height) bounds, bool oval, ImageCropResizePolicy? resizePolicy = null)
    {
        ArgumentNullException.ThrowIfNull(pixels);
        if (pixels.Length != width * height * 4)
        {
            throw new ArgumentException($"Expected {width * height * 4} bytes for a {width} x {height} picture, got {pixels.Length}.", nameof(pixels));
        }

        var (x, y, w, h) = bounds;
        if (w < 1 || h < 1 || x < 0 || y < 0 || x + w > width || y + h > height)
        {
            throw new ArgumentOutOfRangeException(nameof(bounds), bounds, $"The crop must lie inside the {width} x {height} picture.");
        }

        var cut = new byte[w * h * 4];
        for (int row = 0; row < h; row++)
        {
            Buffer.BlockCopy(pixels, ((y + row) * width + x) * 4, cut, row * w * 4, w * 4);
        }

        int outW = w, outH = h;
        resizePolicy?.Invoke(ref outW, ref outH);
        if (outW < 1 || outH < 1)
        {
            throw new InvalidOperationException($"The crop's resize policy asked for {outW} x {outH} pixels; a crop needs at least one pixel a side.");
        }

        if (outW != w || outH != h)
        {
            cut = Resize(cut, w, h, outW, outH);
        }

        if (oval)
        {
            MaskOval(cut, outW, outH);
        }

        return new Texture2D(outW, outH, cut) { Name = "crop" };
    }

    /// <summary>Sets each pixel's alpha to the share of it that lies inside the ellipse inscribed in the picture.</summary>
    public static void MaskOval(byte[] rgba, int width, int height)
    {
        float rx = width / 2f, ry = height / 2f;
        float edge = Math.Min(rx, ry);
        for (int py = 0; py < height; py++)
        {
            float dy = (py + 0.5f - ry) / ry;
            for (int px = 0; px < width; px++)
            {
                float dx = (px + 0.5f - rx) / rx;
                float d = MathF.Sqrt(dx * dx + dy * dy);

                // Distance inside the rim in pixels, near enough for a smooth one-pixel edge.
                float coverage = Math.Clamp((1f - d) * edge + 0.5f, 0f, 1f);
                if (coverage < 1f)
                {
                    int i = (py * width + px) * 4 + 3;
                    rgba[i] = (byte)MathF.Round(rgba[i] * coverage);
                }
            }
        }
    }

    /// <summary>RGBA pixels shrunk by a whole factor, each pixel the mean of its block: a quick, plain copy to look at.</summary>
    internal static byte[] Shrink(byte[] rgba, int w, int h, int factor, out int outW, out int outH)
    {
        outW = Math.Max(1, w / factor);
        outH = Math.Max(1, h / factor);
        var result = new byte[outW * outH * 4];
        int n = factor * factor;
        var sum = new int[outW * 4];
        for (int oy = 0; oy < outH; oy++)
        {
            Array.Clear(sum);
            for (int y = oy * factor; y < (oy + 1) * factor; y++)
            {
                int row = y * w * 4;
                for (int ox = 0; ox < outW; ox++)
                {
                    int p = row + ox * factor * 4;
                    for (int k = 0; k < factor; k++, p += 4)
                    {
                        sum[ox * 4] += rgba[p];
                        sum[ox * 4 + 1] += rgba[p + 1];
                        sum[ox * 4 + 2] += rgba[p + 2];
                        sum[ox * 4 + 3] += rgba[p + 3];
                    }
                }
            }

            int o = oy * outW * 4;
            for (int i = 0; i < sum.Length; i++)
            {
                result[o + i] = (byte)((sum[i] + n / 2) / n);
            }
        }

        return result;
    }

    /// <summary>RGBA pixels scaled to another size (Mitchell filter).</summary>
    internal static byte[] Resize(byte[] rgba, int w, int h, int outW, int outH)
    {
        var info = new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        using var source = new SKBitmap(info);
        Marshal.Copy(rgba, 0, source.GetPixels(), rgba.Length);
        using var scaled = source.Resize(new SKImageInfo(outW, outH, SKColorType.Rgba8888, SKAlphaType.Unpremul), new SKSamplingOptions(SKCubicResampler.Mitchell))
            ?? throw new InvalidOperationException($"The crop could not be scaled from {w} x {h} to {outW} x {outH}.");
        var result = new byte[outW * outH * 4];
        Marshal.Copy(scaled.GetPixels(), result, 0, result.Length);
        return result;
    }
}
