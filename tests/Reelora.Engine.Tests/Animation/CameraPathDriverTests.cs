using System.Numerics;
using Microsoft.Extensions.Logging;
using Reelora.Engine.Animation;
using Reelora.Engine.Core;
using Reelora.Engine.Hosting;
using Reelora.Engine.Rendering;

namespace Reelora.Engine.Tests.Animation;

public class CameraPathDriverTests
{
    private static readonly Vector3[] Square = [new(0, 0, 0), new(10, 0, 0), new(10, 0, 10), new(0, 0, 10)];

    private static readonly Vector3[] SquareTurns = [new(0, 0, 0), new(0, 90, 0), new(0, 180, 0), new(0, 270, 0)];

    /// <summary>Points on one line, unevenly spaced: the path is 6 long and passes x = 1 and x = 3 at 1/6 and 3/6 of it.</summary>
    private static readonly Vector3[] Line = [new(0, 0, 0), new(1, 0, 0), new(3, 0, 0), new(6, 0, 0)];

    private static (HeadlessHost Host, CameraPathDriver Driver, Camera Camera) Open(
        PathMode mode, float duration = 2f, double step = 0.1, Vector3[]? points = null)
    {
        var host = new HeadlessHost(step: step);
        CameraPathDriver? driver = null;
        Camera? camera = null;
        host.Game.RegisterScene("S", scene =>
        {
            camera = new GameObject("Main Camera", scene).AddComponent<Camera>();
            driver = new GameObject("CameraPath", scene).AddComponent<CameraPathDriver>();
            driver.Positions.AddRange(points ?? Square);
            driver.Rotations.AddRange(SquareTurns);
            driver.Duration = duration;
            driver.Mode = mode;
        });
        host.Open("S");
        host.RunFrames(1);
        return (host, driver!, camera!);
    }

