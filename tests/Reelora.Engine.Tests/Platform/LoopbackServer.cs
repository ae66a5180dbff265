using System.Collections.Concurrent;
using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Reelora.Engine.Tests.Platform;

/// <summary>A real HTTP server on 127.0.0.1 with an ephemeral port; tests map the paths they need and count requests.</summary>
public sealed class LoopbackServer : IAsyncDisposable
{
    private readonly WebApplication _app;
    private readonly ConcurrentDictionary<string, int> _counts = new(StringComparer.Ordinal);

    private LoopbackServer(WebApplication app)
    {
        _app = app;
    }

    /// <summary>"http://127.0.0.1:port", no trailing slash.</summary>
    public string BaseUrl { get; private set; } = string.Empty;

    public static async Task<LoopbackServer> StartAsync(Action<WebApplication> map)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.WebHost.UseKestrel(o => o.Listen(IPAddress.Loopback, 0));
        builder.Logging.ClearProviders();
        var app = builder.Build();
        var server = new LoopbackServer(app);
        app.Use(async (context, next) =>
        {
            server._counts.AddOrUpdate(context.Request.Path.Value ?? string.Empty, 1, (_, n) => n + 1);
            if (context.Request.QueryString.HasValue)
            {
                server._counts.AddOrUpdate((context.Request.Path.Value ?? string.Empty) + context.Request.QueryString.Value, 1, (_, n) => n + 1);
            }

            await next(context);
        });
        map(app);
        await app.StartAsync();
        server.BaseUrl = app.Urls.Single().TrimEnd('/');
        return server;
    }

    /// <summary>Serves fixed bytes at a path, with a Content-Length.</summary>
    public static RequestDelegate Bytes(byte[] body, int status = 200) => async context =>
    {
        context.Response.StatusCode = status;
        context.Response.ContentLength = body.Length;
        await context.Response.Body.WriteAsync(body, context.RequestAborted);
    };

    /// <summary>How many requests reached a path (query ignored).</summary>
    public int Requests(string path) => _counts.TryGetValue(path, out var n) ? n : 0;

    /// <summary>How many requests reached a path with exactly this query ("?r=1").</summary>
    public int Requests(string path, string query) => _counts.TryGetValue(path + query, out var n) ? n : 0;

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync();
        await _app.DisposeAsync();
    }
}
