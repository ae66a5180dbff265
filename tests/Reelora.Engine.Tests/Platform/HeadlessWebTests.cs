/*
 * Checks web requests and the bundle cache inside a headless game whose frames are stepped by
 * hand, against a local HTTP server. One test holds an answer back to show that a request's
 * visible state changes only when a frame runs. Another runs the same fetch twice over one cache
 * folder and counts server requests to show that the second run needs none. RunFetch builds a new
 * host and platform for each run, so only the folder carries over, and BundleFetcher polls from a
 * routine and hands its result back through Outcome.
 */
using System.Text;
using Microsoft.AspNetCore.Builder;
using Reelora.Engine.Bundles;
using Reelora.Engine.Core;
using Reelora.Engine.Hosting;
using Reelora.Engine.Platform;
using Reelora.Engine.Platform.Web;
using Reelora.Engine.Routines;

namespace Reelora.Engine.Tests.Platform;

/// <summary>The web platform as behaviours meet it: through the game's services, polled from routines on the frame loop.</summary>
public sealed class HeadlessWebTests
{
    [Fact]
    public async Task RequestShowsOneStatePerFrame()
    {
        // The handler waits on this gate, so the answer cannot arrive before the first IsDone
        // check. Asynchronous continuations keep the handler from running inside SetResult on the
        // test's own thread.
        var gate = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        await using var server = await LoopbackServer.StartAsync(app => app.Map("/late", async context =>
        {
            await gate.Task.WaitAsync(context.RequestAborted);
            await LoopbackServer.Bytes("late answer"u8.ToArray())(context);
        }));
        using var temp = new TempFolder();
        using var host = new HeadlessHost();
        using var platform = WebPlatform.Register(host.Game, temp.Path);
        host.RunFrames(1);

        using var request = host.Game.Services.Get<IWebRequests>().Get(server.BaseUrl + "/late");
        Assert.False(request.IsDone);
        gate.SetResult();
        // LiveResult follows the transfer itself, so the test can wait for its end without running
        // a frame, which would also update IsDone.
        Poll.Until(() => ((PolledRequest)request).LiveResult != WebRequestResult.InProgress, "the transfer to end");

        // Still the frame in which the request was first looked at: nothing has changed yet.
        Assert.False(request.IsDone);
        Assert.False(request.HasFailed);
        Assert.Equal(string.Empty, request.Text);

        host.RunFrames(1);
        Assert.True(request.IsDone);
        Assert.Equal(WebRequestResult.Succeeded, request.Result);
        Assert.Equal("late answer", request.Text);
    }

    [Fact]
    public async Task RoutineFetchesABundleThenTheNextScreenStartTakesItFromTheCache()
    {
        var bundle = BundleArchiveWriter.Write([new BundleAsset("readme.txt", Encoding.UTF8.GetBytes("a bundle with no scene"))]);
        var hash = ContentHash.Compute(bundle);
        await using var server = await LoopbackServer.StartAsync(app => app.Map("/themes/holi", LoopbackServer.Bytes(bundle)));
        using var temp = new TempFolder();

        var first = RunFetch(temp.Path, server.BaseUrl + "/themes/holi", hash);
        Assert.Equal(WebRequestResult.Succeeded, first.Result);
        Assert.False(first.FromCache);
        Assert.Equal(["readme.txt"], first.AssetNames);
        Assert.All(first.Progress, p => Assert.InRange(p, 0f, 1f));
        // Comparing the list with its sorted self proves that progress never goes backwards.
        Assert.Equal(first.Progress.Order(), first.Progress);
        // Requests are counted by path without the query, so the random query added by each fetch
        // does not hide a repeated download.
        Assert.Equal(1, server.Requests("/themes/holi"));

        var second = RunFetch(temp.Path, server.BaseUrl + "/themes/holi", hash);
        Assert.Equal(WebRequestResult.Succeeded, second.Result);
        Assert.True(second.FromCache);
        Assert.Equal(["readme.txt"], second.AssetNames);
        // The count is still 1: the second run did not reach the server.
        Assert.Equal(1, server.Requests("/themes/holi"));
    }

