/*
 * Drives the loader screen through a LoaderHarness against loopback servers that answer well or
 * badly. For the failure theory, Serve turns a case name into a manifest handler and a bundle
 * handler, and Cases holds the failure kind and log words expected for that name, so a new case
 * needs an entry in both. The other tests set up their own answers: a bundle held back while Back
 * is clicked, a closed port, a mesh without indices and a cached file that does not open. In each
 * test the theme link is set before the loader opens, and the harness then steps frames until the
 * loader reports its outcome.
 */
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using Reelora.Engine.Bundles;
using Reelora.Engine.Platform;
using Reelora.Engine.Platform.Web;
using Reelora.Engine.Tests.Platform;
using Reelora.Engine.UI;
using Reelora.Shell;
using Reelora.ThemeLoader;

namespace Reelora.Tests.ThemeLoader;

/// <summary>
/// Every way a theme server can fail the loader, against a real loopback server: each ends on the failure
/// panel with words for the user, Reload, Home and Back, a log line naming the real cause, and nothing in the cache.
/// </summary>
public sealed class FetchFailureTests
{
    /// <summary>
    /// Well formed, 32 hexadecimal digits, so the manifests built with it fail for their missing
    /// colon or their size and not for the digits.
    /// </summary>
    private const string Hash = "0123456789abcdef0123456789abcdef";

    /// <summary>
    /// Two of these values reappear in the log words of Cases: 400 ms as "stalled for 0.4 s" and
    /// 1024 * 1024 as "1048576 bytes". Change them together.
    /// </summary>
    private static readonly WebRequestOptions Limits = new()
    {
        ResponseTimeout = TimeSpan.FromSeconds(5),
        StallTimeout = TimeSpan.FromMilliseconds(400),
        MaxResponseBytes = 1024 * 1024,
    };

    // Only the stall case is about the stall timer; on a busy machine a 0.4 s timer would otherwise
    // beat the server's own ending (an abort seen late) and report a stall in its place.
    private static WebRequestOptions LimitsFor(string name) =>
        name == "bundle stalls" ? Limits : Limits with { StallTimeout = TimeSpan.FromSeconds(30) };

    /// <summary>
    /// The bundle that opens. Its bytes also give the good manifest its hash, so both sides of a
    /// healthy answer come from this one array.
    /// </summary>
    private static readonly byte[] Usable = HostileBundles.Scene(HostileBundles.TriangleGlb(indexed: true));

    private static string Manifest(string hashLine) =>
        "ManifestFileVersion: 0\nCRC: 1\nHashes:\n  AssetFileHash:\n    serializedVersion: 2\n" + hashLine + "\nHashAppended: 0\n";

    /// <summary>
    /// The status defaults to 200, so a body with bad content gets past the status check and fails
    /// on what it says.
    /// </summary>
    private static RequestDelegate Text(string body, int status = 200) => LoopbackServer.Bytes(Encoding.UTF8.GetBytes(body), status);

