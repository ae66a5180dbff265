namespace Reelora.Engine.Platform;

/// <summary>
/// One GET request running on the platform's threads. The main thread polls it once per frame; nothing
/// here blocks and nothing calls back. Requests made through <see cref="WebPlatform"/> change what they show
/// only between frames, so all reads within one frame agree. Disposing releases the request and cancels a
/// transfer still running.
/// </summary>
public interface IWebRequest : IDisposable
{
    /// <summary>The address the request was made for, exactly as given.</summary>
    string Url { get; }

    /// <summary>Where the request stands; final once it leaves <see cref="WebRequestResult.InProgress"/>.</summary>
    WebRequestResult Result { get; }

    /// <summary>True once the request has ended in any way, failure included.</summary>
    bool IsDone { get; }

    /// <summary>The request failed for want of a network (see <see cref="WebRequestResult.NetworkError"/>).</summary>
    bool IsNetworkError { get; }

    /// <summary>The server answered with an HTTP error status.</summary>
    bool IsHttpError { get; }

    /// <summary>The request has ended without success, for any reason.</summary>
    bool HasFailed { get; }

    /// <summary>The HTTP status code once the response headers arrived; 0 before that or with no answer.</summary>
    int ResponseCode { get; }

    /// <summary>What went wrong, in English, once the request failed; null otherwise.</summary>
    string? Error { get; }

    /// <summary>Progress of the body transfer from 0 to 1; 0 while the size is unknown, 1 on success.</summary>
    float DownloadProgress { get; }

    /// <summary>Body bytes received so far.</summary>
    long DownloadedBytes { get; }

    /// <summary>
    /// The whole body once done with <see cref="WebRequestResult.Succeeded"/> or
    /// <see cref="WebRequestResult.HttpError"/>; empty otherwise. The array is the request's own buffer.
    /// </summary>
    byte[] Bytes { get; }

    /// <summary>The body decoded as UTF-8 (a byte order mark is honoured); empty whenever <see cref="Bytes"/> is.</summary>
    string Text { get; }
}
