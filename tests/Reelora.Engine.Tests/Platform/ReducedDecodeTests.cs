/*
 * Checks ImageFileDecoder against files built in memory, one for each named kind. A theory
 * receives just a kind's name and gets the bytes through FileOf, which builds them on first use
 * and keeps them for later tests. The decode theories take the decode at Unlimited as the truth
 * and compare other sizes with it at the four Probes. Kinds listed in Refused have their own
 * theory, and two more tests make their own pictures for the pixel limit and the scaling in bands.
 */
using System.Buffers.Binary;
using System.Runtime.InteropServices;
using Reelora.Engine.Platform;
using Reelora.Engine.Rendering;
using SkiaSharp;

namespace Reelora.Engine.Tests.Platform;

/// <summary>
/// Every kind of picture the gallery reads, decoded at the reduced size a film surface asks for
/// (whole or as its middle square): the same picture as the full-size decode, turned the same
/// way, never enlarged, and refused for the same reasons.
/// </summary>
public class ReducedDecodeTests
{
    /// <summary>
    /// Unequal sides make a quarter turn show in the size; both are even, so the four quadrants are
    /// equal, 256 x 192 each.
    /// </summary>
    private const int W = 512, H = 384;

    /// <summary>The side the loads asked for before a surface's need was known: the GPU's largest texture.</summary>
    private const int Unlimited = 16384;

    private static SKBitmap Picture(bool alpha = false)
    {
        var bitmap = TestImages.Quadrants(W, H);
        if (alpha)
        {
            for (int y = 0; y < H / 2; y++)
            {
                for (int x = W / 2; x < W; x++)
                {
                    bitmap.SetPixel(x, y, TestImages.TopRight.WithAlpha(0x60));
                }
            }
        }

        return bitmap;
    }

    private static byte[] Encode(SKBitmap bitmap, SKEncodedImageFormat format, int quality = 100)
    {
        using var data = bitmap.Encode(format, quality);
        return data.ToArray();
    }

    /// <summary>
    /// Encodes the converted pixels directly, so the PNG takes its depth and channels from the
    /// type: Gray8 gives greyscale, RgbaF16 gives 16 bits a channel.
    /// </summary>
    private static byte[] Converted(SKColorType type, SKEncodedImageFormat format)
    {
        using var source = Picture();
        using var converted = new SKBitmap(new SKImageInfo(W, H, type, type == SKColorType.Gray8 ? SKAlphaType.Opaque : SKAlphaType.Premul));
        using (var canvas = new SKCanvas(converted))
        {
            canvas.DrawBitmap(source, 0, 0);
        }

        using var pixmap = converted.PeekPixels();
        // The encoder below writes PNG whatever the caller names, so another format must stop
        // here.
        Assert.Equal(SKEncodedImageFormat.Png, format);
        using var data = pixmap.Encode(SKPngEncoderOptions.Default);
        Assert.NotNull(data);
        return data.ToArray();
    }

    private static byte[] LosslessWebp()
    {
        using var source = Picture(alpha: true);
        using var pixmap = source.PeekPixels();
        using var data = pixmap.Encode(new SKWebpEncoderOptions(SKWebpEncoderCompression.Lossless, 100));
        return data!.ToArray();
    }

    // The theories carry only the kind's name: built into the test cases at discovery, the files
    // were serialised into them and the runner took many seconds before the first test. Each file
    // is made once, when a test first asks for it.
    private static readonly Dictionary<string, Lazy<byte[]>> Files = new Dictionary<string, Func<byte[]>>
    {
        ["baseline JPEG"] = () => TestImages.Jpeg(W, H),
        ["progressive JPEG"] = () => FlatBlockJpeg.Write(Picture(), progressive: true, cmyk: false),
        ["CMYK JPEG"] = () => FlatBlockJpeg.Write(Picture(), progressive: false, cmyk: true),
        ["progressive CMYK JPEG"] = () => FlatBlockJpeg.Write(Picture(), progressive: true, cmyk: true),
        ["grey JPEG"] = () => FlatBlockJpeg.Write(Picture(), progressive: false, cmyk: false, grey: true),
        ["grey PNG"] = () => Converted(SKColorType.Gray8, SKEncodedImageFormat.Png),
        ["16-bit PNG"] = () => Converted(SKColorType.RgbaF16, SKEncodedImageFormat.Png),
        ["PNG with alpha"] = () => Encode(Picture(alpha: true), SKEncodedImageFormat.Png),
        ["lossy WebP"] = () => Encode(Picture(), SKEncodedImageFormat.Webp, 90),
        ["lossless WebP with alpha"] = LosslessWebp,
        ["JPEG, EXIF orientation 1"] = () => TestImages.Jpeg(W, H, 1),
        ["JPEG, EXIF orientation 2"] = () => TestImages.Jpeg(W, H, 2),
        ["JPEG, EXIF orientation 3"] = () => TestImages.Jpeg(W, H, 3),
        ["JPEG, EXIF orientation 4"] = () => TestImages.Jpeg(W, H, 4),
        ["JPEG, EXIF orientation 5"] = () => TestImages.Jpeg(W, H, 5),
        ["JPEG, EXIF orientation 6"] = () => TestImages.Jpeg(W, H, 6),
        ["JPEG, EXIF orientation 7"] = () => TestImages.Jpeg(W, H, 7),
        ["JPEG, EXIF orientation 8"] = () => TestImages.Jpeg(W, H, 8),
        ["a 30000 x 30000 header"] = () => TestImages.PngClaiming(30000, 30000),
        ["a cut JPEG"] = () => Cut(TestImages.Jpeg(W, H)),
        ["a cut progressive JPEG"] = () => Cut(FlatBlockJpeg.Write(Picture(), progressive: true, cmyk: false)),
        ["a cut PNG"] = () => Cut(Encode(Picture(), SKEncodedImageFormat.Png)),
        ["no picture"] = () => "plain text"u8.ToArray(),
    }.ToDictionary(pair => pair.Key, pair => new Lazy<byte[]>(pair.Value));

