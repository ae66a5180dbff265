using System.Net;
using System.Net.Sockets;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Logging.Abstractions;
using Reelora.Engine.Settings;
using Reelora.ThemeLoader;

namespace Reelora.Bench;

/// <summary>
/// What the benchmarks of one run share: the run count, the app to start, one temporary root whose
/// cache folder holds the built themes (so no child process builds them while it is being timed),
/// and one loopback port that every child app serves its built-in themes on, so the bundle cache,
/// keyed by the download link, hits from run to run.
/// </summary>
public sealed class BenchContext : IDisposable
{
    private EmbeddedThemeServer? _server;
    private int _children;

    public BenchContext(int runs, string appDll, bool keep)
    {
        Runs = runs;
        AppDll = appDll;
        Keep = keep;
        Root = Directory.CreateTempSubdirectory("reelora-bench-").FullName;
        ChildThemesPort = FreePort();
    }

    public int Runs { get; }

    public string AppDll { get; }

    public bool Keep { get; }

    public string Root { get; }

    public string CacheDirectory => Path.Combine(Root, "cache");

    public int ChildThemesPort { get; }

    public Figures Figures { get; } = new();

    /// <summary>The built-in theme server of this process, for the headless benchmarks; started (and the themes built) on first use.</summary>
    public string HeadlessThemesUrl => EnsureThemes();

    /// <summary>Builds the twenty theme bundles into the shared cache folder (once) and serves them in this process.</summary>
    public string EnsureThemes()
    {
        {
            if (_server is null)
            {
                var settings = Settings("headless");
                var paths = new AppPaths(settings);
                var started = System.Diagnostics.Stopwatch.StartNew();
                _server = EmbeddedThemeServer.Start(settings, paths, NullLogger.Instance);
                _server.Build.GetAwaiter().GetResult();
                Console.WriteLine($"  (themes ready in {started.Elapsed.TotalSeconds:F1} s at {_server.BaseUrl})");
            }

            return _server.BaseUrl;
        }
    }

    /// <summary>App settings for a headless host: its own data and state folders, the shared cache.</summary>
    public IConfiguration Settings(string name) => new ConfigurationBuilder().AddInMemoryCollection(SettingsMap(name)).Build();

    public Dictionary<string, string?> SettingsMap(string name) => new()
    {
        ["AppDataDirectory"] = Path.Combine(Root, name, "data"),
        ["StateDirectory"] = Path.Combine(Root, name, "state"),
        ["CacheDirectory"] = CacheDirectory,
        [EmbeddedThemeServer.PortSetting] = "0",
    };

    /// <summary>A fresh folder for one child process's data, state and HUD dumps.</summary>
    public string ChildFolder(string label)
    {
        var dir = Path.Combine(Root, "runs", $"{++_children:D3}-{label}");
        Directory.CreateDirectory(dir);
        return dir;
    }

    public static int FreePort()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }

    public void Dispose()
    {
        _server?.Dispose();
        if (!Keep)
        {
            try
            {
                Directory.Delete(Root, true);
            }
            catch (IOException)
            {
                // A child that is still writing its log; the temp folder is cleaned by the system later.
            }
        }
    }
}
