/*
 * Checks what happens to the photos behind the picker's pages: building the slots, loading stored
 * photos, picking, cropping, storing and clearing. A picture goes from the gallery to the cropper,
 * and on confirming it is shown in the current page's slot, its path is written to the preferences
 * and its file is written to the data folder. The file may be finished later than the rest, so a
 * test that confirms by hand waits for the writes, or leaves by go, before it reads the file.
 * PickerStage holds the substitutes for gallery and cropper and records the preference writes, and
 * each test uses its own.
 */
using System.Numerics;
using Microsoft.Extensions.Logging;
using Reelora.Engine.Platform;
using Reelora.Engine.Tests.Platform;
using Reelora.Engine.UI;
using Reelora.PhotoPicker;
using Reelora.Shell;

namespace Reelora.Tests.PhotoPicker;

public sealed class PhotoSlotTests
{
    [Fact]
    public void A_first_visit_builds_four_empty_slots_in_order_and_reads_no_file()
    {
        using var stage = new PickerStage("s3");
        // Turned away from portrait first, so that the check after opening shows the screen itself
        // sets the orientation.
        stage.Host.Device.Orientation = ScreenOrientation.LandscapeLeft;
        stage.Open();
        Assert.Equal(ScreenOrientation.Portrait, stage.Host.Device.Orientation);
        Assert.Equal(["Picture0", "Picture1", "Picture2", "Picture3"], stage.Snap.picturesList.Select(p => p.Name));
        // Slot k has to be the k-th child of the container, since the page index is used as the
        // slot index.
        Assert.Equal(stage.Snap.picturesList, stage.Snap.Container!.Transform.Children.Select(c => c.GameObject));
        var placeholder = stage.Snap.pictureTemplate!.GetComponent<Image>()!.Sprite;

        // The theme shows three photos: the fourth slot is built but says it is not used.
        Assert.All(Enumerable.Range(0, 3), k => Assert.Same(placeholder, stage.SlotSprite(k)));
        Assert.Same(stage.Snap.unusedSlotLook, stage.SlotSprite(3));
        Assert.NotSame(placeholder, stage.Snap.unusedSlotLook);
        Assert.All(stage.Snap.picturesList, p => Assert.True(p.GetComponent<Image>()!.PreserveAspect));
        Assert.Equal(4, stage.Snap.PageCount);
        // That no file was read is judged by the log: no entry from the gallery's category, and no
        // warning about a missing file.
        Assert.DoesNotContain(stage.Host.Log.Entries, e => e.Category.Contains("Gallery", StringComparison.Ordinal) || e.Level >= LogLevel.Warning);
    }

    [Fact]
    public void A_return_shows_the_photos_stored_for_slots_0_and_2_at_once()
    {
        // The s7 theme uses all four slots, so the two without a photo show the placeholder rather
        // than the look of an unused slot. The different picture sizes tell which photo went
        // where.
        using var stage = new PickerStage("s7");
        stage.StorePhoto(0, TestImages.Png(64, 48));
        stage.StorePhoto(2, TestImages.Png(30, 30));
        stage.Open();
        Assert.Equal((64, 48), (stage.SlotSprite(0)!.Texture.Width, stage.SlotSprite(0)!.Texture.Height));
        Assert.Equal((30, 30), (stage.SlotSprite(2)!.Texture.Width, stage.SlotSprite(2)!.Texture.Height));
        var placeholder = stage.Snap.pictureTemplate!.GetComponent<Image>()!.Sprite;
        Assert.Same(placeholder, stage.SlotSprite(1));
        Assert.Same(placeholder, stage.SlotSprite(3));
        Assert.Equal(new Vector2(0.5f, 0.5f), stage.SlotSprite(0)!.Pivot);
        Assert.Equal(100f, stage.SlotSprite(0)!.PixelsPerUnit);
    }

