using Reelora.Engine.Core;

namespace Reelora.Engine.Physics;

/// <summary>The physics step as the loop's first fixed-step system.</summary>
public sealed class PhysicsSystem : IFixedStepSystem
{
    public void Step(Scene scene, float dt) => PhysicsWorld.Step(scene, dt);
}
