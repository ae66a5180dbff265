using Microsoft.Extensions.Configuration;

namespace Reelora.Engine.Settings;

/// <summary>
/// Where the app keeps its files, after the XDG base directory rules; each can be overridden by a
/// setting (tests give every run its own temporary root).
/// </summary>
public sealed class AppPaths
{
    public const string AppName = "Reelora";

    public AppPaths(IConfiguration settings)
    {
        string home = Environment.GetEnvironmentVariable("HOME") ?? Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        DataDirectory = settings["AppDataDirectory"] is { Length: > 0 } d ? d : Path.Combine(Xdg("XDG_DATA_HOME", home, ".local/share"), AppName);
        StateDirectory = settings["StateDirectory"] is { Length: > 0 } s ? s : Path.Combine(Xdg("XDG_STATE_HOME", home, ".local/state"), AppName);
        CacheDirectory = settings["CacheDirectory"] is { Length: > 0 } c ? c : Path.Combine(Xdg("XDG_CACHE_HOME", home, ".cache"), AppName);
    }

    /// <summary>The app data directory: preferences, photo files, the recorded film.</summary>
    public string DataDirectory { get; }

    /// <summary>Logs.</summary>
    public string StateDirectory { get; }

    /// <summary>The bundle cache and other re-creatable files.</summary>
    public string CacheDirectory { get; }

    public string LogFile => Path.Combine(StateDirectory, "reelora.log");

    public string PreferencesFile => Path.Combine(DataDirectory, "preferences.json");

    private static string Xdg(string variable, string home, string fallback)
    {
        var v = Environment.GetEnvironmentVariable(variable);
        // The XDG rules say a relative value is to be ignored.
        return !string.IsNullOrEmpty(v) && Path.IsPathRooted(v) ? v : Path.Combine(home, fallback);
    }
}