    /// <summary>What the server answers for the manifest and for the bundle in each case.</summary>
    private static (RequestDelegate Manifest, RequestDelegate Bundle) Serve(string name)
    {
        // Announces the hash of Usable, which leaves the bundle as the only fault in the bundle
        // cases. In the manifest cases it merely fills the bundle slot, since the expected cause
        // already lies in the manifest.
        RequestDelegate goodManifest = LoopbackServer.Bytes(HostileBundles.ManifestFor(Usable));
        // Sends the bytes as they are. Hostile pairs them with a manifest computed from the same
        // bytes, so the hash check passes and the failure has to come from opening the bundle.
        RequestDelegate MatchingManifestAndBundle(byte[] bundle) => LoopbackServer.Bytes(bundle);
        (RequestDelegate, RequestDelegate) Hostile(byte[] bundle) => (LoopbackServer.Bytes(HostileBundles.ManifestFor(bundle)), MatchingManifestAndBundle(bundle));
        // Each arm spoils one thing only. The oversized manifest is well formed until its padding,
        // 70,000 characters against a limit of 65,536, and the mismatching bundle is a scene like
        // Usable with its triangle's indices in another order.
        return name switch
        {
            "manifest 500" => (Text("<html>Internal Server Error</html>", 500), goodManifest),
            "manifest 404" => (Text("Not Found", 404), goodManifest),
            "manifest garbage" => (Text("<html><body>\u0001 gateway says hello</body></html>"), goodManifest),
            "manifest too few lines" => (Text("ManifestFileVersion: 0\nCRC: 1\nHashes:\n"), goodManifest),
            "manifest without a colon" => (Text(Manifest("    Hash " + Hash)), goodManifest),
            "manifest with a non-hex hash" => (Text(Manifest("    Hash: 0123456789abcdef0123456789abcdeZ")), goodManifest),
            "manifest past 64 KB" => (Text(Manifest("    Hash: " + Hash) + new string('#', 70_000)), goodManifest),
            "bundle 404" => (goodManifest, Text("Not Found", 404)),
            "bundle cut short" => (goodManifest, async context =>
            {
                // Promises 300,000 bytes and sends 100,000, so the client can tell that the body
                // is short; the promised length is what the log must name.
                context.Response.ContentLength = 300_000;
                await context.Response.Body.WriteAsync(new byte[100_000]);
                // Pushes the first part out before the abort, so that the connection breaks in the
                // middle of the body and not before it.
                await context.Response.Body.FlushAsync();
                context.Abort();
            }),
            "bundle stalls" => (goodManifest, async context =>
            {
                // Announces the full length and sends half, which leaves the client waiting for
                // bytes that do not come.
                context.Response.ContentLength = Usable.Length;
                await context.Response.Body.WriteAsync(Usable.AsMemory(0, Usable.Length / 2));
                await context.Response.Body.FlushAsync();
                // Holds the connection open until the client gives up. The empty continuation
                // absorbs the cancellation, so the handler ends normally instead of throwing.
                await Task.Delay(Timeout.Infinite, context.RequestAborted).ContinueWith(_ => { });
            }),
            "bundle past the size limit while it streams" => (goodManifest, async context =>
            {
                // No length announced: only counting the bytes as they come can stop it.
                var chunk = new byte[64 * 1024];
                // Offers up to 64 chunks of 64 KB, 4 MB in all. Sixteen chunks are exactly the
                // limit of 1,048,576 bytes, so the seventeenth is the first to pass it.
                for (int i = 0; i < 64 && !context.RequestAborted.IsCancellationRequested; i++)
                {
                    await context.Response.Body.WriteAsync(chunk, context.RequestAborted);
                }
            }),
            "bundle bytes not matching the hash" => (goodManifest, LoopbackServer.Bytes(HostileBundles.Scene(HostileBundles.TriangleGlb(indexed: true, [0, 2, 1])))),
            "bundle that is not a zip" => Hostile(Encoding.UTF8.GetBytes("PK but not really a zip archive")),
            "bundle with an unsafe entry" => Hostile(HostileBundles.Zip(("../scene.glb", HostileBundles.TriangleGlb(indexed: true)))),
            "bundle whose scene is not glTF" => Hostile(HostileBundles.Scene(Encoding.UTF8.GetBytes("glTF? no, plain text"))),
            "bundle with a mesh pointing past its vertices" => Hostile(HostileBundles.Scene(HostileBundles.TriangleGlbPointingPastItsVertices())),
            "bundle without a scene template" => Hostile(HostileBundles.Zip(("clips/music.wav", [1, 2, 3]))),
            _ => throw new ArgumentOutOfRangeException(nameof(name)),
        };
    }

