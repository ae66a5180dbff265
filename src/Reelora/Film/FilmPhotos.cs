using Reelora.Engine.Platform;
using Reelora.Engine.Rendering;

namespace Reelora.Film;

/// <summary>
/// Makes the stored photos of a film from the files given: decoded as the gallery load does (upright
/// by its EXIF orientation, within the same pixel caps), then the largest square is cut where the
/// cropper's first selection would stand (on the subject, or in the middle when asked), as an oval
/// when asked, at full resolution as the cropper cuts it. Photos already cropped are used as
/// they are. Each file is made once per run, however many films or slots use it.
/// </summary>
public sealed class FilmPhotos
{
    /// <summary>The largest side a photo is decoded at: the GPU texture limit every desktop here has.</summary>
    public const int MaxSide = 4096;

    private readonly Dictionary<(string Path, bool Oval, bool AsCropped, CropPlacement Crop), byte[]> _made = new();

    /// <summary>The PNG of each of the job's slots, null where the slot keeps the theme's own picture.</summary>
    public IReadOnlyList<byte[]?> ForJob(FilmJob job)
    {
        ArgumentNullException.ThrowIfNull(job);
        return job.SlotPhotos().Select(p => p is null ? null : Make(p, job.Oval, job.AsCropped, job.Crop)).ToList();
    }

    /// <summary>Reads and cuts one photo, or throws <see cref="FilmPhotoException"/> saying why it cannot be used.</summary>
    public byte[] Make(string path, bool oval, bool asCropped, CropPlacement crop = CropPlacement.Smart)
    {
        if (_made.TryGetValue((path, oval, asCropped, crop), out var png))
        {
            return png;
        }

        if (!Path.Exists(path) && new FileInfo(path).LinkTarget is null)
        {
            throw new FilmPhotoException(path, $"The photo '{path}' does not exist.");
        }

        // A pipe, a device or a huge file is refused before it is read, so the command neither waits nor runs out of memory.
        using var picture = ImageFileDecoder.DecodeFile(path, MaxSide, ImageLoadLimits.Default, out string? refusal)
            ?? throw new FilmPhotoException(path, $"The photo '{path}' could not be read: {refusal}.");
        if (asCropped)
        {
            png = TexturePng.Encode(picture);
        }
        else
        {
            using var cut = CutSquare(picture, oval, crop);
            png = TexturePng.Encode(cut);
        }

        _made[(path, oval, asCropped, crop)] = png;
        return png;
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