    private static float Angle(Vector3 a, Vector3 b) =>
        MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.Normalize(a), Vector3.Normalize(b)), -1f, 1f)) * MathUtil.Rad2Deg;

    private static bool SameRotation(Quaternion a, Quaternion b) => MathF.Abs(Quaternion.Dot(a, b)) > 0.9999f;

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

    /// <summary>
    /// A looping pass must show its end (percentage exactly 1, the camera on the last point) on one
    /// frame, whatever the frame lengths: a controller that holds the camera at the end of each pass
    /// looks for it. Cases: one long frame just before the end, a stepped clock that lands exactly
    /// on the end, and a stepped export clock on a theme-length path.
    /// </summary>
    [Theory]
    [InlineData(28f, 1.0 / 60.0, 0.5)]
    [InlineData(28f, 1.0 / 30.0, 0.5)]
    [InlineData(2f, 1.0 / 30.0, 0.0)]
    [InlineData(2f, 0.1, 0.0)]
    [InlineData(28f, 1.0 / 30.0, 0.0)]
    public void Every_looping_pass_shows_its_end_on_one_frame_before_the_next_pass(float duration, double step, double longFrame)
    {
        var (host, driver, camera) = Open(PathMode.Loop, duration, step);
        using var _ = host;
        driver.Play();
        for (int pass = 0; pass < 2; pass++)
        {
            int passFrames = (int)(duration / step) + 2;
            if (longFrame > 0)
            {
                Assert.True(host.RunUntil(() => driver.Percentage >= 0.99f, passFrames));
                host.Clock.NextStep = longFrame;
                host.RunFrames(1);
                Assert.Equal(1f, driver.Percentage);
            }
            else
            {
                Assert.True(host.RunUntil(() => driver.Percentage >= 1f, passFrames), $"pass {pass} reaches its end");
            }

            Assert.True(Vector3.Distance(Square[^1], camera.Transform.Position) < 1e-3f, "the camera is on the last point");
            Assert.True(driver.IsPlaying);
            host.RunFrames(1);
            Assert.InRange(driver.Percentage, 1e-6f, 0.5f);
        }
    }

    [Fact]
    public void A_looping_path_paused_at_its_end_plays_on_into_the_next_pass()
    {
        var (host, driver, _) = Open(PathMode.Loop, duration: 2f, step: 0.1);
        using var __ = host;
        driver.Play();
        Assert.True(host.RunUntil(() => driver.Percentage >= 1f, 100));
        driver.Pause();
        host.RunFrames(30);
        Assert.Equal(1f, driver.Percentage);

        driver.Play();
        host.RunFrames(1);
        Assert.Equal(0.05f, driver.Percentage, 4);
    }

    /// <summary>A stepped clock (tests, the film export) ends a pass on the frame its time is up, not one later.</summary>
    [Theory]
    [InlineData(28f, 1.0 / 30.0, 840)]
    [InlineData(28f, 0.02, 1400)]
    [InlineData(25f, 1.0 / 60.0, 1500)]
    [InlineData(2f, 0.1, 20)]
    public void A_single_pass_ends_on_the_frame_its_time_is_up(float duration, double step, int frames)
    {
        var (host, driver, _) = Open(PathMode.Once, duration, step);
        using var __ = host;
        driver.Play();
        host.RunFrames(frames - 1);
        Assert.True(driver.IsPlaying);
        Assert.True(driver.Percentage < 1f);
        host.RunFrames(1);
        Assert.False(driver.IsPlaying);
        Assert.Equal(1f, driver.Percentage);
    }

    [Theory]
    [InlineData(0f, "0")]
    [InlineData(-3f, "-3")]
    [InlineData(float.NaN, "NaN")]
    [InlineData(float.PositiveInfinity, "Infinity")]
    public void A_duration_that_is_not_a_positive_number_is_logged_once_and_the_default_is_used(float duration, string shown)
    {
        var (host, driver, _) = Open(PathMode.Once, duration, step: 0.5);
        using var __ = host;
        driver.Play();
        int frames = 0;
        while (driver.IsPlaying && frames < 1000)
        {
            host.RunFrames(1);
            frames++;
        }

        Assert.Equal(CameraPathDriver.DefaultDuration / 0.5f, frames);
        Assert.Equal(1f, driver.Percentage);
        var expected = $"Camera path on 'CameraPath': duration {shown} s is not a positive number of seconds; "
                       + $"the path plays over {CameraPathDriver.DefaultDuration} s instead.";
        Assert.Equal([expected], host.Log.Messages(LogLevel.Warning));
        Assert.Equal(duration, driver.Duration);
    }

    [Fact]
    public void A_duration_fixed_while_playing_takes_over_from_the_default()
    {
        var (host, driver, _) = Open(PathMode.Once, duration: 0f, step: 0.5);
        using var __ = host;
        driver.Play();
        host.RunFrames(5);
        Assert.Equal(2.5f / CameraPathDriver.DefaultDuration, driver.Percentage, 4);
        driver.Duration = 5f;
        host.RunFrames(1);
        Assert.Equal(2.5f / CameraPathDriver.DefaultDuration + 0.1f, driver.Percentage, 4);
        Assert.Single(host.Log.Messages(LogLevel.Warning));
    }

    /// <summary>Edits keep the point count; the curve and the camera must follow them anyway.</summary>
    [Theory]
    [InlineData("move a point in place")]
    [InlineData("replace the list")]
    public void Moving_a_control_point_rebuilds_the_curve_and_moves_a_paused_camera(string edit)
    {
        var (host, driver, camera) = Open(PathMode.Once, points: Line);
        using var _ = host;
        driver.EaseInOut = false;
        driver.Percentage = 1f;
        host.RunFrames(1);
        Assert.Equal(1f / 6f, driver.PercentageAtPoint(1), 3);

        // The same four points, now with the first stretch much longer than the others.
        Vector3[] moved = [new(0, 0, 0), new(6, 0, 0), new(8, 0, 0), new(9, 0, 0)];
        if (edit == "replace the list")
        {
            driver.Positions = moved.ToList();
        }
        else
        {
            for (int i = 0; i < moved.Length; i++)
            {
                driver.Positions[i] = moved[i];
            }
        }

        host.RunFrames(1);
        Assert.True(Vector3.Distance(moved[^1], camera.Transform.Position) < 1e-3f, "the paused camera follows the moved end");
        Assert.Equal(6f / 9f, driver.PercentageAtPoint(1), 3);
        Assert.Equal(4.5f, driver.Evaluate(0.5f).Position.X, 2);
    }

    [Fact]
    public void A_rotation_edited_while_paused_turns_the_camera()
    {
        var (host, driver, camera) = Open(PathMode.Once);
        using var _ = host;
        Assert.True(SameRotation(Quaternion.Identity, camera.Transform.Rotation));
        driver.Rotations[0] = new Vector3(0, 45, 0);
        host.RunFrames(1);
        Assert.True(SameRotation(MathUtil.Euler(0, 45, 0), camera.Transform.Rotation));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_curve_passes_every_inner_point_at_its_share_of_the_path_length(bool ease)
    {
        var (host, driver, _) = Open(PathMode.Once, points: Line);
        using var __ = host;
        driver.EaseInOut = ease;
        float[] shares = [0f, 1f / 6f, 3f / 6f, 1f];
        for (int k = 0; k < Line.Length; k++)
        {
            float p = driver.PercentageAtPoint(k);
            Assert.Equal(shares[k], ease ? MathUtil.SmoothStep(p) : p, 3);
            var (position, rotation) = driver.Evaluate(p);
            Assert.True(Vector3.Distance(Line[k], position) < 1e-3f, $"point {k} at {p}: {position}");
            Assert.True(SameRotation(MathUtil.Euler(SquareTurns[k]), rotation), $"rotation {k}");
        }
    }

    [Fact]
    public void The_curve_passes_through_its_points_and_moves_smoothly()
    {
        var (host, driver, _) = Open(PathMode.Once);
        using var __ = host;
        driver.EaseInOut = false;
        for (int k = 1; k < Square.Length - 1; k++)
        {
            float p = driver.PercentageAtPoint(k);
            Assert.InRange(p, driver.PercentageAtPoint(k - 1) + 0.1f, driver.PercentageAtPoint(k + 1) - 0.1f);
            Assert.True(Vector3.Distance(Square[k], driver.Evaluate(p).Position) < 1e-3f, $"inner point {k}");

            // No corner at the point: the way in and the way out head the same way.
            const float e = 0.002f;
            var before = driver.Evaluate(p).Position - driver.Evaluate(p - e).Position;
            var after = driver.Evaluate(p + e).Position - driver.Evaluate(p).Position;
            Assert.True(Angle(before, after) < 3f, $"turn at inner point {k}: {Angle(before, after)} degrees");
            Assert.Equal(before.Length(), after.Length(), 2);
        }

        float previousStep = -1;
        var previous = driver.Evaluate(0).Position;
        var previousHeading = Vector3.Zero;
        for (int i = 1; i <= 1000; i++)
        {
            var p = driver.Evaluate(i / 1000f).Position;
            var heading = p - previous;
            float step = heading.Length();
            // Even speed (no step more than 10 % off its neighbour) and no corner anywhere: the
            // tightest bend of this square turns well under 4 degrees per thousandth of the path.
            if (previousStep > 0)
            {
                Assert.InRange(step / previousStep, 0.9f, 1.1f);
                Assert.True(Angle(previousHeading, heading) < 4f, $"turn at {i / 1000f}: {Angle(previousHeading, heading)} degrees");
            }

            previousStep = step;
            previousHeading = heading;
            previous = p;
        }

        Assert.True(Vector3.Distance(Square[0], driver.Evaluate(0).Position) < 1e-3f);
        Assert.True(Vector3.Distance(Square[^1], driver.Evaluate(1).Position) < 1e-3f);
    }

    /// <summary>
    /// The line path (6 long) over 10 s with rests; the moves share the time left by their length.
    /// Cases: rest at x = 3 for 4 s (arrive 3 s, leave 7 s); rest at x = 1 for 2 s and at the end for
    /// 2 s (arrive 1 s at 1 - ..., the rest of the way 5 long in 5 s, end reached at 8 s).
    /// </summary>
    [Theory]
    [InlineData(new[] { 0f, 0f, 4f }, 2, 3.0, 7.0, 10.0)]
    [InlineData(new[] { 0f, 2f, 0f, 2f }, 1, 1.0, 3.0, 8.0)]
    public void A_rest_stops_the_camera_on_its_point_inside_the_same_duration(float[] holds, int point, double arrive, double leave, double end)
    {
        var (host, driver, camera) = Open(PathMode.Once, duration: 10f, step: 0.05, points: Line);
        using var _ = host;
        driver.Holds = holds.ToList();
        Assert.Equal((float)(arrive / 10), driver.PercentageAtPoint(point), 3);
        driver.Play();
        var xs = new List<(double T, float X)>();
        for (int f = 1; f <= 220 && driver.IsPlaying; f++)
        {
            host.RunFrames(1);
            xs.Add((f * 0.05, camera.Transform.Position.X));
        }

        Assert.Equal(1f, driver.Percentage);
        Assert.Equal(10.0, xs[^1].T, 2);
        foreach (var (t, x) in xs)
        {
            if (t >= arrive + 1e-6 && t <= leave - 1e-6)
            {
                Assert.True(MathF.Abs(x - Line[point].X) < 1e-3f, $"at {t} s the camera is at x = {x}, not resting at {Line[point].X}");
            }
            else if (t < arrive - 0.06)
            {
                Assert.True(x < Line[point].X - 1e-3f, $"at {t} s the camera is at x = {x}, already at its rest");
            }
            else if (t > leave + 0.06 && t < end - 0.06)
            {
                Assert.True(x > Line[point].X + 1e-3f && x < Line[^1].X - 1e-3f, $"at {t} s the camera is at x = {x}, not on its way to the end");
            }
            else if (t >= end)
            {
                Assert.True(MathF.Abs(x - Line[^1].X) < 1e-3f, $"at {t} s the camera is at x = {x}, not at the end");
            }
        }
    }

    [Fact]
    public void The_camera_slows_to_a_stop_into_a_rest_and_speeds_up_out_of_it()
    {
        var (host, driver, _) = Open(PathMode.Once, duration: 10f, points: Line);
        using var __ = host;
        driver.EaseInOut = false;
        driver.Holds = [0f, 0f, 4f];

        // Arrive at x = 3 at 3 s, leave at 7 s; both moves average 1 unit a second. The path's own
        // ends are not eased here, so a move from the start or to the end keeps its speed there
        // (a quarter sine: pi/2 the average) and slows to zero only at the rest.
        float Speed(double t) => (driver.Evaluate((float)((t + 0.01) / 10)).Position.X - driver.Evaluate((float)((t - 0.01) / 10)).Position.X) / 0.02f;
        Assert.InRange(Speed(0.02), 1.45f, 1.65f);
        Assert.InRange(Speed(1.5), 1.0f, 1.2f);
        Assert.InRange(Speed(2.98), 0f, 0.1f);
        Assert.InRange(Speed(7.02), 0f, 0.1f);
        Assert.InRange(Speed(9.98), 1.45f, 1.65f);
        driver.EaseInOut = true;
        Assert.InRange(Speed(0.02), 0f, 0.1f);
        Assert.InRange(Speed(8.5), 1.4f, 1.6f); // eased at both ends: 1.5 times the average in the middle
        Assert.InRange(Speed(9.98), 0f, 0.1f);
        float previous = driver.Evaluate(0).Position.X;
        for (int i = 1; i <= 1000; i++)
        {
            float x = driver.Evaluate(i / 1000f).Position.X;
            Assert.True(x >= previous - 1e-4f && x - previous < 0.02f, $"a jump or a step back at {i / 1000f}: {previous} to {x}");
            previous = x;
        }
    }

    /// <summary>No rests given, rests of zero, or rests for points the path does not have: the plain even pass.</summary>
    [Theory]
    [InlineData(new float[0])]
    [InlineData(new[] { 0f, 0f, 0f, 0f })]
    [InlineData(new[] { 0f, -2f, float.NaN, 0f, 5f })]
    public void Without_a_usable_rest_the_pass_is_the_plain_even_one(float[] holds)
    {
        var (host, driver, _) = Open(PathMode.Once, duration: 10f, points: Line);
        using var __ = host;
        var plain = Enumerable.Range(0, 101).Select(i => driver.Evaluate(i / 100f)).ToArray();
        float[] points = Enumerable.Range(0, Line.Length).Select(driver.PercentageAtPoint).ToArray();
        driver.Holds = holds.ToList();
        for (int i = 0; i <= 100; i++)
        {
            var (position, rotation) = driver.Evaluate(i / 100f);
            Assert.True(Vector3.Distance(plain[i].Position, position) < 1e-5f, $"at {i} %: {position}, not {plain[i].Position}");
            Assert.True(SameRotation(plain[i].Rotation, rotation));
        }

        Assert.Equal(points, Enumerable.Range(0, Line.Length).Select(driver.PercentageAtPoint).ToArray());
    }

    [Fact]
    public void Rests_longer_than_the_pass_leave_the_moves_a_tenth_of_it()
    {
        var (host, driver, _) = Open(PathMode.Once, duration: 10f, points: Line);
        using var __ = host;
        driver.Holds = [0f, 30f, 0f, 0f];
        // The rest at x = 1 is scaled to 9 s: the move there (1 of 6) takes 1/6 s, the rest of the way 5/6 s.
        Assert.Equal(1f / 60f, driver.PercentageAtPoint(1), 3);
        Assert.Equal(1f, driver.Evaluate(0.5f).Position.X, 3);
        Assert.True(driver.Evaluate(0.95f).Position.X > 1.01f);
    }

    [Fact]
    public void A_timed_move_between_two_rests_drifts_at_its_own_pace_and_the_other_moves_share_the_rest()
    {
        var (host, driver, _) = Open(PathMode.Once, duration: 10f, points: Line);
        using var __ = host;
        driver.Holds = [0f, 2f, 2f, 0f];
        driver.Moves = [0f, 4f];

        // 4 s of rests and a 4 s drift from x = 1 to x = 3 leave 2 s for the 1 + 3 units either side:
        // to x = 1 by 0.5 s, rest to 2.5 s, drift to 6.5 s, rest to 8.5 s, on to the end at 10 s.
        Assert.Equal(0.05f, driver.PercentageAtPoint(1), 3);
        Assert.Equal(0.65f, driver.PercentageAtPoint(2), 3);
        Assert.Equal(1f, driver.Evaluate(0.15f).Position.X, 3);
        Assert.Equal(2f, driver.Evaluate(0.45f).Position.X, 2);
        Assert.Equal(3f, driver.Evaluate(0.75f).Position.X, 3);
        Assert.InRange(driver.Evaluate(0.92f).Position.X, 3.01f, 5.99f);

        // A time for the end point, which starts no move, is not used: 6 s for the 6 units, x = 1 at 1 s.
        driver.Moves = [0f, 0f, 0f, 4f];
        Assert.Equal(0.1f, driver.PercentageAtPoint(1), 3);
    }

    [Fact]
    public void A_move_between_two_rests_takes_no_bend_from_the_moves_around_it()
    {
        var (host, driver, _) = Open(PathMode.Once, duration: 10f);
        using var __ = host;
        float Widest() => Enumerable.Range(0, 201).Max(i => driver.Evaluate(i / 200f).Position.X);
        Assert.True(Widest() > 10.2f, "the plain curve round the square swings out past its corners");

        // Resting at both far corners, the side between them is a straight line at x = 10.
        driver.Holds = [0f, 1f, 1f, 0f];
        float from = driver.PercentageAtPoint(1) + 0.1f / 10f, to = driver.PercentageAtPoint(2);
        for (int i = 0; i <= 100; i++)
        {
            var at = driver.Evaluate(from + (to - from) * i / 100f).Position;
            Assert.True(MathF.Abs(at.X - 10f) < 1e-3f, $"off the side at {at}");
        }

        Assert.True(Widest() < 10f + 1e-3f);
    }
}
