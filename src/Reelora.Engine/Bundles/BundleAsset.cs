namespace Reelora.Engine.Bundles;

/// <summary>One named asset of a theme bundle, in the order the bundle lists it.</summary>
public sealed record BundleAsset(string Name, byte[] Data);