    /// <summary>
    /// The third value is a part of a log line, not the whole of it. Manifest faults and a missing
    /// bundle count as Unavailable, a transfer that breaks off or stalls as Interrupted, and bytes
    /// that are too many, mismatched or unopenable as Damaged.
    /// </summary>
    public static TheoryData<string, ThemeFetchFailure, string> Cases => new()
    {
        { "manifest 500", ThemeFetchFailure.Unavailable, "answered with HTTP status 500" },
        { "manifest 404", ThemeFetchFailure.Unavailable, "answered with HTTP status 404" },
        { "manifest garbage", ThemeFetchFailure.Unavailable, "the answer begins with '<html><body>\\u0001 gateway" },
        { "manifest too few lines", ThemeFetchFailure.Unavailable, "Manifest has 4 lines, the hash line 5 is missing" },
        { "manifest without a colon", ThemeFetchFailure.Unavailable, "Manifest line 5 has no colon before the hash" },
        { "manifest with a non-hex hash", ThemeFetchFailure.Unavailable, "reads '0123456789abcdef0123456789abcdeZ', which is not 32 hexadecimal digits" },
        { "manifest past 64 KB", ThemeFetchFailure.Unavailable, "the limit of 65536" },
        { "bundle 404", ThemeFetchFailure.Unavailable, "answered with HTTP status 404" },
        { "bundle cut short", ThemeFetchFailure.Interrupted, "of 300000 bytes" },
        { "bundle stalls", ThemeFetchFailure.Interrupted, "stalled for 0.4 s" },
        { "bundle past the size limit while it streams", ThemeFetchFailure.Damaged, "larger than the limit of 1048576 bytes" },
        { "bundle bytes not matching the hash", ThemeFetchFailure.Damaged, "does not match its content hash" },
        { "bundle that is not a zip", ThemeFetchFailure.Damaged, "Theme 's1': Bundle is not a readable zip archive" },
        { "bundle with an unsafe entry", ThemeFetchFailure.Damaged, "Theme 's1': " },
        { "bundle whose scene is not glTF", ThemeFetchFailure.Damaged, "Theme 's1': Scene template is not a valid glTF binary" },
        { "bundle with a mesh pointing past its vertices", ThemeFetchFailure.Damaged, "Theme 's1': " },
        { "bundle without a scene template", ThemeFetchFailure.Damaged, "Theme 's1': the bundle lists no scene template first" },
    };

    /// <summary>
    /// Runs in three stages: the fetch ends on the panel, the panel then holds still without new
    /// requests, and a click on Reload starts a fresh visit.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public async Task Each_failure_ends_on_the_panel_with_a_way_out_and_its_cause_in_the_log(string name, ThemeFetchFailure kind, string cause)
    {
        var (manifest, bundle) = Serve(name);
        // Declared before the harness, so it is disposed after it and still answers while the
        // harness shuts down.
        await using var server = await LoopbackServer.StartAsync(app =>
        {
            // The theme link is /pack, and the loader asks for its manifest at the same address
            // with .manifest appended.
            app.Map("/pack.manifest", manifest);
            app.Map("/pack", bundle);
        });
        using var h = new LoaderHarness(options: LimitsFor(name));
        h.Theme(server.BaseUrl + "/pack");
        h.OpenLoader();

        Assert.True(h.RunUntil(() => h.Loader.failure is not null), "the fetch ends on the failure panel");
        // Kept in a local because Reload replaces the loader; the last assertion compares the new
        // one with this one.
        var loader = h.Loader;
        Assert.Equal(kind, loader.failure);
        // The expected words come from the loader's own table, so rewording a message there needs
        // no change here. What is tested is that the panel shows the text for this kind.
        var (title, detail) = AssetBundleLoader.FailureText(kind);
        Assert.Equal(title, loader.msgText!.Value);
        Assert.Equal(detail, loader.detailText!.Value);
        Assert.True(loader.detailText.GameObject.ActiveSelf);
        Assert.True(loader.downloadPanel!.ActiveSelf);
        Assert.True(loader.reloadButton!.ActiveSelf);
        Assert.True(loader.homeButton!.ActiveSelf);
        Assert.True(loader.BackButton!.ActiveSelf);
        Assert.Null(loader.www);
        // Some causes are logged as warnings and others as errors, so both are searched.
        Assert.Contains(h.Host.Log.Messages(LogLevel.Warning).Concat(h.Errors), line => line.Contains(cause, StringComparison.Ordinal));
        if (cause.StartsWith("answered with HTTP status", StringComparison.Ordinal))
        {
            // The server's status is the first thing the log says of the failure, before what its page lacks.
            Assert.Contains(cause, h.Errors.First(), StringComparison.Ordinal);
        }

        // Holds for the Damaged cases too: a bundle whose hash matched but which did not open must
        // not stay behind for the next visit.
        Assert.Empty(h.CacheFiles);

        // Nothing is tried again by itself: the panel and the request counts hold.
        int manifests = server.Requests("/pack.manifest");
        int bundles = server.Requests("/pack");
        h.Host.RunFrames(30);
        Assert.Equal(title, loader.msgText.Value);
        Assert.False(loader.StartButton!.ActiveSelf);
        Assert.Equal((manifests, bundles), (server.Requests("/pack.manifest"), server.Requests("/pack")));

        // Reload is the user's choice, and it fetches again.
        h.Host.Click(ScreenCenter(loader.reloadButton));
        // Waits for exactly one more manifest request than was counted before the click.
        Assert.True(h.RunUntil(() => server.Requests("/pack.manifest") == manifests + 1));
        // The scene name is unchanged because Reload opens the same screen again; the different
        // loader instance is what shows that it was reopened.
        Assert.Equal(SceneNames.LevelLoader, h.Host.Scene.Name);
        Assert.NotSame(loader, h.Loader);
    }

