/*
 * Checks the sizes an aspect ratio fitter gives a rectangle, either against its parent or from one
 * of its own sides. Each test builds loose rectangles without a canvas or a running game, sets
 * mode and ratio, and calls Fit directly.
 */
using System.Numerics;
using Reelora.Engine.UI;

namespace Reelora.Engine.Tests.UI;

public class AspectRatioFitterTests
{
    [Theory]
    // parent size, ratio (w / h), mode -> size
    [InlineData(1080, 1920, 0.5625f, AspectMode.EnvelopeParent, 1080, 1920)]
    [InlineData(3413, 1920, 0.5625f, AspectMode.EnvelopeParent, 3413, 6067.6f)]
    [InlineData(3413, 1920, 0.5625f, AspectMode.FitInParent, 1080, 1920)]
    [InlineData(1080, 2592, 0.5625f, AspectMode.EnvelopeParent, 1458, 2592)]
    [InlineData(1080, 2592, 0.5625f, AspectMode.FitInParent, 1080, 1920)]
    [InlineData(400, 200, 2f, AspectMode.EnvelopeParent, 400, 200)]
    public void The_rectangle_covers_or_fits_its_parent_at_its_ratio(float pw, float ph, float ratio, AspectMode mode, float w, float h)
    {
        // For a parent of 1080 x 2592 at 0.5625, the full width gives a height of 1920 and the
        // full height gives a width of 1458. Fitting takes 1080 x 1920, enveloping takes 1458 x
        // 2592.
        var parent = UIFactory.CreateRect("Parent", null);
        parent.SizeDelta = new Vector2(pw, ph);
        // The child starts with margins of 5, which the fitter has to replace; left in place, they
        // would upset the size checked below.
        var child = UIFactory.CreateRect("Backdrop", parent.Transform).Stretch(5, 5, 5, 5);
        var fitter = child.GameObject.AddComponent<AspectRatioFitter>();
        fitter.Mode = mode;
        fitter.AspectRatio = ratio;

        fitter.Fit();

        Assert.Equal(w, child.Size.X, 0);
        Assert.Equal(h, child.Size.Y, 0);
        Assert.Equal(Vector3.Zero, child.LocalPosition);
    }

    [Theory]
    [InlineData(AspectMode.WidthControlsHeight, 300, 150)]
    [InlineData(AspectMode.HeightControlsWidth, 200, 100)]
    public void One_side_can_control_the_other(AspectMode mode, float w, float h)
    {
        var rect = UIFactory.CreateRect("Box", null);
        rect.SizeDelta = new Vector2(300, 100);
        var fitter = rect.GameObject.AddComponent<AspectRatioFitter>();
        fitter.Mode = mode;
        fitter.AspectRatio = 2f;

        fitter.Fit();

        // At ratio 2 the width of 300 gives a height of 150, or the height of 100 gives a width of
        // 200; the controlling side keeps its value.
        Assert.Equal(new Vector2(w, h), rect.Size);
    }
}
