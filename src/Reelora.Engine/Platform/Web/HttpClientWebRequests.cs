using System.Diagnostics.CodeAnalysis;
using System.Net;

namespace Reelora.Engine.Platform.Web;

/// <summary>
/// Web requests over one shared <see cref="HttpClient"/>; transfers run on thread-pool tasks and report
/// through the polled request. Serves the desktop and the headless host alike: headless tests talk to a
/// real server on 127.0.0.1.
/// </summary>
public sealed class HttpClientWebRequests : IWebRequests, IDisposable
{
    private readonly HttpClient _client;

    /// <param name="options">Timeouts and size limit.</param>
    /// <param name="frameClock">
    /// The game's frame counter: requests then show one state per frame. Without it every read sees the
    /// latest state, which suits code that polls outside a frame loop.
    /// </param>
    public HttpClientWebRequests(WebRequestOptions? options = null, Func<long>? frameClock = null)
    {
        Options = options ?? new WebRequestOptions();
        FrameClock = frameClock;
        var handler = new SocketsHttpHandler
        {
            ConnectTimeout = Options.ConnectTimeout,
            AutomaticDecompression = DecompressionMethods.All,
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        };

        // Timeouts are applied per phase by the transfer itself; the client-wide one would cut long downloads.
        _client = new HttpClient(handler) { Timeout = Timeout.InfiniteTimeSpan };
        _client.DefaultRequestHeaders.UserAgent.ParseAdd("Reelora/1.0");
    }

    /// <summary>The limits every transfer of this instance keeps to.</summary>
    public WebRequestOptions Options { get; }

    internal HttpClient Client => _client;

    internal Func<long>? FrameClock { get; }

    public IWebRequest Get(string url) => HttpGetRequest.Start(_client, url, Options, FrameClock);

    public IWebRequest Get(string url, long maxResponseBytes)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(maxResponseBytes);
        return HttpGetRequest.Start(_client, url, Options with { MaxResponseBytes = Math.Min(maxResponseBytes, Options.MaxResponseBytes) }, FrameClock);
    }

    public void Dispose() => _client.Dispose();

    /// <summary>Only absolute http and https addresses are fetched; any other scheme could reach local files.</summary>
    internal static bool TryParseAddress(string url, [NotNullWhen(true)] out Uri? uri, [NotNullWhen(false)] out string? problem)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            uri = null;
            problem = $"Not an http or https address: '{url}'";
            return false;
        }

        problem = null;
        return true;
    }
}
