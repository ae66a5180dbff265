using Reelora.Engine.Core;

namespace Reelora.Engine.Bundles;

/// <summary>One registered class: its factory and the fields a bundle may set on it.</summary>
internal sealed record BehaviourRegistration(
    string ClassName,
    Type ComponentType,
    Func<Component> Factory,
    IReadOnlyDictionary<string, FieldSlot> Fields);
