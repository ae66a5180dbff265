/*
 * Exercises the disk cache for bundles against a real loopback HTTP server and a temporary folder.
 * A typical test starts a server, opens a cache and waits for its start check, fetches through it,
 * then compares the result, the files on disk and the number of requests the server saw. That
 * request count is what tells a cache hit from a silent second download. Opening a second cache
 * over the same folder stands for the next run of the app, and files are damaged or backdated
 * between the two to see what the start check removes.
 */
using System.Diagnostics;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using Reelora.Engine.Bundles;
using Reelora.Engine.Logging;
using Reelora.Engine.Platform;
using Reelora.Engine.Platform.Web;

namespace Reelora.Engine.Tests.Platform;

public sealed class BundleCacheTests : IDisposable
{
    /// <summary>
    /// Fixed seeds keep the bytes and hashes the same on every run; the two bundles differ in
    /// length as well as content, so a mix-up can't pass unnoticed.
    /// </summary>
    private static readonly byte[] Bundle = MakeBytes(seed: 1, length: 300_000);
    private static readonly byte[] OtherBundle = MakeBytes(seed: 2, length: 200_000);
    private static readonly ContentHash BundleHash = ContentHash.Compute(Bundle);
    private static readonly ContentHash OtherHash = ContentHash.Compute(OtherBundle);

    /// <summary>
    /// xUnit makes a new instance for each test case, so folder, client and log start out empty
    /// every time.
    /// </summary>
    private readonly TempFolder _temp = new();
    private readonly HttpClientWebRequests _web = new();
    private readonly MemoryLogSink _log = new();

    /// <summary>
    /// One level below the temporary folder, so that a file written outside the cache folder can
    /// still be found. The folder isn't created here, which is why several checks allow for it not
    /// existing.
    /// </summary>
    private string Root => Path.Combine(_temp.Path, "bundles");

    public void Dispose()
    {
        _web.Dispose();
        _temp.Dispose();
    }

    /// <summary>
    /// An entry is found by its link without the query, together with its hash. The changing "r"
    /// values must therefore lead to the same entry, while another hash or another path must miss.
    /// </summary>
    [Fact]
    public async Task MissDownloadsOnceThenHitsComeWithoutTransfer()
    {
        await using var server = await LoopbackServer.StartAsync(app => app.Map("/themes/christmas", LoopbackServer.Bytes(Bundle)));
        var link = server.BaseUrl + "/themes/christmas";
        var cache = OpenCache();
        Assert.False(cache.IsCached(link, BundleHash));

        using (var miss = Fetch(cache, link + "?r=1234567", BundleHash))
        {
            Assert.Equal(WebRequestResult.Succeeded, miss.Result);
            Assert.False(miss.FromCache);
            Assert.Equal(Bundle, miss.Bytes);
            Assert.Equal(1f, miss.DownloadProgress);
        }

        // Counted before the hits below; the same count at the end proves that they transferred
        // nothing.
        Assert.Equal(1, server.Requests("/themes/christmas"));
        Assert.True(cache.IsCached(link, BundleHash));
        Assert.True(cache.IsCached(link + "?r=42.5", BundleHash));
        Assert.False(cache.IsCached(link, OtherHash));
        Assert.False(cache.IsCached(server.BaseUrl + "/themes/diwali", BundleHash));

        using (var hit = Fetch(cache, link + "?r=8765.432", BundleHash))
        {
            Assert.Equal(WebRequestResult.Succeeded, hit.Result);
            Assert.True(hit.FromCache);
            Assert.Equal(Bundle, hit.Bytes);
            Assert.Equal(1f, hit.DownloadProgress);
        }

        // A later run of the app finds the same entry.
        var nextRun = OpenCache();
        Assert.True(nextRun.IsCached(link, BundleHash));
        using (var hit = Fetch(nextRun, link + "?r=5", BundleHash))
        {
            Assert.True(hit.FromCache);
            Assert.Equal(Bundle, hit.Bytes);
        }

        Assert.Equal(1, server.Requests("/themes/christmas"));
        // An ordinary miss and ordinary hits must not log a warning.
        Assert.DoesNotContain(_log.Entries, e => e.Level >= LogLevel.Warning);
    }

