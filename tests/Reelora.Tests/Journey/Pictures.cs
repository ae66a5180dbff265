using Reelora.Tests.PhotoPicker;
using SkiaSharp;

namespace Reelora.Tests.Journey;

/// <summary>
/// The journey's pictures: marker photos of one bright colour each, and the measures the test
/// takes of screenshots and film frames.
/// </summary>
internal static class Pictures
{
    public static SKBitmap Decode(string png) => PickerStage.Decode(png);

    /// <summary>A camera-sized JPEG of one colour, so the colour can be found again in a film frame.</summary>
    public static byte[] MarkerJpeg(SKColor colour, int width = 1200, int height = 900)
    {
        using var bitmap = new SKBitmap(width, height, SKColorType.Rgba8888, SKAlphaType.Opaque);
        bitmap.Erase(colour);
        using var data = bitmap.Encode(SKEncodedImageFormat.Jpeg, 95);
        return data.ToArray();
    }

    /// <summary>The share of pixels in a region (fractions of width and height), every second one each way, that pass <paramref name="test"/>.</summary>
    public static double Share(SKBitmap bitmap, float x0, float x1, float y0, float y1, Func<SKColor, bool> test)
    {
        int hits = 0, all = 0;
        for (int y = (int)(bitmap.Height * y0); y < (int)(bitmap.Height * y1); y += 2)
        {
            for (int x = (int)(bitmap.Width * x0); x < (int)(bitmap.Width * x1); x += 2)
            {
                all++;
                hits += test(bitmap.GetPixel(x, y)) ? 1 : 0;
            }
        }

        return hits / (double)all;
    }

    /// <summary>The fraction of the picture's pixels within <paramref name="tolerance"/> of <paramref name="colour"/> on every channel.</summary>
    public static double Share(SKBitmap picture, SKColor colour, int tolerance = 48)
    {
        long near = 0;
        for (int y = 0; y < picture.Height; y++)
        {
            for (int x = 0; x < picture.Width; x++)
            {
                if (Near(picture.GetPixel(x, y), colour, tolerance))
                {
                    near++;
                }
            }
        }

        return near / (double)(picture.Width * picture.Height);
    }

    public static bool Near(SKColor actual, SKColor expected, int tolerance) =>
        Math.Abs(actual.Red - expected.Red) <= tolerance && Math.Abs(actual.Green - expected.Green) <= tolerance && Math.Abs(actual.Blue - expected.Blue) <= tolerance;

    /// <summary>
    /// How far apart two pictures of the film are, 0 to 255 per channel on average, over the bands
    /// left and right of the screen's middle that no control of the preview screen covers (the
    /// fades are at the top and bottom, the play button in the middle). Both are shrunk to an
    /// eighth first, so scaling and compression leave little behind.
    /// </summary>
    public static double FilmDifference(SKBitmap a, SKBitmap b)
    {
        var size = new SKImageInfo(Math.Max(1, a.Width / 8), Math.Max(1, a.Height / 8), SKColorType.Rgba8888, SKAlphaType.Unpremul);
        using var small = a.Resize(size, new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear));
        using var other = b.Resize(size, new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear));
        long sum = 0, count = 0;
        for (int y = size.Height * 26 / 100; y < size.Height * 74 / 100; y++)
        {
            for (int x = 0; x < size.Width; x++)
            {
                int percent = x * 100 / size.Width;
                if (percent < 3 || (percent >= 37 && percent < 63) || percent >= 97)
                {
                    continue;
                }

                var p = small.GetPixel(x, y);
                var q = other.GetPixel(x, y);
                sum += Math.Abs(p.Red - q.Red) + Math.Abs(p.Green - q.Green) + Math.Abs(p.Blue - q.Blue);
                count += 3;
            }
        }

        return sum / (double)count;
    }

    /// <summary>The average colour of a 7 x 7 pixel patch about (x, y).</summary>
    public static SKColor Patch(SKBitmap picture, int x, int y)
    {
        int r = 0, g = 0, b = 0, n = 0;
        for (int dy = -3; dy <= 3; dy++)
        {
            for (int dx = -3; dx <= 3; dx++)
            {
                var c = picture.GetPixel(Math.Clamp(x + dx, 0, picture.Width - 1), Math.Clamp(y + dy, 0, picture.Height - 1));
                r += c.Red;
                g += c.Green;
                b += c.Blue;
                n++;
            }
        }

        return new SKColor((byte)(r / n), (byte)(g / n), (byte)(b / n));
    }
}
