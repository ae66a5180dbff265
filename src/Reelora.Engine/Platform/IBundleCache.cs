using Reelora.Engine.Bundles;

namespace Reelora.Engine.Platform;

/// <summary>
/// The platform's store of downloaded theme bundles. A version is keyed by its download link without
/// query (so "?r=" cache busters do not matter) plus its content hash, and only bytes that match the
/// hash are ever stored or handed out.
/// </summary>
public interface IBundleCache
{
    /// <summary>True once the cache has checked what it holds from earlier runs.</summary>
    bool IsReady { get; }

    /// <summary>
    /// Whether a verified version with this hash is held for the link; a query on the link is ignored.
    /// Answers false for an invalid hash or an address that is not http or https.
    /// </summary>
    bool IsCached(string downloadLink, ContentHash hash);

    /// <summary>
    /// Like <see cref="Request"/> for a version the cache holds, but never a transfer and nothing removed or
    /// stored (a version handed out only counts as used): a version not held, or bytes that do not match or that
    /// <paramref name="open"/> refuses, fail the request as a data error and are left for <see cref="Request"/>
    /// to deal with as it does.
    /// </summary>
    IBundleRequest RequestHeld(string url, ContentHash hash, Action<byte[]>? open = null);

    /// <summary>
    /// The content hash of the verified version held for the link (a query on it is ignored), or
    /// <see cref="ContentHash.Zero"/> when none is held: what a request can be made for before the
    /// manifest has said which version is current.
    /// </summary>
    ContentHash HeldVersion(string downloadLink);

    /// <summary>
    /// Fetches the bundle at <paramref name="url"/> (query included, it is sent as given). A cached version
    /// with this hash is handed out without a transfer; otherwise the bundle is downloaded, checked against
    /// <paramref name="hash"/> and only then stored. Bytes that do not match fail the request as a data error
    /// and are not stored.
    /// <para>
    /// With <paramref name="open"/>, the matching bytes are handed to it on the cache's worker before the
    /// request succeeds and before anything is stored: it opens them (and keeps what it opened). When it
    /// throws, the request fails as a data error with its message, a downloaded bundle is not stored and a
    /// cached one is removed, so the next request fetches it anew.
    /// </para>
    /// </summary>
    IBundleRequest Request(string url, ContentHash hash, Action<byte[]>? open = null);

    /// <summary>
    /// Fetches a file published beside a bundle (a theme's tune) at <paramref name="url"/> (query included, it
    /// is sent as given) and keeps it with version <paramref name="bundleHash"/> of the bundle at
    /// <paramref name="bundleLink"/>: while that version is asked for, the file is handed out without a transfer
    /// (as an <see cref="IBundleRequest"/> whose <see cref="IBundleRequest.FromCache"/> is true); another version
    /// of the bundle fetches it anew, and a new version stored drops the files kept with the old one. Only a
    /// successful answer is kept; a kept file whose bytes have changed is removed and fetched again; with an
    /// invalid hash the file is fetched and not kept.
    /// </summary>
    IWebRequest RequestBeside(string bundleLink, ContentHash bundleHash, string url);

    /// <summary>
    /// Keeps <paramref name="bytes"/>, fetched from <paramref name="url"/> before the version was known, as
    /// <see cref="RequestBeside"/> would have kept them with version <paramref name="bundleHash"/>; on the
    /// cache's worker, so the caller does not wait for the write. Nothing is kept for an invalid hash or address.
    /// </summary>
    void KeepBeside(string bundleLink, ContentHash bundleHash, string url, byte[] bytes);
}
