/*
 * Checks cutting a rectangle or an oval out of raw four-byte pixels, and that an oval's
 * transparency survives a PNG round trip. Coordinates builds a source whose colours encode each
 * pixel's position, so a test can tell which source pixel an output pixel came from. Selections
 * are given as x, y, width and height, and a resize policy changes the output size through its ref
 * parameters.
 */
using Reelora.Engine.Platform;
using Reelora.Engine.Rendering;

namespace Reelora.Engine.Tests.Platform;

public sealed class ImageCropTests
{
    /// <summary>A picture whose every pixel says where it is: red = x, green = y.</summary>
    private static byte[] Coordinates(int w, int h)
    {
        var pixels = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
            {
                // Rows follow one another with four bytes per pixel: at width 200, pixel (57, 63)
                // starts at (63 * 200 + 57) * 4 = 50628.
                int i = (y * w + x) * 4;
                // The cast wraps above 255, so a position is unique only in pictures of up to 256
                // pixels a side.
                pixels[i] = (byte)x;
                pixels[i + 1] = (byte)y;
                pixels[i + 2] = 77;
                pixels[i + 3] = 255;
            }
        }

        return pixels;
    }

    [Fact]
    public void The_cut_is_the_selections_own_pixels_at_full_resolution()
    {
        var crop = ImageCrop.Cut(Coordinates(200, 150), 200, 150, (30, 40, 100, 100), oval: false);
        Assert.Equal((100, 100), (crop.Width, crop.Height));
        // Three corners and one inner point. Crop pixel (57, 23) must be source pixel (87, 63), so
        // its red is 87 and its green 63.
        foreach (var (x, y) in new[] { (0, 0), (99, 0), (0, 99), (57, 23) })
        {
            var c = crop.GetPixel(x, y);
            Assert.Equal((byte)(30 + x), (byte)MathF.Round(c.R * 255));
            Assert.Equal((byte)(40 + y), (byte)MathF.Round(c.G * 255));
        }
    }

    [Fact]
    public void A_resize_policy_sets_the_size_the_crop_is_made_at()
    {
        // The policy receives the selection's size, 100 by 100. Unequal divisors give 50 by 25, so
        // swapped sides would be noticed.
        var crop = ImageCrop.Cut(Coordinates(200, 150), 200, 150, (0, 0, 100, 100), oval: false, (ref int w, ref int h) => (w, h) = (w / 2, h / 4));
        Assert.Equal((50, 25), (crop.Width, crop.Height));
    }

    [Fact]
    public void An_oval_crop_is_clear_outside_the_ellipse_solid_inside_and_smooth_at_its_rim()
    {
        // The ellipse has its centre at (100, 50) and radii of 100 and 50.
        var crop = ImageCrop.Cut(Coordinates(200, 200), 200, 200, (0, 0, 200, 100), oval: true);
        float Alpha(int x, int y) => crop.GetPixel(x, y).A;
        Assert.Equal(0f, Alpha(0, 0));
        Assert.Equal(0f, Alpha(199, 99));
        Assert.Equal(1f, Alpha(100, 50));
        Assert.Equal(1f, Alpha(100, 2));
        Assert.Equal(1f, Alpha(2, 50));
        // This point is inside the rectangle but outside the ellipse: (80/100)² + (40/50)² = 1.28,
        // which is more than 1.
        Assert.Equal(0f, Alpha(20, 10));

        // Along a row through the rim the alpha falls once, through part-covered pixels.
        var row = Enumerable.Range(0, 100).Select(x => Alpha(x, 25)).ToArray();
        Assert.Contains(row, a => a > 0f && a < 1f);
        // From the left edge towards the centre, alpha may stay level or rise but never drop. In
        // row 25 the rim is near x = 13.
        Assert.True(row.Zip(row.Skip(1)).All(p => p.Second >= p.First));
    }

    /// <summary>
    /// The rows are a negative start, a zero width, and a right edge at 95 + 10 = 105 in a picture
    /// 100 wide.
    /// </summary>
    [Theory]
    [InlineData(-1, 0, 10, 10)]
    [InlineData(0, 0, 0, 10)]
    [InlineData(95, 0, 10, 10)]
    public void A_selection_outside_the_picture_is_refused(int x, int y, int w, int h) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => ImageCrop.Cut(Coordinates(100, 100), 100, 100, (x, y, w, h), oval: false));

    [Fact]
    public void The_png_of_a_crop_keeps_its_alpha()
    {
        var crop = ImageCrop.Cut(Coordinates(64, 64), 64, 64, (0, 0, 64, 64), oval: true);
        var png = TexturePng.Encode(crop);
        var decoded = ImageFileDecoder.Decode(png, 1024, ImageLoadLimits.Default, out _)!;
        // All pixel data is compared, so colours under clear and part-clear alpha must come back
        // unchanged as well.
        Assert.Equal(crop.Pixels, decoded.Pixels);
    }
}