    [Fact]
    public void OpeningTheBundleOfAFailedRequestSaysWhy()
    {
        using var temp = new TempFolder();
        using var host = new HeadlessHost();
        using var platform = WebPlatform.Register(host.Game, temp.Path);
        // No frame runs between the request and OpenBundle, so the failure must be reported at
        // once, with the bad link in its message.
        using var request = platform.Cache.Request("not an address", ContentHash.Compute("x"u8));

        var error = Assert.Throws<InvalidOperationException>(() => request.OpenBundle(BehaviourRegistry.CreateDefault()));
        Assert.Contains("not an address", error.Message);
    }

    /// <summary>
    /// The host and platform are disposed before this returns, so a later call shares nothing with
    /// it in memory and can find the bundle only in cacheRoot or on the server.
    /// </summary>
    private static FetchOutcome RunFetch(string cacheRoot, string link, ContentHash hash)
    {
        using var host = new HeadlessHost();
        using var platform = WebPlatform.Register(host.Game, cacheRoot);
        BundleFetcher? fetcher = null;
        // The fetcher stays null until this callback has run, so the polling below steps a frame
        // before it looks at Outcome.
        host.Game.RegisterScene("Fetch", scene =>
        {
            fetcher = new GameObject("Loader", scene).AddComponent<BundleFetcher>();
            fetcher.Link = link;
            fetcher.Hash = hash;
        });
        host.Open("Fetch");
        // Frames run as fast as the stepped clock allows; the short sleep only leaves the transfer some real time.
        Poll.Until(() => { host.RunFrames(1); return fetcher!.Outcome is not null; }, "the fetch to end");
        return fetcher!.Outcome!;
    }

    /// <summary>
    /// Carries the results out of the routine, whose request and bundle are already disposed when
    /// the test reads them.
    /// </summary>
    private sealed record FetchOutcome(WebRequestResult Result, bool FromCache, IReadOnlyList<string> AssetNames, IReadOnlyList<float> Progress);

    /// <summary>Fetches like a screen controller does: one check per frame, progress read after each wait.</summary>
    private sealed class BundleFetcher : Behaviour
    {
        private readonly List<float> _progress = [];

        public string Link { get; set; } = string.Empty;

        public ContentHash Hash { get; set; }

        public FetchOutcome? Outcome { get; private set; }

        public override void Start() => StartRoutine(Fetch());

        private IEnumerator<Wait> Fetch()
        {
            var cache = Game!.Services.Get<IBundleCache>();
            // The cache may need some frames before it takes requests, so the routine checks once
            // per frame instead of blocking the loop.
            while (!cache.IsReady)
            {
                yield return Wait.NextFrame;
            }

            // The random query makes the address differ between runs, so a cache hit cannot depend
            // on the full address being the same.
            using var request = cache.Request(Link + "?r=" + Random.Shared.Next(), Hash);
            while (true)
            {
                // Failure is tested before IsDone because OpenBundle throws for a failed request.
                if (request.HasFailed)
                {
                    Outcome = new(request.Result, request.FromCache, [], _progress);
                    yield break;
                }

                if (request.IsDone)
                {
                    // Both the bundle and the request are disposed when the routine ends at the
                    // yield break.
                    using var bundle = request.OpenBundle(BehaviourRegistry.CreateDefault());
                    Outcome = new(request.Result, request.FromCache, bundle.AssetNames, _progress);
                    yield break;
                }

                yield return Wait.NextFrame;
                // Progress is read after the wait and before the next check, so the value of the
                // finishing frame is recorded too. A request that is done at the first check
                // records none.
                _progress.Add(request.DownloadProgress);
            }
        }
    }
}