    /// <summary>
    /// Each failure name also picks the route, with spaces turned into dashes: "cut mid-transfer"
    /// asks for /cut-mid-transfer. "no server" uses a closed port instead.
    /// </summary>
    [Theory]
    [InlineData("wrong bytes", WebRequestResult.DataError)]
    [InlineData("cut mid-transfer", WebRequestResult.NetworkError)]
    [InlineData("no server", WebRequestResult.NetworkError)]
    [InlineData("not found", WebRequestResult.HttpError)]
    public async Task FailedFetchLeavesNothingInTheCache(string failure, WebRequestResult expected)
    {
        await using var server = await LoopbackServer.StartAsync(app =>
        {
            app.Map("/wrong-bytes", LoopbackServer.Bytes(OtherBundle));
            app.Map("/not-found", LoopbackServer.Bytes("no such theme"u8.ToArray(), 404));
            app.Map("/cut-mid-transfer", async context =>
            {
                // Promises 300,000 bytes, sends 150,000 and drops the connection. The flush pushes
                // the first half out before the abort, so the client fails in the middle of the
                // body and not before it.
                context.Response.ContentLength = Bundle.Length;
                await context.Response.Body.WriteAsync(Bundle.AsMemory(0, Bundle.Length / 2), context.RequestAborted);
                await context.Response.Body.FlushAsync(context.RequestAborted);
                context.Abort();
            });
        });
        var link = failure == "no server"
            ? $"http://127.0.0.1:{WebRequestTests.ClosedPort()}/bundle"
            : server.BaseUrl + "/" + failure.Replace(' ', '-');
        var cache = OpenCache();

        using var request = Fetch(cache, link + "?r=77", BundleHash);

        Assert.Equal(expected, request.Result);
        Assert.True(request.HasFailed);
        // The flags must agree with the result: at most one of them is set, and for wrong bytes
        // neither is.
        Assert.Equal(expected == WebRequestResult.NetworkError, request.IsNetworkError);
        Assert.Equal(expected == WebRequestResult.HttpError, request.IsHttpError);
        Assert.False(request.FromCache);
        Assert.False(string.IsNullOrWhiteSpace(request.Error));
        Assert.False(cache.IsCached(link, BundleHash));
        // Whether a failed fetch creates the folder is left open; it must not leave anything
        // inside it, temporary files included.
        Assert.True(!Directory.Exists(Root) || !Directory.EnumerateFileSystemEntries(Root).Any());
        if (expected == WebRequestResult.DataError)
        {
            // The transfer itself succeeded here, so the bytes exist but must be withheld. Both
            // hashes go into the error, and the same text is logged once.
            Assert.Empty(request.Bytes);
            Assert.Contains($"expected {BundleHash}, got {OtherHash}", request.Error);
            var logged = Assert.Single(_log.Entries, e => e.Level == LogLevel.Error);
            Assert.Equal(request.Error, logged.Message);
        }
    }

    [Fact]
    public async Task WrongBytesDoNotSpoilALaterGoodFetch()
    {
        // The route reads this variable on each request, so setting it later changes what the
        // running server sends.
        bool serveGood = false;
        await using var server = await LoopbackServer.StartAsync(app => app.Map("/b", context =>
            LoopbackServer.Bytes(serveGood ? Bundle : OtherBundle)(context)));
        var cache = OpenCache();

        using (var bad = Fetch(cache, server.BaseUrl + "/b?r=1", BundleHash))
        {
            Assert.Equal(WebRequestResult.DataError, bad.Result);
        }

        serveGood = true;
        using (var good = Fetch(cache, server.BaseUrl + "/b?r=2", BundleHash))
        {
            Assert.Equal(WebRequestResult.Succeeded, good.Result);
            Assert.False(good.FromCache);
            Assert.Equal(Bundle, good.Bytes);
        }

        Assert.True(cache.IsCached(server.BaseUrl + "/b", BundleHash));
        // Both fetches reached the server: the refused bytes didn't count as an entry for the
        // second one.
        Assert.Equal(2, server.Requests("/b"));
    }

