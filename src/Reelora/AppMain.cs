using Microsoft.Extensions.Logging;
using Reelora.Engine.Logging;
using Reelora.Engine.Platform;
using Reelora.Engine.Settings;

namespace Reelora;

/// <summary>Start-up of the desktop app: settings, log, preference store, window, first scene.</summary>
public static class AppMain
{
    public static int Run(string[] args)
    {
        var settings = AppSettings.Load(args);
        var paths = new AppPaths(settings);
        Directory.CreateDirectory(paths.DataDirectory);
        using var loggers = EngineLogging.Create(paths.LogFile);
        var log = loggers.CreateLogger(EngineLogging.Category);
        log.LogInformation("Reelora starting; app data in {Dir}", paths.DataDirectory);
        var prefs = new FilePreferenceStore(paths.PreferencesFile, log);
        _ = prefs;
        // The desktop window host is wired in here once it exists.
        log.LogError("No desktop host is available in this build.");
        return 1;
    }
}
