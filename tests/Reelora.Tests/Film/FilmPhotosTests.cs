/*
 * Checks how FilmPhotos turns photo files into the pictures a film shows. Read takes a path and
 * crop choices and gives an object whose Make(side) produces the pixels, while ForJob does the
 * reading for all slots of a job. Most tests draw a small PNG with Write, whose lossless pixels
 * let the expected crop be worked out exactly. Unusable files must raise FilmPhotoException, from
 * Read when they can be refused up front and from Make when the damage shows only in decoding.
 */
using Reelora.Engine.Platform;
using Reelora.Film;
using SkiaSharp;

namespace Reelora.Tests.Film;

public sealed class FilmPhotosTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("reelora-film-photos-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Cuts_the_largest_centred_square_when_asked_to_centre_at_the_side_asked_for_and_never_larger_than_the_photo(bool oval)
    {
        // 300 x 100: red left third, green middle, blue right third; the centred square is the green one.
        string photo = Write("wide.png", 300, 100, (x, _) => x < 100 ? SKColors.Red : x < 200 ? SKColors.Lime : SKColors.Blue);
        var read = new FilmPhotos().Read(photo, oval, asCropped: false, CropPlacement.Centre);

        // The square's side is the smaller of the side asked for and the photo's short side: 2048
        // is held to 100, while 40 scales the cut down. One Read serves all three calls to Make.
        foreach (var (side, expected) in new[] { (2048, 100), (100, 100), (40, 40) })
        {
            var made = read.Make(side);

            Assert.Equal((expected, expected), (made.Width, made.Height));
            var centre = made.GetPixel(expected / 2, expected / 2);
            Assert.True(centre.G > 0.95f && centre.R < 0.05f && centre.B < 0.05f, $"{centre}");
            // The corner lies outside an oval that fills the square, so it must be transparent
            // there and opaque in a plain square.
            Assert.Equal(oval ? 0f : 1f, made.GetPixel(0, 0).A);
            // The last column comes from x = 199, the last green one, so a cut one pixel too far
            // right would show blue. An oval touches the edge at mid-height, so this holds for
            // both cases.
            Assert.True(made.GetPixel(expected - 1, expected / 2).G > 0.95f);
        }
    }

    /// <summary>
    /// The second value is the left edge of the expected square: 0 when the crop follows the face,
    /// 100 when it is centred, (300 - 100) / 2.
    /// </summary>
    [Theory]
    [InlineData(CropPlacement.Smart, 0)]
    [InlineData(CropPlacement.Centre, 100)]
    public void By_default_cuts_the_square_on_the_photos_subject(CropPlacement crop, int left)
    {
        // 300 x 100 of flat grey with a face (skin, dark eyes) in the left third.
        string photo = Write("face-left.png", 300, 100, (x, y) =>
        {
            // The face is an ellipse around (45, 50), 30 wide and 38 high to each side, so it
            // spans x from 15 to 75 and fits the left square whole. The eyes are dark patches
            // around x = 33 and x = 57 at y = 42.
            float dx = (x - 45) / 30f, dy = (y - 50) / 38f;
            bool face = dx * dx + dy * dy < 1, eye = face && Math.Abs(y - 42) < 4 && Math.Abs(Math.Abs(x - 45) - 12) < 5;
            return eye ? new SKColor(40, 25, 20) : face ? new SKColor(226, 178, 150) : new SKColor(128, 128, 132);
        });

        var made = new FilmPhotos().Read(photo, oval: false, asCropped: false, crop).Make(2048);
        using var source = SKBitmap.Decode(photo);

        Assert.Equal((100, 100), (made.Width, made.Height));
        // Since 2048 is held to 100 the cut is not scaled, and its pixel (x, y) is the photo's
        // (left + x, y). In the left square (50, 50) is skin and (10, 20) is background; in the
        // centred one both are grey, so a wrong crop shows.
        foreach (var (x, y) in new[] { (50, 50), (10, 20) })
        {
            var want = source.GetPixel(left + x, y);
            var got = made.GetPixel(x, y);
            Assert.True(Math.Abs(want.Red / 255f - got.R) < 0.01f && Math.Abs(want.Green / 255f - got.G) < 0.01f && Math.Abs(want.Blue / 255f - got.B) < 0.01f, $"{want} at {x}, {y}: {got}");
        }
    }

    [Fact]
    public void Uses_a_photo_cropped_already_as_it_is()
    {
        string photo = Write("crop.png", 120, 80, (x, _) => x < 60 ? SKColors.Red : SKColors.Blue);

        var made = new FilmPhotos().Read(photo, oval: false, asCropped: true).Make(2048);

        // A square cut would give 80 x 80, so keeping 120 x 80 shows that asCropped skips the
        // cropping; nor is the photo enlarged towards 2048.
        Assert.Equal((120, 80), (made.Width, made.Height));
        Assert.Equal(new Reelora.Engine.Core.Color(1f, 0f, 0f, 1f), made.GetPixel(5, 40));
    }

    [Fact]
    public void Fills_a_job_slot_by_slot_and_leaves_empty_slots_empty()
    {
        string a = Write("a.png", 40, 40, (_, _) => SKColors.Red);
        var job = FilmArguments.MakeJob("s7", [a, null], oval: false, asCropped: false, Path.Combine(_dir, "f.mp4"), null);

        var slots = new FilmPhotos().ForJob(job);

        // The theme has four slots and the job names two entries, which are repeated in turn: a,
        // empty, a, empty.
        Assert.Equal(4, slots.Count);
        Assert.Equal([true, false, true, false], slots.Select(s => s is not null));
        // Slots that show the same file share one object, so a repeated photo is not read again
        // for each slot.
        Assert.Same(slots[0], slots[2]);
    }

    /// <summary>
    /// Null content means the file is never written, while an empty array writes a file of zero
    /// bytes; the two must be told apart in the message.
    /// </summary>
    [Theory]
    [InlineData("missing.jpg", null, "does not exist")]
    [InlineData("empty.jpg", new byte[0], "the file is empty")]
    [InlineData("text.jpg", new byte[] { 0x68, 0x69, 0x0a }, "not an image format")]
    public void Names_a_photo_it_cannot_read_and_says_why(string name, byte[]? content, string why)
    {
        string path = Path.Combine(_dir, name);
        if (content is not null)
        {
            File.WriteAllBytes(path, content);
        }

        var ex = Assert.Throws<FilmPhotoException>(() => new FilmPhotos().Read(path, oval: false, asCropped: false));

        Assert.Equal(path, ex.PhotoPath);
        Assert.Contains($"'{path}'", ex.Message, StringComparison.Ordinal);
        Assert.Contains(why, ex.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Refuses_a_pipe_a_device_a_link_loop_and_a_huge_file_at_once_without_reading_them()
    {
        var hostile = Engine.Tests.Platform.HostileFiles.MakeIn(_dir);
        // The time limit matters because opening a pipe that nobody writes to can block for ever,
        // which would hang the test run instead of failing it.
        foreach (var (name, why) in Engine.Tests.Platform.HostileFiles.Expected)
        {
            // Counted on the reading thread: the whole process's count also holds whatever the tests
            // running beside this one allocate.
            var (ex, allocated) = Engine.Tests.Platform.HostileFiles.WithinSeconds(10, () =>
            {
                long before = GC.GetAllocatedBytesForCurrentThread();
                var refused = Assert.Throws<FilmPhotoException>(() => new FilmPhotos().Read(hostile[name], oval: false, asCropped: false));
                return (refused, GC.GetAllocatedBytesForCurrentThread() - before);
            });
            Assert.StartsWith($"The photo '{hostile[name]}' could not be read: ", ex.Message, StringComparison.Ordinal);
            Assert.Contains(why, ex.Message, StringComparison.Ordinal);
            // The limit is 16 MiB, 16,777,216 bytes: room for the exception and small buffers, but
            // not for loading a huge file.
            Assert.True(allocated < 16L << 20, $"{name} was read before it was refused ({allocated} bytes allocated)");
        }
    }

    [Fact]
    public void A_photo_damaged_past_its_header_is_read_and_refused_when_it_is_made()
    {
        string whole = Write("whole.png", 64, 64, (x, _) => x < 32 ? SKColors.Red : SKColors.Blue);
        string cut = Path.Combine(_dir, "cut.png");
        var bytes = File.ReadAllBytes(whole);
        // Keeping the first two thirds leaves the PNG header whole, so Read can still identify the
        // image and only decoding the pixels runs out of data.
        File.WriteAllBytes(cut, bytes[..(bytes.Length * 2 / 3)]);

        var read = new FilmPhotos().Read(cut, oval: false, asCropped: false);
        // Callers therefore have to expect FilmPhotoException from Make as well, even after Read
        // has succeeded.
        var ex = Assert.Throws<FilmPhotoException>(() => read.Make(512));

        Assert.Equal($"The photo '{cut}' could not be read: the image could not be decoded (IncompleteInput).", ex.Message);
    }

    /// <summary>
    /// Draws a picture by asking color for each pixel, saves it as PNG in the test's folder and
    /// returns the full path. PNG is lossless, so tests can compare against the colours they drew;
    /// the quality of 100 costs no accuracy.
    /// </summary>
    private string Write(string name, int width, int height, Func<int, int, SKColor> color)
    {
        using var bitmap = new SKBitmap(width, height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
            {
                bitmap.SetPixel(x, y, color(x, y));
            }
        }

        string path = Path.Combine(_dir, name);
        using var data = bitmap.Encode(SKEncodedImageFormat.Png, 100);
        File.WriteAllBytes(path, data.ToArray());
        return path;
    }
}