    /// <summary>
    /// With a restart the start check must find the damage and delete the file. Without one the
    /// open cache still knows the entry, so the request itself has to notice and download again.
    /// </summary>
    [Theory]
    [InlineData("flipped byte", true)]
    [InlineData("truncated", true)]
    [InlineData("emptied", true)]
    [InlineData("byte appended", true)]
    [InlineData("flipped byte", false)]
    [InlineData("truncated", false)]
    public async Task DamagedEntryIsNeverHandedOut(string damage, bool restart)
    {
        await using var server = await LoopbackServer.StartAsync(app => app.Map("/theme", LoopbackServer.Bytes(Bundle)));
        var link = server.BaseUrl + "/theme";
        var cache = OpenCache();
        // Fills the cache; the request is finished when Fetch returns, so the entry is on disk.
        Fetch(cache, link + "?r=1", BundleHash).Dispose();
        var entry = Assert.Single(Directory.GetFiles(Root));
        Damage(entry, damage);

        if (restart)
        {
            cache = OpenCache();
            // Gone before anything was requested, so the start check removed it.
            Assert.False(File.Exists(entry));
            Assert.False(cache.IsCached(link, BundleHash));
        }

        using (var request = Fetch(cache, link + "?r=2", BundleHash))
        {
            Assert.Equal(WebRequestResult.Succeeded, request.Result);
            Assert.False(request.FromCache);
            Assert.Equal(Bundle, request.Bytes);
        }

        Assert.Equal(2, server.Requests("/theme"));
        // The same link and hash give the same file name, so the new download lands at the old
        // path with whole bytes.
        Assert.Equal(Bundle, File.ReadAllBytes(entry));
        Assert.True(cache.IsCached(link, BundleHash));
        // Either way of finding the damage leaves this warning.
        Assert.Contains(_log.Entries, e => e.Level == LogLevel.Warning && e.Message.StartsWith("Removed cached bundle", StringComparison.Ordinal));
    }

    [Fact]
    public async Task StartRemovesTemporaryFilesOfGoneWritersOnly()
    {
        Directory.CreateDirectory(Root);
        // The process has ended, so its id stands for a writer that can no longer finish its file.
        int gonePid = StartAndEnd();
        var name = DiskBundleCache.EntryName("http://127.0.0.1/theme", BundleHash);
        // Temporary names carry the writer's process id after the entry name. This is how the
        // start check tells leftovers from files still being written.
        var gone = Path.Combine(Root, $"{name}.{gonePid}.{Guid.NewGuid():N}.tmp");
        // This process is running, so the file counts as a write in progress and must stay.
        var ours = Path.Combine(Root, $"{name}.{Environment.ProcessId}.{Guid.NewGuid():N}.tmp");
        var unrelated = Path.Combine(Root, "notes.txt");
        foreach (var file in new[] { gone, ours, unrelated })
        {
            await File.WriteAllBytesAsync(file, Bundle.AsMemory(0, 1000).ToArray());
        }

        var cache = OpenCache();

        Assert.False(File.Exists(gone));
        Assert.True(File.Exists(ours));
        Assert.True(File.Exists(unrelated));
        // A temporary file never answers for the entry it was meant to become.
        Assert.False(cache.IsCached("http://127.0.0.1/theme", BundleHash));
    }

    /// <summary>
    /// Paths and queries with parent folders, plain or percent-encoded, must not influence the
    /// file's location.
    /// </summary>
    [Theory]
    [InlineData("/themes/../../../../etc/passwd")]
    [InlineData("/a%2F..%2F..%2Fescape")]
    [InlineData("/x?r=../../../escape")]
    [InlineData("/x?r=/tmp/escape#frag")]
    [InlineData("/%2e%2e%2f%2e%2e%2fescape.bundle")]
    public async Task LinksNeverSteerWhereEntriesGo(string pathAndQuery)
    {
        // Answers any path, so each link gets the good bytes and reaches the point where an entry
        // is stored.
        await using var server = await LoopbackServer.StartAsync(app => app.Run(LoopbackServer.Bytes(Bundle)));
        var cache = OpenCache();

        using var request = Fetch(cache, server.BaseUrl + pathAndQuery, BundleHash);

        Assert.Equal(WebRequestResult.Succeeded, request.Result);
        // Lists the whole temporary folder, not just the cache. Sorted, the cache folder comes
        // before the file in it, so exactly two items in this order mean nothing was written
        // elsewhere.
        var everything = Directory.GetFileSystemEntries(_temp.Path, "*", SearchOption.AllDirectories).Order().ToArray();
        Assert.Equal(2, everything.Length);
        Assert.Equal(Root, everything[0]);
        Assert.Equal(Root, Path.GetDirectoryName(everything[1]));
        // The name must also parse back to the hash, or a later run could not verify the entry.
        Assert.True(DiskBundleCache.TryParseEntryName(Path.GetFileName(everything[1]), out var named));
        Assert.Equal(BundleHash, named);
    }

