using Microsoft.Extensions.Logging;
using Reelora.Engine.Settings;
using Reelora.Themes.Serving;
using Reelora.Themes.Studio;

namespace Reelora.ThemeLoader;

/// <summary>
/// The content server a fresh install uses when no theme base URL is configured: the theme studio
/// builds the bundles into the cache folder (once per studio build) and they are served on
/// 127.0.0.1 at a free port for this run only. Requests that come while the build is running wait
/// for it, so the theme loader simply shows its "getting ready" panel a little longer.
/// </summary>
public sealed class EmbeddedThemeServer : IDisposable
{
    private readonly ContentServer _server;

    private EmbeddedThemeServer(ContentServer server, Task build, string folder)
    {
        _server = server;
        Build = build;
        Folder = folder;
    }

    public string BaseUrl => _server.BaseUrl;

    public string Folder { get; }

    /// <summary>The build of missing bundles; complete when nothing had to be built.</summary>
    public Task Build { get; }

    public static EmbeddedThemeServer Start(AppPaths paths, ILogger log)
    {
        var folder = Path.Combine(paths.CacheDirectory, "themes");
        Directory.CreateDirectory(folder);
        var build = Task.Run(() =>
        {
            var started = System.Diagnostics.Stopwatch.StartNew();
            try
            {
                if (ThemeStudio.EnsureBuilt(folder))
                {
                    log.LogInformation("Built the theme bundles into {Folder} in {Seconds:0.0} s.", folder, started.Elapsed.TotalSeconds);
                }
            }
            catch (Exception ex)
            {
                log.LogError(ex, "Building the theme bundles failed: {Message}", ex.Message);
                throw;
            }
        });
        var server = ContentServer.Start(folder, port: 0, host: "127.0.0.1", ready: build);
        log.LogInformation("Serving the built-in themes at {Url}.", server.BaseUrl);
        return new EmbeddedThemeServer(server, build, folder);
    }

    public void Dispose() => _server.Dispose();
}