    [Fact]
    public void A_key_whose_file_was_deleted_leaves_that_slot_empty_and_the_screen_pages_normally()
    {
        using var stage = new PickerStage("s3");
        // Null bytes leave the key without a file, the state after a photo was deleted outside the
        // program. It costs a warning that names the path, and the next slot must still load.
        stage.StorePhoto(1, bytes: null);
        stage.StorePhoto(2, TestImages.Png(20, 20));
        stage.Open();
        Assert.Same(stage.Snap.pictureTemplate!.GetComponent<Image>()!.Sprite, stage.SlotSprite(1));
        Assert.Equal(20, stage.SlotSprite(2)!.Texture.Width);
        Assert.Contains(stage.Host.Log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains(stage.PhotoFile(1), StringComparison.Ordinal));
        stage.GoToPage(3);
        Assert.Equal(3, stage.Snap.CurrentPage);
    }

    /// <summary>
    /// The name is the theme id followed directly by the page index: s1 with page 0 ends in s10,
    /// and s10 with page 0 in s100. Names of different themes cannot meet, because the index is
    /// always a single digit: s1 with page 1 gives s11, but s11 with page 0 gives s110.
    /// </summary>
    [Theory]
    [InlineData("s1", 0, "imagepaths10", "/pictures10.png")]
    [InlineData("s10", 0, "imagepaths100", "/pictures100.png")]
    [InlineData("s1", 1, "imagepaths11", "/pictures11.png")]
    [InlineData("s11", 0, "imagepaths110", "/pictures110.png")]
    public void A_crop_is_stored_under_the_themes_key_and_file_for_the_current_page(string theme, int page, string key, string file)
    {
        using var stage = new PickerStage(theme);
        stage.Open();
        stage.GoToPage(page);
        var jpeg = stage.Picture("IMG_0001.jpg", PickerStage.CameraJpeg(400, 300));
        stage.PickAndCrop(jpeg);
        var path = stage.Paths.DataDirectory + file;
        Assert.Equal([(key, (object)path)], stage.Writes);
        Assert.True(File.Exists(path));
        // One file in the folder also means that no temporary file stayed behind.
        Assert.Single(Directory.GetFiles(stage.Paths.DataDirectory));
    }

    [Fact]
    public void The_stored_photo_is_the_selection_cut_from_the_upright_full_resolution_picture()
    {
        using var stage = new PickerStage("s3");
        stage.Open();
        stage.GoToPage(2);

        // Stored sideways with orientation 6, as a phone held upright writes it: 1200 x 900 stored, 900 x 1200 upright.
        var jpeg = stage.Picture("IMG_0006.jpg", PickerStage.CameraJpeg(1200, 900, orientation: 6));
        stage.Pick(jpeg);
        // The same picture, decoded through the gallery, serves as the reference. Its size shows
        // that the orientation has been applied, so the bounds below count in upright pixels.
        var upright = stage.Host.Gallery.LoadImageAtPath(jpeg)!;
        Assert.Equal((900, 1200), (upright.Width, upright.Height));
        var selection = stage.Cropper.Selection!;
        // Equal limits of 1 hold the selection to a square.
        Assert.Equal(1f, selection.MinAspect);
        Assert.Equal(1f, selection.MaxAspect);
        stage.Cropper.Confirm(new Vector2(100, 200));
        // The photo is written outside the call to Confirm, so decoding its file without this wait
        // could find it missing or old.
        stage.Snap.WaitForWrites();
        var (x, y, w, h) = selection.PixelBounds();
        Assert.Equal(w, h);

        using var stored = PickerStage.Decode(stage.PhotoFile(2));
        Assert.Equal((w, h), (stored.Width, stored.Height));
        // Four points lie 5 pixels inside the corners and one lies off the centre, so a shifted,
        // turned or mirrored cut shows up wherever the picture's colours differ. The match can be
        // exact because the reference is the decoded picture and the cut is stored as PNG, without
        // loss.
        foreach (var (px, py) in new[] { (5, 5), (w - 6, 5), (5, h - 6), (w - 6, h - 6), (w / 2 + 30, h / 2 - 30) })
        {
            var expected = upright.GetPixel(x + px, y + py);
            var actual = stored.GetPixel(px, py);
            Assert.Equal(Byte(expected.R), actual.Red);
            Assert.Equal(Byte(expected.G), actual.Green);
            Assert.Equal(Byte(expected.B), actual.Blue);
            Assert.Equal(255, actual.Alpha);
        }

        Assert.Equal(w, stage.SlotSprite(2)!.Texture.Width);
        Assert.True(stage.SlotSprite(2)!.Texture.Readable);
        Assert.Equal([(PrefKeys.ImagePath("s3", 2), (object)stage.PhotoFile(2))], stage.Writes);
    }

