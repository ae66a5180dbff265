/*
 * Checks HTTP GETs made through HttpClientWebRequests against a real server on the loopback
 * address, so status codes, stalls, cut connections and compression pass through the network
 * stack. Apart from the bad-address test, a test starts a LoopbackServer with a handler scripted
 * for the case, calls Get, and polls until the request or the server reaches the wanted state. The
 * returned request object is not awaited: it changes while the transfer runs, and the assertions
 * read its result, error, byte count and progress. Server, client and request are local to a test,
 * so the tests share only the ShortWaits options.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Reelora.Engine.Platform;
using Reelora.Engine.Platform.Web;

namespace Reelora.Engine.Tests.Platform;

public sealed class WebRequestTests
{
    /// <summary>
    /// Keeps the silent and stalled cases short: the client gives up after 300 ms, both when no
    /// response comes and when a body stops part way.
    /// </summary>
    private static readonly WebRequestOptions ShortWaits = new()
    {
        ResponseTimeout = TimeSpan.FromMilliseconds(300),
        StallTimeout = TimeSpan.FromMilliseconds(300),
    };

    /// <summary>
    /// A 404 or 500 is still a complete answer: body, byte count and progress must match those of a
    /// 200. Only the result, the failure flags and the error text differ.
    /// </summary>
    [Theory]
    [InlineData(200, WebRequestResult.Succeeded)]
    [InlineData(404, WebRequestResult.HttpError)]
    [InlineData(500, WebRequestResult.HttpError)]
    public async Task AnswerGivesStatusBodyAndProgress(int status, WebRequestResult expected)
    {
        var body = Encoding.UTF8.GetBytes($"answer with status {status}\nsecond line");
        await using var server = await LoopbackServer.StartAsync(app => app.Map("/page", LoopbackServer.Bytes(body, status)));
        using var web = new HttpClientWebRequests();

        // The route is mapped as /page alone. Routing matches on the path, so the query string
        // does not keep the request from reaching the handler.
        using var request = web.Get(server.BaseUrl + "/page?r=12345");
        Poll.Until(() => request.IsDone, "the answer");

        Assert.Equal(expected, request.Result);
        Assert.Equal(status, request.ResponseCode);
        Assert.Equal(expected == WebRequestResult.HttpError, request.IsHttpError);
        Assert.False(request.IsNetworkError);
        Assert.Equal(expected != WebRequestResult.Succeeded, request.HasFailed);
        Assert.Equal(body, request.Bytes);
        Assert.Equal($"answer with status {status}\nsecond line", request.Text);
        Assert.Equal(body.Length, request.DownloadedBytes);
        Assert.Equal(1f, request.DownloadProgress);
        if (expected == WebRequestResult.HttpError)
        {
            Assert.Contains(status.ToString(System.Globalization.CultureInfo.InvariantCulture), request.Error);
        }
        else
        {
            Assert.Null(request.Error);
        }
    }

    [Fact]
    public async Task TextDropsByteOrderMarkAndDecodesUtf8()
    {
        // The UTF-8 preamble is the three bytes EF BB BF. Text must drop them and keep the umlaut,
        // the sharp s and the CRLF, while Bytes must return the body exactly as sent, preamble
        // included.
        byte[] body = [.. Encoding.UTF8.Preamble, .. Encoding.UTF8.GetBytes("Grüße\r\n")];
        await using var server = await LoopbackServer.StartAsync(app => app.Map("/t", LoopbackServer.Bytes(body)));
        using var web = new HttpClientWebRequests();

        using var request = web.Get(server.BaseUrl + "/t");
        Poll.Until(() => request.IsDone, "the answer");

        Assert.Equal("Grüße\r\n", request.Text);
        Assert.Equal(body, request.Bytes);
    }

    [Theory]
    [InlineData("refused")]
    [InlineData("no answer")]
    [InlineData("stalled body")]
    [InlineData("cut body")]
    public async Task ServerThatCannotDeliverIsANetworkError(string failure)
    {
        await using var server = await LoopbackServer.StartAsync(app =>
        {
            // The wait ends only through RequestAborted, so the handler is released once the
            // client gives up and drops the connection.
            app.Map("/no-answer", async context => await Task.Delay(Timeout.Infinite, context.RequestAborted));
            app.Map("/stalled-body", async context =>
            {
                // Promises 4000 bytes but sends 1000. The flush pushes the headers and that first
                // part out before the wait, so the client is already reading the body when it
                // stalls.
                context.Response.ContentLength = 4000;
                await context.Response.Body.WriteAsync(new byte[1000], context.RequestAborted);
                await context.Response.Body.FlushAsync(context.RequestAborted);
                await Task.Delay(Timeout.Infinite, context.RequestAborted);
            });
            app.Map("/cut-body", async context =>
            {
                context.Response.ContentLength = 4000;
                await context.Response.Body.WriteAsync(new byte[1000], context.RequestAborted);
                await context.Response.Body.FlushAsync(context.RequestAborted);
                // Drops the connection with 3000 promised bytes outstanding, so the client sees a
                // broken body at once and need not wait for a timeout.
                context.Abort();
            });
        });
        // Only "refused" bypasses the server. The other names turn into its routes by swapping
        // spaces for hyphens: "stalled body" becomes /stalled-body.
        var url = failure switch
        {
            "refused" => $"http://127.0.0.1:{ClosedPort()}/anything",
            _ => server.BaseUrl + "/" + failure.Replace(' ', '-'),
        };
        using var web = new HttpClientWebRequests(ShortWaits);

        using var request = web.Get(url);
        Poll.Until(() => request.IsDone, failure);

        Assert.Equal(WebRequestResult.NetworkError, request.Result);
        Assert.True(request.IsNetworkError);
        Assert.False(request.IsHttpError);
        Assert.True(request.HasFailed);
        // In the stalled and cut cases 1000 bytes were sent before the failure, yet a partial body
        // must not be exposed.
        Assert.Empty(request.Bytes);
        Assert.Equal(string.Empty, request.Text);
        Assert.Contains("127.0.0.1:", request.Error);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task ProgressFollowsTheBytesReceived(bool declaresLength)
    {
        const int Chunk = 1000;
        const int Chunks = 4;
        // Starts at zero, so the handler sends no body until the test releases it, then one chunk
        // per release. That lets the test check progress between chunks without depending on
        // timing.
        var gate = new SemaphoreSlim(0);
        await using var server = await LoopbackServer.StartAsync(app => app.Map("/slow", async context =>
        {
            if (declaresLength)
            {
                context.Response.ContentLength = Chunk * Chunks;
            }

            // Sends the headers ahead of any body. Without this flush the handler would block on
            // the gate with nothing sent, and the test's wait for status 200 would not end.
            await context.Response.Body.FlushAsync(context.RequestAborted);
            for (int i = 0; i < Chunks; i++)
            {
                await gate.WaitAsync(context.RequestAborted);
                await context.Response.Body.WriteAsync(new byte[Chunk], context.RequestAborted);
                await context.Response.Body.FlushAsync(context.RequestAborted);
            }
        }));
        using var web = new HttpClientWebRequests();

        using var request = web.Get(server.BaseUrl + "/slow");
        Poll.Until(() => request.ResponseCode == 200, "the response headers");
        Assert.Equal(0f, request.DownloadProgress);
        // Stops one short of the last chunk, because after chunk 4 the request may finish at any
        // moment and the check that it is still running would be a race.
        for (int i = 1; i < Chunks; i++)
        {
            gate.Release();
            Poll.Until(() => request.DownloadedBytes == i * Chunk, $"chunk {i}");
            Assert.False(request.IsDone);
            // With a declared length of 4000, progress reads 0.25, 0.5 and 0.75 after chunks 1 to
            // 3. Without one the total is unknown, so it stays at 0 and reaches 1 only on
            // completion.
            Assert.Equal(declaresLength ? i / (float)Chunks : 0f, request.DownloadProgress);
        }

        gate.Release();
        Poll.Until(() => request.IsDone, "the last chunk");
        Assert.Equal(WebRequestResult.Succeeded, request.Result);
        Assert.Equal(1f, request.DownloadProgress);
        Assert.Equal(Chunk * Chunks, request.Bytes.Length);
    }

    [Fact]
    public async Task ReleasingARunningRequestCancelsTheTransfer()
    {
        // Asynchronous continuations keep the rest of the test from running inline inside the
        // server's abort callback when SetResult is called.
        var serverSawAbort = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        await using var server = await LoopbackServer.StartAsync(app => app.Map("/hang", async context =>
        {
            context.RequestAborted.Register(serverSawAbort.SetResult);
            await Task.Delay(Timeout.Infinite, context.RequestAborted);
        }));
        using var web = new HttpClientWebRequests();

        var request = web.Get(server.BaseUrl + "/hang");
        // Disposing before the request arrived could cancel it without the handler ever running,
        // and serverSawAbort would then never be set.
        Poll.Until(() => server.Requests("/hang") == 1, "the request to arrive");
        request.Dispose();

        // Read straight after Dispose with no polling: the aborted state must be in place when
        // Dispose returns, and the request must stay readable afterwards.
        Assert.Equal(WebRequestResult.Aborted, request.Result);
        Assert.True(request.IsDone);
        Assert.True(request.HasFailed);
        Assert.NotNull(request.Error);
        Assert.Empty(request.Bytes);
        await serverSawAbort.Task.WaitAsync(TimeSpan.FromSeconds(20));
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("ftp://127.0.0.1/x")]
    [InlineData("/relative/path")]
    [InlineData("")]
    public void AddressThatIsNotHttpFailsAtOnce(string url)
    {
        using var web = new HttpClientWebRequests();

        using var request = web.Get(url);

        // No server and no polling here: a rejected address has to come back from Get as an
        // already finished request, not as an exception.
        Assert.True(request.IsDone);
        Assert.True(request.IsNetworkError);
        Assert.Contains("Not an http or https address", request.Error);
        Assert.Empty(request.Bytes);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task BodyBeyondTheLimitIsADataError(bool declaresLength)
    {
        await using var server = await LoopbackServer.StartAsync(app => app.Map("/big", async context =>
        {
            // Both ways send 5000 bytes against a limit of 4096. With a length the excess shows in
            // the headers; without one it shows only by counting what arrives.
            if (declaresLength)
            {
                context.Response.ContentLength = 5000;
            }

            await context.Response.Body.WriteAsync(new byte[5000], context.RequestAborted);
        }));
        using var web = new HttpClientWebRequests(new WebRequestOptions { MaxResponseBytes = 4096 });

        using var request = web.Get(server.BaseUrl + "/big");
        Poll.Until(() => request.IsDone, "the answer");

        Assert.Equal(WebRequestResult.DataError, request.Result);
        Assert.Contains("4096", request.Error);
        Assert.Empty(request.Bytes);
    }

    [Theory]
    [InlineData("gzip")]
    [InlineData("br")]
    [InlineData("deflate")]
    public async Task ACompressedBodyIsBoundedByWhatItInflatesTo(string encoding)
    {
        // 4 MB of zeros packs into a few kilobytes: only counting the decoded bytes stops it.
        var packed = new MemoryStream();
        // The packing stream must be disposed before the bytes are taken, since that writes its
        // final block; leaveOpen keeps the memory stream usable afterwards. HTTP's "deflate" is
        // the zlib format, hence ZLibStream.
        using (Stream pack = encoding switch
        {
            "gzip" => new System.IO.Compression.GZipStream(packed, System.IO.Compression.CompressionLevel.Optimal, leaveOpen: true),
            "br" => new System.IO.Compression.BrotliStream(packed, System.IO.Compression.CompressionLevel.Optimal, leaveOpen: true),
            _ => new System.IO.Compression.ZLibStream(packed, System.IO.Compression.CompressionLevel.Optimal, leaveOpen: true),
        })
        {
            pack.Write(new byte[4 * 1024 * 1024]);
        }

        var body = packed.ToArray();
        // Guards the fixture: under 64 KB, the packed body and its declared length are far below
        // the 1 MB limit, so neither can trigger the error.
        Assert.True(body.Length < 64 * 1024);
        await using var server = await LoopbackServer.StartAsync(app => app.Map("/packed", async context =>
        {
            context.Response.Headers.ContentEncoding = encoding;
            context.Response.ContentLength = body.Length;
            await context.Response.Body.WriteAsync(body, context.RequestAborted);
        }));
        using var web = new HttpClientWebRequests(new WebRequestOptions { MaxResponseBytes = 1024 * 1024 });

        using var request = web.Get(server.BaseUrl + "/packed");
        Poll.Until(() => request.IsDone, "the answer");

        Assert.Equal(WebRequestResult.DataError, request.Result);
        Assert.Contains("larger than the limit of 1048576 bytes", request.Error);
        // The count may not pass the limit, even though the body would inflate to four times as
        // much.
        Assert.InRange(request.DownloadedBytes, 0, 1024 * 1024);
    }

    [Fact]
    public async Task AGetWithItsOwnBoundStopsThereAndOthersKeepTheGeneralOne()
    {
        await using var server = await LoopbackServer.StartAsync(app => app.Map("/text", LoopbackServer.Bytes(new byte[100_000])));
        using var web = new HttpClientWebRequests();

        // The bound of 65536 belongs to this call alone. The second Get on the same client runs
        // alongside it and must still receive all 100,000 bytes.
        using var bounded = web.Get(server.BaseUrl + "/text", 64 * 1024);
        using var general = web.Get(server.BaseUrl + "/text");
        Poll.Until(() => bounded.IsDone && general.IsDone, "both answers");

        Assert.Equal(WebRequestResult.DataError, bounded.Result);
        Assert.Contains("65536", bounded.Error);
        Assert.Equal(WebRequestResult.Succeeded, general.Result);
        Assert.Equal(100_000, general.Bytes.Length);
    }

    /// <summary>A loopback port that nothing listens on: bound once by the system, then given back.</summary>
    internal static int ClosedPort()
    {
        // Port 0 asks the system to choose a free port, and the real number can be read only after
        // Start.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }
}
