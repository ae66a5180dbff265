namespace Reelora.Film;

/// <summary>What the film command's exit code tells a script.</summary>
public static class FilmExitCode
{
    public const int Done = 0;

    /// <summary>Anything the other codes do not cover, such as no display and no Xvfb to start.</summary>
    public const int Failed = 1;

    public const int BadArguments = 2;

    public const int PhotoUnreadable = 3;

    public const int EncoderFailed = 4;

    public const int ThemeFailed = 5;

    /// <summary>Ended by Ctrl+C or SIGTERM: 128 + SIGINT, as shells report it.</summary>
    public const int Interrupted = 130;
}
