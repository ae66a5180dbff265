/*
 * Turns the words after "film" into the jobs, progress mode and app settings of one run, or throws
 * FilmUsageException with a message for the person at the command line. Parse first gathers raw
 * words in one pass, then checks how the options combine, because they may come in any order. Jobs
 * come either from a job file or from --theme and --out paired by position. MakeJob then checks
 * each such pair against the theme catalogue, the disk and the greeting rules, before anything is
 * rendered. The class keeps no state between calls, but checking an output briefly writes a probe
 * file in its folder.
 */
using System.Globalization;
using Reelora.Engine.Platform;
using Reelora.Shell;
using Reelora.ThemeBehaviours;

namespace Reelora.Film;

/// <summary>Reads the film command's arguments (those after "film") into the films to render.</summary>
public static class FilmArguments
{
    public const string Usage =
        "usage: reelora film --theme ID --photo FILE [--photo FILE ...] [--oval] [--crop smart|centre] [--greeting TEXT] --out FILE.mp4 [--size WxH] [--music FILE [--music-start SECONDS]] [--quiet]\n"
        + "       reelora film --job JOBS.json [--quiet]\n"
        + "  --theme and --out may be repeated in pairs; every film takes the same photos.";

    /// <summary>The film command's help, laid out as a manual page reads.</summary>
    public static string Help { get; } = string.Join('\n',
        "REELORA-FILM(1)",
        "",
        "NAME",
        "    reelora film - render a theme's film from photos into an MP4",
        "",
        "SYNOPSIS",
        "    reelora film --theme ID --photo FILE [--photo FILE ...] --out FILE.mp4 [options]",
        "    reelora film --job JOBS.json [--quiet] [--progress MODE]",
        "",
        "DESCRIPTION",
        "    Films the theme's camera path with the photos on its surfaces, its music, and the 7 s",
        "    that follow, whose last 1.75 s fade to black and silence: the film the app's filming",
        "    makes, frame for frame, on a clock that steps one film frame at a time. Each photo is",
        "    turned upright by its EXIF orientation and cut to its largest centred square. The",
        "    window stays hidden; with no DISPLAY a private Xvfb is started for the run.",
        "    --theme and --out may be repeated in pairs; every film takes the same photos.",
        "",
        "OPTIONS",
        "    --theme ID          s1 to s20 (s7 and s8 are landscape).",
        "    --photo FILE        A photo for the next slot, in order; fewer photos than slots are",
        "                        used again in turn; - leaves the slot on the theme's own picture.",
        "    --oval              Cut the photos as ovals instead of squares.",
        "    --as-cropped        Use the photos as they are (already cropped).",
        "    --greeting TEXT     What the theme's light lettering spells in place of its own text:",
        "                        the letters A to Z (and 0 to 9 and - where its lights have them),",
        "                        spaces, and no more than fit its end shot.",
        "    --out FILE.mp4      Where the film goes; written under a hidden name and renamed over",
        "                        FILE.mp4 only when finished and checked.",
        "    --size WxH          Another film size, even numbers from 64 to 4096 (default 1080x1920,",
        "                        or 1920x1080 for a landscape theme).",
        "    --music FILE        Your own music in place of the theme's tune (MP3, AAC/M4A, Ogg,",
        "                        Opus, FLAC, WAV): cut to the film's length, faded in and out and",
        "                        levelled to -14 LUFS; music shorter than the film is looped.",
        "    --music-start SECONDS  Where in the music the film starts (default 0).",
        "    --quiet             Print nothing but errors.",
        "    --progress MODE     bar (the default on a terminal), lines ('progress FRAME TOTAL')",
        "                        or none.",
        "    --job FILE.json     Several films from a job file: { \"films\": [ { \"theme\": \"s1\",",
        "                        \"photos\": [\"a.jpg\", null], \"out\": \"a.mp4\", \"oval\": true,",
        "                        \"size\": \"540x960\", \"greeting\": \"HAPPY DIWALI ASHA\",",
        "                        \"music\": \"song.mp3\", \"musicStart\": 30 } ] };",
        "                        relative paths are the file's folder's.",
        "    --Name=value        Any app setting, as for reelora itself.",
        "",
        "EXIT STATUS",
        "    0 done; 2 bad arguments, an unknown theme, a greeting the theme cannot spell or an",
        "    output that cannot be written;",
        "    3 a photo or the music could not be read; 4 the encoder failed or is missing; 5 the theme could",
        "    not be downloaded or opened; 1 anything else; 130 stopped by Ctrl+C or SIGTERM.",
        "",
        "FILES",
        "    $XDG_STATE_HOME/Reelora/reelora-film.log   the log of each run",
        "",
        "EXAMPLE",
        "    reelora film --theme s3 --photo a.jpg --photo b.jpg --photo c.jpg --out film.mp4");

