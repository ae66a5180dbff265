using Microsoft.Extensions.Configuration;

namespace Reelora.Engine.Platform.Desktop;

/// <summary>
/// The folders the gallery picker shows: the setting <see cref="SettingName"/> (one folder, or
/// several joined by ':'), else the user's XDG Pictures folder as <c>user-dirs.dirs</c> names it,
/// else ~/Pictures; and for music the setting <see cref="MusicSettingName"/>, else the XDG Music
/// folder, else ~/Music.
/// </summary>
public static class GalleryFolders
{
    public const string SettingName = "GalleryFolders";

    /// <summary>The setting that names the folders the music picker shows, as <see cref="SettingName"/> does for pictures.</summary>
    public const string MusicSettingName = "MusicFolders";

    public static IReadOnlyList<string> FromSettings(IConfiguration? settings) => Configured(settings?[SettingName]) ?? [XdgPictures()];

    /// <summary>The music picker's folders: the <see cref="MusicSettingName"/> setting, else the XDG Music folder.</summary>
    public static IReadOnlyList<string> MusicFromSettings(IConfiguration? settings) => Configured(settings?[MusicSettingName]) ?? [XdgMusic()];

    /// <summary>The XDG Pictures folder: XDG_PICTURES_DIR in the environment, then in user-dirs.dirs, then ~/Pictures.</summary>
    public static string XdgPictures() => XdgFolder("XDG_PICTURES_DIR", "Pictures");

    /// <summary>The XDG Music folder: XDG_MUSIC_DIR in the environment, then in user-dirs.dirs, then ~/Music.</summary>
    public static string XdgMusic() => XdgFolder("XDG_MUSIC_DIR", "Music");

    private static string[]? Configured(string? configured) =>
        string.IsNullOrWhiteSpace(configured)
            ? null
            : configured.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).Select(ExpandHome).ToArray();

    private static string XdgFolder(string key, string usual)
    {
        string home = Home();
        if (Environment.GetEnvironmentVariable(key) is { Length: > 0 } env && Path.IsPathRooted(ExpandHome(env)))
        {
            return ExpandHome(env);
        }

        var config = Settings.SettingsFiles.ConfigHome(home);
        var dirs = Path.Combine(config, "user-dirs.dirs");
        try
        {
            if (File.Exists(dirs) && FromUserDirs(File.ReadAllLines(dirs), home, key) is { } named)
            {
                return named;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // An unreadable user-dirs.dirs falls back to the usual folder.
        }

        return Path.Combine(home, usual);
    }

    /// <summary>The Pictures entry of a user-dirs.dirs file (lines like XDG_PICTURES_DIR="$HOME/Photos"); null when it has none.</summary>
    public static string? FromUserDirs(IEnumerable<string> lines, string home) => FromUserDirs(lines, home, "XDG_PICTURES_DIR");

    /// <summary>The entry <paramref name="key"/> (XDG_MUSIC_DIR, ...) of a user-dirs.dirs file; null when it has none.</summary>
    public static string? FromUserDirs(IEnumerable<string> lines, string home, string key)
    {
        ArgumentNullException.ThrowIfNull(lines);
        ArgumentNullException.ThrowIfNull(key);
        string prefix = key + "=";
        foreach (var raw in lines)
        {
            var line = raw.Trim();
            if (!line.StartsWith(prefix, StringComparison.Ordinal))
            {
                continue;
            }

            var value = line[prefix.Length..].Trim().Trim('"');
            value = value.Replace("$HOME", home, StringComparison.Ordinal);
            if (Path.IsPathRooted(value))
            {
                return value.TrimEnd('/') is { Length: > 0 } v ? v : "/";
            }
        }

        return null;
    }

    private static string ExpandHome(string path) =>
        path == "~" ? Home() : path.StartsWith("~/", StringComparison.Ordinal) ? Path.Combine(Home(), path[2..]) : path.Replace("$HOME", Home(), StringComparison.Ordinal);

    private static string Home() => Environment.GetEnvironmentVariable("HOME") ?? Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
}
