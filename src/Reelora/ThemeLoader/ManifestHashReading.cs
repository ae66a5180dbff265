using Reelora.Engine.Bundles;

namespace Reelora.ThemeLoader;

/// <summary>What <see cref="ManifestHashReader"/> found: a valid hash, or the error line to log and why the fetch stops.</summary>
public readonly record struct ManifestHashReading(ContentHash Hash, string? Error)
{
    /// <summary>True when <see cref="Hash"/> is valid and the bundle can be fetched.</summary>
    public bool Succeeded => Error is null;

    internal static ManifestHashReading Failed(string error) => new(ContentHash.Zero, error);
}
