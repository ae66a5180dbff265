namespace Reelora.Film;

/// <summary>The film command's parsed command line: the films in order, how progress shows, and the app settings passed through.</summary>
/// <param name="Quiet">Nothing on standard output, not even the line that names each finished film.</param>
public sealed record FilmOptions(IReadOnlyList<FilmJob> Jobs, FilmProgressMode Progress, bool Quiet, IReadOnlyList<string> SettingArguments);
