using System.Net;
using System.Net.Sockets;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Logging.Abstractions;
using Reelora.Engine.Settings;
using Reelora.ThemeLoader;

namespace Reelora.Bench;

/// <summary>
/// What the benchmarks of one run share: the run count, the app builds to start (the app, and
/// another build to compare it with side by side), one temporary root for every child run's
/// folders, and the headless hosts' theme server and cache.
/// </summary>
public sealed class BenchContext : IDisposable
{
    private EmbeddedThemeServer? _server;
    private int _children;

    public BenchContext(int runs, string appDll, string? againstDll, bool keep)
    {
        Runs = runs;
        Keep = keep;
        Root = Directory.CreateTempSubdirectory("reelora-bench-").FullName;
        var apps = new List<AppBuild> { new("app", appDll, Path.Combine(Root, "cache-app"), FreePort()) };
        if (againstDll is not null)
        {
            apps.Add(new AppBuild("against", againstDll, Path.Combine(Root, "cache-against"), FreePort()));
        }

        Apps = apps;
    }

    public int Runs { get; }

    /// <summary>The app, then the build it is compared with when there is one.</summary>
    public IReadOnlyList<AppBuild> Apps { get; }

    public bool Comparing => Apps.Count > 1;

    public bool Keep { get; }

    public string Root { get; }

    /// <summary>The headless hosts' cache: this process's own studio builds the themes into it.</summary>
    public string CacheDirectory => Path.Combine(Root, "cache-headless");

    /// <summary>Builds every app's themes and warms its files, untimed.</summary>
    public void PrepareApps()
    {
        foreach (var app in Apps)
        {
            app.Prepare(this);
        }
    }

    /// <summary>A figure's name, with the build it belongs to when two are compared.</summary>
    public string Named(AppBuild app, string name) => Comparing ? $"[{app.Label}] {name}" : name;

    /// <summary>Adds the ratio app / against of a figure taken side by side in each run.</summary>
    public void AddRatio(string bench, string name, Dictionary<AppBuild, List<double>> values)
    {
        if (Comparing)
        {
            var a = values[Apps[0]];
            var b = values[Apps[1]];
            Figures.Add(bench, name + ", app / against", "ratio", a.Zip(b, (x, y) => x / y).ToList());
        }
    }

    public Figures Figures { get; } = new();

    /// <summary>The built-in theme server of this process, for the headless benchmarks; started (and the themes built) on first use.</summary>
    /// <summary>The headless hosts' theme server: this process's studio builds the twenty bundles (once) and serves them.</summary>
    public string HeadlessThemesUrl
    {
        get
        {
            if (_server is null)
            {
                var settings = Settings("headless");
                var paths = new AppPaths(settings, ReeloraApp.Identity);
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
