using Reelora.Engine.Bundles;

namespace Reelora.Engine.Platform;

/// <summary>Limits of the HTTP transfers. The defaults suit theme bundles up to the bundle format's own size limit.</summary>
public sealed record WebRequestOptions
{
    /// <summary>Time to open the connection before the server counts as unreachable.</summary>
    public TimeSpan ConnectTimeout { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>Time from sending the request to the response headers.</summary>
    public TimeSpan ResponseTimeout { get; init; } = TimeSpan.FromSeconds(30);

    /// <summary>Longest wait for the next body bytes; a slow but moving transfer is never cut.</summary>
    public TimeSpan StallTimeout { get; init; } = TimeSpan.FromSeconds(30);

    /// <summary>
    /// Largest body accepted, counted as it streams and after any gzip or brotli decoding; a bigger one fails
    /// as a data error before it fills memory. By default the largest bundle the bundle format opens, since
    /// nothing larger could be used.
    /// </summary>
    public long MaxResponseBytes { get; init; } = BundleArchiveLimits.Default.MaxArchiveBytes;
}
