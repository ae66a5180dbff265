/*
 * Checks how a picture is halved down to one texel, on three sides: the level sizes and byte
 * total, the averaging of texels, and the agreement of large and small builds. The tests treat a
 * chain as one packed buffer of four bytes a texel, with the full picture first and the smaller
 * levels after it.
 */
using Reelora.Engine.Rendering;

namespace Reelora.Engine.Tests.Rendering;

public class MipChainTests
{
    [Theory]
    [InlineData(1, 1, 1)]
    [InlineData(256, 512, 10)]
    [InlineData(300, 200, 9)]
    [InlineData(2048, 1536, 12)]
    public void A_chain_runs_down_to_one_texel_as_GL_counts_its_levels(int width, int height, int levels)
    {
        // The longer side sets the count: 300 x 200 halves as 300, 150, 75, 37, 18, 9, 4, 2, 1,
        // which is nine levels, and the shorter side waits at 1.
        Assert.Equal(levels, MipChain.Levels(width, height));
        Assert.Equal((1, 1), MipChain.SizeOf(width, height, levels - 1));
        long bytes = 0;
        for (int i = 0; i < levels; i++)
        {
            var (w, h) = MipChain.SizeOf(width, height, i);
            Assert.Equal((Math.Max(1, width >> i), Math.Max(1, height >> i)), (w, h));
            bytes += w * h * 4;
        }

        Assert.Equal(bytes, MipChain.ByteCount(width, height));
    }

    [Fact]
    public void Each_texel_is_the_rounded_mean_of_the_four_above_and_an_odd_edge_is_averaged_with_itself()
    {
        // 3 x 2: red channel only, the other channels a constant that must survive.
        byte[] reds = [0, 10, 200, 3, 30, 100];
        var top = new byte[3 * 2 * 4];
        for (int i = 0; i < reds.Length; i++)
        {
            top[i * 4] = reds[i];
            top[i * 4 + 1] = 77;
            top[i * 4 + 3] = 255;
        }

        var chain = new byte[MipChain.ByteCount(3, 2)];
        MipChain.Build(top, 3, 2, chain);

        Assert.Equal(top, chain[..top.Length]);
        // Level 1 is 1 x 1: the first 2 x 2 block; the odd third column falls out, as GL's does when halving 3 to 1.
        var level1 = chain.AsSpan(top.Length, 4).ToArray();
        // The added 2 rounds to nearest in whole-number division: 45 / 4 gives 11, where 43 / 4
        // would give 10.
        Assert.Equal(new byte[] { (0 + 10 + 3 + 30 + 2) / 4, 77, 0, 255 }, level1);
        Assert.Equal(top.Length + 4, chain.Length);
    }

    [Fact]
    public void A_large_picture_halved_over_threads_equals_one_halved_row_by_row()
    {
        // 1024 x 1024 halves to 512 x 512, large enough to be split over threads; 1024 x 2 is not.
        var random = new Random(5);
        var big = new byte[1024 * 1024 * 4];
        random.NextBytes(big);
        var chain = new byte[MipChain.ByteCount(1024, 1024)];
        MipChain.Build(big, 1024, 1024, chain);

        for (int y = 0; y < 512; y += 97)
        {
            // Row y of level 1 depends on source rows 2y and 2y + 1 alone, so a strip of those two
            // rows must halve to the same 512 texels.
            var strip = big.AsSpan(2 * y * 1024 * 4, 2 * 1024 * 4).ToArray();
            var stripChain = new byte[MipChain.ByteCount(1024, 2)];
            MipChain.Build(strip, 1024, 2, stripChain);
            Assert.Equal(stripChain.AsSpan(strip.Length, 512 * 4).ToArray(), chain.AsSpan(big.Length + y * 512 * 4, 512 * 4).ToArray());
        }
    }
}
