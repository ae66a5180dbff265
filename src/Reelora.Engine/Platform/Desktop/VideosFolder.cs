using Microsoft.Extensions.Configuration;

namespace Reelora.Engine.Platform.Desktop;

/// <summary>Where the user's films go: the "VideosDirectory" setting, else the XDG Videos folder.</summary>
public static class VideosFolder
{
    /// <summary>The setting that overrides the XDG Videos folder.</summary>
    public const string Setting = "VideosDirectory";

    public static string Resolve(IConfiguration settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        if (settings[Setting] is { Length: > 0 } configured)
        {
            return configured;
        }

        string home = Environment.GetEnvironmentVariable("HOME") ?? Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        var config = Settings.SettingsFiles.ConfigHome(home);
        return FromUserDirs(Path.Combine(config, "user-dirs.dirs"), home) ?? Path.Combine(home, "Videos");
    }

    /// <summary>Reads XDG_VIDEOS_DIR from a user-dirs.dirs file ("$HOME/..." or an absolute path); null when it says nothing usable.</summary>
    public static string? FromUserDirs(string file, string home)
    {
        if (!File.Exists(file))
        {
            return null;
        }

        string text;
        try
        {
            text = System.Text.Encoding.UTF8.GetString(UserFile.ReadAllBytes(file, 1 << 20));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }

        foreach (var raw in text.Split('\n'))
        {
            var line = raw.Trim();
            if (!line.StartsWith("XDG_VIDEOS_DIR=", StringComparison.Ordinal))
            {
                continue;
            }

            var value = line["XDG_VIDEOS_DIR=".Length..].Trim('"');
            if (value.StartsWith("$HOME", StringComparison.Ordinal))
            {
                value = home + value["$HOME".Length..];
            }

            // The file's rules: "$HOME/" or an absolute path; a folder equal to home means "not set".
            return Path.IsPathRooted(value) && Path.TrimEndingDirectorySeparator(value) != Path.TrimEndingDirectorySeparator(home) ? value : null;
        }

        return null;
    }
}
