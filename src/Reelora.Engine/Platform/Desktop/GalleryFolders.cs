using Microsoft.Extensions.Configuration;

namespace Reelora.Engine.Platform.Desktop;

/// <summary>
/// The folders the gallery picker shows: the setting <see cref="SettingName"/> (one folder, or
/// several joined by ':'), else the user's XDG Pictures folder as <c>user-dirs.dirs</c> names it,
/// else ~/Pictures.
/// </summary>
public static class GalleryFolders
{
    public const string SettingName = "GalleryFolders";

    public static IReadOnlyList<string> FromSettings(IConfiguration? settings)
    {
        var configured = settings?[SettingName];
        if (!string.IsNullOrWhiteSpace(configured))
        {
            return configured.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
                .Select(ExpandHome).ToArray();
        }

        return [XdgPictures()];
    }

    /// <summary>The XDG Pictures folder: XDG_PICTURES_DIR in the environment, then in user-dirs.dirs, then ~/Pictures.</summary>
    public static string XdgPictures()
    {
        string home = Home();
        if (Environment.GetEnvironmentVariable("XDG_PICTURES_DIR") is { Length: > 0 } env && Path.IsPathRooted(ExpandHome(env)))
        {
            return ExpandHome(env);
        }

        var config = Settings.SettingsFiles.ConfigHome(home);
        var dirs = Path.Combine(config, "user-dirs.dirs");
        try
        {
            if (File.Exists(dirs) && FromUserDirs(File.ReadAllLines(dirs), home) is { } named)
            {
                return named;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // An unreadable user-dirs.dirs falls back to the usual folder.
        }

        return Path.Combine(home, "Pictures");
    }

    /// <summary>The Pictures entry of a user-dirs.dirs file (lines like XDG_PICTURES_DIR="$HOME/Photos"); null when it has none.</summary>
    public static string? FromUserDirs(IEnumerable<string> lines, string home)
    {
        foreach (var raw in lines)
        {
            var line = raw.Trim();
            if (!line.StartsWith("XDG_PICTURES_DIR=", StringComparison.Ordinal))
            {
                continue;
            }

            var value = line["XDG_PICTURES_DIR=".Length..].Trim().Trim('"');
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