    [Fact]
    public void A_circle_crop_is_transparent_outside_the_oval_and_a_square_one_is_not()
    {
        using var stage = new PickerStage("s3");
        stage.Open();
        var jpeg = stage.Picture("IMG_0002.jpg", PickerStage.CameraJpeg(600, 400));
        stage.PickAndCrop(jpeg);
        using (var square = PickerStage.Decode(stage.PhotoFile(0)))
        {
            Assert.Equal(255, square.GetPixel(0, 0).Alpha);
        }

        // The same picture is cropped again into the same slot, so the shape is the only thing
        // that differs between the two files.
        stage.Tap("ShapeButton");
        Assert.True(stage.Snap.ovalshape);
        stage.PickAndCrop(jpeg);
        using var circle = PickerStage.Decode(stage.PhotoFile(0));
        int side = circle.Width;
        Assert.Equal(side, circle.Height);
        Assert.Equal(0, circle.GetPixel(0, 0).Alpha);
        Assert.Equal(0, circle.GetPixel(side - 1, side - 1).Alpha);
        Assert.Equal(255, circle.GetPixel(side / 2, side / 2).Alpha);
        Assert.Equal(255, circle.GetPixel(side / 2, 2).Alpha);
        // A point just outside the circle, where a corner cut too small would show: it lies 0.5 -
        // 1/7 = 0.357 of the side from the centre on both axes, about 0.505 along the diagonal,
        // and the radius is 0.5.
        Assert.Equal(0, circle.GetPixel(side / 7, side / 7).Alpha);
    }

    [Fact]
    public void Two_crops_for_a_slot_in_quick_succession_leave_the_second_in_its_file_and_go_waits_for_it()
    {
        using var stage = new PickerStage("s3");
        stage.Open();

        // A large crop, then at once a small one, before the first can have been written.
        stage.Pick(stage.Picture("big.png", TestImages.Png(1000, 1000)));
        stage.Cropper.Confirm();
        stage.Pick(stage.Picture("small.png", TestImages.Png(100, 100)));
        stage.Cropper.Confirm();
        // There is deliberately no wait for the writes here: leaving by go has to finish them, so
        // the file can be read straight afterwards.
        stage.Tap("GOButton");
        Assert.Equal(SceneNames.LoadingScreen, stage.Scene.Name);
        using var stored = PickerStage.Decode(stage.PhotoFile(0));
        // The untouched selection takes 90 pixels of a 100 pixel picture, so this width can only
        // come from the second crop. Writes to one slot must keep their order, or the slower large
        // one could end up on top.
        Assert.Equal(90, stored.Width);
    }

    [Fact]
    public void Picking_again_for_a_slot_replaces_both_its_picture_and_its_file()
    {
        using var stage = new PickerStage("s3");
        stage.Open();
        var first = stage.PickAndCrop(stage.Picture("a.jpg", PickerStage.CameraJpeg(300, 300)));
        var before = File.ReadAllBytes(stage.PhotoFile(0));
        var second = stage.PickAndCrop(stage.Picture("b.png", TestImages.Png(500, 200)));
        // The slot shows the very texture the cropper delivered, not one read back from the file.
        Assert.Same(second, stage.SlotSprite(0)!.Texture);
        Assert.NotSame(first, second);
        Assert.NotEqual(before, File.ReadAllBytes(stage.PhotoFile(0)));
        using var stored = PickerStage.Decode(stage.PhotoFile(0));
        Assert.Equal(second.Width, stored.Width);
        // The photo is first written beside its place under this name, which must be gone once the
        // write is done.
        Assert.False(File.Exists(stage.PhotoFile(0) + ".tmp"));
    }

