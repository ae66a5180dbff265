using Reelora.Engine.Bundles;

namespace Reelora.ThemeBehaviours;

/// <summary>The behaviour classes that theme bundles may name, and the fields each may set.</summary>
public static class ThemeBehaviourTable
{
    public static BehaviourRegistry Create() => BehaviourRegistry.CreateDefault();
}
