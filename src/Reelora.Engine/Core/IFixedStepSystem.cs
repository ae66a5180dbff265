namespace Reelora.Engine.Core;

/// <summary>Engine-wide work that runs at every fixed step, after the behaviours' fixed updates (physics).</summary>
public interface IFixedStepSystem
{
    void Step(Scene scene, float dt);
}
