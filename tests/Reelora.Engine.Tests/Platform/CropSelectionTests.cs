/*
 * Checks how a crop rectangle is kept inside a picture, within aspect limits and above a smallest
 * size. Each test builds a selection from a picture size and settings, applies moves, corner drags
 * or scalings, then reads back the resulting rectangle. The hand-worked cases pin exact numbers
 * for one gesture at a time, and the last test mixes thousands of gestures to check that the same
 * limits hold after each one.
 */
using System.Numerics;
using Reelora.Engine.Platform;
using Reelora.Engine.Rendering;

namespace Reelora.Engine.Tests.Platform;

public sealed class CropSelectionTests
{
    private static readonly ImageCropperSettings Square = new() { SelectionMinAspectRatio = 1, SelectionMaxAspectRatio = 1, SelectionMinSize = 32 };

    /// <summary>
    /// Padding is the share taken off the largest allowed size. In the second row the largest
    /// square in 300 x 400 has side 300, less a tenth is 270, centred at (15, 65). Limits of 0 and
    /// 0 leave the aspect free, so the whole picture is selected.
    /// </summary>
    [Theory]
    [InlineData(400, 300, 1f, 1f, 0f, 50, 0, 300, 300)]
    [InlineData(300, 400, 1f, 1f, 0.1f, 15, 65, 270, 270)]
    [InlineData(400, 300, 0f, 0f, 0f, 0, 0, 400, 300)]
    [InlineData(400, 100, 0.5f, 2f, 0f, 100, 0, 200, 100)]
    public void The_first_selection_is_the_largest_the_limits_allow_centred_less_its_padding(int w, int h, float min, float max, float padding, float x, float y, float sw, float sh)
    {
        var s = new CropSelection(w, h, new ImageCropperSettings { SelectionMinAspectRatio = min, SelectionMaxAspectRatio = max, InitialSelectionPadding = padding });
        Assert.Equal(new Rect(x, y, sw, sh), s.Rect);
    }

    [Theory]
    [InlineData(-50, -50, 0, 0)]
    [InlineData(500, 500, 100, 0)]
    [InlineData(40, 0, 40, 0)]
    public void A_move_stops_at_the_pictures_edges(float toX, float toY, float x, float y)
    {
        // Without padding the square is 300 wide in a 400 x 300 picture, so x can run only from 0
        // to 100 and y has no room at all.
        var s = new CropSelection(400, 300, Square with { InitialSelectionPadding = 0 });
        s.MoveTo(new Vector2(toX, toY));
        Assert.Equal(new Rect(x, y, 300, 300), s.Rect);
    }

    [Fact]
    public void A_corner_drag_keeps_the_square_and_the_opposite_corner()
    {
        // Half of the largest square, 800, gives a side of 400 at (300, 200), which leaves room to
        // grow by 60 without meeting an edge.
        var s = new CropSelection(1000, 800, Square with { InitialSelectionPadding = 0.5f });
        var before = s.Rect;
        s.DragCorner(CropCorner.BottomRight, new Vector2(before.XMax + 100, before.YMax + 20));
        Assert.Equal(before.X, s.Rect.X);
        Assert.Equal(before.Y, s.Rect.Y);
        Assert.Equal(s.Rect.Width, s.Rect.Height);
        // The nearest point of the square's diagonal to a pull of (100, 20): 60 each way.
        Assert.Equal(before.Width + 60, s.Rect.Width, 3);
    }

    [Fact]
    public void A_corner_dragged_past_the_edge_stops_where_the_square_still_fits()
    {
        var s = new CropSelection(1000, 800, Square with { InitialSelectionPadding = 0.5f });
        var anchor = new Vector2(s.Rect.XMax, s.Rect.YMax);
        s.DragCorner(CropCorner.TopLeft, new Vector2(-500, -900));
        Assert.Equal(anchor, new Vector2(s.Rect.XMax, s.Rect.YMax));
        // The fixed corner is at (700, 600), so a square growing up and left runs out of height
        // first: its side stops at 600 with the top at 0.
        Assert.Equal(anchor.Y, s.Rect.Height, 3);
        Assert.Equal(0f, s.Rect.Y, 3);
    }

