/*
 * Pins down the rotation convention of MathUtil and the parent-child arithmetic of Transform. The
 * turning tests compare rotated vectors, not quaternion components, because q and -q are the same
 * rotation. The hierarchy tests build their own objects with CreateTemplate and link them through
 * SetParent, so they share no state.
 */
using System.Numerics;
using Reelora.Engine.Core;

namespace Reelora.Engine.Tests.Core;

public class TransformTests
{
    private static void Near(Vector3 expected, Vector3 actual, float eps = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");

    [Theory]
    [InlineData(0, 90, 0, 0, 0, 1, 1, 0, 0)]   // +90 about y turns forward to the right
    [InlineData(90, 0, 0, 0, 0, 1, 0, -1, 0)]  // +90 about x tips forward down
    [InlineData(0, 0, 90, 1, 0, 0, 0, 1, 0)]   // +90 about z turns right to up
    public void Euler_angles_turn_axes_the_engine_way(float x, float y, float z, float vx, float vy, float vz, float ex, float ey, float ez)
    {
        var q = MathUtil.Euler(x, y, z);
        Near(new Vector3(ex, ey, ez), Vector3.Transform(new Vector3(vx, vy, vz), q));
    }

    [Fact]
    public void Euler_order_is_z_then_x_then_y()
    {
        var q = MathUtil.Euler(30, 40, 50);
        // A System.Numerics quaternion product applies its right-hand factor first, so this turns
        // about z, then x, then y.
        var manual = MathUtil.Euler(0, 40, 0) * MathUtil.Euler(30, 0, 0) * MathUtil.Euler(0, 0, 50);
        var v = new Vector3(0.3f, -0.2f, 0.9f);
        Near(Vector3.Transform(v, manual), Vector3.Transform(v, q));
    }

    [Theory]
    [InlineData(0, 79.47501f, 0)]
    [InlineData(10, 200, 30)]
    [InlineData(350, 0, 5)]
    [InlineData(0, 180, 0)]
    public void Euler_angles_read_back_in_0_to_360(float x, float y, float z)
    {
        var back = MathUtil.ToEuler(MathUtil.Euler(x, y, z));
        // The looser tolerance is in degrees, where float error is far larger than in unit
        // vectors.
        Near(new Vector3(x, y, z), back, 1e-2f);
        Assert.All(new[] { back.X, back.Y, back.Z }, a => Assert.InRange(a, 0f, 360f));
        // -180 and 180 are the same turn; the read-back must give the one inside the range.
        Assert.Equal(180f, MathUtil.ToEuler(MathUtil.Euler(0, -180, 0)).Y, 2);
    }

    [Fact]
    public void World_and_local_placement_follow_the_parent()
    {
        var parent = GameObject.CreateTemplate("parent");
        parent.Transform.LocalPosition = new Vector3(1, 2, 3);
        parent.Transform.LocalEulerAngles = new Vector3(0, 90, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var child = GameObject.CreateTemplate("child");
        child.Transform.SetParent(parent.Transform, worldPositionStays: false);
        child.Transform.LocalPosition = new Vector3(0, 0, 1);

        // Scale, turn, then move: (0,0,1) doubles to (0,0,2), yaws to (2,0,0), and adding (1,2,3)
        // gives (3,2,3).
        Near(new Vector3(3, 2, 3), child.Transform.Position);
        child.Transform.Position = new Vector3(1, 2, 5);
        // The inverse path: (1,2,5) less (1,2,3) is (0,0,2), turned back to (-2,0,0), then halved.
        Near(new Vector3(-1, 0, 0), child.Transform.LocalPosition);

        // Re-parenting to the root keeps the world placement when asked to.
        child.Transform.SetParent(null, worldPositionStays: true);
        Near(new Vector3(1, 2, 5), child.Transform.Position);
        // The child's own scale of 1 absorbs the parent's 2, or it would shrink on leaving.
        Near(new Vector3(2, 2, 2), child.Transform.LocalScale);
        Assert.Equal(90f, child.Transform.EulerAngles.Y, 2);
        Assert.Throws<InvalidOperationException>(() => parent.Transform.SetParent(parent.Transform));
    }

    [Fact]
    public void Sibling_order_and_find_by_path()
    {
        var root = GameObject.CreateTemplate("root");
        foreach (var n in new[] { "a", "b", "c" })
        {
            GameObject.CreateTemplate(n).Transform.SetParent(root.Transform, false);
        }

        // Moving "c" to the front shifts "a" and "b" back without swapping them.
        root.Transform.Find("c")!.SetSiblingIndex(0);
        Assert.Equal(["c", "a", "b"], root.Transform.Children.Select(t => t.GameObject.Name));
        GameObject.CreateTemplate("deep").Transform.SetParent(root.Transform.Find("a"), false);
        Assert.Equal("deep", root.Transform.Find("a/deep")!.GameObject.Name);
        Assert.Null(root.Transform.Find("a/none"));
    }
}
