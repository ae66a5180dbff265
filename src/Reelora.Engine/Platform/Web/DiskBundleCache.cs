using System.Collections.Concurrent;
using System.Diagnostics;
using System.Security.Cryptography;
using System.Text;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;
using Reelora.Engine.Bundles;
using Reelora.Engine.Settings;

namespace Reelora.Engine.Platform.Web;

/// <summary>
/// The bundle cache as files in one folder (the app: <see cref="RootIn"/>; tests: a temporary folder).
/// <para>
/// An entry is named "&lt;SHA-256 of the link without query&gt;-&lt;content hash&gt;.bundle" (the link moved to its
/// usual base for a server that gave one, <see cref="KeyLinksAs"/>), so no part of a URL
/// ever reaches a path, and the name alone says which hash the bytes must have. Bytes are stored only after
/// they matched the hash, through a temporary file that is flushed to disk and then renamed over the
/// entry name, so a process killed at any moment leaves either the old state or a complete entry, plus
/// at most a temporary file that the next start removes.
/// </para>
/// <para>
/// Nothing on disk is taken on trust: at start every entry is hashed and a mismatching one removed; a hit
/// hashes the very bytes it hands out, and a mismatch there removes the entry and downloads the bundle
/// again; <see cref="IsCached"/> trusts an entry hashed earlier in this process only while its size and
/// time stamp are unchanged.
/// </para>
/// <para>
/// An entry's time stamp is the last time it was stored or handed out; at start, entries left unused for
/// longer than the keep time (links no theme uses any more) are removed before anything is hashed.
/// </para>
/// <para>
/// A file kept beside a bundle (<see cref="RequestBeside"/>) is named "&lt;the bundle entry's name without
/// suffix&gt;-&lt;SHA-256 of the file's link&gt;-&lt;content hash of its bytes&gt;.beside": it belongs to that version
/// of the bundle, goes when another version of the bundle is stored, or at start when no entry of its
/// version is there, and its bytes are checked against the hash in its name like a bundle's.
/// </para>
/// </summary>
public sealed class DiskBundleCache : IBundleCache
{
    private const string EntrySuffix = ".bundle";
    private const string BesideSuffix = ".beside";
    private const string TempSuffix = ".tmp";
    private const int LinkDigestLength = 64;
    private const int CommitChunk = 64 * 1024;
    private static readonly TimeSpan AbandonedTempAge = TimeSpan.FromHours(1);

    /// <summary>How long an entry nobody asks for is kept by default.</summary>
    public static readonly TimeSpan DefaultKeepUnused = TimeSpan.FromDays(30);

    private readonly TimeSpan _keepUnused;

    private readonly HttpClientWebRequests _web;
    private readonly ILogger _logger;
    private readonly ConcurrentDictionary<string, Stamp> _verified = new(StringComparer.Ordinal);
    private int _ready;
    private (string Served, string KeyedAs)[] _movedOrigins = [];

    /// <param name="root">Folder of the entries; created with the first entry.</param>
    /// <param name="web">Transfers for cache misses.</param>
    /// <param name="logger">Receives verification failures and storage problems.</param>
    /// <param name="keepUnused">How long an entry that is neither stored nor handed out stays; <see cref="DefaultKeepUnused"/> when omitted.</param>
    public DiskBundleCache(string root, HttpClientWebRequests web, ILogger? logger = null, TimeSpan? keepUnused = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(root);
        Root = Path.GetFullPath(root);
        _web = web ?? throw new ArgumentNullException(nameof(web));
        _logger = logger ?? NullLogger.Instance;
        _keepUnused = keepUnused ?? DefaultKeepUnused;
        _ = Task.Run(CheckExistingEntries);
    }

    /// <summary>The folder holding the entries.</summary>
    public string Root { get; }

    public bool IsReady => Volatile.Read(ref _ready) != 0;

    /// <summary>Called after each chunk of a commit is written, with the bytes written so far; lets tests widen the commit window.</summary>
    internal Action<long>? CommitChunkWritten { get; set; }

