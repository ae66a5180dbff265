namespace Reelora.Engine.Bundles;

/// <summary>
/// A bundle exceeds one of the bounds of <see cref="BundleArchiveLimits"/> (entry count, entry size,
/// total size or compression ratio). The whole bundle is refused.
/// </summary>
public sealed class BundleLimitException : BundleFormatException
{
    public BundleLimitException(string message)
        : base(message)
    {
    }
}
