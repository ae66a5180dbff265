/*
 * Checks the local theme server and the way cached bundles are keyed to it. The server tests cover
 * a free port, a taken port and a cache folder that cannot be written. The cache tests download a
 * bundle through DiskBundleCache and look at the entry's file name, which shows the link it was
 * keyed by. KeyCacheEntries must be called on a cache before fetching, so that links on the
 * server's actual port are stored under the default base URL. Every test gets its own temporary
 * folder and log sink, as xUnit creates a new instance for each.
 */
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;
using Microsoft.Extensions.Logging;
using Reelora.Engine.Bundles;
using Reelora.Engine.Logging;
using Reelora.Engine.Platform;
using Reelora.Engine.Platform.Web;
using Reelora.ThemeLoader;
using Reelora.Themes.Serving;

namespace Reelora.Tests.ThemeLoader;

public sealed class EmbeddedThemeServerTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("reelora-embedded-").FullName;
    private readonly MemoryLogSink _sink = new();

    /// <summary>
    /// The manifest gives the server something to answer with, so a successful GET proves that this
    /// folder is being served.
    /// </summary>
    public EmbeddedThemeServerTests() => File.WriteAllText(Path.Combine(_folder, "s1.manifest"), "ManifestFileVersion: 1\n");

    public void Dispose()
    {
        _sink.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    [Fact]
    public async Task AFreePortIsKeptSoCacheLinksStayTheSameAcrossRuns()
    {
        var port = FreePort();

        // The block disposes the first server before the second listens, otherwise the port would
        // still be held and the second would move elsewhere.
        using (var first = EmbeddedThemeServer.Listen(_folder, port, Task.CompletedTask, _sink.CreateLogger("test")))
        {
            Assert.Equal($"http://127.0.0.1:{port}", first.BaseUrl);
            Assert.Equal("ManifestFileVersion: 1\n", await new HttpClient().GetStringAsync(first.BaseUrl + "/s1.manifest"));
        }

        using var second = EmbeddedThemeServer.Listen(_folder, port, Task.CompletedTask, _sink.CreateLogger("test"));
        Assert.Equal($"http://127.0.0.1:{port}", second.BaseUrl);
        // Nothing at all is logged when the wanted port is free; a fallback would have left a
        // line.
        Assert.Empty(_sink.Entries);
    }

    [Fact]
    public async Task A_cache_folder_that_cannot_be_written_builds_the_themes_in_a_temporary_folder_and_says_which_folder()
    {
        // A plain file stands where the cache's parent folder would have to be, so creating the
        // cache folder fails whatever rights the test runs with.
        File.WriteAllText(Path.Combine(_folder, "blocker"), "kept");
        string cache = Path.Combine(_folder, "blocker", "cache");
        var settings = Engine.Settings.AppSettings.Load(ReeloraApp.Identity, [], _folder, new Dictionary<string, string?>
        {
            ["CacheDirectory"] = cache,
            [EmbeddedThemeServer.PortSetting] = "0",
        });
        var paths = new Engine.Settings.AppPaths(settings, ReeloraApp.Identity);

        string temporary;
        using (var server = EmbeddedThemeServer.Start(settings, paths, _sink.CreateLogger("test")))
        {
            // Kept in a local because the folder is checked again after the server has been
            // disposed.
            temporary = server.Folder;
            Assert.StartsWith(Path.GetTempPath(), temporary);
            // The problem text must name the configured folder, so that a user can tell which
            // setting to look at.
            Assert.Contains($"The cache folder {cache} cannot be written", server.Problem);
            // Only a hung build fails here: twenty themes and their tunes in a debug build take minutes on a busy machine.
            await server.Build.WaitAsync(TimeSpan.FromMinutes(10));
            var manifest = await new HttpClient().GetStringAsync(server.BaseUrl + "/christmaspack.manifest");
            Assert.Contains(BundleManifest.VersionMarker, manifest);
        }

        // Disposing the server removes the temporary folder it made, and the file that blocked the
        // cache is left as it was.
        Assert.False(Directory.Exists(temporary));
        Assert.Equal("kept", File.ReadAllText(Path.Combine(_folder, "blocker")));
    }

    [Fact]
    public async Task ATakenPortFallsBackToAFreeOneAndSaysSo()
    {
        // Stays open for the whole test, so the port cannot become free before Listen tries it.
        using var holder = new TcpListener(IPAddress.Loopback, 0);
        holder.Start();
        var taken = ((IPEndPoint)holder.LocalEndpoint).Port;

        using var server = EmbeddedThemeServer.Listen(_folder, taken, Task.CompletedTask, _sink.CreateLogger("test"));

        Assert.NotEqual($"http://127.0.0.1:{taken}", server.BaseUrl);
        Assert.Equal("ManifestFileVersion: 1\n", await new HttpClient().GetStringAsync(server.BaseUrl + "/s1.manifest"));
        // Single requires exactly one information line, so the fallback is reported once.
        var line = Assert.Single(_sink.Messages(LogLevel.Information));
        Assert.StartsWith($"Port {taken} is taken (", line);
    }

    [Fact]
    public void A_theme_served_on_a_fallback_port_is_a_cache_hit_under_the_default_ports_key()
    {
        // Any bytes will do as a bundle here, because the cache is asked for them by link and hash
        // and nothing opens them as a theme.
        var bundle = "the bytes of a theme bundle"u8.ToArray();
        var hash = ContentHash.Compute(bundle);
        File.WriteAllBytes(Path.Combine(_folder, "s1"), bundle);
        var cacheRoot = Path.Combine(_folder, "cache");
        var port = FreePort();

        // First start: the usual port is free; the bundle is downloaded and stored. This server
        // keeps the port for the second start: a port let go and taken again by the test could be
        // taken in between by another program (or another test run) on a busy machine.
        using var server = EmbeddedThemeServer.Listen(_folder, port, Task.CompletedTask, _sink.CreateLogger("test"));
        using (var web = new HttpClientWebRequests())
        {
            var cache = new DiskBundleCache(cacheRoot, web);
            EmbeddedThemeServer.KeyCacheEntries(cache, server.BaseUrl);
            // The query differs between the two starts, r=1 and then r=2, yet the expected entry
            // name is built from the link without it, so it must not be part of the key.
            var first = Fetch(cache, server.BaseUrl + "/s1?r=1", hash);
            Assert.False(first.FromCache);
        }

        // The entry is keyed as the link on the default port, so entries stored by earlier runs there stay valid.
        var entry = Path.GetFileName(Assert.Single(Directory.GetFiles(cacheRoot)));
        Assert.Equal(EntryName(EmbeddedThemeServer.CacheKeyBaseUrl + "/s1", hash), entry);

        // Second start: the port is taken, the themes are served elsewhere, and the bundle comes from the cache.
        using (var moved = EmbeddedThemeServer.Listen(_folder, port, Task.CompletedTask, _sink.CreateLogger("test")))
        using (var web = new HttpClientWebRequests())
        {
            Assert.NotEqual($"http://127.0.0.1:{port}", moved.BaseUrl);
            // A cache without KeyCacheEntries misses on the same folder, which proves that the
            // later hit comes from the key mapping. Waiting for IsReady first makes the miss about
            // the key and not about a cache still getting ready.
            var unkeyed = new DiskBundleCache(cacheRoot, web);
            WaitFor(() => unkeyed.IsReady);
            Assert.False(unkeyed.IsCached(moved.BaseUrl + "/s1", hash));

            var cache = new DiskBundleCache(cacheRoot, web);
            EmbeddedThemeServer.KeyCacheEntries(cache, moved.BaseUrl);
            WaitFor(() => cache.IsReady);
            Assert.True(cache.IsCached(moved.BaseUrl + "/s1?r=2", hash));
            var second = Fetch(cache, moved.BaseUrl + "/s1?r=2", hash);
            Assert.True(second.FromCache);
            Assert.Equal(bundle, second.Bytes);
        }

        // Still one file, so the second start added no copy under the fallback port.
        Assert.Single(Directory.GetFiles(cacheRoot));
    }

    [Fact]
    public async Task Links_of_other_servers_keep_their_own_key()
    {
        var bundle = "another server's bundle"u8.ToArray();
        var hash = ContentHash.Compute(bundle);
        File.WriteAllBytes(Path.Combine(_folder, "s2"), bundle);
        var cacheRoot = Path.Combine(_folder, "cache");
        using var embedded = EmbeddedThemeServer.Listen(_folder, 0, Task.CompletedTask, _sink.CreateLogger("test"));
        // Serves the same folder from another address, so only the base URL separates its links
        // from those of the embedded server.
        await using var other = ContentServer.Start(_folder);
        using var web = new HttpClientWebRequests();
        var cache = new DiskBundleCache(cacheRoot, web);
        EmbeddedThemeServer.KeyCacheEntries(cache, embedded.BaseUrl);

        Assert.False(Fetch(cache, other.BaseUrl + "/s2?r=3", hash).FromCache);

        Assert.Equal(EntryName(other.BaseUrl + "/s2", hash), Path.GetFileName(Assert.Single(Directory.GetFiles(cacheRoot))));
        // The entry must not answer for the default base URL, or a bundle from another server
        // could be taken for an embedded one.
        Assert.False(cache.IsCached(EmbeddedThemeServer.CacheKeyBaseUrl + "/s2", hash));
    }

    /// <summary>
    /// Waits for the cache to be ready, then for the request to end either way, so a failed
    /// download shows up as a wrong result at once and not as a timeout.
    /// </summary>
    private static IBundleRequest Fetch(IBundleCache cache, string url, ContentHash hash)
    {
        WaitFor(() => cache.IsReady);
        var request = cache.Request(url, hash);
        WaitFor(() => request.IsDone || request.HasFailed);
        Assert.Equal(WebRequestResult.Succeeded, request.Result);
        return request;
    }

    /// <summary>
    /// Tests the condition before the deadline, so one that already holds returns at once;
    /// otherwise it polls every 2 milliseconds and fails the test after 20 seconds.
    /// </summary>
    private static void WaitFor(Func<bool> condition)
    {
        var end = DateTime.UtcNow.AddSeconds(20);
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < end, "the cache never got there");
            Thread.Sleep(2);
        }
    }

    // The cache's entry naming: the SHA-256 of the keyed link, a dash, the content hash.
    private static string EntryName(string link, ContentHash hash) =>
        Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(link))) + "-" + hash + ".bundle";

    /// <summary>
    /// Binding to port 0 makes the system pick an unused port. The number is read while the probe
    /// is still listening, and the probe closes on return so that the caller can listen there.
    /// </summary>
    private static int FreePort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }
}
