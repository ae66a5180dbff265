/*
 * Drops bodies in a stepped headless scene and checks where they end up: on the floor, hovering
 * without gravity, or below floor level when they start beside it.
 */
using System.Numerics;
using Reelora.Engine.Core;
using Reelora.Engine.Hosting;
using Reelora.Engine.Physics;

namespace Reelora.Engine.Tests.Physics;

public class PhysicsTests
{
    [Fact]
    public void A_falling_body_comes_to_rest_on_the_floor_and_gravity_can_be_switched_off()
    {
        using var host = new HeadlessHost(step: 0.02);
        // Assigned while the scene is built, so they are set once Open and the first frames have
        // run.
        Rigidbody? falling = null, floating = null;
        host.Game.RegisterScene("S", scene =>
        {
            var floor = new GameObject("Floor", scene);
            floor.Transform.Position = new Vector3(0, 1, 0);
            floor.AddComponent(new FloorCollider { Size = new Vector2(4, 4) });
            var sheet = new GameObject("Sheet", scene);
            sheet.Transform.Position = new Vector3(0, 3, 0);
            // Rest height is added to the floor's: 1 + 0.01 gives the 1.01 asserted below.
            falling = sheet.AddComponent(new Rigidbody { RestHeight = 0.01f });
            var other = new GameObject("Hover", scene);
            other.Transform.Position = new Vector3(0, 3, 0);
            floating = other.AddComponent(new Rigidbody { UseGravity = false });
            var outside = new GameObject("Beside", scene);
            // The floor is 4 units wide at x = 0, so x = 10 lies well outside it.
            outside.Transform.Position = new Vector3(10, 3, 0);
            outside.AddComponent(new Rigidbody());
        });
        host.Open("S");
        // 150 steps of 0.02 s are about 3 s, time enough to fall and settle.
        host.RunFrames(150);

        Assert.Equal(1.01f, falling!.Transform.Position.Y, 3);
        Assert.True(falling.IsResting);
        Assert.Equal(3f, floating!.Transform.Position.Y, 3);
        // Beyond the floor's extent there is nothing to land on.
        Assert.True(host.Scene.Find("Beside")!.Transform.Position.Y < 0f);
    }
}