    [Fact]
    public void Cancelling_the_gallery_or_the_cropper_leaves_everything_as_it_was()
    {
        using var stage = new PickerStage("s3");
        stage.Open();
        var placeholder = stage.SlotSprite(0);
        stage.Tap("PickButton");
        Assert.Equal((ScrollSnapRect.PickTitle, ScrollSnapRect.PickMimeType), stage.Gallery.OpenPick);
        stage.Gallery.CancelPick();
        stage.Host.RunFrames(2);
        Assert.False(stage.Cropper.IsCropWindowActive);
        // A cancelled pick must end before the cropper, so that it is not even opened. The second
        // half of the test cancels one step later.
        Assert.Equal(0, stage.Cropper.OpenCount);

        stage.Pick(stage.Picture("c.jpg", PickerStage.CameraJpeg(200, 200)));
        stage.Cropper.Cancel();
        stage.Host.RunFrames(2);
        Assert.Same(placeholder, stage.SlotSprite(0));
        Assert.Empty(stage.Writes);
        Assert.Empty(Directory.GetFiles(stage.Paths.DataDirectory));
    }

    [Fact]
    public void Without_gallery_access_nothing_opens()
    {
        using var stage = new PickerStage("s3");
        stage.Gallery.AccessGranted = false;
        stage.Open();
        stage.Tap("PickButton");
        Assert.False(stage.Gallery.IsPickerOpen);
        // The gallery must not be asked at all, which is more than its picker being closed at the
        // end.
        Assert.Equal(0, stage.Gallery.PickCount);
    }

    /// <summary>
    /// Just outside the range on either side, the wrong letter case, empty and null: the id has to
    /// match exactly. Without a slot there is no page, yet picking and cropping still run to the
    /// end and their result is dropped.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("s0")]
    [InlineData("s21")]
    [InlineData("S1")]
    [InlineData(null)]
    public void A_theme_id_outside_s1_to_s20_builds_no_slot_and_a_finished_crop_stores_nothing(string? theme)
    {
        using var stage = new PickerStage(theme);
        stage.Open();
        Assert.Empty(stage.Snap.picturesList);
        Assert.Equal(0, stage.Snap.PageCount);
        stage.PickAndCrop(stage.Picture("d.jpg", PickerStage.CameraJpeg(200, 200)));
        Assert.Empty(stage.Writes);
        Assert.Empty(Directory.GetFiles(stage.Paths.DataDirectory));
    }

    [Fact]
    public void A_crop_asked_for_while_the_cropper_is_open_is_ignored_and_the_open_crop_goes_on()
    {
        using var stage = new PickerStage("s3");
        stage.Open();
        stage.Pick(stage.Picture("first.png", TestImages.Png(300, 300)));
        var opened = stage.Cropper.Image;
        stage.Pick(stage.Picture("second.png", TestImages.Png(100, 100)));
        Assert.Equal(1, stage.Cropper.OpenCount);
        // The second request is dropped before it reaches the cropper: it counts neither as opened
        // nor as refused.
        Assert.Equal(0, stage.Cropper.RefusedCount);
        Assert.Same(opened, stage.Cropper.Image);
        stage.Cropper.Confirm();
        // The second picture is only 100 pixels wide, so a wider result must have been cut from
        // the first.
        Assert.True(stage.SlotSprite(0)!.Texture.Width > 100);
    }

