using SkiaSharp;

namespace Reelora.Engine.Tests.Platform;

/// <summary>
/// Writes JPEGs that the encoder this project has cannot make: progressive, and four-channel
/// (CMYK, with the Adobe marker, stored inverted as Photoshop writes it), and greyscale. Every 8 x 8 block is
/// one flat colour (only its DC coefficient is coded), which is all a load test of pictures made
/// of large flat areas needs, and keeps the writer small.
/// </summary>
public static class FlatBlockJpeg
{
    public static byte[] Write(SKBitmap picture, bool progressive, bool cmyk, bool grey = false)
    {
        int width = picture.Width, height = picture.Height;
        int bw = (width + 7) / 8, bh = (height + 7) / 8;
        int n = cmyk ? 4 : grey ? 1 : 3;
        var dc = new int[n, bw * bh];
        for (int by = 0; by < bh; by++)
        {
            for (int bx = 0; bx < bw; bx++)
            {
                var c = picture.GetPixel(Math.Min(width - 1, bx * 8 + 4), Math.Min(height - 1, by * 8 + 4));
                double r = c.Red, g = c.Green, b = c.Blue;
                double[] values = cmyk
                    ? [r, g, b, 255] // inverted CMYK of an ink-free K: 255 - (255 - r) and so on
                    : [0.299 * r + 0.587 * g + 0.114 * b, 128 - 0.168736 * r - 0.331264 * g + 0.5 * b, 128 + 0.5 * r - 0.418688 * g - 0.081312 * b];
                for (int k = 0; k < n; k++)
                {
                    // With a quantiser of 1 the DC coefficient is eight times the block's mean less 128.
                    dc[k, by * bw + bx] = (int)Math.Round(8 * (values[k] - 128));
                }
            }
        }

        var previous = new int[4];
        var o = new List<byte> { 0xFF, 0xD8 };
        if (cmyk)
        {
            Segment(o, 0xEE, [.. "Adobe"u8.ToArray(), 0, 100, 0, 0, 0, 0, 0]);
        }

        Segment(o, 0xDB, [0, .. Enumerable.Repeat((byte)1, 64)]);
        var frame = new List<byte> { 8, (byte)(height >> 8), (byte)height, (byte)(width >> 8), (byte)width, (byte)n };
        for (int k = 0; k < n; k++)
        {
            frame.AddRange([(byte)(k + 1), 0x11, 0]);
        }

        Segment(o, progressive ? (byte)0xC2 : (byte)0xC0, [.. frame]);
        // DC: the twelve size categories, four bits each; AC: one symbol, end of block, one bit.
        Segment(o, 0xC4, [0x00, 0, 0, 0, 12, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11]);
        Segment(o, 0xC4, [0x10, 1, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0x00]);
        if (progressive)
        {
            Scan(o, Enumerable.Range(0, n).ToArray(), 0, 0, (bits, block, k) => Dc(bits, dc, k, block, previous));
            for (int k = 0; k < n; k++)
            {
                Scan(o, [k], 1, 63, (bits, _, _) => bits.Put(0, 1));
            }
        }
        else
        {
            Scan(o, Enumerable.Range(0, n).ToArray(), 0, 63, (bits, block, k) =>
            {
                Dc(bits, dc, k, block, previous);
                bits.Put(0, 1);
            });
        }

        o.AddRange([0xFF, 0xD9]);
        return [.. o];

        void Scan(List<byte> output, int[] components, int ss, int se, Action<Bits, int, int> code)
        {
            var header = new List<byte> { (byte)components.Length };
            foreach (int k in components)
            {
                header.AddRange([(byte)(k + 1), 0x00]);
            }

            header.AddRange([(byte)ss, (byte)se, 0]);
            Segment(output, 0xDA, [.. header]);
            var bits = new Bits(output);
            Array.Clear(previous);
            for (int block = 0; block < bw * bh; block++)
            {
                foreach (int k in components)
                {
                    code(bits, block, k);
                }
            }

            bits.Flush();
        }
    }

    private static void Dc(Bits bits, int[,] dc, int k, int block, int[] previous)
    {
        int diff = dc[k, block] - previous[k];
        previous[k] = dc[k, block];
        int size = 0;
        for (int m = Math.Abs(diff); m > 0; m >>= 1)
        {
            size++;
        }

        bits.Put(size, 4);
        if (size > 0)
        {
            bits.Put(diff >= 0 ? diff : diff + (1 << size) - 1, size);
        }
    }

    private static void Segment(List<byte> output, byte marker, byte[] body)
    {
        output.AddRange([0xFF, marker, (byte)((body.Length + 2) >> 8), (byte)(body.Length + 2)]);
        output.AddRange(body);
    }

    /// <summary>Entropy-coded bits, most significant first, with a zero stuffed after every 0xFF.</summary>
    private sealed class Bits(List<byte> output)
    {
        private int _value;
        private int _count;

        public void Put(int value, int count)
        {
            for (int i = count - 1; i >= 0; i--)
            {
                _value = (_value << 1) | ((value >> i) & 1);
                if (++_count == 8)
                {
                    Emit();
                }
            }
        }

        public void Flush()
        {
            while (_count != 0)
            {
                Put(1, 1);
            }
        }

        private void Emit()
        {
            output.Add((byte)_value);
            if (_value == 0xFF)
            {
                output.Add(0);
            }

            _value = 0;
            _count = 0;
        }
    }
}
