namespace Reelora.Engine.Settings;

/// <summary>
/// The settings files an installed app reads after its shipped defaults: the system's, which an
/// administrator sets for every user, then the user's own; either may be absent.
/// </summary>
public sealed record SettingsFiles(string? System, string? User)
{
    public static SettingsFiles None { get; } = new(null, null);

    /// <summary>
    /// /etc/<c>name</c>/appsettings.json and $XDG_CONFIG_HOME/<c>name</c>/appsettings.json (~/.config
    /// when the variable is unset or relative), with the app's name in lower case as on the command line.
    /// </summary>
    public static SettingsFiles For(AppIdentity app)
    {
        ArgumentNullException.ThrowIfNull(app);
        string home = Environment.GetEnvironmentVariable("HOME") ?? Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return new(Path.Combine("/etc", app.CommandName, AppSettings.FileName), Path.Combine(ConfigHome(home), app.CommandName, AppSettings.FileName));
    }

    /// <summary>The user's configuration folder: $XDG_CONFIG_HOME, or <paramref name="home"/>/.config when it is unset or relative.</summary>
    public static string ConfigHome(string home) =>
        Environment.GetEnvironmentVariable("XDG_CONFIG_HOME") is { Length: > 0 } config && Path.IsPathRooted(config) ? config : Path.Combine(home, ".config");
}
