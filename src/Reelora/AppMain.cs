using Microsoft.Extensions.Logging;
using Reelora.Engine.Hosting.Desktop;
using Reelora.Engine.Logging;
using Reelora.Engine.Platform;
using Reelora.Engine.Platform.Desktop;
using Reelora.Engine.Settings;
using Reelora.FastExport;
using Reelora.Film;
using Reelora.Scenes;
using Reelora.Shell;
using Reelora.ThemeLoader;

namespace Reelora;

/// <summary>Start-up of the desktop app: settings, log, preference store, window, first scene.</summary>
public static class AppMain
{
    public static int Run(string[] args)
    {
        if (args.Length > 0 && args[0] == FilmCommand.Name)
        {
            return FilmCommand.Run(args[1..], Console.Out, Console.Error);
        }

        var app = ReeloraApp.Identity;
        var settings = AppSettings.Load(app, args);
        var paths = new AppPaths(settings, app);

        // A folder that cannot be written must not keep the window from opening: the log goes elsewhere.
        string? logProblem = FolderProbe.Problem(paths.StateDirectory);
        string logFile = logProblem is null ? paths.LogFile : Path.Combine(Path.GetTempPath(), $"reelora-{Environment.ProcessId}.log");
        using var loggers = EngineLogging.Create(logFile);
        var log = loggers.CreateLogger(app.LogCategory);
        log.LogInformation("Reelora starting; app data in {Dir}", paths.DataDirectory);
        if (logProblem is not null)
        {
            log.LogWarning("The log folder {Dir} cannot be written ({Why}); this run logs to {File}.", paths.StateDirectory, logProblem, logFile);
        }

        var notice = new StartupNotice();
        var prefs = OpenPreferences(paths, log, notice);
        using var embedded = string.IsNullOrWhiteSpace(settings[ShellSettings.ThemeBaseUrl]) ? EmbeddedThemeServer.Start(settings, paths, log) : null;
        if (embedded is not null)
        {
            settings[ShellSettings.ThemeBaseUrl] = embedded.BaseUrl;
            if (embedded.Problem is not null)
            {
                notice.Add(embedded.Problem);
            }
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
            using var fastExport = FastExportProcess.ForThisApp(settings, loggers.CreateLogger("Reelora.FastExport"));
            host.Game.Services.Register<IFastExport>(fastExport);
            host.Game.Services.Register(notice);
            embedded?.KeyCacheEntries(host.Game.Services.Get<IBundleCache>());
            SceneTable.RegisterAll(host.Game);
            _ = ThemeOpenWarmUp.Start(log, embedded?.BaseUrl);
            host.Run(SceneNames.Startup);
        }

        return 0;
    }

    /// <summary>
    /// Opens the preference store in the app data folder. A folder that cannot be written or a preferences
    /// file that cannot be read leaves the store working in memory for this run, and adds a line to
    /// <paramref name="notice"/> that names the folder or file and what to do; nothing on disk is removed.
    /// </summary>
    public static FilePreferenceStore OpenPreferences(AppPaths paths, ILogger log, StartupNotice notice)
    {
        ArgumentNullException.ThrowIfNull(paths);
        ArgumentNullException.ThrowIfNull(notice);
        string? folderProblem = FolderProbe.Problem(paths.DataDirectory);
        if (folderProblem is not null)
        {
            log.LogWarning("The app data folder {Dir} cannot be written: {Why}", paths.DataDirectory, folderProblem);
            notice.Add($"The app data folder {paths.DataDirectory} cannot be written ({folderProblem}). "
                + "Your photos, films and settings cannot be saved; settings work for this run only. "
                + "Make the folder writable or free some space, then start Reelora again.");
        }

        var prefs = new FilePreferenceStore(paths.PreferencesFile, log);
        if (prefs.Problem is not null && folderProblem is null)
        {
            notice.Add($"Your settings cannot be kept: {prefs.Problem}. They work for this run only; "
                + "nothing was deleted. Fix or move the file, then start Reelora again.");
        }

        return prefs;
    }
}
