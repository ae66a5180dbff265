namespace Reelora.Film;

/// <summary>A command line or job file the film command cannot act on; the message says what to change.</summary>
public sealed class FilmUsageException(string message) : Exception(message);
