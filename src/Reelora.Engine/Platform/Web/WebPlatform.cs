using Microsoft.Extensions.Logging;
using Reelora.Engine.Core;

namespace Reelora.Engine.Platform.Web;

/// <summary>
/// Puts the web requests and the bundle cache into a game's services, tied to its frame counter so a
/// request shows one state per frame. The app registers it once per engine, on the desktop and headless alike.
/// </summary>
public sealed class WebPlatform : IDisposable
{
    private WebPlatform(HttpClientWebRequests web, DiskBundleCache cache)
    {
        Web = web;
        Cache = cache;
    }

    public HttpClientWebRequests Web { get; }

    public DiskBundleCache Cache { get; }

    /// <summary>Registers <see cref="IWebRequests"/> and <see cref="IBundleCache"/> (cache in <paramref name="cacheRoot"/>).</summary>
    /// <param name="game">The engine whose services receive both and whose frames the requests follow.</param>
    /// <param name="cacheRoot">The bundle cache folder, e.g. <see cref="DiskBundleCache.RootIn"/>.</param>
    /// <param name="log">Where the cache reports; the game's log when omitted.</param>
    /// <param name="options">Transfer limits.</param>
    public static WebPlatform Register(Game game, string cacheRoot, ILogger? log = null, WebRequestOptions? options = null)
    {
        ArgumentNullException.ThrowIfNull(game);
        var web = new HttpClientWebRequests(options, () => game.Time.FrameCount);
        var cache = new DiskBundleCache(cacheRoot, web, log ?? game.Log);
        game.Services.Register<IWebRequests>(web);
        game.Services.Register<IBundleCache>(cache);
        return new WebPlatform(web, cache);
    }

    /// <summary>Ends the transfers still running.</summary>
    public void Dispose() => Web.Dispose();
}
