using System.Net;
using System.Net.Sockets;
using Microsoft.Extensions.Logging;
using Reelora.Engine.Logging;
using Reelora.ThemeLoader;

namespace Reelora.Tests.ThemeLoader;

public sealed class EmbeddedThemeServerTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("reelora-embedded-").FullName;
    private readonly MemoryLogSink _sink = new();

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

        using (var first = EmbeddedThemeServer.Listen(_folder, port, Task.CompletedTask, _sink.CreateLogger("test")))
        {
            Assert.Equal($"http://127.0.0.1:{port}", first.BaseUrl);
            Assert.Equal("ManifestFileVersion: 1\n", await new HttpClient().GetStringAsync(first.BaseUrl + "/s1.manifest"));
        }

        using var second = EmbeddedThemeServer.Listen(_folder, port, Task.CompletedTask, _sink.CreateLogger("test"));
        Assert.Equal($"http://127.0.0.1:{port}", second.BaseUrl);
        Assert.Empty(_sink.Entries);
    }

    [Fact]
    public async Task ATakenPortFallsBackToAFreeOneAndSaysSo()
    {
        using var holder = new TcpListener(IPAddress.Loopback, 0);
        holder.Start();
        var taken = ((IPEndPoint)holder.LocalEndpoint).Port;

        using var server = EmbeddedThemeServer.Listen(_folder, taken, Task.CompletedTask, _sink.CreateLogger("test"));

        Assert.NotEqual($"http://127.0.0.1:{taken}", server.BaseUrl);
        Assert.Equal("ManifestFileVersion: 1\n", await new HttpClient().GetStringAsync(server.BaseUrl + "/s1.manifest"));
        var line = Assert.Single(_sink.Messages(LogLevel.Information));
        Assert.StartsWith($"Port {taken} is taken (", line);
    }

    private static int FreePort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }
}
