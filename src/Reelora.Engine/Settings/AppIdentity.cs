namespace Reelora.Engine.Settings;

/// <summary>
/// Who the engine runs for: the app hands its name to the engine, which derives the window title,
/// the prefix of the environment variables it reads settings from, the folder name under the XDG
/// directories, the log file and the log category from it, unless told otherwise.
/// </summary>
public sealed record AppIdentity
{
    public AppIdentity(string name)
    {
        if (string.IsNullOrWhiteSpace(name) || name.IndexOfAny(['/', '\\', '\0']) >= 0 || name is "." or "..")
        {
            throw new ArgumentException($"An app name must be a plain folder-safe word, not '{name}'.", nameof(name));
        }

        Name = name;
        WindowTitle = name;
        SettingsPrefix = name.ToUpperInvariant() + "_";
        LogFileName = name.ToLowerInvariant() + ".log";
    }

    public string Name { get; }

    public string WindowTitle { get; init; }

    /// <summary>Environment variables with this prefix are settings (<c>PREFIX_Key</c>, <c>__</c> for <c>:</c>).</summary>
    public string SettingsPrefix { get; init; }

    /// <summary>The folder under the XDG data, state and cache directories.</summary>
    public string DirectoryName => Name;

    public string LogFileName { get; init; }

    /// <summary>The name typed in a terminal and the folder of its settings files under /etc and ~/.config.</summary>
    public string CommandName => Name.ToLowerInvariant();

    /// <summary>The category of the app's own log lines and of the engine's loop.</summary>
    public string LogCategory => Name;
}
