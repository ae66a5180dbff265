using System.Globalization;
using System.Runtime;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Logging;
using Reelora.Engine.Platform;
using Reelora.Engine.Platform.Web;
using Reelora.Engine.Settings;
using Reelora.Themes.Serving;
using Reelora.Themes.Studio;

namespace Reelora.ThemeLoader;

/// <summary>
/// The content server a fresh install uses when no theme base URL is configured: the theme studio
/// builds the bundles into the cache folder (once per studio build) and they are served on
/// 127.0.0.1. Requests that come while the build is running wait for it, so the theme loader simply
/// shows its "getting ready" panel a little longer.
/// <para>
/// The port stays the same from run to run where it can. When that port is taken, a free one serves
/// this run; the bundle cache, which is keyed by the download link, then keys these links as if they
/// were served on the default port (<see cref="KeyCacheEntries"/>), so the themes are not downloaded
/// again and no extra cache entry per theme is left behind, whatever port serves them.
/// </para>
/// </summary>
public sealed class EmbeddedThemeServer : IDisposable
{
    private readonly ContentServer _server;

    private EmbeddedThemeServer(ContentServer server, Task build, string folder, string? problem)
    {
        _server = server;
        Build = build;
        Folder = folder;
        Problem = problem;
    }

    public string BaseUrl => _server.BaseUrl;

    public string Folder { get; }

    /// <summary>
    /// Set when the cache folder could not hold the themes and they are built in a temporary folder for
    /// this run: what happened and what to do, for the user. Null when the themes live in the cache folder.
    /// </summary>
    public string? Problem { get; }

    /// <summary>The build of missing bundles; complete when nothing had to be built.</summary>
    public Task Build { get; }

    /// <summary>The setting that names the port; without it, <see cref="DefaultPort"/>.</summary>
    public const string PortSetting = "BuiltInThemesPort";

    /// <summary>The name of the temporary theme folder under the system's temporary folder, before the process id.</summary>
    public const string TemporaryFolderStem = "reelora-themes";

    /// <summary>The port tried first when the settings name none.</summary>
    public const int DefaultPort = 47615;

    public static EmbeddedThemeServer Start(IConfiguration settings, AppPaths paths, ILogger log)
    {
        int port = PortFrom(settings, log);
        // A run that was killed could not remove its temporary themes; they go now.
        if (TemporaryNames.RemoveStaleRunFolders(TemporaryFolderStem) is > 0 and var stale)
        {
            log.LogInformation("Removed {Count} temporary theme folder(s) left by runs that ended.", stale);
        }

        var folder = Path.Combine(paths.CacheDirectory, "themes");
        string? problem = null;
        if (FolderProbe.Problem(folder) is { } why)
        {
            // A read-only cache must not cost the themes: they are built where this run can write.
            var temporary = TemporaryNames.RunFolder(TemporaryFolderStem);
            log.LogWarning("The theme folder {Folder} cannot be written ({Why}); the built-in themes are built in {Temporary} for this run.", folder, why, temporary);
            problem = $"The cache folder {paths.CacheDirectory} cannot be written ({why}). "
                + "The built-in themes are built in a temporary folder for this run, so the first theme takes longer. "
                + "Make the folder writable to keep them between runs.";
            folder = temporary;
            Directory.CreateDirectory(folder);
        }

        var build = Task.Run(() =>
        {
            var started = System.Diagnostics.Stopwatch.StartNew();
            try
            {
                if (ThemeStudio.EnsureBuilt(folder))
                {
                    log.LogInformation("Built the theme bundles into {Folder} in {Seconds:0.0} s.", folder, started.Elapsed.TotalSeconds);
                    // The build's pictures and sounds are garbage now, but the managed heap keeps the
                    // memory they took committed (measured: 230 MB committed, 45 MB in use, through the
                    // whole first film). One compacting collection that gives it back to the system.
                    GCSettings.LargeObjectHeapCompactionMode = GCLargeObjectHeapCompactionMode.CompactOnce;
                    GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
                }
            }
            catch (Exception ex)
            {
                log.LogError(ex, "Building the theme bundles failed: {Message}", ex.Message);
                throw;
            }
        });
        var server = Listen(folder, port, build, log);
        log.LogInformation("Serving the built-in themes at {Url}.", server.BaseUrl);
        return new EmbeddedThemeServer(server, build, folder, problem);
    }

    private static int PortFrom(IConfiguration settings, ILogger log)
    {
        var text = settings[PortSetting];
        if (string.IsNullOrWhiteSpace(text))
        {
            return DefaultPort;
        }

        if (int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var port) && port <= 65535)
        {
            return port;
        }

        log.LogWarning("{Setting} '{Text}' is not a port number; using {Port}.", PortSetting, text, DefaultPort);
        return DefaultPort;
    }

    /// <summary>Serves <paramref name="folder"/> on <paramref name="port"/>, or on a free port when that one is taken.</summary>
    internal static ContentServer Listen(string folder, int port, Task ready, ILogger log)
    {
        try
        {
            return ContentServer.Start(folder, port, host: "127.0.0.1", ready: ready);
        }
        catch (IOException ex) when (port != 0)
        {
            log.LogInformation("Port {Port} is taken ({Message}); the built-in themes use a free port this run.", port, ex.Message);
            return ContentServer.Start(folder, port: 0, host: "127.0.0.1", ready: ready);
        }
    }

    /// <summary>The base the bundle cache keys the built-in themes under: the default port on loopback, whatever port serves them.</summary>
    public static string CacheKeyBaseUrl => "http://127.0.0.1:" + DefaultPort.ToString(CultureInfo.InvariantCulture);

    /// <summary>Keys this server's links in <paramref name="cache"/> under <see cref="CacheKeyBaseUrl"/>; other caches key by the link as it is.</summary>
    public void KeyCacheEntries(IBundleCache cache) => KeyCacheEntries(cache, BaseUrl);

    internal static void KeyCacheEntries(IBundleCache cache, string servedBaseUrl)
    {
        if (cache is DiskBundleCache disk)
        {
            disk.KeyLinksAs(servedBaseUrl, CacheKeyBaseUrl);
        }
    }

    public void Dispose()
    {
        _server.Dispose();
        if (Problem is not null)
        {
            // The temporary folder is this run's own; the next run builds anew.
            try
            {
                Build.Wait(TimeSpan.FromSeconds(30));
            }
            catch (AggregateException)
            {
                // A failed build was logged when it failed.
            }

            try
            {
                Directory.Delete(Folder, recursive: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Left for the system's temporary-file clean-up.
            }
        }
    }
}
