/*
 * Carries a fetch's outcome from the disk cache's background task to the polling caller: hits end
 * in CompleteFromCache, downloads and failures in the inherited Complete.
 */
using Reelora.Engine.Bundles;

namespace Reelora.Engine.Platform.Web;

/// <summary>The polled side of a bundle fetch; the cache's worker fills it.</summary>
internal sealed class CachedBundleRequest : PolledRequest, IBundleRequest
{
    private int _fromCache;

    internal CachedBundleRequest(string url, ContentHash hash, Func<long>? frameClock)
        : base(url, frameClock)
    {
        Hash = hash;
    }

    public ContentHash Hash { get; }

    public bool FromCache => Volatile.Read(ref _fromCache) != 0;

    internal void CompleteFromCache(byte[] bytes)
    {
        // Set before Complete publishes the result, so a poller that sees success from a hit also
        // sees FromCache as true.
        Volatile.Write(ref _fromCache, 1);
        ReportResponse(200, bytes.Length);
        ReportReceived(bytes.Length);
        Complete(WebRequestResult.Succeeded, bytes, null);
    }
}
