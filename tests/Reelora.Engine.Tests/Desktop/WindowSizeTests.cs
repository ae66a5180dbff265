/*
 * Checks the window size computed for an orientation and monitor by calling the calculation
 * directly, without opening a window.
 */
using Reelora.Engine.Platform;
using Reelora.Engine.Platform.Desktop;

namespace Reelora.Engine.Tests.Desktop;

public class WindowSizeTests
{
    /// <summary>
    /// Shapes are 16:9 or 9:16 within 85% of the monitor: 1080 high leaves 918, so portrait is 918
    /// * 9 / 16 = 516 wide, the fraction dropped. A fixed height of 480 replaces that limit and
    /// gives 270.
    /// </summary>
    [Theory]
    [InlineData(ScreenOrientation.Portrait, 1920, 1080, null, 516, 918)]
    [InlineData(ScreenOrientation.LandscapeLeft, 1920, 1080, null, 1632, 918)]
    [InlineData(ScreenOrientation.Portrait, 1080, 1920, null, 918, 1632)]
    [InlineData(ScreenOrientation.LandscapeLeft, 1080, 1920, null, 917, 516)]
    [InlineData(ScreenOrientation.LandscapeLeft, 1280, 1024, null, 1088, 612)]
    [InlineData(ScreenOrientation.Portrait, 1920, 1080, 480, 270, 480)]
    public void The_window_takes_the_orientations_shape_at_the_largest_size_that_fits_the_monitor(
        ScreenOrientation orientation, int monitorWidth, int monitorHeight, int? fixedHeight, int width, int height)
    {
        var size = DesktopDevice.WindowSizeFor(orientation, monitorWidth, monitorHeight, 0.85, fixedHeight);

        Assert.Equal((width, height), size);
        Assert.True(size.Width <= monitorWidth && size.Height <= monitorHeight);
    }
}
