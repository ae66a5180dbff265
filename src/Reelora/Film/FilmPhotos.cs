using Reelora.Engine.Platform;
using Reelora.Engine.Rendering;

namespace Reelora.Film;

/// <summary>
/// Reads the photos of a film from the files given and checks that each opens as a picture within
/// the gallery load's pixel caps, so a missing or wrong file is reported before a window opens.
/// Each file is read once per run, however many films or slots use it; the pixels are decoded
/// later, at the size the theme needs, and the square placed on the subject unless asked to centre (<see cref="FilmPhoto.Make"/>).
/// </summary>
public sealed class FilmPhotos
{
    private readonly Dictionary<(string Path, bool Oval, bool AsCropped, CropPlacement Crop), FilmPhoto> _read = new();

    /// <summary>The photo of each of the job's slots, null where the slot keeps the theme's own picture.</summary>
    public IReadOnlyList<FilmPhoto?> ForJob(FilmJob job)
    {
        ArgumentNullException.ThrowIfNull(job);
        return job.SlotPhotos().Select(p => p is null ? null : Read(p, job.Oval, job.AsCropped, job.Crop)).ToList();
    }

    /// <summary>Reads and checks one photo, or throws <see cref="FilmPhotoException"/> saying why it cannot be used.</summary>
    public FilmPhoto Read(string path, bool oval, bool asCropped, CropPlacement crop = CropPlacement.Smart)
    {
        if (_read.TryGetValue((path, oval, asCropped, crop), out var photo))
        {
            return photo;
        }

        if (!Path.Exists(path) && new FileInfo(path).LinkTarget is null)
        {
            throw new FilmPhotoException(path, $"The photo '{path}' does not exist.");
        }

        byte[] bytes;
        try
        {
            // A pipe, a device or a huge file is refused before it is read, so the command neither waits nor runs out of memory.
            bytes = UserFile.ReadAllBytes(path, ImageLoadLimits.Default.MaxFileBytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new FilmPhotoException(path, $"The photo '{path}' could not be read: {e.Message.TrimEnd('.')}.");
        }

        if (!ImageFileDecoder.Opens(bytes, ImageLoadLimits.Default, out string? refusal))
        {
            throw new FilmPhotoException(path, $"The photo '{path}' could not be read: {refusal}.");
        }

        photo = new FilmPhoto(path, bytes, oval, asCropped, crop);
        _read[(path, oval, asCropped, crop)] = photo;
        return photo;
    }

    /// <summary>The largest square of the picture, on its subject or in its middle, as an oval when asked.</summary>
    public static Texture2D CutSquare(Texture2D picture, bool oval, CropPlacement crop)
    {
        ArgumentNullException.ThrowIfNull(picture);
        int side = Math.Min(picture.Width, picture.Height);
        var (x, y) = crop == CropPlacement.Smart
            ? AttentionCrop.Place(picture.Pixels, picture.Width, picture.Height, side, side)
            : ((picture.Width - side) / 2, (picture.Height - side) / 2);
        return ImageCrop.Cut(picture.Pixels, picture.Width, picture.Height, (x, y, side, side), oval);
    }
}
