using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.StaticFiles;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.FileProviders;
using Microsoft.Extensions.Logging;

namespace Reelora.Themes.Serving;

/// <summary>
/// Serves a folder of theme bundles over HTTP with ASP.NET Core's static files: bundles (files with
/// no extension) as application/octet-stream, manifests as text/plain, tunes as audio/wav; with
/// ETag and Last-Modified validation and byte ranges. Nothing outside the folder, no listings, no
/// dot-files. Binds to loopback unless told otherwise; port 0 picks a free port.
/// </summary>
public sealed class ContentServer : IDisposable, IAsyncDisposable
{
    private readonly WebApplication _app;

    private ContentServer(WebApplication app, string baseUrl)
    {
        _app = app;
        BaseUrl = baseUrl;
    }

    /// <summary>"http://host:port" with no trailing slash; a bundle's link is BaseUrl + "/" + its name.</summary>
    public string BaseUrl { get; }

    /// <summary>
    /// Starts serving <paramref name="directory"/> and returns once the server listens. With
    /// <paramref name="ready"/>, requests wait until that task ends, so a folder still being built is
    /// never served half-way.
    /// </summary>
    public static ContentServer Start(string directory, int port = 0, string host = "127.0.0.1", ILoggerProvider? logging = null, Task? ready = null)
    {
        var root = Path.GetFullPath(directory);
        if (!Directory.Exists(root))
        {
            throw new ArgumentException($"No folder '{root}' to serve.");
        }

        if (!IPAddress.TryParse(host, out var address))
        {
            throw new ArgumentException($"'{host}' is not an IP address to listen on.");
        }

        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { ContentRootPath = root, Args = Array.Empty<string>() });
        builder.Logging.ClearProviders();
        if (logging is not null)
        {
            builder.Logging.AddProvider(logging);
        }

        // The server lives inside other programs (the app's window loop, the serve command), so it
        // must not take over Ctrl+C and SIGTERM: the host's console lifetime would swallow them and
        // stop only the server, leaving the program running.
        builder.Services.AddSingleton<Microsoft.Extensions.Hosting.IHostLifetime, SignalFreeLifetime>();
        builder.WebHost.ConfigureKestrel(k => k.Listen(address, port));
        var app = builder.Build();
        var types = new FileExtensionContentTypeProvider();
        types.Mappings[".manifest"] = "text/plain; charset=utf-8";
        types.Mappings[".wav"] = "audio/wav";
        if (ready is not null)
        {
            app.Use(async (context, next) =>
            {
                await ready.WaitAsync(context.RequestAborted);
                await next(context);
            });
        }

        var files = new PhysicalFileProvider(root, Microsoft.Extensions.FileProviders.Physical.ExclusionFilters.Sensitive);
        app.UseStaticFiles(new StaticFileOptions
        {
            FileProvider = files,
            ContentTypeProvider = types,
            ServeUnknownFileTypes = true,
            DefaultContentType = "application/octet-stream",
            OnPrepareResponse = context =>
            {
                // Clients ask again each time (with a random query); validators make repeats cheap.
                context.Context.Response.Headers.CacheControl = "no-cache";
            },
        });
        app.StartAsync().GetAwaiter().GetResult();
        var addresses = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses;
        var url = addresses.First().TrimEnd('/');
        return new ContentServer(app, url);
    }

    public void Dispose() => DisposeAsync().AsTask().GetAwaiter().GetResult();

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync();
        await _app.DisposeAsync();
    }
}

/// <summary>A host lifetime that leaves process signals to the program that owns the server.</summary>
internal sealed class SignalFreeLifetime : Microsoft.Extensions.Hosting.IHostLifetime
{
    public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