    /// <summary>
    /// Both bounds are allowed values themselves, in pixels, and hold for width and height alike.
    /// The help text repeats these numbers by hand, so a change here needs one there.
    /// </summary>
    private const int MinSide = 64;
    private const int MaxSide = 4096;

    /// <param name="args">The arguments after "film".</param>
    /// <param name="outputIsTerminal">Whether standard output is a terminal: the progress bar is drawn only there.</param>
    /// <param name="currentDirectory">Against which relative paths are resolved.</param>
    public static FilmOptions Parse(IReadOnlyList<string> args, bool outputIsTerminal, string currentDirectory)
    {
        ArgumentNullException.ThrowIfNull(args);
        var themes = new List<string>();
        var outs = new List<string>();
        // Kept in the order given, which is the slot order; a null entry holds its place so that
        // the photos after it don't move up a slot.
        var photos = new List<string?>();
        var settings = new List<string>();
        bool oval = false, asCropped = false, quiet = false;
        // Null means the option was not given, which the checks below rely on to tell "absent"
        // from "given". When one of these options is repeated, the last value wins.
        string? size = null, job = null, progress = null, crop = null, greeting = null, music = null, musicStart = null;
        // Value moves i on when an option takes a value, so this loop sees only words in option
        // position.
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            switch (a)
            {
                case "--theme":
                    themes.Add(Value(args, ref i));
                    break;
                case "--out":
                    outs.Add(Value(args, ref i));
                    break;
                case "--photo":
                    string photo = Value(args, ref i);
                    // The dash is turned into null before any path is resolved. A file really
                    // named "-" has to be given as "./-".
                    photos.Add(photo == "-" ? null : photo);
                    break;
                case "--oval":
                    oval = true;
                    break;
                case "--as-cropped":
                    asCropped = true;
                    break;
                case "--size":
                    size = Value(args, ref i);
                    break;
                case "--crop":
                    crop = Value(args, ref i);
                    break;
                case "--greeting":
                    greeting = Value(args, ref i);
                    break;
                case "--quiet":
                    quiet = true;
                    break;
                case "--progress":
                    progress = Value(args, ref i);
                    break;
                case "--job":
                    job = Value(args, ref i);
                    break;
                case "--music":
                    music = Value(args, ref i);
                    break;
                case "--music-start":
                    musicStart = Value(args, ref i);
                    break;
                default:
                    // Only words that match no option above get here, and those options match the
                    // whole word. So "--theme=s1" counts as an app setting and names no theme,
                    // while "--=x" has no name before its "=" and is refused.
                    if (IsSetting(a))
                    {
                        // An app setting, as the app itself takes them.
                        settings.Add(a);
                        break;
                    }

                    throw new FilmUsageException($"'{a}' is not an option of the film command.");
            }
        }

        // Without --progress, a bar is drawn only on a terminal and without --quiet. A mode that
        // is named is taken whatever the output is, which lets the fast export's child be asked
        // for "lines" while its output is read by the app.
        var mode = progress switch
        {
            null => quiet || !outputIsTerminal ? FilmProgressMode.None : FilmProgressMode.Bar,
            "bar" => FilmProgressMode.Bar,
            "lines" => FilmProgressMode.Lines,
            "none" => FilmProgressMode.None,
            _ => throw new FilmUsageException($"--progress takes bar, lines or none, not '{progress}'."),
        };
        // "--quiet --progress none" passes, since both ask for the same thing; only a mode that
        // would print contradicts --quiet.
        if (quiet && progress is not null && mode != FilmProgressMode.None)
        {
            throw new FilmUsageException("--quiet and --progress cannot be given together.");
        }

