using Reelora.Engine.Bundles;

namespace Reelora.ThemeLoader;

/// <summary>
/// What <see cref="ManifestHashReader"/> found: a valid hash, or the error line to log and why the fetch stops.
/// <see cref="Cause"/>, when there is one, says what the manifest held instead, for a line of its own beside the error.
/// </summary>
public readonly record struct ManifestHashReading(ContentHash Hash, string? Error, string? Cause = null)
{
    /// <summary>True when <see cref="Hash"/> is valid and the bundle can be fetched.</summary>
    public bool Succeeded => Error is null;

    internal static ManifestHashReading Failed(string error, string? cause = null) => new(ContentHash.Zero, error, cause);
}