    /// <summary>
    /// Lazy hands out the same array each time, so a test must not write to it.
    /// </summary>
    private static byte[] FileOf(string kind) => Files[kind].Value;

    /// <summary>
    /// Leaves out the names found in Refused. A new broken kind needs a row there too, or it lands
    /// in the decode theories and fails. Reading the keys builds no file.
    /// </summary>
    public static TheoryData<string> Kinds() => new(Files.Keys.Where(kind => !Refused.Any(row => (string)row[0] == kind)));

    /// <summary>
    /// Reads the raw headers: if an encoder wrote another variant, the theories could pass without
    /// covering the kind they name.
    /// </summary>
    [Fact]
    public void The_fixtures_are_the_kinds_they_are_named_after()
    {
        var kinds = Files.Keys.ToDictionary(kind => kind, FileOf);

        Assert.Equal(0xC2, FrameMarker(kinds["progressive JPEG"]));
        Assert.Equal(0xC0, FrameMarker(kinds["CMYK JPEG"]));
        // After the frame's 0xFF come marker (1 byte), length (2), precision (1), height (2) and
        // width (2), so offset 9 holds the number of components.
        Assert.Equal(4, kinds["CMYK JPEG"][FrameAt(kinds["CMYK JPEG"]) + 9]);
        Assert.Equal(1, kinds["grey JPEG"][FrameAt(kinds["grey JPEG"]) + 9]);
        Assert.Equal(16, kinds["16-bit PNG"][24]); // IHDR bit depth
        Assert.Equal(0, kinds["grey PNG"][25]); // IHDR colour type: greyscale
        Assert.Equal("VP8L", System.Text.Encoding.ASCII.GetString(kinds["lossless WebP with alpha"], 12, 4));
        Assert.StartsWith("VP8", System.Text.Encoding.ASCII.GetString(kinds["lossy WebP"], 12, 4), StringComparison.Ordinal);
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void A_reduced_decode_is_the_full_picture_smaller_and_turned_the_same_way(string kind)
    {
        byte[] file = FileOf(kind);
        // No fixture decoded here reaches a side of 16384, so this result is not reduced and
        // serves as the reference.
        var full = Decode(file, Unlimited, square: false);
        var small = Decode(file, 100, square: false);
        var roomy = Decode(file, 5000, square: false);

        Assert.Equal(ImageFileDecoder.FitWithin(full.Width, full.Height, 100, long.MaxValue), (small.Width, small.Height));
        foreach (var (u, v) in Probes)
        {
            // Compares the same fraction of both pictures: probe (0.25, 0.25) is pixel (128, 96)
            // at 512 x 384 and (25, 18) at 100 x 75.
            AssertNear(full.GetPixel((int)(u * full.Width), (int)(v * full.Height)), small.GetPixel((int)(u * small.Width), (int)(v * small.Height)), kind);
        }

        // Asked for more than the picture has, it comes out at its own size, pixel for pixel.
        Assert.Equal((full.Width, full.Height), (roomy.Width, roomy.Height));
        Assert.Equal(full.Pixels, roomy.Pixels);
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void A_middle_square_cut_while_decoding_is_the_middle_square_of_the_upright_picture(string kind)
    {
        byte[] file = FileOf(kind);
        var full = Decode(file, Unlimited, square: false);
        var square = Decode(file, 100, square: true);
        var whole = Decode(file, 5000, square: true);

        // For 512 x 384 the side is 384 and the square starts at (64, 0). Probe (0.25, 0.25) then
        // reads (160, 96) in the full picture, (25, 25) in the square of 100 and (96, 96) in the
        // one of 384.
        int side = Math.Min(full.Width, full.Height);
        Assert.Equal((100, 100), (square.Width, square.Height));
        Assert.Equal((side, side), (whole.Width, whole.Height));
        foreach (var (u, v) in Probes)
        {
            var expected = full.GetPixel((full.Width - side) / 2 + (int)(u * side), (full.Height - side) / 2 + (int)(v * side));
            AssertNear(expected, square.GetPixel((int)(u * 100), (int)(v * 100)), kind);
            AssertNear(expected, whole.GetPixel((int)(u * side), (int)(v * side)), kind);
        }
    }

    /// <summary>
    /// Each row pairs a key of Files with words its refusal must hold. The cut files are still
    /// recognised as images and fail later, unlike the plain text.
    /// </summary>
    public static TheoryData<string, string> Refused => new()
    {
        { "a 30000 x 30000 header", "claims 30000 x 30000 pixels" },
        { "a cut JPEG", "could not be decoded" },
        { "a cut progressive JPEG", "could not be decoded" },
        { "a cut PNG", "could not be decoded" },
        { "no picture", "not an image format" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void A_file_refused_whole_is_refused_at_every_size_for_the_same_reason(string kind, string reason)
    {
        byte[] file = FileOf(kind);
        var reasons = new List<string?>();
        // Two sides, each with and without the square cut, give four refusals; their whole
        // messages must match, not only the words in the row.
        foreach (int side in new[] { Unlimited, 100 })
        {
            foreach (bool square in new[] { false, true })
            {
                Assert.Null(ImageFileDecoder.Decode(file, side, ImageLoadLimits.Default, square, out var refusal));
                reasons.Add(refusal);
            }
        }

        Assert.All(reasons, r => Assert.Contains(reason, r, StringComparison.Ordinal));
        Assert.True(reasons.Distinct().Count() == 1, kind);
    }

    [Fact]
    public void A_camera_photo_wanted_small_is_decoded_at_the_reduced_scale_not_whole()
    {
        // 4000 x 3000 is 12 MP at once; the middle square wanted at 1024 needs the 1/2 scale (1500 a side) only.
        var photo = CameraJpeg(4000, 3000);
        // The limit of 3,000,000 pixels is exactly the photo at 1/2 scale; the whole photo has
        // 12,000,000.
        var tight = ImageLoadLimits.Default with { MaxDecodePixels = 2000 * 1500 };

        var square = ImageFileDecoder.Decode(photo, 1024, tight, centreSquare: true, out var refusal);

        Assert.Null(refusal);
        Assert.Equal((1024, 1024), (square!.Width, square.Height));
        // A 2048 square needs more than the 1500 rows of the 1/2 scale, and a scale with enough
        // rows breaks the limit, so the answer is a refusal, not an enlarged picture.
        Assert.Null(ImageFileDecoder.Decode(photo, 2048, tight, centreSquare: true, out _));
    }

    /// <summary>Sources and sides whose result is photo-sized, so it is scaled in bands of rows side by side; the heights do not divide evenly among the bands.</summary>
    public static TheoryData<int, int, int> BandedSizes => new()
    {
        { 1500, 1500, 1024 },
        { 1301, 977, 701 },
        { 900, 1700, 1111 },
    };

    [Theory]
    [MemberData(nameof(BandedSizes))]
    public void A_picture_scaled_in_bands_is_the_single_pass_picture_with_no_seam(int width, int height, int side)
    {
        // Noise with sharp edges and uneven alpha: a band shifted by a row or scaled apart from the rest shows at once.
        var random = new Random(width * 31 + height);
        using var bitmap = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        var noise = new byte[width * height * 4];
        random.NextBytes(noise);
        for (int i = 0; i < noise.Length; i += 4)
        {
            int y = i / 4 / width;
            // Every seventh row is opaque; the others get an alpha of 64 to 191 (64 + 255 / 2), so
            // no pixel is fully transparent.
            noise[i + 3] = (byte)(y % 7 == 0 ? 255 : 64 + noise[i + 3] / 2);
        }

        // A single copy works because the bitmap's rows of width * 4 bytes have no padding between
        // them.
        Marshal.Copy(noise, 0, bitmap.GetPixels(), noise.Length);
        byte[] file = Encode(bitmap, SKEncodedImageFormat.Png);

        var scaled = Decode(file, side, square: false);

        var (w, h) = ImageFileDecoder.FitWithin(width, height, side, long.MaxValue);
        Assert.Equal((w, h), (scaled.Width, scaled.Height));
        var expected = new byte[w * h * 4];
        // ScalePixels writes through a raw address, so the array must stay pinned until it
        // returns; the finally frees it even when the assertion throws.
        var pinned = GCHandle.Alloc(expected, GCHandleType.Pinned);
        try
        {
            using var target = new SKPixmap(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Unpremul), pinned.AddrOfPinnedObject(), w * 4);
            using var whole = bitmap.PeekPixels();
            // The reference is the whole source scaled in one call with the Mitchell filter. A
            // change of filter in the decoder has to be made here as well.
            Assert.True(whole.ScalePixels(target, new SKSamplingOptions(SKCubicResampler.Mitchell)));
        }
        finally
        {
            pinned.Free();
        }

        int differing = 0, largest = 0;
        // A shifted row gives large gaps, rounding gives gaps of one, so size and number are
        // bounded apart. In a 1024 x 1024 result, 20,971 of 4,194,304 bytes may differ.
        for (int i = 0; i < expected.Length; i++)
        {
            int d = Math.Abs(expected[i] - scaled.Pixels[i]);
            differing += d > 0 ? 1 : 0;
            largest = Math.Max(largest, d);
        }

        Assert.True(largest <= 1, $"a byte differs by {largest}");
        // Where the band's shift rounds, a byte may come out one level off: about one in a thousand
        // here, where every pixel is translucent noise, one in a million in camera photos.
        Assert.True(differing <= expected.Length / 200, $"{differing} of {expected.Length} bytes differ");
    }

    /// <summary>
    /// The centre of each quadrant as fractions of the size, far from the edges where scaling
    /// blends two colours.
    /// </summary>
    private static readonly (double U, double V)[] Probes = [(0.25, 0.25), (0.75, 0.25), (0.25, 0.75), (0.75, 0.75)];

    private static Texture2D Decode(byte[] file, int side, bool square)
    {
        var texture = ImageFileDecoder.Decode(file, side, ImageLoadLimits.Default, square, out var refusal);
        Assert.True(texture is not null, refusal);
        return texture;
    }

    private static void AssertNear(Reelora.Engine.Core.Color expected, Reelora.Engine.Core.Color actual, string kind)
    {
        // The largest gap over the four channels decides. The bound leaves room for JPEG loss,
        // while in the colour kinds a swapped quadrant takes at least one channel from none to
        // full.
        float d = Math.Max(Math.Max(Math.Abs(expected.R - actual.R), Math.Abs(expected.G - actual.G)), Math.Max(Math.Abs(expected.B - actual.B), Math.Abs(expected.A - actual.A)));
        Assert.True(d < 0.1f, $"{kind}: expected {expected}, got {actual}");
    }

    /// <summary>The quadrant picture at camera size, painted rather than set pixel by pixel.</summary>
    private static byte[] CameraJpeg(int width, int height)
    {
        using var bitmap = new SKBitmap(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        using (var canvas = new SKCanvas(bitmap))
        {
            using var paint = new SKPaint();
            foreach (var (x, y, colour) in new[] { (0, 0, TestImages.TopLeft), (1, 0, TestImages.TopRight), (0, 1, TestImages.BottomLeft), (1, 1, TestImages.BottomRight) })
            {
                paint.Color = colour;
                // The integer halves cover the bitmap only for even sizes: 4000 x 3000 gives
                // rectangles of 2000 x 1500 that meet at x = 2000 and y = 1500.
                canvas.DrawRect(x * width / 2, y * height / 2, width / 2, height / 2, paint);
            }
        }

        return Encode(bitmap, SKEncodedImageFormat.Jpeg, 90);
    }

    /// <summary>
    /// Keeps the first two thirds, such as 600 of 900 bytes, so the header survives and the picture
    /// data ends early.
    /// </summary>
    private static byte[] Cut(byte[] file) => file[..(file.Length * 2 / 3)];

    /// <summary>
    /// Walks the segments from just after the two-byte start marker and returns the index of the
    /// frame header's 0xFF; throws when it meets no baseline or progressive frame.
    /// </summary>
    private static int FrameAt(byte[] jpeg)
    {
        for (int i = 2; i + 4 < jpeg.Length;)
        {
            if (jpeg[i + 1] is 0xC0 or 0xC2)
            {
                return i;
            }

            // The stored length counts its own two bytes but not the marker's two: a segment of
            // length 16 at index 2 is followed by one at 20.
            i += 2 + BinaryPrimitives.ReadUInt16BigEndian(jpeg.AsSpan(i + 2));
        }

        throw new InvalidOperationException("No frame header.");
    }

    private static int FrameMarker(byte[] jpeg) => jpeg[FrameAt(jpeg) + 1];
}
