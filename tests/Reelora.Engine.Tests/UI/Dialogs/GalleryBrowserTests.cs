/*
 * Drives the desktop gallery picker from tap to answer, with real files on disk and real clicks on
 * a headless window. A test first writes its files into a temporary folder, then calls OpenPicker,
 * which builds the host and the bridge and taps a button that asks for a picture. From there the
 * test reads the open browser's entries, cells and message, or taps its cells and buttons. What
 * the picker hands back collects in one shared list of answers, where null stands for a pick that
 * was given up.
 */
using System.Numerics;
using Microsoft.Extensions.Logging;
using Reelora.Engine.Core;
using Reelora.Engine.Hosting;
using Reelora.Engine.Platform.Desktop;
using Reelora.Engine.Tests.Platform;
using Reelora.Engine.UI;
using Reelora.Engine.UI.Dialogs;

namespace Reelora.Engine.Tests.UI.Dialogs;

/// <summary>The desktop gallery picker over a folder of its own, on a headless 1080 x 1920 window, opened by a tap as the app opens it.</summary>
public sealed class GalleryBrowserTests : IDisposable
{
    private readonly TempFolder _folder = new();
    private readonly List<string?> _answers = new();
    /// <summary>
    /// Null until OpenPicker runs, because the host's settings hold the gallery folders and those
    /// differ from test to test.
    /// </summary>
    private HeadlessHost? _host;
    private DesktopGalleryBridge? _bridge;

    /// <summary>
    /// The host is let go before the folder, so the pictures are deleted only after the window
    /// showing them is gone. It is null when a test fails before OpenPicker.
    /// </summary>
    public void Dispose()
    {
        _host?.Dispose();
        _folder.Dispose();
    }

    private HeadlessHost Host => _host!;

    /// <summary>
    /// Can be read only while the picker is open. Once a pick or a cancel has closed it, tests ask
    /// the bridge's IsPickerOpen instead.
    /// </summary>
    private GalleryBrowser Browser => _bridge!.Browser ?? throw new InvalidOperationException("The picker is not open.");

    private string Root => _folder.Path;

