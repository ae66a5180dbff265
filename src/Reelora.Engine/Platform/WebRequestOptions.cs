namespace Reelora.Engine.Platform;

/// <summary>Limits of the HTTP transfers. The defaults suit theme bundles of up to a few hundred megabytes.</summary>
public sealed record WebRequestOptions
{
    /// <summary>Time to open the connection before the server counts as unreachable.</summary>
    public TimeSpan ConnectTimeout { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>Time from sending the request to the response headers.</summary>
    public TimeSpan ResponseTimeout { get; init; } = TimeSpan.FromSeconds(30);

    /// <summary>Longest wait for the next body bytes; a slow but moving transfer is never cut.</summary>
    public TimeSpan StallTimeout { get; init; } = TimeSpan.FromSeconds(30);

    /// <summary>Largest body accepted; a bigger one fails as a data error instead of filling memory.</summary>
    public long MaxResponseBytes { get; init; } = 512L * 1024 * 1024;
}
