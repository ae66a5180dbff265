using Reelora.Film;

namespace Reelora;

/// <summary>What the app's own command line asks for before any window opens.</summary>
public enum AppRequest
{
    /// <summary>Open the app, with these settings.</summary>
    Start,

    Help,

    Version,

    /// <summary>An argument the app does not take: the usage line, exit code 2.</summary>
    Refused,
}

/// <summary>
/// The app's command line: <c>--help</c>, <c>--version</c>, or settings as <c>--Name=value</c>,
/// as the film command takes them; anything else is refused with the usage line.
/// </summary>
public static class AppCommandLine
{
    public const string Usage = "usage: reelora [--Name=value ...] | reelora film --help | reelora --help | reelora --version";

    /// <summary>
    /// The help, laid out as a manual page reads (the package's man page says the same at more
    /// length): what the program does, its forms, its options, where it keeps its files.
    /// </summary>
    public static string Help { get; } = string.Join('\n',
        "REELORA(1)",
        "",
        "NAME",
        "    reelora - turn your photos into a short 3D photo film",
        "",
        "SYNOPSIS",
        "    reelora [--Name=value ...]",
        "    reelora film --theme ID --photo FILE [--photo FILE ...] --out FILE.mp4 [options]",
        "    reelora film --job JOBS.json",
        "    reelora --help | --version",
        "",
        "DESCRIPTION",
        "    Without a command, reelora opens its window: pick one of twenty themes, add photos from",
        "    your Pictures folder, crop them, and Reelora films the theme's 3D scene with them into an",
        "    MP4 in your Videos folder (album ReeloraVideos) and plays it back.",
        "",
        "    The film command renders the same film straight into an MP4, without the app's screens;",
        "    'reelora film --help' lists its options.",
        "",
        "OPTIONS",
        "    --Name=value   Set an app setting for this run, e.g. --ThemeBaseUrl=https://host/themes,",
        "                   --GalleryFolders=/photos or --WindowHeight=900.",
        "    --help, -h     Show this help and exit.",
        "    --version      Show the version and exit.",
        "",
        "SETTINGS",
        "    Read in this order, a later one winning: appsettings.json beside the program (the",
        "    defaults), /etc/reelora/appsettings.json, $XDG_CONFIG_HOME/reelora/appsettings.json",
        "    (~/.config/reelora/appsettings.json), environment variables REELORA_Name (REELORA_A__B",
        "    for A:B), then --Name=value options. A settings file that cannot be read is named in the",
        "    log and on the start-up screen, and left out.",
        "",
        "FILES",
        "    $XDG_DATA_HOME/Reelora    preferences, photos, the last film (~/.local/share/Reelora)",
        "    $XDG_STATE_HOME/Reelora   the logs reelora.log and reelora-film.log (~/.local/state/Reelora)",
        "    $XDG_CACHE_HOME/Reelora   the theme cache and the built-in themes (~/.cache/Reelora)",
        "",
        "EXIT STATUS",
        "    0 done; 1 the window could not be opened; 2 an unknown option.",
        "    The film command's codes are listed by 'reelora film --help'.",
        "",
        "SEE ALSO",
        "    ffmpeg(1), xdg-open(1)");

    /// <summary>What <paramref name="args"/> ask for; for <see cref="AppRequest.Refused"/>, what is wrong in <paramref name="problem"/>.</summary>
    public static AppRequest Parse(IReadOnlyList<string> args, out string? problem)
    {
        ArgumentNullException.ThrowIfNull(args);
        problem = null;
        if (args.Count == 1 && args[0] is "--help" or "-h")
        {
            return AppRequest.Help;
        }

        if (args.Count == 1 && args[0] == "--version")
        {
            return AppRequest.Version;
        }

        foreach (string a in args)
        {
            if (a is "--help" or "-h" or "--version")
            {
                problem = $"{a} takes no other arguments.";
                return AppRequest.Refused;
            }

            if (!FilmArguments.IsSetting(a))
            {
                problem = $"'{a}' is not an option of reelora; settings are given as --Name=value.";
                return AppRequest.Refused;
            }
        }

        return AppRequest.Start;
    }
}
