namespace Reelora.Film;

/// <summary>A photo the film command could not read; the message names the file and says why.</summary>
public sealed class FilmPhotoException(string path, string message) : Exception(message)
{
    public string PhotoPath { get; } = path;
}