    [Fact]
    public void The_slot_is_the_page_current_when_the_crop_ends_not_when_the_pick_began()
    {
        using var stage = new PickerStage("s7");
        stage.Open();
        stage.Pick(stage.Picture("e.png", TestImages.Png(200, 200)));
        // The page changes while the cropper is open. Both the key and the file must follow page
        // 3, where the crop ends, and not page 0, where the pick began.
        stage.Snap.LerpToPage(3);
        Assert.True(stage.Host.RunUntil(() => !stage.Snap.IsSnapping));
        stage.Cropper.Confirm();
        Assert.Equal([(PrefKeys.ImagePath("s7", 3), (object)stage.PhotoFile(3))], stage.Writes);
    }

    [Fact]
    public void A_crop_that_ends_on_a_slot_the_theme_does_not_show_stores_nothing()
    {
        using var stage = new PickerStage("s3");
        stage.Open();
        stage.Pick(stage.Picture("e.png", TestImages.Png(200, 200)));
        stage.Snap.LerpToPage(3);
        Assert.True(stage.Host.RunUntil(() => !stage.Snap.IsSnapping));
        stage.Cropper.Confirm();
        // Waiting first makes the checks for absence count, as a write still under way would
        // otherwise go unseen.
        stage.Snap.WaitForWrites();
        Assert.Empty(stage.Writes);
        Assert.False(File.Exists(stage.PhotoFile(3)));
        Assert.Same(stage.Snap.unusedSlotLook, stage.SlotSprite(3));
    }

    [Fact]
    public void Clearing_a_slot_removes_its_file_and_key_and_brings_the_placeholder_back_and_a_return_shows_it_empty()
    {
        using var stage = new PickerStage("s3");
        stage.StorePhoto(0, TestImages.Png(40, 40));
        stage.StorePhoto(1, TestImages.Png(50, 50));
        stage.Open();
        Assert.NotNull(stage.Scene.Find("ClearButton"));
        stage.Tap("ClearButton");
        var placeholder = stage.Snap.pictureTemplate!.GetComponent<Image>()!.Sprite;
        Assert.Same(placeholder, stage.SlotSprite(0));
        Assert.False(File.Exists(stage.PhotoFile(0)));
        // Key and file have to go together. A key left without its file would bring a warning on
        // the next visit, which the last check of this test rules out for both visits.
        Assert.False(stage.Prefs.HasKey(PrefKeys.ImagePath("s3", 0)));
        Assert.Null(stage.Scene.Find("ClearButton"));

        // The other slot keeps its photo, and a later visit sees slot 0 empty without a warning.
        Assert.True(File.Exists(stage.PhotoFile(1)));
        stage.Open();
        Assert.Same(placeholder, stage.SlotSprite(0));
        Assert.Equal(50, stage.SlotSprite(1)!.Texture.Width);
        Assert.DoesNotContain(stage.Host.Log.Entries, e => e.Level >= LogLevel.Warning);
    }

