namespace Reelora.Engine.Rendering;

/// <summary>
/// A texture's smaller levels, worked out on the CPU: each level half the one above (rounded down,
/// at least 1), every texel the rounded mean of the 2 x 2 texels above it (a last odd row or column
/// is averaged with itself), down to 1 x 1, all levels back to back as GL takes them. The software
/// GL builds mipmaps by drawing each level through its own pipeline, which costs tens of
/// milliseconds per texture the first time a theme is shown; a plain average here is a few.
/// </summary>
public static class MipChain
{
    private const long ParallelTexels = 256 * 1024;

    /// <summary>How many levels a <paramref name="width"/> x <paramref name="height"/> texture has, itself included.</summary>
    public static int Levels(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        return 1 + (int)Math.Log2(Math.Max(width, height));
    }

    /// <summary>The size of one level.</summary>
    public static (int Width, int Height) SizeOf(int width, int height, int level) => (Math.Max(1, width >> level), Math.Max(1, height >> level));

    /// <summary>Bytes of RGBA for all levels.</summary>
    public static int ByteCount(int width, int height)
    {
        int levels = Levels(width, height), total = 0;
        for (int i = 0; i < levels; i++)
        {
            var (w, h) = SizeOf(width, height, i);
            total += w * h * 4;
        }

        return total;
    }

    /// <summary>Writes the whole chain of an RGBA picture, itself first, into <paramref name="chain"/> (<see cref="ByteCount"/> bytes).</summary>
    public static void Build(ReadOnlySpan<byte> rgba, int width, int height, Span<byte> chain)
    {
        int size = width * height * 4;
        if (rgba.Length < size || chain.Length < ByteCount(width, height))
        {
            throw new ArgumentException($"A {width} x {height} chain needs {size} source bytes and {ByteCount(width, height)} for the chain.");
        }

        rgba[..size].CopyTo(chain);
        unsafe
        {
            fixed (byte* p = chain)
            {
                int levels = Levels(width, height);
                long from = 0;
                int w = width, h = height;
                for (int i = 1; i < levels; i++)
                {
                    var (nw, nh) = SizeOf(width, height, i);
                    long to = from + (long)w * h * 4;
                    Halve(p + from, w, h, p + to, nw, nh);
                    from = to;
                    (w, h) = (nw, nh);
                }
            }
        }
    }

    private static unsafe void Halve(byte* src, int w, int h, byte* dst, int nw, int nh)
    {
        // Large levels (photos) are split by rows over the pool's threads.
        if ((long)nw * nh >= ParallelTexels)
        {
            nint s = (nint)src, d = (nint)dst;
            Parallel.For(0, nh, y => HalveRow((byte*)s, w, h, (byte*)d, nw, y));
            return;
        }

        for (int y = 0; y < nh; y++)
        {
            HalveRow(src, w, h, dst, nw, y);
        }
    }

    private static unsafe void HalveRow(byte* src, int w, int h, byte* dst, int nw, int y)
    {
        long stride = (long)w * 4;
        byte* row0 = src + Math.Min(2 * y, h - 1) * stride;
        byte* row1 = src + Math.Min(2 * y + 1, h - 1) * stride;
        byte* outRow = dst + (long)y * nw * 4;
        for (int x = 0; x < nw; x++)
        {
            int x0 = Math.Min(2 * x, w - 1) * 4, x1 = Math.Min(2 * x + 1, w - 1) * 4;
            byte* o = outRow + x * 4;
            for (int c = 0; c < 4; c++)
            {
                o[c] = (byte)((row0[x0 + c] + row0[x1 + c] + row1[x0 + c] + row1[x1 + c] + 2) >> 2);
            }
        }
    }
}
