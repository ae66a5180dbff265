using System.Text;

namespace Reelora.Engine.Platform;

/// <summary>
/// Shared state of a request that a background task fills and the main thread polls. The worker writes
/// the outcome fields first and publishes the final <see cref="WebRequestResult"/> last with a
/// compare-exchange, so a reader that sees a final result also sees everything written before it, and a
/// late finish can never overwrite <see cref="WebRequestResult.Aborted"/>.
/// </summary>
internal abstract class PolledRequest : IWebRequest
{
    private readonly CancellationTokenSource _cancel = new();
    private int _result = (int)WebRequestResult.InProgress;
    private int _responseCode;
    private long _received;
    private long _expected = -1;
    private byte[] _bytes = [];
    private string? _error;
    private string? _text;

    protected PolledRequest(string url)
    {
        Url = url;
    }

    public string Url { get; }

    public WebRequestResult Result => (WebRequestResult)Volatile.Read(ref _result);

    public bool IsDone => Result != WebRequestResult.InProgress;

    public bool IsNetworkError => Result == WebRequestResult.NetworkError;

    public bool IsHttpError => Result == WebRequestResult.HttpError;

    public bool HasFailed => Result is not (WebRequestResult.InProgress or WebRequestResult.Succeeded);

    public int ResponseCode => Volatile.Read(ref _responseCode);

    public string? Error => Result switch
    {
        WebRequestResult.InProgress or WebRequestResult.Succeeded => null,
        WebRequestResult.Aborted => "The request was released before it finished.",
        _ => _error,
    };

    public long DownloadedBytes => Interlocked.Read(ref _received);

    public float DownloadProgress
    {
        get
        {
            if (Result == WebRequestResult.Succeeded)
            {
                return 1f;
            }

            long expected = Interlocked.Read(ref _expected);
            if (expected <= 0)
            {
                return 0f;
            }

            return (float)Math.Clamp((double)Interlocked.Read(ref _received) / expected, 0.0, 1.0);
        }
    }

    public byte[] Bytes => Result is WebRequestResult.Succeeded or WebRequestResult.HttpError ? _bytes : [];

    public string Text
    {
        get
        {
            var bytes = Bytes;
            if (bytes.Length == 0)
            {
                return string.Empty;
            }

            // Decoded once; the body never changes after it is published.
            return _text ??= DecodeUtf8(bytes);
        }
    }

    /// <summary>Cancelled when the request is released; the worker passes it to every wait.</summary>
    internal CancellationToken Cancellation => _cancel.Token;

    internal void ReportResponse(int statusCode, long? contentLength)
    {
        Volatile.Write(ref _responseCode, statusCode);
        Interlocked.Exchange(ref _expected, contentLength ?? -1);
    }

    internal void ReportReceived(long total) => Interlocked.Exchange(ref _received, total);

    /// <summary>Publishes the outcome once; later calls and calls after release are ignored.</summary>
    internal bool Complete(WebRequestResult result, byte[]? bytes, string? error)
    {
        if (result == WebRequestResult.InProgress)
        {
            throw new ArgumentException("A request cannot complete as still in progress.", nameof(result));
        }

        if (Result != WebRequestResult.InProgress)
        {
            return false;
        }

        _bytes = bytes ?? [];
        _error = error;
        return Interlocked.CompareExchange(ref _result, (int)result, (int)WebRequestResult.InProgress)
            == (int)WebRequestResult.InProgress;
    }

    public void Dispose()
    {
        Interlocked.CompareExchange(ref _result, (int)WebRequestResult.Aborted, (int)WebRequestResult.InProgress);
        _cancel.Cancel();
        _bytes = [];
        _text = null;
        GC.SuppressFinalize(this);
    }

    private static string DecodeUtf8(byte[] bytes)
    {
        ReadOnlySpan<byte> span = bytes;
        var bom = Encoding.UTF8.Preamble;
        if (span.StartsWith(bom))
        {
            span = span[bom.Length..];
        }

        return Encoding.UTF8.GetString(span);
    }
}