    [Fact]
    public void A_corner_pushed_across_its_opposite_leaves_the_smallest_selection()
    {
        var s = new CropSelection(1000, 800, Square);
        s.DragCorner(CropCorner.TopRight, new Vector2(0, 799));
        Assert.Equal(32f, s.Rect.Width, 3);
        Assert.Equal(32f, s.Rect.Height, 3);
    }

    /// <summary>
    /// The selection starts as a 200 square at (400, 400), with 600 of room to the right and below.
    /// A pull of (600, 220) is wider than 2:1, so it is projected onto the line w = 2h: (2 x 600 +
    /// 220) / 5 = 284 high and 568 wide. The third row is already within the limits and is kept as
    /// it is.
    /// </summary>
    [Theory]
    [InlineData(CropCorner.BottomRight, 600, 220, 568, 284)]
    [InlineData(CropCorner.BottomRight, 220, 600, 284, 568)]
    [InlineData(CropCorner.BottomRight, 300, 200, 300, 200)]
    public void Between_aspect_limits_a_pull_outside_them_goes_to_the_nearest_allowed_corner(CropCorner corner, float x, float y, float w, float h)
    {
        var s = new CropSelection(1000, 1000, new ImageCropperSettings { SelectionMinAspectRatio = 0.5f, SelectionMaxAspectRatio = 2f, InitialSelectionPadding = 0.8f });
        var origin = new Vector2(s.Rect.X, s.Rect.Y);
        s.DragCorner(corner, origin + new Vector2(x, y));
        Assert.Equal(origin, new Vector2(s.Rect.X, s.Rect.Y));
        Assert.Equal(w, s.Rect.Width, 2);
        Assert.Equal(h, s.Rect.Height, 2);
    }

    [Fact]
    public void The_wheel_grows_about_the_centre_to_the_short_side_and_moves_back_inside()
    {
        var s = new CropSelection(400, 300, Square with { InitialSelectionPadding = 0.5f });
        // The 150 square now sits in the bottom-right corner with its centre at (325, 225).
        // Growing to 300 about that centre would cross the right and bottom edges, so it is pushed
        // back to (100, 0).
        s.MoveTo(new Vector2(250, 150));
        s.Scale(10f);
        Assert.Equal(new Rect(100, 0, 300, 300), s.Rect);
        s.Scale(0.001f);
        Assert.Equal(32f, s.Rect.Width, 3);
    }

    [Fact]
    public void No_sequence_of_gestures_leaves_the_picture_the_aspect_limits_or_the_smallest_size()
    {
        // The fixed seed repeats the same gestures on each run, so the step number in a failure
        // message can be reproduced.
        var random = new Random(1234);
        foreach (var settings in new[] { Square, new ImageCropperSettings { SelectionMinAspectRatio = 0.75f, SelectionMaxAspectRatio = 1.5f } })
        {
            var s = new CropSelection(640, 480, settings);
            for (int i = 0; i < 5000; i++)
            {
                // Points reach up to 300 beyond the picture on each side, so many gestures have to
                // be clamped.
                var point = new Vector2(random.Next(-300, 940), random.Next(-300, 780));
                switch (random.Next(3))
                {
                    case 0:
                        s.MoveTo(point);
                        break;
                    case 1:
                        s.DragCorner((CropCorner)random.Next(4), point);
                        break;
                    default:
                        s.Scale(0.2f + (float)random.NextDouble() * 2f);
                        break;
                }

                var r = s.Rect;
                Assert.True(r.X >= -1e-3f && r.Y >= -1e-3f && r.XMax <= 640.001f && r.YMax <= 480.001f, $"{r} left the picture after step {i}.");
                Assert.InRange(r.Width / r.Height, s.MinAspect - 1e-3f, s.MaxAspect + 1e-3f);
                Assert.True(Math.Min(r.Width, r.Height) >= s.MinSize - 1e-3f, $"{r} is below the smallest size after step {i}.");
                var (px, py, pw, ph) = s.PixelBounds();
                Assert.True(px >= 0 && py >= 0 && px + pw <= 640 && py + ph <= 480);
                // Rounding the two sides separately could make a square one pixel longer one way,
                // so the pixel bounds are held to exact equality here.
                if (settings == Square)
                {
                    Assert.Equal(pw, ph);
                }
            }
        }
    }
}