        List<FilmJob> jobs;
        if (job is not null)
        {
            // Each film in a job file brings its own values, so a per-film option given beside it
            // is refused rather than silently dropped. --quiet, --progress and app settings belong
            // to the whole run and stay allowed. A new per-film option must be added to this test
            // and to its message.
            if (themes.Count > 0 || outs.Count > 0 || photos.Count > 0 || size is not null || oval || asCropped || crop is not null || greeting is not null || music is not null || musicStart is not null)
            {
                throw new FilmUsageException("With --job the films come from the job file; give no --theme, --out, --photo, --size, --oval, --crop, --music, --music-start, --as-cropped or --greeting.");
            }

            jobs = FilmJobFile.Read(Resolve(currentDirectory, job));
        }
        else
        {
            if (themes.Count == 0)
            {
                throw new FilmUsageException("Name a theme with --theme (for example --theme s1).");
            }

            // The first --theme goes with the first --out, the second with the second, and so on,
            // so unequal counts would leave a film without a partner.
            if (outs.Count != themes.Count)
            {
                throw new FilmUsageException(outs.Count == 0
                    ? "Say where the film goes with --out FILE.mp4."
                    : $"Give one --out for each --theme: {themes.Count} themes, {outs.Count} outputs.");
            }

            // Size, crop and music are read once, before the loop, because every film on the
            // command line shares them; a bad value is thus reported before any output folder is
            // probed.
            var parsedSize = size is null ? ((int, int)?)null : ParseSize(size);
            var placement = crop is null ? CropPlacement.Smart : ParseCrop(crop);
            if (musicStart is not null && music is null)
            {
                throw new FilmUsageException("--music-start needs --music FILE.");
            }

            string? musicFile = music is null ? null : Resolve(currentDirectory, music);
            double start = musicStart is null ? 0 : ParseMusicStart(musicStart);
            jobs = [];
            for (int k = 0; k < themes.Count; k++)
            {
                // Empty slots stay null here, as only real paths are resolved. MakeJob takes no
                // music, so it is added to the finished job by the with expression.
                jobs.Add(MakeJob(themes[k], photos.Select(p => p is null ? null : Resolve(currentDirectory, p)).ToList(), oval, asCropped, Resolve(currentDirectory, outs[k]), parsedSize, placement, greeting)
                    with { Music = musicFile, MusicStart = start });
            }
        }

        // Covers jobs from both sources. On the command line the paths are already full, so
        // "a.mp4" and "./a.mp4" are caught as the same file; names that differ only in case count
        // as different.
        var twice = jobs.GroupBy(j => j.Out, StringComparer.Ordinal).FirstOrDefault(g => g.Count() > 1);
        if (twice is not null)
        {
            throw new FilmUsageException($"Two films would be written to '{twice.Key}'; give each film its own --out.");
        }

