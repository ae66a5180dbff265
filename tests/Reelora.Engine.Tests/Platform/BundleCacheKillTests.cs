using System.Diagnostics;
using Microsoft.AspNetCore.Builder;
using Reelora.Engine.Bundles;
using Reelora.Engine.Platform;
using Reelora.Engine.Platform.Web;
using Xunit.Abstractions;

namespace Reelora.Engine.Tests.Platform;

/// <summary>
/// A child process fills a cache folder without pause and is killed with SIGKILL at a random moment, again
/// and again. After every kill the folder may hold only complete, matching entries (plus leftovers of the
/// interrupted commit), and a later run may answer from the cache only with the exact bytes.
/// </summary>
public sealed class BundleCacheKillTests(ITestOutputHelper output)
{
    private const int Iterations = 30;

    // A loaded machine starts the child slowly; keep going (with longer runs) until a kill has
    // both caught a commit and let one finish, so the test always proves something.
    private const int MaxIterations = 90;
    private const int Links = 4;
    private const int BundleSize = 2 * 1024 * 1024;

    [Fact]
    public async Task KillDuringCommitNeverLeavesAnEntryThatIsUsedUnverified()
    {
        byte[][] versions = [BundleCacheTests.MakeBytes(11, BundleSize), BundleCacheTests.MakeBytes(12, BundleSize)];
        var hashes = versions.Select(v => ContentHash.Compute(v)).ToArray();
        await using var server = await LoopbackServer.StartAsync(app => app.Map("/bundle/{link:int}", context =>
            LoopbackServer.Bytes(versions[context.Request.Query["v"] == "1" ? 1 : 0])(context)));
        using var temp = new TempFolder();
        var root = Directory.CreateDirectory(Path.Combine(temp.Path, "bundles")).FullName;
        using var web = new HttpClientWebRequests();
        int seed = Environment.TickCount;
        var random = new Random(seed);
        output.WriteLine($"kill delays drawn with seed {seed}");
        int killsDuringCommit = 0;
        int entriesChecked = 0;

        int iteration = 0;
        for (; iteration < MaxIterations && (iteration < Iterations || killsDuringCommit == 0 || entriesChecked == 0); iteration++)
        {
            await RunAndKillChildAsync(root, server.BaseUrl, hashes, TimeSpan.FromMilliseconds(random.Next(0, 250 + 20 * iteration)));

            // Right after the kill, before anything tidies up: every entry under its final name is whole.
            bool sawTemporary = false;
            foreach (var file in Directory.GetFiles(root))
            {
                var name = Path.GetFileName(file);
                if (DiskBundleCache.TryParseEntryName(name, out var named))
                {
                    Assert.Equal(named, ContentHash.ComputeFile(file));
                    entriesChecked++;
                }
                else
                {
                    Assert.EndsWith(".tmp", name, StringComparison.Ordinal);
                    sawTemporary = true;
                }
            }

            killsDuringCommit += sawTemporary ? 1 : 0;

            // A later run: leftovers are gone, and whatever it reports as cached comes back byte for byte.
            // Only this run asks with "?r=1": a request the killed child sent may still reach the server
            // after the kill on a busy machine, so it is not counted against the cache.
            var cache = new DiskBundleCache(root, web);
            Poll.Until(() => cache.IsReady, "the cache check at start");
            Assert.DoesNotContain(Directory.GetFiles(root), f => f.EndsWith(".tmp", StringComparison.Ordinal));
            for (int link = 0; link < Links; link++)
            {
                for (int version = 0; version < versions.Length; version++)
                {
                    var url = $"{server.BaseUrl}/bundle/{link}";
                    if (!cache.IsCached(url, hashes[version]))
                    {
                        continue;
                    }

                    using var hit = cache.Request(url + "?r=1", hashes[version]);
                    Poll.Until(() => hit.IsDone, "a cached bundle");
                    Assert.Equal(WebRequestResult.Succeeded, hit.Result);
                    Assert.True(hit.FromCache);
                    Assert.Equal(versions[version], hit.Bytes);
                }
            }

            Assert.Equal(0, Enumerable.Range(0, Links).Sum(k => server.Requests($"/bundle/{k}", "?r=1")));
        }

        output.WriteLine($"{killsDuringCommit} of {iteration} kills interrupted a commit; {entriesChecked} entries checked");

        // The child spends most of its time committing; if no kill ever caught one, this run proved nothing.
        Assert.True(killsDuringCommit > 0, "no kill landed during a commit");
        Assert.True(entriesChecked > 0, "no commit ever completed");
    }

    private static async Task RunAndKillChildAsync(string root, string baseUrl, ContentHash[] hashes, TimeSpan runFor)
    {
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        start.ArgumentList.Add(ChildProgram.Locate("Reelora.Engine.Tests.KillChild", "Reelora.Engine.Tests.KillChild"));
        start.ArgumentList.Add(root);
        start.ArgumentList.Add(baseUrl);
        foreach (var hash in hashes)
        {
            start.ArgumentList.Add(hash.ToString());
        }

        using var child = Process.Start(start) ?? throw new InvalidOperationException("The child process did not start.");
        try
        {
            var ready = await child.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(30));
            Assert.Equal("ready", ready);
            await Task.Delay(runFor);
            if (child.HasExited)
            {
                Assert.Fail($"The child ended by itself: {await child.StandardError.ReadToEndAsync()}");
            }
        }
        finally
        {
            if (!child.HasExited)
            {
                child.Kill();
            }

            await child.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(30));
        }
    }
}
