using System.Text;

namespace Reelora.Engine.Platform.Web;

/// <summary>
/// Shared state of a request that a background task fills and the main thread polls. The worker writes
/// the outcome fields first and publishes the final <see cref="WebRequestResult"/> last with a
/// compare-exchange, so a reader that sees a final result also sees everything written before it, and a
/// late finish can never overwrite <see cref="WebRequestResult.Aborted"/>.
/// <para>
/// With a frame clock, what the main thread sees is taken once per frame: every read within one frame
/// gives the same result, code and byte counts, so "failed?" and then "done?" asked in a row cannot
/// straddle the moment the transfer ends.
/// </para>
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
    private readonly Func<long>? _frameClock;
    private long _seenFrame = long.MinValue;
    private View _seen;

    protected PolledRequest(string url, Func<long>? frameClock)
    {
        Url = url;
        _frameClock = frameClock;
    }

    public string Url { get; }

    public WebRequestResult Result => Seen().Result;

    /// <summary>The state as the worker has published it this moment, bypassing the per-frame view.</summary>
    internal WebRequestResult LiveResult => (WebRequestResult)Volatile.Read(ref _result);

    public bool IsDone => Result != WebRequestResult.InProgress;

    public bool IsNetworkError => Result == WebRequestResult.NetworkError;

    public bool IsHttpError => Result == WebRequestResult.HttpError;

    public bool HasFailed => Result is not (WebRequestResult.InProgress or WebRequestResult.Succeeded);

    public int ResponseCode => Seen().ResponseCode;

    public string? Error => Result switch
    {
        WebRequestResult.InProgress or WebRequestResult.Succeeded => null,
        WebRequestResult.Aborted => "The request was released before it finished.",
        _ => _error,
    };

    public long DownloadedBytes => Seen().Received;

    public float DownloadProgress
    {
        get
        {
            var seen = Seen();
            if (seen.Result == WebRequestResult.Succeeded)
            {
                return 1f;
            }

            if (seen.Expected <= 0)
            {
                return 0f;
            }

            return (float)Math.Clamp((double)seen.Received / seen.Expected, 0.0, 1.0);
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

        if (LiveResult != WebRequestResult.InProgress)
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
        _seenFrame = long.MinValue;
        _cancel.Cancel();
        _bytes = [];
        _text = null;
        GC.SuppressFinalize(this);
    }

    private View Seen()
    {
        if (_frameClock is null)
        {
            return Live();
        }

        long frame = _frameClock();
        if (frame != _seenFrame)
        {
            _seen = Live();
            _seenFrame = frame;
        }

        return _seen;
    }

    // The result is read first: whatever it shows, the fields written before it are visible too.
    private View Live() => new(
        (WebRequestResult)Volatile.Read(ref _result),
        Volatile.Read(ref _responseCode),
        Interlocked.Read(ref _received),
        Interlocked.Read(ref _expected));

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

    private readonly record struct View(WebRequestResult Result, int ResponseCode, long Received, long Expected);
}
