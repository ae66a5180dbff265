/*
 * Loads picture files through the gallery bridge of a headless game and checks the texture that
 * comes out: size, orientation, colours, filtering and readability. Test pictures have a different
 * colour in each quadrant, so sampling the four quadrant centres shows whether a picture was
 * flipped or turned. Other tests lower the host's size and memory limits before loading, or feed
 * in damaged files and read the logged warning.
 */
using Microsoft.Extensions.Logging;
using Reelora.Engine.Core;
using Reelora.Engine.Hosting;
using Reelora.Engine.Platform;
using Reelora.Engine.Rendering;
using SkiaSharp;

namespace Reelora.Engine.Tests.Platform;

/// <summary>
/// xUnit makes a new instance for each test case, so limits changed on the host and warnings in its
/// log do not carry over to the next case.
/// </summary>
public class GalleryImageLoadTests : IDisposable
{
    private readonly TempFolder _folder = new();
    private readonly HeadlessHost _host = new();

    public void Dispose()
    {
        // The host goes first, so it is shut down while the folder it loaded from still exists.
        _host.Dispose();
        _folder.Dispose();
    }

    private string Write(string name, byte[] bytes)
    {
        var path = Path.Combine(_folder.Path, name);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    private IGalleryBridge Bridge => _host.Game.Services.Get<IGalleryBridge>();

    private static void AssertNear(SKColor expected, Color actual)
    {
        // The tolerance of 0.12 is about 30 steps of 255 per channel, which leaves room for JPEG
        // loss yet still tells the quadrant colours apart. Alpha is not compared.
        Assert.True(Math.Abs(expected.Red / 255f - actual.R) < 0.12f && Math.Abs(expected.Green / 255f - actual.G) < 0.12f && Math.Abs(expected.Blue / 255f - actual.B) < 0.12f,
            $"expected {expected}, got {actual}");
    }

    /// <summary>The colours at the centres of the four quadrants, top-left, top-right, bottom-left, bottom-right.</summary>
    private static Color[] Corners(Texture2D t) =>
    [
        t.GetPixel(t.Width / 4, t.Height / 4), t.GetPixel(t.Width * 3 / 4, t.Height / 4),
        t.GetPixel(t.Width / 4, t.Height * 3 / 4), t.GetPixel(t.Width * 3 / 4, t.Height * 3 / 4),
    ];

    [Fact]
    public void A_png_loads_top_row_first_at_its_own_size_with_mipmaps()
    {
        var texture = Bridge.LoadImageAtPath(Write("p.png", TestImages.Png(64, 32)))!;

        Assert.Equal((64, 32), (texture.Width, texture.Height));
        var c = Corners(texture);
        AssertNear(TestImages.TopLeft, c[0]);
        AssertNear(TestImages.TopRight, c[1]);
        AssertNear(TestImages.BottomLeft, c[2]);
        AssertNear(TestImages.BottomRight, c[3]);
        // The filter mode is how the test sees mipmaps: trilinear when they are made, which is the
        // default, and bilinear when the caller turns them off.
        Assert.Equal(FilterMode.Trilinear, texture.FilterMode);
        Assert.Equal(FilterMode.Bilinear, Bridge.LoadImageAtPath(Write("q.png", TestImages.Png(8, 8)), generateMipmaps: false)!.FilterMode);

        // Photos are not read back after upload unless the caller says it will.
        Assert.False(texture.Readable);
        Assert.True(Bridge.LoadImageAtPath(Write("r.png", TestImages.Png(8, 8)), markTextureNonReadable: false)!.Readable);
    }

    // Stored picture: red | green over blue | white, 80 x 40. What the EXIF tag says to do with it
    // gives the upright corners (TL, TR, BL, BR) and the upright size.
    [Theory]
    [InlineData(1, "R G B W", false)]
    [InlineData(2, "G R W B", false)] // mirrored left-right
    [InlineData(3, "W B G R", false)] // turned 180
    [InlineData(4, "B W R G", false)] // mirrored top-bottom
    [InlineData(5, "R B G W", true)] // transposed
    [InlineData(6, "B R W G", true)] // turned 90 clockwise
    [InlineData(7, "W G B R", true)] // transverse
    [InlineData(8, "G W R B", true)] // turned 90 counter-clockwise
    public void A_jpeg_is_turned_upright_by_its_exif_orientation(int orientation, string corners, bool sidesSwap)
    {
        var texture = Bridge.LoadImageAtPath(Write("o.jpg", TestImages.Jpeg(80, 40, orientation)))!;

        // Orientations 5 to 8 swap the sides. With 6, for example, the stored 80 x 40 picture
        // comes out 40 x 80 and its bottom-left blue moves to the top left.
        Assert.Equal(sidesSwap ? (40, 80) : (80, 40), (texture.Width, texture.Height));
        var colours = new Dictionary<string, SKColor> { ["R"] = TestImages.TopLeft, ["G"] = TestImages.TopRight, ["B"] = TestImages.BottomLeft, ["W"] = TestImages.BottomRight };
        var expected = corners.Split(' ').Select(k => colours[k]).ToArray();
        var actual = Corners(texture);
        for (int i = 0; i < 4; i++)
        {
            AssertNear(expected[i], actual[i]);
        }
    }

    [Fact]
    public void A_picture_beyond_the_largest_texture_is_scaled_down_keeping_its_aspect()
    {
        _host.Gallery.MaxTextureSize = 256;
        var jpeg = Bridge.LoadImageAtPath(Write("big.jpg", TestImages.Jpeg(2000, 1000)))!;
        var png = Bridge.LoadImageAtPath(Write("big.png", TestImages.Png(1000, 600)))!;
        // The caller's maxSize applies on top of the host's limit of 256, and the smaller one
        // decides.
        var capped = Bridge.LoadImageAtPath(Write("cap.png", TestImages.Png(1000, 600)), maxSize: 100)!;

        Assert.Equal((256, 128), (jpeg.Width, jpeg.Height));
        AssertNear(TestImages.TopRight, Corners(jpeg)[1]);
        // 600 x 256 / 1000 is 153.6, and the fraction is dropped rather than rounded.
        Assert.Equal((256, 153), (png.Width, png.Height));
        Assert.Equal((100, 60), (capped.Width, capped.Height));
    }

    [Fact]
    public void A_picture_beyond_the_texture_area_cap_is_scaled_to_fit_it()
    {
        // The cap is 10,000 pixels and the picture has 40,000, so each side is scaled by the
        // square root of a quarter: 400 x 100 becomes 200 x 50.
        _host.Gallery.Limits = new ImageLoadLimits { MaxTexturePixels = 100 * 100 };

        var texture = Bridge.LoadImageAtPath(Write("wide.png", TestImages.Png(400, 100)))!;

        Assert.Equal((200, 50), (texture.Width, texture.Height));
    }

    [Fact]
    public void A_jpeg_is_decoded_at_a_reduced_scale_so_the_decode_cap_is_not_reached()
    {
        // 2000 x 2000 would need 4 MP at once; at 1/8 the JPEG decoder gives 250 x 250 directly.
        _host.Gallery.MaxTextureSize = 200;
        // The cap of 90,000 pixels admits the JPEG's 62,500 at reduced scale, which is then
        // brought down to 200 x 200. The PNG has to be decoded at its full 4,000,000 and is
        // refused with null.
        _host.Gallery.Limits = new ImageLoadLimits { MaxDecodePixels = 300 * 300 };

        var jpeg = Bridge.LoadImageAtPath(Write("j.jpg", TestImages.Jpeg(2000, 2000)));
        var png = Bridge.LoadImageAtPath(Write("p.png", TestImages.Png(2000, 2000)));

        Assert.Equal((200, 200), (jpeg!.Width, jpeg.Height));
        Assert.Null(png);
    }

    /// <summary>
    /// The first half keeps the file's header, so the format is still recognised and the failure
    /// comes from the pixel data ending early.
    /// </summary>
    private static byte[] Half(byte[] file) => file[..(file.Length / 2)];

    /// <summary>
    /// Each row gives a file name, its bytes and a piece of the warning expected for it. The last
    /// one is refused for the size it claims, 900 million pixels.
    /// </summary>
    public static TheoryData<string, byte[], string> Refused => new()
    {
        { "empty.png", [], "the file is empty" },
        { "text.png", "not a picture at all"u8.ToArray(), "not an image format" },
        { "cut.png", Half(TestImages.Png(64, 64)), "could not be decoded" },
        { "cut.jpg", Half(TestImages.Jpeg(256, 256)), "could not be decoded" },
        { "huge.png", TestImages.PngClaiming(30000, 30000), "claims 30000 x 30000 pixels" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void A_damaged_empty_or_oversized_file_gives_no_texture_and_a_warning_saying_why(string name, byte[] bytes, string reason)
    {
        var path = Write(name, bytes);

        Assert.Null(Bridge.LoadImageAtPath(path));

        // Exactly one warning is allowed, so a failure logged twice would fail here too.
        var warning = Assert.Single(_host.Log.Messages(LogLevel.Warning));
        Assert.Contains(path, warning);
        Assert.Contains(reason, warning);
    }

    [Fact]
    public void A_missing_file_throws_a_file_not_found()
    {
        // The path is never written. Unlike a damaged file, which gives null and a warning, a
        // missing one throws.
        var path = Path.Combine(_folder.Path, "none.png");

        var e = Assert.Throws<FileNotFoundException>(() => Bridge.LoadImageAtPath(path));
        Assert.Equal(path, e.FileName);
    }

    /// <summary>
    /// The rows are: within both limits and unchanged, held by the side, held by the area
    /// (16,777,216 pixels down to 4,000,000), and a 3 x 1 picture whose height would fall to a
    /// third of a pixel but is kept at 1.
    /// </summary>
    [Theory]
    [InlineData(4000, 3000, 4096, 16_777_216, 4000, 3000)]
    [InlineData(5000, 2500, 4096, 16_777_216, 4096, 2048)]
    [InlineData(4096, 4096, 8192, 4_000_000, 2000, 2000)]
    [InlineData(3, 1, 1, 100, 1, 1)]
    public void Fitting_keeps_the_aspect_within_the_side_and_the_area(int w, int h, int side, long area, int ew, int eh)
    {
        Assert.Equal((ew, eh), ImageFileDecoder.FitWithin(w, h, side, area));
    }
}
