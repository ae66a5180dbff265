/*
 * Runs a GET in two phases, each with its own timer linked to the caller's release token, and
 * folds the ending into an Outcome. RunAsync first waits for the headers, then copies the body
 * chunk by chunk. Progress goes straight to the sink during the transfer, but the result is only
 * returned, so the caller has to publish it. Exception types not caught here pass through to the
 * caller.
 */
using System.Net.Sockets;

namespace Reelora.Engine.Platform.Web;

/// <summary>
/// The one GET transfer that plain web requests and bundle requests share: it streams the body into
/// memory, reports size and bytes received to the polled request, and sorts every way of failing into
/// network, HTTP or data error with an English message that names the address.
/// </summary>
internal static class HttpDownload
{
    private const int ChunkSize = 81920;
    /// <summary>
    /// Caps the initial buffer at 67,108,864 bytes, which also keeps the cast to int in range; a
    /// larger body grows the stream as chunks arrive.
    /// </summary>
    private const long MaxPreallocation = 64L * 1024 * 1024;

    /// <summary>
    /// Bytes is set for Succeeded and HttpError, Error for the three failures other than Aborted.
    /// </summary>
    internal readonly record struct Outcome(WebRequestResult Result, byte[]? Bytes, string? Error);

    internal static async Task<Outcome> RunAsync(HttpClient client, Uri uri, WebRequestOptions options, PolledRequest sink, CancellationToken released)
    {
        HttpResponseMessage response;
        using (var headerWait = CancellationTokenSource.CreateLinkedTokenSource(released))
        {
            headerWait.CancelAfter(options.ResponseTimeout);
            try
            {
                // ResponseHeadersRead completes the call once the headers are in, so this timer
                // does not cover the body.
                response = await client.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead, headerWait.Token).ConfigureAwait(false);
            }
            catch (OperationCanceledException) when (released.IsCancellationRequested)
            {
                // Either cause cancels the linked token, so the release token is tested first;
                // otherwise a release would be reported as a timeout.
                return new(WebRequestResult.Aborted, null, null);
            }
            catch (OperationCanceledException)
            {
                return Network($"No response from {uri.Authority} within {options.ResponseTimeout.TotalSeconds:0.###} s");
            }
            catch (HttpRequestException e)
            {
                return Network($"Cannot reach {uri.Authority}: {Describe(e)}");
            }
        }

        using (response)
        {
            long? declared = response.Content.Headers.ContentLength;
            sink.ReportResponse((int)response.StatusCode, declared);
            // With no declared length this comparison is false, and the running check in the loop
            // enforces the limit instead.
            if (declared > options.MaxResponseBytes)
            {
                return Data($"The answer from {uri.Authority} declares {declared} bytes, more than the limit of {options.MaxResponseBytes}");
            }

            // Trust a declared size only so far: it sizes the buffer, it must not allocate it all up front.
            var body = new MemoryStream(declared is > 0 ? (int)Math.Min(declared.Value, MaxPreallocation) : 0);
            var buffer = new byte[ChunkSize];
            using var stallWait = CancellationTokenSource.CreateLinkedTokenSource(released);
            try
            {
                stallWait.CancelAfter(options.StallTimeout);
                var stream = await response.Content.ReadAsStreamAsync(stallWait.Token).ConfigureAwait(false);
                while (true)
                {
                    int read = await stream.ReadAsync(buffer, stallWait.Token).ConfigureAwait(false);
                    if (read == 0)
                    {
                        break;
                    }

                    // Checked before writing, so the body never exceeds the limit: with a limit of
                    // 100,000 and 81,920 bytes held, a read of 20,000 ends the transfer.
                    if (body.Length + read > options.MaxResponseBytes)
                    {
                        return Data($"The answer from {uri.Authority} is larger than the limit of {options.MaxResponseBytes} bytes");
                    }

                    body.Write(buffer, 0, read);
                    sink.ReportReceived(body.Length);
                    // Restarts the timer after each chunk, so it limits the gap between chunks and
                    // not the total time.
                    stallWait.CancelAfter(options.StallTimeout);
                }
            }
            catch (OperationCanceledException) when (released.IsCancellationRequested)
            {
                return new(WebRequestResult.Aborted, null, null);
            }
            catch (OperationCanceledException)
            {
                return Network($"The transfer from {uri.Authority} stalled for {options.StallTimeout.TotalSeconds:0.###} s after {body.Length} bytes");
            }
            catch (Exception e) when (e is IOException or HttpRequestException or SocketException)
            {
                return Network($"Connection to {uri.Authority} lost after {body.Length}{Of(declared)} bytes: {Describe(e)}");
            }

            // Tested before the status code, so a truncated error page counts as a network error:
            // 900 bytes of a declared 1,000 fail here.
            if (declared is { } expected && body.Length != expected)
            {
                return Network($"Connection to {uri.Authority} ended after {body.Length} of {expected} bytes");
            }

            // A stream filled exactly to capacity hands over its own array without a copy;
            // otherwise ToArray trims the unused tail.
            var bytes = body.Length == body.Capacity ? body.GetBuffer() : body.ToArray();
            int code = (int)response.StatusCode;
            if (code is < 200 or > 299)
            {
                // The body is kept, so callers can read the server's error page; TrimEnd drops the
                // space left by an empty reason phrase.
                return new(WebRequestResult.HttpError, bytes, $"{uri.Authority} answered with HTTP status {code} {response.ReasonPhrase}".TrimEnd());
            }

            return new(WebRequestResult.Succeeded, bytes, null);
        }
    }

    private static Outcome Network(string error) => new(WebRequestResult.NetworkError, null, error);

    private static Outcome Data(string error) => new(WebRequestResult.DataError, null, error);

    /// <summary>
    /// Yields "300 of 500 bytes" when the length is declared, "300 bytes" when it is not.
    /// </summary>
    private static string Of(long? declared) => declared is { } d ? $" of {d}" : string.Empty;

    private static string Describe(Exception e)
    {
        // The innermost message names the cause ("Connection refused"); the outer one names the operation.
        var inner = e;
        while (inner.InnerException is not null)
        {
            inner = inner.InnerException;
        }

        return ReferenceEquals(inner, e) ? e.Message : $"{e.Message} ({inner.Message})";
    }
}
