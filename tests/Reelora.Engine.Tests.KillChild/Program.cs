using Reelora.Engine.Bundles;
using Reelora.Engine.Platform;

// Arguments: cache root, server base address, then one content hash per bundle version the server offers
// (version v is fetched with "?v=<v>"). The process fetches forever, alternating versions per link so that
// every fetch is a miss that ends in a commit, and is meant to be killed.
if (args.Length < 4)
{
    Console.Error.WriteLine("usage: <cache root> <base url> <hash of version 0> <hash of version 1> ...");
    return 2;
}

var root = args[0];
var baseUrl = args[1];
var hashes = args[2..].Select(h => ContentHash.TryParse(h, out var hash) ? hash : throw new ArgumentException($"bad hash {h}")).ToArray();
const int Links = 4;

using var web = new HttpClientWebRequests();
var cache = new DiskBundleCache(root, web)
{
    // A short pause per written chunk makes the commit the longest phase, so random kills mostly land in it.
    CommitChunkWritten = _ => Thread.Sleep(1),
};

Console.WriteLine("ready");
Console.Out.Flush();

for (long i = 0; ; i++)
{
    int link = (int)(i % Links);
    int version = (int)(i / Links % hashes.Length);
    using var request = cache.Request($"{baseUrl}/bundle/{link}?v={version}&r={Random.Shared.Next()}", hashes[version]);
    while (!request.IsDone)
    {
        Thread.Sleep(1);
    }

    if (request.Result != WebRequestResult.Succeeded)
    {
        Console.Error.WriteLine(request.Error);
        return 1;
    }
}
