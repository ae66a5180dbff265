namespace Reelora.Film;

/// <summary>The "film" command: renders films from photos on the command line, faster than real time, without the app's screens.</summary>
public static class FilmCommand
{
    public const string Name = "film";

    public static int Run(IReadOnlyList<string> args, TextWriter output, TextWriter errors)
    {
        ArgumentNullException.ThrowIfNull(errors);
        if (args.Count == 1 && args[0] is "--help" or "-h")
        {
            output.WriteLine(FilmArguments.Help);
            return FilmExitCode.Done;
        }

        FilmOptions options;
        try
        {
            options = FilmArguments.Parse(args, !Console.IsOutputRedirected, Directory.GetCurrentDirectory());
        }
        catch (FilmUsageException ex)
        {
            errors.WriteLine("film: " + ex.Message);
            errors.WriteLine(FilmArguments.Usage);
            return FilmExitCode.BadArguments;
        }

        return new FilmRenderer(options, output, errors).Run();
    }
}
