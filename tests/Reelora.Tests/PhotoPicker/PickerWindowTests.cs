using System.Globalization;
using System.Text.RegularExpressions;
using Reelora.Engine.Tests.Platform;
using Reelora.Tests.Desktop;
using SkiaSharp;

namespace Reelora.Tests.PhotoPicker;

/// <summary>
/// The real app in a window, driven with real mouse and keyboard input as a new user would, on a
/// theme that shows three photos: the gallery with a sub-folder, a camera-size portrait of a
/// person whose face the cropper's first square must hold, cropped smaller and moved with the
/// keys; then a photo a phone stored sideways (EXIF orientation 6) cropped as an oval by its
/// corner handle and "Use photo" clicked at once; the fourth slot, which the theme does not show;
/// and go. Screenshots of each step are kept in the test's folder while it runs.
/// </summary>
public sealed partial class PickerWindowTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("reelora-picker-window-").FullName;

    public void Dispose() => Directory.Delete(_root, true);

    [PortraitWindowFact]
    public void A_portrait_is_framed_on_its_face_cropped_by_keys_a_sideways_photo_cropped_oval_and_the_unused_slot_takes_no_pick()
    {
        var pictures = Path.Combine(_root, "Pictures");
        var holiday = Path.Combine(pictures, "Holiday");
        Directory.CreateDirectory(holiday);
        for (int i = 0; i < 30; i++)
        {
            File.WriteAllBytes(Path.Combine(holiday, $"beach_{i:00}.jpg"), TestImages.Jpeg(160, 120));
        }

        // The portrait of a person (3000 x 4000) is the newest, then the sideways photo (stored
        // 1200 x 900 with orientation 6: upright 900 x 1200), then an older one.
        var portrait = Path.Combine(pictures, "astronaut.jpg");
        File.Copy(PortraitSource, portrait);
        var sideways = Path.Combine(pictures, "IMG_20261224_0001.jpg");
        File.WriteAllBytes(sideways, TestImages.Jpeg(1200, 900, orientation: 6));
        var older = Path.Combine(pictures, "IMG_20261201_0002.jpg");
        File.WriteAllBytes(older, TestImages.Jpeg(800, 600));
        File.SetLastWriteTimeUtc(older, DateTime.UtcNow.AddDays(-20));
        File.SetLastWriteTimeUtc(sideways, DateTime.UtcNow.AddDays(-1));
        var data = Path.Combine(_root, "data");
        using var app = new AppWindow(_root, "--GalleryFolders=" + pictures);
        app.OpenTheme();
        app.StartPicking(landscape: false);
        Keep(app.Screenshot(), "1-picker-empty");

        // The focus, moved up from the pick control to the next arrow by the keyboard, is drawn whole inside the window.
        app.Key("Up");
        app.Key("Up");
        using (var focused = PickerStage.Decode(app.Screenshot()))
        {
            Keep(focused, "1-picker-focus-on-next");
            AssertRingWhole(focused);
        }

        // The gallery: the sub-folder first, then the pictures newest first; the folder opens with its name under the gallery folder's.
        app.ClickUntil(540, 1430, "Gallery: 3 pictures and 1 folders");
        Keep(app.Screenshot(), "2-gallery");
        app.ClickUntil(Cell(0).X, Cell(0).Y, "Gallery: 30 pictures and 0 folders");
        Keep(app.Screenshot(), "3-gallery-holiday");
        app.ClickUntil(150, 222, "Gallery: 3 pictures and 1 folders");

        // The portrait: the first square holds the face (hair to chin, measured on the photo).
        app.ClickUntil(Cell(1).X, Cell(1).Y, "Image cropper open on a 3000 x 4000 picture");
        var first = Selection(app.After("Image cropper open on a 3000 x 4000 picture; first selection"));
        Assert.True(first.X <= 850 && first.X + first.Side >= 1700 && first.Y <= 120 && first.Y + first.Side >= 1320, $"The face is outside the first square {first}.");
        Keep(app.Screenshot(), "4-cropper-portrait");

        // Two steps smaller with -, one right, five right with Shift held, one down; Enter uses it.
        app.Key("minus");
        app.Key("minus");
        app.Key("Right");
        // Shift is let go only after a frame drawn after Right: on a busy machine one frame can read
        // Right and the release of Shift together, and then the step was a plain one.
        app.KeyDown("shift");
        app.Screenshot();
        app.Key("Right", park: false);
        app.Screenshot(park: false);
        app.KeyUp("shift");
        app.Key("Down");
        Keep(app.Screenshot(), "5-cropper-keys");
        app.Key("Return");
        var file = Path.Combine(data, "pictures10.png");
        Assert.True(AppWindow.WaitUntil(() => File.Exists(file), 20), "portrait stored: " + app.Log);
        float side = first.Side / 1.04f / 1.04f, step = side * 0.02f;
        var used = Selection(app.After("Image cropper: the photo is the selection"));
        Assert.InRange(used.Side, side - 3, side + 3);
        float x = (first.X + first.Side / 2f) - side / 2f + 6 * step, y = (first.Y + first.Side / 2f) - side / 2f + step;
        Assert.InRange(used.X, x - 3, x + 3);
        Assert.InRange(used.Y, y - 3, y + 3);
        using (var stored = PickerStage.Decode(file))
        {
            Assert.Equal((used.Side, used.Side), (stored.Width, stored.Height));
        }

        Keep(app.Screenshot(), "6-picker-one-photo");

        // Oval crops; the sideways photo; its first selection's bottom-right handle pulled 100 units in, then "Use photo" at once.
        app.Click(540, 1580);
        var before = File.GetLastWriteTimeUtc(file);
        app.ClickUntil(540, 1430, "Gallery: 3 pictures and 1 folders");
        app.ClickUntil(Cell(2).X, Cell(2).Y, "Image cropper open on a 900 x 1200 picture");
        var oval = Selection(app.After("Image cropper open on a 900 x 1200 picture; first selection"));
        var handle = CropperPoint(900, 1200, oval.X + oval.Side - 10, oval.Y + oval.Side - 10);
        app.Drag(handle.X, handle.Y, handle.X - 100, handle.Y - 100);
        app.Click(770, 1795);
        Assert.True(AppWindow.WaitUntil(() => File.GetLastWriteTimeUtc(file) > before, 20), "round photo stored after one click: " + app.Log);
        Assert.Equal(1, app.Count("Image cropper: the photo is the selection") - 1);
        using (var round = PickerStage.Decode(file))
        {
            Assert.Equal(round.Width, round.Height);
            Assert.InRange(round.Width, oval.Side - 100, oval.Side - 80);
            Assert.Equal(0, round.GetPixel(0, 0).Alpha);
            Assert.Equal(255, round.GetPixel(round.Width / 2, round.Height / 2).Alpha);

            // Upright, orientation 6 shows the stored bottom-left (blue) at the top left and the stored top-left (red) at the top right.
            AssertColour(round.GetPixel(round.Width / 4, round.Height / 4), SKColors.Blue);
            AssertColour(round.GetPixel(round.Width * 3 / 4, round.Height / 4), SKColors.Red);
        }

        // The fourth page: the theme shows three photos, so the slot says so and its pick is off; go is there.
        app.PageToLast();
        Keep(app.Screenshot(), "7-picker-unused-slot");
        app.ClickUntil(760, 1782, "Scene opened: LevelLoader", 20);
        Assert.DoesNotContain("[error]", app.Log, StringComparison.Ordinal);
        Assert.DoesNotContain("fail:", app.Log, StringComparison.Ordinal);
        Assert.DoesNotContain("Gallery: 3 pictures and 1 folders", app.Log.Split("Photo page 4 of 4 in place.").Last(), StringComparison.Ordinal);
    }

    /// <summary>A camera-size (3000 x 4000) portrait of a person: the astronaut of Debian's python3-skimage data, as this machine's check photos keep it.</summary>
    public const string PortraitSource = "/tmp/photos/astronaut.jpg";

    /// <summary>A window test that also needs the portrait photo; skipped, saying so, where it is missing.</summary>
    public sealed class PortraitWindowFactAttribute : FactAttribute
    {
        public PortraitWindowFactAttribute() => Skip = WindowInputFactAttribute.SkipReason()
            ?? (File.Exists(PortraitSource) ? null : $"The portrait photo {PortraitSource} (3000 x 4000, a person's face in its upper third) is not on this machine.");
    }

    /// <summary>The layout point of gallery cell <paramref name="index"/>: four columns of 258 units under a 300-unit header.</summary>
    private static (int X, int Y) Cell(int index) => (153 + 258 * (index % 4), 429 + 258 * (index / 4));

    /// <summary>The layout point of a picture pixel in the cropper, which fits the picture between its 190-unit heading and 250-unit button bar.</summary>
    private static (int X, int Y) CropperPoint(int width, int height, float px, float py)
    {
        float scale = Math.Min((1080 - 72) / (float)width, (1920 - 190 - 250 - 36) / (float)height);
        float left = 540 - width * scale / 2, top = 930 - height * scale / 2;
        return ((int)(left + px * scale), (int)(top + py * scale));
    }

    private static (int X, int Y, int Side) Selection(string text)
    {
        var m = SelectionPattern().Match(text);
        Assert.True(m.Success, "No selection in: " + text);
        int P(int g) => int.Parse(m.Groups[g].Value, CultureInfo.InvariantCulture);
        Assert.Equal(P(3), P(4));
        return (P(1), P(2), P(3));
    }

    [GeneratedRegex(@"(\d+), (\d+), (\d+) x (\d+)")]
    private static partial Regex SelectionPattern();

    /// <summary>
    /// The ring round the next arrow (120 units across, the ring from 8 to 18 units out) is drawn
    /// whole inside the window: on the row through the arrow's centre the ring shows 13 units right
    /// of the arrow, and the window goes on past it (the screen's own background 26 units out).
    /// </summary>
    private static void AssertRingWhole(SKBitmap shot)
    {
        int right = 540 + (int)Scenes.PickImagesScene.ArrowX + 60, y = (int)(960 - Scenes.PickImagesScene.CarouselY) / 2;
        int ringX = (right + 13) / 2, beyondX = (right + 26) / 2;
        Assert.True(beyondX < shot.Width, $"The ring would run off the {shot.Width}-pixel window at {beyondX}.");
        SKColor ring = shot.GetPixel(ringX, y), beyond = shot.GetPixel(beyondX, y);
        int difference = Math.Abs(ring.Red - beyond.Red) + Math.Abs(ring.Green - beyond.Green) + Math.Abs(ring.Blue - beyond.Blue);
        Assert.True(difference > 120, $"No focus ring right of the next arrow: {ring} at {ringX}, {beyond} at {beyondX}.");
    }

    private static void Keep(SKBitmap shot, string name)
    {
        var kept = Environment.GetEnvironmentVariable("REELORA_KEEP_SHOTS");
        if (!string.IsNullOrEmpty(kept))
        {
            Directory.CreateDirectory(kept);
            using var data = shot.Encode(SKEncodedImageFormat.Png, 100);
            File.WriteAllBytes(Path.Combine(kept, name + ".png"), data.ToArray());
        }
    }

    private static void Keep(string shot, string name)
    {
        var kept = Environment.GetEnvironmentVariable("REELORA_KEEP_SHOTS");
        if (!string.IsNullOrEmpty(kept))
        {
            Directory.CreateDirectory(kept);
            File.Copy(shot, Path.Combine(kept, name + ".png"), overwrite: true);
        }
    }

    private static void AssertColour(SKColor actual, SKColor expected) =>
        Assert.True(Math.Abs(actual.Red - expected.Red) < 40 && Math.Abs(actual.Green - expected.Green) < 40 && Math.Abs(actual.Blue - expected.Blue) < 40, $"{actual} is not {expected}.");
}
