/*
 * Ties an HttpDownload transfer to a pollable request: Start returns at once, while a pool task
 * runs the download and publishes its outcome through Complete.
 */
namespace Reelora.Engine.Platform.Web;

/// <summary>A plain GET whose outcome is the HTTP answer as it came.</summary>
internal sealed class HttpGetRequest : PolledRequest
{
    private HttpGetRequest(string url, Func<long>? frameClock)
        : base(url, frameClock)
    {
    }

    internal static HttpGetRequest Start(HttpClient client, string url, WebRequestOptions options, Func<long>? frameClock)
    {
        var request = new HttpGetRequest(url, frameClock);
        if (!HttpClientWebRequests.TryParseAddress(url, out var uri, out var problem))
        {
            // A rejected address starts no task; the caller gets a request that is already
            // finished, with the parse problem as its error.
            request.Complete(WebRequestResult.NetworkError, null, problem);
            return request;
        }

        _ = Task.Run(async () =>
        {
            HttpDownload.Outcome outcome;
            try
            {
                outcome = await HttpDownload.RunAsync(client, uri, options, request, request.Cancellation).ConfigureAwait(false);
            }
            catch (Exception e)
            {
                // Anything unforeseen still ends the request, so a poller never waits forever.
                outcome = new(WebRequestResult.NetworkError, null, $"Request to {uri.Authority} failed: {e.Message}");
            }

            // Has no effect if the request was disposed meanwhile, because Aborted is then already
            // the final result.
            request.Complete(outcome.Result, outcome.Bytes, outcome.Error);
        });
        return request;
    }
}