    /// <summary>
    /// The level written by Back depends on the kind of visit: a preview returns to "MS", a filming
    /// run to "SP".
    /// </summary>
    [Theory]
    [InlineData(true, "MS")]
    [InlineData(false, "SP")]
    public async Task Back_is_shown_and_clickable_while_the_bundle_is_still_coming(bool preview, string level)
    {
        // Keeps the bundle's answer unfinished until the test has clicked Back, so the click
        // surely falls within the download.
        var release = new TaskCompletionSource();
        await using var server = await LoopbackServer.StartAsync(app =>
        {
            app.Map("/pack.manifest", LoopbackServer.Bytes(HostileBundles.ManifestFor(Usable)));
            app.Map("/pack", async context =>
            {
                context.Response.ContentLength = Usable.Length;
                // Ten bytes, flushed at once, are enough to make DownloadedBytes positive while
                // nearly the whole bundle is still owed.
                await context.Response.Body.WriteAsync(Usable.AsMemory(0, 10));
                await context.Response.Body.FlushAsync();
                // Ends on the release or when the client drops the request, whichever comes first;
                // the continuation swallows the cancellation.
                await release.Task.WaitAsync(context.RequestAborted).ContinueWith(_ => { });
            });
        });
        using var h = new LoaderHarness();
        h.Theme(server.BaseUrl + "/pack", preview: preview);
        h.OpenLoader();
        h.Host.RunFrames(1);
        Assert.True(h.Loader.BackButton!.ActiveSelf);
        // Only a bundle request that has received bytes satisfies this pattern, so the wait does
        // not end during the manifest's fetch.
        Assert.True(h.RunUntil(() => h.Loader.www is IBundleRequest { DownloadedBytes: > 0 }), "the bundle is on its way");
        Assert.True(h.Loader.isDownloading);

        h.Host.Click(ScreenCenter(h.Loader.BackButton));
        h.Host.RunFrames(1);
        // Released only after the frame that handles the click, so Back has to work with the
        // transfer still open.
        release.SetResult();
        Assert.Equal(SceneNames.LoadingScreen, h.Host.Scene.Name);
        Assert.Equal(level, h.Host.Prefs.GetString(PrefKeys.Level));
    }

