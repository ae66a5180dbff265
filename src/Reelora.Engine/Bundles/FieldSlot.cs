namespace Reelora.Engine.Bundles;

/// <summary>A settable member of a registered class, found once at registration.</summary>
internal sealed record FieldSlot(string Name, Type ValueType, Action<object, object?> Set);