    /// <summary>
    /// Writes a file under the root, making the folders in its relative path, and returns the full
    /// path to compare with an answer. Without a time the file keeps the moment of writing. The
    /// method's name hides System.IO.File inside this class, so calls to that type are spelled out
    /// in full.
    /// </summary>
    private string File(string relative, byte[] bytes, DateTime? modified = null)
    {
        var path = Path.Combine(Root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        System.IO.File.WriteAllBytes(path, bytes);
        if (modified is { } when)
        {
            System.IO.File.SetLastWriteTimeUtc(path, when);
        }

        return path;
    }

    /// <summary>Opens a screen with one button that asks the bridge for a pick, taps it and waits for the thumbnails on screen.</summary>
    private void OpenPicker(string? folders = null, string mimeType = "image/*")
    {
        // The folders setting must be in place when the host is built. It takes one path or
        // several joined by the platform's path separator; null means the test's own root.
        _host = new HeadlessHost(settings: new Dictionary<string, string?> { [GalleryFolders.SettingName] = folders ?? Root });
        _bridge = new DesktopGalleryBridge(_host.CreateLogger("Gallery"), game: _host.Game);
        Host.Game.RegisterScene("Screen", scene =>
        {
            var canvas = UIFactory.CreateCanvas(scene);
            var pick = UIFactory.CreateButton("Pick", canvas.Transform, Color.White);
            // The button fills the canvas, so the click at (540, 960), the middle of the 1080 x
            // 1920 window, is sure to land on it.
            pick.GetRectTransform().Stretch();
            pick.OnClick.AddListener(() => _bridge.PickImage(_answers.Add, "Choose a picture", mimeType));
        });
        Host.Open("Screen");
        Host.RunFrames(1);
        Host.Click(new Vector2(540, 960));
        Assert.True(_bridge.IsPickerOpen);
        Host.RunFrames(2);
    }

    /// <summary>
    /// Waits until each of the first entries is settled: a folder at once, a picture when its cell
    /// has a thumbnail texture or says it cannot be shown. An entry without a cell counts as not
    /// ready, since null compared with true is false. A list shorter than the count is checked only
    /// as far as it goes.
    /// </summary>
    private void WaitForThumbnails(int count) =>
        Assert.True(Host.RunUntil(() => Browser.Items.Take(count).Select((item, i) => item.IsFolder || Browser.CellFor(i)?.GameObject.GetComponentsInChildren<Image>().Any(im => im.Name == "Thumbnail" && im.Texture is not null) == true || CellSaysCannotShow(i)).All(ok => ok), 600), "The thumbnails did not arrive.");

    private bool CellSaysCannotShow(int i) =>
        Browser.CellFor(i)?.GameObject.GetComponentsInChildren<Text>().Any(t => t.Value.StartsWith("Cannot show", StringComparison.Ordinal)) == true;

    /// <summary>
    /// Clicks the middle of the button on screen rather than invoking OnClick, so the button must
    /// really be visible and within reach of a click.
    /// </summary>
    private void Tap(Button button) => Host.Click(RectTransformUtility.ScreenCenter(button.GetRectTransform())!.Value);

    [Fact]
    public void Sub_folders_come_first_by_name_then_pictures_newest_first_of_the_types_asked_for()
    {
        // Times are set explicitly, since files written one after another could share a timestamp:
        // a minute, two hours and three days old gives new, middle, old. The capital JPG shows
        // that the extension's case does not matter.
        var now = DateTime.UtcNow;
        File("old.jpg", TestImages.Jpeg(64, 48), now.AddDays(-3));
        File("new.png", TestImages.Png(64, 48), now.AddMinutes(-1));
        File("middle.JPG", TestImages.Jpeg(64, 48), now.AddHours(-2));
        File("readme.txt", "not a picture"u8.ToArray());
        File(".hidden.jpg", TestImages.Jpeg(8, 8));
        // Zoo is made before Beach, so order of creation cannot pass for order by name.
        File("Zoo/a.jpg", TestImages.Jpeg(8, 8));
        File("Beach/b.jpg", TestImages.Jpeg(8, 8));
        OpenPicker();
        Assert.Equal(["Beach", "Zoo", "new.png", "middle.JPG", "old.jpg"], Browser.Items.Select(i => Path.GetFileName(i.Path)));
        Assert.Equal([true, true, false, false, false], Browser.Items.Select(i => i.IsFolder));
        Assert.Equal("", Browser.Message);

        Host.Input.PressKey(Input.KeyCode.Escape);
        Host.RunFrame();
        // The narrower type drops both JPEG files, yet Beach and Zoo stay although they hold
        // nothing but JPEGs: the type filters pictures, not folders.
        OpenPicker(mimeType: "image/png");
        Assert.Equal(["Beach", "Zoo", "new.png"], Browser.Items.Select(i => Path.GetFileName(i.Path)));
    }

    [Fact]
    public void Thumbnails_arrive_from_the_background_upright_square_and_a_bad_file_says_it_cannot_be_shown()
    {
        // Five minutes older than the broken file, so newest first puts broken.jpg in cell 0 and
        // this one in cell 1; the checks below rely on those positions.
        File("turned.jpg", TestImages.Jpeg(300, 200, orientation: 6), DateTime.UtcNow.AddMinutes(-5));
        File("broken.jpg", "text"u8.ToArray(), DateTime.UtcNow);
        OpenPicker();
        WaitForThumbnails(2);
        Assert.True(CellSaysCannotShow(0));
        var thumb = Browser.CellFor(1)!.GameObject.GetComponentsInChildren<Image>().Single(i => i.Name == "Thumbnail").Texture!;
        Assert.Equal(thumb.Width, thumb.Height);

        // Orientation 6 turns the stored picture a quarter clockwise: its red top-left quadrant ends at the top right.
        var topRight = thumb.GetPixel(thumb.Width - 5, 4);
        // The limits are loose because JPEG compression and scaling shift the colours a little, so
        // pure red cannot be expected.
        Assert.True(topRight.R > 0.8f && topRight.G < 0.2f && topRight.B < 0.2f, topRight.ToString());
    }

    [Fact]
    public void A_click_on_a_picture_chooses_it_and_closes_the_picker()
    {
        var path = File("a.jpg", TestImages.Jpeg(64, 64));
        OpenPicker();
        Tap(Browser.CellFor(0)!);
        // Comparing the whole list also proves that the callback ran exactly once.
        Assert.Equal([path], _answers);
        Assert.False(_bridge!.IsPickerOpen);
        Assert.Null(Host.Scene.Find("GalleryPicker"));
    }

    [Fact]
    public void A_folder_opens_on_a_click_and_up_goes_back()
    {
        var inner = File("Holiday/in.jpg", TestImages.Jpeg(64, 64));
        File("out.jpg", TestImages.Jpeg(64, 64));
        OpenPicker();
        // Cell 0 is the Holiday folder, because folders come before pictures whatever their times.
        Tap(Browser.CellFor(0)!);
        Assert.Equal(Path.Combine(Root, "Holiday"), Browser.CurrentFolder);
        Assert.Equal([inner], Browser.Items.Select(i => i.Path));
        var up = Host.Scene.Find("UpButton")!.GetComponent<Button>()!;
        Tap(up);
        Assert.Equal(Root, Browser.CurrentFolder);
        // The button is there only below a gallery folder; at the root there is nowhere further up
        // to go.
        Assert.Null(Host.Scene.Find("UpButton"));
        Assert.Empty(_answers);
    }

    [Fact]
    public void The_header_names_the_folder_from_its_gallery_folder_and_each_picture_tile_names_its_file()
    {
        File("Holiday/2026/IMG_20261224_0001_with_a_long_name.jpg", TestImages.Jpeg(64, 64));
        File("Holiday/2026/b.jpg", TestImages.Jpeg(64, 64));
        OpenPicker();
        // Looks the label up anew on each call, so it reads the header as it stands after each
        // tap.
        string Header() => Host.Scene.Find("Folder")!.GetComponent<Text>()!.Value;
        string root = Path.GetFileName(Root);
        Assert.Equal(root, Header());
        Tap(Browser.CellFor(0)!);
        // The same expression finds another cell this time: the first tap opened Holiday, whose
        // only entry is 2026.
        Tap(Browser.CellFor(0)!);
        Assert.Equal(root + " \u203A Holiday \u203A 2026", Header());
        Host.RunFrame();
        // Compared as a set, since the two files are written back to back and their order by time
        // is not certain. The long name is cut in the middle to 20 characters, 11 from the front,
        // the ellipsis and 8 from the end, which keeps the extension in sight.
        var names = Enumerable.Range(0, 2).Select(i => Browser.CellFor(i)!.Transform.Find("FileName")!.GameObject.GetComponent<Text>()!.Value).ToHashSet();
        Assert.Equal(new HashSet<string> { "b.jpg", "IMG_2026122\u2026name.jpg" }, names);
        // A path under none of the gallery folders comes back unchanged.
        Assert.Equal("a folder elsewhere", Browser.FolderName("a folder elsewhere"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Escape_or_cancel_gives_no_path(bool byKey)
    {
        File("a.jpg", TestImages.Jpeg(64, 64));
        OpenPicker();
        if (byKey)
        {
            Host.PressBack();
        }
        else
        {
            Tap(Browser.CancelButton!);
        }

        // One null, not an empty list: the caller must hear that the pick was given up, and hear
        // it once.
        Assert.Equal([(string?)null], _answers);
        Assert.False(_bridge!.IsPickerOpen);
    }

    [Fact]
    public void A_file_dropped_on_the_window_is_taken_as_the_pick()
    {
        OpenPicker();
        // Lies outside the gallery folder, which shows that a drop is not limited to what the
        // picker lists. The GUID keeps test runs that share the temp folder apart.
        var elsewhere = Path.Combine(Path.GetTempPath(), "reelora-drop-" + Guid.NewGuid().ToString("N") + ".png");
        System.IO.File.WriteAllBytes(elsewhere, TestImages.Png(10, 10));
        try
        {
            Host.Input.DropFile(elsewhere);
            Host.RunFrame();
            Assert.Equal([elsewhere], _answers);
        }
        finally
        {
            // Dispose removes only the test's own folder, so this file has to be deleted here,
            // even when an assertion fails.
            System.IO.File.Delete(elsewhere);
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_missing_or_empty_folder_says_which_folder_was_looked_in_and_how_to_change_it(bool exists)
    {
        var folder = Path.Combine(Root, "Pictures");
        if (exists)
        {
            Directory.CreateDirectory(folder);
        }

        OpenPicker(folder);
        Assert.Empty(Browser.Items);
        Assert.Contains(folder, Browser.Message, StringComparison.Ordinal);
        Assert.Contains(GalleryFolders.SettingName, Browser.Message, StringComparison.Ordinal);
        // Both cases leave the list empty, so only the wording tells a wrong path from a folder
        // without pictures.
        Assert.Contains(exists ? "no pictures" : "does not exist", Browser.Message, StringComparison.Ordinal);
        Assert.Contains(Host.Log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains(folder, StringComparison.Ordinal));
    }

    [Fact]
    public void Several_gallery_folders_are_offered_as_folders_first()
    {
        var a = Path.Combine(Root, "A");
        var b = Path.Combine(Root, "B");
        File("A/1.jpg", TestImages.Jpeg(8, 8));
        File("B/2.jpg", TestImages.Jpeg(8, 8));
        OpenPicker(a + Path.PathSeparator + b);
        // With several gallery folders the top level is a list of them and no folder on disk,
        // which a null CurrentFolder stands for. Going up from one of them leads back to it.
        Assert.Null(Browser.CurrentFolder);
        Assert.Equal([a, b], Browser.Items.Select(i => i.Path));
        Tap(Browser.CellFor(1)!);
        Assert.Equal(b, Browser.CurrentFolder);
        Tap(Host.Scene.Find("UpButton")!.GetComponent<Button>()!);
        Assert.Null(Browser.CurrentFolder);
    }

    [Fact]
    public void Two_thousand_pictures_make_only_the_cells_on_screen_and_decode_only_what_comes_to_rest_there()
    {
        var png = TestImages.Png(32, 24);
        var start = DateTime.UtcNow;
        for (int i = 0; i < 2000; i++)
        {
            // Each file is a second older than the one before, so newest first matches the
            // numbering and entry i is IMG_i.
            File($"IMG_{i:D4}.png", png, start.AddSeconds(-i));
        }

        OpenPicker();
        Assert.Equal(2000, Browser.Items.Count);
        Assert.Equal("IMG_0000.png", Path.GetFileName(Browser.Items[0].Path));
        // Inactive cells are counted too, so cells made for all the entries and merely hidden
        // would fail the range.
        int cells = Host.Scene.FindObjectsOfType<Button>(includeInactive: true).Count(b => b.Name == "Cell");
        Assert.InRange(cells, 12, 80);
        WaitForThumbnails(8);

        // A long scroll by wheel, frame after frame, then a rest far down the list.
        for (int i = 0; i < 60; i++)
        {
            Host.Input.Scroll(new Vector2(540, 1200), -6);
            Host.RunFrame();
        }

        Host.RunFrames(30);
        // The lowest index that has a cell tells how far the list has scrolled. First throws if no
        // entry has one.
        var first = Enumerable.Range(0, 2000).First(i => Browser.CellFor(i) is not null);
        Assert.True(first > 100, $"The list did not scroll far ({first}).");
        Assert.True(Host.RunUntil(() => Browser.Thumbnails.CachedCount > 0 && Browser.CellFor(first + 4)?.GameObject.GetComponentsInChildren<Image>().Any(im => im.Name == "Thumbnail" && im.Texture is not null) == true, 600));
        // The scroll passes many more pictures than it stops at. Staying below 600 shows that
        // those flying by are not all decoded.
        Assert.True(Browser.Thumbnails.DecodedCount < 600, $"{Browser.Thumbnails.DecodedCount} pictures were decoded for a scroll past 2,000.");
        Assert.InRange(Host.Scene.FindObjectsOfType<Button>(includeInactive: true).Count(b => b.Name == "Cell"), 12, 80);
        AssertEveryRowInViewShown();

        var drag = Host.Scene.FindObjectsOfType<ScrollRect>().Single();
        float before = drag.Content!.AnchoredPosition.Y;
        Host.Drag(new Vector2(540, 1500), new Vector2(540, 900));
        // The finger moves up 600 pixels and the content has to follow by more than 300, so the
        // check does not hang on the exact distance.
        Assert.True(drag.Content.AnchoredPosition.Y > before + 300);
        Host.RunFrames(30);
        AssertEveryRowInViewShown();
    }

    /// <summary>No row of the grid that shows on screen, even partly, is left without its cells while there are pictures for it.</summary>
    private void AssertEveryRowInViewShown()
    {
        var grid = Browser.Grid;
        var view = grid.ViewRect.Size;
        // Repeats the grid's layout and has to change with it, or the wrong rows are checked. A
        // view 1080 wide gives (int)4.32 = 4 columns and cells of 270; one 700 wide would give 2
        // and is raised to 3.
        int columns = Math.Max(3, (int)(view.X / 250f));
        float cell = view.X / columns, scrolled = Math.Max(0f, grid.Content!.AnchoredPosition.Y);
        // The 1 taken off keeps out a row that starts just where the view ends: scrolled 540 in a
        // view 1620 high with cells of 270, the last row is 2159 / 270 = 7, not 8.
        int firstRow = (int)(scrolled / cell), lastRow = (int)((scrolled + view.Y - 1) / cell);
        // The last row may be only partly filled, so the loop also stops at the number of entries.
        for (int i = firstRow * columns; i < Math.Min(Browser.Items.Count, (lastRow + 1) * columns); i++)
        {
            Assert.True(Browser.CellFor(i) is not null, $"Entry {i} (row {i / columns}, rows {firstRow} to {lastRow} on screen) has no cell.");
        }
    }
}
