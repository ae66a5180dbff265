using System.Numerics;

namespace Reelora.Engine.Platform;

/// <summary>
/// Where a crop of a picture should stand so that it frames what draws the eye, not the middle.
/// The picture is shrunk to a small map (its long side <see cref="MapSide"/> cells), and each cell
/// scores by three features: detail (the luminance gradient), skin tone (a band of chroma that
/// faces of all complexions share) and strong colour; skin counts most, since photos of people
/// are the common case and a face is small beside a bright jumper. The map is blurred so one
/// sharp speck cannot win, a mild pull to the middle settles near-ties, and the crop is put with
/// the map's peak at its centre as far as the picture's edges allow.
/// </summary>
public static class AttentionCrop
{
    /// <summary>Cells along the long side of the score map.</summary>
    public const int MapSide = 128;

    private const float DetailWeight = 1f;
    private const float SkinWeight = 2.5f;
    private const float ColourWeight = 0.6f;

    /// <summary>The top-left corner for a <paramref name="cropWidth"/> x <paramref name="cropHeight"/> crop of an RGBA picture (top row first).</summary>
    public static (int X, int Y) Place(ReadOnlySpan<byte> rgba, int width, int height, int cropWidth, int cropHeight)
    {
        var focus = Focus(rgba, width, height);
        return (Clamp(focus.X - cropWidth / 2f, width - cropWidth), Clamp(focus.Y - cropHeight / 2f, height - cropHeight));
    }

    /// <summary>The point of the picture (in its pixels) that draws the eye most; the middle for a picture with nothing in it.</summary>
    public static Vector2 Focus(ReadOnlySpan<byte> rgba, int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        if (rgba.Length != width * height * 4)
        {
            throw new ArgumentException($"Expected {width * height * 4} bytes for a {width} x {height} picture, got {rgba.Length}.", nameof(rgba));
        }

        int step = Math.Max(1, (Math.Max(width, height) + MapSide - 1) / MapSide);
        int mw = Math.Max(1, width / step), mh = Math.Max(1, height / step);
        var (r, g, b) = Shrink(rgba, width, height, step, mw, mh);
        var score = new float[mw * mh];
        for (int y = 0; y < mh; y++)
        {
            for (int x = 0; x < mw; x++)
            {
                int i = y * mw + x;
                score[i] = DetailWeight * Detail(r, g, b, mw, mh, x, y) + SkinWeight * Skin(r[i], g[i], b[i]) + ColourWeight * Colour(r[i], g[i], b[i]);
            }
        }

        var blurred = Blur(score, mw, mh, Math.Max(1, Math.Max(mw, mh) / 16));
        float best = 0f;
        int bx = -1, by = -1;
        for (int y = 0; y < mh; y++)
        {
            float dy = (y + 0.5f) / mh - 0.5f;
            for (int x = 0; x < mw; x++)
            {
                float dx = (x + 0.5f) / mw - 0.5f;
                float s = blurred[y * mw + x] * (1f - 0.6f * (dx * dx + dy * dy));
                if (s > best)
                {
                    best = s;
                    bx = x;
                    by = y;
                }
            }
        }

        return bx < 0 ? new Vector2(width / 2f, height / 2f) : new Vector2((bx + 0.5f) * width / mw, (by + 0.5f) * height / mh);
    }

    private static int Clamp(float x, int max) => Math.Clamp((int)MathF.Round(x), 0, Math.Max(0, max));

    /// <summary>Each map cell is the mean of its step x step block of the picture.</summary>
    private static (float[] R, float[] G, float[] B) Shrink(ReadOnlySpan<byte> rgba, int width, int height, int step, int mw, int mh)
    {
        var r = new float[mw * mh];
        var g = new float[mw * mh];
        var b = new float[mw * mh];
        for (int my = 0; my < mh; my++)
        {
            int y0 = my * step, y1 = Math.Min(height, y0 + step);
            for (int mx = 0; mx < mw; mx++)
            {
                int x0 = mx * step, x1 = Math.Min(width, x0 + step);
                long sr = 0, sg = 0, sb = 0;
                for (int y = y0; y < y1; y++)
                {
                    var row = rgba.Slice((y * width + x0) * 4, (x1 - x0) * 4);
                    for (int p = 0; p < row.Length; p += 4)
                    {
                        sr += row[p];
                        sg += row[p + 1];
                        sb += row[p + 2];
                    }
                }

                float n = (y1 - y0) * (x1 - x0) * 255f;
                int i = my * mw + mx;
                r[i] = sr / n;
                g[i] = sg / n;
                b[i] = sb / n;
            }
        }

        return (r, g, b);
    }