        // The settings go on as they were typed, dashes included; nothing here checks their names
        // or values.
        return new FilmOptions(jobs, mode, quiet, settings);
    }

    /// <summary>An app setting as the command line gives it: <c>--Name=value</c>, with a name.</summary>
    public static bool IsSetting(string argument) =>
        argument.StartsWith("--", StringComparison.Ordinal) && argument.IndexOf('=', StringComparison.Ordinal) > 2;

    /// <summary>Checks one film's settings and makes its job; what is wrong is said in terms of the command line.</summary>
    public static FilmJob MakeJob(string theme, IReadOnlyList<string?> photos, bool oval, bool asCropped, string output, (int, int)? size, CropPlacement crop = CropPlacement.Smart, string? greeting = null)
    {
        var row = ThemeCatalogue.ForTheme(theme)
            ?? throw new FilmUsageException($"There is no theme '{theme}'. The themes are {string.Join(", ", ThemeCatalogue.Rows.Select(r => r.ThemeId))}.");
        // Counts entries, not files: a single "--photo -" is enough, and gives a film with only
        // the theme's own picture in that slot.
        if (photos.Count == 0)
        {
            throw new FilmUsageException("Give at least one photo with --photo FILE.");
        }

        if (Directory.Exists(output))
        {
            throw new FilmUsageException($"'{output}' is a folder; --out takes the film's file name.");
        }

        // A bare file name has an empty folder part and is refused here, so callers must pass a
        // path with its folder, as Parse does by resolving it first.
        string? folder = Path.GetDirectoryName(output);
        if (string.IsNullOrEmpty(folder) || !Directory.Exists(folder))
        {
            throw new FilmUsageException($"The output folder '{folder}' does not exist.");
        }

        // Has to follow the folder check, because the probe is written into that folder.
        if (OutputProblem(output, folder) is { } problem)
        {
            throw new FilmUsageException(problem);
        }

        // A non-empty answer is the reason for refusal and becomes part of the message; null or an
        // empty answer lets the greeting through.
        if (greeting is not null && GreetingRules.NoLightsSpell(greeting) is { Length: > 0 } refused)
        {
            throw new FilmUsageException($"--greeting \"{greeting}\": {refused}.");
        }

        return new FilmJob(row, photos, oval, asCropped, output, size, crop, greeting);
    }

    /// <summary>Where the photos' squares are cut: "smart" (on the subject, the default) or "centre" (also "center").</summary>
    public static CropPlacement ParseCrop(string value) => value switch
    {
        "smart" => CropPlacement.Smart,
        "centre" or "center" => CropPlacement.Centre,
        _ => throw new FilmUsageException($"--crop takes smart or centre, not '{value}'."),
    };

    /// <summary>
    /// Why the film could not be written to <paramref name="output"/>, found before any rendering: a
    /// folder that cannot be written, or a file another program holds locked (a player that merely
    /// reads it is fine: the new film replaces it by a rename, and the player keeps the old one).
    /// </summary>
    public static string? OutputProblem(string output, string folder)
    {
        // A short name of its own: one built from the film's name would pass the file system's limit before the film's name does.
        string probe = TemporaryNames.Probe(folder);
        try
        {
            // Really creating a file tests permissions, a read-only disk and the like in one go.
            // The delete is inside the same try, so a folder that lets files be made but not
            // removed is reported too.
            File.WriteAllBytes(probe, []);
            File.Delete(probe);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return $"The output folder '{folder}' cannot be written: {ex.Message}";
        }

        // A film that doesn't exist yet can't be locked, so the probe alone decides for it.
        if (File.Exists(output))
        {
            try
            {
                // A shared lock: refused only while another program holds the file exclusively.
                using var held = new FileStream(output, FileMode.Open, FileAccess.Read, FileShare.Read);
            }
            catch (UnauthorizedAccessException)
            {
                // Unreadable but replaceable: the rename does not need to read it.
            }
            catch (IOException ex)
            {
                return $"The output file '{output}' is open in another program ({ex.Message}); close it there or choose another --out.";
            }
        }

        return null;
    }

    /// <summary>Where the music starts: seconds, 0 or more ("30", "12.5").</summary>
    public static double ParseMusicStart(string text)
    {
        // Only digits and a decimal point are allowed, so "-5", "1e3" and " 30" fail to parse and
        // no separate test for negative numbers is needed. The finite test is still required,
        // because "NaN", "Infinity" and numbers too large for a double can parse.
        if (double.TryParse(text, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out double seconds) && double.IsFinite(seconds))
        {
            return seconds;
        }

        throw new FilmUsageException($"--music-start takes seconds from the music's beginning, such as 30 or 12.5, not '{text}'.");
    }

    /// <summary>"1080x1920": both sides even (the film's colour format halves them) and between 64 and 4096.</summary>
    public static (int Width, int Height) ParseSize(string text)
    {
        // Only a small "x" separates the sides: "1080X1920" gives one part and "1x2x3" three, and
        // both end at the format message below.
        var parts = text.Split('x');
        // NumberStyles.None takes bare digits, so signs, spaces and numbers too big for an int
        // also get the format message, not the range one.
        if (parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int w)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int h))
        {
            if (w < MinSide || h < MinSide || w > MaxSide || h > MaxSide)
            {
                throw new FilmUsageException($"--size {text}: each side must be between {MinSide} and {MaxSide} pixels.");
            }

            // For example, 1081x1920 is within range but stops here, as 1081 leaves a remainder of
            // 1.
            if (w % 2 != 0 || h % 2 != 0)
            {
                throw new FilmUsageException($"--size {text}: both sides must be even numbers.");
            }

            return (w, h);
        }

        throw new FilmUsageException($"--size takes WIDTHxHEIGHT, such as 1080x1920, not '{text}'.");
    }

    /// <summary>
    /// Returns the word after the option at i and leaves i on it, so the caller's loop steps past
    /// both. In "--theme s1 --out a.mp4", i goes from 0 to 1 here and the loop moves on to 2. The
    /// value is taken whatever it looks like: "--out --quiet" names a film "--quiet".
    /// </summary>
    private static string Value(IReadOnlyList<string> args, ref int i)
    {
        if (i + 1 >= args.Count)
        {
            throw new FilmUsageException($"{args[i]} needs a value.");
        }

        return args[++i];
    }

    /// <summary>
    /// A path that is already full keeps its place, and "." and ".." are worked out, which the
    /// duplicate check in Parse depends on. The directory itself must be a full path, or
    /// GetFullPath throws.
    /// </summary>
    private static string Resolve(string directory, string path) => Path.GetFullPath(path, directory);
}