    [Fact]
    public async Task NewVersionOfALinkReplacesTheOldOne()
    {
        await using var server = await LoopbackServer.StartAsync(app => app.Map("/theme", context =>
            LoopbackServer.Bytes(context.Request.Query["v"] == "1" ? OtherBundle : Bundle)(context)));
        var link = server.BaseUrl + "/theme";
        var cache = OpenCache();

        // The query chooses the version served but isn't part of the entry's link, so both fetches
        // concern one link.
        Fetch(cache, link + "?v=0", BundleHash).Dispose();
        Fetch(cache, link + "?v=1", OtherHash).Dispose();

        Assert.False(cache.IsCached(link, BundleHash));
        Assert.True(cache.IsCached(link, OtherHash));
        // A single file remains: the new version takes the old one's place instead of lying next
        // to it.
        Assert.Equal(OtherBundle, File.ReadAllBytes(Assert.Single(Directory.GetFiles(Root))));
    }

    /// <summary>
    /// RequestHeld answers from disk or fails with a data error; it neither downloads nor repairs.
    /// Only the plain "held" case succeeds.
    /// </summary>
    [Theory]
    [InlineData("not held")]
    [InlineData("held")]
    [InlineData("held, opener refuses")]
    [InlineData("held, damaged")]
    [InlineData("other version held")]
    public async Task AHeldVersionIsHandedOutWithoutATransferAndAnythingElseIsLeftAsItIs(string state)
    {
        await using var server = await LoopbackServer.StartAsync(app => app.Map("/theme", LoopbackServer.Bytes(Bundle)));
        var link = server.BaseUrl + "/theme";
        var cache = OpenCache();
        // A zero hash is the answer for a link with nothing held.
        Assert.Equal(ContentHash.Zero, cache.HeldVersion(link));
        if (state != "not held")
        {
            Fetch(cache, link + "?r=1", BundleHash).Dispose();
            Assert.Equal(BundleHash, cache.HeldVersion(link + "?r=2"));
        }

        var entry = Directory.Exists(Root) ? Directory.GetFiles(Root).SingleOrDefault() : null;
        if (state == "held, damaged")
        {
            Damage(entry!, "flipped byte");
        }

        // Taken after the damage, so the last check compares with the damaged bytes and shows that
        // even those are left in place.
        var stored = entry is null ? null : File.ReadAllBytes(entry);
        int opened = 0;
        // Counts the calls that accept the bytes; the refusing opener throws, so it adds nothing.
        Action<byte[]> open = state == "held, opener refuses" ? _ => throw new InvalidDataException("no") : _ => opened++;
        using var request = cache.RequestHeld(link + "?r=3", state == "other version held" ? OtherHash : BundleHash, open);
        Poll.Until(() => request.IsDone, "the held request");

        bool handedOut = state == "held";
        Assert.Equal(handedOut ? WebRequestResult.Succeeded : WebRequestResult.DataError, request.Result);
        Assert.Equal(handedOut, request.FromCache);
        Assert.Equal(handedOut ? Bundle : [], request.Bytes);
        Assert.Equal(handedOut ? 1 : 0, opened);
        // The one request is the fetch that filled the cache; the held request adds none.
        Assert.Equal(state == "not held" ? 0 : 1, server.Requests("/theme"));
        if (entry is not null)
        {
            Assert.Equal(stored, File.ReadAllBytes(entry));
        }
    }