    /// <summary>
    /// Four ways to fail: no bytes at all, text under a picture's name, a JPEG that breaks off, and
    /// a PNG that claims 30000 x 30000, which is 900 million pixels, and must be turned down rather
    /// than unpacked.
    /// </summary>
    public static TheoryData<string, byte[]> BadFiles => new()
    {
        { "empty.jpg", [] },
        { "notes.jpg", "this is a text file, not a picture"u8.ToArray() },
        { "truncated.jpg", Truncated(PickerStage.CameraJpeg(640, 480)) },
        { "huge.png", TestImages.PngClaiming(30000, 30000) },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_picked_file_that_does_not_decode_is_logged_by_name_and_nothing_is_stored(string name, byte[] bytes)
    {
        using var stage = new PickerStage("s3");
        stage.Open();
        var path = stage.Picture(name, bytes);
        stage.Pick(path);
        Assert.False(stage.Cropper.IsCropWindowActive);
        // Unlike a pick made while the cropper is open, this one does reach the cropper and is
        // refused there.
        Assert.Equal(1, stage.Cropper.RefusedCount);
        Assert.Contains(stage.Host.Log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains(path, StringComparison.Ordinal));
        Assert.Empty(stage.Writes);
        Assert.Empty(Directory.GetFiles(stage.Paths.DataDirectory));
    }

    [Fact]
    public void A_file_that_disappears_between_listing_and_picking_is_logged_and_nothing_breaks()
    {
        using var stage = new PickerStage("s3");
        stage.Open();
        var path = stage.Picture("gone.jpg", PickerStage.CameraJpeg(100, 100));
        stage.Tap("PickButton");
        // Deleted after the gallery has opened and before the choice, so the path handed over no
        // longer leads to a file. That is an expected case: it gives a warning, never an error.
        File.Delete(path);
        stage.Gallery.Choose(path);
        stage.Host.RunFrames(2);
        Assert.False(stage.Cropper.IsCropWindowActive);
        Assert.Contains(stage.Host.Log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains(path, StringComparison.Ordinal));
        Assert.DoesNotContain(stage.Host.Log.Entries, e => e.Level >= LogLevel.Error);
        Assert.Empty(stage.Writes);
    }

    [Fact]
    public void A_data_folder_that_cannot_be_written_logs_the_failed_write_after_the_key_as_the_order_is()
    {
        var blocker = Path.GetTempFileName();
        try
        {
            // A folder below a file can never be created, for root too.
            using var stage = new PickerStage("s3", dataDirectory: Path.Combine(blocker, "data"));
            stage.Open();
            var cropped = stage.PickAndCrop(stage.Picture("f.png", TestImages.Png(120, 120)));
            var path = stage.PhotoFile(0);
            // The key is written although the file cannot be, because it is set without waiting
            // for the outcome of the write. The slot also keeps showing the crop from memory, and
            // only the log tells of the failure.
            Assert.Equal([(PrefKeys.ImagePath("s3", 0), (object)path)], stage.Writes);
            Assert.Same(cropped, stage.SlotSprite(0)!.Texture);
            Assert.Contains(stage.Host.Log.Entries, e => e.Level == LogLevel.Error && e.Message.Contains(path, StringComparison.Ordinal));

            // Next time the key has no loadable file: the slot is empty again.
            stage.Host.Open(SceneNames.PickImages);
            stage.Host.RunFrames(1);
            Assert.Same(stage.Snap.pictureTemplate!.GetComponent<Image>()!.Sprite, stage.SlotSprite(0));
        }
        finally
        {
            // The stage is declared inside the try block, so it has been disposed by the time the
            // blocking file is removed.
            File.Delete(blocker);
        }
    }

    [Fact]
    public void A_write_that_fails_midway_leaves_the_old_photo_whole()
    {
        using var stage = new PickerStage("s3");
        stage.StorePhoto(0, TestImages.Png(40, 40));
        var old = File.ReadAllBytes(stage.PhotoFile(0));
        stage.Open();

        // The temp file cannot be made (a folder has its name), as a full disk would stop it half-way.
        Directory.CreateDirectory(stage.PhotoFile(0) + ".tmp");
        stage.PickAndCrop(stage.Picture("g.png", TestImages.Png(90, 90)));
        // The old bytes survive because the new photo goes to the temporary name first and
        // replaces the slot's file only once it is complete.
        Assert.Equal(old, File.ReadAllBytes(stage.PhotoFile(0)));
        Assert.Contains(stage.Host.Log.Entries, e => e.Level == LogLevel.Error);
    }

    /// <summary>
    /// Keeps the first six tenths, 600 bytes of 1000, so the file still begins as a proper JPEG and
    /// fails only further in.
    /// </summary>
    private static byte[] Truncated(byte[] jpeg) => jpeg[..(jpeg.Length * 6 / 10)];

    /// <summary>
    /// Turns a colour channel from the 0 to 1 scale into a byte, rounded to the nearest step, so
    /// that it can be compared with the decoded file: 0.2 gives 51. Values beyond the scale are
    /// held at 0 or 255 instead of wrapping round in the cast.
    /// </summary>
    private static byte Byte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
