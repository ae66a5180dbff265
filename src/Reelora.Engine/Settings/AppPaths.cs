using Microsoft.Extensions.Configuration;

namespace Reelora.Engine.Settings;

/// <summary>
/// Where the app keeps its files, after the XDG base directory rules; each can be overridden by a
/// setting (tests give every run its own temporary root).
/// </summary>
public sealed class AppPaths
{
    private readonly AppIdentity _app;

    public AppPaths(IConfiguration settings, AppIdentity app)
    {
        _app = app;
        string folder = app.DirectoryName;
        string home = Environment.GetEnvironmentVariable("HOME") ?? Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        DataDirectory = settings["AppDataDirectory"] is { Length: > 0 } d ? d : Path.Combine(Xdg("XDG_DATA_HOME", home, ".local/share"), folder);
        StateDirectory = settings["StateDirectory"] is { Length: > 0 } s ? s : Path.Combine(Xdg("XDG_STATE_HOME", home, ".local/state"), folder);
        CacheDirectory = settings["CacheDirectory"] is { Length: > 0 } c ? c : Path.Combine(Xdg("XDG_CACHE_HOME", home, ".cache"), folder);
    }

    /// <summary>The app data directory: preferences, photo files, the recorded film.</summary>
    public string DataDirectory { get; }

    /// <summary>Logs.</summary>
    public string StateDirectory { get; }

    /// <summary>The bundle cache and other re-creatable files.</summary>
    public string CacheDirectory { get; }

    public string LogFile => Path.Combine(StateDirectory, _app.LogFileName);

    public string PreferencesFile => Path.Combine(DataDirectory, "preferences.json");

    private static string Xdg(string variable, string home, string fallback)
    {
        var v = Environment.GetEnvironmentVariable(variable);
        // The XDG rules say a relative value is to be ignored.
        return !string.IsNullOrEmpty(v) && Path.IsPathRooted(v) ? v : Path.Combine(home, fallback);
    }
}
