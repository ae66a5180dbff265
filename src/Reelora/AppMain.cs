using Microsoft.Extensions.Logging;
using Reelora.Engine.Hosting.Desktop;
using Reelora.Engine.Logging;
using Reelora.Engine.Platform;
using Reelora.Engine.Platform.Desktop;
using Reelora.Engine.Settings;
using Reelora.FastExport;
using Reelora.Film;
using Reelora.Preview;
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

        switch (AppCommandLine.Parse(args, out string? problem))
        {
            case AppRequest.Help:
                Console.Out.WriteLine(AppCommandLine.Help);
                return 0;
            case AppRequest.Version:
                Console.Out.WriteLine($"{ReeloraApp.Identity.CommandName} {ReeloraApp.Version}");
                return 0;
            case AppRequest.Refused:
                Console.Error.WriteLine("reelora: " + problem);
                Console.Error.WriteLine(AppCommandLine.Usage);
                return FilmExitCode.BadArguments;
        }

        var app = ReeloraApp.Identity;
        var loaded = AppSettings.LoadWithFiles(app, args, SettingsFiles.For(app));
        var settings = loaded.Settings;
        var paths = new AppPaths(settings, app);

        // A folder that cannot be written must not keep the window from opening: the log goes elsewhere.
        string? logProblem = FolderProbe.Problem(paths.StateDirectory);
        string logFile = logProblem is null ? paths.LogFile : Path.Combine(Path.GetTempPath(), $"reelora-{Environment.ProcessId}.log");
        using var loggers = EngineLogging.Create(logFile);
        var log = loggers.CreateLogger(app.LogCategory);
        log.LogInformation("Reelora starting; app data in {Dir}; version {Version}", paths.DataDirectory, ReeloraApp.Version);
        if (logProblem is not null)
        {
            log.LogWarning("The log folder {Dir} cannot be written ({Why}); this run logs to {File}.", paths.StateDirectory, logProblem, logFile);
        }

        RemoveStaleTemporaries(paths, VideosFolder.Resolve(settings), log);
        var notice = new StartupNotice();
        ReportSettingsProblems(loaded.Problems, log, notice);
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

    /// <summary>Each settings file that was left out: one log line, and a line on the start-up notice that says what to do.</summary>
    public static void ReportSettingsProblems(IEnumerable<SettingsFileProblem> problems, ILogger log, StartupNotice notice)
    {
        ArgumentNullException.ThrowIfNull(problems);
        ArgumentNullException.ThrowIfNull(notice);
        foreach (var broken in problems)
        {
            log.LogWarning("{Problem}", broken.Describe());
            notice.AddSettings($"The settings file {broken.File} cannot be used ({broken.Reason}). "
                + "Reelora starts without it, on the default settings; fix the file, then start Reelora again.");
        }
    }

    /// <summary>
    /// Removes what runs that were killed left in the app's own folders: half-encoded films in the app
    /// data folder (a kill while filming or finishing, or of a fast export) and half-written copies in
    /// the gallery album. Only the app's own temporary names of runs that are no longer running go.
    /// </summary>
    public static int RemoveStaleTemporaries(AppPaths paths, string videosDirectory, ILogger log)
    {
        ArgumentNullException.ThrowIfNull(paths);
        int removed = TemporaryNames.RemoveStale(paths.DataDirectory) + TemporaryNames.RemoveStale(Path.Combine(videosDirectory, PreviewSettings.Album))
            + TemporaryNames.RemoveStaleRunFolders(FilmRenderer.WorkFolderStem);
        if (removed > 0)
        {
            log.LogInformation("Removed {Count} temporary file(s) left by runs that ended before they could finish.", removed);
        }

        return removed;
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
