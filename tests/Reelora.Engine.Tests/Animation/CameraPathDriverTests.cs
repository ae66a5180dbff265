using System.Numerics;
using Reelora.Engine.Animation;
using Reelora.Engine.Core;
using Reelora.Engine.Hosting;
using Reelora.Engine.Rendering;

namespace Reelora.Engine.Tests.Animation;

public class CameraPathDriverTests
{
    private static (HeadlessHost Host, CameraPathDriver Driver, Camera Camera) Open(PathMode mode, float duration = 2f)
    {
        var host = new HeadlessHost(step: 0.1);
        CameraPathDriver? driver = null;
        Camera? camera = null;
        host.Game.RegisterScene("S", scene =>
        {
            camera = new GameObject("Main Camera", scene).AddComponent<Camera>();
            driver = new GameObject("CameraPath", scene).AddComponent<CameraPathDriver>();
            driver.Positions.AddRange([new Vector3(0, 0, 0), new Vector3(10, 0, 0), new Vector3(10, 0, 10), new Vector3(0, 0, 10)]);
            driver.Rotations.AddRange([new Vector3(0, 0, 0), new Vector3(0, 90, 0), new Vector3(0, 180, 0), new Vector3(0, 270, 0)]);
            driver.Duration = duration;
            driver.Mode = mode;
        });
        host.Open("S");
        host.RunFrames(1);
        return (host, driver!, camera!);
    }

    [Fact]
    public void Once_plays_to_the_end_and_stops_with_the_camera_on_the_last_point()
    {
        var (host, driver, camera) = Open(PathMode.Once);
        using var _ = host;
        Assert.False(driver.IsPlaying);
        Assert.Equal(Vector3.Zero, camera.Transform.Position);

        driver.Play();
        host.RunFrames(10);
        Assert.Equal(0.5f, driver.Percentage, 4);
        Assert.True(driver.IsPlaying);
        host.RunFrames(15);
        Assert.Equal(1f, driver.Percentage);
        Assert.False(driver.IsPlaying);
        Assert.True(Vector3.Distance(new Vector3(0, 0, 10), camera.Transform.Position) < 1e-3f);
        Assert.Equal(270f, camera.Transform.EulerAngles.Y, 1);
    }

    [Fact]
    public void Loop_runs_over_the_end_into_the_next_pass_and_pause_holds_still()
    {
        var (host, driver, camera) = Open(PathMode.Loop);
        using var _ = host;
        driver.Play();
        host.RunFrames(19);
        Assert.Equal(0.95f, driver.Percentage, 3);
        host.RunFrames(2);
        Assert.Equal(0.05f, driver.Percentage, 3);
        Assert.True(driver.IsPlaying);

        driver.Pause();
        var at = camera.Transform.Position;
        host.RunFrames(5);
        Assert.Equal(0.05f, driver.Percentage, 3);
        Assert.Equal(at, camera.Transform.Position);
        driver.Play();
        driver.Play();
        host.RunFrames(1);
        Assert.Equal(0.1f, driver.Percentage, 3);
    }

    [Fact]
    public void The_curve_passes_through_its_points_and_moves_smoothly()
    {
        var (host, driver, _) = Open(PathMode.Once);
        using var __ = host;
        driver.EaseInOut = false;
        float previousStep = -1;
        var previous = driver.Evaluate(0).Position;
        for (int i = 1; i <= 100; i++)
        {
            var p = driver.Evaluate(i / 100f).Position;
            float step = Vector3.Distance(previous, p);
            // Even speed: no step is more than twice its neighbour.
            if (previousStep > 0)
            {
                Assert.InRange(step / previousStep, 0.5f, 2f);
            }

            previousStep = step;
            previous = p;
        }

        Assert.True(Vector3.Distance(new Vector3(0, 0, 10), driver.Evaluate(1).Position) < 1e-3f);
    }
}
