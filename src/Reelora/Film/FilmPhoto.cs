using Reelora.Engine.Platform;
using Reelora.Engine.Rendering;

namespace Reelora.Film;

/// <summary>
/// One photo of a film as given on the command line, its file read and its header checked. It is
/// decoded only when the theme is placed and the size its surfaces need is known, and only the
/// part that is used: the largest square, on the subject or centred (an oval when asked), or the
/// whole photo when it was cropped already.
/// </summary>
public sealed class FilmPhoto
{
    private readonly byte[] _bytes;

    internal FilmPhoto(string path, byte[] bytes, bool oval, bool asCropped, CropPlacement crop = CropPlacement.Smart)
    {
        Crop = crop;
        Path = path;
        _bytes = bytes;
        Oval = oval;
        AsCropped = asCropped;
    }

    public string Path { get; }

    public bool Oval { get; }

    public bool AsCropped { get; }

    public CropPlacement Crop { get; }

    /// <summary>The photo at no more than <paramref name="side"/> pixels a side (never enlarged), or a <see cref="FilmPhotoException"/> saying why it cannot be used.</summary>
    public Texture2D Make(int side)
    {
        var picture = Crop == CropPlacement.Smart && !AsCropped ? OnTheSubject(side) : ImageFileDecoder.Decode(_bytes, side, ImageLoadLimits.Default, centreSquare: !AsCropped, out string? refusal)
            ?? throw new FilmPhotoException(Path, $"The photo '{Path}' could not be read: {refusal}.");
        if (Oval && !AsCropped && Crop != CropPlacement.Smart)
        {
            ImageCrop.MaskOval(picture.Pixels, picture.Width, picture.Height);
        }

        picture.Name = System.IO.Path.GetFileNameWithoutExtension(Path);
        picture.WrapMode = WrapMode.Clamp;
        picture.FilterMode = FilterMode.Trilinear;
        return picture;
    }

    // The subject can lie anywhere, so the whole photo is decoded, at the scale that leaves its short
    // side no larger than the square needs, and the square is cut where the cropper would place it.
    private Texture2D OnTheSubject(int side)
    {
        var (width, height) = ImageFileDecoder.Size(_bytes);
        int shorter = Math.Max(1, Math.Min(width, height));
        int longSide = (int)Math.Min(int.MaxValue, (long)side * Math.Max(width, height) / shorter);
        using var whole = ImageFileDecoder.Decode(_bytes, Math.Max(side, longSide), ImageLoadLimits.Default, out string? refusal)
            ?? throw new FilmPhotoException(Path, $"The photo '{Path}' could not be read: {refusal}.");
        return FilmPhotos.CutSquare(whole, Oval, CropPlacement.Smart);
    }
}