    /// <summary>The cache folder inside the app's cache directory.</summary>
    public static string RootIn(AppPaths paths) => Path.Combine(paths.CacheDirectory, "bundles");

    /// <summary>The cache key's link part: scheme, host, port and path, with query and fragment dropped.</summary>
    internal static string LinkWithoutQuery(Uri uri) => uri.GetLeftPart(UriPartial.Path);

    /// <summary>
    /// Keys the links under <paramref name="servedBase"/> as if they were under <paramref name="keyBase"/>,
    /// for a server whose address moves from run to run (a loopback server that found its usual port
    /// taken): its bundles keep hitting the entries stored under its usual address. Links anywhere else
    /// keep their own key. Call it before the first request for such a link.
    /// </summary>
    /// <exception cref="ArgumentException">Either base is not an absolute http or https address.</exception>
    public void KeyLinksAs(string servedBase, string keyBase)
    {
        var served = BasePrefix(servedBase, nameof(servedBase));
        var keyed = BasePrefix(keyBase, nameof(keyBase));
        lock (_verified)
        {
            _movedOrigins = [.. _movedOrigins.Where(m => m.Served != served), (served, keyed)];
        }
    }

    /// <summary>The link a cache entry is keyed by: the link without query, moved to its usual base where one was given.</summary>
    internal string KeyLink(Uri uri)
    {
        var link = LinkWithoutQuery(uri);
        foreach (var (served, keyedAs) in Volatile.Read(ref _movedOrigins))
        {
            if (link.StartsWith(served, StringComparison.Ordinal))
            {
                return keyedAs + link[served.Length..];
            }
        }

        return link;
    }

    private static string BasePrefix(string baseUrl, string argument)
    {
        if (!HttpClientWebRequests.TryParseAddress(baseUrl, out var uri, out var problem))
        {
            throw new ArgumentException(problem, argument);
        }

        // The slash keeps "http://host:1" from claiming "http://host:10/...".
        return LinkWithoutQuery(uri).TrimEnd('/') + "/";
    }

    /// <summary>The entry file name for a link (query ignored) and hash.</summary>
    internal static string EntryName(string link, ContentHash hash) => $"{LinkDigest(link)}-{hash}{EntrySuffix}";

