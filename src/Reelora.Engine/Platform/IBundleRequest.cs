using Reelora.Engine.Bundles;

namespace Reelora.Engine.Platform;

/// <summary>
/// A theme bundle fetched by address and content hash. It is polled like any web request; once it has
/// succeeded, <see cref="IWebRequest.Bytes"/> holds bundle bytes that are known to match <see cref="Hash"/>.
/// </summary>
public interface IBundleRequest : IWebRequest
{
    /// <summary>The content hash the bytes must have.</summary>
    ContentHash Hash { get; }

    /// <summary>True when the bundle was taken from the cache with no transfer.</summary>
    bool FromCache { get; }
}
