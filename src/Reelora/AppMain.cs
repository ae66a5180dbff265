using Microsoft.Extensions.Logging;
using Reelora.Engine.Hosting.Desktop;
using Reelora.Engine.Logging;
using Reelora.Engine.Platform;
using Reelora.Engine.Settings;
using Reelora.Scenes;
using Reelora.Shell;
using Reelora.ThemeLoader;

namespace Reelora;

/// <summary>Start-up of the desktop app: settings, log, preference store, window, first scene.</summary>
public static class AppMain
{
    public static int Run(string[] args)
    {
        var app = ReeloraApp.Identity;
        var settings = AppSettings.Load(app, args);
        var paths = new AppPaths(settings, app);
        Directory.CreateDirectory(paths.DataDirectory);
        using var loggers = EngineLogging.Create(paths.LogFile);
        var log = loggers.CreateLogger(app.LogCategory);
        log.LogInformation("Reelora starting; app data in {Dir}", paths.DataDirectory);
        var prefs = new FilePreferenceStore(paths.PreferencesFile, log);
        using var embedded = string.IsNullOrWhiteSpace(settings[ShellSettings.ThemeBaseUrl]) ? EmbeddedThemeServer.Start(settings, paths, log) : null;
        if (embedded is not null)
        {
            settings[ShellSettings.ThemeBaseUrl] = embedded.BaseUrl;
        }

        DesktopHost host;
        try
        {
            host = new DesktopHost(app, settings, prefs, loggers);
        }
        catch (NoDisplayException ex)
        {
            log.LogError("Reelora needs a display to open its window ({Reason}). Start it with 'bash scripts/run.sh', which starts a private Xvfb when there is none.", ex.Message);
            return 1;
        }
        catch (InvalidOperationException ex)
        {
            log.LogError("{Message}", ex.Message);
            return 1;
        }

        using (host)
        {
            using var services = AppServices.Register(host.Game, paths, log);
            embedded?.KeyCacheEntries(host.Game.Services.Get<IBundleCache>());
            SceneTable.RegisterAll(host.Game);
            host.Run(SceneNames.Startup);
        }

        return 0;
    }
}