    private static string LinkDigest(string link) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(link)));

    public bool IsCached(string downloadLink, ContentHash hash)
    {
        if (!hash.IsValid || !HttpClientWebRequests.TryParseAddress(downloadLink, out var uri, out _))
        {
            return false;
        }

        var name = EntryName(KeyLink(uri), hash);
        return IsTrusted(Path.Combine(Root, name), name, hash);
    }

    public ContentHash HeldVersion(string downloadLink)
    {
        if (!HttpClientWebRequests.TryParseAddress(downloadLink, out var uri, out _) || !Directory.Exists(Root))
        {
            return ContentHash.Zero;
        }

        try
        {
            foreach (var file in Directory.EnumerateFiles(Root, LinkDigest(KeyLink(uri)) + "-*" + EntrySuffix))
            {
                var name = Path.GetFileName(file);
                if (TryParseEntryName(name, out var hash) && IsTrusted(file, name, hash))
                {
                    return hash;
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // An unreadable folder holds nothing to hand out.
        }

        return ContentHash.Zero;
    }

    public IBundleRequest Request(string url, ContentHash hash, Action<byte[]>? open = null) => Start(url, hash, open, heldOnly: false);

    public IBundleRequest RequestHeld(string url, ContentHash hash, Action<byte[]>? open = null) => Start(url, hash, open, heldOnly: true);

    private CachedBundleRequest Start(string url, ContentHash hash, Action<byte[]>? open, bool heldOnly)
    {
        var request = new CachedBundleRequest(url, hash, _web.FrameClock);
        if (!hash.IsValid)
        {
            request.Complete(WebRequestResult.DataError, null, $"Invalid content hash {hash} for {url}");
            return request;
        }

        if (!HttpClientWebRequests.TryParseAddress(url, out var uri, out var problem))
        {
            request.Complete(WebRequestResult.NetworkError, null, problem);
            return request;
        }

        _ = Task.Run(async () =>
        {
            try
            {
                if (heldOnly)
                {
                    HandOutHeld(request, uri, open);
                }
                else
                {
                    await FetchAsync(request, uri, open).ConfigureAwait(false);
                }
            }
            catch (Exception e)
            {
                // Anything unforeseen still ends the request, so a poller never waits forever.
                request.Complete(WebRequestResult.DataError, null, $"Bundle request for {LinkWithoutQuery(uri)} failed: {e.Message}");
            }
        });
        return request;
    }

    public IWebRequest RequestBeside(string bundleLink, ContentHash bundleHash, string url)
    {
        var request = new CachedBundleRequest(url, ContentHash.Zero, _web.FrameClock);
        if (!HttpClientWebRequests.TryParseAddress(url, out var uri, out var problem))
        {
            request.Complete(WebRequestResult.NetworkError, null, problem);
            return request;
        }

        // With no version to keep it with, the file is still fetched.
        string? prefix = BesidePrefix(bundleLink, bundleHash, uri);
        _ = Task.Run(async () =>
        {
            try
            {
                await FetchBesideAsync(request, uri, prefix).ConfigureAwait(false);
            }
            catch (Exception e)
            {
                request.Complete(WebRequestResult.DataError, null, $"Request for {LinkWithoutQuery(uri)} failed: {e.Message}");
            }
        });
        return request;
    }

    public void KeepBeside(string bundleLink, ContentHash bundleHash, string url, byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        if (HttpClientWebRequests.TryParseAddress(url, out var uri, out _) && BesidePrefix(bundleLink, bundleHash, uri) is { } prefix)
        {
            _ = Task.Run(() => Keep(prefix, bytes, uri));
        }
    }

    /// <summary>"&lt;bundle link digest&gt;-&lt;bundle hash&gt;-&lt;file link digest&gt;-", or null when there is no version to keep a file with.</summary>
    private string? BesidePrefix(string bundleLink, ContentHash bundleHash, Uri fileUri) =>
        bundleHash.IsValid && HttpClientWebRequests.TryParseAddress(bundleLink, out var bundleUri, out _)
            ? $"{LinkDigest(KeyLink(bundleUri))}-{bundleHash}-{LinkDigest(KeyLink(fileUri))}-"
            : null;

    /// <param name="prefix">The name's start (<see cref="BesidePrefix"/>), or null to keep nothing.</param>
    private async Task FetchBesideAsync(CachedBundleRequest request, Uri uri, string? prefix)
    {
        if (prefix is not null && TryReadBeside(prefix, out var kept))
        {
            request.CompleteFromCache(kept);
            return;
        }

        var outcome = await HttpDownload.RunAsync(_web.Client, uri, _web.Options, request, request.Cancellation).ConfigureAwait(false);
        bool keep = outcome.Result == WebRequestResult.Succeeded && prefix is not null && !request.Cancellation.IsCancellationRequested;

        // The file is handed out first; keeping it (a flushed write) is no reason to make the caller wait.
        request.Complete(outcome.Result, outcome.Bytes, outcome.Error);
        if (keep && outcome.Bytes is { } bytes)
        {
            Keep(prefix!, bytes, uri);
        }
    }

    private void Keep(string prefix, byte[] bytes, Uri uri)
    {
        var name = prefix + ContentHash.Compute(bytes) + BesideSuffix;
        var fileDigest = prefix[^(LinkDigestLength + 1)..];
        try
        {
            Commit(Path.Combine(Root, name), name, bytes);

            // One copy per bundle link and file: whatever was kept with another version goes.
            foreach (var file in Directory.EnumerateFiles(Root, prefix[..(LinkDigestLength + 1)] + "*" + fileDigest + "*" + BesideSuffix))
            {
                if (Path.GetFileName(file) != name)
                {
                    TryDelete(file);
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _logger.LogWarning("{Message}", $"Could not keep {LinkWithoutQuery(uri)} in the bundle cache: {e.Message}");
        }
    }

    private bool TryReadBeside(string prefix, out byte[] bytes)
    {
        bytes = [];
        if (!Directory.Exists(Root))
        {
            return false;
        }

        foreach (var file in Directory.EnumerateFiles(Root, prefix + "*" + BesideSuffix))
        {
            var name = Path.GetFileName(file);
            if (TryParseBesideName(name, out _, out var hash) && TryReadTrusted(file, name, hash, out bytes))
            {
                return true;
            }
        }

        return false;
    }

    private void HandOutHeld(CachedBundleRequest request, Uri uri, Action<byte[]>? open)
    {
        var name = EntryName(KeyLink(uri), request.Hash);
        var path = Path.Combine(Root, name);
        byte[] bytes;
        try
        {
            var info = new FileInfo(path);
            bytes = info.Exists && info.Length <= _web.Options.MaxResponseBytes ? File.ReadAllBytes(path) : [];
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            bytes = [];
        }

        if (bytes.Length == 0 || ContentHash.Compute(bytes) != request.Hash)
        {
            request.Complete(WebRequestResult.DataError, null, $"No version {request.Hash} of {LinkWithoutQuery(uri)} is held");
        }
        else if (!TryOpen(open, bytes, out var why))
        {
            request.Complete(WebRequestResult.DataError, null, $"The held version of {LinkWithoutQuery(uri)} could not be opened: {why}");
        }
        else
        {
            MarkUsed(new FileInfo(path), name);
            request.CompleteFromCache(bytes);
        }
    }

    private async Task FetchAsync(CachedBundleRequest request, Uri uri, Action<byte[]>? open)
    {
        var hash = request.Hash;
        var link = LinkWithoutQuery(uri);
        var name = EntryName(KeyLink(uri), hash);
        var path = Path.Combine(Root, name);

        if (TryReadTrusted(path, name, hash, out var cached))
        {
            if (TryOpen(open, cached, out var why))
            {
                request.CompleteFromCache(cached);
            }
            else
            {
                // Matching bytes that cannot be opened would fail the same way on every visit.
                Reject(new FileInfo(path), name, "it could not be opened: " + why);
                request.Complete(WebRequestResult.DataError, null, $"Cached bundle from {link} could not be opened and was removed from the cache: {why}");
            }

            return;
        }

        var outcome = await HttpDownload.RunAsync(_web.Client, uri, _web.Options, request, request.Cancellation).ConfigureAwait(false);
        if (outcome.Result != WebRequestResult.Succeeded || outcome.Bytes is null)
        {
            request.Complete(outcome.Result, outcome.Bytes, outcome.Error);
            return;
        }

        var actual = ContentHash.Compute(outcome.Bytes);
        if (actual != hash)
        {
            var error = $"Bundle from {link} does not match its content hash: expected {hash}, got {actual} ({outcome.Bytes.Length} bytes); it was not cached";
            _logger.LogError("{Message}", error);
            request.Complete(WebRequestResult.DataError, null, error);
            return;
        }

        if (!TryOpen(open, outcome.Bytes, out var failure))
        {
            request.Complete(WebRequestResult.DataError, null, $"Bundle from {link} matches its content hash but could not be opened: {failure}; it was not cached");
            return;
        }

        if (!request.Cancellation.IsCancellationRequested)
        {
            try
            {
                Commit(path, name, outcome.Bytes);
                RemoveOtherVersions(name);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // The bundle itself is good; only the next start will have to fetch it again.
                _logger.LogWarning("{Message}", $"Could not store bundle from {link} in the cache: {e.Message}");
            }
        }

        request.Complete(WebRequestResult.Succeeded, outcome.Bytes, null);
    }

    private static bool TryOpen(Action<byte[]>? open, byte[] bytes, out string why)
    {
        why = "";
        if (open is null)
        {
            return true;
        }

        try
        {
            open(bytes);
            return true;
        }
        catch (Exception e)
        {
            why = e.Message;
            return false;
        }
    }

    private void Commit(string path, string name, byte[] bytes)
    {
        // The process id in the name tells a later start whether the writer is gone.
        var temp = Path.Combine(Root, $"{name}.{Environment.ProcessId}.{Guid.NewGuid():N}{TempSuffix}");
        Directory.CreateDirectory(Root);
        try
        {
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, bufferSize: 1))
            {
                for (int offset = 0; offset < bytes.Length; offset += CommitChunk)
                {
                    stream.Write(bytes, offset, Math.Min(CommitChunk, bytes.Length - offset));
                    CommitChunkWritten?.Invoke(Math.Min(offset + CommitChunk, bytes.Length));
                }

                stream.Flush(flushToDisk: true);
            }

            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }

        DirectorySync.Flush(Root);
        _verified[name] = Stamp.Of(new FileInfo(path));
    }

    /// <summary>A newer version of a link replaces the older ones, so the folder does not grow with every theme update.</summary>
    private void RemoveOtherVersions(string keptName)
    {
        var prefix = keptName[..(LinkDigestLength + 1)];
        foreach (var file in Directory.EnumerateFiles(Root, prefix + "*" + EntrySuffix))
        {
            var name = Path.GetFileName(file);
            if (name != keptName && TryParseEntryName(name, out _))
            {
                _verified.TryRemove(name, out _);
                TryDelete(file);
            }
        }

        // What was kept beside the older versions goes with them.
        var keptVersion = keptName[..^EntrySuffix.Length];
        foreach (var file in Directory.EnumerateFiles(Root, prefix + "*" + BesideSuffix))
        {
            if (TryParseBesideName(Path.GetFileName(file), out var version, out _) && version != keptVersion)
            {
                TryDelete(file);
            }
        }
    }

    private bool IsTrusted(string path, string name, ContentHash hash)
    {
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists)
            {
                _verified.TryRemove(name, out _);
                return false;
            }

            if (_verified.TryGetValue(name, out var stamp) && stamp == Stamp.Of(info))
            {
                return true;
            }

            return Verify(info, name, hash);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    private bool TryReadTrusted(string path, string name, ContentHash hash, out byte[] bytes)
    {
        bytes = [];
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists)
            {
                return false;
            }

            if (info.Length > _web.Options.MaxResponseBytes)
            {
                Reject(info, name, $"it is larger than the limit of {_web.Options.MaxResponseBytes} bytes");
                return false;
            }

            // The bytes handed out are the bytes hashed here, whatever happens to the file afterwards.
            bytes = File.ReadAllBytes(path);
            var actual = ContentHash.Compute(bytes);
            if (actual != hash)
            {
                Reject(info, name, $"its bytes hash to {actual}, not {hash}");
                bytes = [];
                return false;
            }

            MarkUsed(info, name);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            bytes = [];
            return false;
        }
    }

    /// <summary>Moves the entry's time stamp to now, so only entries nobody asks for age out.</summary>
    private void MarkUsed(FileInfo info, string name)
    {
        try
        {
            File.SetLastWriteTimeUtc(info.FullName, DateTime.UtcNow);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A read-only cache still answers; its entries then age by when they were stored.
        }

        _verified[name] = Stamp.Of(info);
    }

    private bool Verify(FileInfo info, string name, ContentHash hash)
    {
        try
        {
            var stamp = Stamp.Of(info);
            var actual = ContentHash.ComputeFile(info.FullName);
            if (actual != hash)
            {
                Reject(info, name, $"its bytes hash to {actual}, not {hash}");
                return false;
            }

            _verified[name] = stamp;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    private void Reject(FileInfo info, string name, string why)
    {
        _verified.TryRemove(name, out _);
        _logger.LogWarning("{Message}", $"Removed cached bundle {name}: {why}");
        TryDelete(info.FullName);
    }

    private void CheckExistingEntries()
    {
        try
        {
            if (!Directory.Exists(Root))
            {
                return;
            }

            foreach (var file in Directory.EnumerateFiles(Root))
            {
                var name = Path.GetFileName(file);
                if (name.EndsWith(TempSuffix, StringComparison.Ordinal))
                {
                    RemoveIfAbandoned(file, name);
                }
                else if (TryParseEntryName(name, out var hash))
                {
                    var unused = DateTime.UtcNow - File.GetLastWriteTimeUtc(file);
                    if (unused > _keepUnused)
                    {
                        _logger.LogInformation("{Message}", $"Removed cached bundle {name}: unused for {unused.TotalDays:0} days");
                        TryDelete(file);
                    }
                    else
                    {
                        IsTrusted(file, name, hash);
                    }
                }
                else if (TryParseBesideName(name, out var version, out var besideHash))
                {
                    CheckBeside(file, name, version, besideHash);
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _logger.LogWarning("{Message}", $"Could not check the bundle cache folder '{Root}': {e.Message}");
        }
        finally
        {
            Volatile.Write(ref _ready, 1);
        }
    }

    /// <summary>A file kept beside a bundle lives as long as that version of the bundle, and only with its own bytes.</summary>
    private void CheckBeside(string file, string name, string version, ContentHash hash)
    {
        if (!File.Exists(Path.Combine(Root, version + EntrySuffix)))
        {
            TryDelete(file);
        }
        else
        {
            Verify(new FileInfo(file), name, hash);
        }
    }

    /// <summary>Splits "&lt;bundle entry without suffix&gt;-&lt;link digest&gt;-&lt;hash&gt;.beside" into the bundle version and the file's hash.</summary>
    internal static bool TryParseBesideName(string name, out string bundleVersion, out ContentHash hash)
    {
        int versionLength = LinkDigestLength + 1 + ContentHash.HexLength;
        bundleVersion = "";
        hash = ContentHash.Zero;
        if (name.Length != versionLength + 1 + LinkDigestLength + 1 + ContentHash.HexLength + BesideSuffix.Length
            || !name.EndsWith(BesideSuffix, StringComparison.Ordinal)
            || name[versionLength] != '-'
            || name[versionLength + 1 + LinkDigestLength] != '-'
            || !TryParseEntryName(name[..versionLength] + EntrySuffix, out _)
            || name.AsSpan(versionLength + 1, LinkDigestLength).ContainsAnyExcept("0123456789abcdef"))
        {
            return false;
        }

        bundleVersion = name[..versionLength];
        return ContentHash.TryParse(name.AsSpan(versionLength + 1 + LinkDigestLength + 1, ContentHash.HexLength), out hash) && hash.IsValid;
    }

    /// <summary>A temporary file is a commit in flight unless its writer is gone or it is long forgotten.</summary>
    private static void RemoveIfAbandoned(string file, string name)
    {
        var parts = name.Split('.');
        bool writerAlive = parts.Length == 5 && int.TryParse(parts[2], out int pid) && IsProcessAlive(pid);
        if (!writerAlive || DateTime.UtcNow - File.GetLastWriteTimeUtc(file) > AbandonedTempAge)
        {
            TryDelete(file);
        }
    }

    private static bool IsProcessAlive(int pid)
    {
        if (pid == Environment.ProcessId)
        {
            return true;
        }

        try
        {
            using var process = Process.GetProcessById(pid);
            return !process.HasExited;
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            return false;
        }
    }

    internal static bool TryParseEntryName(string name, out ContentHash hash)
    {
        hash = ContentHash.Zero;
        if (name.Length != LinkDigestLength + 1 + ContentHash.HexLength + EntrySuffix.Length
            || name[LinkDigestLength] != '-'
            || !name.EndsWith(EntrySuffix, StringComparison.Ordinal)
            || name.AsSpan(0, LinkDigestLength).ContainsAnyExcept("0123456789abcdef"))
        {
            return false;
        }

        return ContentHash.TryParse(name.AsSpan(LinkDigestLength + 1, ContentHash.HexLength), out hash) && hash.IsValid;
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Left for the next start's check; an unverifiable file is never handed out anyway.
        }
    }

    private readonly record struct Stamp(long Length, DateTime LastWriteUtc)
    {
        public static Stamp Of(FileInfo info)
        {
            info.Refresh();
            return new(info.Length, info.LastWriteTimeUtc);
        }
    }
}