    /// <summary>
    /// Follows one cache folder through a sequence of requests. The steps build on each other and
    /// requestsAfter is a running total, so inserting or reordering a step shifts the numbers after
    /// it.
    /// </summary>
    [Fact]
    public async Task AFileBesideABundleIsFetchedOncePerVersionOfTheBundle()
    {
        var tune = MakeBytes(seed: 3, length: 50_000);
        await using var server = await LoopbackServer.StartAsync(app =>
        {
            app.Map("/themes/christmas", context => LoopbackServer.Bytes(context.Request.Query["v"] == "1" ? OtherBundle : Bundle)(context));
            app.Map("/themes/music/s1.wav", LoopbackServer.Bytes(tune));
        });
        var link = server.BaseUrl + "/themes/christmas";
        var tuneUrl = server.BaseUrl + "/themes/music/s1.wav";
        var cache = OpenCache();
        // Lists the folder anew on each call, so it can be polled.
        string[] Kept() => Directory.Exists(Root) ? Directory.GetFiles(Root, "*.beside") : [];
        // Asks for the tune with the given bundle version and checks its bytes, its origin and the
        // server's total so far.
        void Beside(IBundleCache on, ContentHash version, bool fromCache, int requestsAfter)
        {
            using var request = on.RequestBeside(link, version, tuneUrl + "?r=1");
            Poll.Until(() => request.IsDone, "the request beside the bundle");
            Assert.Equal(WebRequestResult.Succeeded, request.Result);
            Assert.Equal(tune, request.Bytes);
            // The pattern is false for a request that isn't an IBundleRequest, so such a plain
            // download counts as not from the cache.
            Assert.Equal(fromCache, request is IBundleRequest { FromCache: true });
            Assert.Equal(requestsAfter, server.Requests("/themes/music/s1.wav"));
            if (version.IsValid)
            {
                // Kept after it was handed out: one copy, of this version.
                Poll.Until(() => Kept() is [var one] && Path.GetFileName(one).Contains($"-{version}-", StringComparison.Ordinal), "the file kept");
            }
        }

        // No version to keep it with.
        Beside(cache, ContentHash.Zero, fromCache: false, requestsAfter: 1);
        // A zero hash names no version, so the file is handed out but not kept.
        Assert.Empty(Kept());

        // Kept with the version named, before and after that version of the bundle arrives, and on the next run.
        Beside(cache, BundleHash, fromCache: false, requestsAfter: 2);
        // The bundle itself hasn't been fetched yet; the kept file is already usable under the
        // version named.
        Beside(cache, BundleHash, fromCache: true, requestsAfter: 2);
        Fetch(cache, link + "?v=0", BundleHash).Dispose();
        Beside(cache, BundleHash, fromCache: true, requestsAfter: 2);
        Beside(OpenCache(), BundleHash, fromCache: true, requestsAfter: 2);

        // Changed bytes are never handed out, whether found on a hit or at start.
        Damage(Assert.Single(Kept()), "flipped byte");
        Beside(cache, BundleHash, fromCache: false, requestsAfter: 3);
        Damage(Assert.Single(Kept()), "truncated");
        cache = OpenCache();
        // The start check verifies kept files as well, so the truncated one is gone before it is
        // asked for.
        Assert.Empty(Kept());
        Beside(cache, BundleHash, fromCache: false, requestsAfter: 4);

        // A changed hash fetches the file again; storing the new version drops nothing of its own.
        Beside(cache, OtherHash, fromCache: false, requestsAfter: 5);
        // The copy kept for the old version was replaced, not joined by a second one.
        Assert.Single(Kept());
        Fetch(cache, link + "?v=1", OtherHash).Dispose();
        Beside(cache, OtherHash, fromCache: true, requestsAfter: 5);

        // Nor does a kept file outlive its version of the bundle.
        File.Delete(Assert.Single(Directory.GetFiles(Root, "*.bundle")));
        // Opened just for its start check, which drops kept files whose bundle is missing.
        OpenCache();
        Assert.Empty(Kept());

        // Bytes fetched before the version was known are kept as if fetched for it.
        cache.KeepBeside(link, BundleHash, tuneUrl, tune);
        Poll.Until(() => Kept().Length == 1, "the file kept");
        // The total stays at 5: the bytes handed over by KeepBeside serve the request without a
        // download.
        Beside(cache, BundleHash, fromCache: true, requestsAfter: 5);
    }

