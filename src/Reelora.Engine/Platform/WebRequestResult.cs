namespace Reelora.Engine.Platform;

/// <summary>Where a polled web request stands. Every value but <see cref="InProgress"/> is final.</summary>
public enum WebRequestResult
{
    /// <summary>Still running on the platform's side.</summary>
    InProgress,

    /// <summary>The server answered with a 2xx status and the whole body arrived (or, for a bundle, came from the cache).</summary>
    Succeeded,

    /// <summary>
    /// No usable answer because of the network: the server could not be reached (name not resolved,
    /// connection refused, unreachable, connect or response timed out) or the connection broke or stalled
    /// before the whole body arrived.
    /// </summary>
    NetworkError,

    /// <summary>The server answered with a non-2xx status; the body of that answer is still available.</summary>
    HttpError,

    /// <summary>The bytes arrived but are unusable: larger than allowed, or not matching the expected content hash.</summary>
    DataError,

    /// <summary>The request was released before it finished.</summary>
    Aborted,
}
