namespace Reelora.Engine.Platform;

/// <summary>The platform's web requests: GET transfers that run in the background and are polled from the main thread.</summary>
public interface IWebRequests
{
    /// <summary>
    /// Starts a GET for an absolute http or https address and returns at once. An address that is not
    /// one gives a request that has already failed as a network error.
    /// </summary>
    IWebRequest Get(string url);

    /// <summary>
    /// Like <see cref="Get(string)"/>, with a tighter bound on the body: past <paramref name="maxResponseBytes"/>
    /// the transfer stops and fails as a data error (for small texts such as manifests).
    /// </summary>
    IWebRequest Get(string url, long maxResponseBytes);
}
