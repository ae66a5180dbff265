using Reelora.Engine.Tests.Platform;
using Reelora.Tests.Desktop;
using Reelora.Tests.ThemeLoader;
using SkiaSharp;

namespace Reelora.Tests.PhotoPicker;

/// <summary>
/// The real app in a window, driven with real mouse input as a new user would: a theme's preview,
/// Start, a photo from the Pictures folder (one a phone stored sideways, EXIF orientation 6)
/// cropped square by its corner handle, then again as a circle, paged to the last slot and go.
/// </summary>
public sealed class PickerWindowTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("reelora-picker-window-").FullName;

    public void Dispose() => Directory.Delete(_root, true);

    [WindowInputFact]
    public void A_sideways_camera_photo_is_picked_cropped_square_and_round_stored_upright_and_go_leads_to_the_filming_run()
    {
        var pictures = Path.Combine(_root, "Pictures");
        Directory.CreateDirectory(pictures);
        var photo = Path.Combine(pictures, "IMG_20261224_0001.jpg");

        // Stored 1200 x 900 with orientation 6: upright it is 900 x 1200.
        File.WriteAllBytes(photo, TestImages.Jpeg(1200, 900, orientation: 6));
        File.WriteAllBytes(Path.Combine(pictures, "IMG_20261201_0002.jpg"), TestImages.Jpeg(800, 600));
        File.SetLastWriteTimeUtc(Path.Combine(pictures, "IMG_20261201_0002.jpg"), DateTime.UtcNow.AddDays(-20));
        var data = Path.Combine(_root, "data");
        using var app = new AppWindow(_root, "--GalleryFolders=" + pictures);
        app.OpenTheme();
        app.StartPicking(landscape: false);

        // The pick control, then the newest picture: the first cell of the grid, once the gallery
        // shows (its screenshot is drawn after the listing); the cropper likewise.
        void PickNewest()
        {
            app.ClickUntil(540, 1430, "Gallery: 2 pictures");
            app.Screenshot();
            app.ClickUntil(153, 429, "Image cropper open on a 900 x 1200 picture");
            app.Screenshot();
        }

        PickNewest();

        // The bottom-right handle of the first square (810 pixels, shown 907 units wide about (540, 930)), pulled 100 units in.
        app.Drag(983, 1373, 883, 1273);
        app.Click(770, 1795);
        var file = Path.Combine(data, "pictures10.png");
        Assert.True(AppWindow.WaitUntil(() => File.Exists(file), 10), "square photo stored: " + app.Log);
        using (var square = PickerStage.Decode(file))
        {
            Assert.Equal(square.Width, square.Height);
            Assert.InRange(square.Width, 700, 745);

            // Upright, orientation 6 shows the stored top-left (red) at the top right and the stored bottom-left (blue) at the top left.
            AssertColour(square.GetPixel(8, 8), SKColors.Blue);
            AssertColour(square.GetPixel(square.Width - 8, 8), SKColors.Red);
            AssertColour(square.GetPixel(8, square.Height - 8), SKColors.White);
            AssertColour(square.GetPixel(square.Width - 8, square.Height - 8), SKColors.Lime);
            Assert.Equal(255, square.GetPixel(0, 0).Alpha);
        }

        // Circle crops, the same picture, confirmed with Enter.
        var before = File.GetLastWriteTimeUtc(file);
        app.Click(540, 1580);
        PickNewest();
        app.Key("Return");
        Assert.True(AppWindow.WaitUntil(() => File.GetLastWriteTimeUtc(file) > before, 10), "round photo stored: " + app.Log);
        using (var round = PickerStage.Decode(file))
        {
            Assert.Equal(0, round.GetPixel(0, 0).Alpha);
            Assert.Equal(255, round.GetPixel(round.Width / 2, round.Height / 2).Alpha);
        }

        // Three pages on with the next arrow, then go.
        app.PageToLast();
        app.ClickUntil(760, 1782, "Scene opened: LevelLoader", 20);
        Assert.DoesNotContain("[error]", app.Log, StringComparison.Ordinal);
        Assert.DoesNotContain("fail:", app.Log, StringComparison.Ordinal);
    }

    private static void AssertColour(SKColor actual, SKColor expected) =>
        Assert.True(Math.Abs(actual.Red - expected.Red) < 40 && Math.Abs(actual.Green - expected.Green) < 40 && Math.Abs(actual.Blue - expected.Blue) < 40, $"{actual} is not {expected}.");
}