    /// <summary>
    /// With a declared length the size is known before the body; without one it shows only as the
    /// bytes are counted. Both must end in the same refusal.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task ABundlePastTheBundleLimitIsRefusedAsItStreamsAndNeverReachesTheDisk(bool declaresLength)
    {
        // 315 MB of zeros, hash and all: the server would send it whole, the cache must not take it.
        const long Size = 315L * 1024 * 1024;
        // The same block of zeros feeds the hash and the response: 315 rounds of 1 MB, so the full
        // body never sits in memory here.
        var chunk = new byte[1024 * 1024];
        var hasher = new System.IO.Hashing.XxHash128();
        for (long sent = 0; sent < Size; sent += chunk.Length)
        {
            hasher.Append(chunk);
        }

        // The true hash of the whole body, so a refusal can't come from a mismatch.
        var hash = new ContentHash(hasher.GetCurrentHashAsUInt128());
        await using var server = await LoopbackServer.StartAsync(app => app.Map("/huge", async context =>
        {
            if (declaresLength)
            {
                context.Response.ContentLength = Size;
            }

            // Ends early once the client hangs up, which is expected when the cache stops reading.
            for (long sent = 0; sent < Size && !context.RequestAborted.IsCancellationRequested; sent += chunk.Length)
            {
                await context.Response.Body.WriteAsync(chunk, context.RequestAborted);
            }
        }));
        var cache = OpenCache();

        using var request = Fetch(cache, server.BaseUrl + "/huge?r=1", hash);

        Assert.Equal(WebRequestResult.DataError, request.Result);
        Assert.Contains($"limit of {BundleArchiveLimits.Default.MaxArchiveBytes}", request.Error);
        // Reading stopped at the limit: what was taken in never passed it.
        Assert.InRange(request.DownloadedBytes, 0, BundleArchiveLimits.Default.MaxArchiveBytes);
        Assert.True(!Directory.Exists(Root) || !Directory.EnumerateFileSystemEntries(Root).Any());
    }

    /// <summary>
    /// The opener runs on bytes whose hash already matches and has the last word. If it throws, the
    /// bundle must not stay in the cache, whether it was just downloaded or stored earlier.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task BytesTheOpenerRefusesAreNotStoredAndACachedEntryItRefusesIsRemoved(bool cachedFirst)
    {
        await using var server = await LoopbackServer.StartAsync(app => app.Map("/theme", LoopbackServer.Bytes(Bundle)));
        var link = server.BaseUrl + "/theme";
        var cache = OpenCache();
        if (cachedFirst)
        {
            Fetch(cache, link + "?r=1", BundleHash).Dispose();
            Assert.True(cache.IsCached(link, BundleHash));
        }

        byte[]? handed = null;
        using (var refused = Fetch(cache, link + "?r=2", BundleHash, bytes =>
        {
            // Remembers the bytes before throwing, to show below that the opener saw the complete
            // bundle.
            handed = bytes;
            throw new BundleFormatException("not a bundle this app opens");
        }))
        {
            Assert.Equal(WebRequestResult.DataError, refused.Result);
            Assert.Contains("not a bundle this app opens", refused.Error);
            Assert.Empty(refused.Bytes);
        }

        Assert.Equal(Bundle, handed);
        Assert.False(cache.IsCached(link, BundleHash));
        Assert.True(!Directory.Exists(Root) || !Directory.EnumerateFileSystemEntries(Root).Any());
        // One transfer in both cases: either the refused request downloaded the bundle, or the
        // earlier fetch did and the refused one read it from disk.
        Assert.Equal(1, server.Requests("/theme"));

        // An opener that takes the bytes lets them in, and the next request is a hit that opens them again.
        int opened = 0;
        Fetch(cache, link + "?r=3", BundleHash, _ => opened++).Dispose();
        Assert.True(cache.IsCached(link, BundleHash));
        using (var hit = Fetch(cache, link + "?r=4", BundleHash, _ => opened++))
        {
            Assert.True(hit.FromCache);
        }

        // The opener ran for the download and again for the hit, while the server saw only one
        // more request.
        Assert.Equal(2, opened);
        Assert.Equal(2, server.Requests("/theme"));
    }

