using Reelora.Engine.Platform;

namespace Reelora.Film;

/// <summary>
/// Reads the photos of a film from the files given and checks that each opens as a picture within
/// the gallery load's pixel caps, so a missing or wrong file is reported before a window opens.
/// Each file is read once per run, however many films or slots use it; the pixels are decoded
/// later, at the size the theme needs (<see cref="FilmPhoto.Make"/>).
/// </summary>
public sealed class FilmPhotos
{
    private readonly Dictionary<(string Path, bool Oval, bool AsCropped), FilmPhoto> _read = new();

    /// <summary>The photo of each of the job's slots, null where the slot keeps the theme's own picture.</summary>
    public IReadOnlyList<FilmPhoto?> ForJob(FilmJob job)
    {
        ArgumentNullException.ThrowIfNull(job);
        return job.SlotPhotos().Select(p => p is null ? null : Read(p, job.Oval, job.AsCropped)).ToList();
    }

    /// <summary>Reads and checks one photo, or throws <see cref="FilmPhotoException"/> saying why it cannot be used.</summary>
    public FilmPhoto Read(string path, bool oval, bool asCropped)
    {
        if (_read.TryGetValue((path, oval, asCropped), out var photo))
        {
            return photo;
        }

        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (FileNotFoundException)
        {
            throw new FilmPhotoException(path, $"The photo '{path}' does not exist.");
        }
        catch (DirectoryNotFoundException)
        {
            throw new FilmPhotoException(path, $"The photo '{path}' does not exist.");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new FilmPhotoException(path, $"The photo '{path}' could not be read: {ex.Message}");
        }

        if (!ImageFileDecoder.Opens(bytes, ImageLoadLimits.Default, out string? refusal))
        {
            throw new FilmPhotoException(path, $"The photo '{path}' could not be read: {refusal}.");
        }

        photo = new FilmPhoto(path, bytes, oval, asCropped);
        _read[(path, oval, asCropped)] = photo;
        return photo;
    }
}
