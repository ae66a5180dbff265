using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Logging;
using Reelora.Engine.Core;
using Reelora.Engine.Logging;
using Reelora.Engine.Platform;
using Reelora.Engine.Settings;
using Reelora.Shell;
using Reelora.ThemeLoader;

namespace Reelora.Bench.Support;

/// <summary>
/// The app's set-up for a bench run in this process, as the app makes it at start: its settings
/// with the run's own data, cache and state folders under one root, its log, its preferences, and
/// the built-in theme server (its bundles built or found in the cache) as the theme base URL.
/// </summary>
public sealed class BenchApp : IDisposable
{
    private BenchApp(IConfiguration settings, AppPaths paths, ILoggerFactory loggers, IPreferenceStore prefs, EmbeddedThemeServer themes)
    {
        Settings = settings;
        Paths = paths;
        Loggers = loggers;
        Log = loggers.CreateLogger(ReeloraApp.Identity.LogCategory);
        Prefs = prefs;
        Themes = themes;
    }

    public IConfiguration Settings { get; }

    public AppPaths Paths { get; }

    public ILoggerFactory Loggers { get; }

    public ILogger Log { get; }

    public IPreferenceStore Prefs { get; }

    public EmbeddedThemeServer Themes { get; }

    /// <param name="root">The run's folder: data, cache and state go under it.</param>
    /// <param name="themesPort">The built-in theme server's port (a bench's own, so runs side by side do not share one).</param>
    /// <param name="settings">More settings, after these (a later one wins).</param>
    public static BenchApp Open(string root, int themesPort, params string[] settings)
    {
        var app = ReeloraApp.Identity;
        var loaded = AppSettings.Load(app, [
            "--AppDataDirectory=" + Path.Combine(root, "data"),
            "--CacheDirectory=" + Path.Combine(root, "cache"),
            "--StateDirectory=" + Path.Combine(root, "state"),
            "--BuiltInThemesPort=" + themesPort.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "--AudioOutput=null",
            .. settings,
        ]);
        var paths = new AppPaths(loaded, app);
        var loggers = EngineLogging.Create(paths.LogFile);
        var log = loggers.CreateLogger(app.LogCategory);
        var prefs = AppMain.OpenPreferences(paths, log, new StartupNotice());
        var themes = EmbeddedThemeServer.Start(loaded, paths, log);
        themes.Build.Wait();
        loaded[ShellSettings.ThemeBaseUrl] = themes.BaseUrl;
        return new BenchApp(loaded, paths, loggers, prefs, themes);
    }

    public void Dispose()
    {
        Themes.Dispose();
        Loggers.Dispose();
    }
}