    /// <summary>
    /// The keep time is 30 days: 40 days unused is too old and 10 is not. A hit in between renews
    /// the entry, so the 40-day one stays.
    /// </summary>
    [Theory]
    [InlineData(40, false, false)]
    [InlineData(40, true, true)]
    [InlineData(10, false, true)]
    public async Task EntriesNobodyAsksForAreRemovedAfterTheKeepTime(int daysUnused, bool askedForMeanwhile, bool kept)
    {
        await using var server = await LoopbackServer.StartAsync(app => app.Map("/theme", LoopbackServer.Bytes(Bundle)));
        var link = server.BaseUrl + "/theme";
        var cache = OpenCache();
        Fetch(cache, link + "?r=1", BundleHash).Dispose();
        var entry = Assert.Single(Directory.GetFiles(Root));
        // The file's write time serves as the time of last use, so setting it back imitates an
        // entry nobody asked for.
        File.SetLastWriteTimeUtc(entry, DateTime.UtcNow.AddDays(-daysUnused));
        if (askedForMeanwhile)
        {
            using var hit = Fetch(cache, link + "?r=2", BundleHash);
            Assert.True(hit.FromCache);
        }

        // The limit is applied by the start check, so it takes a new cache to see the effect.
        var nextRun = OpenCache(TimeSpan.FromDays(30));

        Assert.Equal(kept, File.Exists(entry));
        Assert.Equal(kept, nextRun.IsCached(link, BundleHash));
        Assert.Equal(1, server.Requests("/theme"));
    }

    [Fact]
    public void InvalidHashFailsWithoutFetching()
    {
        // Nothing needs to listen at the address below, because the zero hash is refused before
        // any connection is tried.
        var cache = OpenCache();

        using var request = cache.Request("http://127.0.0.1:1/never", ContentHash.Zero);

        // Checked without polling: the request is already finished when it is returned.
        Assert.True(request.IsDone);
        Assert.Equal(WebRequestResult.DataError, request.Result);
        Assert.False(cache.IsCached("http://127.0.0.1:1/never", ContentHash.Zero));
    }

    /// <summary>
    /// Opens a cache over the shared folder and returns once its start check is done, so tests can
    /// look at the folder without racing the clean-up. Called again, it acts as the next run of the
    /// app.
    /// </summary>
    private DiskBundleCache OpenCache(TimeSpan? keepUnused = null)
    {
        var cache = new DiskBundleCache(Root, _web, _log.CreateLogger("cache"), keepUnused);
        Poll.Until(() => cache.IsReady, "the cache check at start");
        return cache;
    }

    /// <summary>
    /// Requests a bundle and waits for the end, success or failure alike, so callers must check the
    /// result. The request is handed over open and the caller disposes it.
    /// </summary>
    private static IBundleRequest Fetch(IBundleCache cache, string url, ContentHash hash, Action<byte[]>? open = null)
    {
        var request = cache.Request(url, hash, open);
        Poll.Until(() => request.IsDone, "the bundle request");
        return request;
    }

    /// <summary>
    /// Changes a file in the named way. The truncated form loses just its last byte and the longer
    /// one gains a single zero, so even the smallest change in length has to be noticed.
    /// </summary>
    private static void Damage(string path, string damage)
    {
        var written = File.GetLastWriteTimeUtc(path);
        var bytes = File.ReadAllBytes(path);
        bytes = damage switch
        {
            "flipped byte" => Flip(bytes, bytes.Length / 3),
            "truncated" => bytes[..(bytes.Length - 1)],
            "emptied" => [],
            "byte appended" => [.. bytes, 0],
            _ => throw new ArgumentOutOfRangeException(nameof(damage)),
        };
        File.WriteAllBytes(path, bytes);

        // Keep the time stamp, as a damaged disk would; only the bytes may give the damage away.
        File.SetLastWriteTimeUtc(path, written);
    }

    /// <summary>
    /// Inverts one bit in the array it was given and returns that array; the length stays the same,
    /// so only the content differs. For the 300,000-byte bundle the position is 100,000.
    /// </summary>
    private static byte[] Flip(byte[] bytes, int at)
    {
        bytes[at] ^= 0x40;
        return bytes;
    }

    /// <summary>
    /// Runs a command that exits at once and returns its process id after waiting for the end. The
    /// command "true" must be on the path, as it is on Unix systems.
    /// </summary>
    private static int StartAndEnd()
    {
        using var process = Process.Start(new ProcessStartInfo("true") { UseShellExecute = false })!;
        process.WaitForExit();
        return process.Id;
    }

    /// <summary>
    /// The same seed and length give the same bytes, so hashes can be worked out up front. Internal
    /// because the kill test builds its bundles with it too.
    /// </summary>
    internal static byte[] MakeBytes(int seed, int length)
    {
        var bytes = new byte[length];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }
}
