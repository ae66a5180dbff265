/*
 * Drives the desktop image cropper from opening to answer and checks the picture's layout, the
 * selection's moves and sizes, the crop itself and the ways of closing. The constructor opens a
 * scene with one button across the whole window, so input that leaks through the overlay shows up
 * as a click on it. Show opens the cropper and runs a frame, after which Overlay and Screen give
 * access to the selection and to its place in the window. Answers from the cropper's callback
 * gather in a shared list. The test framework makes a new instance for each test, so hosts and
 * lists are not shared between tests.
 */
using System.Numerics;
using Microsoft.Extensions.Logging;
using Reelora.Engine.Core;
using Reelora.Engine.Hosting;
using Reelora.Engine.Input;
using Reelora.Engine.Platform;
using Reelora.Engine.Platform.Desktop;
using Reelora.Engine.Rendering;
using Reelora.Engine.UI;
using Reelora.Engine.UI.Dialogs;

namespace Reelora.Engine.Tests.UI.Dialogs;

/// <summary>The desktop cropper's overlay driven by pointer and keys on a headless 1080 x 1920 window (one canvas unit a pixel).</summary>
public sealed class CropOverlayTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly DesktopImageCropper _cropper;
    private readonly List<(bool Result, Texture2D? Cropped)> _results = new();
    private int _underneathClicks;

    public CropOverlayTests()
    {
        // The cropper works inside the host's own game, so the overlay opens in the scene shown at
        // that moment and its messages land in the host's log.
        _cropper = new DesktopImageCropper(_host.CreateLogger("Cropper"), _host.Game);
        _host.Game.RegisterScene("Screen", scene =>
        {
            var canvas = UIFactory.CreateCanvas(scene);
            var button = UIFactory.CreateButton("Underneath", canvas.Transform, Color.White);
            button.GetRectTransform().Stretch();
            button.OnClick.AddListener(() => _underneathClicks++);
        });
        _host.Open("Screen");
        _host.RunFrames(1);
    }

    /// <summary>
    /// Throws once the cropper has closed, so anything needed from the selection has to be read
    /// before the crop is confirmed.
    /// </summary>
    private CropOverlay Overlay => _cropper.Overlay ?? throw new InvalidOperationException("The overlay is not open.");

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Red rises with x and green with y, so a pixel's colour tells where in the picture it came
    /// from and a misplaced crop can be noticed.
    /// </summary>
    private Texture2D Picture(int w, int h)
    {
        var t = new Texture2D(w, h);
        for (int y = 0; y < h; y++)
        {
            for (int x = 0; x < w; x++)
            {
                t.SetPixel(x, y, new Color(x / (float)w, y / (float)h, 0.5f));
            }
        }

        return t;
    }

    /// <summary>
    /// Both ratio limits are 1, which keeps the selection square. The frame after opening lets the
    /// overlay be laid out before a test asks for positions.
    /// </summary>
    private void Show(Texture2D picture, bool oval = false, CropPlacement placement = CropPlacement.Smart)
    {
        var settings = new ImageCropperSettings { SelectionMinAspectRatio = 1, SelectionMaxAspectRatio = 1, OvalSelection = oval, InitialPlacement = placement };
        Assert.True(_cropper.Show(picture, (r, _, c) => _results.Add((r, c)), settings));
        _host.RunFrame();
    }

    /// <summary>
    /// Takes a point in picture pixels and gives the window point where it is shown, which is what
    /// the pointer input expects.
    /// </summary>
    private Vector2 Screen(Vector2 picturePoint) => Overlay.ToScreen(picturePoint) ?? throw new InvalidOperationException("Not on a canvas.");

    [Fact]
    public void The_picture_is_fitted_whole_and_unstretched_between_the_heading_and_the_buttons()
    {
        Show(Picture(1600, 1200));
        var rect = RectTransformUtility.ScreenRect(Overlay.Picture)!.Value;
        Assert.Equal(1600f / 1200f, rect.Width / rect.Height, 3);
        // The picture has to leave 150 pixels free at the top and 200 at the bottom. At the full
        // width of 1080 it would be 810 high, so the width is what limits it.
        Assert.True(rect.X >= 0 && rect.XMax <= 1080 && rect.Y >= 150 && rect.YMax <= 1920 - 200, rect.ToString());
        Assert.True(rect.Width > 1000, "The picture should use the width it has.");
    }

    [Fact]
    public void A_drag_inside_the_selection_moves_it_by_the_pointers_way_in_picture_pixels()
    {
        Show(Picture(1600, 1200));
        var before = Overlay.Selection.Rect;
        var from = Screen(before.Center);
        var to = from + new Vector2(-60, -30);
        _host.Drag(from, to);
        // The pointer moves in window pixels and the selection in picture pixels, so the way is
        // divided by the display scale. Were the picture shown 1000 wide, the scale would be 0.625
        // and 60 window pixels would be 96 picture pixels.
        var unitsPerPixel = RectTransformUtility.ScreenRect(Overlay.Picture)!.Value.Width / 1600f;
        var after = Overlay.Selection.Rect;
        Assert.Equal(before.X - 60 / unitsPerPixel, after.X, 1);
        Assert.Equal(before.Y - 30 / unitsPerPixel, after.Y, 1);
        Assert.Equal(before.Width, after.Width, 3);
        Assert.Equal(0, _underneathClicks);
    }

    [Fact]
    public void A_corner_handle_drag_resizes_the_square_about_the_opposite_corner()
    {
        Show(Picture(1600, 1200));
        var before = Overlay.Selection.Rect;
        var corner = Screen(new Vector2(before.XMax, before.YMax));
        // The press starts 10 pixels inside the corner and goes 100 left but just 20 up. The
        // uneven drag shows that the square is kept, while the opposite corner at X, Y stays put.
        _host.Drag(corner + new Vector2(-10, -10), corner + new Vector2(-110, -30));
        var after = Overlay.Selection.Rect;
        Assert.Equal(before.X, after.X, 2);
        Assert.Equal(before.Y, after.Y, 2);
        Assert.Equal(after.Width, after.Height, 3);
        Assert.True(after.Width < before.Width - 50, $"{after} did not shrink from {before}.");
    }

    [Fact]
    public void The_wheel_grows_and_shrinks_the_selection()
    {
        Show(Picture(1600, 1200));
        var before = Overlay.Selection.Rect.Width;
        _host.Input.Scroll(Screen(Overlay.Selection.Rect.Center), -3);
        _host.RunFrame();
        float smaller = Overlay.Selection.Rect.Width;
        Assert.True(smaller < before);
        _host.Input.Scroll(Screen(Overlay.Selection.Rect.Center), 2);
        _host.RunFrame();
        Assert.True(Overlay.Selection.Rect.Width > smaller);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Use_photo_or_enter_confirms_a_crop_of_the_selections_pixel_size(bool byKey)
    {
        var picture = Picture(1600, 1200);
        Show(picture, oval: true);
        // The bounds are read before confirming, because the overlay is gone afterwards.
        var (x, y, w, h) = Overlay.Selection.PixelBounds();
        if (byKey)
        {
            _host.Input.PressKey(KeyCode.Enter);
            _host.RunFrame();
        }
        else
        {
            _host.Click(RectTransformUtility.ScreenCenter(Overlay.ConfirmButton.GetRectTransform())!.Value);
        }

        var (result, cropped) = Assert.Single(_results);
        Assert.True(result);
        Assert.Equal((w, h), (cropped!.Width, cropped.Height));
        // The middle pixel is compared because it lies well inside the oval; the corner lies
        // outside it and must be fully transparent.
        Assert.Equal(picture.GetPixel(x + w / 2, y + h / 2), cropped.GetPixel(w / 2, h / 2));
        Assert.Equal(0f, cropped.GetPixel(0, 0).A);
        Assert.False(_cropper.IsCropWindowActive);
        Assert.Null(_host.Scene.Find("ImageCropper"));
        Assert.Equal(0, _underneathClicks);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Cancel_or_escape_closes_with_no_crop(bool byKey)
    {
        Show(Picture(300, 300));
        if (byKey)
        {
            _host.PressBack();
        }
        else
        {
            _host.Click(RectTransformUtility.ScreenCenter(Overlay.CancelButton!.GetRectTransform())!.Value);
        }

        // Cancelling still answers, once, with false and no texture, so the caller learns that the
        // cropping is over.
        Assert.Equal([(false, (Texture2D?)null)], _results);
        Assert.False(_cropper.IsCropWindowActive);
    }

    [Fact]
    public void The_crop_comes_from_the_pixels_kept_at_opening_after_the_shown_picture_dropped_its_own()
    {
        var picture = Picture(200, 200);
        // The copy has an array of its own and so still holds the colours to compare with after
        // the shown picture has dropped its pixels.
        var copy = new Texture2D(200, 200, picture.Pixels.ToArray());
        Show(picture);
        var (x, y, _, _) = Overlay.Selection.PixelBounds();

        // What the renderer does once the overlay's picture is on the GPU.
        picture.Uploaded();
        Assert.False(picture.HasPixels);
        Overlay.Confirm();
        var cropped = Assert.Single(_results).Cropped!;
        // The two offsets differ, so a crop with its axes swapped would show another colour here.
        Assert.Equal(copy.GetPixel(x + 7, y + 11), cropped.GetPixel(7, 11));
    }

    [Fact]
    public void A_picture_whose_pixels_are_gone_is_refused()
    {
        var picture = Picture(100, 100);
        picture.Uploaded();
        // Refusal is reported by the return value alone; no overlay opens.
        Assert.False(_cropper.Show(picture, (_, _, _) => { }));
        Assert.False(_cropper.IsCropWindowActive);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_cropped_texture_keeps_its_pixels_after_upload_only_when_asked_to(bool markNonReadable)
    {
        Assert.True(_cropper.Show(Picture(120, 120), (r, _, c) => _results.Add((r, c)), new ImageCropperSettings { MarkTextureNonReadable = markNonReadable }));
        Overlay.Confirm();
        var cropped = Assert.Single(_results).Cropped!;
        cropped.Uploaded();
        // Uploading drops the pixels of a texture marked as not readable and leaves those of the
        // others in memory.
        Assert.Equal(!markNonReadable, cropped.HasPixels);
    }

    [Fact]
    public void The_keyboard_focus_stays_on_the_overlays_buttons_while_it_is_open()
    {
        Show(Picture(400, 400));
        var events = EventSystem.Of(_host.Scene)!;
        var seen = new HashSet<Selectable?>();
        for (int i = 0; i < 5; i++)
        {
            _host.Input.PressKey(KeyCode.Tab);
            _host.RunFrame();
            seen.Add(events.CurrentSelected);
        }

        // Five presses of Tab are more than enough to go round two buttons. A lost focus would add
        // null to the set, and the button underneath would add itself, so either would break the
        // equality.
        Assert.Equal(new HashSet<Selectable?> { Overlay.ConfirmButton, Overlay.CancelButton }, seen);
    }

    [Fact]
    public void No_picture_or_a_second_crop_is_refused()
    {
        Assert.False(_cropper.Show(null, (_, _, _) => { }));
        Show(Picture(100, 100));
        Assert.False(_cropper.Show(Picture(50, 50), (_, _, _) => { }));
        // One warning is for the missing picture and one for the second crop; the crop already
        // open goes on undisturbed.
        Assert.Equal(2, _host.Log.Entries.Count(e => e.Level == LogLevel.Warning));
        Assert.True(_cropper.IsCropWindowActive);
    }

    [Fact]
    public void A_screen_change_closes_the_overlay_without_an_answer()
    {
        Show(Picture(100, 100));
        // Loading the same scene again is enough to end the overlay. The callback is not called,
        // so a caller cannot count on an answer after a scene change.
        _host.Game.LoadScene("Screen");
        _host.RunFrame();
        Assert.False(_cropper.IsCropWindowActive);
        Assert.Empty(_results);
    }

    [Theory]
    [InlineData(CropPlacement.Smart)]
    [InlineData(CropPlacement.Centre)]
    public void The_first_selection_frames_a_face_off_the_middle_unless_asked_to_centre(CropPlacement placement)
    {
        // A portrait, 600 x 1000, of flat grey with a face near its top: skin with dark eyes and mouth.
        var picture = new Texture2D(600, 1000);
        for (int y = 0; y < 1000; y++)
        {
            for (int x = 0; x < 600; x++)
            {
                // The face is an ellipse about (300, 170) with radii of 110 and 140, so it spans
                // rows 30 to 310. The eyes are dark patches around x 255 and 345 at row 140, the
                // mouth a bar at row 230.
                float dx = (x - 300) / 110f, dy = (y - 170) / 140f;
                bool face = dx * dx + dy * dy < 1, feature = face && ((Math.Abs(y - 140) < 12 && Math.Abs(Math.Abs(x - 300) - 45) < 18) || (Math.Abs(y - 230) < 8 && Math.Abs(x - 300) < 40));
                picture.SetPixel(x, y, feature ? Color.FromBytes(40, 25, 20) : face ? Color.FromBytes(226, 178, 150) : Color.FromBytes(128, 128, 132));
            }
        }

        var settings = new ImageCropperSettings { SelectionMinAspectRatio = 1, SelectionMaxAspectRatio = 1, InitialPlacement = placement };
        Assert.True(_cropper.Show(picture, (r, _, c) => _results.Add((r, c)), settings));
        _host.RunFrame();
        var r = Overlay.Selection.Rect;
        // The first square has 90 % of the shorter side: 0.9 x 600 = 540.
        Assert.Equal(540f, r.Width, 0.5f);
        if (placement == CropPlacement.Smart)
        {
            Assert.True(r.Y <= 30 && r.YMax >= 310, $"The face (rows 30 to 310) is outside the first square {r}.");
        }
        else
        {
            // Centred, the square starts at (1000 - 540) / 2 = 230 and cuts through the face,
            // which is what the smart placement has to avoid.
            Assert.Equal(230f, r.Y, 0.5f);
        }
    }

    [Fact]
    public void The_arrow_keys_move_the_selection_and_plus_and_minus_resize_it_with_shift_for_bigger_steps()
    {
        Show(Picture(1000, 1000), placement: CropPlacement.Centre);
        var events = EventSystem.Of(_host.Scene)!;
        Assert.Equal(900f, Overlay.Selection.Rect.Width, 0.5f);
        Press(KeyCode.Minus);
        // A plain step divides or multiplies the side by 1.04, a step with Shift by 1.2: 900
        // becomes 865.4, then 721.2, and Plus brings it back up to 750.
        Assert.Equal(900f / 1.04f, Overlay.Selection.Rect.Width, 0.5f);
        Press(KeyCode.Minus, shift: true);
        Assert.Equal(900f / 1.04f / 1.2f, Overlay.Selection.Rect.Width, 0.5f);
        Press(KeyCode.Plus);
        Assert.Equal(750f, Overlay.Selection.Rect.Width, 0.5f);
        Assert.Equal(1f, Overlay.Selection.Rect.Width / Overlay.Selection.Rect.Height, 3);
        var start = Overlay.Selection.Rect;
        // Resizing keeps the centre, so the left edge is at (1000 - 750) / 2 = 125.
        Assert.Equal(125f, start.X, 0.5f);

        // A step is 2 % of the side (15 pixels here), five of them with Shift; at the edge it stops.
        Press(KeyCode.Left);
        Assert.Equal(start.X - 15, Overlay.Selection.Rect.X, 0.5f);
        Press(KeyCode.Down, shift: true);
        Assert.Equal(start.Y + 75, Overlay.Selection.Rect.Y, 0.5f);
        // Ten steps of 75 would go far past the picture's edge; the selection stops at 1000 - 750
        // = 250 and keeps its size.
        for (int i = 0; i < 10; i++)
        {
            Press(KeyCode.Right, shift: true);
        }

        Assert.Equal(250f, Overlay.Selection.Rect.X, 0.5f);
        Assert.Equal(750f, Overlay.Selection.Rect.Width, 0.5f);

        // The arrows were the selection's, not the focus's: it is still on "Use photo", and Enter cuts what the keys made.
        Assert.Same(Overlay.ConfirmButton, events.CurrentSelected);
        Press(KeyCode.Enter);
        Assert.Equal((750, 750), (_results.Single().Cropped!.Width, _results.Single().Cropped!.Height));
    }

    [Fact]
    public void A_double_click_on_use_photo_does_not_click_what_lies_under_it_but_a_later_click_there_does()
    {
        Show(Picture(400, 400));
        var confirm = RectTransformUtility.ScreenCenter(Overlay.ConfirmButton.GetRectTransform())!.Value;
        _host.Click(confirm);
        Assert.Single(_results);
        // The overlay is already gone, so this click falls on the button underneath, yet it must
        // not count as one there.
        _host.Click(confirm);
        Assert.Equal(0, _underneathClicks);

        // After these frames the same point takes clicks again, so the blocking after closing is
        // temporary.
        _host.RunFrames(30);
        _host.Click(confirm);
        Assert.Equal(1, _underneathClicks);
    }

    /// <summary>
    /// Shift is pressed a frame before the key so that it is already held when the key arrives. It
    /// is released with a frame of its own, so that the next press does not count as shifted.
    /// </summary>
    private void Press(KeyCode key, bool shift = false)
    {
        if (shift)
        {
            _host.Input.HoldKey(KeyCode.LeftShift);
            _host.RunFrame();
        }

        _host.Input.PressKey(key);
        _host.RunFrame();
        if (shift)
        {
            _host.Input.ReleaseKey(KeyCode.LeftShift);
            _host.RunFrame();
        }
    }
}
