/*
 * Checks the HTTP server that publishes a studio output directory on the loopback address. One
 * test uses HttpClient on a built theme to cover content types, query strings, ranges and
 * revalidation. The other writes request lines straight to a socket through RawRequest, because a
 * client would normalise the paths, and checks that files outside the served directory and dot
 * files inside it are not returned.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;
using System.Text;
using Reelora.Themes.Serving;
using Reelora.Themes.Tests.Support;

namespace Reelora.Themes.Tests;

/// <summary>
/// The collection shares one StudioOutput between its test classes, so built themes are reused.
/// </summary>
[Collection(StudioOutputCollection.Name)]
public class ContentServerTests
{
    private readonly StudioOutput _output;

    public ContentServerTests(StudioOutput output)
    {
        _output = output;
    }

    [Fact]
    public async Task Serves_manifests_and_bundles_over_loopback_with_validators_and_ranges()
    {
        var theme = _output.For("s1");
        await using var server = ContentServer.Start(_output.Directory);
        using var http = new HttpClient();
        var link = server.BaseUrl + "/" + theme.Info.BundleName;
        Assert.StartsWith("http://127.0.0.1:", server.BaseUrl);

        // The query does not take part in finding the file: links with any "r" value get the same
        // bytes.
        using var manifest = await http.GetAsync(link + ".manifest?r=4242.5");
        Assert.Equal(HttpStatusCode.OK, manifest.StatusCode);
        Assert.Equal("text/plain", manifest.Content.Headers.ContentType!.MediaType);
        Assert.Equal(theme.Manifest, await manifest.Content.ReadAsStringAsync());

        using var bundle = await http.GetAsync(link + "?r=17");
        Assert.Equal(HttpStatusCode.OK, bundle.StatusCode);
        Assert.Equal("application/octet-stream", bundle.Content.Headers.ContentType!.MediaType);
        Assert.Equal(theme.Bundle, await bundle.Content.ReadAsByteArrayAsync());
        var etag = bundle.Headers.ETag;
        Assert.NotNull(etag);

        using var rangeRequest = new HttpRequestMessage(HttpMethod.Get, link);
        // Both ends of an HTTP range are included, so 100 to 1123 is 1024 bytes, the length of the
        // slice compared below.
        rangeRequest.Headers.Range = new RangeHeaderValue(100, 1123);
        using var range = await http.SendAsync(rangeRequest);
        Assert.Equal(HttpStatusCode.PartialContent, range.StatusCode);
        Assert.Equal(theme.Bundle.AsSpan(100, 1024).ToArray(), await range.Content.ReadAsByteArrayAsync());
        // The length in Content-Range is that of the whole bundle, not of the part sent.
        Assert.Equal(theme.Bundle.Length, range.Content.Headers.ContentRange!.Length);

        using var revalidate = new HttpRequestMessage(HttpMethod.Get, link);
        // Sending the ETag back asks whether the bundle has changed; as it has not, the answer is
        // 304.
        revalidate.Headers.IfNoneMatch.Add(etag!);
        using var notModified = await http.SendAsync(revalidate);
        Assert.Equal(HttpStatusCode.NotModified, notModified.StatusCode);
    }

    /// <summary>
    /// Most climbing paths, plain, encoded once or twice, or with backslashes, end as 404. The two
    /// 400 cases have a target that starts with neither a slash nor a scheme, so the request line
    /// itself is refused.
    /// </summary>
    [Theory]
    [InlineData("GET /public HTTP/1.1", 200)]
    [InlineData("GET /nosuchbundle HTTP/1.1", 404)]
    [InlineData("GET /.studio-build HTTP/1.1", 404)]
    [InlineData("GET /../secret HTTP/1.1", 404)]
    [InlineData("GET /../../secret HTTP/1.1", 404)]
    [InlineData("GET /inner/../../secret HTTP/1.1", 404)]
    [InlineData("GET /%2e%2e/secret HTTP/1.1", 404)]
    [InlineData("GET /%2E%2E/%2E%2E/secret HTTP/1.1", 404)]
    [InlineData("GET /.%2e/secret HTTP/1.1", 404)]
    [InlineData("GET /..%2fsecret HTTP/1.1", 404)]
    [InlineData("GET /..%2Fsecret HTTP/1.1", 404)]
    [InlineData("GET /%2e%2e%2fsecret HTTP/1.1", 404)]
    [InlineData("GET /%252e%252e/secret HTTP/1.1", 404)]
    [InlineData("GET /..\\secret HTTP/1.1", 404)]
    [InlineData("GET /..%5csecret HTTP/1.1", 404)]
    [InlineData("GET /..%5Csecret HTTP/1.1", 404)]
    [InlineData("GET \\..\\secret HTTP/1.1", 400)]
    [InlineData("GET //../secret HTTP/1.1", 404)]
    [InlineData("GET http://127.0.0.1/../secret HTTP/1.1", 404)]
    [InlineData("GET ../secret HTTP/1.1", 400)]
    public async Task Raw_requests_reach_only_published_files(string requestLine, int status)
    {
        // The secret lies right beside the served directory, so climbing a single level would
        // reach it. "inner" exists so that a path can first go down and then climb two levels.
        var root = Directory.CreateTempSubdirectory("reelora-serve-");
        try
        {
            var served = Directory.CreateDirectory(Path.Combine(root.FullName, "served"));
            Directory.CreateDirectory(Path.Combine(served.FullName, "inner"));
            File.WriteAllText(Path.Combine(served.FullName, "public"), "a published bundle");
            File.WriteAllText(Path.Combine(served.FullName, ".studio-build"), Secret);
            File.WriteAllText(Path.Combine(root.FullName, "secret"), Secret);
            await using var server = ContentServer.Start(served.FullName);

            var (code, response) = await RawRequest(server.BaseUrl, requestLine);

            Assert.Equal(status, code);
            // Checked whatever the status is, so a leak in the body of an error answer would fail
            // too.
            Assert.DoesNotContain(Secret, response);
            Assert.Equal(status == 200, response.EndsWith("\r\n\r\na published bundle", StringComparison.Ordinal));
        }
        finally
        {
            // The server is declared inside the try block, so it has been disposed by the time the
            // directory is deleted.
            root.Delete(recursive: true);
        }
    }

    /// <summary>
    /// Written to both the dot file and the outside file, so one search of the answer covers both.
    /// </summary>
    private const string Secret = "not-for-the-web-7f3a";

    /// <summary>Sends the request line as written, with no client in between to tidy the path, and reads the whole answer.</summary>
    private static async Task<(int Status, string Response)> RawRequest(string baseUrl, string requestLine)
    {
        var address = new Uri(baseUrl);
        using var tcp = new TcpClient();
        await tcp.ConnectAsync(address.Host, address.Port);
        await using var stream = tcp.GetStream();
        // "Connection: close" is needed because the read below ends only when the server closes
        // the connection.
        await stream.WriteAsync(Encoding.ASCII.GetBytes(requestLine + "\r\nHost: 127.0.0.1\r\nConnection: close\r\n\r\n"));
        using var reader = new StreamReader(stream, Encoding.UTF8);
        var response = await reader.ReadToEndAsync();
        // "HTTP/1.1 404 Not Found" splits at spaces and gives 404 as its second part. An empty
        // answer has no line end and throws here, which fails the test.
        var statusLine = response[..response.IndexOf('\r')];
        return (int.Parse(statusLine.Split(' ')[1], System.Globalization.CultureInfo.InvariantCulture), response);
    }
}