    [Fact]
    public void A_refused_connection_shows_no_internet_and_logs_the_reason()
    {
        using var h = new LoaderHarness();
        // Port 0 lets the system choose a free port. Its number is read while the listener runs,
        // and stopping the listener leaves a port that refuses connections.
        var probe = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        probe.Start();
        int closedPort = ((System.Net.IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        h.Theme($"http://127.0.0.1:{closedPort}/pack");
        h.OpenLoader();
        Assert.True(h.RunUntil(() => h.Loader.failure is not null));
        Assert.Equal(ThemeFetchFailure.Offline, h.Loader.failure);
        Assert.Equal(AssetBundleLoader.NoInternet, h.Loader.msgText!.Value);
        Assert.Contains(h.Host.Log.Messages(LogLevel.Warning), line => line.Contains("Connection refused", StringComparison.OrdinalIgnoreCase));
        // Being offline is reported as a warning, so the error list has to stay empty.
        Assert.Empty(h.Errors);
    }

    [Fact]
    public async Task A_mesh_without_an_index_list_is_placed_as_a_plain_triangle_list()
    {
        var bundle = HostileBundles.Scene(HostileBundles.TriangleGlb(indexed: false));
        await using var server = await LoopbackServer.StartAsync(app =>
        {
            app.Map("/pack.manifest", LoopbackServer.Bytes(HostileBundles.ManifestFor(bundle)));
            app.Map("/pack", LoopbackServer.Bytes(bundle));
        });
        using var h = new LoaderHarness();
        h.Theme(server.BaseUrl + "/pack");
        h.OpenLoader();
        Assert.True(h.RunUntil(() => !h.Loader.isDownloading));
        Assert.Null(h.Loader.failure);
        Assert.Empty(h.Errors);
        var mesh = h.Loader.go!.GetComponent<Engine.Rendering.MeshRenderer>()!.Mesh!;
        // Without an index list each vertex is used once, so the two triangles give six indices
        // that all differ. Shared corners would lower the distinct count on the next line.
        Assert.Equal(6, Assert.Single(mesh.SubMeshes).Length);
        Assert.Equal(6, mesh.SubMeshes[0].Distinct().Count());
        Assert.Single(h.CacheFiles);
    }

    [Fact]
    public async Task A_cached_bundle_that_does_not_open_is_removed_and_the_next_visit_fetches_it_again()
    {
        // Plain text is no bundle, but the manifest is computed from these bytes, so the hash
        // check passes and only opening them can fail.
        var bundle = Encoding.UTF8.GetBytes("stored by an app that did not open what it cached");
        await using var server = await LoopbackServer.StartAsync(app =>
        {
            app.Map("/pack.manifest", LoopbackServer.Bytes(HostileBundles.ManifestFor(bundle)));
            app.Map("/pack", LoopbackServer.Bytes(bundle));
        });
        using var h = new LoaderHarness();
        string link = server.BaseUrl + "/pack";

        // A cache that stores whatever matches its hash, as older versions of the app did.
        using (var web = new HttpClientWebRequests())
        {
            // Uses the same cache folder as the harness, so the loader later finds what is stored
            // here.
            var older = new DiskBundleCache(DiskBundleCache.RootIn(h.Paths), web);
            // No frames are stepped at this point, so the test waits on the cache itself, for at
            // most 20 seconds.
            Assert.True(SpinWait.SpinUntil(() => older.IsReady, TimeSpan.FromSeconds(20)));
            // Link and hash must equal those the loader will use, or its lookup would miss this
            // entry.
            using var stored = older.Request(link, ContentHash.Compute(bundle));
            Assert.True(SpinWait.SpinUntil(() => stored.IsDone, TimeSpan.FromSeconds(20)));
            Assert.Equal(WebRequestResult.Succeeded, stored.Result);
        }

        Assert.Single(h.CacheFiles);
        h.Theme(link);
        h.OpenLoader();
        Assert.True(h.RunUntil(() => h.Loader.failure is not null));
        Assert.Equal(ThemeFetchFailure.Damaged, h.Loader.failure);
        Assert.Contains("Bundle with this hash is already cached!", h.Host.Log.Messages(LogLevel.Information));
        Assert.Empty(h.CacheFiles);
        Assert.Contains(h.Host.Log.Messages(LogLevel.Warning), line => line.StartsWith("Removed cached bundle", StringComparison.Ordinal));
        // The one request is the one that filled the cache above; the loader read the stored copy
        // and asked for nothing.
        Assert.Equal(1, server.Requests("/pack"));

        h.Loader.ReloadLevel();
        // Lets the reopened screen take over first. The old loader's failure is still set, so
        // waiting straight away could end on it.
        h.Host.RunFrames(2);
        Assert.True(h.RunUntil(() => h.Loader.failure is not null));
        Assert.Contains("No cached version founded for this hash..", h.Host.Log.Messages(LogLevel.Information));
        // One request filled the cache and one came from this visit. The cache stays empty
        // afterwards because this download did not open either.
        Assert.Equal(2, server.Requests("/pack"));
        Assert.Empty(h.CacheFiles);
    }

    /// <summary>
    /// Gives the point to click for a button. The button must have a RectTransform, and the final
    /// Value throws if no centre can be given.
    /// </summary>
    private static System.Numerics.Vector2 ScreenCenter(Engine.Core.GameObject button) =>
        RectTransformUtility.ScreenCenter(button.GetComponent<RectTransform>()!)!.Value;
}
