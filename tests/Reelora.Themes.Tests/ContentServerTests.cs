using System.Net;
using System.Net.Http.Headers;
using Reelora.Themes.Serving;
using Reelora.Themes.Tests.Support;

namespace Reelora.Themes.Tests;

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
        rangeRequest.Headers.Range = new RangeHeaderValue(100, 1123);
        using var range = await http.SendAsync(rangeRequest);
        Assert.Equal(HttpStatusCode.PartialContent, range.StatusCode);
        Assert.Equal(theme.Bundle.AsSpan(100, 1024).ToArray(), await range.Content.ReadAsByteArrayAsync());
        Assert.Equal(theme.Bundle.Length, range.Content.Headers.ContentRange!.Length);

        using var revalidate = new HttpRequestMessage(HttpMethod.Get, link);
        revalidate.Headers.IfNoneMatch.Add(etag!);
        using var notModified = await http.SendAsync(revalidate);
        Assert.Equal(HttpStatusCode.NotModified, notModified.StatusCode);
    }

    [Theory]
    [InlineData("/nosuchbundle")]
    [InlineData("/../../etc/passwd")]
    [InlineData("/%2e%2e/%2e%2e/etc/passwd")]
    [InlineData("/.studio-build")]
    public async Task Answers_not_found_for_anything_that_is_not_a_published_file(string path)
    {
        await using var server = ContentServer.Start(_output.Directory);
        using var http = new HttpClient();

        using var response = await http.GetAsync(server.BaseUrl + path);

        Assert.Equal(HttpStatusCode.NotFound, response.StatusCode);
    }
}
