/*
 * Checks how a canvas scales to its window and how window points convert to points of a rectangle
 * and back. Refresh is given a window size directly, which sets the scale and the canvas size
 * without a real window. Window coordinates grow downwards from the top left, while a rectangle's
 * local coordinates grow upwards from its centre here, so the expected numbers flip the vertical
 * direction.
 */
using System.Numerics;
using Reelora.Engine.UI;

namespace Reelora.Engine.Tests.UI;

public class CanvasTests
{
    [Theory]
    [InlineData(CanvasScaleMode.Expand, 1080, 1920, 1f, 1080, 1920)]
    [InlineData(CanvasScaleMode.Expand, 540, 960, 0.5f, 1080, 1920)]
    [InlineData(CanvasScaleMode.Expand, 1920, 1080, 1f, 1920, 1080)]
    [InlineData(CanvasScaleMode.Expand, 960, 540, 0.5f, 1920, 1080)]
    [InlineData(CanvasScaleMode.Expand, 800, 1920, 0.740741f, 1080, 2592)]
    [InlineData(CanvasScaleMode.Shrink, 800, 1920, 1f, 800, 1920)]
    [InlineData(CanvasScaleMode.MatchWidthOrHeight, 800, 1920, 0.860663f, 929.52f, 2230.83f)]
    [InlineData(CanvasScaleMode.ConstantPixelSize, 700, 900, 1f, 700, 900)]
    public void The_canvas_scales_its_reference_resolution_to_the_window(CanvasScaleMode mode, float w, float h, float scale, float canvasW, float canvasH)
    {
        using var ui = UiHost.Open(c => c.ScaleMode = mode);
        var canvas = ui.Canvas;

        // For 800 x 1920 against 1080 x 1920 the two ratios are 0.7407 and 1. Expand takes the
        // smaller, which gives 800 / 0.7407 = 1080 by 2592; Shrink takes the larger; matching
        // gives 0.8607, the root of their product. The landscape rows come out at 1920 x 1080, so
        // the reference is turned with the window.
        canvas.Refresh(new Vector2(w, h));

        Assert.Equal(scale, canvas.ScaleFactor, 4);
        Assert.Equal(canvasW, canvas.RectTransform.Size.X, 1);
        Assert.Equal(canvasH, canvas.RectTransform.Size.Y, 1);
    }

    [Fact]
    public void A_window_point_converts_to_a_point_of_a_rectangle_and_back()
    {
        RectTransform box = null!;
        using var ui = UiHost.Open(c =>
        {
            box = UIFactory.CreateImage("Box", c.Transform, Reelora.Engine.Core.Color.White).RectTransform;
            box.Place(new Vector2(0.5f, 0.5f), new Vector2(100, 50), new Vector2(200, 100));
        });
        // At scale 0.5 the box's centre, 100 right of and 50 above the middle, lies at 270 + 50 =
        // 320 and 480 - 25 = 455 in the window.
        ui.Canvas.Refresh(new Vector2(540, 960));

        Assert.True(RectTransformUtility.ScreenPointToLocalPointInRectangle(box, new Vector2(320, 455), out var centre));
        Assert.Equal(Vector2.Zero, centre);
        // 25 pixels right and 25 up from the centre are 50 units each way at this scale.
        Assert.True(RectTransformUtility.ScreenPointToLocalPointInRectangle(box, new Vector2(345, 430), out var corner));
        Assert.Equal(new Vector2(50, 50), corner);
        Assert.Equal(new Vector2(345, 430), RectTransformUtility.LocalPointToScreenPoint(box, new Vector2(50, 50)));
        // Half the box's width is 100 units or 50 pixels, so its right edge is at 370; the edge
        // itself still counts as inside.
        Assert.True(RectTransformUtility.RectangleContainsScreenPoint(box, new Vector2(370, 455)));
        Assert.False(RectTransformUtility.RectangleContainsScreenPoint(box, new Vector2(371, 455)));
    }

    [Fact]
    public void A_turned_rectangle_converts_through_its_rotation()
    {
        RectTransform box = null!;
        using var ui = UiHost.Open(c =>
        {
            box = UIFactory.CreateRect("Box", c.Transform);
            box.SizeDelta = new Vector2(200, 100);
            box.Transform.LocalEulerAngles = new Vector3(0, 0, 90);
        });

        // Turned a quarter counter-clockwise, the box's +x points up the screen.
        Assert.True(RectTransformUtility.ScreenPointToLocalPointInRectangle(box, new Vector2(540, 960 - 80), out var p));
        Assert.Equal(80, p.X, 3);
        Assert.Equal(0, p.Y, 3);
        // Once turned, the box reaches 100 up but just 50 sideways, so a point 95 away is inside
        // above the centre and outside to its right.
        Assert.True(RectTransformUtility.RectangleContainsScreenPoint(box, new Vector2(540, 960 - 95)));
        Assert.False(RectTransformUtility.RectangleContainsScreenPoint(box, new Vector2(540 + 95, 960)));
    }

    [Fact]
    public void A_rectangle_outside_any_canvas_does_not_convert()
    {
        var loose = UIFactory.CreateRect("Loose", null);

        Assert.False(RectTransformUtility.ScreenPointToLocalPointInRectangle(loose, new Vector2(10, 10), out _));
    }
}