    private static float Luma(float r, float g, float b) => 0.299f * r + 0.587f * g + 0.114f * b;

    /// <summary>The luminance gradient's size at a cell (0 for flat areas, about 1 at a hard black-white edge).</summary>
    private static float Detail(float[] r, float[] g, float[] b, int w, int h, int x, int y)
    {
        float L(int px, int py)
        {
            int i = Math.Clamp(py, 0, h - 1) * w + Math.Clamp(px, 0, w - 1);
            return Luma(r[i], g[i], b[i]);
        }

        float gx = L(x + 1, y - 1) + 2 * L(x + 1, y) + L(x + 1, y + 1) - L(x - 1, y - 1) - 2 * L(x - 1, y) - L(x - 1, y + 1);
        float gy = L(x - 1, y + 1) + 2 * L(x, y + 1) + L(x + 1, y + 1) - L(x - 1, y - 1) - 2 * L(x, y - 1) - L(x + 1, y - 1);
        return Math.Min(1f, MathF.Sqrt(gx * gx + gy * gy) / 4f);
    }

    /// <summary>1 inside the chroma band of skin (Cb 0.30 to 0.50, Cr 0.52 to 0.68 of full scale) at a skin's saturation, falling off over a margin; dark and blown-out cells do not count.</summary>
    private static float Skin(float r, float g, float b)
    {
        float y = Luma(r, g, b);
        if (y < 0.2f || y > 0.97f)
        {
            return 0f;
        }

        float cb = 0.5f - 0.168736f * r - 0.331264f * g + 0.5f * b;
        float cr = 0.5f + 0.5f * r - 0.418688f * g - 0.081312f * b;

        // Wood, leather and coffee share the chroma band but are more deeply coloured than skin.
        float max = Math.Max(r, Math.Max(g, b)), min = Math.Min(r, Math.Min(g, b));
        return Band(cb, 0.30f, 0.50f, 0.03f) * Band(cr, 0.52f, 0.68f, 0.03f) * Band((max - min) / max, 0.12f, 0.55f, 0.08f);
    }

    /// <summary>Strong colour: HSV saturation above a half, for cells neither dark nor washed out.</summary>
    private static float Colour(float r, float g, float b)
    {
        float max = Math.Max(r, Math.Max(g, b)), min = Math.Min(r, Math.Min(g, b));
        if (max < 0.15f)
        {
            return 0f;
        }

        return Math.Max(0f, (max - min) / max - 0.5f) * 2f;
    }

    private static float Band(float v, float low, float high, float margin) =>
        v < low ? Math.Max(0f, 1f - (low - v) / margin) : v > high ? Math.Max(0f, 1f - (v - high) / margin) : 1f;

    /// <summary>A box blur of the given radius, run twice along each axis (near enough a Gaussian).</summary>
    private static float[] Blur(float[] map, int w, int h, int radius)
    {
        var a = map;
        var t = new float[map.Length];
        for (int pass = 0; pass < 2; pass++)
        {
            BoxAlong(a, t, w, h, radius, horizontal: true);
            a = new float[map.Length];
            BoxAlong(t, a, w, h, radius, horizontal: false);
        }

        return a;
    }

    private static void BoxAlong(float[] src, float[] dst, int w, int h, int radius, bool horizontal)
    {
        int lines = horizontal ? h : w, length = horizontal ? w : h;
        for (int line = 0; line < lines; line++)
        {
            for (int k = 0; k < length; k++)
            {
                float sum = 0f;
                int from = Math.Max(0, k - radius), to = Math.Min(length - 1, k + radius);
                for (int j = from; j <= to; j++)
                {
                    sum += horizontal ? src[line * w + j] : src[j * w + line];
                }

                dst[horizontal ? line * w + k : k * w + line] = sum / (2 * radius + 1);
            }
        }
    }
}
